/*
 * Sets key and pad state on a fake device, runs a frame and reads what the host's input then
 * reports as actions, axes and captured presses. The constructor gives the host its own settings,
 * and bindings and sensitivity come from there, so a change made in a test shows from the next
 * frame on. The fake keeps its state between frames, so a test must add and clear presses by hand.
 */
using Raylib_cs;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Services;

namespace Tankline.Desktop.Tests;

/// <summary>The player's bindings as the window reads them: keys and pad inputs by the window library's own codes.</summary>
public sealed class BindingMapperTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly FakeKeysAndPad _devices = new();
    private readonly InputMapper _mapper;
    private readonly SceneObject _canvas;

    public BindingMapperTests()
    {
        UserSettings.Use(_host, UserSettings.Load(null, null, null));
        _mapper = new InputMapper(_ => { }, _devices, () => _host.Time.UnscaledTime);
        _canvas = new SceneObject(_host, "Canvas");
        _canvas.AddComponent(new Canvas());
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The mapper reads the devices before the host's frame runs, so this frame already has the new
    /// input. A change to the devices shows in the host's input only after a call to this.
    /// </summary>
    private void Frame()
    {
        _mapper.Update(_host, UiSpace.For(1280, 720), new[] { _canvas });
        _host.Frame(1 / 60f);
    }

    [Fact]
    public void Every_bindable_key_and_pad_button_carries_the_window_librarys_own_code()
    {
        // the same name under the same number: the window casts one to the other
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.Equal(k.ToString(), ((KeyboardKey)(int)k).ToString());
        // The range leaves out None and the values from LeftStickLeft up, which are not compared
        // with a button code. The two enums name the buttons differently, hence the table; an
        // input missing from it yields "?", which is no button's name, and so fails.
        foreach (var p in Enum.GetValues<PadInput>().Where(p => p is > PadInput.None and < PadInput.LeftStickLeft))
            Assert.Equal(((GamepadButton)(int)p).ToString(), p switch
            {
                PadInput.DpadUp => "LeftFaceUp", PadInput.DpadRight => "LeftFaceRight", PadInput.DpadDown => "LeftFaceDown", PadInput.DpadLeft => "LeftFaceLeft",
                PadInput.FaceUp => "RightFaceUp", PadInput.FaceRight => "RightFaceRight", PadInput.FaceDown => "RightFaceDown", PadInput.FaceLeft => "RightFaceLeft",
                PadInput.LeftBumper => "LeftTrigger1", PadInput.LeftTrigger => "LeftTrigger2", PadInput.RightBumper => "RightTrigger1", PadInput.RightTrigger => "RightTrigger2",
                PadInput.Back => "MiddleLeft", PadInput.Guide => "Middle", PadInput.Start => "MiddleRight",
                PadInput.LeftStickPress => "LeftThumb", PadInput.RightStickPress => "RightThumb", _ => "?",
            });
    }

    [Fact]
    public void A_new_binding_works_at_once_and_the_old_key_stops()
    {
        var b = UserSettings.Of(_host).Bindings;
        // The slot's false stands for the keyboard, as true stands for the pad where the brake is
        // bound.
        Assert.True(b.BindKey(new BindingSlot(GameAction.Horn, false, 0), Key.G, out _));
        _devices.Down.Add(KeyboardKey.H);
        Frame();
        Assert.False(_host.Input.Held(GameAction.Horn));
        _devices.Down.Clear();
        _devices.Down.Add(KeyboardKey.G);
        Frame();
        Assert.True(_host.Input.Held(GameAction.Horn));
    }

    [Fact]
    public void The_pad_drives_through_its_bindings_with_the_steering_sensitivity()
    {
        _devices.PadAvailable = true;
        Frame(); // the triggers seen at rest
        // With a dead zone of 0.15 this is (0.575 - 0.15) / (1 - 0.15) = 0.5.
        _devices.Axes[GamepadAxis.LeftX] = 0.575f; // half way past the dead zone
        // The trigger's axis runs from -1 at rest to 1, so 0 gives (0 + 1) / 2 = 0.5.
        _devices.Axes[GamepadAxis.RightTrigger] = 0f; // pulled half way
        Frame();
        Assert.Equal(0.5f, _host.Input.SteerAxis, 2);
        Assert.Equal(0.5f, _host.Input.ThrottleAxis, 2);
        Assert.False(_host.Input.Held(GameAction.SteerRight)); // the stick steers by its amount, not as a full-lock key
        // The factor multiplies what is left after the dead zone: 0.5 * 1.5 = 0.75.
        UserSettings.Of(_host).SteerSensitivity = 1.5f;
        Frame();
        Assert.Equal(0.75f, _host.Input.SteerAxis, 2);
        Assert.Equal(1.5f, _host.Input.SteerSensitivity);

        // the pedals swapped over: the right trigger now brakes
        var b = UserSettings.Of(_host).Bindings;
        // Binding the trigger to the brake takes it from Accelerate, and c reports the slot that
        // lost it. The axis stays half pulled, so its 0.5 moves from throttle to brake.
        Assert.True(b.BindPad(new BindingSlot(GameAction.Brake, true, 0), PadInput.RightTrigger, out var c));
        Assert.Equal(GameAction.Accelerate, c!.Value.Slot.Action);
        Frame();
        Assert.Equal(0.5f, _host.Input.BrakeAxis, 2);
        Assert.Equal(0f, _host.Input.ThrottleAxis, 2);
    }

    [Fact]
    public void While_a_page_waits_for_a_binding_the_press_goes_to_it_and_presses_nothing_until_let_go()
    {
        _host.Input.Capturing = true;
        _devices.Down.Add(KeyboardKey.Enter);
        _devices.Tapped.Add(KeyboardKey.Enter);
        Frame();
        Assert.Equal(Key.Enter, _host.Input.CapturedKey);
        Assert.False(_host.Input.Held(GameAction.MenuConfirm));
        _host.Input.Capturing = false;
        // Enter stays in Down; only the tap ends. A key held over from a capture confirms nothing
        // until a frame has seen it released, which is why a frame with no keys comes before the
        // next press.
        _devices.Tapped.Clear();
        Frame();
        Assert.False(_host.Input.Held(GameAction.MenuConfirm)); // still held from the capture
        _devices.Down.Clear();
        Frame();
        _devices.Down.Add(KeyboardKey.Enter);
        _devices.Tapped.Add(KeyboardKey.Enter);
        Frame();
        Assert.True(_host.Input.Pressed(GameAction.MenuConfirm));

        _devices.Down.Clear(); _devices.Tapped.Clear();
        _devices.PadAvailable = true;
        _host.Input.Capturing = true;
        Frame();
        Assert.Equal(PadInput.None, _host.Input.CapturedPad);
        _devices.Buttons.Add(GamepadButton.RightFaceLeft);
        Frame();
        Assert.Equal(PadInput.FaceLeft, _host.Input.CapturedPad);
    }
}
