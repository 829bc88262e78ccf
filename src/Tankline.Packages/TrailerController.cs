using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Packages;

/// <summary>
/// A semi-trailer. It hangs on a truck's hitch by a joint and rolls on its rear axle: the tyres there do not slide
/// sideways, so it swings about the hitch and cuts the corner behind the truck as a real one does. Parked, it stands
/// on its legs with the parking brake on, and it couples by itself when its coupling point meets a truck's hitch.
/// A trailer whose joint already names a truck's body counts as coupled to that truck.
/// </summary>
public class TrailerController : Component
{
    public Transform? CouplingPoint;
    public float CouplingDistance = 0.8f;
    /// <summary>Wheel models that roll with the trailer (axis along the trailer's width).</summary>
    public Transform?[] WheelTransforms = Array.Empty<Transform>();
    public float WheelRadius = 0.5f;
    /// <summary>Where the rear axle sits, in the trailer's local space; when unset it is measured from the wheels or the body.</summary>
    public Vector3 AxlePoint;
    public float DefaultMass = 7000f;
    /// <summary>Sideways grip of the trailer's tyres, as a share of gravity.</summary>
    public float LateralGrip = 0.9f;
    public float RollingResistance = 0.01f;

    private VehicleController? _truck;
    private ConfigurableJoint? _joint;
    private bool _armed = true;
    private bool _measured;
    // empty until the first physics step measures the trailer
    private GroundProbe _axleProbe = new(), _legProbe = new();
    internal GroundProbe AxleProbe => _axleProbe;
    internal GroundProbe LegProbe => _legProbe;
    private Collider? _ownCollider;
    private Quaternion[]? _wheelBase;
    private float _spin;
    private Vector3 _axleLocal;
    private float _hitchToAxle = 8f;

    /// <summary>The truck it hangs on; null while uncoupled.</summary>
    public VehicleController? AttachedTruck
    {
        get
        {
            if (_truck != null) return _truck.IsDestroyed ? null : _truck;
            var j = Joint;
            var body = j?.ConnectedBody;
            return body == null || body.IsDestroyed ? null : body.GetComponent<VehicleController>();
        }
    }

    public bool IsCoupled => AttachedTruck != null;

    /// <summary>The trailer hanging on <paramref name="truck"/>, if any.</summary>
    public static TrailerController? On(VehicleController? truck) => truck == null ? null : VehicleRegistry.Of(truck.Host).TrailerOf(truck);
    public RigidBody? Body { get; private set; }
    public float HalfLength { get; private set; } = 6f;
    public float HalfWidth { get; private set; } = 1.3f;
    /// <summary>Middle of the trailer's footprint in its own space (its origin is often at the coupling).</summary>
    public Vector3 LocalCentre { get; private set; }

    private ConfigurableJoint? Joint => _joint != null && !_joint.IsDestroyed && _joint.Object == Object ? _joint : _joint = GetComponent<ConfigurableJoint>();

    /// <summary>Hangs the trailer on <paramref name="truck"/>: it is moved so its coupling point meets the hitch, then jointed there.</summary>
    public void Couple(VehicleController? truck)
    {
        if (truck == null || truck.IsDestroyed) return;
        Body ??= GetComponent<RigidBody>();
        if (CouplingPoint != null && truck.HitchPoint != null)
        {
            var delta = truck.HitchPoint.Position - CouplingPoint.Position;
            if (Body != null) Body.MoveTo(Transform.Position + delta, Transform.Rotation);
            else Transform.Position += delta;
            if (Body != null && truck.Body != null) Body.Velocity = truck.Body.Velocity;
        }
        var joint = Joint ?? Object.AddComponent(new ConfigurableJoint());
        _joint = joint;
        joint.Anchor = CouplingPoint != null ? Transform.InverseTransformPoint(CouplingPoint.Position) : Vector3.Zero;
        _truck = truck;
        joint.ConnectedBody = truck.Body;
        _armed = false;
        _measured = false;
    }

    /// <summary>Lets go of the truck; the trailer stays where it is with its parking brake on.</summary>
    public void Uncouple()
    {
        _truck = null;
        var j = Joint;
        if (j != null) j.ConnectedBody = null;
        _armed = false; // the points must part before it can couple again
    }

    public override void Awake()
    {
        Body = GetComponent<RigidBody>();
        if (Body != null)
        {
            if (Body.Mass <= 1f) Body.Mass = DefaultMass;
            Body.FreezeTilt = true;
            Body.Drag = 0f; // rolls freely behind its truck; rolling resistance is worked out here
            Body.Interpolation = Interpolation.Interpolate; // drawn smoothly between physics steps
        }
    }

    public override void OnEnable() => VehicleRegistry.Of(Host).Trailers.Add(this);
    public override void OnDisable() => VehicleRegistry.Of(Host).Trailers.Remove(this);

    private void Measure()
    {
        _measured = true;
        Body ??= GetComponent<RigidBody>();
        AdoptClonedWheels();
        _wheelBase = new Quaternion[WheelTransforms.Length];
        var axle = Vector3.Zero; int n = 0;
        for (int i = 0; i < WheelTransforms.Length; i++)
        {
            var w = WheelTransforms[i];
            if (w == null) continue;
            _wheelBase[i] = w.LocalRotation;
            axle += Transform.InverseTransformPoint(w.Position); n++;
        }

        var (min, max, found) = GroundProbe.LocalBounds(Transform, Body, out _ownCollider);
        if (found)
        {
            LocalCentre = (min + max) * 0.5f;
            HalfLength = MathF.Max((max.Z - min.Z) * 0.5f, 0.5f);
            HalfWidth = MathF.Max((max.X - min.X) * 0.5f, 0.4f);
        }
        float halfWidth = HalfWidth;

        if (AxlePoint != Vector3.Zero) _axleLocal = AxlePoint;
        else if (n > 0) _axleLocal = new Vector3(0, axle.Y / n - WheelRadius, axle.Z / n);
        else _axleLocal = found ? new Vector3(0, 0, min.Z + (max.Z - min.Z) * 0.2f) : new Vector3(0, 0, -6f);
        var hitch = CouplingPoint != null ? Transform.InverseTransformPoint(CouplingPoint.Position) : new Vector3(0, 0, found ? max.Z - 1f : 2f);
        _hitchToAxle = MathF.Max(hitch.Z - _axleLocal.Z, 1f);

        float x = halfWidth * 0.8f;
        _axleProbe = new GroundProbe();
        _axleProbe.SetPoints(new[] { new Vector3(-x, _axleLocal.Y, _axleLocal.Z), new Vector3(x, _axleLocal.Y, _axleLocal.Z) });
        // The landing legs stand a little behind the coupling point.
        _legProbe = new GroundProbe();
        var legs = new Vector3(0, _axleLocal.Y, hitch.Z - 1.2f);
        _legProbe.SetPoints(new[] { legs + new Vector3(-x, 0, 0), legs + new Vector3(x, 0, 0) });
    }

    private void AdoptClonedWheels()
    {
        if (WheelTransforms == null) { WheelTransforms = Array.Empty<Transform>(); return; }
        for (int i = 0; i < WheelTransforms.Length; i++)
        {
            var w = WheelTransforms[i];
            if (w != null && !w.IsChildOf(Transform)) WheelTransforms[i] = Transform.Find(w.Name);
        }
    }

    public override void FixedUpdate()
    {
        if (!_measured) Measure();
        var truck = AttachedTruck;
        if (truck == null) TryAutoCouple();
        truck = AttachedTruck;
        var body = Body;
        if (body == null || body.IsKinematic || !body.IsActiveAndEnabled) { RollWheels(0); return; }

        float dt = Host.Time.FixedDeltaTime;
        float mass = MathF.Max(body.Mass, 1f);
        float g = MathF.Max(-Host.Physics.Gravity.Y, 0f);
        var vel = body.Velocity;

        // Coupled, the hitch carries the front; parked, the legs do.
        float mFront = truck != null ? 0f : 0.5f;
        float onAxle = _axleProbe.Apply(body, _ownCollider, mass * (1f - mFront), 2f, 0.8f, 0.45f);
        if (truck == null) _legProbe.Apply(body, _ownCollider, mass * mFront, 2.5f, 0.9f, 0.3f);
        if (_axleProbe.Hits == 0 && MathF.Abs(vel.Y) < 0.3f) onAxle = 1f;

        var up = _axleProbe.Normal;
        var fwd = Flatten(Transform.Forward, up);
        var right = Flatten(Transform.Right, up);
        float v = Vector3.Dot(vel, fwd);

        if (onAxle > 0)
        {
            float grip = LateralGrip * mass * MathF.Max(g, 9.81f) * onAxle;
            if (truck != null && truck.Body != null)
            {
                // No sideways slip at the axle: the trailer yaws with the hitch's sideways speed over its length.
                var tb = truck.Body;
                var hitch = CouplingPoint != null ? CouplingPoint.Position : Transform.Position;
                var vHitch = tb.Velocity + Vector3.Cross(tb.AngularVelocity, hitch - tb.Transform.Position);
                float yawRate = Vector3.Dot(vHitch, right) / _hitchToAxle;
                var w = body.AngularVelocity;
                body.AngularVelocity = new Vector3(w.X, w.Y + (yawRate - w.Y) * MathUtil.Clamp01(dt * 15f * onAxle), w.Z);
                // The body's reference point (its origin and centre of mass) slides sideways as that yaw demands.
                float centreFromAxle = body.CenterOfMass.Z - _axleLocal.Z;
                float wantLat = yawRate * centreFromAxle;
                float lat = Vector3.Dot(vel, right) - wantLat;
                float side = Math.Clamp(-lat * mass / dt * 0.5f, -grip, grip);
                // The trailer brakes with its truck, so it never pushes it into a jack-knife.
                float brake = truck.BrakingAmount * 0.45f * mass * MathF.Max(g, 9.81f);
                float roll = RollingResistance * mass * g + brake;
                float along = -MathF.Sign(v) * MathF.Min(roll, mass * MathF.Abs(v) / dt);
                body.AddForce(right * side + fwd * along);
            }
            else
            {
                // Parked: brakes on, it stays put unless shoved hard.
                var flat = vel - up * Vector3.Dot(vel, up);
                float hold = 0.7f * mass * MathF.Max(g, 9.81f);
                var stop = -flat * mass / dt;
                if (stop.Length() > hold) stop = Vector3.Normalize(stop) * hold;
                body.AddForce(stop);
                var w = body.AngularVelocity;
                body.AngularVelocity = new Vector3(w.X, w.Y * (1f - MathUtil.Clamp01(dt * 10f)), w.Z);
            }
        }
        RollWheels(v);
    }

    private void TryAutoCouple()
    {
        if (CouplingPoint == null || !IsActiveAndEnabled) return;
        var reg = VehicleRegistry.Of(Host);
        var here = CouplingPoint.Position;
        VehicleController? best = null; float bestDist = float.MaxValue;
        foreach (var truck in reg.Vehicles)
        {
            if (truck.HitchPoint == null || truck.Body == null || truck.IsDestroyed) continue;
            float d = Vector3.Distance(truck.HitchPoint.Position, here);
            if (d < bestDist) { bestDist = d; best = truck; }
        }
        if (best == null) return;
        if (!_armed)
        {
            if (bestDist > CouplingDistance * 1.5f) _armed = true;
            return;
        }
        if (bestDist <= CouplingDistance && reg.TrailerOf(best) == null) Couple(best);
    }

    private void RollWheels(float v)
    {
        if (_wheelBase == null) return;
        _spin = (_spin + v / MathF.Max(WheelRadius, 0.05f) * Host.Time.FixedDeltaTime * MathUtil.Rad2Deg) % 360f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin * MathUtil.Deg2Rad);
        for (int i = 0; i < WheelTransforms.Length && i < _wheelBase.Length; i++)
            if (WheelTransforms[i] is { } wheel) wheel.LocalRotation = Quaternion.Concatenate(_wheelBase[i], spin);
    }

    private static Vector3 Flatten(Vector3 dir, Vector3 normal)
    {
        var d = dir - normal * Vector3.Dot(dir, normal);
        float len = d.Length();
        return len < 1e-5f ? dir : d / len;
    }

    protected override void OnCloned()
    {
        _truck = null; _joint = null; _armed = true; _measured = false;
        _axleProbe = new(); _legProbe = new(); _ownCollider = null; _wheelBase = null;
        if (WheelTransforms != null) WheelTransforms = (Transform?[])WheelTransforms.Clone();
    }
}
