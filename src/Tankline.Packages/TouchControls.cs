using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Engine.Rendering;

namespace Tankline.Packages;

/// <summary>
/// The driver's controls: on-screen steer arrows, pedals, horn and camera buttons, combined with the keyboard and a
/// gamepad. Steering and throttle ease in and out like a real wheel and pedal. While the controls are hidden (scaled
/// to 0) the keys and pad do not drive either, but a brake held by code (<c>Brake.IsHeld</c>) always brakes.
/// On a desktop the buttons fade out after a few seconds of driving by keys or pad and come back as soon as the
/// pointer is used; faded, they still drive (only the picture goes).
/// </summary>
public class TouchControls : Component
{
    public Button? SteerLeft, SteerRight, Accelerate, Brake, Horn, CameraSwitch;

    /// <summary>Rate at which steering moves towards full lock, and back to centre, per second.</summary>
    public float SteerRate = 2.6f, SteerReturnRate = 4.5f;
    public float ThrottleRate = 3f, ThrottleReleaseRate = 6f;
    public float BrakeRate = 8f;
    /// <summary>Seconds of key or pad driving before the buttons fade, and how fast they fade (opacity per second).</summary>
    public float HideAfterSeconds = 3f, FadeRate = 3f;

    private float _opacity = 1f, _shownOpacity = 1f;
    private double _keysSince = double.NaN;
    private Dictionary<Component, float> _baseAlpha = new();

    private float _steer, _throttle, _brake, _handbrake;
    private bool _driverBrake;
    private Button? _boundHorn, _boundCamera;

    public float Steer => _steer;
    public float Throttle => _throttle;
    /// <summary>Brake 0..1 from every source; a brake button held by code counts in full at once.</summary>
    public float BrakeAmount => MathF.Max(_brake, Brake != null && Brake.IsHeld ? 1f : 0f);
    public float HandbrakeAmount => _handbrake;
    /// <summary>True while a person holds the brake (keys, pad, or the pointer on the pedal), not code alone.</summary>
    public bool DriverHoldsBrake => _driverBrake;
    /// <summary>False while the controls are hidden (scaled to 0).</summary>
    public bool Visible => IsActiveAndEnabled && IsShown(Transform);
    /// <summary>How much of the buttons is drawn, 0..1: less while the player drives by keys or pad.</summary>
    public float Opacity => _opacity;

    public event Action? HornPressed;
    public event Action? CameraPressed;

    public override void Start() => BindButtons();

    public override void Update()
    {
        BindButtons();
        var input = Host.Input;
        float dt = Host.Time.UnscaledDeltaTime;
        bool shown = IsShown(Transform);

        float steerTarget = 0, throttleTarget = 0, brakeTarget = 0;
        bool driverBrake = false;
        _handbrake = 0;
        if (shown)
        {
            float keys = 0;
            if (Holds(SteerLeft) || input.Held(GameAction.SteerLeft)) keys -= 1;
            if (Holds(SteerRight) || input.Held(GameAction.SteerRight)) keys += 1;
            steerTarget = Math.Clamp(keys + input.SteerAxis, -1f, 1f);
            throttleTarget = MathF.Max(Holds(Accelerate) || input.Held(GameAction.Accelerate) ? 1f : 0f, MathUtil.Clamp01(input.ThrottleAxis));
            float deviceBrake = MathF.Max(input.Held(GameAction.Brake) ? 1f : 0f, MathUtil.Clamp01(input.BrakeAxis));
            bool pointerBrake = PointerOn(Brake);
            brakeTarget = MathF.Max(deviceBrake, pointerBrake ? 1f : 0f);
            driverBrake = deviceBrake > 0.05f || pointerBrake;
            if (input.Held(GameAction.Handbrake)) _handbrake = 1f;

            if (input.Pressed(GameAction.Horn) && Horn?.Shortcut != GameAction.Horn) HornPressed?.Invoke();
            if (input.Pressed(GameAction.SwitchCamera) && CameraSwitch?.Shortcut != GameAction.SwitchCamera) CameraPressed?.Invoke();
        }

        // A wheel turns at a finite rate and springs back faster; an analogue stick may move it further at once.
        // (from the centre the wheel is turning out, not coming back)
        bool returning = MathF.Abs(steerTarget) < MathF.Abs(_steer) || (_steer != 0 && MathF.Sign(steerTarget) != MathF.Sign(_steer));
        _steer = MathUtil.MoveTowards(_steer, steerTarget, (returning ? SteerReturnRate * input.SteerReturn : SteerRate * input.SteerSensitivity) * dt);
        _throttle = MathUtil.MoveTowards(_throttle, throttleTarget, (throttleTarget > _throttle ? ThrottleRate : ThrottleReleaseRate) * dt);
        _brake = MathUtil.MoveTowards(_brake, brakeTarget, BrakeRate * dt);
        _driverBrake = driverBrake;
        Fade(input, dt);
    }

    private void Fade(InputState input, float dt)
    {
        double now = Host.Time.UnscaledTime;
        if (input.LastDevice == InputDevice.Keys) { if (double.IsNaN(_keysSince)) _keysSince = now; }
        else _keysSince = double.NaN;
        bool hide = !double.IsNaN(_keysSince) && now - _keysSince >= HideAfterSeconds;
        // back at once for the pointer, gone gradually for the keys
        _opacity = hide ? MathUtil.MoveTowards(_opacity, 0f, FadeRate * dt) : 1f;
        if (_opacity != _shownOpacity) ApplyOpacity();
    }

    private void ApplyOpacity()
    {
        _shownOpacity = _opacity;
        foreach (var img in GetComponentsInChildren<Image>(true))
        {
            if (!_baseAlpha.TryGetValue(img, out var a)) _baseAlpha[img] = a = img.Colour.A;
            img.Colour = img.Colour.WithAlpha(a * _opacity);
        }
        foreach (var txt in GetComponentsInChildren<Text>(true))
        {
            if (!_baseAlpha.TryGetValue(txt, out var a)) _baseAlpha[txt] = a = txt.Colour.A;
            txt.Colour = txt.Colour.WithAlpha(a * _opacity);
        }
    }

    public override void OnDisable()
    {
        _steer = _throttle = _brake = _handbrake = 0;
        _driverBrake = false;
    }

    private void BindButtons()
    {
        if (Horn != null && Horn != _boundHorn) { _boundHorn = Horn; Horn.AddListener(OnHornClicked); }
        if (CameraSwitch != null && CameraSwitch != _boundCamera) { _boundCamera = CameraSwitch; CameraSwitch.AddListener(OnCameraClicked); }
    }

    private void OnHornClicked() { if (IsActiveAndEnabled) HornPressed?.Invoke(); }
    private void OnCameraClicked() { if (IsActiveAndEnabled) CameraPressed?.Invoke(); }

    /// <summary>Held by the window (pointer or shortcut) or by code, or under a held pointer right now.</summary>
    private bool Holds(Button? b) => b != null && (b.IsHeld || PointerOn(b));

    private bool PointerOn(Button? b)
    {
        if (b == null || !Host.Input.PointerHeld || !b.IsActiveAndEnabled || !b.Interactable) return false;
        var rect = b.GetComponent<UIRect>();
        return rect != null && rect.EffectiveScale > 0 && rect.Contains(Host.Input.Pointer);
    }

    private static bool IsShown(Transform? t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var s = p.LocalScale;
            if (s.X == 0 || s.Y == 0) return false;
        }
        return true;
    }

    protected override void OnCloned()
    {
        HornPressed = null; CameraPressed = null;
        _boundHorn = _boundCamera = null;
        _baseAlpha = new();
    }

    // ---- a ready-made set of controls ------------------------------------------------------------

    private static readonly Colour Glass = new(0.07f, 0.09f, 0.12f, 0.62f);
    private static readonly Colour Amber = new(1f, 0.72f, 0.16f);
    // deep enough that the white captions on the pedals read (4.5:1 at least)
    private static readonly Colour Go = new(0.12f, 0.48f, 0.19f, 0.9f);
    private static readonly Colour Stop = new(0.72f, 0.16f, 0.13f, 0.9f);
    private static readonly Colour Ink = new(0.97f, 0.97f, 0.95f);

    /// <summary>
    /// Builds a full set under <paramref name="hudRoot"/>: steer arrows at the bottom left, brake and accelerator
    /// pedals at the bottom right, horn and camera buttons above the pedals. Returns the controls component.
    /// </summary>
    public static TouchControls Build(Transform hudRoot)
    {
        var root = new SceneObject("TouchControls", hudRoot);
        root.AddComponent(new UIRect { Stretch = true });
        var c = new TouchControls
        {
            SteerLeft = MakeButton(root.Transform, "SteerLeft", new Vector2(0, 1), new Vector2(105, -110), new Vector2(130, 130), Glass, SpriteShape.Circle, SpriteShape.ArrowLeft, Ink, null),
            SteerRight = MakeButton(root.Transform, "SteerRight", new Vector2(0, 1), new Vector2(255, -110), new Vector2(130, 130), Glass, SpriteShape.Circle, SpriteShape.ArrowRight, Ink, null),
            Brake = MakeButton(root.Transform, "Brake", new Vector2(1, 1), new Vector2(-255, -100), new Vector2(110, 140), Stop, SpriteShape.Round, SpriteShape.Pedal, Ink, "BRAKE"),
            Accelerate = MakeButton(root.Transform, "Accelerate", new Vector2(1, 1), new Vector2(-110, -115), new Vector2(110, 170), Go, SpriteShape.Round, SpriteShape.Pedal, Ink, "GAS"),
            Horn = MakeButton(root.Transform, "Horn", new Vector2(1, 1), new Vector2(-255, -250), new Vector2(90, 90), Glass, SpriteShape.Circle, SpriteShape.Horn, Amber, null),
            CameraSwitch = MakeButton(root.Transform, "CameraSwitch", new Vector2(1, 1), new Vector2(-110, -285), new Vector2(90, 90), Glass, SpriteShape.Circle, SpriteShape.Camera, Amber, null),
        };
        root.AddComponent(c);
        return c;
    }

    /// <summary>A button: a tinted plate that takes the touches, a picture on it, and an optional caption under the picture.</summary>
    private static Button MakeButton(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Colour plate, SpriteShape plateShape, SpriteShape icon, Colour iconColour, string? caption)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        o.AddComponent(new UIRect { Anchor = anchor, Size = size });
        o.AddComponent(new Image { Colour = plate, Sprite = new Sprite(name + "-plate", plateShape), CornerRadius = MathF.Min(size.X, size.Y) * 0.3f });
        var b = o.AddComponent(new Button { Focusable = false });

        float iconSize = MathF.Min(size.X, size.Y) * 0.55f;
        var pic = new SceneObject(name + "Icon", o.Transform);
        pic.Transform.LocalPosition = new Vector3(0, caption == null ? 0 : -size.Y * 0.1f, 0);
        pic.AddComponent(new UIRect { Size = new Vector2(iconSize, iconSize) });
        pic.AddComponent(new Image { Colour = iconColour, Sprite = new Sprite(name + "-icon", icon), RaycastTarget = false });

        if (caption != null)
        {
            var t = new SceneObject(name + "Caption", o.Transform);
            t.Transform.LocalPosition = new Vector3(0, size.Y * 0.32f, 0);
            t.AddComponent(new UIRect { Size = new Vector2(size.X, 26) });
            t.AddComponent(new Text { Value = caption, FontSize = 18, Bold = true, Colour = Ink });
        }
        return b;
    }
}
