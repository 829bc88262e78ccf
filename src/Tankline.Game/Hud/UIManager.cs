using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Packages;

namespace Tankline.Game.Hud;

/// <summary>
/// The HUD controller of the gameplay scene: panels, fades, the driver's controls, dialog subtitles, pause and
/// the navigation out of a level; also the results, the radio and ambience and the oil-filling bar.
/// </summary>
public partial class UIManager : Component
{
    public enum ControlType
    {
        Vahical = 0,
        Player = 1,
    }

    public const string FadeOutState = "fadeout";
    public const string FadeInOutState = "fadeinout";
    public const float FadeOutSeconds = 1.5f, FadeInOutSeconds = 3.6f;

    private static readonly HostSlot<UIManager> Slot = new();
    public static UIManager instance { get => Slot.Value; set => Slot.Value = value; }

    public Button BackBtn;
    public Button AssBtn;
    public SceneObject PlayerTruckControls;
    public SceneObject LevelCompletedPanel;
    public SceneObject LevelCompleteSplash;
    public SceneObject LevelFailedPanel;
    public SceneObject LevelFailedSplash;
    public SceneObject PausePanel;
    public SceneObject ObjectivePanel;
    public SceneObject miniMap;
    public SceneObject DialogePanel;
    public SceneObject Timer;
    public SceneObject SkipBtn;
    public SceneObject StartBtn;
    public Text ObjectiveText;
    public Text DialogeName;
    public Text DialogDescription;
    public Text OilFellingText;
    public Text LevelRewardText;
    public Text TotalRewardText;
    public Text LevelShow;
    public Image FadeImage;
    public Image CameraRotation;
    public ControlType PlayerControlType;
    public AudioSource TruckBGMusicSource;
    public AudioSource VoiceOverSource;
    /// <summary>Narrows the subtitle plate where the driving buttons grow in under it.</summary>
    public SubtitleRoom SubtitleRoom;
    /// <summary>The wind-and-town loop of the weather cycle, heard at the ambience volume.</summary>
    public AudioSource AmbienceSource;
    /// <summary>The mixer over the pause menu.</summary>
    public SceneObject SoundPanel;
    public AudioSource TruckHornSource;
    public List<AudioClip> TruckBGMusicList = new();
    public List<AudioClip> TruckHorn = new();
    public List<AudioClip> EnvirBGSoundList = new();
    public List<AudioClip> CarVoiceOver = new();
    public SceneObject RainingPartical;
    public SceneObject ThunderEffect;
    public Slider OilFiller;
    public float OilFillingSpeed;
    public int LevelReward;
    public bool GamePaused;
    private Animator FadeImageAnim;
    // The reward of the level just won, kept under the designers' name; the counters read the constants.
#pragma warning disable CS0414 // assigned, never read
    private int TempLevelReward;
#pragma warning restore CS0414
    private int totalCoins;
    private int tempcoins = 1;
    private int TempLevel = 1;
    private int MusicIndex;
    private float DelayChnageMusic;
    public bool StopRaining;
    private int voiceIndex;

    private TouchControls _controls;
    private bool _hadFocus = true;

    /// <summary>
    /// Registers at creation, before any component of the new scene wakes, so the director finds this
    /// scene's HUD (not the last scene's) when it writes the level label.
    /// </summary>
    public UIManager() => instance = this;

    private static GamePlayHandler Director => GamePlayHandler.instance;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (_controls != null) _controls.HornPressed -= OnplayTruckHorn;
    }

    public override void OnEnable()
    {
        Host.Time.TimeScale = 1f;
        StopRaining = true;
    }

    public override void Start()
    {
        FadeImageAnim = FadeImage?.Object.GetComponent<Animator>();
        if (FadeImageAnim != null) FadeOutImage();
        FadeImage?.Object.SetActive(true);
        DeactivePlayerController();

        // The horn button and the horn key sound the horn of the truck in use.
        _controls = PlayerTruckControls?.GetComponent<TouchControls>();
        if (_controls != null) _controls.HornPressed += OnplayTruckHorn;
        BindTruckControls();
    }

    /// <summary>The on-screen controls drive the scene's trucks that have no controls of their own.</summary>
    private void BindTruckControls()
    {
        var director = Director;
        if (_controls == null || director == null) return;
        foreach (var details in director.TruckList)
        {
            var controller = details?.Truck?.Object.GetComponent<VehicleController>();
            if (controller != null && controller.Controls == null) controller.Controls = _controls;
        }
    }

    /// <summary>Desktop keys: pause / resume, and the radio's next and previous track; the window losing focus pauses.</summary>
    public override void Update()
    {
        var input = Host.Input;
        // Back (Esc, B on a pad) leaves the pause menu as well as the pause key does; over it, the mixer goes first
        if (Shown(SoundPanel) && (input.Pressed(GameAction.Pause) || input.Pressed(GameAction.MenuBack))) SoundPanel.SetActive(false);
        else if (input.Pressed(GameAction.Pause) || (IsPaused && input.Pressed(GameAction.MenuBack)))
        {
            if (IsPaused) OnResume();
            else if (CanPause) ShowPausePanel();
        }
        // Switching to another window mid-level stops the clock; the player resumes from the panel.
        bool focused = input.WindowFocused;
        if (_hadFocus && !focused && !IsPaused && CanPause && !Shown(ObjectivePanel)) ShowPausePanel();
        _hadFocus = focused;
        if (IsPaused || TruckBGMusicSource == null || !TruckBGMusicSource.Object.ActiveInHierarchy) return;
        if (input.Pressed(GameAction.RadioNext)) TruckMusicChangeNext();
        if (input.Pressed(GameAction.RadioPrev)) TruckMusicChangePrev();
    }

    /// <summary>True while the pause panel is up.</summary>
    public bool IsPaused => PausePanel != null && PausePanel.ActiveSelf;

    /// <summary>No pausing over the results, where only the panel's buttons lead on.</summary>
    public bool CanPause => PausePanel != null && !Shown(LevelCompleteSplash) && !Shown(LevelCompletedPanel)
                            && !Shown(LevelFailedSplash) && !Shown(LevelFailedPanel);

    private static bool Shown(SceneObject o) => o != null && o.ActiveSelf;

    // ---- fade image -------------------------------------------------------------------------

    public void FadeOutImage() => Fade(FadeOutState, FadeOutSeconds);

    public void FadeINAndOutImage() => Fade(FadeInOutState, FadeInOutSeconds);

    private void Fade(string state, float hideAfter)
    {
        if (FadeImage == null) return;
        FadeImage.Object.SetActive(true);
        // Without its animation the image is only shown; a level must give it both states.
        if (FadeImageAnim == null) return;
        FadeImageAnim.Play(state, 0, 0f);
        StartRoutine(DelayImageONOff(hideAfter));
    }

    private IEnumerator<Wait> DelayImageONOff(float DelayTime)
    {
        yield return Wait.ForSeconds(DelayTime);
        FadeImage.Object.SetActive(false);
    }

    // ---- player controller ------------------------------------------------------------------

    public void ActivePlayerController()
    {
        Director?.VehicleCameraActive(true);
        TruckControlActive(1);
        miniMap?.SetActive(true);
    }

    public void DeactivePlayerController()
    {
        Director?.VehicleCameraActive(false);
        TruckControlActive(0);
        miniMap?.SetActive(false);
    }

    public void TruckControlActive(int value)
    {
        if (PlayerTruckControls != null) PlayerTruckControls.Transform.LocalScale = new Vector3(value);
    }

    public void TruckControlsUIActive() => TruckControlActive(1);

    public void SkipButtonActivateAndDeactivate(int value)
    {
        if (SkipBtn != null) SkipBtn.Transform.LocalScale = new Vector3(value);
    }

    public void StartBtnActivateAndDeactivate(int value)
    {
        if (StartBtn != null) StartBtn.Transform.LocalScale = new Vector3(value);
    }

    // ---- dialog panel -----------------------------------------------------------------------

    /// <summary>Shows or hides the subtitle plate; with subtitles turned off in the settings it stays hidden.</summary>
    public void DialogSystemOnOff(bool value)
    {
        DialogeClear();
        DialogePanel?.SetActive(value && (UserSettings.Of(Host)?.Subtitles ?? true));
    }

    public void DialogePrint(string Name, string Description)
    {
        if (DialogeName == null || DialogDescription == null) return;
        DialogeName.Value = Name ?? "";
        DialogDescription.Value = Description ?? "";
        SubtitleLook.Apply(DialogePanel?.GetComponent<Image>(), DialogeName, DialogDescription, UserSettings.Of(Host), width: SubtitleRoom?.Width ?? SubtitleLook.Width);
    }

    public void DialogeClear()
    {
        if (DialogeName == null || DialogDescription == null) return;
        DialogeName.Value = "";
        DialogDescription.Value = "";
    }

    // ---- objective panel --------------------------------------------------------------------

    public void ObjectivePanelShow()
    {
        Timer?.SetActive(false);
        if (ObjectiveText != null) ObjectiveText.Value = Director?.GetObjective() ?? "";
        ObjectivePanel?.SetActive(true);
    }

    public void ObjectivePanelHide()
    {
        Timer?.SetActive(true);
        var timer = Timer?.GetComponent<TimerScript>();
        if (timer != null) timer.TimerOn = true;
        Director?.ShowStartCutCam();
        ObjectivePanel?.SetActive(false);
    }

    public void CamerRotationONOff(bool value)
    {
        if (CameraRotation != null) CameraRotation.Enabled = value;
    }

    // ---- pause ------------------------------------------------------------------------------

    public void ShowPausePanel()
    {
        var timer = Timer?.GetComponent<TimerScript>();
        if (timer != null) timer.TimerOn = false;
        PausePanel?.SetActive(true);
        AudioSet(false);
        Host.Time.TimeScale = 0f;
    }

    public void OnResume()
    {
        var timer = Timer?.GetComponent<TimerScript>();
        if (timer != null) timer.TimerOn = true;
        AudioSet(true);
        SoundPanel?.SetActive(false);
        PausePanel?.SetActive(false);
        Host.Time.TimeScale = 1f;
    }

    private void AudioSet(bool value)
    {
        if (TruckBGMusicSource != null) TruckBGMusicSource.Enabled = value;
        if (VoiceOverSource != null) VoiceOverSource.Enabled = value;
        Director?.VehicleSoundActiveORNot(value);
    }

    // ---- navigation -------------------------------------------------------------------------

    public void ShowSoundPanel() => SoundPanel?.SetActive(true);
    public void HideSoundPanel() => SoundPanel?.SetActive(false);

    public void ResartGame() => Host.Scenes.Load(GameScenes.Gameplay);

    public void Home() => Host.Scenes.Load(GameScenes.MainMenu);

    public void NextLevel()
    {
        var selection = GameManager.instance;
        if (selection == null) { Host.Scenes.Load(GameScenes.MainMenu); return; }
        if (selection.CurrentLevel > 8)
        {
            Host.Scenes.Load(GameScenes.TruckSelection);
            return;
        }
        selection.CurrentLevel += 1;
        Host.Scenes.Load(GameScenes.Gameplay);
    }
}
