using System.Numerics;
using Raylib_cs;

namespace Tankline.Desktop;

/// <summary>A mouse button since the last frame: whether a press and a release happened, and whether it is down now.</summary>
internal readonly record struct ButtonEdges(bool Pressed, bool Released, bool Held);

/// <summary>The keyboard, mouse and pad as the input mapper reads them once a frame (raylib, or a test's stand-in).</summary>
internal interface IInputDevices
{
    bool Focused { get; }
    /// <summary>Called first each frame: collects what happened since the last one.</summary>
    void BeginFrame();
    bool KeyDown(KeyboardKey key);
    /// <summary>The key went down since the last frame, even if it is up again already.</summary>
    bool KeyTapped(KeyboardKey key);
    bool PadAvailable { get; }
    bool PadDown(GamepadButton button);
    float PadAxis(GamepadAxis axis);
    /// <summary>Pointer position in window pixels.</summary>
    Vector2 Mouse { get; }
    ButtonEdges Left { get; }
    ButtonEdges Right { get; }
}

/// <summary>
/// raylib's devices. Key presses are taken from raylib's key queue, which keeps a press even when its release came
/// in the same frame; mouse presses also from a <see cref="ClickWatch"/>, since raylib has no such queue for them.
/// </summary>
internal sealed class RaylibDevices : IInputDevices, IDisposable
{
    private int _pad = -1;
    private readonly HashSet<KeyboardKey> _tapped = new();
    private readonly ClickWatch _watch;

    public RaylibDevices(Action<string> log) { _watch = ClickWatch.Open(log); }

    public bool Focused { get; private set; }
    public Vector2 Mouse { get; private set; }
    public ButtonEdges Left { get; private set; }
    public ButtonEdges Right { get; private set; }
    public bool PadAvailable { get; private set; }

    public void BeginFrame()
    {
        Focused = Raylib.IsWindowFocused();
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        RaylibHooks.HoldCaptureKey();
        _pad = PadChoice.Pick(_pad, static i => Raylib.IsGamepadAvailable(i), PadBusy);
        PadAvailable = _pad >= 0;
        Mouse = Raylib.GetMousePosition();
        // raw presses count only while they can have been aimed at this window
        bool ours = Focused && Raylib.IsCursorOnScreen();
        if (!ours) _watch.Discard();
        Left = Read(MouseButton.Left, 1, ours);
        Right = Read(MouseButton.Right, 3, ours);
    }

    private ButtonEdges Read(MouseButton button, int rawButton, bool ours) =>
        PressCounter.Join(_watch.Active, ours ? _watch.Take(rawButton) : default,
            Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonReleased(button), Raylib.IsMouseButtonDown(button));

    /// <summary>F12 is held down in raylib's state for good (see <see cref="RaylibHooks.HoldCaptureKey"/>): only its taps count.</summary>
    public bool KeyDown(KeyboardKey key) => key != KeyboardKey.F12 && Raylib.IsKeyDown(key);
    public bool KeyTapped(KeyboardKey key) => _tapped.Contains(key);
    public bool PadDown(GamepadButton button) => _pad >= 0 && Raylib.IsGamepadButtonDown(_pad, button);
    public float PadAxis(GamepadAxis axis) => _pad >= 0 ? Raylib.GetGamepadAxisMovement(_pad, axis) : 0;

    /// <summary>A button held or a stick pushed on pad <paramref name="pad"/> (triggers rest at −1 and are left out).</summary>
    private static bool PadBusy(int pad)
    {
        for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
            if (Raylib.IsGamepadButtonDown(pad, b)) return true;
        for (var a = GamepadAxis.LeftX; a <= GamepadAxis.RightY; a++)
            if (MathF.Abs(Raylib.GetGamepadAxisMovement(pad, a)) > 0.5f) return true;
        return false;
    }

    public void Dispose() => _watch.Dispose();
}

/// <summary>
/// Which of the connected pads the player is using: the one last touched, so a second pad (or a pad that came
/// up after a disconnected first one) drives as soon as a button on it is pressed.
/// </summary>
internal static class PadChoice
{
    public const int Slots = 4;

    public static int Pick(int current, Func<int, bool> available, Func<int, bool> busy)
    {
        bool kept = current >= 0 && available(current);
        if (kept && busy(current)) return current;
        for (int i = 0; i < Slots; i++) if (i != current && available(i) && busy(i)) return i;
        if (kept) return current;
        for (int i = 0; i < Slots; i++) if (available(i)) return i;
        return -1;
    }
}

/// <summary>
/// Joins two readings of one mouse button: raylib's state, read once a frame, and the raw events counted between
/// frames. With raw events, they alone say when presses and releases happened (so a press is never reported twice,
/// once by each reading); raylib's state says whether the button is down while nothing new happened.
/// </summary>
internal static class PressCounter
{
    public static ButtonEdges Join(bool rawActive, RawClicks raw, bool polledPressed, bool polledReleased, bool polledHeld)
    {
        if (!rawActive) return new ButtonEdges(polledPressed, polledReleased, polledHeld);
        bool events = raw.Presses + raw.Releases > 0;
        return new ButtonEdges(raw.Presses > 0, raw.Releases > 0, events ? raw.DownAfter : polledHeld);
    }
}
