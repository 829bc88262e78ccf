/*
 * Drives InputMapper with made-up devices and checks what reaches the game's input state, the
 * buttons on a canvas and the window's fullscreen flag. A test sets keys or mouse edges on
 * FakeDevices, and Frame then runs the mapper, runs the host, ends the input frame and clears the
 * one-frame edges, in that order. Some tests call the mapper's Update alone, so that they can read
 * a press before the frame's end clears it. The clock is a field that only Frame moves, which
 * makes the timing repeatable.
 */
using System.Numerics;
using Raylib_cs;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Packages;

namespace Tankline.Desktop.Tests;

/// <summary>Keys, pad and mouse as a test sets them, one frame at a time.</summary>
internal sealed class FakeDevices : IInputDevices
{
    public bool Focused { get; set; } = true;
    /// <summary>
    /// Down is the state of a key and stays until the test removes it; Tapped is the moment of the
    /// press and is emptied by Frame. A real press that is held needs both.
    /// </summary>
    public readonly HashSet<KeyboardKey> Down = new(), Tapped = new();
    public Vector2 Mouse { get; set; }
    public ButtonEdges Left { get; set; }
    public ButtonEdges Right { get; set; }
    public bool PadAvailable => false;
    public void BeginFrame() { }
    public bool KeyDown(KeyboardKey key) => Down.Contains(key);
    public bool KeyTapped(KeyboardKey key) => Tapped.Contains(key);
    public bool PadDown(GamepadButton button) => false;
    public float PadAxis(GamepadAxis axis) => 0;
}

public class InputMapperTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly FakeDevices _devices = new();
    private readonly InputMapper _mapper;
    private readonly SceneObject _canvas;
    /// <summary>
    /// Time in seconds as the mapper sees it. Calling the mapper's Update directly leaves it
    /// standing still.
    /// </summary>
    private double _now = 100;

    public InputMapperTests()
    {
        _mapper = new InputMapper(_ => { }, _devices, () => _now);
        _canvas = new SceneObject(_host, "Canvas");
        _canvas.AddComponent(new Canvas());
    }

    public void Dispose() => _host.Dispose();

    private Button AddButton(string name, Action onClick, Vector2 centre)
    {
        var o = new SceneObject(_host, name, _canvas.Transform);
        // With the anchor at zero the local position is the canvas position. At 1280×720 the
        // canvas has the window's size, so a mouse set to the same numbers as the centre points at
        // the button.
        o.AddComponent(new UIRect { Anchor = Vector2.Zero, Size = new Vector2(200, 80) });
        o.Transform.LocalPosition = new Vector3(centre, 0);
        o.AddComponent(new Tankline.Engine.UI.Image());
        var b = o.AddComponent(new Button());
        b.AddListener(onClick);
        return b;
    }

    /// <summary>One window frame: the mapper reads the devices, the game runs, the one-frame edges clear.</summary>
    private void Frame(double seconds = 1 / 60.0)
    {
        // The mapper must come before the host, so that the game sees this frame's input, and
        // EndFrame after it, so that a press is seen for one frame only.
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        _host.Frame((float)seconds);
        _host.Input.EndFrame();
        _now += seconds;
        _devices.Tapped.Clear();
        // The press and release edges go but Held stays, so a button pressed once remains down
        // over later frames until the test lets go.
        _devices.Left = new ButtonEdges(false, false, _devices.Left.Held);
    }

    [Theory]
    // a click wholly inside one frame, a press held over frames, and presses at a slow and a fast frame rate
    [InlineData(1, 0.1)]
    [InlineData(4, 0.1)]
    [InlineData(1, 1 / 144.0)]
    [InlineData(6, 1 / 144.0)]
    public void A_click_of_any_length_presses_the_button_once(int framesHeld, double frameSeconds)
    {
        int clicks = 0;
        AddButton("Go", () => clicks++, new Vector2(400, 300));
        _devices.Mouse = new Vector2(400, 300);
        // Gives the button time on screen before the click, since a press right after a button
        // appears is ignored. At 144 frames a second this is 10 × 3 / 144, about 0.21 s.
        for (int i = 0; i < 10; i++) Frame(frameSeconds * 3);

        if (framesHeld == 1) _devices.Left = new ButtonEdges(Pressed: true, Released: true, Held: false);
        else
        {
            _devices.Left = new ButtonEdges(true, false, true);
            // For framesHeld 4 this runs three frames with the button down, the first with the
            // press edge, and the release comes in the fourth frame below.
            for (int i = 1; i < framesHeld; i++) Frame(frameSeconds);
            _devices.Left = new ButtonEdges(false, true, false);
        }
        Frame(frameSeconds);
        // Extra frames with nothing pressed, so that a click counted late or twice would show.
        for (int i = 0; i < 5; i++) Frame(frameSeconds);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // raw events on: a press and release between two frames, a press the frame read before raylib did, a long hold
    [InlineData(true, 1, 1, false, false, false, false, true, true, false)]
    [InlineData(true, 1, 0, true, false, false, false, true, false, true)]
    [InlineData(true, 0, 0, false, true, false, true, false, false, true)]
    // raylib alone: its own reading
    [InlineData(false, 0, 0, false, true, false, true, true, false, true)]
    public void Raw_button_events_and_the_per_frame_reading_report_each_press_once(
        bool rawActive, int presses, int releases, bool downAfter, bool polledPressed, bool polledReleased, bool polledHeld,
        bool pressed, bool released, bool held)
    {
        // With raw events on, the counts decide: one press and one release give both edges though
        // the polled reading saw neither. In the third case the count is 0 while raylib reports a
        // press, which was already told the frame before, so only Held comes through.
        var edges = PressCounter.Join(rawActive, new RawClicks(presses, releases, downAfter), polledPressed, polledReleased, polledHeld);
        Assert.Equal(new ButtonEdges(pressed, released, held), edges);
    }

    [Fact]
    public void A_quick_second_click_does_not_fall_through_to_the_next_screens_button()
    {
        int first = 0, second = 0;
        Button next = null;
        var start = AddButton("Start", () => first++, new Vector2(600, 400));
        // The click hides its own button and puts another under the resting pointer, as a change
        // of screen does.
        start.AddListener(() =>
        {
            start.Object.SetActive(false);
            next = AddButton("Buy", () => second++, new Vector2(600, 400));
        });
        _devices.Mouse = new Vector2(600, 400);
        // Half a second, so that the first button is old enough to take a press.
        for (int i = 0; i < 30; i++) Frame();

        _devices.Left = new ButtonEdges(true, true, false);
        Frame(0.07);
        Assert.Equal(1, first);
        Assert.NotNull(next);

        // a double click: the second press comes before the player can have seen the new button
        _devices.Left = new ButtonEdges(true, true, false);
        // The new button has been up for only about 0.07 s here, and the press on it must be
        // dropped.
        Frame(0.07);
        Assert.Equal(0, second);

        // Twenty frames are a third of a second, after which the same button takes a press as
        // usual.
        for (int i = 0; i < 20; i++) Frame();
        _devices.Left = new ButtonEdges(true, true, false);
        Frame();
        Assert.Equal(1, second);
    }

    [Fact]
    public void Key_taps_within_one_frame_press_once_and_space_is_the_handbrake_only()
    {
        _devices.Tapped.Add(KeyboardKey.H);
        _devices.Tapped.Add(KeyboardKey.F11);
        // The host does not run here: Pressed is read straight after the mapper and then cleared
        // by hand with EndFrame.
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        Assert.True(_host.Input.Pressed(GameAction.Horn));
        Assert.True(_mapper.FullscreenToggled);
        _host.Input.EndFrame();
        _devices.Tapped.Clear();
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        // A tap without the key in Down must leave nothing behind, neither an edge nor a held
        // action.
        Assert.False(_host.Input.Pressed(GameAction.Horn));
        Assert.False(_host.Input.Held(GameAction.Horn));
        Assert.False(_mapper.FullscreenToggled);

        _devices.Down.Add(KeyboardKey.Space);
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        Assert.True(_host.Input.Held(GameAction.Handbrake));
        Assert.False(_host.Input.Held(GameAction.Brake));
    }

    /// <summary>Alt+Enter switches fullscreen like F11 and confirms nothing; Enter alone confirms and switches nothing.</summary>
    [Theory]
    [InlineData(KeyboardKey.LeftAlt, KeyboardKey.Enter, true)]
    [InlineData(KeyboardKey.RightAlt, KeyboardKey.KpEnter, true)]
    [InlineData(KeyboardKey.Null, KeyboardKey.Enter, false)]
    [InlineData(KeyboardKey.LeftAlt, KeyboardKey.A, false)]
    public void Alt_enter_is_the_windows_and_enter_alone_is_the_menus(KeyboardKey modifier, KeyboardKey key, bool toggles)
    {
        // Both rounds share one mapper and host, so AltEnter has to clear what the round before
        // left.
        foreach (bool quick in new[] { false, true }) AltEnter(modifier, key, toggles, quick);
    }

    /// <param name="quick">Alt went down and up within the frame (a script, a fast hand): it is only in the key queue.</param>
    private void AltEnter(KeyboardKey modifier, KeyboardKey key, bool toggles, bool quick)
    {
        _devices.Down.Clear();
        _devices.Tapped.Clear();
        _host.Input.EndFrame();
        // A quick Alt is put in Tapped only, so the mapper must take it from the queue as well as
        // from the held keys. Null means no modifier at all.
        if (modifier != KeyboardKey.Null) (quick ? _devices.Tapped : _devices.Down).Add(modifier);
        _devices.Tapped.Add(key);
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });

        Assert.Equal(toggles, _mapper.FullscreenToggled);
        bool enter = key is KeyboardKey.Enter or KeyboardKey.KpEnter;
        // Alt+A expects neither: no fullscreen switch, and no confirm because the key is not
        // Enter.
        Assert.Equal(enter && !toggles, _host.Input.Pressed(GameAction.MenuConfirm));
        _devices.Tapped.Clear();
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
    }

    [Fact]
    public void Driving_keys_hand_the_screen_to_the_keys_and_a_mouse_move_takes_it_back()
    {
        // The first frame makes this the known mouse position, so that the later change to (300,
        // 200) counts as a move.
        _devices.Mouse = new Vector2(100, 100);
        Frame();
        _devices.Down.Add(KeyboardKey.W);
        Frame();
        Assert.Equal(InputDevice.Keys, _host.Input.LastDevice);
        _devices.Mouse = new Vector2(300, 200);
        Frame();
        Assert.Equal(InputDevice.Pointer, _host.Input.LastDevice);
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_every_key_and_says_so()
    {
        _devices.Down.Add(KeyboardKey.W);
        Frame();
        Assert.True(_host.Input.Held(GameAction.Accelerate));
        // W stays in Down on purpose: the mapper has to let go of the action because the focus is
        // lost, not because the key came up.
        _devices.Focused = false;
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        Assert.False(_host.Input.WindowFocused);
        Assert.False(_host.Input.Held(GameAction.Accelerate));
    }

    [Fact]
    public void Arrows_move_the_focus_only_while_no_truck_is_driven_and_steering_drops_the_focus_they_gave_before()
    {
        int pauses = 0;
        var pause = AddButton("Pause", () => pauses++, new Vector2(1200, 40));
        var controls = TouchControls.Build(_canvas.Transform);
        controls.Transform.LocalScale = Vector3.Zero; // a cut-scene: the truck is not the player's yet
        Frame();

        // The key is down for one frame and up for the next, so that a following Tap is a new
        // press.
        void Tap(KeyboardKey key) { _devices.Down.Add(key); _devices.Tapped.Add(key); Frame(); _devices.Down.Remove(key); Frame(); }
        Tap(KeyboardKey.Up);
        Assert.Same(pause, _mapper.Focused);

        // Up pressed in the cut-scene and held on once the truck is handed over: driving drops the focus
        _devices.Down.Add(KeyboardKey.Up);
        _devices.Tapped.Add(KeyboardKey.Up);
        Frame();
        Assert.Same(pause, _mapper.Focused);
        // Only the scale changes, with Up still down and no new tap, so the held key alone has to
        // drop the focus.
        controls.Transform.LocalScale = Vector3.One;
        Frame();
        Assert.Null(_mapper.Focused);
        _devices.Down.Remove(KeyboardKey.Up);
        Frame();
        // With the truck in the player's hands an arrow steers and must not give any button the
        // focus.
        Tap(KeyboardKey.Left);
        Assert.Null(_mapper.Focused);

        // No button has the focus now, so Enter must go to the game as a confirm without clicking
        // Pause.
        _devices.Down.Add(KeyboardKey.Enter);
        _devices.Tapped.Add(KeyboardKey.Enter);
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        Assert.True(_host.Input.Pressed(GameAction.MenuConfirm), "Enter reaches the game's shortcut");
        Assert.Equal(0, pauses);
    }
}
