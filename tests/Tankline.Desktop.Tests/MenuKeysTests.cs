/*
 * Plays through the main menu, the pause menu and the garage with one input device at a time, to
 * show that no screen needs the mouse. Press turns a menu action into a key, a pad button or a
 * stick push, and Frame carries it through the mapper and the host. Reach builds on Press to walk
 * the focus to a named button, so the tests read as button names and confirms. The scenes run
 * headless with preferences in memory and a temporary data folder.
 */
using System.Numerics;
using Raylib_cs;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Platform;
using Tankline.Engine.Prefs;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Desktop.Tests;

/// <summary>A keyboard and a pad as a test holds them: a press lasts one frame and is let go the next.</summary>
internal sealed class FakeKeysAndPad : IInputDevices
{
    public bool Focused => true;
    public bool PadAvailable { get; set; }
    /// <summary>
    /// Frame empties Tapped, but Down, Buttons and Axes stay as set until the test takes the entry
    /// out.
    /// </summary>
    public readonly HashSet<KeyboardKey> Down = new(), Tapped = new();
    public readonly HashSet<GamepadButton> Buttons = new();
    public readonly Dictionary<GamepadAxis, float> Axes = new();
    /// <summary>
    /// The pointer never moves and its buttons are never pressed, so it cannot take the focus over
    /// or click anything.
    /// </summary>
    public Vector2 Mouse => new(5, 5);
    public ButtonEdges Left => default;
    public ButtonEdges Right => default;
    public void BeginFrame() { }
    public bool KeyDown(KeyboardKey key) => Down.Contains(key);
    public bool KeyTapped(KeyboardKey key) => Tapped.Contains(key);
    public bool PadDown(GamepadButton button) => Buttons.Contains(button);
    // triggers rest at -1, sticks at 0
    public float PadAxis(GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1 : 0;
}

/// <summary>The real menus on a headless host, worked through the window's input mapper by keyboard alone or pad alone.</summary>
public sealed class MenuKeysTests : IDisposable
{
    /// <summary>
    /// Stick uses the left stick for directions only; confirm, back and pause have no stick
    /// position and go to the pad's buttons.
    /// </summary>
    public enum Device { Keyboard, Pad, Stick }

    private readonly GameHost _host;
    private readonly FakeKeysAndPad _devices = new();
    private readonly InputMapper _mapper;
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-menukeys-").FullName;

    public MenuKeysTests()
    {
        _host = new GameHost(new HeadlessPlatform(dataFolder: _dir), new MemoryPreferenceStore());
        // The mapper reads the host's time rather than a clock of the test's own, so delays in the
        // menus are counted in the frames the test runs.
        _mapper = new InputMapper(_ => { }, _devices, () => _host.Time.UnscaledTime);
        // The scenes have to be registered before a test loads one by name.
        GameScenes.RegisterAll(_host, new LaunchOptions { Level = 0 });
    }

    public void Dispose()
    {
        // The host goes first, since it was given the folder that is deleted next.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Asked for anew each frame, because panels and scenes come and go. Disabled canvases are left
    /// out, and the rest are ordered from the lowest sort order to the highest.
    /// </summary>
    private List<SceneObject> Canvases() => _host.Scenes.AllRoots()
        .Where(r => r.GetComponent<Canvas>() is { Enabled: true }).OrderBy(r => r.GetComponent<Canvas>().SortOrder).ToList();

    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // The mapper runs before the host so that the menus see the press in the same frame,
            // and EndFrame then clears it so that it acts once.
            _mapper.Update(_host, UiSpace.For(1280, 720), Canvases());
            _host.Frame(1 / 30f);
            _host.Input.EndFrame();
            _devices.Tapped.Clear();
        }
    }

    /// <summary>One press of a menu action on the device under test, and its release.</summary>
    private void Press(Device d, GameAction a)
    {
        if (d == Device.Keyboard)
        {
            // Back and pause are both Escape on the keyboard, so which of them happens depends on
            // the screen that is open.
            var key = a switch
            {
                GameAction.MenuUp => KeyboardKey.Up, GameAction.MenuDown => KeyboardKey.Down,
                GameAction.MenuLeft => KeyboardKey.Left, GameAction.MenuRight => KeyboardKey.Right,
                GameAction.MenuConfirm => KeyboardKey.Enter, GameAction.MenuBack => KeyboardKey.Escape,
                GameAction.Pause => KeyboardKey.Escape, _ => throw new ArgumentException(a.ToString()),
            };
            // The key goes in both sets, as a held state and as a tap. The second frame, with the
            // key up, makes the next Press a new one even for the same key.
            _devices.Down.Add(key); _devices.Tapped.Add(key);
            Frame();
            _devices.Down.Remove(key);
            Frame();
            return;
        }
        // Stays true from here on, so the pad is present for the rest of the test.
        _devices.PadAvailable = true;
        (GamepadAxis Axis, float Value)? stick = d == Device.Stick ? a switch
        {
            GameAction.MenuUp => (GamepadAxis.LeftY, -1f), GameAction.MenuDown => (GamepadAxis.LeftY, 1f),
            GameAction.MenuLeft => (GamepadAxis.LeftX, -1f), GameAction.MenuRight => (GamepadAxis.LeftX, 1f),
            _ => null,
        } : null;
        // Directions on a stick end here. A null stick, for the pad or for confirm, back and
        // pause, falls through to the buttons below.
        if (stick is { } s)
        {
            _devices.Axes[s.Axis] = s.Value;
            Frame();
            // With the entry gone the axis reads 0 again, so the next frame sees the stick at
            // rest.
            _devices.Axes.Remove(s.Axis);
            Frame();
            return;
        }
        var button = a switch
        {
            GameAction.MenuUp => GamepadButton.LeftFaceUp, GameAction.MenuDown => GamepadButton.LeftFaceDown,
            GameAction.MenuLeft => GamepadButton.LeftFaceLeft, GameAction.MenuRight => GamepadButton.LeftFaceRight,
            GameAction.MenuConfirm => GamepadButton.RightFaceDown, GameAction.MenuBack => GamepadButton.RightFaceRight,
            GameAction.Pause => GamepadButton.MiddleRight, _ => throw new ArgumentException(a.ToString()),
        };
        _devices.Buttons.Add(button);
        Frame();
        _devices.Buttons.Remove(button);
        Frame();
    }

    /// <summary>The button with the focus ring now: the menu's own navigator's, or the window's.</summary>
    private Button Focus => MenuFocus.ActiveIn(_host) is { } menu ? menu.Current : _mapper.Focused;

    private static Vector2 Centre(Button b) => MenuFocus.Centre(b);

    /// <summary>Walks the focus to the named button with direction presses alone, as a player would: towards it.</summary>
    private void Reach(Device d, string name)
    {
        // The limit makes a focus that goes in circles fail the test instead of hanging it. The
        // name is checked before each press, so at most 15 presses can bring the focus there.
        for (int i = 0; i < 16; i++)
        {
            var f = Focus;
            if (f?.Object.Name == name) return;
            // With no focus there is nothing to steer from, so one press down is used to wake it.
            if (f == null) { Press(d, GameAction.MenuDown); continue; }
            var target = _host.Scenes.ActiveScene.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}'");
            // the way whose next stop lies nearest the target, as a player looking at the screen would pick
            var candidates = _host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Button>())
                .Where(x => x.Interactable && x.Focusable && x.IsActiveAndEnabled && UiHitTest.ButtonAt(_host.Scenes.AllRoots(), Centre(x), out _) == x).ToList();
            // The candidates are only buttons that the hit test finds at their own centre, which
            // leaves out those covered by a panel on top.
            var ways = new[] { (GameAction.MenuDown, new Vector2(0, 1)), (GameAction.MenuUp, new Vector2(0, -1)), (GameAction.MenuRight, new Vector2(1, 0)), (GameAction.MenuLeft, new Vector2(-1, 0)) };
            // Each direction is tried without pressing, and the one whose stop is closest to the
            // target wins. With the target at (400, 300), a stop at (200, 300) is 200 away and one
            // at (400, 200) is 100 away, so the second is taken. If no direction leads anywhere,
            // down is pressed.
            var a = ways.Select(w => (w.Item1, Next: MenuFocus.Nearest(f, candidates, w.Item2)))
                .Where(w => w.Next != null)
                .OrderBy(w => Vector2.Distance(Centre(w.Next), Centre(target))).Select(w => w.Item1).FirstOrDefault(GameAction.MenuDown);
            Press(d, a);
        }
        Assert.Fail($"the focus did not reach '{name}' by {d}; it is on '{Focus?.Object.Name}'");
    }

    private SceneObject Find(string name) => _host.Scenes.ActiveScene.Find(name);

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Stick)]
    public void Every_main_menu_panel_opens_works_and_closes_with_one_device_alone(Device d)
    {
        _host.Scenes.LoadNow(GameScenes.MainMenu);
        // Twenty frames at 1/30 s, about two thirds of a second, let the menu settle before the
        // first press.
        Frame(20);
        var menu = MainMenuHandler.instance;

        // settings: open, step the music down, and back out
        Reach(d, "SettingsBtn");
        Press(d, GameAction.MenuConfirm);
        Assert.True(menu.SettingPanel.ActiveSelf);
        float music = UserSettings.Of(_host).MusicVolume;
        Reach(d, "MUSICDown");
        Press(d, GameAction.MenuConfirm);
        // The margin asks for a real step of more than 0.05, not just a rounding difference.
        Assert.True(UserSettings.Of(_host).MusicVolume < music - 0.05f, "the music step did not go down");

        // the controls page: bind the horn by the device itself, then back out of the page and the settings
        Reach(d, "ControlsBtn");
        Press(d, GameAction.MenuConfirm);
        Assert.True(Find("ControlsPanel").ActiveSelf);
        // The horn has separate slots for keys and pad, and each device has to bind its own.
        Reach(d, d == Device.Keyboard ? "HornKey0" : "HornPad0");
        Press(d, GameAction.MenuConfirm);
        // While this is set the next key or button is taken as the new binding, not as a menu
        // command.
        Assert.True(_host.Input.Capturing);
        if (d == Device.Keyboard)
        {
            // Set on the device directly, because Press knows only menu actions and G is none.
            _devices.Down.Add(KeyboardKey.G); _devices.Tapped.Add(KeyboardKey.G);
            Frame();
            _devices.Down.Clear();
        }
        else
        {
            _devices.Buttons.Add(GamepadButton.LeftThumb);
            Frame();
            _devices.Buttons.Clear();
        }
        // One frame with everything up, so that the new binding's key or button is released before
        // the walk goes on.
        Frame();
        Assert.False(_host.Input.Capturing);
        // The same object is looked at again after the reset, so the reset has to change these
        // bindings in place.
        var horn = UserSettings.Of(_host).Bindings;
        if (d == Device.Keyboard) Assert.Equal(Key.G, horn.Keys(GameAction.Horn)[0]);
        else Assert.Equal(PadInput.LeftStickPress, horn.Pad(GameAction.Horn)[0]);
        Reach(d, "ControlsReset");
        Press(d, GameAction.MenuConfirm);
        Assert.True(horn.SameAs(new InputBindings()));
        // Back closes only the page on top, so the settings must still be open below it.
        Press(d, GameAction.MenuBack);
        Assert.False(Find("ControlsPanel").ActiveSelf);
        Assert.True(menu.SettingPanel.ActiveSelf);

        // the mixer: lower the radio, back out
        Reach(d, "SoundBtn");
        Press(d, GameAction.MenuConfirm);
        Assert.True(Find("SoundPanel").ActiveSelf);
        float radio = UserSettings.Of(_host).RadioVolume;
        Reach(d, "MixRADIODown");
        Press(d, GameAction.MenuConfirm);
        Assert.True(UserSettings.Of(_host).RadioVolume < radio - 0.05f, "the radio step did not go down");
        Press(d, GameAction.MenuBack);
        Assert.False(Find("SoundPanel").ActiveSelf);

        Press(d, GameAction.MenuBack);
        Assert.False(menu.SettingPanel.ActiveSelf);

        // the exit prompt: open and answer no
        Reach(d, "ExitBtn");
        Press(d, GameAction.MenuConfirm);
        Assert.True(menu.ExitPanel.ActiveSelf);
        Press(d, GameAction.MenuBack);
        Assert.False(menu.ExitPanel.ActiveSelf);

        // play: the mode cards, then a level, then back out again
        Reach(d, "PlayBtn");
        Press(d, GameAction.MenuConfirm);
        Assert.True(menu.ModeSelectionPanel.ActiveSelf);
        Reach(d, "ModeBtn0");
        Press(d, GameAction.MenuConfirm);
        Assert.True(menu.LevelSelectionPanel.ActiveSelf);
        // From the levels, back leads to the mode cards and not straight to the main menu.
        Press(d, GameAction.MenuBack);
        Assert.True(menu.ModeSelectionPanel.ActiveSelf);
        Frame(60); // the short loading card over the cards
        Press(d, GameAction.MenuBack);
        Assert.False(menu.ModeSelectionPanel.ActiveSelf);
        Assert.False(menu.LevelSelectionPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Stick)]
    public void The_pause_menu_is_reached_walked_and_left_with_one_device_alone(Device d)
    {
        _host.Scenes.LoadNow(GameScenes.Gameplay);
        var ui = UIManager.instance;
        // Waits at most 600 frames, 20 seconds of game time, and goes on as soon as the objective
        // shows.
        for (int i = 0; i < 600 && !ui.ObjectivePanel.ActiveSelf; i++) Frame();
        Assert.True(ui.ObjectivePanel.ActiveSelf, "the level's objective never showed");
        Frame(10);
        Press(d, GameAction.MenuConfirm);
        Frame(10);
        Assert.False(ui.ObjectivePanel.ActiveSelf);

        // pause, walk down to HOME and back up to RESUME, and resume with confirm
        Press(d == Device.Stick ? Device.Pad : d, GameAction.Pause);
        Assert.True(ui.IsPaused);
        Frame(10);
        // Home, Restart and then Resume, so the focus is led to the far button first and has to
        // find its way back.
        Reach(d, "Home");
        Reach(d, "Restart");
        Reach(d, "Resume");
        Press(d, GameAction.MenuConfirm);
        Assert.False(ui.IsPaused);
        // Closing the menu is not enough: time must run at full speed again, or the game would
        // stay slowed or stopped.
        Assert.Equal(1f, _host.Time.TimeScale);

        // the mixer from the pause menu: back closes it and the game stays paused
        Press(d == Device.Stick ? Device.Pad : d, GameAction.Pause);
        Frame(10);
        Reach(d, "PauseSound");
        Press(d, GameAction.MenuConfirm);
        Assert.True(ui.SoundPanel.ActiveSelf);
        float effects = UserSettings.Of(_host).EffectsVolume;
        Reach(d, "MixEFFECTSDown");
        Press(d, GameAction.MenuConfirm);
        Assert.True(UserSettings.Of(_host).EffectsVolume < effects - 0.05f, "the effects step did not go down");
        Press(d == Device.Stick ? Device.Pad : d, GameAction.MenuBack);
        Assert.False(ui.SoundPanel.ActiveSelf);
        // The first back closed only the mixer; the second one, below, ends the pause.
        Assert.True(ui.IsPaused);
        Press(d == Device.Stick ? Device.Pad : d, GameAction.MenuBack);
        Assert.False(ui.IsPaused);

        // pause again and leave with back (Esc, or B on a pad)
        Press(d == Device.Stick ? Device.Pad : d, GameAction.Pause);
        Assert.True(ui.IsPaused);
        Frame(10);
        Press(d == Device.Stick ? Device.Pad : d, GameAction.MenuBack);
        Assert.False(ui.IsPaused);
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Stick)]
    public void The_garage_is_worked_and_left_with_one_device_alone(Device d)
    {
        _host.Scenes.LoadNow(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;
        // Waits up to 300 frames, 10 seconds of game time, until the panel and all its parents are
        // active.
        for (int i = 0; i < 300 && !garage.TruckSelectionPanel.ActiveInHierarchy; i++) Frame();
        Frame(20);

        // the next truck, then the tankers and back to the trucks
        int truck = garage.TruckIndex;
        Reach(d, "NextArrow");
        Press(d, GameAction.MenuConfirm);
        Frame(10);
        // Only a change is asked for, not a certain index, so the test does not depend on the
        // order or number of trucks.
        Assert.NotEqual(truck, garage.TruckIndex);
        Reach(d, "PrevArrow");
        Press(d, GameAction.MenuConfirm);
        Frame(10);
        Assert.Equal(truck, garage.TruckIndex);
        Reach(d, "TrailerBtn");
        Press(d, GameAction.MenuConfirm);
        Frame(10);
        Assert.True(garage.TrailerSelectionPanel.ActiveSelf);
        // From the tankers, back returns to the trucks; only the next back leaves the garage.
        Press(d, GameAction.MenuBack);
        Frame(10);
        Assert.True(garage.TruckSelectionPanel.ActiveSelf);

        // back leaves for the main menu
        Press(d, GameAction.MenuBack);
        // The change of scene may take several frames, so the name is polled for up to 300 of them
        // and the check below decides.
        for (int i = 0; i < 300 && _host.Scenes.ActiveScene.Name != GameScenes.MainMenu; i++) Frame();
        Assert.Equal(GameScenes.MainMenu, _host.Scenes.ActiveScene.Name);
    }
}
