using System.Numerics;
using Tankline.Engine;

namespace Tankline.Packages;

/// <summary>
/// The chase camera: it hangs behind and above its target on a spring, swings round after the target's heading,
/// looks a little ahead of it, keeps out of the ground and in front of walls, and shakes when the target crashes.
/// The hood view sits on the bonnet looking ahead. Toggled by the target's camera button or the camera key.
/// </summary>
public class VehicleCamera : Component
{
    private static VehicleCamera _active;

    /// <summary>The scene's active player camera: the one enabled last that still exists.</summary>
    public static VehicleCamera Active
    {
        get => _active != null && !_active.IsDestroyed && _active.Host == GameHost.Current ? _active : null;
        set => _active = value;
    }

    public Transform Target;
    public float Distance = 12f;
    public float Height = 4.5f;
    public Transform HoodPoint;
    public Camera Camera;
    /// <summary>Hood-view seat relative to the target when it has no hood point.</summary>
    public Vector3 HoodOffset = new(0, 2.5f, 2.2f);
    /// <summary>Seconds for the camera to settle on its spot, and for it to swing round after the heading.</summary>
    public float PositionLag = 0.18f, HeadingLag = 0.45f;
    public float LookAhead = 5f, LookHeight = 1.6f;
    /// <summary>Lowest the camera may go above the ground beneath it.</summary>
    public float GroundClearance = 0.6f;
    /// <summary>Draw back further while the target pulls a trailer.</summary>
    public bool FrameTrailer = true;

    public event Action EnteredHoodView;
    public event Action LeftHoodView;

    private bool _hood;
    private float _trailerExtra;
    private bool _placed;
    private Vector3 _velocity;
    private float _yaw;
    private Vector3 _lastTarget;
    private TouchControls _boundControls;
    private Collider _targetCollider;
    private Transform _targetForCollider;
    private Transform _poseBodyOf;
    private RigidBody _poseBody;

    /// <summary>Whether the camera is in the hood view; setting it raises the matching event.</summary>
    public bool HoodView
    {
        get => _hood;
        set
        {
            if (_hood == value) return;
            _hood = value;
            _placed = false;
            if (value) EnteredHoodView?.Invoke(); else LeftHoodView?.Invoke();
        }
    }

    public void ToggleView() => HoodView = !HoodView;

    public override void Awake()
    {
        Camera ??= GetComponent<Camera>();
        _active = this;
    }

    public override void OnEnable()
    {
        _active = this;
        _placed = false;
    }

    public override void OnDestroy()
    {
        if (_active == this) _active = null;
        BindControls(null);
    }

    public override void Update()
    {
        var controls = Target?.Object.GetComponent<VehicleController>()?.Controls;
        BindControls(controls);
        if (controls == null && Host.Input.Pressed(GameAction.SwitchCamera)) ToggleView();
    }

    private void BindControls(TouchControls controls)
    {
        if (controls == _boundControls) return;
        if (_boundControls != null) _boundControls.CameraPressed -= ToggleView;
        _boundControls = controls;
        if (controls != null) controls.CameraPressed += ToggleView;
    }

    public override void LateUpdate()
    {
        if (Target == null || Target.Object.IsDestroyed) return;
        float dt = Host.Time.DeltaTime;
        var t = Target;
        var (targetPos, targetRot) = Pose(t);
        if (!_placed || Vector3.DistanceSquared(targetPos, _lastTarget) > 30f * 30f) Snap();
        _lastTarget = targetPos;

        if (_hood)
        {
            var seat = HoodPoint != null ? HoodPoint.Position : targetPos + Vector3.Transform(HoodOffset, targetRot);
            var rot = HoodPoint != null ? HoodPoint.Rotation : targetRot;
            Transform.SetPositionAndRotation(seat + Shake(0.06f), rot);
            return;
        }

        float targetYaw = HeadingYaw(targetRot);
        _yaw = LerpAngle(_yaw, targetYaw, dt <= 0 ? 0 : 1f - MathF.Exp(-dt / MathF.Max(HeadingLag, 0.01f)));
        UpdateTrailerFraming(dt, false);
        var want = Desired(targetPos, _yaw);
        var pos = dt <= 0 ? Transform.Position : SmoothDamp(Transform.Position, want, ref _velocity, PositionLag, dt);
        pos = KeepClear(targetPos, pos);
        var look = targetPos + Vector3.UnitY * LookHeight + Heading(_yaw) * LookAhead;
        pos += Shake(0.25f);
        Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(look - pos));
    }

    /// <summary>Jumps straight to the resting spot (start, or the target was moved far at once).</summary>
    public void Snap()
    {
        if (Target == null) return;
        _placed = true;
        _velocity = Vector3.Zero;
        var (targetPos, targetRot) = Pose(Target);
        _yaw = HeadingYaw(targetRot);
        _lastTarget = targetPos;
        if (_hood) return;
        UpdateTrailerFraming(0, true);
        var pos = KeepClear(targetPos, Desired(targetPos, _yaw));
        var look = targetPos + Vector3.UnitY * LookHeight + Heading(_yaw) * LookAhead;
        Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(look - pos));
    }

    private Vector3 Desired(Vector3 targetPos, float yaw) =>
        targetPos - Heading(yaw) * (Distance + _trailerExtra) + Vector3.UnitY * (Height + _trailerExtra * 0.35f);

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

    /// <summary>Pulls the camera in front of walls between it and the target, and lifts it out of the ground.</summary>
    private Vector3 KeepClear(Vector3 targetPos, Vector3 pos)
    {
        var physics = Host.Physics;
        var ignore = TargetCollider();
        var from = targetPos + Vector3.UnitY * LookHeight;
        var to = pos - from;
        float len = to.Length();
        if (len > 0.5f && physics.Raycast(from, to / len, len, out var wall, ignore) && wall.Collider?.AttachedBody == null)
            pos = from + to / len * MathF.Max(wall.Distance - 0.4f, 1f);
        var probeFrom = pos + Vector3.UnitY * 20f;
        if (physics.Raycast(probeFrom, -Vector3.UnitY, 40f, out var ground, ignore) && ground.Collider?.AttachedBody == null)
            pos.Y = MathF.Max(pos.Y, ground.Point.Y + GroundClearance);
        pos.Y = MathF.Max(pos.Y, targetPos.Y + GroundClearance);
        return pos;
    }

    private Collider TargetCollider()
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

    private static float LerpAngle(float a, float b, float k)
    {
        float d = b - a;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return a + d * k;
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
    }
}
