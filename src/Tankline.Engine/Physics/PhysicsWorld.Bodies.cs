using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tankline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float MinExtent = 1e-3f;
    /// <summary>Closing speed below which a swept body's pairs are not swept (they cannot tunnel at that pace).</summary>
    private const float CcdSpeed = 2f;

    private readonly List<BodyState> _bodyStates = new();
    private readonly List<ColliderState> _colliderStates = new();
    private readonly List<BodyState> _writeOrder = new();
    private readonly Dictionary<ulong, ColliderState> _byShapeId = new();
    private readonly List<ColliderState> _marked = new();
    private int _nextColliderId;

    /// <summary>
    /// Only a collider that was set, moved (it or a parent), added or re-parented can have changed; the others are
    /// not looked at when the structure is synced.
    /// </summary>
    private void MarkChanged(ColliderState cs)
    {
        if (cs.Marked) return;
        cs.Marked = true;
        _marked.Add(cs);
    }

    private BodyState CreateBody(RigidBody b)
    {
        var j = Solver.CreateRigidBody();
        var bs = new BodyState(b, j);
        j.Tag = bs;
        j.BeginCollide += OnBeginCollide;
        bs.Kinematic = b.IsKinematic;
        j.MotionType = bs.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplySettings(bs, _dt);
        PlaceFromTransform(bs);
        _solverTouched = true;
        return bs;
    }

    private void DestroyBody(BodyState bs)
    {
        bs.Removed = true;
        foreach (var cs in bs.Solids)
        {
            if (cs.Shape != null) _byShapeId.Remove(cs.Shape.ShapeId);
            cs.Shape = null;
            cs.InSolids = false;
            cs.Owner = null;
            cs.Desc.Valid = false;
        }
        bs.Solids.Clear();
        foreach (var s in bs.J.Shapes) _byShapeId.Remove(s.ShapeId);
        _rayShapesStale = true;
        bs.J.BeginCollide -= OnBeginCollide;
        if (!Solver.IsDisposed)
        {
            WakeNeighbours(bs.J);       // what rested on it must fall
            Solver.Remove(bs.J);
        }
        _solverTouched = true;
        foreach (var js in _jointStates)
            if (js.Own == bs || js.Connected == bs) js.Dirty = true;
    }

    private void SetKinematic(BodyState bs, bool kinematic)
    {
        bs.Kinematic = kinematic;
        var j = bs.J;
        j.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.EnableCcd = false;
        bs.Following = false;
        bs.ShownCom = new Vector3(float.NaN);   // written back at the next step whatever happens
        Wake(j);                        // a sleeping body made dynamic in mid-air must fall
        _solverTouched = true;
    }

    /// <summary>Wakes a sleeping body; the solver does it itself for moves, impulses and real speeds, not for what only this layer knows.</summary>
    private static void Wake(JBody j)
    {
        if (j.MotionType != MotionType.Static && !j.IsActive) j.SetActivationState(true);
    }

    /// <summary>Wakes whatever touches or is jointed to <paramref name="j"/>, before it goes away or changes under them.</summary>
    private static void WakeNeighbours(JBody j)
    {
        foreach (var arbiter in j.Contacts)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }
        foreach (var other in j.Connections) Wake(other);
    }

    /// <summary>True while the body rests asleep: the solver spends nothing on it until something wakes it.</summary>
    public bool IsAsleep(RigidBody b) => b.Backend is BodyState bs && !bs.J.IsActive;

    /// <summary>Puts the solver body where the transform says, at once (no sweep, no push).</summary>
    private void PlaceFromTransform(BodyState bs)
    {
        var t = bs.Body.Transform;
        WorldPose(t, out var at, out var rot);
        var pos = at + Vector3.Transform(bs.ComOffset, rot);
        SetPose(bs.J, pos, rot);
        _solverTouched = true;
        bs.ShownCom = V(bs.J.Position);
        bs.ShownOrient = Q(bs.J.Orientation);
        bs.SyncedVersion = t.Version;
        bs.PrevPos = bs.CurrPos = bs.RenderPos = at;
        bs.PrevRot = bs.CurrRot = bs.RenderRot = rot;
        bs.PoseTracked = true;
    }

    /// <summary>A transform's world position and rotation in one walk up its parents.</summary>
    internal static void WorldPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        var p = t.Parent;
        if (p == null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            return;
        }
        var m = WorldShape.Trs(p);
        var q = Quaternion.Concatenate(t.LocalRotation, p.LocalRotation);
        for (var x = p.Parent; x != null; x = x.Parent)
        {
            m *= WorldShape.Trs(x);
            q = Quaternion.Concatenate(q, x.LocalRotation);
        }
        position = Vector3.Transform(t.LocalPosition, m);
        rotation = Quaternion.Normalize(q);
    }

    /// <summary>Equal to about a millionth of a radian, either sign of the quaternion.</summary>
    private static bool SameOrientation(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var d = new Vector4(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
        return d.LengthSquared() <= 1e-12f;
    }

    private static void SetPose(JBody j, Vector3 pos, Quaternion rot)
    {
        var jp = V(j.Position);
        var jq = Q(j.Orientation);
        if (Vector3.DistanceSquared(jp, pos) > 1e-12f) j.Position = J(pos);
        if (MathF.Abs(Quaternion.Dot(jq, rot)) < 1f - 1e-7f) j.Orientation = J(rot);
    }

    // ---- structure: owners, shapes, settings --------------------------------------------------

    private void SyncStructure()
    {
        if (_structureDirty) _solverTouched = true;
        _structureDirty = false;
        // only bodies coming or going can change which body carries a collider that did not move under it
        bool owners = _ownersDirty;
        _ownersDirty = false;
        for (int i = 0; i < _bodyStates.Count; i++) _bodyStates[i].LossyScale = _bodyStates[i].Body.Transform.LossyScale;
        // in the order they were added, as a pass over all of them would meet them
        var list = _colliderStates;
        if (!owners)
        {
            SortById(_marked);
            list = _marked;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var cs = list[i];
            cs.Marked = false;
            if (cs.Removed || !owners && Unchanged(cs)) continue;
            var owner = ResolveOwner(cs.T);
            if (owner != cs.Owner)
            {
                DetachSolid(cs);
                cs.Owner = owner;
            }
            RefreshSolid(cs);
            Remember(cs);
            // the trigger sweep keeps still colliders sorted until one of them changes
            int kind = (owner != null ? MoverTrigger : StaticTrigger) + (cs.C.IsTrigger ? 0 : 1);
            if (kind != cs.SweepKind) { cs.SweepKind = kind; _sweepListsDirty = true; }
            else if (owner == null) _staticSweepStale = true;
        }
        if (owners) foreach (var cs in _marked) cs.Marked = false;
        _marked.Clear();

        bool orderChanged = _writeOrder.Count != _bodyStates.Count;
        for (int i = 0; i < _bodyStates.Count; i++)
        {
            var bs = _bodyStates[i];
            ApplySettings(bs, _dt);
            if (bs.ShapesDirty) RebuildShapes(bs);
            int depth = 0;
            for (var p = bs.Body.Transform.Parent; p != null; p = p.Parent) depth++;
            if (depth != bs.Depth) { bs.Depth = depth; orderChanged = true; }
        }
        if (orderChanged) SortWriteOrder();
        SyncJoints();
    }

    private static void SortById(List<ColliderState> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = i - 1;
            while (k >= 0 && list[k].Id > x.Id) { list[k + 1] = list[k]; k--; }
            list[k + 1] = x;
        }
    }

    /// <summary>Parents are written back before their children, so a nested body's world pose lands where it should.</summary>
    private void SortWriteOrder()
    {
        _writeOrder.Clear();
        _writeOrder.AddRange(_bodyStates);
        for (int i = 1; i < _writeOrder.Count; i++)
        {
            var x = _writeOrder[i];
            int k = i - 1;
            while (k >= 0 && _writeOrder[k].Depth > x.Depth) { _writeOrder[k + 1] = _writeOrder[k]; k--; }
            _writeOrder[k + 1] = x;
        }
    }

    /// <summary>
    /// True when nothing that decides the collider's owner or solid shape changed since it was last synced: its own
    /// fields, and its place under its body (the same chain of transforms, none of them moved against the body) or, for
    /// still geometry, its transform at all. Bodies coming and going are caught before this is asked.
    /// </summary>
    private static bool Unchanged(ColliderState cs)
    {
        if (!cs.Synced) return false;
        var t = cs.T;
        var owner = cs.Owner;
        if (owner == null && t.Version != cs.SyncVersion) return false;
        var c = cs.C;
        if (c.IsTrigger != cs.SyncTrigger || c.Center != cs.SyncCenter || c.Friction != cs.SyncFriction
            || c.Restitution != cs.SyncRestitution || DimsOf(c) != cs.SyncDims) return false;
        if (owner == null) return true;
        if (owner.Removed) return false;
        var bt = owner.Body.Transform;
        // every move of the body bumps the collider too; only a move below the body changes the difference
        if (unchecked(t.Version - bt.Version) != cs.SyncDelta || owner.LossyScale != cs.SyncBodyScale) return false;
        var x = t;
        for (int k = 0; k < cs.SyncDepth; k++)
        {
            x = x.Parent;
            if (x != cs.SyncChain[k]) return false;
        }
        return x == bt;
    }

    private static void Remember(ColliderState cs)
    {
        var c = cs.C;
        var t = cs.T;
        cs.Synced = true;
        cs.SyncTrigger = c.IsTrigger;
        cs.SyncCenter = c.Center;
        cs.SyncFriction = c.Friction;
        cs.SyncRestitution = c.Restitution;
        cs.SyncDims = DimsOf(c);
        cs.SyncVersion = t.Version;
        var owner = cs.Owner;
        if (owner == null) { cs.SyncDepth = 0; return; }
        var bt = owner.Body.Transform;
        cs.SyncDelta = unchecked(t.Version - bt.Version);
        cs.SyncBodyScale = owner.LossyScale;
        int depth = 0;
        for (var x = t; x != bt && x != null; x = x.Parent) depth++;
        if (cs.SyncChain.Length < depth) cs.SyncChain = new Transform[depth];
        var p = t;
        for (int k = 0; k < depth; k++) cs.SyncChain[k] = p = p.Parent!; // the depth counted the parents there are
        cs.SyncDepth = depth;
    }

    internal static Vector3 DimsOf(Collider c) => c switch
    {
        BoxCollider b => b.Size,
        SphereCollider s => new Vector3(s.Radius, 0, 0),
        CapsuleCollider k => new Vector3(k.Radius, k.Height, 0),
        _ => Vector3.One,
    };

    /// <summary>The nearest live body on the collider's object or an ancestor.</summary>
    private static BodyState? ResolveOwner(Transform t)
    {
        for (Transform? x = t; x != null; x = x.Parent)
        {
            var comps = x.Object.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { Backend: BodyState { Removed: false } bs }) return bs;
        }
        return null;
    }

    private void RefreshSolid(ColliderState cs)
    {
        var c = cs.C;
        if (c.IsTrigger)
        {
            if (cs.InSolids || cs.Static != null) DetachSolid(cs);
            return;
        }
        var desc = Describe(c, cs.Owner);
        if (cs.Owner != null)
        {
            if (cs.InSolids && desc.Same(cs.Desc)) return;
            cs.Desc = desc;
            if (!cs.InSolids) { cs.Owner.Solids.Add(cs); cs.InSolids = true; }
            if (!desc.Same(cs.BuiltDesc) || cs.Shape == null) cs.Owner.ShapesDirty = true;
            return;
        }
        if (cs.Static != null && desc.Same(cs.Desc))
        {
            if (cs.T.Version != cs.StaticVersion) PlaceStatic(cs, cs.Static);
            return;
        }
        DetachSolid(cs);
        cs.Desc = cs.BuiltDesc = desc;
        cs.Shape = BuildShape(desc, Vector3.Zero);
        var j = Solver.CreateRigidBody();
        j.Tag = cs;
        j.MotionType = MotionType.Static;
        j.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
        j.Friction = MathF.Max(0, c.Friction);
        j.Restitution = MathUtil.Clamp01(c.Restitution);
        cs.Static = j;
        _byShapeId[cs.Shape.ShapeId] = cs;
        _rayShapesStale = true;
        PlaceStatic(cs, j);
    }

    private void PlaceStatic(ColliderState cs, JBody body)
    {
        WorldPose(cs.T, out var at, out var rot);
        SetPose(body, at, rot);
        cs.StaticVersion = cs.T.Version;
        _staticLayout++;
        _solverTouched = true;
    }

    private void DetachSolid(ColliderState cs)
    {
        if (cs.InSolids)
        {
            var owner = cs.Owner;
            if (owner != null)
            {
                owner.Solids.Remove(cs);
                owner.ShapesDirty = true;
                if (cs.Shape != null && !owner.Removed && cs.Shape.RigidBody == owner.J) owner.J.RemoveShape(cs.Shape, MassInertiaUpdateMode.Preserve);
            }
            cs.InSolids = false;
        }
        if (cs.Shape != null) { _byShapeId.Remove(cs.Shape.ShapeId); _rayShapesStale = true; }
        if (cs.Static != null) _staticLayout++;
        if (cs.Static != null && _world != null && !_world.IsDisposed)
        {
            WakeNeighbours(cs.Static);  // the ground going away under a resting body
            _world.Remove(cs.Static);
            _solverTouched = true;
        }
        cs.Static = null;
        cs.Shape = null;
        cs.Desc.Valid = false;
    }

    private static ShapeDesc Describe(Collider c, BodyState? owner)
    {
        Matrix4x4 rel;
        if (owner == null) rel = Matrix4x4.CreateScale(c.Transform.LossyScale);
        else
        {
            var bt = owner.Body.Transform;
            rel = Matrix4x4.Identity;
            for (Transform? x = c.Transform; x != null && x != bt; x = x.Parent) rel *= x.LocalMatrix;
            rel *= Matrix4x4.CreateScale(bt.LossyScale);
        }
        var d = new ShapeDesc { Rel = rel, Center = c.Center, Friction = c.Friction, Restitution = c.Restitution, Valid = true };
        switch (c)
        {
            case BoxCollider b: d.Kind = ShapeKind.Box; d.Dims = b.Size; break;
            case SphereCollider s: d.Kind = ShapeKind.Sphere; d.Dims = new Vector3(s.Radius, 0, 0); break;
            case CapsuleCollider k: d.Kind = ShapeKind.Capsule; d.Dims = new Vector3(k.Radius, k.Height, 0); break;
            default: d.Kind = ShapeKind.Box; d.Dims = Vector3.One; break;
        }
        return d;
    }

    /// <summary>
    /// A solver shape in its body's frame (origin at the centre of mass). Scale is baked into the dimensions, so the
    /// only transform left is a rotation and an offset.
    /// </summary>
    private static RigidBodyShape BuildShape(in ShapeDesc d, Vector3 comOffset)
    {
        var m = d.Rel;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        var ux = sx > 1e-9f ? ax / sx : Vector3.UnitX;
        var uy = ay - Vector3.Dot(ay, ux) * ux;
        uy = uy.LengthSquared() > 1e-18f ? Vector3.Normalize(uy) : AnyPerpendicular(ux);
        var uz = Vector3.Cross(ux, uy);

        RigidBodyShape s;
        switch (d.Kind)
        {
            case ShapeKind.Sphere:
                s = new SphereShape(MathF.Max(MathF.Abs(d.Dims.X) * MathF.Max(sx, MathF.Max(sy, sz)), MinExtent));
                break;
            case ShapeKind.Capsule:
            {
                float r = MathF.Max(MathF.Abs(d.Dims.X) * MathF.Max(sx, sz), MinExtent);
                float len = MathF.Max(MathF.Abs(d.Dims.Y) * sy - 2 * r, 0);
                s = new CapsuleShape(r, len);
                break;
            }
            default:
                s = new BoxShape(MathF.Max(MathF.Abs(d.Dims.X) * sx, MinExtent), MathF.Max(MathF.Abs(d.Dims.Y) * sy, MinExtent),
                    MathF.Max(MathF.Abs(d.Dims.Z) * sz, MinExtent));
                break;
        }
        var offset = Vector3.Transform(d.Center, m) - comOffset;
        bool rotated = Vector3.DistanceSquared(ux, Vector3.UnitX) > 1e-10f || Vector3.DistanceSquared(uy, Vector3.UnitY) > 1e-10f;
        if (!rotated && offset.LengthSquared() < 1e-12f) return s;
        var jx = J(ux); var jy = J(uy); var jz = J(uz);
        var rot = JMatrix.FromColumns(jx, jy, jz);
        var off = J(offset);
        return new TransformedShape(s, off, rot);
    }

    private static Vector3 AnyPerpendicular(Vector3 v) =>
        Vector3.Normalize(MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY));

    private void ApplySettings(BodyState bs, float dt)
    {
        var b = bs.Body;
        var j = bs.J;
        bool first = !bs.Configured;
        bs.Configured = true;
        var scale = b.Transform.LossyScale;
        if (!first && (b.CenterOfMass != bs.Com || scale != bs.Scale || b.Mass != bs.Mass || b.FreezeTilt != bs.FreezeTilt
                       || b.UseGravity != bs.Gravity || b.Drag != bs.Drag || b.AngularDrag != bs.AngularDrag || dt != bs.Dt))
        {
            Wake(j);                    // a sleeping body given gravity, freedom or mass again must respond
            _solverTouched = true;
        }
        if (first || b.CenterOfMass != bs.Com || scale != bs.Scale)
        {
            bs.Com = b.CenterOfMass;
            bs.Scale = scale;
            bs.ShapesDirty = true;
            if (!first) bs.SyncedVersion = int.MinValue; // the solver body's origin moved within the object
        }
        if (first || b.Mass != bs.Mass)
        {
            bs.Mass = b.Mass;
            if (!bs.ShapesDirty || bs.Solids.Count == 0) ApplyMass(bs);
        }
        if (first || b.FreezeTilt != bs.FreezeTilt)
        {
            bs.FreezeTilt = b.FreezeTilt;
            j.AllowedMotion = b.FreezeTilt ? MotionAxes.Linear | MotionAxes.AngularY : MotionAxes.All;
        }
        if (first || b.UseGravity != bs.Gravity)
        {
            bs.Gravity = b.UseGravity;
            j.AffectedByGravity = b.UseGravity;
        }
        if (first || b.Drag != bs.Drag || b.AngularDrag != bs.AngularDrag || dt != bs.Dt)
        {
            bs.Drag = b.Drag; bs.AngularDrag = b.AngularDrag; bs.Dt = dt;
            j.Damping = (PerStep(b.Drag, dt), PerStep(b.AngularDrag, dt));
        }

        static float PerStep(float perSecond, float dt) =>
            perSecond <= 0 || float.IsNaN(perSecond) ? 0 : Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);
    }

    /// <summary>Rebuilds only the shapes whose collider changed, so the others keep their contacts.</summary>
    private void RebuildShapes(BodyState bs)
    {
        var j = bs.J;
        var com = bs.ComOffset;
        bool all = com != bs.BuiltCom;
        bs.BuiltCom = com;
        float friction = 0, restitution = 0, thinnest = float.MaxValue;
        foreach (var cs in bs.Solids)
        {
            if (all || cs.Shape == null || cs.Shape.RigidBody != j || !cs.Desc.Same(cs.BuiltDesc))
            {
                if (cs.Shape != null)
                {
                    _byShapeId.Remove(cs.Shape.ShapeId);
                    if (cs.Shape.RigidBody == j) j.RemoveShape(cs.Shape, MassInertiaUpdateMode.Preserve);
                }
                cs.Shape = BuildShape(cs.Desc, com);
                cs.BuiltDesc = cs.Desc;
                j.AddShape(cs.Shape, MassInertiaUpdateMode.Preserve);
                _byShapeId[cs.Shape.ShapeId] = cs;
                _rayShapesStale = true;
            }
            friction += cs.Desc.Friction;
            restitution += cs.Desc.Restitution;
            thinnest = MathF.Min(thinnest, Thickness(cs.Shape));
        }
        bs.Thinnest = thinnest;
        if (bs.Solids.Count > 0)
        {
            j.Friction = MathF.Max(0, friction / bs.Solids.Count);
            j.Restitution = MathUtil.Clamp01(restitution / bs.Solids.Count);
        }
        bs.ShapesDirty = false;
        ApplyMass(bs);
        Wake(j);
        _solverTouched = true;
    }

    private static float Thickness(RigidBodyShape shape)
    {
        if (shape is TransformedShape t) shape = t.OriginalShape;
        return shape switch
        {
            BoxShape b => MathF.Min(b.Size.X, MathF.Min(b.Size.Y, b.Size.Z)),
            SphereShape s => 2 * s.Radius,
            CapsuleShape c => 2 * c.Radius,
            _ => MinExtent,
        };
    }

    /// <summary>Mass as set; inertia from the shapes' volume, taken about the body's centre of mass.</summary>
    private static void ApplyMass(BodyState bs)
    {
        var j = bs.J;
        float mass = float.IsNaN(bs.Body.Mass) ? 1f : MathF.Max(bs.Body.Mass, 1e-3f);
        var total = JSymmetricMatrix.Zero;
        var first = JVector.Zero;
        float unit = 0;
        foreach (var s in j.Shapes)
        {
            s.CalculateMassInertia(out var inertia, out var com, out var m);
            total = total + inertia;
            first += com * m;
            unit += m;
        }
        if (unit <= 1e-9f) { j.SetMassInertia(mass); return; }
        // shift from the frame origin to the shapes' own centre, so a designer's lowered centre of mass does not inflate inertia
        var c = first * (1f / unit);
        var shift = new JSymmetricMatrix(
            unit * (c.Y * c.Y + c.Z * c.Z), -unit * c.X * c.Y, -unit * c.X * c.Z,
            unit * (c.X * c.X + c.Z * c.Z), -unit * c.Y * c.Z,
            unit * (c.X * c.X + c.Y * c.Y));
        var about = (total - shift) * (mass / unit);
        try { j.SetMassInertia(about, mass, false); }
        catch (ArgumentException) { j.SetMassInertia(mass); }
    }

    // ---- per step ------------------------------------------------------------------------------

    private void BeginStep(float dt)
    {
        for (int i = 0; i < _bodyStates.Count; i++)
        {
            var bs = _bodyStates[i];
            var b = bs.Body;
            var t = b.Transform;
            var j = bs.J;
            if (t.Version != bs.SyncedVersion)
            {
                if (bs.Kinematic && bs.SyncedVersion != int.MinValue) Follow(bs, dt);
                else PlaceFromTransform(bs);
                bs.SyncedVersion = t.Version;
            }
            if (!bs.Kinematic)
            {
                var impulse = b.PendingImpulse + b.PendingForce * dt;
                if (impulse != Vector3.Zero) { var ji = J(impulse); j.ApplyImpulse(ji, true); _solverTouched = true; }
                if (b.PendingAngularImpulse != Vector3.Zero)
                {
                    var l = J(b.PendingAngularImpulse);
                    var inv = j.Data.InverseInertiaWorld;
                    var dw = JVector.Transform(l, inv);
                    j.AngularVelocity += dw;
                    Wake(j);
                    _solverTouched = true;
                }
                // sweep only a body that would cover half its own thickness in one step; slower ones cannot tunnel
                bool sweep = j.Velocity.Length() * dt > 0.5f * bs.Thinnest;
                if (sweep != j.EnableCcd) { j.EnableCcd = sweep; _solverTouched = true; }
            }
            b.PendingImpulse = b.PendingForce = b.PendingAngularImpulse = default;
            bs.PreV = V(j.Velocity);
            bs.PreW = V(j.AngularVelocity);
            bs.PreCom = V(j.Position);
        }
    }

    /// <summary>A kinematic body sweeps to where game code put it within one step, so it pushes what is in the way.</summary>
    private void Follow(BodyState bs, float dt)
    {
        WorldPose(bs.Body.Transform, out var at, out var rot);
        var pos = at + Vector3.Transform(bs.ComOffset, rot);
        var j = bs.J;
        var dp = pos - V(j.Position);
        var dq = rot * Quaternion.Conjugate(Q(j.Orientation));
        if (dq.W < 0) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (dp.Length() > KinematicTeleportDistance || angle > 0.8f)
        {
            PlaceFromTransform(bs);
            return;
        }
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        var w = sin > 1e-9f ? axis / sin * (angle / dt) : Vector3.Zero;
        j.Velocity = J(dp / dt);
        j.AngularVelocity = J(w);
        _solverTouched = true;
        bs.Following = true;
        bs.FollowPos = pos;
        bs.FollowRot = rot;
    }

    private void EndStep()
    {
        for (int i = 0; i < _bodyStates.Count; i++)
        {
            var bs = _bodyStates[i];
            if (!bs.Following) continue;
            bs.Following = false;
            var j = bs.J;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            if (Vector3.DistanceSquared(V(j.Position), bs.FollowPos) > 1e-8f || MathF.Abs(Quaternion.Dot(Q(j.Orientation), bs.FollowRot)) < 1f - 1e-6f)
                SetPose(j, bs.FollowPos, bs.FollowRot);
            bs.ShownCom = V(j.Position);
            bs.ShownOrient = Q(j.Orientation);
        }

        foreach (var bs in _writeOrder)
        {
            if (bs.Kinematic || bs.Removed) continue;
            var j = bs.J;
            var orientation = Q(j.Orientation);
            var com = V(j.Position);
            // still where its transform shows it (asleep, or a walker carried by game code) and not moved by game code
            // since: rewriting it would only stir its children. Measured against what was shown, so no drift builds up.
            if (bs.Body.Transform.Version == bs.SyncedVersion && Vector3.DistanceSquared(com, bs.ShownCom) <= 1e-12f
                && SameOrientation(orientation, bs.ShownOrient)) continue;
            var rot = Quaternion.Normalize(orientation);
            var pos = com - Vector3.Transform(bs.ComOffset, rot);
            bs.Body.Transform.SetPositionAndRotation(pos, rot);
            bs.ShownCom = com;
            bs.ShownOrient = orientation;
        }

        foreach (var bs in _writeOrder)
        {
            if (bs.Removed) continue;
            var t = bs.Body.Transform;
            if (!bs.Kinematic) bs.SyncedVersion = t.Version;
            // only interpolated bodies are drawn from these; one switched on starts from where it is
            if (bs.Body.Interpolation != Interpolation.Interpolate) { bs.PoseTracked = false; continue; }
            WorldPose(t, out var at, out var rot);
            bs.PrevPos = bs.PoseTracked ? bs.CurrPos : at;
            bs.PrevRot = bs.PoseTracked ? bs.CurrRot : rot;
            bs.CurrPos = at;
            bs.CurrRot = rot;
            bs.PoseTracked = true;
        }
    }
}
