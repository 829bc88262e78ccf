/*
 * Builds the driving screen in one pass: Build makes a canvas, puts a UIManager on it, and hands
 * that manager to one private builder after another. Each builder creates its widgets under the
 * canvas root, stores the ones needed later in the manager's fields and binds buttons straight to
 * the manager's methods, so those fields are the state the builders share. Call order matters,
 * because elements made later lie over earlier ones and some steps read fields that earlier steps
 * filled. Most pieces start hidden, either inactive or scaled to zero, and wait for other code to
 * show them. The fade gets its own canvas, while sound and weather become separate scene objects;
 * the director may be null throughout.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Services;
using Tankline.Game.Sounds;
using Tankline.Packages;
using static Tankline.Game.Scenes.UiKit;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>
/// Builds the in-level screen around a <see cref="UIManager"/>: the top bar (timer, level, coins, pause), the
/// minimap, the radio strip, the driver's controls, subtitles, the objective card, pause and results panels,
/// the oil bar and the fade; plus the rain and thunder, the radio, voice and horn sources and the engine sound.
/// </summary>
public static class GameplayHud
{
    /// <summary>
    /// The fade's order is the larger of the two, so its black covers the whole HUD, open panels
    /// included.
    /// </summary>
    public const int HudSortOrder = 10;
    public const int FadeSortOrder = 50;
    /// <summary>
    /// Names the empty group that Build creates between the objective panel and the pause panel.
    /// Whatever is parented to it takes that place in the stacking, over the driving controls but
    /// under the pause and results cards.
    /// </summary>
    public const string ModeSlot = "ModeHud";

    /// <summary>
    /// Shared by the pause, complete and failed cards, and leaves 38% of the picture showing
    /// through. The objective card uses a lighter 0.35 of its own.
    /// </summary>
    private static readonly Colour Dimmer = new(0, 0, 0, 0.62f);
    private static readonly Colour Pill = PanelTint.WithAlpha(0.72f);

    /// <summary>
    /// Builds the HUD and returns its controller. The director gets its HUD-side references (the minimap view
    /// and the engine sound); the level sets the rest (cameras, truck, route, traffic).
    /// </summary>
    public static UIManager Build(GamePlayHandler director)
    {
        var canvas = UiKit.Canvas("GameplayHud", HudSortOrder);
        var root = canvas.Transform;
        // Has to exist before any builder runs: handlers such as ui.ShowPausePanel are bound to
        // this very instance while the buttons are being made.
        var ui = canvas.AddComponent(new UIManager());

        // Drag area for turning the view; transparent and beneath every other element.
        var rotation = FullScreen("CameraRotation", root, Colour.Clear);
        // The image is fully clear yet still has to receive drags, so it keeps FullScreen's
        // default touch handling, where the fade passes catchesTouches: false.
        rotation.Object.AddComponent(new ViewDrag());
        ui.CameraRotation = rotation;

        BuildTopBar(ui, root);
        BuildMinimap(ui, root, director);
        BuildRadioStrip(ui, root);
        BuildOilBar(ui, root);

        var controls = TouchControls.Build(root);
        ui.PlayerTruckControls = controls.Object;
        ui.BackBtn = controls.Brake;
        ui.AssBtn = controls.Accelerate;
        // Hidden by scale and not by SetActive(false), so the object stays active. Code that
        // reveals it must restore the scale; activating it would change nothing. The radio strip,
        // the skip button and the speedometer are hidden the same way.
        controls.Object.Transform.LocalScale = Vector3.Zero;

        BuildDriveReadout(root);
        BuildDialogPanel(ui, root);
        BuildSkipButton(ui, root, director);
        BuildObjectivePanel(ui, root);
        // Room for what a mode adds to the driving screen (Free Drive's job line), beneath the pause and results panels.
        Group(ModeSlot, root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        BuildPausePanel(ui, root);
        BuildCompletePanels(ui, root);
        BuildFailedPanels(ui, root);
        // Reads ui.StartBtn, which BuildRadioStrip sets; placed before that call it would fail on
        // a null reference.
        canvas.AddComponent(new DriveHandOver { StartButton = ui.StartBtn.Transform });
        // on a 16:9 screen the right-hand column (map, camera, horn, pedals) and the top bar have room for less
        var zoom = canvas.AddComponent(new HudScale());
        // The keys repeat the names given to the objects where they are built, such as "miniMap"
        // in BuildMinimap or "LevelPill" in BuildTopBar. Rename an object and its key here must
        // change too.
        foreach (var (name, cap) in new[] { ("miniMap", 1f), ("CameraSwitch", 1.2f), ("Horn", 1.2f), ("Accelerate", 1.4f), ("Brake", 1.4f), ("LevelPill", 1.4f), ("Coins", 1.2f), ("PauseBtn", 1.2f) })
            zoom.Caps[name] = cap;
        // Runs after the builders because it looks for objects they make: DriveReadout,
        // DialogePanel and the two splashes must already be under the root. The caps are filled in
        // first for the same reason.
        zoom.Collect(root, ["TouchControls", "DriveReadout"], ["DialogePanel", "LevelCompleteSplash", "LevelFailedSplash"]);
        ui.SubtitleRoom = canvas.AddComponent(new SubtitleRoom { Hud = ui, Scale = zoom });

        // These three work outside the HUD root, so nothing they create is part of what the scaler
        // collected above.
        BuildFade(ui);
        BuildAudio(ui, director);
        BuildWeather(ui);
        return ui;
    }

    // ---- top bar ------------------------------------------------------------------------------

    private static void BuildTopBar(UIManager ui, Transform root)
    {
        // Positions give an element's centre, measured from the named anchor with y growing
        // downwards. This pill, 200 wide at x 120 and 52 high at y 40, spans 20 to 220 across and
        // 14 to 66 down, before any scaling. Elements anchored to the bottom or right therefore
        // use negative offsets to stay inside.
        var timer = Panel("Timer", root, TopLeft, V(120, 40), V(200, 52), Pill);
        // Read-only pills let touches through, so a drag that starts on one still turns the view.
        timer.RaycastTarget = false;
        // Half the height of 52, which makes the ends fully round. The level, coin and radio pills
        // follow the same rule, so change the radius along with the height.
        timer.CornerRadius = 26;
        Label("TimerCaption", timer.Transform, "TIME", Left, V(38, 0), V(60, 40), 18, Muted, bold: true);
        var timerText = Label("TimerText", timer.Transform, "00 : 00", Right, V(-62, 0), V(120, 44), 26, TextColour, bold: true);
        ui.Timer = timer.Object;
        timer.Object.AddComponent(new TimerScript { TimerText = timerText });

        var levelPill = Panel("LevelPill", root, Top, V(0, 40), V(260, 52), Pill);
        levelPill.RaycastTarget = false;
        levelPill.CornerRadius = 26;
        ui.LevelShow = Label("LevelShow", levelPill.Transform, "LEVEL", Center, Vector2.Zero, V(250, 44), 28, Accent, bold: true);

        var coins = Panel("Coins", root, TopRight, V(-200, 40), V(190, 52), Pill);
        coins.RaycastTarget = false;
        coins.CornerRadius = 26;
        var icon = Panel("CoinIcon", coins.Transform, Left, V(28, 0), V(34, 34), Accent, CoinSprite);
        icon.RaycastTarget = false;
        var coinText = Label("CoinText", coins.Transform, "0", Right, V(-70, 0), V(120, 44), 26, TextColour, TextAlign.Right, bold: true);
        coins.Object.AddComponent(new CoinReadout { Label = coinText });

        // A child of the root and not of the coin pill. It spans 80 to 20 units from the right
        // edge, while the coins span 295 to 105, leaving a gap of 25; a wider coin pill has to
        // move left.
        Button("PauseBtn", root, "II", TopRight, V(-50, 40), V(60, 52), ui.ShowPausePanel, Pill, 26);
    }

    private static void BuildMinimap(UIManager ui, Transform root, GamePlayHandler director)
    {
        // The frame is 214 across and the view inside it 200, both centred, so a ring 7 units wide
        // shows as the border. Each corner radius is half its own size (107 and 100), which keeps
        // both round.
        var frame = Panel("miniMap", root, TopRight, V(-125, 190), V(214, 214), UiKit.PanelEdge, CircleSprite);
        frame.RaycastTarget = false;
        frame.CornerRadius = 107;
        var view = Panel("MinimapView", frame.Transform, Center, Vector2.Zero, V(200, 200), Colour.White, CircleSprite);
        view.RaycastTarget = false;
        view.CornerRadius = 100;
        var minimap = view.Object.AddComponent(new MinimapView());
        var arrow = Panel("PlayerMarker", view.Transform, Center, Vector2.Zero, V(18, 22), Accent, new Sprite("marker", SpriteShape.ArrowUp, Accent));
        arrow.RaycastTarget = false;
        ui.miniMap = frame.Object;
        // A null director is accepted: the map is still built, only not handed over. BuildAudio
        // treats the engine sound the same way.
        if (director != null) director.MinimapInUI = minimap;
    }

    /// <summary>The start button: the cab's radio strip, shown once the player has the truck.</summary>
    private static void BuildRadioStrip(UIManager ui, Transform root)
    {
        var strip = Panel("StartBtn", root, TopLeft, V(190, 104), V(340, 52), Pill);
        // Unlike the read-only pills, the strip keeps its raycast target, so a touch that lands
        // between its buttons is not taken for a view drag.
        strip.CornerRadius = 26;
        Arrow(Button("RadioPrev", strip.Transform, "", Left, V(32, 0), V(48, 40), ui.TruckMusicChangePrev, ButtonAlt), SpriteShape.ArrowLeft);
        var station = Label("RadioStation", strip.Transform, "RADIO", Center, V(-10, 0), V(170, 40), 18, TextColour, bold: true);
        Arrow(Button("RadioNext", strip.Transform, "", Right, V(-88, 0), V(48, 40), ui.TruckMusicChangeNext, ButtonAlt), SpriteShape.ArrowRight);
        Button("RadioRandom", strip.Transform, "MIX", Right, V(-34, 0), V(56, 40), ui.TruckMusicRandomSet, AccentDark, 18);
        strip.Object.AddComponent(new RadioReadout { Label = station });
        strip.Transform.LocalScale = Vector3.Zero;
        ui.StartBtn = strip.Object;
    }

    /// <summary>
    /// Turns a button with an empty caption into an arrow by replacing the sprite of its image,
    /// named after the shape, for example "radio-ArrowLeft". The button must carry an Image on its
    /// own object, as the result is used without a null check.
    /// </summary>
    private static void Arrow(Button button, SpriteShape shape)
    {
        var img = button.GetComponent<Image>();
        img.Sprite = new Sprite("radio-" + shape, shape, TextColour);
        img.Colour = ButtonAlt;
    }

    private static void BuildOilBar(UIManager ui, Transform root)
    {
        var bar = ProgressBar("OilFiller", root, Bottom, V(0, -62), V(460, 26), UIManager.OilFull, new Colour(0.95f, 0.62f, 0.1f));
        Label("OilCaption", bar.Transform, "FILLING OIL", Top, V(0, -26), V(300, 26), 18, Muted, bold: true);
        // Sits outside the bar: 70 wide and centred 44 beyond the right end, it covers 9 to 79
        // units past it.
        ui.OilFellingText = Label("OilFellingText", bar.Transform, "0", Right, V(44, 0), V(70, 30), 22, TextColour, TextAlign.Left, bold: true);
        ui.OilFiller = bar;
        ui.OilFillingSpeed = 10f;
        // The caption and the number are children of the bar, so they appear and vanish with it.
        bar.Object.SetActive(false);
    }

    /// <summary>Speedometer and distance to go, above the steering arrows at the bottom left.</summary>
    private static void BuildDriveReadout(Transform root)
    {
        var holder = Group("DriveReadout", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        var panel = Panel("Speedometer", holder.Transform, BottomLeft, V(130, -232), V(220, 92), Pill);
        panel.RaycastTarget = false;
        panel.CornerRadius = 22;
        var speed = Label("SpeedText", panel.Transform, "0", TopLeft, V(74, 30), V(124, 50), 42, TextColour, TextAlign.Right, bold: true);
        Label("SpeedUnit", panel.Transform, "km/h", TopLeft, V(178, 38), V(70, 30), 18, Muted, TextAlign.Left, bold: true);
        Label("DistanceCaption", panel.Transform, "TO GO", BottomLeft, V(52, -20), V(84, 26), 18, Muted, TextAlign.Left, bold: true);
        var distance = Label("DistanceText", panel.Transform, "", BottomRight, V(-70, -20), V(120, 28), 21, Accent, TextAlign.Right, bold: true);
        holder.AddComponent(new DriveReadout { Speed = speed, Distance = distance, Panel = panel.Transform });
        // Only the panel is shrunk. The holder with the DriveReadout component keeps its size and
        // stays active, and the component is given the panel's transform to work on.
        panel.Transform.LocalScale = Vector3.Zero;
    }

    // ---- subtitles, skip, objective --------------------------------------------------------------

    /// <summary>
    /// Subtitles at the bottom, between the steering arrows and the pedals (and clear of them and of the horn), so a
    /// line still showing when the player takes the truck covers no control.
    /// </summary>
    private static void BuildDialogPanel(UIManager ui, Transform root)
    {
        // Covers 164 to 260 units above the bottom edge. The oil bar with its caption ends at
        // about 114, so a subtitle and the filling bar can show together without overlapping.
        var panel = Panel("DialogePanel", root, Bottom, V(0, -212), V(620, 96));
        panel.RaycastTarget = false;
        ui.DialogeName = Label("DialogeName", panel.Transform, "", TopLeft, V(160, 20), V(290, 28), 21, Accent, TextAlign.Left, bold: true);
        ui.DialogDescription = Label("DialogDescription", panel.Transform, "", Center, V(0, 14), V(590, 50), 21, TextColour);
        ui.DialogePanel = panel.Object;
        // Comes after both labels are made, since it is passed them, and applies the player's own
        // subtitle settings while the panel is being built.
        SubtitleLook.Apply(panel, ui.DialogeName, ui.DialogDescription, UserSettings.Of(ui.Host));
        panel.Object.SetActive(false);
    }

    /// <summary>SKIP sits under the level caption: it may stay up a few seconds after the truck is handed over, and there it covers nothing.</summary>
    private static void BuildSkipButton(UIManager ui, Transform root, GamePlayHandler director)
    {
        // The handler is resolved at the press, not here: it uses the director passed in or, when
        // that is null, whatever GamePlayHandler.instance is at that moment. With neither, a press
        // does nothing.
        var skip = Button("SkipBtn", root, "SKIP ▶", Top, V(0, 110), V(170, 52),
            () => (director ?? GamePlayHandler.instance)?.OnClickSkipCutCam(), Pill, 24, GameAction.MenuConfirm);
        skip.Object.Transform.LocalScale = Vector3.Zero;
        ui.SkipBtn = skip.Object;
    }

    private static void BuildObjectivePanel(UIManager ui, Transform root)
    {
        var group = Group("ObjectivePanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        // Made before the card so that it lies behind it.
        FullScreen("ObjectiveDimmer", group.Transform, new Colour(0, 0, 0, 0.35f));
        var card = Panel("ObjectiveCard", group.Transform, Center, Vector2.Zero, V(640, 330));
        Panel("ObjectiveEdge", card.Transform, Top, V(0, 4), V(640, 8), UiKit.PanelEdge).RaycastTarget = false;
        Label("ObjectiveHeading", card.Transform, "OBJECTIVE", Top, V(0, 52), V(600, 44), 34, Accent, bold: true);
        ui.ObjectiveText = Label("ObjectiveText", card.Transform, "", Center, V(0, -14), V(580, 110), 26, TextColour);
        Button("ObjectiveStart", card.Transform, "START", Bottom, V(0, -58), V(240, 68), ui.ObjectivePanelHide, ButtonColour, 32, GameAction.MenuConfirm);
        ui.ObjectivePanel = group;
        group.SetActive(false);
    }

    // ---- pause and results ----------------------------------------------------------------------

    private static void BuildPausePanel(UIManager ui, Transform root)
    {
        var group = Group("PausePanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        FullScreen("PauseDimmer", group.Transform, Dimmer);
        var card = Panel("PauseCard", group.Transform, Center, Vector2.Zero, V(420, 470));
        Label("PauseTitle", card.Transform, "PAUSED", Top, V(0, 54), V(380, 50), 40, Accent, bold: true);
        // The four buttons fill the card: their centres at -60, 20, 94 and 168 leave gaps of 18,
        // 14 and 14, and the last ends at 198 of the 235 units below the card's centre. A fifth
        // needs a taller card.
        Button("Resume", card.Transform, "RESUME", Center, V(0, -60), V(280, 64), ui.OnResume, Good, 28);
        Button("Restart", card.Transform, "RESTART", Center, V(0, 20), V(280, 60), ui.ResartGame, ButtonColour, 26);
        Button("PauseSound", card.Transform, "SOUND", Center, V(0, 94), V(280, 60), ui.ShowSoundPanel, ButtonAlt, 26);
        Button("Home", card.Transform, "HOME", Center, V(0, 168), V(280, 60), ui.Home, ButtonAlt, 26);
        // Each showing of the pause card asks for the pause advert.
        group.AddComponent(new Int_F_S_Ads { F_S_Check = false });
        ui.PausePanel = group;
        group.SetActive(false);
        // the mixer over the pause card, on the same canvas
        (ui.SoundPanel, _, _) = SettingsPages.Mixer(root, ui.HideSoundPanel);
    }

    private static void BuildCompletePanels(UIManager ui, Transform root)
    {
        // Made before the results card, so the card lies over the band if both are up at once.
        ui.LevelCompleteSplash = Splash("LevelCompleteSplash", root, "LEVEL COMPLETE!", Good);

        var group = Group("LevelCompletedPanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        FullScreen("CompleteDimmer", group.Transform, Dimmer);
        var card = Panel("CompleteCard", group.Transform, Center, Vector2.Zero, V(620, 470));
        Panel("CompleteEdge", card.Transform, Top, V(0, 4), V(620, 8), Good).RaycastTarget = false;
        Label("CompleteTitle", card.Transform, "LEVEL COMPLETE", Top, V(0, 54), V(580, 50), 40, Good, bold: true);

        Label("LevelRewardCaption", card.Transform, "LEVEL REWARD", Center, V(-120, -96), V(260, 34), 22, Muted, TextAlign.Left, bold: true);
        ui.LevelRewardText = Label("LevelRewardText", card.Transform, "0", Center, V(150, -96), V(200, 40), 32, Accent, TextAlign.Right, bold: true);
        Label("TotalRewardCaption", card.Transform, "TOTAL COINS", Center, V(-120, -40), V(260, 34), 22, Muted, TextAlign.Left, bold: true);
        ui.TotalRewardText = Label("TotalRewardText", card.Transform, "0", Center, V(150, -40), V(200, 40), 32, TextColour, TextAlign.Right, bold: true);

        // Created without a handler because the handler hides the button itself, and a lambda
        // cannot use the variable inside its own initialiser.
        var bonus = Button("DoubleReward", card.Transform, "x2 REWARD", Center, V(0, 40), V(300, 60), null, AccentDark, 26);
        // If the gate refuses, the handler returns before any coins are paid and leaves the button
        // up, so the player can press again.
        bonus.AddListener(() =>
        {
            // One bonus per level: the button goes once the coins are granted.
            if (!AnalyticsGate.Allowed(ui.Host)) return;
            ui.ShowADoubleReward();
            bonus.Object.SetActive(false);
        });
        // The only button on this card tied to MenuConfirm; the failed card, which has no next
        // level to offer, gives that action to RESTART.
        Button("Next", card.Transform, "NEXT", Bottom, V(0, -110), V(300, 64), ui.NextLevel, Good, 30, GameAction.MenuConfirm);
        Button("CompleteRestart", card.Transform, "RESTART", Bottom, V(-130, -40), V(220, 54), ui.ResartGame, ButtonColour, 24);
        Button("CompleteHome", card.Transform, "HOME", Bottom, V(130, -40), V(220, 54), ui.Home, ButtonAlt, 24);

        group.AddComponent(new AudioSource { Clip = SoundBank.CoinTickLoop, Loop = true, Volume = 0.6f });
        LevelEndAdverts(group);
        ui.LevelCompletedPanel = group;
        group.SetActive(false);
    }

    private static void BuildFailedPanels(UIManager ui, Transform root)
    {
        ui.LevelFailedSplash = Splash("LevelFailedSplash", root, "LEVEL FAILED", Danger);

        var group = Group("LevelFailedPanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        FullScreen("FailedDimmer", group.Transform, Dimmer);
        var card = Panel("FailedCard", group.Transform, Center, Vector2.Zero, V(520, 320));
        Panel("FailedEdge", card.Transform, Top, V(0, 4), V(520, 8), Danger).RaycastTarget = false;
        Label("FailedTitle", card.Transform, "LEVEL FAILED", Top, V(0, 60), V(480, 50), 40, Danger, bold: true);
        Label("FailedHint", card.Transform, "Keep the tanker out of harm's way.", Center, V(0, -20), V(480, 34), 22, Muted);
        Button("FailedRestart", card.Transform, "RESTART", Bottom, V(-115, -60), V(200, 62), ui.ResartGame, ButtonColour, 26, GameAction.MenuConfirm);
        Button("FailedHome", card.Transform, "HOME", Bottom, V(115, -60), V(200, 62), ui.Home, ButtonAlt, 26);
        LevelEndAdverts(group);
        ui.LevelFailedPanel = group;
        group.SetActive(false);
    }

    /// <summary>
    /// A level-end card asks for the level-end advert each time it is shown. The level-selection advert beside it
    /// is left switched off: one request per showing is enough.
    /// </summary>
    private static void LevelEndAdverts(SceneObject panel)
    {
        // The pause card adds the same component with this flag false, so the flag is what tells a
        // level-end request from a pause one.
        panel.AddComponent(new Int_F_S_Ads { F_S_Check = true });
        panel.AddComponent(new InterstitialAds { Call_InT = false });
    }

    /// <summary>
    /// Builds a hidden full-width band and returns its object. The name is also the prefix for its
    /// children, as in "LevelFailedSplashEdge", and Build lists both splash names for the scaler.
    /// </summary>
    private static SceneObject Splash(string name, Transform root, string caption, Colour colour)
    {
        // wider than any screen, so the band reaches both edges at every aspect ratio
        var band = Panel(name, root, Center, V(0, -40), V(8000, 150), new Colour(0.04f, 0.05f, 0.07f, 0.85f));
        band.CornerRadius = 0;
        Panel(name + "Edge", band.Transform, Top, V(0, 3), V(8000, 6), colour).RaycastTarget = false;
        Label(name + "Text", band.Transform, caption, Center, Vector2.Zero, V(1200, 90), 64, colour, bold: true);
        band.Object.SetActive(false);
        return band.Object;
    }

    // ---- fade -----------------------------------------------------------------------------------

    private static void BuildFade(UIManager ui)
    {
        var canvas = UiKit.Canvas("FadeCanvas", FadeSortOrder);
        // Stays in front of the HUD even when clear, so it must not catch touches or no button
        // below would respond. It starts black, hiding the scene until a fade changes its alpha.
        var fade = FullScreen("FadeImage", canvas.Transform, Colour.Black, catchesTouches: false);
        var animator = fade.Object.AddComponent(new Animator());
        // Registers the states only; nothing is played here. Each callback receives the object and
        // the seconds elapsed, and the alpha is computed afresh from that time.
        animator.Add(new AnimationState(UIManager.FadeOutState, UIManager.FadeOutSeconds, (o, t) => SetAlpha(o, FadeOutAlpha(t))));
        animator.Add(new AnimationState(UIManager.FadeInOutState, UIManager.FadeInOutSeconds, (o, t) => SetAlpha(o, FadeInOutAlpha(t))));
        ui.FadeImage = fade;
    }

    /// <summary>Black to clear over the fade-out.</summary>
    public static float FadeOutAlpha(float t) => 1f - MathUtil.Clamp01(t / UIManager.FadeOutSeconds);

    /// <summary>Clear to black by 1.4 s, black until 2.2 s (the cut happens at 1.5–1.6 s), clear again at 3.6 s.</summary>
    public static float FadeInOutAlpha(float t)
    {
        // Halfway up, at 0.7 s, alpha is 0.5. The way back takes its length from FadeInOutSeconds,
        // which must stay above 2.2; with an end at 3.6 s, alpha is 0.5 again at 2.9 s. Clamping
        // holds it at 0 before the start and after the end.
        if (t < 1.4f) return MathUtil.Clamp01(t / 1.4f);
        if (t < 2.2f) return 1f;
        return 1f - MathUtil.Clamp01((t - 2.2f) / (UIManager.FadeInOutSeconds - 2.2f));
    }

    private static void SetAlpha(SceneObject o, float alpha)
    {
        // Replaces the alpha and keeps the colour; an object without an Image is passed over.
        var img = o.GetComponent<Image>();
        if (img != null) img.Colour = img.Colour.WithAlpha(alpha);
    }

    // ---- sound and weather ----------------------------------------------------------------------

    private static void BuildAudio(UIManager ui, GamePlayHandler director)
    {
        // The tracks and horns are copied into new lists, so adding or removing entries through
        // the manager leaves the SoundBank collections as they are.
        ui.TruckBGMusicList = new List<AudioClip>(SoundBank.RadioTracks);
        ui.TruckHorn = new List<AudioClip>(SoundBank.Horns);
        ui.EnvirBGSoundList = new List<AudioClip> { SoundBank.AmbienceLoop };
        ui.CarVoiceOver = VoiceLines();

        var radio = new SceneObject("TruckBGMusic");
        // Starts on the first track, or with no clip when there are no tracks, so an empty list
        // does not break the build.
        ui.TruckBGMusicSource = radio.AddComponent(new AudioSource
        {
            Group = SoundGroup.Radio,
            Loop = true,
            Volume = 0.18f,
            Clip = ui.TruckBGMusicList.Count > 0 ? ui.TruckBGMusicList[0] : null,
        });
        radio.SetActive(false);

        // The voice, ambience and horn sources are made without a clip; the lists filled above
        // hold the sounds meant for them.
        ui.VoiceOverSource = new SceneObject("VoiceOver").AddComponent(new AudioSource { Volume = 1f, Group = SoundGroup.Voice });
        ui.AmbienceSource = new SceneObject("Ambience").AddComponent(new AudioSource { Volume = 1f, Group = SoundGroup.Ambience });
        ui.TruckHornSource = new SceneObject("TruckHornSource").AddComponent(new AudioSource { Volume = 1f });

        var engine = new SceneObject("VehicleSound");
        // The loop plays from the start at zero volume, and EngineSound is given the source to
        // control.
        var loop = engine.AddComponent(new AudioSource { Clip = SoundBank.EngineLoop, Loop = true, Volume = 0f, PlayOnAwake = true });
        engine.AddComponent(new EngineSound { Source = loop });
        if (director != null) director.VehicleSound = engine;
    }

    /// <summary>The crash lines; a missing voice file leaves the list short rather than stopping the level.</summary>
    private static List<AudioClip> VoiceLines()
    {
        var list = new List<AudioClip>();
        foreach (var name in SoundBank.CarVoiceOverNames)
        {
            // Only file and data errors are caught; any other exception still stops the build. A
            // skipped line moves the later ones down: if the second of three is missing, the third
            // lands at index 1, so an index does not reliably identify a line.
            try { list.Add(SoundBank.Voice(name)); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                GameHost.Current?.Platform.Log($"voice line '{name}' left out: {e.Message}");
            }
        }
        return list;
    }

    private static void BuildWeather(UIManager ui)
    {
        // The drops and the rain loop share one object, so switching it on or off handles picture
        // and sound together.
        var rain = new SceneObject("RainingPartical");
        rain.AddComponent(new ParticleEffect { Kind = ParticleKind.Rain, Colour = new Colour(0.75f, 0.8f, 0.9f, 0.6f), Area = new Vector3(60, 30, 60), Count = 1400 });
        rain.AddComponent(new AudioSource { Clip = SoundBank.RainLoop, Loop = true, PlayOnAwake = true, Volume = 0.55f, Group = SoundGroup.Ambience });
        rain.SetActive(false);
        ui.RainingPartical = rain;

        var thunder = new SceneObject("ThunderEffect");
        thunder.AddComponent(new ParticleEffect { Kind = ParticleKind.Thunder, Colour = new Colour(0.9f, 0.92f, 1f), Area = new Vector3(200, 60, 200), Count = 3 });
        var clap = thunder.AddComponent(new AudioSource { Clip = SoundBank.Thunder, Volume = 0.9f, Group = SoundGroup.Ambience });
        // The clap is a single sound and not a loop like the rain, so this component ties it to
        // activation: the object has to be switched off and on again for another clap.
        thunder.AddComponent(new PlayOnActivate { Source = clap });
        thunder.SetActive(false);
        ui.ThunderEffect = thunder;
    }
}
