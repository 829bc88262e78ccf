/*
 * Runs the end of a level as timed routines. A win grants the unlock and the coins first, then
 * shows the splash and the panel, and hands over to ScoreUpdate, which animates the two reward
 * labels; a loss shows its own splash and panel and grants nothing. ShowADoubleReward adds a bonus
 * and runs ScoreUpdate again. The counters only display: coins must be added to the saved progress
 * beforehand, because the total is read from there.
 */
using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Game.Content;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Services;
using Tankline.Packages;

namespace Tankline.Game.Hud;

/// <summary>Level complete and level failed: grants, unlocks, the splash, the panel and the reward counters.</summary>
public partial class UIManager
{
    public const int CompletionReward = 2500;
    public const int AdvertBonus = 5000;
    public const float CompleteSplashSeconds = 4f;
    /// <summary>
    /// Counted from the panel's appearance, so the figures start about 7.3 s after the win (4 s of
    /// splash, then 3.3 s).
    /// </summary>
    public const float CountingDelayAfterPanel = 3.3f;
    public const float CountingDelayAfterBonus = 1.5f;
    public const float PauseBetweenCounters = 0.5f;
    public const float FailedPanelDelay = 1f;
    /// <summary>The last level index whose completion unlocks a further level.</summary>
    public const int LastUnlockingLevel = LevelContent.LevelCount - 2;

    /// <summary>
    /// The static instance can refer to a destroyed object, which a plain null check would let
    /// through; callers get null for both cases and carry on without saving.
    /// </summary>
    private static PlayerData SavedProgress => PlayerData.instance != null && !PlayerData.instance.IsDestroyed ? PlayerData.instance : null;

    private int PlayedLevelIndex => Director?.LevelIndex ?? 0;

    /// <summary>The finish zone reports here; the level ends through <see cref="ShowLevelComplete"/> only.</summary>
    public void LevelCompleteStart() { }

    /// <summary>
    /// Each call runs the whole sequence, coins included, so call it once per finished level.
    /// </summary>
    public void ShowLevelComplete()
    {
        Timer?.SetActive(false);
        StartRoutine(LevelCompleted());
    }

    public void ShowLevelFailed()
    {
        Timer?.SetActive(false);
        StartRoutine(LevelFailed());
    }

    public void ShowADoubleReward()
    {
        // The gate covers the coins too: when it is closed, nothing is granted or counted.
        if (!AnalyticsGate.Allowed(Host)) return;
        Adscaller.Live?.on_levelselection();
        var progress = SavedProgress;
        progress?.AddCoins(AdvertBonus);
        TempLevelReward = AdvertBonus;
        StartRoutine(ScoreUpdate(CountingDelayAfterBonus));
    }

    private IEnumerator<Wait> LevelCompleted()
    {
        AudioSet(false);
        int level = PlayedLevelIndex;
        // The final level has no successor, so it skips the unlock but still earns the coins
        // below.
        if (level <= LastUnlockingLevel) LevelData(level);
        var progress = SavedProgress;
        progress?.AddCoins(CompletionReward);
        TempLevelReward = CompletionReward;
        LevelCompleteSplash?.SetActive(true);
        yield return Wait.ForSeconds(CompleteSplashSeconds);

        // AudioSet only silenced the sources; this call also clears StopRaining, which ends the
        // weather cycle.
        StopMusic();
        // Panel and splash change places in one step, so CanPause finds one of them showing
        // throughout.
        LevelCompletedPanel?.SetActive(true);
        LevelCompleteSplash?.SetActive(false);
        StartRoutine(ScoreUpdate(CountingDelayAfterPanel));
        if (AnalyticsGate.Allowed(Host)) Analytics.LogEvent(Host, LevelEventName(level, "Win"));
    }

    private IEnumerator<Wait> LevelFailed()
    {
        AudioSet(false);
        LevelFailedSplash?.SetActive(true);
        yield return Wait.ForSeconds(FailedPanelDelay);
        LevelFailedPanel?.SetActive(true);
        LevelFailedSplash?.SetActive(false);
        // Free Drive plays no career level, so there is no level's failure to count.
        bool freeDrive = Director != null && Director.CurrentMode == MainMenuHandler.FreeDriveMode;
        if (AnalyticsGate.Allowed(Host) && !freeDrive) Analytics.LogEvent(Host, LevelEventName(PlayedLevelIndex, "Fail"));
    }

    /// <summary>
    /// The index is zero-based and the name one-based: index 0 with "Win" gives
    /// "StoryModeLevel_1_Win".
    /// </summary>
    public static string LevelEventName(int levelIndex, string outcome) =>
        "StoryModeLevel_" + (levelIndex + 1).ToString(CultureInfo.InvariantCulture) + "_" + outcome;

    /// <summary>Completing the highest unlocked level unlocks the next; replaying an earlier one unlocks nothing.</summary>
    private void LevelData(int Level)
    {
        var progress = SavedProgress;
        // With CurrentLevelSelection at 3, finishing level index 3 raises it to 4, while finishing
        // index 1 leaves here.
        if (progress == null || Level < progress.CurrentLevelSelection) return;
        progress.CurrentLevelSelection += 1;
        var prefs = PlayerData.StoreOf(Host);
        prefs.SetInt(PlayerData.TotalLevelKey, PlayerData.SaturatingAdd(prefs.GetInt(PlayerData.TotalLevelKey, 0), 1));
    }

    /// <summary>Counts the level reward and then the coin total up, a step per rendered frame.</summary>
    private IEnumerator<Wait> ScoreUpdate(float delayTime)
    {
        LevelReward = 1;
        yield return Wait.ForSeconds(delayTime);

        TempLevel = PlayedLevelIndex + 1;
        var sound = LevelCompletedPanel?.GetComponent<AudioSource>();
        sound?.Play();
        // The step grows with the level: level 1 adds 15 a frame, so 1 reaches 2506 after 167
        // frames, and the label is capped at 2500. After the advert bonus this counter still runs
        // to CompletionReward; the bonus shows in the total.
        while (LevelReward < CompletionReward)
        {
            LevelReward += TempLevel * 5 + 10;
            if (LevelRewardText != null)
                LevelRewardText.Value = CoinFormat.Of(Math.Min(LevelReward, CompletionReward));
            yield return Wait.NextFrame;
        }

        sound?.Pause();
        var progress = SavedProgress;
        // Read only now, so that coins granted before the routine began are included. Without
        // saved progress a figure is made up from the level: 5000 for level 1.
        totalCoins = progress != null ? progress.Coins : TempLevel * CompletionReward + CompletionReward;
        yield return Wait.ForSeconds(PauseBetweenCounters);

        sound?.Play();
        // Unlike LevelReward, tempcoins is not reset, so a second run after the bonus climbs on
        // from the total already shown. Level 1 adds 20 a frame.
        while (tempcoins < totalCoins)
        {
            tempcoins = PlayerData.SaturatingAdd(tempcoins, TempLevel * 10 + 10);
            if (TotalRewardText != null)
                TotalRewardText.Value = CoinFormat.Of(Math.Min(tempcoins, totalCoins));
            yield return Wait.NextFrame;
        }
        sound?.Pause();
    }
}
