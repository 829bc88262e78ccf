using System.Numerics;
using Raylib_cs;

namespace Tankline.Desktop;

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
