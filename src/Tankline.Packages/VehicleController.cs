using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Packages;

/// <summary>A wheel model that spins with the vehicle's speed; front wheels also steer.</summary>
public class WheelVisual
{
    public Transform? Wheel;
    public bool Steers;
    public float Radius = 0.5f;

    internal Quaternion BaseRotation;
    internal bool HasBase;
    internal float SpinDegrees;
}

/// <summary>
/// Drives a road vehicle body from the driver's controls or from an autopilot. Forces act on the body in the physics
/// step, so collisions stay physical: a motor with a torque that fades towards top speed, engine braking, rolling and
/// air resistance, brakes, reverse from a standstill, bicycle-model yaw from the wheelbase and steer angle, tyre grip
/// that kills sideways sliding, and springs that hold the body at its built ride height over the road.
/// Build the vehicle with its origin at road level (where the tyres touch) and its solid collider above or at that
/// level; the body is kept upright (only yaw turns).
/// </summary>
public class VehicleController : Component
{
    public const float KmhPerMs = 3.6f;

    public float MotorForce = 15000f;
    public float MaxSpeedKmh = 90f;
    public float MaxReverseKmh = 15f;
    /// <summary>Steer lock of the front wheels at a standstill, degrees.</summary>
    public float MaxSteerAngle = 35f;
    public float BrakeForce = 60000f;
    /// <summary>Relative speed in metres per second that counts as a crash.</summary>
    public float MinimumCollisionForce = 4f;
    public TouchControls? Controls;
    public bool InputEnabled = true;
    public Transform? HitchPoint;
    public WheelVisual?[] Wheels = Array.Empty<WheelVisual>();

    // Handling; a truck by default. Traffic cars set lighter values.
    /// <summary>Mass given to a body left at the engine's default of 1 kg.</summary>
    public float DefaultMass = 9000f;
    /// <summary>Distance between the front and rear axles; 0 measures it from the wheels.</summary>
    public float Wheelbase;
    /// <summary>Share of the standstill lock left at <see cref="SteerFadeKmh"/> and above.</summary>
    public float HighSpeedSteerFactor = 0.25f;
    public float SteerFadeKmh = 65f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerRateDegrees = 110f;
    /// <summary>Sideways grip of the tyres, as a share of gravity.</summary>
    public float LateralGrip = 0.85f;
    /// <summary>Hardest cornering the steering asks for, metres per second squared (a tall tanker keeps well below its grip).</summary>
    public float MaxLateralAccel = 4.5f;
    /// <summary>Air drag area (drag coefficient × frontal area), square metres.</summary>
    public float DragArea = 4.5f;
    public float RollingResistance = 0.012f;
    /// <summary>Engine braking with the throttle released, as a share of <see cref="MotorForce"/>.</summary>
    public float EngineBraking = 0.28f;
    public float SuspensionFrequency = 1.8f;
    public float SuspensionDamping = 0.75f;
    public float SuspensionTravel = 0.45f;
    public int Gears = 8;
    /// <summary>Seconds after a crash in which another contact is the same crash.</summary>
    public float CrashCooldown = 0.5f;

    public float SpeedKmh { get; private set; }
    /// <summary>Speed along the vehicle's heading, km/h; negative while reversing.</summary>
    public float ForwardSpeedKmh { get; private set; }
    public float Throttle { get; private set; }
    public float Steer { get; private set; }
    public float BrakeInput { get; private set; }
    /// <summary>How hard the brakes hold now, 0..1 (the brake pedal while reversing drives instead of braking).</summary>
    public float BrakingAmount { get; private set; }
    /// <summary>How hard the engine works, 0..1 (sound volume and tone).</summary>
    public float EngineLoad { get; private set; }
    /// <summary>Engine speed between idle (0) and the limiter (1), with gear changes (sound pitch).</summary>
    public float Rpm01 { get; private set; } = 0.15f;
    public int Gear { get; private set; } = 1;
    public bool Reversing { get; private set; }
    public bool Grounded { get; private set; }
    /// <summary>Steer angle of the front wheels now, degrees (positive turns towards the vehicle's right).</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Steer lock available at the present speed, degrees.</summary>
    public float CurrentMaxSteerAngle { get; private set; }
    /// <summary>Strength of the last crash's jolt, fading from 1 to 0 (the chase camera shakes with it).</summary>
    public float CrashJolt { get; private set; }
    public float HalfLength { get; private set; } = 3f;
    public float HalfWidth { get; private set; } = 1.2f;
    /// <summary>Middle of the vehicle's footprint in its own space (the origin may sit elsewhere).</summary>
    public Vector3 LocalCentre { get; private set; }
    public RigidBody? Body { get; private set; }

    public event Action<Collision>? Crashed;

    private bool _autopilot;
    private float _apThrottle, _apSteer, _apBrake;
    // empty until the first physics step measures the vehicle
    private GroundProbe _probe = new();
    internal GroundProbe Probe => _probe;
    private Collider? _ownCollider;
    private float _standstillTime;
    private double _lastCrashAt = double.NegativeInfinity;
    private double _motorCutUntil;
    private float _rpmTarget = 0.15f;
    private bool _measured;
    private float _rearAxleZ;

    /// <summary>Lets the AI or the autopilot drive: throttle -1..1 (negative reverses), steer -1..1, brake 0..1.</summary>
    public void SetAutopilotInput(float throttle, float steer, float brake)
    {
        _autopilot = true;
        _apThrottle = Math.Clamp(throttle, -1f, 1f);
        _apSteer = Math.Clamp(steer, -1f, 1f);
        _apBrake = Math.Clamp(brake, 0f, 1f);
    }

    /// <summary>Gives the vehicle back to its driver's controls.</summary>
    public void ClearAutopilotInput()
    {
        _autopilot = false;
        _apThrottle = _apSteer = _apBrake = 0;
    }

    public bool OnAutopilot => _autopilot;

    public override void Awake()
    {
        Body = GetComponent<RigidBody>();
        if (Body != null)
        {
            if (Body.Mass <= 1f) Body.Mass = DefaultMass;
            Body.FreezeTilt = true;
            Body.Drag = 0f; // rolling and air resistance are worked out here, from the speed
            Body.Interpolation = Interpolation.Interpolate; // drawn smoothly between physics steps
        }
    }

    public override void OnEnable() => VehicleRegistry.Of(Host).Vehicles.Add(this);

    public override void OnDisable()
    {
        VehicleRegistry.Of(Host).Vehicles.Remove(this);
        Throttle = BrakeInput = 0;
    }

    public override void Start() => Measure();

    /// <summary>Finds the wheels, the contact points, the wheelbase and the footprint from the built model.</summary>
    private void Measure()
    {
        _measured = true;
        Body ??= GetComponent<RigidBody>();
        AdoptClonedWheels();
        var contacts = new List<Vector3>();
        float frontZ = 0, rearZ = 0; int nf = 0, nr = 0;
        foreach (var w in Wheels)
        {
            if (w?.Wheel == null) continue;
            w.BaseRotation = w.Wheel.LocalRotation;
            w.HasBase = true;
            var local = Transform.InverseTransformPoint(w.Wheel.Position);
            contacts.Add(new Vector3(local.X, local.Y - w.Radius, local.Z));
            if (w.Steers) { frontZ += local.Z; nf++; } else { rearZ += local.Z; nr++; }
        }

        var (min, max, found) = GroundProbe.LocalBounds(Transform, Body, out _ownCollider);
        if (found)
        {
            LocalCentre = (min + max) * 0.5f;
            HalfLength = MathF.Max((max.Z - min.Z) * 0.5f, 0.5f);
            HalfWidth = MathF.Max((max.X - min.X) * 0.5f, 0.4f);
        }
        if (contacts.Count == 0)
        {
            // No wheel models: tyres at the corners of the footprint, on road level.
            float x = HalfWidth * 0.8f, z = HalfLength * 0.7f;
            float cz = found ? (min.Z + max.Z) * 0.5f : 0f;
            contacts.Add(new Vector3(-x, 0, cz + z)); contacts.Add(new Vector3(x, 0, cz + z));
            contacts.Add(new Vector3(-x, 0, cz - z)); contacts.Add(new Vector3(x, 0, cz - z));
        }
        _probe = new GroundProbe();
        _probe.SetPoints(contacts);

        _rearAxleZ = nr > 0 ? rearZ / nr : LocalCentre.Z - HalfLength * 0.6f;
        if (Wheelbase <= 0)
        {
            if (nf > 0 && nr > 0) Wheelbase = MathF.Abs(frontZ / nf - rearZ / nr);
            if (Wheelbase < 1f) Wheelbase = MathF.Max(HalfLength * 1.2f, 2.4f);
        }
    }

    /// <summary>A clone shares its template's wheel list; it takes the wheels of the same names in its own model.</summary>
    private void AdoptClonedWheels()
    {
        if (Wheels == null) { Wheels = Array.Empty<WheelVisual>(); return; }
        bool foreign = false;
        foreach (var w in Wheels)
            if (w?.Wheel != null && !w.Wheel.IsChildOf(Transform)) foreign = true;
        if (!foreign) return;
        var own = new List<WheelVisual>();
        foreach (var w in Wheels)
        {
            if (w?.Wheel == null) continue;
            var mine = w.Wheel.IsChildOf(Transform) ? w.Wheel : Transform.Find(w.Wheel.Name);
            if (mine != null) own.Add(new WheelVisual { Wheel = mine, Steers = w.Steers, Radius = w.Radius });
        }
        Wheels = own.ToArray();
    }

    public override void FixedUpdate()
    {
        if (!_measured) Measure();
        var body = Body;
        float dt = Host.Time.FixedDeltaTime;
        ReadInput();
        if (body == null || body.IsKinematic || !body.IsActiveAndEnabled)
        {
            SpeedKmh = ForwardSpeedKmh = 0;
            BrakingAmount = 0;
            Reversing = false;
            _standstillTime = 0;
            IdleEngine(dt);
            return;
        }

        float mass = MathF.Max(body.Mass, 1f);
        float g = MathF.Max(-Host.Physics.Gravity.Y, 0f);
        var vel = body.Velocity;
        float onGround = _probe.Apply(body, _ownCollider, mass, SuspensionFrequency, SuspensionDamping, SuspensionTravel);
        if (_probe.Hits == 0 && MathF.Abs(vel.Y) < 0.3f) onGround = 1f; // no road found beneath, but not falling: rolling on a flat stage
        Grounded = onGround > 0;

        var up = _probe.Normal;
        var fwd = Flatten(Transform.Forward, up);
        var right = Flatten(Transform.Right, up);
        float v = Vector3.Dot(vel, fwd);
        ForwardSpeedKmh = v * KmhPerMs;
        SpeedKmh = MathF.Abs(ForwardSpeedKmh);

        UpdateSteering(dt, MathF.Abs(v));
        UpdateReverse(dt, v);
        if (!Grounded) { UpdateEngine(dt, v, 0); UpdateWheels(dt, v); return; }

        // Along the heading: motor, brakes and resistances; what only slows never pushes back the other way.
        float drive = 0, retard = 0;
        bool motorCut = Host.Time.Time < _motorCutUntil;
        float throttle = Throttle, brake = BrakeInput;
        BrakingAmount = Reversing ? MathF.Max(MathF.Max(throttle, 0), _autopilot || !DriverHoldsBrake ? brake : 0) : brake;
        if (Reversing)
        {
            float rev = _autopilot ? MathF.Max(-throttle, 0) : (DriverHoldsBrake ? brake : 0);
            if (!motorCut) drive -= MotorForce * 0.6f * rev * Torque(-v, MaxReverseKmh / KmhPerMs);
            if (throttle > 0) retard += BrakeForce * throttle;
            if (!_autopilot && !DriverHoldsBrake) retard += BrakeForce * brake;
            if (_autopilot) retard += BrakeForce * brake;
        }
        else
        {
            float thr = MathF.Max(throttle, 0);
            if (!motorCut) drive += MotorForce * thr * Torque(v, MaxSpeedKmh / KmhPerMs);
            retard += BrakeForce * brake;
        }
        bool driving = MathF.Abs(drive) > 1f;
        if (!driving) retard += EngineBraking * MotorForce * MathUtil.Clamp01(MathF.Abs(v) / 3f);
        if (!driving && MathF.Abs(v) < 0.4f) retard += BrakeForce * 0.5f; // parked: the truck does not creep away
        retard += RollingResistance * mass * g;
        float aero = 0.5f * 1.2f * DragArea * v * v;
        // Resisting forces stop the vehicle at most: they never exceed what cancels its speed in this step.
        float stopAll = mass * MathF.Abs(v + drive / mass * dt) / dt;
        float resist = MathF.Min(retard + aero, stopAll) * MathF.Sign(v + drive / mass * dt);
        float along = (drive - resist) * onGround;

        // Across the heading: the rear tyres do not slide, so the body turns about its rear axle and its centre
        // moves sideways only as the yaw demands; grip takes out the rest of the sideways speed in each step.
        float yawNow = body.AngularVelocity.Y;
        float vLat = Vector3.Dot(vel, right) - yawNow * (body.CenterOfMass.Z - _rearAxleZ);
        float grip = LateralGrip * mass * MathF.Max(g, 9.81f) * onGround;
        float side = Math.Clamp(-vLat * mass / dt * 0.6f, -grip, grip);
        body.AddForce(fwd * along + right * side);

        // Yaw from the bicycle model, held within what the tyres can carry.
        float delta = SteerAngle * MathUtil.Deg2Rad;
        float yawRate = v * MathF.Tan(delta) / MathF.Max(Wheelbase, 0.5f);
        float maxYaw = MathF.Min(MaxLateralAccel, LateralGrip * MathF.Max(g, 9.81f)) / MathF.Max(MathF.Abs(v), 0.5f);
        yawRate = Math.Clamp(yawRate, -maxYaw, maxYaw);
        var w = body.AngularVelocity;
        float k = MathUtil.Clamp01(dt * 12f * onGround);
        body.AngularVelocity = new Vector3(w.X, w.Y + (yawRate - w.Y) * k, w.Z);

        UpdateEngine(dt, v, Reversing ? MathF.Abs(drive) / MathF.Max(MotorForce, 1) : MathF.Max(throttle, 0));
        UpdateWheels(dt, v);
    }

    public override void Update()
    {
        if (CrashJolt > 0) CrashJolt = MathF.Max(0, CrashJolt - Host.Time.DeltaTime * 2.5f);
    }

    /// <summary>True while a person (keys, pad or a finger on the pedal) holds the brake; only then may it reverse.</summary>
    private bool DriverHoldsBrake => !_autopilot && InputEnabled && Controls != null && Controls.DriverHoldsBrake;

    private void ReadInput()
    {
        if (_autopilot)
        {
            Throttle = _apThrottle; Steer = _apSteer; BrakeInput = _apBrake;
            return;
        }
        if (Controls == null) { Throttle = Steer = BrakeInput = 0; return; }
        BrakeInput = MathF.Max(Controls.BrakeAmount, Controls.HandbrakeAmount);
        if (InputEnabled) { Throttle = Controls.Throttle; Steer = Controls.Steer; }
        else { Throttle = 0; Steer = 0; }
    }

    private void UpdateSteering(float dt, float speed)
    {
        float fade = MathUtil.Clamp01(speed * KmhPerMs / MathF.Max(SteerFadeKmh, 1f));
        CurrentMaxSteerAngle = MaxSteerAngle * MathUtil.Lerp(1f, HighSpeedSteerFactor, fade);
        float target = Steer * CurrentMaxSteerAngle;
        SteerAngle = MathUtil.MoveTowards(SteerAngle, target, SteerRateDegrees * dt);
    }

    private void UpdateReverse(float dt, float v)
    {
        bool still = MathF.Abs(v) < 0.4f;
        _standstillTime = still ? _standstillTime + dt : 0;
        if (_autopilot)
        {
            Reversing = _apThrottle < -0.01f || (Reversing && v < -0.3f && _apThrottle <= 0);
            return;
        }
        if (Reversing)
        {
            if (Throttle > 0.05f && v > -0.3f) Reversing = false;
            else if (still && !DriverHoldsBrake && _standstillTime > 0.5f) Reversing = false;
        }
        else if (DriverHoldsBrake && Throttle < 0.05f && _standstillTime >= 0.25f) Reversing = true;
    }

    /// <summary>Share of the motor's pull at speed <paramref name="v"/>: full up to 85 % of top speed, then fading out.</summary>
    private static float Torque(float v, float vMax)
    {
        if (vMax <= 0) return 0;
        float r = v / vMax;
        if (r <= 0.85f) return 1f;
        return MathUtil.Clamp01((1f - r) / 0.15f);
    }

    private void UpdateEngine(float dt, float v, float load)
    {
        float vMax = MathF.Max(MaxSpeedKmh / KmhPerMs, 1f);
        float s = MathF.Abs(v);
        if (Reversing || s < 0.5f)
        {
            Gear = Reversing ? -1 : 1;
            _rpmTarget = 0.15f + 0.55f * load * (s < 0.5f ? 0.6f : 1f) + (Reversing ? s / MathF.Max(MaxReverseKmh / KmhPerMs, 1f) * 0.5f : 0);
        }
        else
        {
            // Gear tops spaced by a constant ratio, as in a real gearbox: the revs climb, drop at each change, climb again.
            int gears = Math.Max(Gears, 1);
            int gear = 1;
            float top = GearTop(1, gears, vMax);
            while (gear < gears && s > top * 0.97f) { gear++; top = GearTop(gear, gears, vMax); }
            Gear = gear;
            _rpmTarget = 0.2f + 0.75f * MathUtil.Clamp01(s / top) + 0.05f * load;
        }
        Rpm01 = MathUtil.Lerp(Rpm01, MathUtil.Clamp01(_rpmTarget), MathUtil.Clamp01(dt * 6f));
        EngineLoad = MathUtil.Lerp(EngineLoad, MathUtil.Clamp01(load), MathUtil.Clamp01(dt * 8f));
    }

    private static float GearTop(int gear, int gears, float vMax) =>
        gears <= 1 ? vMax : vMax * MathF.Pow(0.14f, (gears - gear) / (float)(gears - 1));

    private void IdleEngine(float dt) => UpdateEngine(dt, 0, 0);

    private void UpdateWheels(float dt, float v)
    {
        foreach (var w in Wheels)
        {
            if (w?.Wheel == null || !w.HasBase) continue;
            w.SpinDegrees = (w.SpinDegrees + v / MathF.Max(w.Radius, 0.05f) * dt * MathUtil.Rad2Deg) % 360f;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinDegrees * MathUtil.Deg2Rad);
            var rot = Quaternion.Concatenate(w.BaseRotation, spin);
            if (w.Steers) rot = Quaternion.Concatenate(rot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad));
            w.Wheel.LocalRotation = rot;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision == null || collision.ContactCount < 1 || collision.RelativeSpeed < MinimumCollisionForce) return;
        double now = Host.Time.Time;
        if (now - _lastCrashAt < CrashCooldown) return;
        _lastCrashAt = now;
        // The jolt: the engine chokes for a moment and the view shakes with the impact.
        CrashJolt = MathUtil.Clamp01(collision.RelativeSpeed / (MinimumCollisionForce * 3f) + 0.25f);
        _motorCutUntil = now + 0.35;
        Crashed?.Invoke(collision);
    }

    private static Vector3 Flatten(Vector3 dir, Vector3 normal)
    {
        var d = dir - normal * Vector3.Dot(dir, normal);
        float len = d.Length();
        return len < 1e-5f ? dir : d / len;
    }

    protected override void OnCloned()
    {
        Crashed = null;
        _probe = new(); _ownCollider = null; _measured = false;
        _autopilot = false;
        if (Wheels != null)
        {
            // Fresh wheel records, so the copy never turns its template's wheels.
            var copy = new WheelVisual?[Wheels.Length];
            for (int i = 0; i < copy.Length; i++)
                copy[i] = Wheels[i] is { } w ? new WheelVisual { Wheel = w.Wheel, Steers = w.Steers, Radius = w.Radius } : null;
            Wheels = copy;
        }
    }
}
