using System.Numerics;

namespace Tankline.Engine.Input;

/// <summary>What the player last drove or pointed with: the HUD shows the on-screen controls for a pointer only.</summary>
public enum InputDevice { Pointer, Keys }

/// <summary>The input of the current frame, written by the window (or a test, or the autopilot) before each frame.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<GameAction>().Length];
    private readonly bool[] _pressed = new bool[_heldLength];
    private static readonly int _heldLength = Enum.GetValues<GameAction>().Length;

    /// <summary>Analogue steering from a stick, -1 (left) to 1 (right); added to the keys.</summary>
    public float SteerAxis { get; set; }
    /// <summary>Analogue throttle 0..1 and brake 0..1 from triggers.</summary>
    public float ThrottleAxis { get; set; }
    public float BrakeAxis { get; set; }
    /// <summary>The look stick, -1..1 each way (x: right, y: down).</summary>
    public Vector2 LookAxis { get; set; }

    /// <summary>How fast the wheel turns towards a lock, and springs back, as shares of the truck's own rates (the player's settings).</summary>
    public float SteerSensitivity { get; set; } = 1f;
    public float SteerReturn { get; set; } = 1f;

    /// <summary>
    /// Set by a page waiting for a new binding: the window then gives no actions and puts the next key or pad input
    /// pressed in <see cref="CapturedKey"/> / <see cref="CapturedPad"/> instead (None when there was none this frame).
    /// </summary>
    public bool Capturing { get; set; }
    public Key CapturedKey { get; set; }
    public PadInput CapturedPad { get; set; }

    /// <summary>Pointer position in canvas units (1280×720 reference), and whether it went down / is held / went up this frame.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerUp { get; set; }

    /// <summary>Whether the game's window has the keyboard focus (always, without a window).</summary>
    public bool WindowFocused { get; set; } = true;
    /// <summary>The device the player used last, and the unscaled game time when the pointer was last used.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;
    public double PointerUsedAt { get; set; }

    public bool Held(GameAction a) => _held[(int)a];
    /// <summary>True in the frame the action went down.</summary>
    public bool Pressed(GameAction a) => _pressed[(int)a];

    public void Set(GameAction a, bool held) => Set(a, held, false);

    /// <summary>
    /// Sets the action's state; <paramref name="tapped"/> says a press began since the last frame even if the key is
    /// already up again or was down before (a tap shorter than a frame still presses once).
    /// </summary>
    public void Set(GameAction a, bool held, bool tapped)
    {
        int i = (int)a;
        _pressed[i] = (held && !_held[i]) || tapped;
        _held[i] = held || tapped;
    }

    /// <summary>Clears the one-frame edges (call after a frame when the same state carries on).</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        PointerDown = false;
        PointerUp = false;
    }

    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_pressed);
        SteerAxis = ThrottleAxis = BrakeAxis = 0;
        LookAxis = Vector2.Zero;
        PointerDown = PointerHeld = PointerUp = false;
    }
}
