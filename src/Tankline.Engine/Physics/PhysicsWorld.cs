using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tankline.Engine.Physics;

/// <summary>
/// The physics world: rigid bodies, solid colliders, joints and trigger volumes, solved by Jitter2.
/// Each step: pick up changes made by game code (new shapes, teleports, kinematic moves, impulses), solve,
/// write the dynamic bodies' poses back into their transforms, then report collisions and triggers.
/// Trigger enter/stay/leave are reported per collider pair, to the components of both colliders' objects and of
/// their bodies' objects. When a collider is disabled or its object deactivated, its pairs end: the other side
/// hears a leave on the next step, the removed side hears nothing.
/// Bodies at rest fall asleep and cost nothing until something moves, pushes or changes them; what did not change
/// since the last step (still geometry, colliders riding unchanged on their bodies) is not looked at again.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameHost _host;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ConfigurableJoint> _joints = new();

    private World? _world;           // exists while anything physical is registered
    private bool _stepping, _structureDirty, _ownersDirty, _releasePending;
    /// <summary>Something was handed to the solver since its last step (a move, a push, a new shape, a wake-up).</summary>
    private bool _solverTouched;
    private Vector3 _appliedGravity;
    private long _stepIndex;
    private float _dt = 0.01f;

    internal PhysicsWorld(GameHost host) { _host = host; }

    public Vector3 Gravity = new(0, -9.81f, 0);
    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<ConfigurableJoint> Joints => _joints;

    /// <summary>Where the steps' time goes, when switched on.</summary>
    public PhysicsTimings Timings { get; } = new();

    /// <summary>The solver's world, for the benchmark that steps a bare copy of it; null while nothing is physical.</summary>
    internal World? SolverWorld => _world;

    /// <summary>The solver's world where there must be one: something physical is registered, and adding it made the world.</summary>
    private World Solver => _world ?? throw new InvalidOperationException("The physics world is not running.");

    /// <summary>Physics steps solved so far.</summary>
    public long StepCount => _stepIndex;

    /// <summary>A kinematic body that jumps further than this in one step is teleported instead of swept (it pushes nothing).</summary>
    public float KinematicTeleportDistance = 2f;

    // ---- registration ---------------------------------------------------------------------

    internal void Add(RigidBody b)
    {
        if (b.Backend is BodyState) return;
        EnsureWorld();
        var bs = CreateBody(b);
        b.Backend = bs;
        _bodies.Add(b);
        _bodyStates.Add(bs);
        _structureDirty = true;
        _ownersDirty = true;
    }

    internal void Remove(RigidBody b)
    {
        if (b.Backend is not BodyState bs) return;
        b.Backend = null;
        _bodies.Remove(b);
        _bodyStates.Remove(bs);
        DestroyBody(bs);
        _structureDirty = true;
        _ownersDirty = true;
        MaybeRelease();
    }

    internal void Add(Collider c)
    {
        if (c.Backend is ColliderState) return;
        EnsureWorld();
        var cs = new ColliderState(c, ++_nextColliderId);
        c.Backend = cs;
        _colliders.Add(c);
        _colliderStates.Add(cs);
        cs.T.Colliders++;
        MarkChanged(cs);
        _structureDirty = true;
        _sweepListsDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Backend is not ColliderState cs) return;
        c.Backend = null;
        cs.Removed = true;
        cs.T.Colliders--;
        _colliders.Remove(c);
        _colliderStates.Remove(cs);
        DropPairsOf(cs);
        DetachSolid(cs);
        _structureDirty = true;
        MaybeRelease();
    }

    internal void Add(ConfigurableJoint j)
    {
        if (j.Backend is JointState) return;
        EnsureWorld();
        var js = new JointState(j);
        j.Backend = js;
        _joints.Add(j);
        _jointStates.Add(js);
        _structureDirty = true;
    }

    internal void Remove(ConfigurableJoint j)
    {
        if (j.Backend is not JointState js) return;
        j.Backend = null;
        _joints.Remove(j);
        _jointStates.Remove(js);
        RemoveConstraints(js);
        RebuildJointPairs();
        _structureDirty = true;
        MaybeRelease();
    }

    /// <summary>A collider's shape settings were set: it is looked at again at the next sync.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.Backend is ColliderState cs) MarkChanged(cs);
    }

    /// <summary>A transform carrying colliders moved, or one of its parents did.</summary>
    internal void ColliderMoved(Transform t)
    {
        var comps = t.Object.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Backend: ColliderState cs }) MarkChanged(cs);
    }

    internal void JointChanged(ConfigurableJoint j)
    {
        if (j.Backend is JointState js) { js.Dirty = true; _structureDirty = true; }
    }

    /// <summary>Switching either way leaves the body at rest where it is: kinematic freezes it, dynamic hands it back still.</summary>
    internal void KinematicChanged(RigidBody b)
    {
        if (b.Backend is not BodyState bs) return;
        SetKinematic(bs, b.IsKinematic);
    }

    internal void Teleport(RigidBody b)
    {
        if (b.Backend is BodyState bs) PlaceFromTransform(bs);
    }

    // ---- velocities -------------------------------------------------------------------------

    internal Vector3 GetVelocity(RigidBody b) => b.Backend is BodyState bs ? V(bs.J.Velocity) : Vector3.Zero;
    internal Vector3 GetAngularVelocity(RigidBody b) => b.Backend is BodyState bs ? V(bs.J.AngularVelocity) : Vector3.Zero;

    /// <summary>Kinematic bodies move only by their transform, so setting their velocity does nothing.</summary>
    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        if (b.Backend is BodyState { Kinematic: false } bs) { bs.J.Velocity = J(v); _solverTouched = true; }
    }

    internal void SetAngularVelocity(RigidBody b, Vector3 w)
    {
        if (b.Backend is BodyState { Kinematic: false } bs) { bs.J.AngularVelocity = J(w); _solverTouched = true; }
    }

    // ---- stepping ---------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_world == null) return;
        bool timed = Timings.Enabled;
        long t0 = timed ? PhysicsTimings.Now : 0, t1 = 0, t2 = 0, t3 = 0, bytes0 = timed ? PhysicsTimings.Allocated : 0;
        _stepping = true;
        try
        {
            _dt = dt;
            _stepIndex++;
            SyncStructure();
            BeginStep(dt);
            if (Gravity != _appliedGravity)
            {
                _appliedGravity = Gravity;
                _world.Gravity = J(Gravity);
                foreach (var bs in _bodyStates) Wake(bs.J);
                _solverTouched = true;
            }
            if (timed) t1 = PhysicsTimings.Now;
            // with every body asleep and nothing handed over, a step would change nothing: the solver is not asked
            if (_solverTouched || _world.RawData.ActiveRigidBodies.Length > 0)
            {
                _solverTouched = false;
                _world.Step(dt, false);
            }
            if (timed) t2 = PhysicsTimings.Now;
            EndStep();
            RefreshTouching();
            if (timed) t3 = PhysicsTimings.Now;
        }
        finally { _stepping = false; }

        DispatchCollisions();
        UpdateTriggers();
        if (_releasePending) MaybeRelease();
        if (timed)
        {
            long t4 = PhysicsTimings.Now;
            Timings.Steps++;
            Timings.SyncMs += PhysicsTimings.Ms(t0, t1);
            Timings.SolveMs += PhysicsTimings.Ms(t1, t2);
            Timings.WriteBackMs += PhysicsTimings.Ms(t2, t3);
            Timings.TriggersMs += PhysicsTimings.Ms(t3, t4);
            Timings.Bytes += PhysicsTimings.Allocated - bytes0;
        }
    }

    internal void Interpolate(float alpha)
    {
        alpha = MathUtil.Clamp01(alpha);
        for (int i = 0; i < _bodyStates.Count; i++)
        {
            var bs = _bodyStates[i];
            if (bs.Body.Interpolation != Interpolation.Interpolate) continue;
            bs.RenderPos = Vector3.Lerp(bs.PrevPos, bs.CurrPos, alpha);
            bs.RenderRot = Quaternion.Slerp(bs.PrevRot, bs.CurrRot, alpha);
        }
    }

    /// <summary>
    /// The pose to draw a body's object at. With <see cref="Interpolation.Interpolate"/> it is blended between the last
    /// two physics steps, so motion looks smooth whatever the frame rate; otherwise, or after game code moved it since
    /// the last step, it is the transform's own pose.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) RenderPose(RigidBody b)
    {
        var t = b.Transform;
        if (b.Interpolation != Interpolation.Interpolate || b.Backend is not BodyState bs || t.Version != bs.SyncedVersion)
            return (t.Position, t.Rotation);
        return (bs.RenderPos, bs.RenderRot);
    }

    /// <summary>Local-to-world matrix to draw <paramref name="t"/> with, following its nearest body's render pose.</summary>
    public Matrix4x4 RenderMatrix(Transform t)
    {
        var chain = Matrix4x4.Identity;
        for (var x = t; x != null; x = x.Parent)
        {
            var rb = x.Object.GetComponent<RigidBody>();
            if (rb != null && rb.Backend is BodyState)
            {
                if (rb.Interpolation != Interpolation.Interpolate) return t.LocalToWorld;
                var (p, r) = RenderPose(rb);
                return chain * Matrix4x4.CreateScale(x.LossyScale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
            }
            chain *= x.LocalMatrix;
        }
        return t.LocalToWorld;
    }

    // ---- queries ----------------------------------------------------------------------------

    private RigidBodyShape? _rayIgnoreShape;
    private Jitter2.Dynamics.RigidBody? _rayIgnoreBody;
    private DynamicTree.RayCastFilterPre? _rayFilter;

    /// <summary>Nearest solid (non-trigger) collider along a ray, skipping every collider of the body that carries <paramref name="ignoreBodyOf"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Collider? ignoreBodyOf = null)
    {
        long t0 = Timings.TimeRays ? PhysicsTimings.Now : 0;
        SyncIfChanged();
        var cs = ignoreBodyOf?.Backend as ColliderState;
        var body = cs?.Owner?.J;
        bool found = CastRay(origin, direction, maxDistance, out hit, body, body == null ? cs?.Shape : null);
        if (t0 != 0) TimeRay(t0);
        return found;
    }

    private void TimeRay(long from)
    {
        Timings.Rays++;
        Timings.RaysMs += PhysicsTimings.Ms(from, PhysicsTimings.Now);
    }

    /// <summary>Nearest solid collider along a ray, skipping the colliders of <paramref name="ignore"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore)
    {
        long t0 = Timings.TimeRays ? PhysicsTimings.Now : 0;
        SyncIfChanged();
        bool found = CastRay(origin, direction, maxDistance, out hit, (ignore?.Backend as BodyState)?.J, null);
        if (t0 != 0) TimeRay(t0);
        return found;
    }

    /// <summary>Colliders added since the last step become solid at once for queries.</summary>
    private void SyncIfChanged()
    {
        if (_structureDirty && !_stepping && _world != null) SyncStructure();
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Jitter2.Dynamics.RigidBody? ignoreBody, RigidBodyShape? ignoreShape)
    {
        hit = default;
        if (_world == null || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (len < 1e-9f || float.IsNaN(len)) return false;
        var dir = direction / len;
        if (maxDistance <= ShortRay) return CastShortRay(origin, dir, maxDistance, out hit, ignoreBody, ignoreShape);
        _rayIgnoreBody = ignoreBody;
        _rayIgnoreShape = ignoreShape;
        _rayFilter ??= proxy => proxy is RigidBodyShape s && s != _rayIgnoreShape && (_rayIgnoreBody == null || s.RigidBody != _rayIgnoreBody)
                                 && _byShapeId.ContainsKey(s.ShapeId);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(J(origin), J(dir), _rayFilter, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        _rayIgnoreBody = null;
        _rayIgnoreShape = null;
        if (!found || proxy is not RigidBodyShape shape || !_byShapeId.TryGetValue(shape.ShapeId, out var target)) return false;
        hit = new RaycastHit { Collider = target.C, Point = origin + dir * lambda, Normal = V(normal), Distance = lambda };
        return true;
    }

    // ---- world lifetime ---------------------------------------------------------------------

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_world))]
    private void EnsureWorld()
    {
        _releasePending = false;
        if (_world != null) return;
        // resting bodies sleep, and a world whose bodies all sleep is not stepped at all
        _world = new World
        {
            AllowDeactivation = true,
            CcdVelocityThreshold = CcdSpeed,
            BroadPhaseFilter = _jointFilter,
        };
        _appliedGravity = Gravity;
        _world.Gravity = J(Gravity);
        _staticLayout++;
    }

    /// <summary>Frees the solver's memory once nothing physical is left (each scene load starts fresh).</summary>
    private void MaybeRelease()
    {
        if (_world == null || _bodyStates.Count > 0 || _colliderStates.Count > 0 || _jointStates.Count > 0) return;
        if (_stepping) { _releasePending = true; return; }
        _releasePending = false;
        _world.Dispose();
        _world = null;
        _byShapeId.Clear();
        _rayShapesStale = true;
        _marked.Clear();
        _inside.Clear();
        _orphans.Clear();
        ClearSweepLists();
        _touching.Clear();
        _newContacts.Clear();
        _jointFilter.Pairs.Clear();
    }

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    private static JVector J(in Vector3 v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static JQuaternion J(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
