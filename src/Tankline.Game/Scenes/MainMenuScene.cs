/*
 * Builds the main menu as one tree of objects: a 3D backdrop with the chosen rig, then a canvas
 * holding the pages and dialogs. Build runs the steps in order and passes one MainMenuBuild
 * through them, so a later step can use what an earlier one stored there. The click handler object
 * is created first, so buttons can bind to its methods, is filled with panels and arrays by the
 * builders, and is attached to the canvas only after they have run. Pages are made up front and
 * mostly hidden, and opening one means switching its object on. Creation order matters throughout,
 * because what is made later lies over what was made before.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Services;
using Tankline.Game.Sounds;
using Tankline.Game.World;
using static Tankline.Game.Scenes.UiKit;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>What the main menu's builder made, for tests and tools.</summary>
public sealed class MainMenuBuild
{
    /// <summary>
    /// Set in Build before the first panel builder runs, since the builders read it to bind their
    /// buttons and to store their panels.
    /// </summary>
    public MainMenuHandler Handler;
    public MenuFocus Focus;
    public SettingsPanel Settings;
    public Rate_US Rating;
    public SceneObject RatePanel;
    public Button Play, SettingsBtn, RateBtn, Exit, PrivacyPolicy, MoreGames;
    /// <summary>
    /// Indexed by mode, in step with ModeNames and with the lock, unlock and highlight arrays given
    /// to the handler.
    /// </summary>
    public Button[] ModeButtons;
    /// <summary>
    /// Indexed from zero by level, so entry 0 is the button that shows "1".
    /// </summary>
    public Button[] LevelButtons;
    public Button LevelContinue, LevelBack, ModeBack;
    public Button MoreYes, PrivacyYes, PopupNo, ExitYes, ExitNo, SettingsClose, AccountPrivacy;
    /// <summary>
    /// GraphicsFirst is the left arrow of the page's top row; Build hands it to the focus list
    /// along with the panel.
    /// </summary>
    public Button GraphicsBtn, GraphicsFirst, GraphicsClose, DataFolderBtn;
    public Button InterfaceBtn, InterfaceFirst, InterfaceClose;
    public SceneObject InterfacePanel;
    public SceneObject GraphicsPanel;
    public Button ControlsBtn, ControlsFirst, SoundBtn, SoundFirst;
    public SceneObject ControlsPanel, SoundPanel;
    public Button[] Stars;
    /// <summary>
    /// Parent of the deck and the rig. The spinning component turns this object, so whatever should
    /// turn with the rig must be placed under it.
    /// </summary>
    public SceneObject Turntable;
}

/// <summary>
/// The "MainMenu" scene: the selected rig turning slowly on a platform at the roadside, and over it the main
/// panel, the mode cards, the level grid, settings, rating, exit prompt and the popup before an outside page.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Sizes the arrays in BuildModePanel. The names, description lines and icons are indexed by
    /// the same number, so raising this needs a new entry in each, or the loop runs past their
    /// ends.
    /// </summary>
    public const int ModeCount = 2;
    public const float LoadingOverlaySeconds = 0.7f;
    /// <summary>
    /// How long the placeholder tiles stand in for the level grid, in the delay given to DisableMe.
    /// </summary>
    public const float LevelGridIntroSeconds = 0.3f;
    public static readonly string[] ModeNames = ["CAREER", "FREE DRIVE"];

    /// <summary>
    /// The alpha of 0.55 leaves the backdrop visible behind a page. The cards below are far more
    /// opaque, so text on them stays readable over whatever lies behind.
    /// </summary>
    private static readonly Colour Dimmer = new(0.01f, 0.02f, 0.03f, 0.55f);
    private static readonly Colour Pill = PanelTint.WithAlpha(0.78f);
    private static readonly Colour Card = new(0.09f, 0.11f, 0.15f, 0.94f);
    private static readonly Colour DialogCard = new(0.09f, 0.11f, 0.15f, 0.985f);

    /// <summary>
    /// One shared instance goes to three places: the handler as LockReffImage, each level overlay
    /// as its starting sprite, and each LevelCellLook as LockedSprite. Keep them the same object,
    /// so that a cell's locked state can be recognised by its sprite.
    /// </summary>
    public static readonly Sprite LevelLocked = new("level-locked", SpriteShape.Fill, ShadeTint.WithAlpha(0.62f));
    /// <summary>
    /// Fully clear, so an overlay carrying it lets the number and name beneath show unchanged.
    /// </summary>
    public static readonly Sprite LevelOpen = new("level-open", SpriteShape.Fill, Colour.Clear);
    /// <summary>
    /// At an alpha of 0.3 this tints the chosen cell but keeps its number legible, as the overlay
    /// is drawn above the button.
    /// </summary>
    public static readonly Sprite LevelSelected = new("level-selected", SpriteShape.Fill, new Colour(1f, 0.72f, 0.16f, 0.3f));

    /// <summary>
    /// Hands over a lambda, so no menu object exists until that lambda is called, and each call
    /// builds a fresh menu.
    /// </summary>
    public static void Register(GameHost host, LaunchOptions options)
    {
        host.Scenes.Register(GameScenes.MainMenu, _ => Build(host));
    }

    /// <summary>
    /// Makes the whole scene and returns references to its parts. The order of the calls below is
    /// part of the design: several builders depend on fields set by earlier ones, and the stacking
    /// of panels follows from it.
    /// </summary>
    public static MainMenuBuild Build(GameHost host)
    {
        // Comes before the builders, which read GameManager.instance and PlayerData.instance. Both
        // reads cope with null: the rig then falls back to index 0, and the level progress label
        // is left out.
        GameScenes.EnsureKeptObjects(host);
        UserSettings.For(host);
        var b = new MainMenuBuild();
        b.Turntable = BuildBackdrop();

        var canvas = UiKit.Canvas("MenuCanvas");
        var root = canvas.Transform;
        // Created but not yet attached, because the builders need its methods for their buttons
        // while its own fields are still being filled. The three sprites set here are the ones the
        // level cells use.
        var menu = new MainMenuHandler
        {
            More_URL_Link = GameSettings.Of(host).MoreGames,
            PrivacyPolicy_URL_Link = GameSettings.Of(host).PrivacyPolicy,
            SelectReffImage = LevelSelected,
            UnlockReffImage = LevelOpen,
            LockReffImage = LevelLocked,
        };
        b.Handler = menu;

        // First of the panel builders, so the other pages lie over it. It also makes RateBtn, to
        // which BuildRatePanel later adds the action.
        BuildMainPanel(b, root);
        BuildModePanel(b, root);
        BuildLevelPanel(b, root);
        // Over the pages' dimmers so the balance stays readable; the dialogs dim it.
        menu.AllCoinsText = [CoinPill(root, "MenuCoins")];
        // Made after the coin pill, so the settings, like the dialogs that follow, cover it. The
        // settings builder also makes the graphics, interface, controls and sound pages.
        BuildSettingsPanel(b, root);
        BuildRatePanel(b, root);
        BuildExitPanel(b, root);
        BuildPopup(b, root);
        // Last of the panels, so that while it shows it covers the pages, the dialogs and the coin
        // pill.
        BuildLoadingOverlay(b, root);

        // Must follow the panel builders: it walks the buttons that exist at this moment, and one
        // added later would make no click. The loading screen is also needed by now, to find its
        // Loading component.
        AddSounds(canvas, menu.LoadingScreen.GetComponent<Loading>());

        // The handler goes on last, so it wakes with every panel in place.
        canvas.AddComponent(menu);

        // Entries run from the topmost panel down to the main one. Panels can be active together:
        // CONTROLS, for example, switches its page on without hiding the settings, so the controls
        // entry has to stand before the settings entry. Put a new panel ahead of those it can
        // cover.
        var focus = canvas.AddComponent(new MenuFocus());
        // No closing action is given, since the player has no button to leave the loading screen.
        focus.Add(menu.LoadingScreen, null);
        focus.Add(menu.PopupPanel, () => menu.PopupPanel.SetActive(false), b.PopupNo);
        // The action is the same method the STAY button calls, so both ways out of the prompt do
        // the same work. The settings, level and mode entries follow this pattern with their own
        // back buttons.
        focus.Add(menu.ExitPanel, menu.OnClickExitBackBtn, b.ExitNo);
        focus.Add(b.RatePanel, () => b.RatePanel.SetActive(false));
        focus.Add(b.GraphicsPanel, b.Settings.CloseGraphics, b.GraphicsFirst);
        focus.Add(b.InterfacePanel, b.Settings.CloseInterface, b.InterfaceFirst);
        focus.Add(b.ControlsPanel, () => b.ControlsPanel.SetActive(false), b.ControlsFirst);
        focus.Add(b.SoundPanel, () => b.SoundPanel.SetActive(false), b.SoundFirst);
        focus.Add(menu.SettingPanel, menu.OnClickSettigBackBtn);
        focus.Add(menu.LevelSelectionPanel, menu.OnClickLevelBackBtn, b.LevelContinue);
        focus.Add(menu.ModeSelectionPanel, menu.OnClickModeBackBtn, b.ModeButtons[0]);
        // The main panel has nothing to go back to, so its action is the one behind the EXIT
        // button.
        focus.Add(menu.MainMenuPanel, menu.OnClickExitBtn, b.Play);
        b.Focus = focus;
        return b;
    }

    // ---- header ------------------------------------------------------------------------------

    private static void BuildHeader(Transform root)
    {
        // Centred 270 from the left edge and 540 wide, so it covers x from 0 to 540. The title,
        // rule, tagline and main buttons share that centre line.
        var shade = Panel("LeftShade", root, Left, V(270, 0), V(540, 8000), ShadeTint.WithAlpha(0.5f)); // top to bottom at any shape
        // Decoration must not take presses, or it would lie between the pointer and things meant
        // to be clicked. The same flag is cleared on rules, icons and glows further down.
        shade.RaycastTarget = false;
        shade.CornerRadius = 0;
        Label("Title", root, BootScene.Title, TopLeft, V(270, 92), V(500, 110), 92, Accent, bold: true);
        var rule = Panel("TitleRule", root, TopLeft, V(270, 150), V(300, 4), AccentDark);
        rule.RaycastTarget = false;
        rule.CornerRadius = 2;
        Label("Tagline", root, "OIL TANKER HAULS", TopLeft, V(270, 178), V(500, 32), 24, Muted, bold: true);
    }

    /// <summary>The coin balance in a pill at the top right; returns its number label.</summary>
    internal static Text CoinPill(Transform root, string name)
    {
        // The corner radius of 29 is half the height of 58, which gives the pill its round ends.
        // Keep the two in step when resizing.
        var pill = Panel(name, root, TopRight, V(-140, 52), V(230, 58), Pill);
        pill.RaycastTarget = false;
        pill.CornerRadius = 29;
        Panel(name + "Icon", pill.Transform, Left, V(32, 0), V(38, 38), Accent, CoinSprite).RaycastTarget = false;
        // The "0" is only the starting text. The label is returned so that its owner can write the
        // balance; Build puts it in the handler's AllCoinsText.
        return Label(name + "Text", pill.Transform, "0", Right, V(-76, 0), V(130, 44), 30, TextColour, TextAlign.Right, bold: true);
    }

    // ---- main panel ----------------------------------------------------------------------------

    private static void BuildMainPanel(MainMenuBuild b, Transform root)
    {
        // Lays out the front page and stores it in the handler. It also names the chosen truck in
        // the corner, reading the selection once, so the tag keeps that name until the scene is
        // built again.
        var menu = b.Handler;
        var panel = Group("MainMenuPanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        var p = panel.Transform;
        BuildHeader(p);
        b.Play = Button("PlayBtn", p, "PLAY", TopLeft, V(270, 300), V(360, 92), menu.OnClickPlayeBtn, Good, 42);
        Icon(b.Play, SpriteShape.ArrowRight, V(-130, 0), 34);
        b.SettingsBtn = Button("SettingsBtn", p, "SETTINGS", TopLeft, V(270, 408), V(360, 64), menu.OnClickSettigBtn, ButtonAlt, 28);
        Icon(b.SettingsBtn, SpriteShape.Settings, V(-140, 0), 30);
        // Gets no action here because the rating panel does not exist yet. BuildRatePanel adds the
        // listener that opens it.
        b.RateBtn = Button("RateUsBtn", p, "RATE US", TopLeft, V(270, 486), V(360, 64), null, AccentDark, 28);
        Icon(b.RateBtn, SpriteShape.Star, V(-140, 0), 30);
        b.Exit = Button("ExitBtn", p, "EXIT", TopLeft, V(270, 564), V(360, 64), menu.OnClickExitBtn, DangerButton, 28);
        Icon(b.Exit, SpriteShape.Exit, V(-140, 0), 30);
        // Both small links open the same popup, and the panel name passed in tells the handler
        // which of the two was asked for.
        b.PrivacyPolicy = Button("PrivacyPolicyBtn", p, "PRIVACY POLICY", TopLeft, V(174, 662), V(168, 42), () => menu.OnClickPopupPanel(MainMenuHandler.PrivacyPolicyPanelName), Pill, 18);
        b.MoreGames = Button("MoreGamesBtn", p, "MORE GAMES", TopLeft, V(366, 662), V(168, 42), () => menu.OnClickPopupPanel(MainMenuHandler.MoreGamesPanelName), Pill, 18);
        // No SetActive(false) follows, so this page is still active when its builder ends.
        menu.MainMenuPanel = panel;

        var rig = GameManager.instance;
        var catalog = VehicleCatalog.Load();
        // Brings a missing or out-of-range selection back into the catalogue: with 4 trucks, index
        // 7 becomes 3, and no GameManager gives 0. BuildBackdrop clamps in the same way, so the
        // name and the model agree. The catalogue must hold at least one truck, as Math.Clamp
        // throws when its maximum is below its minimum.
        int truck = Math.Clamp(rig?.CurrentTruckIndex ?? 0, 0, catalog.Trucks.Count - 1);
        var tag = Panel("RigTag", p, BottomRight, V(-190, -52), V(330, 58), Pill);
        tag.RaycastTarget = false;
        tag.CornerRadius = 29;
        Label("RigCaption", tag.Transform, "YOUR RIG", Left, V(70, 0), V(110, 30), 18, Muted, TextAlign.Left, bold: true);
        Label("RigName", tag.Transform, catalog.Trucks[truck].Name.ToUpperInvariant(), Right, V(-110, 0), V(200, 40), 24, TextColour, TextAlign.Right, bold: true);
    }

    // ---- modes ---------------------------------------------------------------------------------

    private static void BuildModePanel(MainMenuBuild b, Transform root)
    {
        // Each mode gets a slot with three layers, made from back to front: a glow, the card and a
        // lock cover. The handler receives them as three arrays with the mode as index and can
        // switch each layer on its own.
        var menu = b.Handler;
        var panel = Screen("ModeSelectionPanel", root, "SELECT MODE");
        var p = panel.Transform;
        var unlocks = new SceneObject[ModeCount];
        var locks = new SceneObject[ModeCount];
        var highlights = new SceneObject[ModeCount];
        b.ModeButtons = new Button[ModeCount];
        // One entry per mode, in the order of ModeNames. "Ten hauls" here and "10 LEVELS" below
        // are plain text, not counted from LevelContent, so keep them in step with the levels by
        // hand.
        string[] lines = ["Ten hauls across the valley: couple, fill, deliver and park.", "Open roads, no clock. Haul a job for coins, or just drive."];
        SpriteShape[] icons = [SpriteShape.Truck, SpriteShape.Steer];
        for (int i = 0; i < ModeCount; i++)
        {
            // A for loop has one variable for its whole run, so a lambda capturing i would see its
            // final value, 2, when pressed. This copy belongs to a single pass.
            int mode = i;
            // Slots are centred at x = -215 and 215. With cards 390 wide and 430 between centres,
            // a gap of 40 is left between them.
            var slot = Group($"Mode{i}", p, Center, V(-215 + i * 430, 20), V(390, 330));
            // Made before the card and 20 larger each way, so only a rim of 10 shows around it.
            var glow = Panel($"ModeHighlight{i}", slot.Transform, Center, Vector2.Zero, V(410, 350), Accent);
            glow.RaycastTarget = false;
            glow.CornerRadius = 24;
            highlights[i] = glow.Object;

            // Free drive goes straight to its own handler method. For the career the mode must be
            // selected first, then the mode button's action moves on with that choice.
            var card = CardButton($"ModeBtn{i}", slot.Transform, V(390, 330), mode == MainMenuHandler.FreeDriveMode
                ? menu.OnClickFreeDriveBtn
                : () => { menu.OnclickSelectMode(mode); menu.OnClickModeBtn(); });
            b.ModeButtons[i] = card;
            var c = card.Transform;
            Panel($"ModeIcon{i}", c, Top, V(0, 86), V(96, 96), Accent, new Sprite("mode-icon", icons[i])).RaycastTarget = false;
            Label($"ModeName{i}", c, ModeNames[i], Center, V(0, 20), V(360, 50), 38, TextColour, bold: true);
            Label($"ModeLine{i}", c, lines[i], Center, V(0, 78), V(330, 60), 20, Muted);
            Label($"ModeCount{i}", c, i == 0 ? "10 LEVELS" : "ANY TRUCK", Bottom, V(0, -32), V(300, 30), 18, Accent, bold: true);
            unlocks[i] = card.Object;

            // Above the card: catches the press while the mode is locked.
            var overlay = Panel($"ModeLock{i}", slot.Transform, Center, Vector2.Zero, V(390, 330), new Colour(0.06f, 0.07f, 0.1f, 1f));
            // A sibling of the card with the same size and an opaque colour, so it hides the card
            // completely and repeats the mode's name on itself.
            overlay.CornerRadius = 20;
            overlay.RaycastTarget = true;
            Panel($"ModeLockIcon{i}", overlay.Transform, Center, V(0, -40), V(80, 80), new Colour(0.8f, 0.82f, 0.86f), LockSprite).RaycastTarget = false;
            Label($"ModeLockName{i}", overlay.Transform, ModeNames[i], Center, V(0, 34), V(340, 44), 32, Muted, bold: true);
            // The number comes from the handler's constant, so the text follows a change to the
            // unlock rule. Another mode would just read "LOCKED".
            Label($"ModeLockText{i}", overlay.Transform, i == MainMenuHandler.FreeDriveMode ? $"WIN {MainMenuHandler.FreeDriveUnlockLevel} CAREER LEVELS" : "LOCKED", Center, V(0, 80), V(340, 30), 20, Accent, bold: true);
            locks[i] = overlay.Object;
        }
        b.ModeBack = BackButton("ModeBackBtn", p, menu.OnClickModeBackBtn);
        // The arrays are handed over complete, with index equal to mode. Keep that order, as the
        // handler gets no other link between a mode and its objects.
        menu.UnlockModeImage = unlocks;
        menu.LoackModeImages = locks;
        menu.Heighlights = highlights;
        menu.ModeSelectionPanel = panel;
        panel.SetActive(false);
    }

    // ---- level grid ----------------------------------------------------------------------------

    private static void BuildLevelPanel(MainMenuBuild b, Transform root)
    {
        // Builds one cell per loaded level, and beside the grid a set of blank tiles that holds
        // its place for a moment.
        var menu = b.Handler;
        var panel = Screen("LevelSelectionPanel", root, "SELECT LEVEL");
        var p = panel.Transform;
        var names = LevelContent.LoadAll();
        int count = names.Count;

        var card = Panel("LevelCard", p, Center, V(0, 12), V(920, 470), Card);
        card.CornerRadius = 22;
        var c = card.Transform;
        Panel("LevelCardEdge", c, Top, V(0, 4), V(920, 8), PanelEdge).RaycastTarget = false;
        Label("LevelModeCaption", c, "CAREER", Top, V(0, 44), V(400, 34), 24, Accent, bold: true);
        // Skips the progress line when there is no player data or its object has been destroyed,
        // for example when the menu is built on its own.
        if (PlayerData.instance is { IsDestroyed: false } progress)
        {
            // The selection is zero-based, so 3 with ten levels reads "4 OF 10 UNLOCKED", and 12
            // is held at 10. This needs at least one level, since Math.Clamp throws if count is 0.
            // The label is not kept anywhere, so the text stands until the scene is rebuilt.
            int open = Math.Clamp(progress.CurrentLevelSelection + 1, 1, count);
            Label("LevelProgress", c, $"{open} OF {count} UNLOCKED", Top, V(0, 76), V(400, 26), 18, Muted, bold: true);
        }

        // A quick placeholder while the grid comes in.
        var temp = Group("TempLevel", c, Center, Vector2.Zero, V(920, 470));
        for (int i = 0; i < count; i++)
        {
            // Uses the same CellOffset as the real cells, so the grid appears exactly where the
            // tiles were. Index 7 is column 2 of row 1, giving x = -340 + 340 = 0 and y = -40 +
            // 176 = 136.
            var tile = Panel($"TempTile{i}", temp.Transform, Center, CellOffset(i), V(150, 150), new Colour(1, 1, 1, 0.07f));
            tile.RaycastTarget = false;
            tile.CornerRadius = 18;
        }

        // A sibling of the placeholder, not its child: under TempLevel it would vanish along with
        // the tiles.
        var scroll = Group("LevelScroll", c, Center, Vector2.Zero, V(920, 470));
        // Four parallel arrays with the zero-based level as index. The cell at i must fill entry i
        // in each, because the handler addresses a level's parts by that number.
        var unlock = new SceneObject[count];
        var highlights = new SceneObject[count];
        var overlays = new Image[count];
        b.LevelButtons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            // A copy for the click lambda, which would otherwise see the loop's final value and
            // report the same number from each cell.
            int level = i;
            // Cells are 150 wide at a pitch of 170, leaving gaps of 20. Ten levels fill two rows;
            // an eleventh would get y = 312, below the card, whose half height is 235.
            var cell = Group($"Level{i}", scroll.Transform, Center, CellOffset(i), V(150, 150));
            var glow = Panel($"LevelHighlight{i}", cell.Transform, Center, Vector2.Zero, V(166, 166), Accent);
            glow.RaycastTarget = false;
            glow.CornerRadius = 24;
            highlights[i] = glow.Object;

            var btn = CardButton($"LevelBtn{i}", cell.Transform, V(150, 150), () => menu.OnClickCurrentLevelbtn(level));
            // Players see numbers from 1 while the click reports the level from 0. The invariant
            // culture keeps the digits the same whatever the system's language.
            var number = Label($"LevelNumber{i}", btn.Transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Center, V(0, -14), V(140, 70), 56, TextColour, bold: true);
            // A level without a name gets an empty caption, where calling ToUpperInvariant on null
            // would throw.
            var caption = Label($"LevelName{i}", btn.Transform, (names[i].name ?? "").ToUpperInvariant(), Bottom, V(0, -26), V(150, 30), 18, Muted, bold: true);
            b.LevelButtons[i] = btn;
            unlock[i] = btn.Object;

            // Drawn over the button: one of the three sprites, and a touch catcher while the level is locked.
            var overlay = Panel($"LevelLock{i}", cell.Transform, Center, Vector2.Zero, V(150, 150), Colour.White, LevelLocked);
            overlay.CornerRadius = 18;
            overlays[i] = overlay;
            var lockIcon = Panel($"LevelLockIcon{i}", overlay.Transform, Center, V(0, -14), V(54, 54), new Colour(0.78f, 0.8f, 0.85f), LockSprite);
            lockIcon.RaycastTarget = false;
            // The handler is given just the overlay images. The lock icon and the two labels of a
            // cell are reached through this component, which holds them together with the sprite
            // that stands for locked.
            cell.AddComponent(new LevelCellLook { Overlay = overlay, LockedSprite = LevelLocked, LockIcon = lockIcon.Object, Number = number, Caption = caption });
        }

        // TempLevel hides itself after a moment; the grid follows it out.
        temp.AddComponent(new ObjectOnOff { OnDeactivateObjs = [scroll] });
        temp.AddComponent(new DisableMe { DelayTime = LevelGridIntroSeconds });

        b.LevelBack = BackButton("LevelBackBtn", p, menu.OnClickLevelBackBtn);
        b.LevelContinue = Button("LevelContinueBtn", p, "CONTINUE", BottomRight, V(-170, -60), V(260, 70), menu.OnClickLevelSelectionBtn, Good, 30);
        Icon(b.LevelContinue, SpriteShape.ArrowRight, V(104, 0), 26);

        // From here the handler owns the switching of the grid. The page is hidden only after its
        // cells, placeholder and buttons are complete.
        menu.UnlockLevelImage = unlock;
        menu.LevelHeighlights = highlights;
        menu.LoackLevelImages = overlays;
        menu.TempLevel = temp;
        menu.LevelScroll = scroll;
        menu.LevelSelectionPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>Five cells a row, two rows.</summary>
    private static Vector2 CellOffset(int i) => V(-340 + (i % 5) * 170, -40 + (i / 5) * 176);

    // ---- settings ------------------------------------------------------------------------------

    private static void BuildSettingsPanel(MainMenuBuild b, Transform root)
    {
        // Builds the settings dialog and then the four pages opened from it. The SettingsPanel
        // object works like the menu handler: created first for its methods, filled with the
        // widgets, then attached.
        var menu = b.Handler;
        var (panel, card, _) = Dialog("SettingPanel", root, "SETTINGS", V(900, 600));
        var c = card.Transform;
        // Needed before any row is made, because the rows take its methods as their button
        // actions.
        var settings = new SettingsPanel();

        (settings.MusicSlider, settings.MusicValue) = VolumeRow(c, "MUSIC", -170, settings.MusicDown, settings.MusicUp);
        (settings.EffectsSlider, settings.EffectsValue) = VolumeRow(c, "EFFECTS", -104, settings.EffectsDown, settings.EffectsUp);

        Label("FullscreenCaption", c, "FULLSCREEN", Center, V(-300, -38), V(200, 40), 24, TextColour, TextAlign.Left, bold: true);
        // The button's own caption is empty. A separate label shows the state and is kept in
        // FullscreenValue, while the button's image is kept as FullscreenSwitch, so the component
        // can reach both the text and the background.
        var toggle = Button("FullscreenBtn", c, "", Center, V(-48, -38), V(150, 48), settings.ToggleFullscreen, settings.OffColour, 22);
        settings.FullscreenSwitch = toggle.GetComponent<Image>();
        settings.FullscreenValue = Label("FullscreenValue", toggle.Transform, "OFF", Center, Vector2.Zero, V(140, 40), 24, TextColour, bold: true);
        Label("FullscreenHint", c, "or press F11 or Alt+Enter", Center, V(200, -38), V(300, 36), 19, Muted, TextAlign.Left);
        b.GraphicsBtn = Button("GraphicsBtn", c, "GRAPHICS", Center, V(366, -38), V(148, 48), settings.OpenGraphics, ButtonAlt, 20);

        var rule = Panel("ControlsRule", c, Center, V(0, 8), V(800, 2), new Colour(1, 1, 1, 0.12f));
        rule.RaycastTarget = false;
        // the controls and the mixer are pages of their own over this one
        b.ControlsBtn = Button("ControlsBtn", c, "CONTROLS", Center, V(-150, 70), V(260, 60), () => b.ControlsPanel.SetActive(true), ButtonAlt, 24);
        Label("ControlsHint", c, "keys, pad, steering", Center, V(-150, 116), V(280, 28), 18, Muted);
        // The lambda looks up b.SoundPanel when pressed, not now. That matters, as the page is
        // made only at the end of this method; passing the panel itself here would capture null.
        b.SoundBtn = Button("SoundBtn", c, "SOUND", Center, V(150, 70), V(260, 60), () => b.SoundPanel.SetActive(true), ButtonAlt, 24);
        Label("SoundHint", c, "every volume", Center, V(150, 116), V(280, 28), 18, Muted);
        Label("MouseKeys", c, "Mouse: click buttons and pedals, drag sliders and the view", Center, V(0, 160), V(800, 30), 19, Muted);
        Label("WindowKeys", c, "F11 or Alt+Enter: fullscreen  ·  F12: screenshot", Center, V(0, 190), V(800, 30), 19, Muted);

        b.SettingsClose = Button("SettingsCloseBtn", c, "CLOSE", Bottom, V(0, -44), V(220, 58), menu.OnClickSettigBackBtn, ButtonAlt, 26);
        b.InterfaceBtn = Button("InterfaceBtn", c, "INTERFACE", TopLeft, V(124, 52), V(200, 48), settings.OpenInterface, ButtonAlt, 20);
        b.DataFolderBtn = Button("DataFolderBtn", c, "DATA FOLDER", TopRight, V(-124, 52), V(200, 48), settings.OpenDataFolder, ButtonAlt, 20);
        // The widgets of this dialog are set by now, but those of the graphics and interface pages
        // are not; the two calls below fill them on the same component.
        panel.AddComponent(settings);
        b.Settings = settings;
        menu.SettingPanel = panel;
        panel.SetActive(false);
        // Created after the settings dialog and under the root, not inside it, so the page covers
        // the dialog and can be shown or hidden separately.
        BuildGraphicsPanel(b, root, settings);
        BuildInterfacePanel(b, root, settings);
        (b.ControlsPanel, _, b.ControlsFirst) = SettingsPages.Controls(root, () => b.ControlsPanel.SetActive(false));
        (b.SoundPanel, _, b.SoundFirst) = SettingsPages.Mixer(root, () => b.SoundPanel.SetActive(false));
    }

    /// <summary>Subtitles (on or off, size, plate) and the HUD's scale, with a sample subtitle that shows each change.</summary>
    private static void BuildInterfacePanel(MainMenuBuild b, Transform root, SettingsPanel settings)
    {
        // Rows sit 60 apart from y = -170 downwards. The first row's button becomes InterfaceFirst
        // for the focus list, and the others are not kept.
        var (panel, card, _) = Dialog("InterfacePanel", root, "INTERFACE", V(760, 600));
        var c = card.Transform;
        (settings.SubtitlesSwitch, settings.SubtitlesValue) = SwitchRow(c, "SUBTITLES", -170, settings.ToggleSubtitles, out b.InterfaceFirst);
        settings.SubtitleSizeValue = StepRow(c, "SUBTITLE SIZE", -110, settings.SubtitleSizeStep, out _);
        (settings.SubtitleBackSwitch, settings.SubtitleBackValue) = SwitchRow(c, "SUBTITLE PLATE", -50, settings.ToggleSubtitleBackground, out _);
        settings.UiScaleValue = StepRow(c, "HUD SCALE", 10, settings.UiScaleStep, out _);

        // Takes its width and plate colour from SubtitleLook and its gap from SettingsPanel, so a
        // change to those values reaches the sample without an edit here.
        var sample = Panel("SamplePlate", c, Bottom, V(0, -SettingsPanel.SampleGap), V(SubtitleLook.Width, 90), SubtitleLook.Plate);
        sample.RaycastTarget = false;
        settings.SamplePlate = sample;
        // Name and line are given no offset here, and both go to the settings component with the
        // plate, so it holds the three pieces of the sample.
        settings.SampleName = Label("SampleName", sample.Transform, "DISPATCH", TopLeft, Vector2.Zero, V(200, 24), 21, Accent, TextAlign.Left, bold: true);
        settings.SampleLine = Label("SampleLine", sample.Transform, "The tanker waits at the depot. Couple it and head for the refinery.", TopLeft, Vector2.Zero, V(590, 30), 21, TextColour);

        b.InterfaceClose = Button("InterfaceCloseBtn", c, "BACK", Bottom, V(0, -44), V(220, 58), settings.CloseInterface, ButtonAlt, 26);
        settings.InterfacePanel = panel;
        b.InterfacePanel = panel;
        panel.SetActive(false);
    }

    private static (Image, Text) SwitchRow(Transform c, string caption, float y, Action toggle, out Button button)
    {
        // Object names come from the caption without spaces: "SUBTITLE PLATE" gives
        // "SUBTITLEPLATEBtn". Rewording a caption therefore renames its objects, which matters to
        // anything that finds them by name.
        var id = caption.Replace(" ", "");
        Label(id + "Caption", c, caption, Center, V(-200, y), V(260, 40), 24, TextColour, TextAlign.Left, bold: true);
        button = Button(id + "Btn", c, "", Center, V(150, y), V(170, 48), toggle, ButtonAlt, 22);
        // "ON" is placeholder text until the owner writes the real state through the returned
        // label.
        var value = Label(id + "Value", button.Transform, "ON", Center, Vector2.Zero, V(160, 40), 24, TextColour, bold: true);
        return (button.GetComponent<Image>(), value);
    }

    /// <summary>The graphics page over the settings: a row a value, stepped with the arrows; each change shows at once.</summary>
    private static void BuildGraphicsPanel(MainMenuBuild b, Transform root, SettingsPanel settings)
    {
        // Five stepped rows at y = -170 to 70, then a switch at 130. The value labels start blank,
        // and SettingsPanel receives them to write the current values.
        var (panel, card, _) = Dialog("GraphicsPanel", root, "GRAPHICS", V(760, 600));
        var c = card.Transform;
        settings.QualityValue = StepRow(c, "QUALITY", -170, settings.QualityStep, out b.GraphicsFirst);
        settings.ScaleValue = StepRow(c, "RENDER SCALE", -110, settings.ScaleStep, out _);
        settings.ShadowsValue = StepRow(c, "SHADOWS", -50, settings.ShadowsStep, out _);
        settings.AntiAliasingValue = StepRow(c, "ANTI-ALIASING", 10, settings.AntiAliasingStep, out _);
        settings.FrameCapValue = StepRow(c, "FRAME CAP", 70, settings.FrameCapStep, out _);
        // Laid out like a SwitchRow, but only the value label is handed on, so the state shows in
        // the text and not through a stored image.
        Label("VSyncCaption", c, "VSYNC", Center, V(-200, 130), V(260, 40), 24, TextColour, TextAlign.Left, bold: true);
        var vsync = Button("VSyncBtn", c, "", Center, V(150, 130), V(170, 48), settings.ToggleVSync, ButtonAlt, 22);
        settings.VSyncValue = Label("VSyncValue", vsync.Transform, "ON", Center, Vector2.Zero, V(160, 40), 24, TextColour, bold: true);
        settings.GraphicsNote = Label("GraphicsNote", c, "", Center, V(0, 186), V(680, 30), 18, Muted);
        b.GraphicsClose = Button("GraphicsCloseBtn", c, "BACK", Bottom, V(0, -44), V(220, 58), settings.CloseGraphics, ButtonAlt, 26);
        settings.GraphicsPanel = panel;
        b.GraphicsPanel = panel;
        panel.SetActive(false);
    }

    private static Text StepRow(Transform c, string caption, float y, Action<int> step, out Button down)
    {
        // Drops hyphens as well as spaces, so "ANTI-ALIASING" names its parts "ANTIALIASINGDown",
        // "ANTIALIASINGValue" and so on.
        var id = caption.Replace(" ", "").Replace("-", "");
        Label(id + "Caption", c, caption, Center, V(-200, y), V(260, 40), 24, TextColour, TextAlign.Left, bold: true);
        // One callback serves both arrows: left passes -1 and right passes +1, and the callback
        // decides what happens at the ends of the range. The left button goes out to the caller,
        // which may use it as the page's first focus.
        down = Button(id + "Down", c, "", Center, V(30, y), V(52, 48), () => step(-1), Pill);
        Icon(down, SpriteShape.ArrowLeft, Vector2.Zero, 22);
        var value = Label(id + "Value", c, "", Center, V(150, y), V(170, 40), 24, Accent, bold: true);
        Icon(Button(id + "Up", c, "", Center, V(270, y), V(52, 48), () => step(+1), Pill), SpriteShape.ArrowRight, Vector2.Zero, 22);
        return value;
    }

    private static (Slider, Text) VolumeRow(Transform c, string caption, float y, Action down, Action up)
    {
        // A row of caption, minus, slider, plus and value. The buttons call the two given actions,
        // while the slider and the label go back to the caller to be read and updated.
        Label(caption + "Caption", c, caption, Center, V(-300, y), V(200, 40), 24, TextColour, TextAlign.Left, bold: true);
        Icon(Button(caption + "Down", c, "", Center, V(-150, y), V(52, 48), down, Pill), SpriteShape.Minus, Vector2.Zero, 22);
        // The value of 1 sets a volume scale from 0 to 1; the loading bar passes 100 to the same
        // helper for its percentage.
        var slider = ProgressBar(caption + "Slider", c, Center, V(40, y), V(280, 20), 1f, Accent);
        // The helper also makes the loading bar, which is only looked at. This line is what lets
        // the player drag the volume.
        slider.Interactable = true;
        Icon(Button(caption + "Up", c, "", Center, V(230, y), V(52, 48), up, Pill), SpriteShape.Plus, Vector2.Zero, 22);
        var value = Label(caption + "Value", c, "", Center, V(330, y), V(110, 40), 24, Accent, TextAlign.Right, bold: true);
        return (slider, value);
    }

    // ---- rating, exit, popup ------------------------------------------------------------------------

    private static void BuildRatePanel(MainMenuBuild b, Transform root)
    {
        // Needs RateBtn from BuildMainPanel, as the opening action is attached to it at the end.
        var (panel, card, _) = Dialog("RatePanel", root, "RATE TANKLINE", V(600, 380));
        var c = card.Transform;
        Label("RateLine", c, "Enjoying the hauls? Tap a star.", Center, V(0, -62), V(520, 40), 24, Muted);
        var stars = new SceneObject[5];
        b.Stars = new Button[5];
        var rate = new Rate_US();
        for (int i = 0; i < 5; i++)
        {
            // Zero-based, and copied for the lambda: pressing the fourth star calls Star_Give(3).
            int star = i;
            // Five discs 90 apart, from x = -180 to 180, so the row is centred. The radius of 39
            // is half the size of 78, which keeps them round.
            var back = Panel($"StarBack{i}", c, Center, V(-180 + i * 90, 16), V(78, 78), new Colour(0.35f, 0.38f, 0.44f), CircleSprite);
            back.CornerRadius = 39;
            // The press belongs to the grey disc and not to the lit star above it, so a star can
            // be hidden and its place still be pressed. For the same reason the star image takes
            // no presses.
            var btn = back.Object.AddComponent(new Button());
            btn.AddListener(() => rate.Star_Give(star));
            var img = Panel($"Star{i}", back.Transform, Center, Vector2.Zero, V(58, 58), Colour.White, new Sprite("star-lit", SpriteShape.Star, Accent));
            img.RaycastTarget = false;
            stars[i] = img.Object;
            b.Stars[i] = btn;
        }
        // Set before the component is attached, in the order of the indexes that Star_Give
        // receives.
        rate.Star = stars;
        // The store's rating page, through the advertising layer's link as the links component asks it.
        var links = panel.AddComponent(new PP_URL_ALL());
        Button("RateNowBtn", c, "RATE NOW", Bottom, V(-120, -48), V(210, 58), links.Link_Rate_Us, Good, 26);
        Button("RateLaterBtn", c, "LATER", Bottom, V(120, -48), V(210, 58), () => panel.SetActive(false), ButtonAlt, 26);
        panel.AddComponent(rate);
        b.Rating = rate;
        b.RatePanel = panel;
        // Completes the RATE US button, which was made without an action. The lambda captures the
        // panel directly, as it exists by now.
        b.RateBtn.AddListener(() => panel.SetActive(true));
        panel.SetActive(false);
    }

    private static void BuildExitPanel(MainMenuBuild b, Transform root)
    {
        var menu = b.Handler;
        var (panel, card, _) = Dialog("ExitPanel", root, "QUIT GAME?", V(540, 320));
        var c = card.Transform;
        Label("ExitLine", c, "Your progress is saved.", Center, V(0, -30), V(480, 40), 24, Muted);
        // QUIT and STAY only call the handler, so the rules for leaving the game live there and
        // not in this layout.
        b.ExitYes = Button("ExitYesBtn", c, "QUIT", Bottom, V(-115, -52), V(200, 62), menu.YesQuitGame, DangerButton, 28);
        b.ExitNo = Button("ExitNoBtn", c, "STAY", Bottom, V(115, -52), V(200, 62), menu.OnClickExitBackBtn, Good, 28);
        panel.AddComponent(new on_Exit());
        menu.ExitPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildPopup(MainMenuBuild b, Transform root)
    {
        // One popup serves both outside pages. Its title and description are made empty and handed
        // to the handler, since the wording depends on which link was pressed.
        var menu = b.Handler;
        var (panel, card, title) = Dialog("PopupPanel", root, "", V(600, 320));
        var c = card.Transform;
        menu.PopupTitle = title;
        menu.PopupDescription = Label("PopupDescription", c, "", Center, V(0, -26), V(540, 60), 24, TextColour);
        Label("PopupNote", c, "It opens in your web browser.", Center, V(0, 22), V(540, 30), 19, Muted);
        // The popup's links: the publisher's listing (YES under MORE GAMES) and the publishing account's privacy page.
        var links = panel.AddComponent(new PP_URL_ALL { AccountA = true });
        // The two YES buttons share one position and size, so only one may be active at a time.
        // The handler gets both objects below for that choice. Each opens its page and then closes
        // the popup.
        b.MoreYes = Button("MoreYesBtn", c, "YES", Bottom, V(-115, -52), V(200, 62), () => { links.Link_More_Game(); panel.SetActive(false); }, Good, 28);
        b.PrivacyYes = Button("PrivacyPolicyYesBtn", c, "YES", Bottom, V(-115, -52), V(200, 62), () => { menu.OnClickPrivacyPolicyBtn(); panel.SetActive(false); }, Good, 28);
        b.PopupNo = Button("PopupNoBtn", c, "NO", Bottom, V(115, -52), V(200, 62), () => panel.SetActive(false), ButtonAlt, 28);
        // The account's page is offered beside the game's in the privacy popup only.
        b.AccountPrivacy = Button("AccountPrivacyBtn", c, "PUBLISHER'S PRIVACY PAGE", Center, V(0, 60), V(360, 36),
            () => { links.Link_PP_With_Acc(); panel.SetActive(false); }, ButtonAlt, 18);
        // Ties the publisher's button to the privacy YES: becoming active, that button brings this
        // one with it, so the handler needs no reference to it.
        b.PrivacyYes.Object.AddComponent(new ObjectOnOff { OnActiveObjs = [b.AccountPrivacy.Object] });
        // Starts hidden, so opening the popup for MORE GAMES first does not show it.
        b.AccountPrivacy.Object.SetActive(false);
        menu.MoreYesBtn = b.MoreYes.Object;
        menu.PrivacyPolicyYesBtn = b.PrivacyYes.Object;
        menu.PopupPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildLoadingOverlay(MainMenuBuild b, Transform root)
    {
        // Adds behaviour to the plain overlay: Loading drives the bar and the percentage, and
        // DisableMe takes the screen away after its delay.
        var (screen, bar, percent) = LoadingOverlay(root, "LoadingScreen", "LOADING");
        // EndValue matches the maximum of 100 given to the bar in LoadingOverlay; change the two
        // together.
        screen.AddComponent(new Loading { Loadingscreen = screen, slider = bar, EndValue = 100, Speed = 60, PrecentageShow = percent });
        screen.AddComponent(new DisableMe { DelayTime = LoadingOverlaySeconds });
        b.Handler.LoadingScreen = screen;
        // Hidden only once its components are attached. From then on the handler, which holds the
        // reference, can bring it up.
        screen.SetActive(false);
    }

    // ---- shared widgets --------------------------------------------------------------------------

    /// <summary>Menu music, a click on every button of the canvas, and the hum under a loading bar.</summary>
    internal static void AddSounds(SceneObject canvas, Loading bar)
    {
        // The music sits on the canvas itself, so it belongs to the menu's objects and starts with
        // them. It is marked as music, unlike the click source below.
        canvas.AddComponent(new AudioSource { Clip = SoundBank.RadioTracks[0], Loop = true, IsMusic = true, Volume = 0.45f, PlayOnAwake = true });
        // A single source on its own child object plays the clicks for all the buttons, kept apart
        // from the looping music.
        var clicks = new SceneObject("MenuClicks", canvas.Transform).AddComponent(new AudioSource { Volume = 0.7f });
        // Hidden panels must be included: most pages are already switched off by now, and without
        // the flag their buttons would be silent.
        foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true))
            button.AddListener(() => clicks.PlayOneShot(SoundBank.Click));
        // The bar may be null for a canvas that has none; then no hum is made. Otherwise the
        // source sits on the bar's own object and is handed to it through LoadingSound.
        if (bar != null)
            bar.LoadingSound = bar.Object.AddComponent(new AudioSource { Clip = SoundBank.LoadingHum, Loop = true, IsMusic = true, Volume = 0.5f });
    }

    /// <summary>A full-screen panel over a dimmer, with a title at the top.</summary>
    internal static SceneObject Screen(string name, Transform root, string title)
    {
        // Stretched with the canvas, with the dimmer made first so it lies under the title and
        // whatever the caller adds. The panel comes back active, and the caller hides it after
        // filling it.
        var panel = Group(name, root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        FullScreen(name + "Dimmer", panel.Transform, Dimmer);
        Label(name + "Title", panel.Transform, title, Top, V(0, 74), V(800, 64), 52, Accent, bold: true);
        return panel;
    }

    /// <summary>A centred dialog card over a dimmer that catches touches; the title label is named NAME + "Title".</summary>
    internal static (SceneObject Panel, Image Card, Text Title) Dialog(string name, Transform root, string title, Vector2 size)
    {
        // Callers add their content to the card and switch the panel, which holds both card and
        // dimmer. Like Screen, it comes back active.
        var panel = Group(name, root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        FullScreen(name + "Dimmer", panel.Transform, Dimmer);
        var card = Panel(name + "Card", panel.Transform, Center, Vector2.Zero, size, DialogCard);
        card.CornerRadius = 22;
        Panel(name + "Edge", card.Transform, Top, V(0, 4), V(size.X, 8), PanelEdge).RaycastTarget = false;
        // Leaves 30 free at each side: a card 600 wide gets a title 540 wide. The label is
        // returned because the popup changes its text later.
        var t = Label(name + "Title", card.Transform, title, Top, V(0, 56), V(size.X - 60, 50), 40, Accent, bold: true);
        return (panel, card, t);
    }

    /// <summary>A panel-look card that is pressed as a whole.</summary>
    internal static Button CardButton(string name, Transform parent, Vector2 size, Action onClick)
    {
        // Carries no caption of its own. The image covers the given size, so the whole card is the
        // press area, and callers put their labels and icons on its transform.
        var o = Group(name, parent, Center, Vector2.Zero, size);
        o.AddComponent(new Image { Colour = Card, Sprite = PanelSprite, CornerRadius = 20 });
        var btn = o.AddComponent(new Button());
        btn.AddListener(onClick);
        return btn;
    }

    internal static Button BackButton(string name, Transform parent, Action onClick)
    {
        // Shared by the mode and level pages, so their way back sits in the same corner.
        var back = Button(name, parent, "BACK", BottomLeft, V(150, -60), V(220, 64), onClick, ButtonAlt, 28);
        Icon(back, SpriteShape.ArrowLeft, V(-74, 0), 24);
        return back;
    }

    internal static void Icon(Button button, SpriteShape shape, Vector2 offset, float size)
    {
        // The offset is measured from the button's centre. On PLAY, 360 wide, an offset of -130
        // and a size of 34 put the icon between -147 and -113, inside the left edge at -180. It
        // takes no presses, so a click on it still reaches the button.
        var img = Panel(button.Name + "Icon", button.Transform, Center, offset, V(size, size), TextColour, new Sprite(button.Name + "-icon", shape));
        img.RaycastTarget = false;
    }

    /// <summary>A full-screen overlay that catches touches, with a bar; it starts hidden.</summary>
    internal static (SceneObject Screen, Slider Bar, Text Percent) LoadingOverlay(Transform root, string name, string caption)
    {
        // Returned still active: hiding it is left to the caller, who first attaches the
        // components that drive it, as BuildLoadingOverlay does.
        var screen = Group(name, root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        FullScreen(name + "Shade", screen.Transform, ShadeTint.WithAlpha(0.86f));
        var panel = Panel(name + "Panel", screen.Transform, Center, V(0, 40), V(720, 150));
        panel.RaycastTarget = false;
        var p = panel.Transform;
        Label(name + "Caption", p, caption, TopLeft, V(170, 36), V(300, 36), 28, TextColour, TextAlign.Left, bold: true);
        var percent = Label(name + "Percent", p, "0 %", TopRight, V(-110, 36), V(180, 36), 28, Accent, TextAlign.Right, bold: true);
        // Runs to 100, so the bar's value reads directly as the percentage shown above it.
        var bar = ProgressBar(name + "Bar", p, Center, V(0, 20), V(660, 24), 100, Accent);
        Label(name + "Title", screen.Transform, BootScene.Title, Center, V(0, -110), V(800, 110), 96, Accent, bold: true);
        return (screen, bar, percent);
    }

    // ---- 3D backdrop -------------------------------------------------------------------------------

    /// <summary>The selected rig, in its paints, turning slowly on a low platform at a roadside at dusk.</summary>
    private static SceneObject BuildBackdrop()
    {
        // Builds the world behind the canvas and returns the turntable. The scenery consists of
        // loose static pieces; only what hangs under the turntable moves.
        var catalog = VehicleCatalog.Load();
        var selection = GameManager.instance;
        int truck = Math.Clamp(selection?.CurrentTruckIndex ?? 0, 0, catalog.Trucks.Count - 1);
        // Same clamp as for the truck, so the catalogue needs at least one trailer too. ShowRig
        // uses both indexes as they are, which is why they are checked here.
        int trailer = Math.Clamp(selection?.CurrentTrailerIndex ?? 0, 0, catalog.Trailers.Count - 1);

        var camera = new SceneObject("MenuCamera");
        camera.AddComponent(new Camera { Background = new Colour(0.5f, 0.58f, 0.74f), FarClip = 600, FieldOfView = 42 });
        // Looks at a point 2.5 above the middle of the platform, then swings 14 degrees to the
        // left, which moves the rig to the right of the button column.
        Aim(camera.Transform, new Vector3(-15.5f, 3.9f, 14f), new Vector3(0, 2.5f, 0), 14f);

        // Low evening sun from over the camera's shoulder, so the rig's near flank is lit.
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(30, 150, 0);
        sun.AddComponent(new Light { Colour = new Colour(1f, 0.84f, 0.66f), Intensity = 1.25f });

        var earth = new Material("MenuEarth", new Colour(0.45f, 0.42f, 0.28f));
        var asphalt = new Material("MenuAsphalt", new Colour(0.12f, 0.12f, 0.13f)) { Smoothness = 0.15f };
        var marking = new Material("MenuMarking", new Colour(0.95f, 0.82f, 0.35f)) { Shader = MaterialShader.Unlit };
        var deck = new Material("MenuDeck", new Colour(0.46f, 0.47f, 0.5f)) { Metallic = 0.3f, Smoothness = 0.5f };
        var rim = new Material("MenuDeckRim", new Colour(1f, 0.72f, 0.16f)) { Shader = MaterialShader.Emissive };
        var hills = new Material("MenuHills", new Colour(0.16f, 0.18f, 0.25f));

        Piece("Ground", null, MeshShape.Plane, earth, new Vector3(500, 1, 500), Vector3.Zero);
        Piece("Road", null, MeshShape.Box, asphalt, new Vector3(500, 0.04f, 10), new Vector3(0, 0.02f, -16));
        // Dashes 3 long every 8, from x = -160 to 160. Each is 0.05 thick and centred at 0.03, so
        // its top is at 0.055 while the road's is at 0.04. That small step keeps the two surfaces
        // from flickering through each other.
        for (int i = -20; i <= 20; i++)
            Piece("Dash", null, MeshShape.Box, marking, new Vector3(3, 0.05f, 0.25f), new Vector3(i * 8, 0.03f, -16));
        // Each entry is x, z and size. A size of 40 gives a sphere flattened to 80 wide and 28
        // high, with its centre 4.8 below the ground, so only a low dome shows.
        foreach (var (x, z, size) in new[] { (60f, 120f, 40f), (-40f, 150f, 55f), (140f, 60f, 45f), (-130f, 90f, 50f), (20f, 200f, 70f), (180f, 170f, 60f), (120f, -140f, 50f), (-150f, -120f, 60f) })
            Piece("Hill", null, MeshShape.Sphere, hills, new Vector3(size * 2, size * 0.7f, size * 2), new Vector3(x, -size * 0.12f, z));
        BuildDepot();

        var table = new SceneObject("Turntable");
        // 0.3 high and centred at 0.15, so its top is at 0.3, the height at which the rig is
        // placed below. The rim is 0.3 wider and shows as a thin glowing ring at the foot.
        Piece("Deck", table.Transform, MeshShape.Cylinder, deck, new Vector3(19, 0.3f, 19), new Vector3(0, 0.15f, 0));
        Piece("DeckRim", table.Transform, MeshShape.Cylinder, rim, new Vector3(19.3f, 0.08f, 19.3f), new Vector3(0, 0.05f, 0));
        // The paint numbers go in unchecked because ShowRig clamps them itself. With no
        // GameManager the first paint of each is used.
        var rig = ShowRig(catalog, truck, selection?.CurrentTruckTexture ?? 0, trailer, selection?.CurrentTrailerTexture ?? 0, table.Transform);
        // Stands the rig on the deck's top and shifts its root 3.6 along z from the axis the table
        // turns about. If the deck's height changes, the 0.3 must follow.
        rig.Transform.LocalPosition = new Vector3(0, 0.3f, 3.6f);
        // Despite its name it turns the table here, not the camera: the target is the table's own
        // transform and the axis is straight up.
        table.AddComponent(new RotateCamera { RotateTarget = table.Transform, RotateAngl = new Vector3(0, 1, 0), speed = 7 });
        return table;
    }

    /// <summary>Depot dressing around the platform: storage tanks, street lamps along the road and a few trees.</summary>
    private static void BuildDepot()
    {
        var steel = new Material("DepotSteel", new Colour(0.82f, 0.84f, 0.86f)) { Metallic = 0.6f, Smoothness = 0.6f };
        var band = new Material("DepotBand", new Colour(0.85f, 0.35f, 0.12f));
        var pole = new Material("DepotPole", new Colour(0.3f, 0.32f, 0.35f)) { Metallic = 0.5f };
        var lamp = new Material("DepotLamp", new Colour(1f, 0.9f, 0.65f)) { Shader = MaterialShader.Emissive };
        var bark = new Material("DepotBark", new Colour(0.3f, 0.22f, 0.15f));
        var leaf = new Material("DepotLeaf", new Colour(0.22f, 0.36f, 0.2f));
        var fence = new Material("DepotFence", new Colour(0.45f, 0.47f, 0.5f)) { Metallic = 0.4f };

        // Each entry is x, z, diameter and height. For the first, 9 high, the body is centred at
        // 4.5, the band at 6.48 and the roof at 9.6; being 1.2 tall, the roof starts exactly at
        // the tank's top. The band is 0.1 wider so that it stands out from the steel.
        foreach (var (x, z, d, h) in new[] { (22f, -36f, 11f, 9f), (36f, -30f, 9f, 7f), (50f, -46f, 13f, 10f), (6f, -48f, 9f, 8f) })
        {
            Piece("StorageTank", null, MeshShape.Cylinder, steel, new Vector3(d, h, d), new Vector3(x, h / 2, z));
            Piece("StorageBand", null, MeshShape.Cylinder, band, new Vector3(d + 0.1f, 0.8f, d + 0.1f), new Vector3(x, h * 0.72f, z));
            Piece("StorageRoof", null, MeshShape.Cone, steel, new Vector3(d, 1.2f, d), new Vector3(x, h + 0.6f, z));
        }
        // Eleven lamps, 22 apart, from x = -110 to 110. The poles stand at z = -10.5, just outside
        // the road's edge at -11, and the arms reach over it to hold the heads at -12.4.
        for (int i = -5; i <= 5; i++)
        {
            float x = i * 22f;
            Piece("LampPole", null, MeshShape.Cylinder, pole, new Vector3(0.25f, 7, 0.25f), new Vector3(x, 3.5f, -10.5f));
            Piece("LampArm", null, MeshShape.Box, pole, new Vector3(0.15f, 0.15f, 2.2f), new Vector3(x, 7, -11.5f));
            Piece("LampHead", null, MeshShape.Box, lamp, new Vector3(0.5f, 0.2f, 0.8f), new Vector3(x, 6.9f, -12.4f));
        }
        // Twenty-five posts, 4 apart, from x = -48 to 48. The rail's length of 96 is that same
        // span, so change both together. The fence stands half a unit beyond the road's far edge
        // at z = -21.
        for (int i = -12; i <= 12; i++)
            Piece("FencePost", null, MeshShape.Box, fence, new Vector3(0.12f, 1.6f, 0.12f), new Vector3(i * 4f, 0.8f, -21.5f));
        Piece("FenceRail", null, MeshShape.Box, fence, new Vector3(96, 0.1f, 0.08f), new Vector3(0, 1.4f, -21.5f));
        // Each entry is x, z and scale. At scale 1 the trunk reaches 2.4 and the crown runs from
        // 2.2 to 8.2, so they overlap by 0.2 and show no gap. Multiplying heights and positions
        // alike keeps that true at other scales.
        foreach (var (x, z, s) in new[] { (-12f, -32f, 1.2f), (-20f, -40f, 1f), (66f, -28f, 1.4f), (-30f, -6f, 1.1f), (58f, 8f, 1.3f), (-26f, -26f, 1.2f), (74f, -42f, 1f) })
        {
            Piece("Trunk", null, MeshShape.Cylinder, bark, new Vector3(0.5f * s, 2.4f * s, 0.5f * s), new Vector3(x, 1.2f * s, z));
            Piece("Crown", null, MeshShape.Cone, leaf, new Vector3(3.6f * s, 6f * s, 3.6f * s), new Vector3(x, 5.2f * s, z));
        }
    }

    /// <summary>A truck with its tanker coupled, in the given paints, as models only.</summary>
    internal static SceneObject ShowRig(VehicleCatalog catalog, int truck, int truckPaint, int trailer, int trailerPaint, Transform parent)
    {
        // The truck and trailer indexes must already be valid, as they are used directly. The
        // paints are clamped instead, so an out-of-range paint shows the nearest one; each paint
        // list needs at least one entry.
        var truckInfo = catalog.Trucks[truck];
        var look = VehicleFactory.ShowLookOf(truckInfo);
        // The paint is set on the look before the model is built from it. The trailer's tank
        // follows the same order.
        look.Body.SetTexture(GamePlayHandler.ColorMapProperty, look.Paints[Math.Clamp(truckPaint, 0, look.Paints.Length - 1)]);
        var parts = VehicleFactory.BuildTruckModel(truckInfo, look, parent, "ShowTruck");
        var trailerInfo = catalog.Trailers[trailer];
        var tlook = VehicleFactory.ShowLookOf(trailerInfo);
        tlook.Tank.SetTexture(GamePlayHandler.ColorMapProperty, tlook.TankPaints[Math.Clamp(trailerPaint, 0, tlook.TankPaints.Length - 1)]);
        // Parented to the truck's root, so moving or turning the returned root carries the trailer
        // along.
        var tparts = VehicleFactory.BuildTrailerModel(trailerInfo, tlook, parts.Root.Transform, "ShowTrailer");
        // Raises the trailer to hitch height above the truck's root. The offset is local, so the
        // coupling holds wherever the caller puts the rig.
        tparts.Root.Transform.LocalPosition = new Vector3(0, VehicleFactory.HitchHeight, 0);
        return parts.Root;
    }

    /// <summary>
    /// Places a camera at <paramref name="position"/> looking at <paramref name="focus"/>, then turns it
    /// <paramref name="leftDegrees"/> to the left so the subject stands right of the panels.
    /// </summary>
    internal static void Aim(Transform camera, Vector3 position, Vector3 focus, float leftDegrees)
    {
        // The position must differ from the focus, or there is no direction to look in.
        camera.Position = position;
        var look = MathUtil.LookRotation(focus - position);
        var e = MathUtil.ToEulerDegrees(look);
        // Keeps the pitch, lowers the yaw and sets the roll to zero: a yaw of 130 with 14 degrees
        // to the left becomes 116.
        camera.Rotation = MathUtil.FromEulerDegrees(new Vector3(e.X, e.Y - leftDegrees, 0));
    }

    /// <summary>
    /// Makes one primitive of the scenery. The position is relative to the parent, or to the world
    /// when there is none, and without an angle the rotation is left as created.
    /// </summary>
    internal static void Piece(string name, Transform parent, MeshShape shape, Material material, Vector3 size, Vector3 position, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        // A piece without a parent is marked static, so it should not be moved afterwards. Those
        // under the turntable have a parent and stay movable. The size goes to the renderer, not
        // into the transform's scale.
        o.AddComponent(new MeshRenderer { Shape = shape, Material = material, Size = size, Static = parent == null });
    }
}
