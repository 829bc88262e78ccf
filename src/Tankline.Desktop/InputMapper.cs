using System.Numerics;
using Raylib_cs;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Packages;

namespace Tankline.Desktop;

/// <summary>
/// Mouse, keyboard and the first gamepad, through the player's bindings, written into the host's input each frame: game actions and axes,
/// the pointer, presses and clicks on buttons (held while pressed, for pedals), slider drags, button
/// shortcuts, and keyboard/pad focus that walks the menu buttons.
/// A press counts however short it was (see <see cref="IInputDevices"/>), and only on a button that was already on
/// screen a moment before it: a click aimed at one screen never lands on the next one's buttons.
/// </summary>
internal sealed class InputMapper
{
    private const float StickDeadZone = 0.15f;
    /// <summary>How long a button must have been on screen before a press may land on it, seconds.</summary>
    public const double AimSeconds = 0.2;
    private readonly Action<string> _log;
    private readonly IInputDevices _devices;
    private readonly Func<double> _clock;
    private Button _pressed;
    private Slider _dragging;
    private readonly bool[] _triggerSeenAtRest = new bool[2];
    private Vector2 _lastMouse;
    private bool _mouseKnown;
    private readonly Dictionary<Button, double> _onScreenSince = new();
    private readonly HashSet<Button> _stillOnScreen = new();
    // lists and tests kept from frame to frame: reading the devices and the screen allocates nothing
    private readonly List<SceneObject> _roots = new();
    private readonly List<Button> _reachable = new(), _buttons = new(), _gone = new();
    private readonly Predicate<Key> _keyLetGo;
    private readonly Predicate<PadInput> _padLetGo;
    private bool _padNow;

    public InputMapper(Action<string> log, IInputDevices devices, Func<double> clock)
    {
        _log = log;
        _devices = devices;
        _clock = clock;
        _keyLetGo = k => !_devices.KeyDown((KeyboardKey)(int)k);
        _padLetGo = p => !PadHeld(p, _padNow);
    }

    /// <summary>True on the frame F11 or Alt+Enter was pressed (however briefly).</summary>
    public bool FullscreenToggled { get; private set; }

    public Button Hovered { get; private set; }
    public Button Focused { get; private set; }

    /// <summary>The bindings in use before the player's settings are read.</summary>
    private InputBindings _defaults;

    /// <summary>Actions an analogue input (a stick, a trigger) gives an amount to rather than a press.</summary>
    private static bool Analogue(GameAction a) => a is GameAction.Accelerate or GameAction.Brake or GameAction.SteerLeft
        or GameAction.SteerRight or GameAction.LookLeft or GameAction.LookRight;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadInput[] AllPad = Enum.GetValues<PadInput>().Where(p => p != PadInput.None).ToArray();
    /// <summary>Keys and pad inputs still held from a capture: they press nothing until they are let go.</summary>
    private readonly HashSet<Key> _swallowKeys = new();
    private readonly HashSet<PadInput> _swallowPad = new();
    private readonly HashSet<PadInput> _padBefore = new();

    /// <summary>Driving keys and pad buttons: using them hands the HUD over to the keys.</summary>
    private static readonly GameAction[] DrivingActions =
    {
        GameAction.Accelerate, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake,
        GameAction.Horn, GameAction.SwitchCamera, GameAction.LookLeft, GameAction.LookRight,
    };

    /// <summary>Reads the devices into <paramref name="host"/>'s input and runs the UI's presses and clicks.</summary>
    public void Update(GameHost host, UiSpace space, IReadOnlyList<SceneObject> canvases)
    {
        var input = host.Input;
        _devices.BeginFrame();
        input.WindowFocused = _devices.Focused;
        FullscreenToggled = false;
        if (!_devices.Focused)
        {
            input.ReleaseAll();
            Release(click: false);
            return;
        }
        // a quick Alt+Enter can go down and up within one frame: Alt tapped with Enter counts as held
        bool alt = _devices.KeyDown(KeyboardKey.LeftAlt) || _devices.KeyDown(KeyboardKey.RightAlt)
            || _devices.KeyTapped(KeyboardKey.LeftAlt) || _devices.KeyTapped(KeyboardKey.RightAlt);
        bool altEnter = alt && (_devices.KeyTapped(KeyboardKey.Enter) || _devices.KeyTapped(KeyboardKey.KpEnter));
        FullscreenToggled = _devices.KeyTapped(KeyboardKey.F11) || altEnter;
        double now = _clock();
        NoteOnScreen(host, canvases, now);

        bool pad = _devices.PadAvailable;
        var settings = UserSettings.Of(host);
        var bindings = settings?.Bindings ?? (_defaults ??= new InputBindings());
        input.SteerSensitivity = settings?.SteerSensitivity ?? 1f;
        input.SteerReturn = settings?.SteerReturn ?? 1f;
        if (input.Capturing)
        {
            Capture(input, pad);
            // the keys and pad go to the page; the pointer still works (a click elsewhere gives up)
            foreach (var a in Actions) input.Set(a, false);
            input.SteerAxis = input.ThrottleAxis = input.BrakeAxis = 0;
            input.LookAxis = Vector2.Zero;
        }
        else
        {
            input.CapturedKey = Key.None;
            input.CapturedPad = PadInput.None;
            _padNow = pad;
            _swallowKeys.RemoveWhere(_keyLetGo);
            _swallowPad.RemoveWhere(_padLetGo);
            foreach (var action in InputBindings.Rebindable)
            {
                bool held = false, tapped = false;
                // Alt+Enter is the window's: it confirms nothing in a menu
                if (!(alt && action == GameAction.MenuConfirm))
                {
                    var keys = bindings.Keys(action);
                    for (int i = 0; i < keys.Count; i++)
                    {
                        var k = keys[i];
                        if (k == Key.None || _swallowKeys.Contains(k)) continue;
                        held |= _devices.KeyDown((KeyboardKey)(int)k);
                        tapped |= _devices.KeyTapped((KeyboardKey)(int)k);
                    }
                }
                if (pad)
                {
                    var pads = bindings.Pad(action);
                    for (int i = 0; i < pads.Count; i++)
                    {
                        var p = pads[i];
                        if (p != PadInput.None && !_swallowPad.Contains(p) && !(Analogue(action) && IsAxis(p))) held |= PadHeld(p, pad);
                    }
                }
                input.Set(action, held, tapped);
            }
            input.Set(GameAction.Screenshot, _devices.KeyDown(KeyboardKey.F12), _devices.KeyTapped(KeyboardKey.F12));

            if (pad)
            {
                float sens = input.SteerSensitivity;
                input.SteerAxis = Math.Clamp((Amount(bindings, GameAction.SteerRight) - Amount(bindings, GameAction.SteerLeft)) * sens, -1, 1);
                input.ThrottleAxis = Amount(bindings, GameAction.Accelerate);
                input.BrakeAxis = Amount(bindings, GameAction.Brake);
                input.LookAxis = new Vector2(Amount(bindings, GameAction.LookRight) - Amount(bindings, GameAction.LookLeft), LookY(bindings));
            }
            else
            {
                input.SteerAxis = input.ThrottleAxis = input.BrakeAxis = 0;
                input.LookAxis = Vector2.Zero;
            }
        }
        NotePad(pad);

        var mouse = _devices.Mouse;
        var point = space.ToCanvas(mouse);
        var left = _devices.Left;
        input.Pointer = point;
        input.PointerDown = left.Pressed;
        input.PointerHeld = left.Held;
        input.PointerUp = left.Released;
        bool moved = _mouseKnown && Vector2.DistanceSquared(mouse, _lastMouse) > 4;
        if (moved) Focused = null; // the mouse takes over from keyboard focus
        _lastMouse = mouse;
        _mouseKnown = true;
        NoteDevice(input, moved || left.Pressed || left.Held || _devices.Right.Held, pad, host.Time.UnscaledTime);

        host.Scenes.AllRoots(_roots);
        var hit = UiHitTest.ButtonAt(_roots, point, out _);
        Hovered = hit is { Interactable: true } ? hit : null;
        Pointer(host, input, point, hit, canvases, now);
        // A menu scene walks its own focus (and goes back with Esc); the window only draws it.
        bool menuFocus = MenuFocus.ActiveIn(host) != null;
        bool confirmUsed = false;
        if (!menuFocus) confirmUsed = Navigate(host, input, canvases);
        else Focused = null;
        // Enter and Esc already went to a focus, so they press no shortcut as well
        Shortcuts(host, input, canvases, skipMenuKeys: menuFocus || confirmUsed);
    }

    private static float Stick(float x) =>
        MathF.Abs(x) < StickDeadZone ? 0 : Math.Clamp((x - MathF.Sign(x) * StickDeadZone) / (1 - StickDeadZone), -1, 1);

    /// <summary>The pointer in use shows the on-screen controls; driving keys or the pad hand the screen to the keys.</summary>
    /// <param name="now">The game's unscaled time, the clock the HUD reads.</param>
    private void NoteDevice(InputState input, bool pointerUsed, bool pad, double now)
    {
        if (pointerUsed)
        {
            input.LastDevice = InputDevice.Pointer;
            input.PointerUsedAt = now;
            return;
        }
        bool keys = false;
        foreach (var a in DrivingActions) keys |= input.Held(a);
        if (pad) keys |= input.SteerAxis != 0 || input.ThrottleAxis > 0 || input.BrakeAxis > 0 || input.LookAxis != Vector2.Zero;
        if (keys) input.LastDevice = InputDevice.Keys;
    }

    /// <summary>Keeps, for every button a press could reach now, since when it has been on screen.</summary>
    private void NoteOnScreen(GameHost host, IReadOnlyList<SceneObject> canvases, double now)
    {
        _stillOnScreen.Clear();
        foreach (var b in Reachable(host, canvases))
        {
            _stillOnScreen.Add(b);
            _onScreenSince.TryAdd(b, now);
        }
        if (_onScreenSince.Count == _stillOnScreen.Count) return;
        _gone.Clear();
        foreach (var b in _onScreenSince.Keys)
            if (!_stillOnScreen.Contains(b)) _gone.Add(b);
        foreach (var b in _gone) _onScreenSince.Remove(b);
    }

    /// <summary>Whether a press now can have been aimed at <paramref name="b"/>: it was on screen for a moment already.</summary>
    private bool Aimed(Button b, double now) => _onScreenSince.TryGetValue(b, out var since) && now - since >= AimSeconds;

    private static bool IsAxis(PadInput p) => p is PadInput.LeftTrigger or PadInput.RightTrigger or >= PadInput.LeftStickLeft;

    /// <summary>How far a stick is pushed the input's way, or a trigger pulled, 0..1 (0 for a plain button).</summary>
    private float PadAmount(PadInput p)
    {
        return p switch
        {
            PadInput.LeftTrigger => Trigger(GamepadAxis.LeftTrigger, 1),
            PadInput.RightTrigger => Trigger(GamepadAxis.RightTrigger, 0),
            PadInput.LeftStickLeft => Push(GamepadAxis.LeftX, -1),
            PadInput.LeftStickRight => Push(GamepadAxis.LeftX, 1),
            PadInput.LeftStickUp => Push(GamepadAxis.LeftY, -1),
            PadInput.LeftStickDown => Push(GamepadAxis.LeftY, 1),
            PadInput.RightStickLeft => Push(GamepadAxis.RightX, -1),
            PadInput.RightStickRight => Push(GamepadAxis.RightX, 1),
            PadInput.RightStickUp => Push(GamepadAxis.RightY, -1),
            PadInput.RightStickDown => Push(GamepadAxis.RightY, 1),
            _ => 0,
        };
    }

    private float Push(GamepadAxis axis, int way) => MathF.Max(0, Stick(_devices.PadAxis(axis)) * way);

    /// <summary>A pad input held as a button: pressed, or a stick pushed well over, or a trigger pulled past half way.</summary>
    private bool PadHeld(PadInput p, bool pad)
    {
        if (!pad) return false;
        if (p is >= PadInput.LeftStickLeft) return PadAmount(p) > 0.6f;
        bool down = _devices.PadDown((GamepadButton)(int)p);
        return p is PadInput.LeftTrigger or PadInput.RightTrigger ? down || PadAmount(p) > 0.5f : down;
    }

    /// <summary>The amount an analogue action gets from its pad inputs: the largest of them; a plain button gives all or nothing.</summary>
    private float Amount(InputBindings bindings, GameAction a)
    {
        float v = 0;
        var pads = bindings.Pad(a);
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (p != PadInput.None && !_swallowPad.Contains(p)) v = MathF.Max(v, IsAxis(p) ? PadAmount(p) : 0);
        }
        return v;
    }

    /// <summary>Looking up and down comes with the stick that looks round.</summary>
    private float LookY(InputBindings bindings)
    {
        var right = bindings.Pad(GameAction.LookRight);
        var left = bindings.Pad(GameAction.LookLeft);
        for (int i = 0; i < right.Count + left.Count; i++)
        {
            var p = i < right.Count ? right[i] : left[i - right.Count];
            if (p is PadInput.RightStickLeft or PadInput.RightStickRight) return Stick(_devices.PadAxis(GamepadAxis.RightY));
            if (p is PadInput.LeftStickLeft or PadInput.LeftStickRight) return Stick(_devices.PadAxis(GamepadAxis.LeftY));
        }
        return 0;
    }

    /// <summary>While a page waits for a binding: the first key tapped or pad input newly held this frame; what is held is kept back from the actions after.</summary>
    private void Capture(InputState input, bool pad)
    {
        input.CapturedKey = Key.None;
        input.CapturedPad = PadInput.None;
        foreach (var k in AllKeys)
        {
            var rk = (KeyboardKey)(int)k;
            if (_devices.KeyTapped(rk) && input.CapturedKey == Key.None) input.CapturedKey = k;
            if (_devices.KeyDown(rk) || _devices.KeyTapped(rk)) _swallowKeys.Add(k);
        }
        if (!pad) return;
        foreach (var p in AllPad)
        {
            if (!PadHeld(p, pad)) continue;
            if (!_padBefore.Contains(p) && input.CapturedPad == PadInput.None) input.CapturedPad = p;
            _swallowPad.Add(p);
        }
    }

    private void NotePad(bool pad)
    {
        _padBefore.Clear();
        if (!pad) return;
        foreach (var p in AllPad) if (PadHeld(p, pad)) _padBefore.Add(p);
    }

    private float Trigger(GamepadAxis axis, int slot)
    {
        float v = _devices.PadAxis(axis);
        // some pads report 0 until a trigger is first touched; only trust one seen resting at -1
        if (v < -0.9f) _triggerSeenAtRest[slot] = true;
        if (!_triggerSeenAtRest[slot]) return 0;
        float t = (v + 1) / 2;
        return t < 0.05f ? 0 : Math.Clamp(t, 0, 1);
    }

    private void Pointer(GameHost host, InputState input, Vector2 point, Button hit, IReadOnlyList<SceneObject> canvases, double now)
    {
        if (_pressed != null && (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled)) { _pressed.IsHeld = false; _pressed = null; }
        if (input.PointerDown)
        {
            if (hit is { Interactable: true })
            {
                // a button that only just came up cannot have been what the press was aimed at
                if (Aimed(hit, now))
                {
                    _pressed = hit;
                    hit.IsHeld = true;
                }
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
    /// <remarks>The list is the mapper's own, refilled by the next call: a caller that keeps it copies it.</remarks>
    private List<Button> Reachable(GameHost host, IReadOnlyList<SceneObject> canvases)
    {
        _reachable.Clear();
        host.Scenes.AllRoots(_roots);
        for (int c = 0; c < canvases.Count; c++)
        {
            _buttons.Clear();
            canvases[c].GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
            {
                if (!b.Interactable || !b.IsActiveAndEnabled) continue;
                var rect = b.GetComponent<UIRect>();
                if (rect == null || rect.EffectiveScale <= 0) continue;
                var (pos, size) = rect.CanvasRect();
                var centre = pos + size / 2;
                if (UiHitTest.ButtonAt(_roots, centre, out _) == b) _reachable.Add(b);
            }
        }
        return _reachable;
    }

    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    /// <summary>Tab, and the arrows or d-pad when no truck is being driven, move focus; Enter or A clicks it.</summary>
    /// <returns>Whether Enter went to the focused button.</returns>
    private bool Navigate(GameHost host, InputState input, IReadOnlyList<SceneObject> canvases)
    {
        bool tab = _devices.KeyTapped(KeyboardKey.Tab);
        bool back = tab && (_devices.KeyDown(KeyboardKey.LeftShift) || _devices.KeyDown(KeyboardKey.RightShift));
        bool arrow = input.Pressed(GameAction.MenuUp) || input.Pressed(GameAction.MenuDown) || input.Pressed(GameAction.MenuLeft) || input.Pressed(GameAction.MenuRight);
        Vector2? dir = null;
        // Driving drops a focus the arrows gave a button before the truck was handed over (during a cut-scene), so
        // the next Enter goes to its shortcut (SKIP) and not to that button.
        if (Focused != null && (arrow || DrivingActions.Any(input.Held)) && Driving(canvases)) Focused = null;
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
    internal static Vector2 Centre(Button b) => Tankline.Game.Menus.MenuFocus.Centre(b);

    internal static Button Nearest(Button from, IEnumerable<Button> candidates, Vector2 dir) =>
        Tankline.Game.Menus.MenuFocus.Nearest(from, candidates, dir);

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
