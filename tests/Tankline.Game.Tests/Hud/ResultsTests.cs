/*
 * Plays the win and fail flows of a level and checks splash timing, counters, sounds, payment,
 * unlocking, the bonus, logged events and the next scene. AtLevel loads a level by index,
 * ShowLevelComplete or ShowLevelFailed starts the flow, and frames are stepped while labels and
 * saved progress are read. For the counters, Record collects what a label showed frame by frame
 * and Steps builds the sequence expected. Coins are granted as soon as the flow starts; the
 * counters only display them afterwards.
 */
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Engine;
using Tankline.Game.Services;
using Tankline.Game.Tests.Director;
using Tankline.Packages;

namespace Tankline.Game.Tests.Hud;

public class ResultsTests
{
    /// <summary>
    /// The index counts from zero and is set before Load so that the level starts with it. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private static GameplayFixture AtLevel(int levelIndex)
    {
        var f = new GameplayFixture();
        f.Selection.CurrentLevel = levelIndex;
        return f.Load();
    }

    /// <summary>The text of <paramref name="label"/> on every frame from its first change until it reads <paramref name="last"/>.</summary>
    private static List<string> Record(GameplayFixture f, Text label, string last)
    {
        string before = label.Value;
        // Skips the frames before the count starts, so the first entry is the first counted value
        // and not the resting text.
        f.FramesUntil(() => label.Value != before);
        var seen = new List<string> { label.Value };
        // The cap ends the loop if the last text never comes; the list then ends on something else
        // and the caller's assertion fails.
        while (label.Value != last && seen.Count < 10_000)
        {
            f.Frame();
            seen.Add(label.Value);
        }
        return seen;
    }

    /// <summary>
    /// Gives the values after start, which is itself left out, as coin text. Steps(1, 15, 2500)
    /// yields 16, 31 and so on up to 2,491. The range is lazy, so TakeWhile ends it early.
    /// </summary>
    private static IEnumerable<string> Steps(int start, int step, int below) =>
        Enumerable.Range(1, int.MaxValue).Select(k => start + step * k).TakeWhile(v => v < below).Select(CoinFormat.Of);

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void The_level_counter_steps_once_per_frame_by_the_level_number_and_ends_on_2500(int levelIndex)
    {
        using var f = AtLevel(levelIndex);
        f.Hud.ShowLevelComplete();

        var seen = Record(f, f.Hud.LevelRewardText, "2,500");

        // Level index 0 steps by 15 and index 9 by 60.
        int step = (levelIndex + 1) * 5 + 10;
        // The steps do not land on the target: 2,491 + 15 would be 2,506. The label must show
        // 2,500 instead, hence the appended last entry.
        Assert.Equal(Steps(1, step, 2500).Append("2,500"), seen);
    }

    [Fact]
    public void The_total_counter_runs_from_one_to_the_saved_balance_in_steps_of_the_level()
    {
        using var f = AtLevel(0);
        f.Hud.ShowLevelComplete();
        // The balance is already paid before any frame runs; the counter then climbs to it.
        Assert.Equal(UIManager.CompletionReward, f.Progress.Coins);

        var seen = Record(f, f.Hud.TotalRewardText, "2,500");

        // At index 0 the total steps by 20, against 15 for the level counter, so its last full
        // step is 2,481.
        Assert.Equal(Steps(1, 20, 2500).Append("2,500"), seen);
    }

    [Fact]
    public void The_coin_pill_never_stands_beside_the_counting_panel()
    {
        using var f = new GameplayFixture();
        f.Progress.Coins = 35_000;
        f.Load();
        var pill = f.Hud.Object.GetComponentsInChildren<CoinReadout>().Single();
        f.Frame();
        Assert.True(GameplayFixture.Shown(pill.Object));
        Assert.Equal("35,000", pill.Label.Value);

        f.Hud.ShowLevelComplete();
        int frames = 0;
        // Checks every frame from completion to the end of the count, because the pill and the
        // panel could overlap for a single frame. 37,500 is the starting 35,000 plus the reward.
        while (f.Hud.TotalRewardText.Value != "37,500" && frames++ < 10_000)
        {
            f.Frame();
            Assert.False(f.Hud.LevelCompletedPanel.ActiveInHierarchy && GameplayFixture.Shown(pill.Object),
                $"the pill shows {pill.Label.Value} beside TOTAL COINS {f.Hud.TotalRewardText.Value}");
        }
        // Proves that the panel did open, without which the loop's check would hold for nothing.
        Assert.True(f.Hud.LevelCompletedPanel.ActiveInHierarchy);
        Assert.False(GameplayFixture.Shown(pill.Object));
    }

    [Fact]
    public void The_counting_sound_plays_during_each_counter_and_pauses_between_them()
    {
        using var f = AtLevel(3);
        var tick = f.Hud.LevelCompletedPanel.GetComponent<AudioSource>();
        f.Hud.ShowLevelComplete();
        // Both labels rest at "0" until their counter starts, so leaving "0" marks the start of
        // each count.
        f.FramesUntil(() => f.Hud.LevelRewardText.Value != "0");
        Assert.True(tick.IsPlaying);
        f.FramesUntil(() => f.Hud.LevelRewardText.Value == "2,500");
        // The pause is looked for one frame after the final figure appears.
        f.Frame();
        Assert.True(tick.IsPaused);
        f.FramesUntil(() => f.Hud.TotalRewardText.Value != "0");
        Assert.True(tick.IsPlaying);
        f.FramesUntil(() => !tick.IsPlaying);
        Assert.Equal(CoinFormat.Of(f.Progress.Coins), f.Hud.TotalRewardText.Value);
    }

    [Fact]
    public void The_complete_flow_shows_the_splash_for_four_seconds_then_the_panel()
    {
        using var f = AtLevel(0);
        f.Hud.ShowLevelComplete();
        // These changes take effect within the call itself, before a frame has run.
        Assert.False(f.Hud.Timer.ActiveSelf);
        Assert.False(f.Hud.VoiceOverSource.Enabled);
        Assert.False(f.Director.VehicleSound.ActiveSelf);

        f.Mark();
        f.At(3.9);
        Assert.True(f.Hud.LevelCompleteSplash.ActiveSelf);
        Assert.False(f.Hud.LevelCompletedPanel.ActiveSelf);
        f.At(4.0);
        Assert.False(f.Hud.LevelCompleteSplash.ActiveSelf);
        Assert.True(f.Hud.LevelCompletedPanel.ActiveSelf);
    }

    [Fact]
    public void Over_the_results_the_timer_is_gone_and_the_radio_rain_and_thunder_stop_for_good()
    {
        using var f = AtLevel(0);
        f.Hud.ObjectivePanelHide();
        f.Seconds(0.5);
        f.Hud.PlayMusic();
        f.Hud.EnvironmentSoundStart();
        f.Seconds(26); // the ambience is at its rain and thunder
        // Confirms that radio, rain and thunder are really running, so that finding them stopped
        // later means something.
        Assert.True(f.Hud.Timer.ActiveSelf && f.Hud.TruckBGMusicSource.IsPlaying);
        Assert.True(f.Hud.RainingPartical.ActiveSelf && f.Hud.ThunderEffect.ActiveSelf);

        f.Hud.ShowLevelComplete();
        Assert.False(f.Hud.Timer.ActiveSelf);
        Assert.False(f.Hud.TruckBGMusicSource.Enabled);
        f.Seconds(UIManager.CompleteSplashSeconds + 0.1);
        Assert.True(f.Hud.LevelCompletedPanel.ActiveSelf);
        Assert.False(f.Hud.TruckBGMusicSource.IsPlaying);
        Assert.False(f.Hud.RainingPartical.ActiveSelf);
        Assert.False(f.Hud.ThunderEffect.ActiveSelf);

        // A whole ambience cycle later the rain has not come back.
        f.Seconds(60);
        Assert.False(f.Hud.Timer.ActiveSelf);
        Assert.False(f.Hud.RainingPartical.ActiveSelf || f.Hud.ThunderEffect.ActiveSelf);
    }

    /// <param name="unlocked">highest unlocked level before</param>
    /// <param name="levelIndex">level completed</param>
    /// <param name="unlockedAfter">highest unlocked level after</param>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(5, 9, 5)]
    [InlineData(9, 9, 9)]
    [InlineData(8, 8, 9)]
    public void Completing_the_highest_unlocked_level_unlocks_the_next_and_every_completion_pays(int unlocked, int levelIndex, int unlockedAfter)
    {
        // The cases are: highest level completed, replay of a lower one, a level above the
        // highest, and the last level, which has no next. Only completing the highest moves the
        // unlock, and index 9 is its ceiling.
        using var f = new GameplayFixture();
        f.Progress.CurrentLevelSelection = unlocked;
        f.Progress.Coins = 700;
        f.T.Prefs.SetInt(PlayerData.TotalLevelKey, 4);
        f.Selection.CurrentLevel = levelIndex;
        f.Load();

        f.Hud.ShowLevelComplete();

        Assert.Equal(unlockedAfter, f.Progress.CurrentLevelSelection);
        Assert.Equal(unlockedAfter, f.T.Prefs.GetInt(PlayerData.LevelKeyFor(0), -1));
        // The total over all levels rises only with an unlock: from 4 to 5 for the first case, and
        // it stays 4 for a replay. The payment of 2,500 comes either way.
        Assert.Equal(4 + (unlockedAfter - unlocked), f.T.Prefs.GetInt(PlayerData.TotalLevelKey, -1));
        Assert.Equal(700 + UIManager.CompletionReward, f.Progress.Coins);
    }

    [Fact]
    public void Without_saved_progress_nothing_is_granted_and_the_total_runs_to_the_level_target()
    {
        using var f = AtLevel(1);
        // Progress is removed after loading, so the level starts normally and only the completion
        // has to cope without it.
        f.Progress.Object.Destroy();
        f.Hud.ShowLevelComplete();

        // Level index 1 counts as level 2: 2 × 2500 + 2500.
        var seen = Record(f, f.Hud.TotalRewardText, "7,500");

        Assert.Equal("7,500", seen[^1]);
        Assert.False(f.T.Prefs.HasKey(PlayerData.CoinsKey));
        Assert.False(f.T.Prefs.HasKey(PlayerData.TotalLevelKey));
    }

    [Fact]
    public void The_bonus_grants_5000_at_once_and_counts_again_from_where_the_total_stopped()
    {
        using var f = AtLevel(0);
        AdIDs.CheckAnalytics = true;
        f.Hud.ShowLevelComplete();
        // The first count has to finish before the bonus, since the second one carries on from
        // where it stopped.
        f.FramesUntil(() => f.Hud.TotalRewardText.Value == "2,500");

        f.Hud.ShowADoubleReward();
        Assert.Equal(UIManager.CompletionReward + UIManager.AdvertBonus, f.Progress.Coins);
        // The level counter is set back to 1, which is why its next text is 16, one step of 15
        // later.
        Assert.Equal(1, f.Hud.LevelReward);

        var level = Record(f, f.Hud.LevelRewardText, "2,500");
        Assert.Equal("16", level[0]);
        var total = Record(f, f.Hud.TotalRewardText, "7,500");
        // The total is not set back. Its inner value had overshot to 2,501 while the label showed
        // 2,500, so one step of 20 gives 2,521.
        Assert.Equal("2,521", total[0]);
        Assert.Equal("7,500", total[^1]);
    }

    [Fact]
    public void The_bonus_does_nothing_without_the_analytics_condition()
    {
        using var f = AtLevel(0);
        f.Hud.ShowLevelComplete();
        f.FramesUntil(() => f.Hud.TotalRewardText.Value == "2,500");

        f.Hud.ShowADoubleReward();
        f.Seconds(3);

        Assert.Equal(UIManager.CompletionReward, f.Progress.Coins);
        Assert.Equal("2,500", f.Hud.TotalRewardText.Value);
        // The level counter was not set back to 1, so no second count began.
        Assert.True(f.Hud.LevelReward >= UIManager.CompletionReward);
    }

    [Fact]
    public void The_bonus_button_asks_for_the_advert_and_goes_after_one_use()
    {
        using var f = AtLevel(0);
        new SceneObject(f.Host, "Adscaller").AddComponent<Adscaller>();
        f.Hud.ShowLevelComplete();
        // The button sits on the panel that replaces the splash after 4 s.
        f.Seconds(4.1);
        var button = f.Hud.LevelCompletedPanel.GetComponentsInChildren<Button>().Single(b => b.Name == "DoubleReward");

        button.Click();

        Assert.False(button.Object.ActiveSelf);
        Assert.Contains(f.Platform.LogLines, l => l.Contains("level selection"));
        // One click pays the bonus on top of the completion reward, 7,500 in all.
        Assert.Equal(UIManager.CompletionReward + UIManager.AdvertBonus, f.Progress.Coins);
    }

    [Fact]
    public void The_failed_flow_hides_the_timer_shows_the_splash_for_a_second_then_the_panel()
    {
        using var f = AtLevel(0);
        f.Hud.ObjectivePanelHide();
        f.Frame();
        f.Hud.ShowLevelFailed();
        Assert.False(f.Hud.Timer.ActiveSelf);
        Assert.True(f.Hud.LevelFailedSplash.ActiveSelf);
        Assert.False(f.Hud.TruckBGMusicSource.Enabled);

        // The splash lasts one second here, against four for a win.
        f.Mark();
        f.At(0.97);
        Assert.False(f.Hud.LevelFailedPanel.ActiveSelf);
        f.At(1.0);
        Assert.True(f.Hud.LevelFailedPanel.ActiveSelf);
        Assert.False(f.Hud.LevelFailedSplash.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Win_and_fail_events_are_logged_only_with_analytics_on_and_a_network(bool win, bool allowed)
    {
        var folder = Directory.CreateTempSubdirectory("tankline-hud-").FullName;
        // The fixture is declared inside the try, so it is disposed before the finally block
        // deletes the folder it writes to.
        try
        {
            using var f = new GameplayFixture();
            f.Platform.DataFolder = folder;
            f.Selection.CurrentLevel = 2;
            f.Load();
            AdIDs.CheckAnalytics = allowed;

            if (win) f.Hud.ShowLevelComplete(); else f.Hud.ShowLevelFailed();
            // Long enough to outlast the splash of either flow.
            f.Seconds(4.5);

            var file = Path.Combine(folder, Analytics.FileName);
            // The event name counts levels from one, so index 2 is logged as level 3.
            var expected = "StoryModeLevel_3_" + (win ? "Win" : "Fail");
            if (allowed) Assert.Contains(expected, File.ReadAllText(file));
            else Assert.False(File.Exists(file));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Index 9 is the tenth and last level: the index stays at 9 and the garage is requested. Index
    /// 8 still moves on to 9 in the gameplay scene.
    /// </summary>
    [Theory]
    [InlineData(8, 9, GameScenes.Gameplay)]
    [InlineData(9, 9, GameScenes.TruckSelection)]
    [InlineData(0, 1, GameScenes.Gameplay)]
    public void Next_level_goes_on_to_the_next_index_or_to_the_garage_after_the_tenth(int level, int levelAfter, string scene)
    {
        using var f = AtLevel(level);
        f.Hud.NextLevel();
        Assert.Equal(scene, f.Host.Scenes.PendingLoad);
        Assert.Equal(levelAfter, f.Selection.CurrentLevel);
    }
}
