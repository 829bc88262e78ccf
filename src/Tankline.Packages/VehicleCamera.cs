using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Engine.Rendering;

namespace Tankline.Packages;

/// <summary>
/// The chase camera: it hangs behind and above its target on a spring, swings round after the heading of the whole
/// rig (truck and trailer), looks a little ahead of it, and shakes when the target crashes. It never shows the inside
/// of the world: walls and buildings between it and the truck pull it in at once (it eases back out once they are
/// gone), a deck or roof overhead brings it down under it, and the ground holds it up.
/// The hood view sits at the driver's eye looking ahead, with the truck's own parts that would block it hidden.
/// Toggled by the target's camera button or the camera key. The player can look round (look keys, the right stick, or
/// a drag on the open view through <see cref="Drag"/>); let go and the view eases back.
/// </summary>
public class VehicleCamera : Component
{
    /// <summary>The active player camera of <paramref name="host"/>: the one woken or enabled last that still exists.</summary>
    public static VehicleCamera? ActiveIn(GameHost? host)
    {
        var cam = host == null ? null : VehicleRegistry.Of(host).Camera;
        return cam != null && !cam.IsDestroyed ? cam : null;
    }

    public Transform? Target;
    public float Distance = 12f;
    public float Height = 4.5f;
    public Transform? HoodPoint;
    public Camera? Camera;
    /// <summary>Hood-view seat relative to the target when it has no hood point.</summary>
    public Vector3 HoodOffset = new(0, 2.5f, 2.2f);
    /// <summary>Seconds for the camera to settle on its spot, and for it to swing round after the heading.</summary>
    public float PositionLag = 0.18f, HeadingLag = 0.45f;
    public float LookAhead = 5f, LookHeight = 1.6f;
    /// <summary>Lowest the camera may go above the ground beneath it.</summary>
    public float GroundClearance = 0.6f;
    /// <summary>Draw back further while the target pulls a trailer.</summary>
    public bool FrameTrailer = true;
    /// <summary>The gap the camera keeps in front of a wall, and the closest walls may push it to the truck.</summary>
    public float WallMargin = 0.35f, MinDistance = 1.5f;
    /// <summary>How far round the line of sight the wall probes reach: wider than the near plane, so no corner of the
    /// picture dips into a wall.</summary>
    public float ProbeRadius = 0.45f;
    /// <summary>Seconds to ease back out to full distance once nothing is in the way (pulling in is at once).</summary>
    public float EaseOutTime = 0.5f;
    /// <summary>How far round the look keys and stick turn the view (radians either way), how fast, and the seconds
    /// it takes to ease back once they are let go.</summary>
    public float MaxLook = 1.9f, LookRate = 3.2f, LookReturnTime = 0.4f;
    /// <summary>Degrees the view turns per canvas unit of a drag.</summary>
    public float DragDegrees = 0.3f;
    /// <summary>How far the camera swings towards the trailer's heading (0: the truck's, 1: the trailer's), driving on
    /// and reversing; between the two both ends of the rig stay in the picture in a tight turn.</summary>
    public float TrailerYawBlend = 0.45f, ReverseTrailerYawBlend = 0.7f;

    public event Action? EnteredHoodView;
    public event Action? LeftHoodView;

    private bool _hood;
    private float _trailerExtra;
    private bool _placed;
    private Vector3 _velocity;
    private float _yaw;
    private Vector3 _lastTarget;
    private TouchControls? _boundControls;
    private Collider? _targetCollider;
    private Transform? _targetForCollider;
    private Transform? _poseBodyOf;
    private RigidBody? _poseBody;
    private Vector3 _free;
    private float _boom = float.NaN;
    private float _look, _dragDelta;
    private bool _dragged;
    private float _reverse;
    private List<MeshRenderer> _hidden = new();
    private Transform? _hiddenFor;

    /// <summary>How far the player has turned the view from straight ahead (radians; positive to the right, where the
    /// picture shows -X: the heading's yaw grows the other way).</summary>
    public float LookAngle => _look;

    /// <summary>The view is being dragged round this frame by <paramref name="canvasDx"/> canvas units.</summary>
    public void Drag(float canvasDx)
    {
        _dragDelta += canvasDx;
        _dragged = true;
    }

    /// <summary>Whether the camera is in the hood view; setting it raises the matching event.</summary>
    public bool HoodView
    {
        get => _hood;
        set
        {
            if (_hood == value) return;
            _hood = value;
            _placed = false;
            if (!value) ShowHidden();
            if (value) EnteredHoodView?.Invoke(); else LeftHoodView?.Invoke();
        }
    }

    public void ToggleView() => HoodView = !HoodView;

    public override void Awake()
    {
        Camera ??= GetComponent<Camera>();
        VehicleRegistry.Of(Host).Camera = this;
    }

    public override void OnEnable()
    {
        VehicleRegistry.Of(Host).Camera = this;
        _placed = false;
    }

    public override void OnDisable() => ShowHidden();

    public override void OnDestroy()
    {
        var registry = VehicleRegistry.Of(Host);
        if (registry.Camera == this) registry.Camera = null;
        BindControls(null);
        ShowHidden();
    }

    public override void Update()
    {
        var controls = Target?.Object.GetComponent<VehicleController>()?.Controls;
        BindControls(controls);
        if (controls == null && Host.Input.Pressed(GameAction.SwitchCamera)) ToggleView();
    }

    private void BindControls(TouchControls? controls)
    {
        if (controls == _boundControls) return;
        if (_boundControls != null) _boundControls.CameraPressed -= ToggleView;
        _boundControls = controls;
        if (controls != null) controls.CameraPressed += ToggleView;
    }

    public override void LateUpdate()
    {
        if (Target == null || Target.Object.IsDestroyed) { ShowHidden(); return; }
        float dt = Host.Time.DeltaTime;
        var t = Target;
        var (targetPos, targetRot) = Pose(t);
        if (!_placed || Vector3.DistanceSquared(targetPos, _lastTarget) > 30f * 30f) Snap();
        _lastTarget = targetPos;
        UpdateLook(dt);

        if (_hood)
        {
            if (_hiddenFor != t) HideBlockers();
            var (seat, rot) = HoodPose(t, targetPos, targetRot);
            _look = Math.Clamp(_look, -MaxLook, MaxLook);
            rot *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_look);
            Transform.SetPositionAndRotation(seat + Shake(0.06f), rot);
            return;
        }
        ShowHidden();

        var truck = t.Object.GetComponent<VehicleController>();
        float fwd = truck?.ForwardSpeedKmh ?? 0;
        float k = dt <= 0 ? 0 : 1f - MathF.Exp(-dt / 0.6f);
        _reverse = MathUtil.Lerp(_reverse, fwd < -2f ? 1f : fwd > 1f ? 0f : _reverse, k);

        _yaw = LerpAngle(_yaw, RigYaw(targetRot), dt <= 0 ? 0 : 1f - MathF.Exp(-dt / MathF.Max(HeadingLag, 0.01f)));
        UpdateTrailerFraming(dt, false);
        var want = Desired(targetPos, _yaw - _look);
        _free = dt <= 0 ? _free : SmoothDamp(_free, want, ref _velocity, PositionLag, dt);
        var pos = KeepClear(targetPos, _free, dt, false);
        pos += Shake(0.25f);
        Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(LookPoint(targetPos) - pos));
    }

    /// <summary>
    /// Ahead of the truck while it drives on; back along the rig while it reverses, so the trailer and the road it
    /// backs into stay in the picture; the truck itself while the player looks round.
    /// </summary>
    private Vector3 LookPoint(Vector3 targetPos)
    {
        float ahead = LookAhead * MathF.Max(0f, MathF.Cos(_look)) * (1f - _reverse) - _reverse * (2f + _trailerExtra * 0.5f);
        return targetPos + Vector3.UnitY * LookHeight + Heading(_yaw) * ahead;
    }

    /// <summary>The truck's heading, swung part of the way to its trailer's so both ends of the rig stay in view.</summary>
    private float RigYaw(Quaternion targetRot)
    {
        float yaw = HeadingYaw(targetRot);
        var truck = Target?.Object.GetComponent<VehicleController>();
        var trailer = FrameTrailer && truck != null ? VehicleRegistry.Of(Host).TrailerOf(truck) : null;
        if (trailer == null) return yaw;
        float blend = MathUtil.Lerp(TrailerYawBlend, ReverseTrailerYawBlend, _reverse);
        return LerpAngle(yaw, HeadingYaw(trailer.Transform.Rotation), blend);
    }

    /// <summary>Look keys and the stick turn the view towards their side; a drag turns it by hand; it eases back.</summary>
    private void UpdateLook(float dt)
    {
        var input = Host.Input;
        float keys = (input.Held(GameAction.LookRight) ? 1f : 0f) - (input.Held(GameAction.LookLeft) ? 1f : 0f) + input.LookAxis.X;
        keys = Math.Clamp(keys, -1f, 1f);
        if (_dragged)
            _look = WrapAngle(_look + _dragDelta * DragDegrees * MathUtil.Deg2Rad);
        else if (keys != 0)
            _look = MathUtil.MoveTowards(_look, keys * MaxLook, LookRate * dt);
        else if (_look != 0)
        {
            // eases in at the end, but settles rather than creeping for ever
            _look = MathUtil.MoveTowards(_look * (dt <= 0 ? 1f : MathF.Exp(-dt / MathF.Max(LookReturnTime, 0.01f))), 0f, 0.2f * dt);
        }
        _dragged = false;
        _dragDelta = 0;
    }

    /// <summary>The driver's eye where the truck is drawn this frame (its hood point, or the hood offset).</summary>
    private (Vector3, Quaternion) HoodPose(Transform t, Vector3 targetPos, Quaternion targetRot)
    {
        if (HoodPoint == null) return (targetPos + Vector3.Transform(HoodOffset, targetRot), targetRot);
        var inv = Quaternion.Inverse(t.Rotation);
        var local = Vector3.Transform(HoodPoint.Position - t.Position, inv);
        return (targetPos + Vector3.Transform(local, targetRot), targetRot * (inv * HoodPoint.Rotation));
    }

    /// <summary>Jumps straight to the resting spot (start, or the target was moved far at once).</summary>
    public void Snap()
    {
        if (Target == null) return;
        _placed = true;
        _velocity = Vector3.Zero;
        _reverse = 0;
        var (targetPos, targetRot) = Pose(Target);
        _lastTarget = targetPos;
        if (_hood) return;
        UpdateTrailerFraming(0, true);
        _yaw = RigYaw(targetRot);
        _free = Desired(targetPos, _yaw - _look);
        var pos = KeepClear(targetPos, _free, 0, true);
        Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(LookPoint(targetPos) - pos));
    }

    private Vector3 Desired(Vector3 targetPos, float yaw) =>
        targetPos - Heading(yaw) * (Distance + _trailerExtra) + Vector3.UnitY * (Height + _trailerExtra * 0.35f + _reverse * 1.5f);

    /// <summary>With a trailer on the hitch the camera draws back and up, so the whole rig stays in the picture.</summary>
    private void UpdateTrailerFraming(float dt, bool snap)
    {
        float want = 0;
        if (FrameTrailer && Target != null)
        {
            var truck = Target.Object.GetComponent<VehicleController>();
            var trailer = truck != null ? VehicleRegistry.Of(Host).TrailerOf(truck) : null;
            if (trailer != null) want = trailer.HalfLength * 1.2f;
        }
        _trailerExtra = snap || dt <= 0 ? (snap ? want : _trailerExtra) : MathUtil.Lerp(_trailerExtra, want, MathUtil.Clamp01(dt * 1.5f));
    }

    /// <summary>
    /// Where the camera may stand on its way to <paramref name="free"/>: under a deck or roof overhead rather than in
    /// or on it, in front of any wall or building between it and the truck, and above the ground beneath it.
    /// </summary>
    private Vector3 KeepClear(Vector3 targetPos, Vector3 free, float dt, bool snap)
    {
        var pivot = targetPos + Vector3.UnitY * LookHeight;
        var pos = free;

        // Something low overhead, above the truck or above the camera's spot: stay under it.
        float rise = pos.Y - pivot.Y;
        if (rise > 0)
        {
            float roof = float.MaxValue;
            if (CastStatic(pivot, Vector3.UnitY, rise + 1f, out var over)) roof = over.Point.Y;
            if (CastStatic(new Vector3(pos.X, pivot.Y, pos.Z), Vector3.UnitY, rise + 1f, out over)) roof = MathF.Min(roof, over.Point.Y);
            if (roof < float.MaxValue) pos.Y = MathF.Min(pos.Y, MathF.Max(pivot.Y + 0.1f, roof - 0.8f));
        }

        // Walls between the truck and the camera: a bundle of rays round the line of sight, so the whole near
        // plane stays out. In at once, out gently.
        var boom = pos - pivot;
        float len = boom.Length();
        if (len > 1e-3f)
        {
            var dir = boom / len;
            var side = Vector3.Cross(Vector3.UnitY, dir);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            var up = Vector3.Cross(dir, side);
            float clear = len;
            // the boom's axis and four rays round it, every frame without an array for them
            for (int k = 0; k < 5; k++)
            {
                var o = k switch { 0 => Vector3.Zero, 1 => side, 2 => -side, 3 => up, _ => -up };
                var from = pivot + o * (ProbeRadius * 0.5f);
                var to = pos + o * ProbeRadius - from;
                float l = to.Length();
                if (l > 1e-3f && CastStatic(from, to / l, l, out var wall))
                    clear = MathF.Min(clear, wall.Distance / l * len - WallMargin);
            }
            clear = Math.Clamp(clear, MathF.Min(MinDistance, len), len);
            if (snap || float.IsNaN(_boom) || clear <= _boom) _boom = clear;
            else _boom = MathF.Min(clear, _boom + MathF.Max((clear - _boom) * (1f - MathF.Exp(-dt / MathF.Max(EaseOutTime, 0.01f))), 2f * dt));
            pos = pivot + dir * _boom;
        }

        // The ground just under the camera (probing from just above it, never from the sky: that found roofs and
        // bridge decks and put the camera on top of them).
        if (CastStatic(pos + Vector3.UnitY * 0.5f, -Vector3.UnitY, 40f, out var ground))
            pos.Y = MathF.Max(pos.Y, ground.Point.Y + GroundClearance);
        pos.Y = MathF.Max(pos.Y, targetPos.Y + GroundClearance);
        return pos;
    }

    /// <summary>
    /// The nearest piece of the static world along a ray: vehicles, the trailer and people are looked through, and so
    /// are poles and posts too thin to hide the truck.
    /// </summary>
    private bool CastStatic(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        var physics = Host.Physics;
        var ignore = TargetCollider();
        float travelled = 0;
        for (int i = 0; i < 8 && travelled < maxDistance; i++)
        {
            var from = origin + dir * travelled;
            if (!physics.Raycast(from, dir, maxDistance - travelled, out hit, ignore)) return false;
            if (hit.Collider == null) return false;
            if (hit.Collider.AttachedBody == null && !Thin(hit.Collider))
            {
                hit.Distance += travelled;
                return true;
            }
            // Carry on from where the ray leaves the thing it went through (a ray started inside it would stop at once).
            var (min, max) = hit.Collider.WorldBounds();
            travelled += MathF.Max(hit.Distance, ExitDistance(from, dir, min, max)) + 0.05f;
        }
        hit = default;
        return false;
    }

    /// <summary>How far along the ray it leaves the box <paramref name="min"/>..<paramref name="max"/> (0 if it never is inside).</summary>
    private static float ExitDistance(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float exit = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f) continue;
            exit = MathF.Min(exit, MathF.Max((lo - oa) / da, (hi - oa) / da));
        }
        return float.IsPositiveInfinity(exit) ? 0 : MathF.Max(exit, 0);
    }

    private static bool Thin(Collider c)
    {
        var (min, max) = c.WorldBounds();
        return max.X - min.X < 0.8f && max.Z - min.Z < 0.8f;
    }

    /// <summary>
    /// Hides the truck's own pieces that stand in the hood view's picture, looking ahead or round as far as the look
    /// keys go (a visor, a window frame, a mirror right in front of the eye); the bottom of the picture keeps its
    /// bonnet. Shown again on leaving the view. The hood view's own component asks for this as the view is taken up;
    /// the camera redoes it when its target changes while in the view.
    /// </summary>
    public void HideCabPieces() => HideBlockers();

    /// <summary>Shows again the pieces the hood view hid.</summary>
    public void ShowCabPieces() => ShowHidden();

    private void HideBlockers()
    {
        ShowHidden();
        _hiddenFor = Target;
        if (Target == null) return;
        var eye = HoodPoint != null ? HoodPoint.Position : Target.Position + Vector3.Transform(HoodOffset, Target.Rotation);
        var rot = HoodPoint != null ? HoodPoint.Rotation : Target.Rotation;
        float tanV = MathF.Tan((Camera?.FieldOfView ?? 60f) * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * 2.1f; // as wide as a 21:9 window
        // Each view as the planes that bound the part of its picture to keep clear (normals point inwards).
        var views = new List<Vector4[]>();
        for (int i = -5; i <= 5; i++)
        {
            var turned = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MaxLook * i / 5f);
            var fwd = Vector3.Transform(Vector3.UnitZ, turned);
            var right = Vector3.Transform(Vector3.UnitX, turned);
            var up = Vector3.Transform(Vector3.UnitY, turned);
            views.Add(new[]
            {
                Plane(fwd * tanH - right, eye), Plane(fwd * tanH + right, eye),
                Plane(fwd * tanV - up, eye), Plane(fwd * (0.3f * tanV) + up, eye),
                Plane(fwd, eye + fwd * 0.05f), Plane(-fwd, eye + fwd * 8f),
            });
        }
        var corners = new Vector3[8];
        foreach (var r in Target.Object.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var m = r.Transform.LocalToWorld;
            var half = r.Size * 0.5f;
            // From inside a piece its faces turn away from the eye and are not drawn.
            if (Matrix4x4.Invert(m, out var inv))
            {
                var local = Vector3.Transform(eye, inv) - r.Offset;
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) continue;
            }
            for (int c = 0; c < 8; c++)
                corners[c] = Vector3.Transform(r.Offset + half * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1), m);
            bool blocks = false;
            foreach (var planes in views)
            {
                blocks = true;
                foreach (var pl in planes)
                {
                    bool anyInside = false;
                    foreach (var p in corners) anyInside |= pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z + pl.W >= 0;
                    if (!anyInside) { blocks = false; break; }
                }
                if (blocks) break;
            }
            if (!blocks) continue;
            r.Enabled = false;
            _hidden.Add(r);
        }
    }

    private static Vector4 Plane(Vector3 normal, Vector3 through) => new(normal, -Vector3.Dot(normal, through));

    private void ShowHidden()
    {
        foreach (var r in _hidden) if (r != null && !r.IsDestroyed) r.Enabled = true;
        _hidden.Clear();
        _hiddenFor = null;
    }

    private Collider? TargetCollider()
    {
        if (_targetForCollider != Target)
        {
            _targetForCollider = Target;
            _targetCollider = Target?.Object.GetComponentInChildren<Collider>(true);
        }
        return _targetCollider;
    }

    private Vector3 Shake(float scale)
    {
        var vc = Target?.Object.GetComponent<VehicleController>();
        float j = vc?.CrashJolt ?? 0f;
        if (j <= 0) return Vector3.Zero;
        float time = (float)Host.Time.Time;
        return new Vector3(MathF.Sin(time * 61f), MathF.Sin(time * 47f + 1.3f), MathF.Sin(time * 53f + 2.1f)) * (j * j * scale);
    }

    /// <summary>Where the target is drawn this frame: between physics steps when its body blends its motion.</summary>
    private (Vector3, Quaternion) Pose(Transform t)
    {
        if (_poseBodyOf != t) { _poseBodyOf = t; _poseBody = t.Object.GetComponent<RigidBody>(); }
        return _poseBody != null && _poseBody.IsActiveAndEnabled ? Host.Physics.RenderPose(_poseBody) : (t.Position, t.Rotation);
    }

    private static float HeadingYaw(Quaternion r)
    {
        var f = Vector3.Transform(Vector3.UnitZ, r);
        return MathF.Atan2(f.X, f.Z);
    }

    private static Vector3 Heading(float yaw) => new(MathF.Sin(yaw), 0, MathF.Cos(yaw));

    private static float LerpAngle(float a, float b, float k) => a + WrapAngle(b - a) * k;

    private static float WrapAngle(float d)
    {
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    protected override void OnCloned()
    {
        EnteredHoodView = null; LeftHoodView = null;
        _boundControls = null; _targetCollider = null; _targetForCollider = null; _poseBodyOf = null; _poseBody = null; _placed = false;
        _hidden = new(); _hiddenFor = null; _boom = float.NaN; _look = 0;
    }
}
