using System.Numerics;
using Raylib_cs;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Game;
using Tankline.Game.Scenes;
using Tankline.Packages;

namespace Tankline.Desktop;

/// <summary>
/// Mouse, keyboard and the first gamepad, written into the host's input each frame: game actions and axes,
/// the pointer, presses and clicks on buttons (held while pressed, for pedals), slider drags, button
/// shortcuts, and keyboard/pad focus that walks the menu buttons.
/// </summary>
internal sealed class InputMapper
{
    private const int Pad = 0;
    private const float StickDeadZone = 0.15f;
    private readonly Action<string> _log;
    private Button _pressed;
    private Slider _dragging;
    private readonly bool[] _triggerSeenAtRest = new bool[2];
    private Vector2 _lastMouse;
    private readonly HashSet<KeyboardKey> _tapped = new();

    public InputMapper(Action<string> log) { _log = log; }

    public Button Hovered { get; private set; }
    public Button Focused { get; private set; }

    private static readonly (GameAction Action, KeyboardKey[] Keys, GamepadButton[] Buttons)[] Bindings =
    {
        (GameAction.Accelerate, new[] { KeyboardKey.W, KeyboardKey.Up }, Array.Empty<GamepadButton>()),
        (GameAction.Brake, new[] { KeyboardKey.S, KeyboardKey.Down, KeyboardKey.Space }, Array.Empty<GamepadButton>()),
        (GameAction.SteerLeft, new[] { KeyboardKey.A, KeyboardKey.Left }, Array.Empty<GamepadButton>()),
        (GameAction.SteerRight, new[] { KeyboardKey.D, KeyboardKey.Right }, Array.Empty<GamepadButton>()),
        (GameAction.Handbrake, new[] { KeyboardKey.Space }, Array.Empty<GamepadButton>()),
        (GameAction.Horn, new[] { KeyboardKey.H }, new[] { GamepadButton.RightFaceLeft }),
        (GameAction.SwitchCamera, new[] { KeyboardKey.C }, new[] { GamepadButton.RightFaceUp }),
        (GameAction.Pause, new[] { KeyboardKey.Escape }, new[] { GamepadButton.MiddleRight }),
        (GameAction.MenuUp, new[] { KeyboardKey.Up }, new[] { GamepadButton.LeftFaceUp }),
        (GameAction.MenuDown, new[] { KeyboardKey.Down }, new[] { GamepadButton.LeftFaceDown }),
        (GameAction.MenuLeft, new[] { KeyboardKey.Left }, new[] { GamepadButton.LeftFaceLeft }),
        (GameAction.MenuRight, new[] { KeyboardKey.Right }, new[] { GamepadButton.LeftFaceRight }),
        (GameAction.MenuConfirm, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }, new[] { GamepadButton.RightFaceDown }),
        (GameAction.MenuBack, new[] { KeyboardKey.Escape, KeyboardKey.Backspace }, new[] { GamepadButton.RightFaceRight }),
        (GameAction.RadioNext, new[] { KeyboardKey.N }, new[] { GamepadButton.RightTrigger1 }),
        (GameAction.RadioPrev, new[] { KeyboardKey.P }, new[] { GamepadButton.LeftTrigger1 }),
        (GameAction.Screenshot, new[] { KeyboardKey.F12 }, Array.Empty<GamepadButton>()),
    };

    /// <summary>Reads the devices into <paramref name="host"/>'s input and runs the UI's presses and clicks.</summary>
    public void Update(GameHost host, UiSpace space, IReadOnlyList<SceneObject> canvases)
    {
        var input = host.Input;
        if (!Raylib.IsWindowFocused())
        {
            input.ReleaseAll();
            Release(click: false);
            return;
        }

        // keys pressed and let go within one frame still count: raylib queues every press
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);

        bool pad = Raylib.IsGamepadAvailable(Pad);
        foreach (var (action, keys, buttons) in Bindings)
        {
            bool held = false;
            foreach (var k in keys) held |= Raylib.IsKeyDown(k) || _tapped.Contains(k);
            if (pad) foreach (var b in buttons) held |= Raylib.IsGamepadButtonDown(Pad, b);
            if (pad) held |= StickHeld(action);
            input.Set(action, held);
        }

        if (pad)
        {
            float x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
            input.SteerAxis = MathF.Abs(x) < StickDeadZone ? 0 : Math.Clamp((x - MathF.Sign(x) * StickDeadZone) / (1 - StickDeadZone), -1, 1);
            input.ThrottleAxis = Trigger(GamepadAxis.RightTrigger, 0);
            input.BrakeAxis = Trigger(GamepadAxis.LeftTrigger, 1);
        }
        else input.SteerAxis = input.ThrottleAxis = input.BrakeAxis = 0;

        var mouse = Raylib.GetMousePosition();
        var point = space.ToCanvas(mouse);
        input.Pointer = point;
        input.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (Vector2.DistanceSquared(mouse, _lastMouse) > 4) Focused = null; // the mouse takes over from keyboard focus
        _lastMouse = mouse;

        var roots = host.Scenes.AllRoots();
        var hit = UiHitTest.ButtonAt(roots, point, out _);
        Hovered = hit is { Interactable: true } ? hit : null;
        Pointer(host, input, point, hit, canvases);
        // A menu scene walks its own focus (and goes back with Esc); the window only draws it.
        bool menuFocus = MenuFocus.Active != null;
        bool confirmUsed = false;
        if (!menuFocus) confirmUsed = Navigate(host, input, canvases);
        else Focused = null;
        // Enter and Esc already went to a focus, so they press no shortcut as well
        Shortcuts(host, input, canvases, skipMenuKeys: menuFocus || confirmUsed);
    }

    /// <summary>The left stick pushed well over also moves menu focus.</summary>
    private static bool StickHeld(GameAction action)
    {
        const float push = 0.6f;
        return action switch
        {
            GameAction.MenuLeft => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) < -push,
            GameAction.MenuRight => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) > push,
            GameAction.MenuUp => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY) < -push,
            GameAction.MenuDown => Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY) > push,
            _ => false,
        };
    }

    private float Trigger(GamepadAxis axis, int slot)
    {
        float v = Raylib.GetGamepadAxisMovement(Pad, axis);
        // some pads report 0 until a trigger is first touched; only trust one seen resting at -1
        if (v < -0.9f) _triggerSeenAtRest[slot] = true;
        if (!_triggerSeenAtRest[slot]) return 0;
        float t = (v + 1) / 2;
        return t < 0.05f ? 0 : Math.Clamp(t, 0, 1);
    }

    private void Pointer(GameHost host, InputState input, Vector2 point, Button hit, IReadOnlyList<SceneObject> canvases)
    {
        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled)) { _pressed.IsHeld = false; _pressed = null; }
        if (input.PointerDown)
        {
            if (hit is { Interactable: true })
            {
                _pressed = hit;
                hit.IsHeld = true;
            }
            else _dragging = SliderAt(canvases, point);
        }
        if (_pressed != null && input.PointerHeld) _pressed.IsHeld = hit == _pressed;
        if (_dragging != null)
        {
            if (!input.PointerHeld || _dragging.IsDestroyed || !_dragging.IsActiveAndEnabled) _dragging = null;
            else if (_dragging.GetComponent<UIRect>() is { } rect)
            {
                var (pos, size) = rect.CanvasRect();
                float n = size.X > 0 ? Math.Clamp((point.X - pos.X) / size.X, 0, 1) : 0;
                _dragging.Value = _dragging.MinValue + n * (_dragging.MaxValue - _dragging.MinValue);
            }
        }
        if (input.PointerUp || (!input.PointerHeld && _pressed != null)) Release(click: hit == _pressed);
    }

    private void Release(bool click)
    {
        var b = _pressed;
        _pressed = null;
        _dragging = null;
        if (b == null) return;
        b.IsHeld = false;
        if (click) SafeClick(b);
    }

    /// <summary>Presses a button as a click does; a broken handler is logged and the game goes on.</summary>
    private void SafeClick(Button b)
    {
        try { b.Click(); }
        catch (ContentException) { throw; }
        catch (Exception e) { _log($"error in button '{b.Name}': {e.GetType().Name}: {e.Message}"); }
    }

    private static Slider SliderAt(IReadOnlyList<SceneObject> canvases, Vector2 point)
    {
        Slider found = null;
        foreach (var root in canvases)
            foreach (var s in root.GetComponentsInChildren<Slider>())
                if (s.Interactable && s.IsActiveAndEnabled && s.GetComponent<UIRect>() is { } r && r.EffectiveScale > 0 && r.Contains(point)) found = s;
        return found;
    }

    /// <summary>A key or pad press clicks the button that names it as its shortcut (the topmost one that can be reached).</summary>
    private void Shortcuts(GameHost host, InputState input, IReadOnlyList<SceneObject> canvases, bool skipMenuKeys)
    {
        foreach (var a in Actions)
        {
            if (!input.Pressed(a)) continue;
            if (skipMenuKeys && a is GameAction.MenuConfirm or GameAction.MenuBack) continue;
            Button target = null;
            foreach (var b in Reachable(host, canvases))
                if (b.Shortcut == a) target = b;
            if (target != null) SafeClick(target);
        }
    }

    /// <summary>
    /// Buttons a click could reach now: visible, interactable, and not covered by anything that catches touches,
    /// in drawing order (later ones lie on top).
    /// </summary>
    private static List<Button> Reachable(GameHost host, IReadOnlyList<SceneObject> canvases)
    {
        var list = new List<Button>();
        var roots = host.Scenes.AllRoots();
        foreach (var root in canvases)
            foreach (var b in root.GetComponentsInChildren<Button>())
            {
                if (!b.Interactable || !b.IsActiveAndEnabled) continue;
                var rect = b.GetComponent<UIRect>();
                if (rect == null || rect.EffectiveScale <= 0) continue;
                var (pos, size) = rect.CanvasRect();
                var centre = pos + size / 2;
                if (UiHitTest.ButtonAt(roots, centre, out _) == b) list.Add(b);
            }
        return list;
    }

    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    /// <summary>Tab, and the arrows or d-pad when no truck is being driven, move focus; Enter or A clicks it.</summary>
    /// <returns>Whether Enter went to the focused button.</returns>
    private bool Navigate(GameHost host, InputState input, IReadOnlyList<SceneObject> canvases)
    {
        bool tab = Raylib.IsKeyPressed(KeyboardKey.Tab) || _tapped.Contains(KeyboardKey.Tab);
        bool back = tab && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        bool arrow = input.Pressed(GameAction.MenuUp) || input.Pressed(GameAction.MenuDown) || input.Pressed(GameAction.MenuLeft) || input.Pressed(GameAction.MenuRight);
        Vector2? dir = null;
        if (arrow && !Driving(canvases))
        {
            if (input.Pressed(GameAction.MenuUp)) dir = new Vector2(0, -1);
            else if (input.Pressed(GameAction.MenuDown)) dir = new Vector2(0, 1);
            else if (input.Pressed(GameAction.MenuLeft)) dir = new Vector2(-1, 0);
            else if (input.Pressed(GameAction.MenuRight)) dir = new Vector2(1, 0);
        }
        bool confirm = input.Pressed(GameAction.MenuConfirm);
        if (!tab && dir == null && !confirm && Focused == null) return false;

        var candidates = Reachable(host, canvases).Where(b => b.Focusable && b.GetComponentInParent<TouchControls>() == null).ToList();
        if (Focused != null && !candidates.Contains(Focused)) Focused = null;
        if (candidates.Count == 0) return false;

        if (confirm && Focused != null)
        {
            SafeClick(Focused);
            return true;
        }
        if (tab)
        {
            var ordered = candidates.OrderBy(b => Centre(b).Y).ThenBy(b => Centre(b).X).ToList();
            int i = Focused == null ? (back ? 0 : -1) : ordered.IndexOf(Focused);
            Focused = ordered[((i + (back ? -1 : 1)) % ordered.Count + ordered.Count) % ordered.Count];
        }
        else if (dir is { } d) Focused = Focused == null ? candidates.OrderBy(b => Centre(b).Y).ThenBy(b => Centre(b).X).First() : Nearest(Focused, candidates, d) ?? Focused;
        return false;
    }

    // One spatial rule for the window's focus walk and the menus' own navigator.
    internal static Vector2 Centre(Button b) => Tankline.Game.Scenes.MenuFocus.Centre(b);

    internal static Button Nearest(Button from, IEnumerable<Button> candidates, Vector2 dir) =>
        Tankline.Game.Scenes.MenuFocus.Nearest(from, candidates, dir);

    private static bool Driving(IReadOnlyList<SceneObject> canvases)
    {
        foreach (var root in canvases)
            foreach (var tc in root.GetComponentsInChildren<TouchControls>())
            {
                var rect = tc.GetComponent<UIRect>();
                if (tc.IsActiveAndEnabled && (rect == null || rect.EffectiveScale > 0)) return true;
            }
        return false;
    }
}
