using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tankline.Engine;

/// <summary>A collider's shape placed in the world, for trigger overlap tests.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box: half extents. Sphere: X is the radius. Capsule: X radius, Y half the length of its core segment.</summary>
    public Vector3 Half;
    /// <summary>Capsule: unit direction of its core segment.</summary>
    public Vector3 Axis;
    public Vector3 Min, Max;

    public static WorldShape Of(Collider c)
    {
        // one walk up the hierarchy for both the matrix and the rotation
        var t = c.Transform;
        var m = Trs(t);
        var rot = t.LocalRotation;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            m *= Trs(p);
            rot = Quaternion.Concatenate(rot, p.LocalRotation);
        }
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        rot = Quaternion.Normalize(rot);
        var w = new WorldShape { Center = Vector3.Transform(c.Center, m), Rotation = rot };
        Vector3 extent;
        switch (c)
        {
            case SphereCollider s:
            {
                float r = MathF.Max(MathF.Abs(s.Radius) * MathF.Max(sx, MathF.Max(sy, sz)), 1e-4f);
                w.Kind = ShapeKind.Sphere;
                w.Half = new Vector3(r, 0, 0);
                extent = new Vector3(r);
                break;
            }
            case CapsuleCollider k:
            {
                float r = MathF.Max(MathF.Abs(k.Radius) * MathF.Max(sx, sz), 1e-4f);
                float h = MathF.Max(MathF.Abs(k.Height) * sy * 0.5f - r, 0);
                w.Kind = h > 0 ? ShapeKind.Capsule : ShapeKind.Sphere;
                w.Half = new Vector3(r, h, 0);
                var axis = Vector3.Transform(Vector3.UnitY, rot);
                w.Axis = axis;
                extent = Vector3.Abs(axis) * h + new Vector3(r);
                break;
            }
            default:
            {
                var size = c is BoxCollider b ? b.Size : Vector3.One;
                var half = Vector3.Max(Vector3.Abs(size) * new Vector3(sx, sy, sz) * 0.5f, new Vector3(1e-4f));
                w.Kind = ShapeKind.Box;
                w.Half = half;
                var r = Matrix4x4.CreateFromQuaternion(rot);
                extent = Vector3.Abs(new Vector3(r.M11, r.M12, r.M13)) * half.X + Vector3.Abs(new Vector3(r.M21, r.M22, r.M23)) * half.Y
                    + Vector3.Abs(new Vector3(r.M31, r.M32, r.M33)) * half.Z;
                break;
            }
        }
        w.Min = w.Center - extent;
        w.Max = w.Center + extent;
        return w;
    }

    /// <summary>A transform's local matrix, built directly rather than as a product of three.</summary>
    private static Matrix4x4 Trs(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Exact overlap of two convex shapes (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        // balls and capsules are points and segments grown by a radius: their distance decides, no iteration needed
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            float r = a.Half.X + b.Half.X;
            return CoreDistanceSquared(a, b) <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Sphere) return BoxSphere(a, b.Center, b.Half.X);
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Box) return BoxSphere(b, a.Center, a.Half.X);
        return a.Kind switch
        {
            ShapeKind.Box => With(new SupportPrimitives.Box(J(a.Half)), a, b),
            ShapeKind.Sphere => With(new SupportPrimitives.Sphere(a.Half.X), a, b),
            _ => With(new SupportPrimitives.Capsule(a.Half.X, a.Half.Y), a, b),
        };
    }

    /// <summary>Squared distance between the cores (centre point or segment) of two round shapes.</summary>
    private static float CoreDistanceSquared(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(a.Center, b.Center);
        if (a.Kind == ShapeKind.Sphere) return PointSegmentDistanceSquared(a.Center, b.Center - b.Axis * b.Half.Y, b.Center + b.Axis * b.Half.Y);
        if (b.Kind == ShapeKind.Sphere) return PointSegmentDistanceSquared(b.Center, a.Center - a.Axis * a.Half.Y, a.Center + a.Axis * a.Half.Y);
        return SegmentDistanceSquared(a.Center - a.Axis * a.Half.Y, a.Center + a.Axis * a.Half.Y,
            b.Center - b.Axis * b.Half.Y, b.Center + b.Axis * b.Half.Y);
    }

    internal static float PointSegmentDistanceSquared(Vector3 p, Vector3 s0, Vector3 s1)
    {
        var d = s1 - s0;
        float len2 = d.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - s0, d) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, s0 + d * t);
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2.</summary>
    internal static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        float s, t;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;   // parallel: any point will do
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    private static bool BoxSphere(in WorldShape box, Vector3 centre, float radius)
    {
        var local = Vector3.Transform(centre - box.Center, Quaternion.Conjugate(box.Rotation));
        var closest = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    private static bool With<TA>(TA sa, in WorldShape a, in WorldShape b) where TA : ISupportMappable
    {
        var qa = J(a.Rotation);
        var pa = J(a.Center);
        var qb = J(b.Rotation);
        var pb = J(b.Center);
        switch (b.Kind)
        {
            case ShapeKind.Box:
            {
                var sb = new SupportPrimitives.Box(J(b.Half));
                return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
            }
            case ShapeKind.Sphere:
            {
                var sb = new SupportPrimitives.Sphere(b.Half.X);
                return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
            }
            default:
            {
                var sb = new SupportPrimitives.Capsule(b.Half.X, b.Half.Y);
                return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
            }
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>Colliders of one kind, kept in order of where their bounds begin along X.</summary>
internal sealed class SweepList
{
    public ColliderState[] Items = new ColliderState[16];
    public float[] MinX = new float[16], MaxX = new float[16];
    public int Count;

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public void Add(ColliderState cs)
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Count * 2);
            Array.Resize(ref MinX, Count * 2);
            Array.Resize(ref MaxX, Count * 2);
        }
        Items[Count++] = cs;
    }

    /// <summary>Takes the bounds of this step and sorts; last step's order is nearly right, so this is close to one pass.</summary>
    public void Refresh()
    {
        for (int i = 0; i < Count; i++)
        {
            var cs = Items[i];
            float min = cs.World.Min.X, max = cs.World.Max.X;
            int k = i - 1;
            while (k >= 0 && MinX[k] > min)
            {
                Items[k + 1] = Items[k];
                MinX[k + 1] = MinX[k];
                MaxX[k + 1] = MaxX[k];
                k--;
            }
            Items[k + 1] = cs;
            MinX[k + 1] = min;
            MaxX[k + 1] = max;
        }
    }
}

public sealed partial class PhysicsWorld
{
    private const int Enter = 0, Stay = 1, Leave = 2;
    private const int MoverTrigger = 0, MoverSolid = 1, StaticTrigger = 2, StaticSolid = 3;

    /// <summary>Two colliders inside each other. A is always a trigger; of two triggers, the older one.</summary>
    private struct TriggerPair
    {
        public ColliderState A, B;
        public long Seen;              // the step they were last seen overlapping
        public int RevA, RevB;         // the shapes they were found overlapping with
    }

    private struct TriggerEvent
    {
        public ColliderState A, B;
        public int Kind;
    }

    /// <summary>Pairs inside each other, by <see cref="PairKey"/>.</summary>
    private readonly Dictionary<long, TriggerPair> _inside = new();
    /// <summary>Pairs ended by removing one side: the surviving side still hears its leave.</summary>
    private List<(ColliderState Survivor, Collider Gone)> _orphans = new(), _orphansSending = new();
    private TriggerEvent[] _events = new TriggerEvent[64], _dispatching = new TriggerEvent[64];
    private long[] _eventKeys = new long[64];
    private int[] _eventOrder = new int[64], _dispatchOrder = new int[64];
    private int _eventCount;
    private readonly List<long> _ended = new();

    // Only pairs with a trigger and a body can report: a mover's trigger meets anything not on its own body, a mover's
    // solid meets still triggers, and still colliders never meet each other.
    private readonly SweepList _moverTriggers = new(), _moverSolids = new(), _staticTriggers = new(), _staticSolids = new();
    private bool _sweepListsDirty = true;

    private static long PairKey(ColliderState a, ColliderState b) => (long)a.Id << 32 | (uint)b.Id;

    private void UpdateTriggers()
    {
        long stamp = _stepIndex;
        _eventCount = 0;
        bool rebuild = _sweepListsDirty;
        bool anyTrigger = false;
        for (int i = 0; i < _colliderStates.Count; i++)
        {
            var cs = _colliderStates[i];
            bool trigger = cs.C.IsTrigger;
            int kind = (cs.Owner != null ? MoverTrigger : StaticTrigger) + (trigger ? 0 : 1);
            if (kind != cs.SweepKind) { cs.SweepKind = kind; rebuild = true; }
            anyTrigger |= trigger;
        }
        if (rebuild) RebuildSweepLists();

        if (anyTrigger)
        {
            RefreshSweep(_moverTriggers, stamp);
            RefreshSweep(_moverSolids, stamp);
            RefreshSweep(_staticTriggers, stamp);
            if (_moverTriggers.Count > 0) RefreshSweep(_staticSolids, stamp);

            SweepWithin(_moverTriggers, stamp);
            SweepBetween(_moverTriggers, _moverSolids, stamp);
            SweepBetween(_moverTriggers, _staticTriggers, stamp);
            SweepBetween(_moverTriggers, _staticSolids, stamp);
            SweepBetween(_moverSolids, _staticTriggers, stamp);
            // the same order every run, whatever the positions: by collider age
            if (_eventCount > 1) Array.Sort(_eventKeys, _eventOrder, 0, _eventCount);
        }

        _ended.Clear();
        foreach (var kv in _inside)
            if (kv.Value.Seen != stamp) _ended.Add(kv.Key);
        if (_ended.Count > 1) _ended.Sort();
        foreach (var key in _ended)
        {
            _inside.Remove(key, out var pair);
            AddEvent(key, pair.A, pair.B, Leave);
        }
        _ended.Clear();

        // everything is decided before any game code runs; the callbacks may then change the world freely
        if (_orphans.Count > 0)
        {
            (_orphansSending, _orphans) = (_orphans, _orphansSending);
            foreach (var (survivor, gone) in _orphansSending)
                if (!survivor.Removed) SendTrigger(survivor, gone, Leave);
            _orphansSending.Clear();
        }
        if (_eventCount == 0) return;
        int count = _eventCount;
        (_dispatching, _events) = (_events, _dispatching);
        (_dispatchOrder, _eventOrder) = (_eventOrder, _dispatchOrder);
        _eventCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref _dispatching[_dispatchOrder[i]];
            SendTrigger(e.A, e.B.C, e.Kind);
            SendTrigger(e.B, e.A.C, e.Kind);
        }
        Array.Clear(_dispatching, 0, count);
    }

    private void RebuildSweepLists()
    {
        _sweepListsDirty = false;
        _moverTriggers.Clear();
        _moverSolids.Clear();
        _staticTriggers.Clear();
        _staticSolids.Clear();
        for (int i = 0; i < _colliderStates.Count; i++)
        {
            var cs = _colliderStates[i];
            var list = cs.SweepKind switch
            {
                MoverTrigger => _moverTriggers,
                MoverSolid => _moverSolids,
                StaticTrigger => _staticTriggers,
                _ => _staticSolids,
            };
            list.Add(cs);
        }
    }

    private static void RefreshSweep(SweepList list, long stamp)
    {
        for (int i = 0; i < list.Count; i++) ShapeOf(list.Items[i], stamp);
        list.Refresh();
    }

    private void ClearSweepLists()
    {
        _moverTriggers.Clear();
        _moverSolids.Clear();
        _staticTriggers.Clear();
        _staticSolids.Clear();
        _sweepListsDirty = true;
    }

    /// <summary>Every pair of one list whose spans along X overlap.</summary>
    private void SweepWithin(SweepList l, long stamp)
    {
        for (int i = 0; i < l.Count; i++)
        {
            float maxX = l.MaxX[i];
            for (int j = i + 1; j < l.Count && l.MinX[j] <= maxX; j++) Consider(l.Items[i], l.Items[j], stamp);
        }
    }

    /// <summary>Every pair across two lists whose spans along X overlap: one of the two begins within the other.</summary>
    private void SweepBetween(SweepList a, SweepList b, long stamp)
    {
        if (a.Count == 0 || b.Count == 0) return;
        int start = 0;
        for (int i = 0; i < a.Count; i++)
        {
            float minX = a.MinX[i], maxX = a.MaxX[i];
            while (start < b.Count && b.MinX[start] < minX) start++;
            for (int j = start; j < b.Count && b.MinX[j] <= maxX; j++) Consider(a.Items[i], b.Items[j], stamp);
        }
        start = 0;
        for (int j = 0; j < b.Count; j++)
        {
            float minX = b.MinX[j], maxX = b.MaxX[j];
            while (start < a.Count && a.MinX[start] <= minX) start++;
            for (int i = start; i < a.Count && a.MinX[i] <= maxX; i++) Consider(a.Items[i], b.Items[j], stamp);
        }
    }

    private void Consider(ColliderState x, ColliderState y, long stamp)
    {
        if (x.Owner != null && x.Owner == y.Owner) return;       // a body's own colliders
        if (!WorldShape.BoundsOverlap(x.World, y.World)) return;
        bool tx = x.SweepKind is MoverTrigger or StaticTrigger, ty = y.SweepKind is MoverTrigger or StaticTrigger;
        // the trigger comes first; of two triggers, the older one
        var (a, b) = tx && (!ty || x.Id < y.Id) ? (x, y) : (y, x);
        long key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_inside, key);
        bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
        // neither shape changed since they were last found inside each other: they still are
        if (!(known && pair.RevA == a.WorldRev && pair.RevB == b.WorldRev) && !WorldShape.Overlap(a.World, b.World)) return;
        if (!known) pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_inside, key, out _);
        pair.A = a;
        pair.B = b;
        pair.Seen = stamp;
        pair.RevA = a.WorldRev;
        pair.RevB = b.WorldRev;
        AddEvent(key, a, b, known ? Stay : Enter);
    }

    private void AddEvent(long key, ColliderState a, ColliderState b, int kind)
    {
        if (_eventCount == _events.Length)
        {
            Array.Resize(ref _events, _eventCount * 2);
            Array.Resize(ref _dispatching, _eventCount * 2);
            Array.Resize(ref _eventKeys, _eventCount * 2);
            Array.Resize(ref _eventOrder, _eventCount * 2);
            Array.Resize(ref _dispatchOrder, _eventCount * 2);
        }
        // sorted as plain numbers, the events themselves stay put
        _eventKeys[_eventCount] = key;
        _eventOrder[_eventCount] = _eventCount;
        _events[_eventCount++] = new TriggerEvent { A = a, B = b, Kind = kind };
    }

    /// <summary>The collider's world shape this step, recomputed only when its transform or size changed.</summary>
    private static void ShapeOf(ColliderState cs, long stamp)
    {
        if (cs.WorldStep == stamp) return;
        cs.WorldStep = stamp;
        var c = cs.C;
        var v = c.Transform.Version;
        var dims = c switch
        {
            BoxCollider b => b.Size,
            SphereCollider s => new Vector3(s.Radius, 0, 0),
            CapsuleCollider k => new Vector3(k.Radius, k.Height, 0),
            _ => Vector3.One,
        };
        if (v == cs.WorldVersion && cs.WorldRev != 0 && dims == cs.WorldDims && c.Center == cs.WorldCenter) return;
        cs.World = WorldShape.Of(c);
        cs.WorldVersion = v;
        cs.WorldDims = dims;
        cs.WorldCenter = c.Center;
        cs.WorldRev++;
    }

    /// <summary>Sends one side of a pair's event: to the collider's object, and to its body's object when that differs.</summary>
    private void SendTrigger(ColliderState self, Collider other, int kind)
    {
        if (self.Removed || self.C.IsDestroyed) return;
        var obj = self.C.Object;
        _host.Lifecycle.SendTrigger(obj, other, kind);
        var owner = self.Owner;
        if (owner is { Removed: false } && owner.Body.Object != obj && !owner.Body.IsDestroyed)
            _host.Lifecycle.SendTrigger(owner.Body.Object, other, kind);
    }

    private void DropPairsOf(ColliderState cs)
    {
        _sweepListsDirty = true;
        if (_inside.Count == 0) return;
        _ended.Clear();
        foreach (var kv in _inside)
            if (kv.Value.A == cs || kv.Value.B == cs) _ended.Add(kv.Key);
        foreach (var key in _ended)
        {
            _inside.Remove(key, out var pair);
            var survivor = pair.A == cs ? pair.B : pair.A;
            _orphans.Add((survivor, cs.C));
        }
        _ended.Clear();
    }
}
