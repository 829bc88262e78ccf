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
