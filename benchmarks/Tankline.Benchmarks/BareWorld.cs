using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Packages;
using JBody = Jitter2.Dynamics.RigidBody;

/// <summary>
/// A plain Jitter2 world holding what a level's solver holds, kept in the same state, with nothing of the engine in
/// it: the game's cost is what a frame costs beyond stepping this.
/// <list type="bullet">
/// <item>Every body of the level's solver, still or moving, with or without shapes: shapes, mass, inertia, motion
/// type, allowed motion, gravity, damping, friction, restitution, sweeping, pose, velocity and whether it is awake,
/// copied at the start of each batch. The still scenery is placed once.</item>
/// <item>The joints: a ball socket, a cone limit and a twist limit for each joint the level's solver holds, with the
/// same limits and stiffness, built from where the two bodies stand at the start of the batch.</item>
/// <item>The wheels: every wheel spring that pushed in the level's last step casts the same ray (from the same
/// point, as long) into this world's own tree and pushes with the same spring, one push per body a step, as the
/// level's suspension does; the vehicles ride on their rays and not on their colliders, as in the level.</item>
/// <item>What game code moves (kinematic bodies, and bodies with no shapes that are carried about, such as walkers
/// and their limbs) moves here as it did in the level: its poses and wake state are recorded after each of the
/// level's steps and played back before each of these, kinematic bodies with shapes by their velocity, so they push
/// as there.</item>
/// </list>
/// Left out on purpose: the game's driving (motor, brakes, grip, steering) and trigger volumes, which are the game's.
/// </summary>
internal sealed class BareWorld : IDisposable
{
    public readonly World World = new();
    private readonly World _from;
    private readonly Dictionary<JBody, JBody> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JBody, JBody> _originals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Constraint, Constraint> _joints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Played> _played = new();
    private readonly List<Springs> _springs = new();
    private readonly List<(Vector3 Pos, Quaternion Rot, bool Active)[]> _record = new();
    private int _recorded;
    private long _recordedStep = -1;
    private JBody _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    public int Bodies => _copies.Count;
    public int Shapes { get; private set; }
    /// <summary>Constraints a world's bodies hold.</summary>
    public static int Constraints(World world) => world.RigidBodies.SelectMany(b => b.Constraints).Distinct().Count();
    public int WheelRays { get; private set; }
    /// <summary>Wheel rays cast since the last batch began, and how many found ground.</summary>
    public long RaysCast, RaysHit;
    /// <summary>Since the last batch began: playing back the game's moves, the wheels' rays and pushes, Jitter2's own step.</summary>
    public double PlayMs, WheelsMs, SolveMs;

    private sealed class Played(JBody src, JBody dst)
    {
        public readonly JBody Src = src, Dst = dst;
        public bool ByVelocity;
    }

    private sealed class Springs
    {
        public JBody Body;
        public Vector3[] Points = [];    // in the solver body's own frame (about its centre of mass)
        public float Mass, Frequency, Damping, Travel;
    }

    public BareWorld(World from)
    {
        _from = from;
        // the same pair filter (bodies on a joint, and pairs of which neither is dynamic, never collide), asked about the originals
        if (from.BroadPhaseFilter is { } filter) World.BroadPhaseFilter = new MirrorFilter(filter, _originals);
        World.SubstepCount = from.SubstepCount;
        World.SolverIterations = from.SolverIterations;
        World.AllowDeactivation = from.AllowDeactivation;
        World.CcdVelocityThreshold = from.CcdVelocityThreshold;
        World.Gravity = from.Gravity;
        _rayFilter = proxy => proxy is RigidBodyShape s && s.RigidBody != _rayIgnore;
    }

    /// <summary>Brings every body, joint and wheel spring to where the level has them now, and starts a new recording.</summary>
    public void CopyFrom(GameHost host)
    {
        CopyBodies();
        CopyJoints(host);
        CopySprings(host);
        _played.Clear();
        foreach (var (src, dst) in _copies)
        {
            if (src.MotionType == MotionType.Static) continue;
            if (src.MotionType == MotionType.Kinematic || src.Shapes.Count == 0)
                _played.Add(new Played(src, dst) { ByVelocity = src.MotionType == MotionType.Kinematic && src.Shapes.Count > 0 });
        }
        _recorded = 0;
        _recordedStep = -1;
        RaysCast = RaysHit = 0;
        PlayMs = WheelsMs = SolveMs = 0;
        Record(host.Physics.StepCount);
    }

    /// <summary>Notes where the level's moved-by-game bodies are after its step number <paramref name="step"/>.</summary>
    public void Record(long step)
    {
        if (step == _recordedStep) return;
        _recordedStep = step;
        if (_recorded == _record.Count) _record.Add(new (Vector3, Quaternion, bool)[_played.Count]);
        if (_record[_recorded].Length < _played.Count) _record[_recorded] = new (Vector3, Quaternion, bool)[_played.Count];
        var row = _record[_recorded++];
        for (int i = 0; i < _played.Count; i++)
        {
            var src = _played[i].Src;
            row[i] = (V(src.Position), Q(src.Orientation), src.IsActive);
        }
    }

    /// <summary>Steps of the level recorded since the copy.</summary>
    public int RecordedSteps => _recorded - 1;

    /// <summary>One step of this world: what game code moved is moved the same way, the wheels push, then Jitter2 solves.</summary>
    public void Step(int index, float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (index + 1 < _recorded)
        {
            var before = _record[index];
            var after = _record[index + 1];
            for (int i = 0; i < _played.Count; i++)
            {
                var p = _played[i];
                var (pos, rot, active) = after[i];
                if (p.ByVelocity)
                {
                    var (pos0, rot0, _) = before[i];
                    p.Dst.Velocity = J((pos - pos0) / dt);
                    var dq = rot * Quaternion.Conjugate(rot0);
                    if (dq.W < 0) dq = -dq;
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sin = axis.Length();
                    p.Dst.AngularVelocity = J(sin > 1e-9f ? axis / sin * (angle / dt) : Vector3.Zero);
                }
                else
                {
                    // carried by game code: put where the level had it after this step, when it moved at all
                    if (V(p.Dst.Position) != pos) p.Dst.Position = J(pos);
                    if (Q(p.Dst.Orientation) != rot) p.Dst.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
                }
                if (active != p.Dst.IsActive) p.Dst.SetActivationState(active);
            }
        }
        long t1 = Stopwatch.GetTimestamp();
        PushWheels(dt);
        long t2 = Stopwatch.GetTimestamp();
        World.Step(dt, false);
        long t3 = Stopwatch.GetTimestamp();
        PlayMs += Ms(t0, t1);
        WheelsMs += Ms(t1, t2);
        SolveMs += Ms(t2, t3);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Each wheel casts a ray down from above its rest point; each body gets the sum of its springs' pushes.</summary>
    private void PushWheels(float dt)
    {
        float g = MathF.Max(-World.Gravity.Y, 0f);
        foreach (var s in _springs)
        {
            var body = s.Body;
            var rot = Q(body.Orientation);
            var at = V(body.Position);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            float share = s.Mass / s.Points.Length;
            float omega = 2f * MathF.PI * s.Frequency;
            float vy = Vector3.Dot(V(body.Velocity), up);
            float total = 0;
            int hits = 0;
            _rayIgnore = body;
            foreach (var p in s.Points)
            {
                var origin = at + Vector3.Transform(p, rot) + up * GroundProbe.RayAbove;
                RaysCast++;
                if (!World.DynamicTree.RayCast(J(origin), J(-up), GroundProbe.RayAbove + s.Travel, _rayFilter, null, out _, out _, out float lambda)) continue;
                hits++;
                float x = GroundProbe.RayAbove - lambda;
                float f = share * (g + omega * omega * x - 2f * s.Damping * omega * vy);
                total += Math.Clamp(f, 0f, share * g * 5f);
            }
            _rayIgnore = null;
            RaysHit += hits;
            if (hits > 0 && total != 0) body.ApplyImpulse(J(up * total * dt), true);
        }
    }


    private void CopyBodies()
    {
        var seen = new HashSet<JBody>(ReferenceEqualityComparer.Instance);
        foreach (var src in _from.RigidBodies)
        {
            if (src == _from.NullBody) continue;
            seen.Add(src);
            bool made = false;
            if (!_copies.TryGetValue(src, out var dst))
            {
                dst = World.CreateRigidBody();
                foreach (var shape in src.Shapes) { dst.AddShape(Copy(shape), MassInertiaUpdateMode.Preserve); Shapes++; }
                _copies[src] = dst;
                _originals[dst] = src;
                made = true;
            }
            // the scenery is placed once; what moves is brought back to where the level has it
            if (!made && src.MotionType == MotionType.Static && dst.MotionType == MotionType.Static) continue;
            dst.MotionType = src.MotionType;
            if (src.MotionType == MotionType.Dynamic)
            {
                var inv = src.InverseInertia;
                dst.SetMassInertia(new JSymmetricMatrix(inv.M11, inv.M12, inv.M13, inv.M22, inv.M23, inv.M33), 1f / src.Mass, setAsInverse: true);
            }
            dst.AffectedByGravity = src.AffectedByGravity;
            dst.Damping = src.Damping;
            dst.Friction = src.Friction;
            dst.Restitution = src.Restitution;
            dst.AllowedMotion = src.AllowedMotion;
            dst.EnableCcd = src.EnableCcd;
            dst.DeactivationTime = src.DeactivationTime;
            dst.DeactivationThreshold = src.DeactivationThreshold;
            dst.Position = src.Position;
            dst.Orientation = src.Orientation;
            if (src.MotionType != MotionType.Static)
            {
                dst.Velocity = src.Velocity;
                dst.AngularVelocity = src.AngularVelocity;
            }
            // a body is made awake; still scenery goes to sleep as the level's has
            dst.SetActivationState(src.IsActive);
        }
        foreach (var gone in _copies.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            Shapes -= gone.Shapes.Count;
            _originals.Remove(_copies[gone]);
            World.Remove(_copies[gone]);
            _copies.Remove(gone);
        }
    }

    /// <summary>The same three constraints per joint as the level's solver builds, with the same limits, at rest where the bodies stand now.</summary>
    private void CopyJoints(GameHost host)
    {
        foreach (var c in _joints.Values) if (c.IsValid) World.Remove(c);
        _joints.Clear();
        foreach (var joint in host.Physics.Joints)
        {
            if (joint.Backend is not JointState { Intact: true } js) continue;
            var a = _copies[js.Ball!.Body1];
            var b = _copies[js.Ball.Body2];
            var axisA = JVector.Transform(JVector.UnitZ, a.Orientation);
            var axisB = JVector.Transform(JVector.UnitZ, b.Orientation);
            var reference = JVector.Transform(JVector.UnitX, a.Orientation);
            float swing = Math.Clamp(joint.SwingLimitDegrees, 1f, 175f);
            float tilt = Math.Clamp(joint.TiltLimitDegrees, 0.5f, 90f);
            var ball = World.CreateConstraint<BallSocket>(a, b);
            ball.Initialize(js.Ball.Anchor1);
            var cone = World.CreateConstraint<EllipticalConeLimit>(a, b);
            cone.Initialize(axisA, axisB, reference, AngularLimit.FromDegree(0, swing), AngularLimit.FromDegree(0, tilt));
            var twist = World.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axisA, axisB, AngularLimit.FromDegree(-tilt, tilt));
            ball.Softness = js.Ball.Softness;
            cone.Softness = js.Cone!.Softness;
            twist.Softness = js.Twist!.Softness;
            _joints[js.Ball] = ball;
            _joints[js.Cone] = cone;
            _joints[js.Twist] = twist;
        }
    }

    /// <summary>Every wheel spring that pushed in the level's last step, with its points in the solver body's frame.</summary>
    private void CopySprings(GameHost host)
    {
        _springs.Clear();
        WheelRays = 0;
        long last = host.Physics.StepCount - 1;
        var probes = new List<(Tankline.Engine.Physics.RigidBody Body, GroundProbe Probe)>();
        var registry = VehicleRegistry.Of(host);
        foreach (var v in registry.Vehicles) if (v.Body != null) probes.Add((v.Body, v.Probe));
        foreach (var t in registry.Trailers) if (t.Body != null) { probes.Add((t.Body, t.AxleProbe)); probes.Add((t.Body, t.LegProbe)); }
        foreach (var (body, probe) in probes)
        {
            if (probe.AppliedAtStep != last || probe.PointCount == 0 || body.Backend is not BodyState bs) continue;
            var dst = _copies[bs.J];
            var rot = Q(bs.J.Orientation);
            var com = V(bs.J.Position);
            var inverse = Quaternion.Conjugate(rot);
            var points = new Vector3[probe.PointCount];
            for (int i = 0; i < points.Length; i++)
                points[i] = Vector3.Transform(body.Transform.TransformPoint(probe.Points[i]) - com, inverse);
            _springs.Add(new Springs
            {
                Body = dst, Points = points, Mass = probe.AppliedMass, Frequency = probe.AppliedFrequency,
                Damping = probe.AppliedDamping, Travel = probe.AppliedTravel,
            });
            WheelRays += points.Length;
        }
    }

    /// <summary>Wheel rays the level's springs cast in its last step.</summary>
    public static int LevelWheelRays(GameHost host)
    {
        long last = host.Physics.StepCount - 1;
        int n = 0;
        var registry = VehicleRegistry.Of(host);
        foreach (var v in registry.Vehicles) if (v.Probe.AppliedAtStep == last) n += v.Probe.PointCount;
        foreach (var t in registry.Trailers)
        {
            if (t.AxleProbe.AppliedAtStep == last) n += t.AxleProbe.PointCount;
            if (t.LegProbe.AppliedAtStep == last) n += t.LegProbe.PointCount;
        }
        return n;
    }

    public void Dispose() => World.Dispose();

    private sealed class MirrorFilter(IBroadPhaseFilter inner, Dictionary<JBody, JBody> originals) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody == null || sb.RigidBody == null) return true;
            if (!originals.TryGetValue(sa.RigidBody, out var oa) || !originals.TryGetValue(sb.RigidBody, out var ob)) return true;
            return inner.Filter(oa.Shapes[0], ob.Shapes[0]);
        }
    }

    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for a {s.GetType().Name}"),
    };

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    private static JVector J(in Vector3 v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
