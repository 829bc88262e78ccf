using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Packages;

namespace Tankline.Game.Menus;

/// <summary>
/// The main menu: coin balance, the main panel, the mode panel and the level grid, the settings and exit
/// panels and the popup before an outside page. Writes the chosen mode and level into the play selection and
/// opens the garage. Reads saved progress, never writes it.
/// </summary>
public class MainMenuHandler : Component
{
    public const string PrivacyPolicyPanelName = "privacypolicy";
    public const string MoreGamesPanelName = "moregames";

    private static readonly HostSlot<MainMenuHandler> Slot = new();
    public static MainMenuHandler instance { get => Slot.Value; set => Slot.Value = value; }

    public SceneObject MainMenuPanel;
    public SceneObject ModeSelectionPanel;
    public SceneObject LevelSelectionPanel;
    public SceneObject SettingPanel;
    public SceneObject ExitPanel;
    public SceneObject PopupPanel;
    public SceneObject MoreYesBtn;
    public SceneObject PrivacyPolicyYesBtn;
    public SceneObject LoadingScreen;
    public SceneObject TempLevel;
    public SceneObject LevelScroll;
    public Text[] AllCoinsText = Array.Empty<Text>();
    public Text PopupTitle;
    public Text PopupDescription;
    public string More_URL_Link;
    public string PrivacyPolicy_URL_Link;
    public SceneObject[] UnlockModeImage = Array.Empty<SceneObject>();
    public SceneObject[] LoackModeImages = Array.Empty<SceneObject>();
    public SceneObject[] Heighlights = Array.Empty<SceneObject>();
    public SceneObject[] UnlockLevelImage = Array.Empty<SceneObject>();
    public SceneObject[] LevelHeighlights = Array.Empty<SceneObject>();
    public Image[] LoackLevelImages = Array.Empty<Image>();
    public Sprite SelectReffImage;
    public Sprite UnlockReffImage;
    public Sprite LockReffImage;

    private static PlayerData Progress => PlayerData.instance != null && !PlayerData.instance.IsDestroyed ? PlayerData.instance : null;

    public override void Awake()
    {
        instance = this;
        LogEvent("Game_MainMenu");
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void OnEnable()
    {
        Host.Time.TimeScale = 1;
        SetCoins();
        MainMenuPanel?.SetActive(true);
    }

    // ---- main panel --------------------------------------------------------------------------

    public void OnClickPlayeBtn()
    {
        LogEvent("Game_ModeSelection");
        ModeSelectionPanel?.SetActive(true);
        MainMenuPanel?.SetActive(false);
        UnlockModeSelection();
        Adscaller.Live?.on_levelselection();
    }

    public void OnClickSettigBtn() => SettingPanel?.SetActive(true);
    public void OnClickSettigBackBtn() => SettingPanel?.SetActive(false);
    public void OnClickExitBtn() => ExitPanel?.SetActive(true);
    public void OnClickExitBackBtn() => ExitPanel?.SetActive(false);

    public void YesQuitGame() => Host.Platform.Quit();

    /// <summary>Fills and shows the popup for "privacypolicy" or "moregames"; any other name (the match is exact) does nothing.</summary>
    public void OnClickPopupPanel(string panelName)
    {
        switch (panelName)
        {
            case PrivacyPolicyPanelName:
                SetText(PopupTitle, "PRIVACY POLICY");
                SetText(PopupDescription, "Do you want to visit our privacy policy?");
                MoreYesBtn?.SetActive(false);
                PrivacyPolicyYesBtn?.SetActive(true);
                PopupPanel?.SetActive(true);
                break;
            case MoreGamesPanelName:
                SetText(PopupTitle, "MORE GAMES");
                SetText(PopupDescription, "Do you want to visit our More Games?");
                MoreYesBtn?.SetActive(true);
                PrivacyPolicyYesBtn?.SetActive(false);
                PopupPanel?.SetActive(true);
                break;
        }
    }

    public void OnClickMoreGamesBtn() => GameSettings.OpenPage(Host, More_URL_Link);

    public void OnClickPrivacyPolicyBtn() => GameSettings.OpenPage(Host, PrivacyPolicy_URL_Link);

    public void SetCoins()
    {
        if (Progress == null || AllCoinsText == null) return;
        foreach (var label in AllCoinsText)
            if (label != null && Progress != null) label.Value = CoinFormat.Of(Progress.Coins);
    }

    // ---- mode panel ----------------------------------------------------------------------------

    /// <summary>A mode button passes its own index; only the selection changes (the highlight stays).</summary>
    public void OnclickSelectMode(int mode) => GameManager.instance.CurrentMode = mode;

    public void OnClickModeBtn()
    {
        LogEvent("Game_LevelSelection");
        UnlockLevelSelection();
        TempLevel?.SetActive(true);
        LevelScroll?.SetActive(false);
        LevelSelectionPanel?.SetActive(true);
        ModeSelectionPanel?.SetActive(false);
    }

    public void OnClickModeBackBtn()
    {
        MainMenuPanel?.SetActive(true);
        ModeSelectionPanel?.SetActive(false);
    }

    /// <summary>The free-roaming mode's index on the mode panel.</summary>
    public const int FreeDriveMode = 1;

    /// <summary>Free Drive opens once this many career levels are won (the stored level value reaches it).</summary>
    public const int FreeDriveUnlockLevel = 3;

    /// <summary>
    /// A mode is open when it is at or below the highest unlocked mode, and Free Drive also once three career
    /// levels are won. Nothing is written: the stored mode stays as it is, since the career's progress key is
    /// made from it.
    /// </summary>
    public static bool ModeUnlocked(PlayerData progress, int mode)
    {
        if (progress == null) return false;
        if (mode <= progress.CurrentModeSelection) return true;
        return mode == FreeDriveMode && progress.CurrentLevelSelection >= FreeDriveUnlockLevel;
    }

    /// <summary>Locks every mode that is not open and highlights the highest unlocked one.</summary>
    public void UnlockModeSelection()
    {
        var progress = Progress;
        if (progress == null) return;
        for (int i = 0; i < UnlockModeImage.Length; i++)
        {
            At(LoackModeImages, i)?.SetActive(!ModeUnlocked(progress, i));
            At(Heighlights, i)?.SetActive(false);
        }
        At(Heighlights, progress.CurrentModeSelection)?.SetActive(true);
    }

    /// <summary>Free Drive has no level grid: its card leads straight to the garage to choose the rig.</summary>
    public void OnClickFreeDriveBtn()
    {
        OnclickSelectMode(FreeDriveMode);
        OnClickLevelSelectionBtn();
    }

    // ---- level grid ----------------------------------------------------------------------------

    /// <summary>
    /// Locked levels show the lock and catch touches; the highest unlocked one is shown selected, and is the
    /// level CONTINUE plays: opening the grid chooses it, so the grid never shows one level and starts another.
    /// </summary>
    public void UnlockLevelSelection()
    {
        var progress = Progress;
        if (progress == null) return;
        for (int i = 0; i < UnlockLevelImage.Length; i++)
        {
            var overlay = At(LoackLevelImages, i);
            if (overlay != null)
            {
                bool locked = i > progress.CurrentLevelSelection;
                overlay.RaycastTarget = locked;
                overlay.Sprite = locked ? LockReffImage : UnlockReffImage;
            }
            At(LevelHeighlights, i)?.SetActive(false);
        }
        int s = progress.CurrentLevelSelection;
        At(LevelHeighlights, s)?.SetActive(true);
        if (At(LoackLevelImages, s) is { } selected) selected.Sprite = SelectReffImage;
        if (GameManager.instance != null && s >= 0 && s < UnlockLevelImage.Length) GameManager.instance.CurrentLevel = s;
    }

    /// <summary>
    /// A level button passes its own index. There is no unlock test here: a locked level cannot be pressed
    /// because its overlay catches the touch.
    /// </summary>
    public void OnClickCurrentLevelbtn(int level)
    {
        GameManager.instance.CurrentLevel = level;
        var progress = Progress;
        for (int i = 0; i < UnlockLevelImage.Length; i++)
        {
            if (progress != null && i <= progress.CurrentLevelSelection && At(LoackLevelImages, i) is { } overlay) overlay.Sprite = UnlockReffImage;
            At(LevelHeighlights, i)?.SetActive(false);
        }
        At(LevelHeighlights, level)?.SetActive(true);
        if (At(LoackLevelImages, level) is { } chosen) chosen.Sprite = SelectReffImage;
    }

    public void OnClickLevelSelectionBtn()
    {
        Host.Scenes.Load(GameScenes.TruckSelection);
        Adscaller.Live?.on_levelselection();
    }

    public void OnClickLevelBackBtn()
    {
        LoadingScreen?.SetActive(true);
        ModeSelectionPanel?.SetActive(true);
        LevelSelectionPanel?.SetActive(false);
        TempLevel?.SetActive(true);
        LevelScroll?.SetActive(false);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private void LogEvent(string name)
    {
        if (AnalyticsGate.Allowed(Host)) Analytics.LogEvent(Host, name);
    }

    private static void SetText(Text label, string value)
    {
        if (label != null) label.Value = value;
    }

    /// <summary>An array entry, or null past either end (a stored index the scene has no slot for draws nothing).</summary>
    private static T At<T>(T[] list, int i) where T : class => list != null && i >= 0 && i < list.Length ? list[i] : null;
}
