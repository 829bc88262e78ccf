using System.Numerics;
using System.Runtime.InteropServices;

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
    internal static Matrix4x4 Trs(Transform t)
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

    /// <summary>
    /// Exact overlap of two convex shapes (touching counts). Every pair of the three kinds has a closed form: balls and
    /// capsules are points and segments grown by a radius, so their distance to each other or to a box decides, and two
    /// boxes are apart exactly when one of fifteen axes separates them.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            float r = a.Half.X + b.Half.X;
            return CoreDistanceSquared(a, b) <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        return a.Kind == ShapeKind.Box ? BoxRound(a, b) : BoxRound(b, a);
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

    /// <summary>A box against a ball or capsule, in the box's own frame.</summary>
    private static bool BoxRound(in WorldShape box, in WorldShape round)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        float r = round.Half.X;
        if (round.Kind == ShapeKind.Sphere)
            return PointBoxDistanceSquared(Vector3.Transform(round.Center - box.Center, inv), box.Half) <= r * r;
        var p0 = Vector3.Transform(round.Center - round.Axis * round.Half.Y - box.Center, inv);
        var p1 = Vector3.Transform(round.Center + round.Axis * round.Half.Y - box.Center, inv);
        return SegmentBoxDistanceSquared(p0, p1, box.Half) <= r * r;
    }

    private static float PointBoxDistanceSquared(Vector3 p, Vector3 half) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half));

    /// <summary>
    /// Squared distance from segment p0–p1 to the box of half extents <paramref name="h"/> about the origin. Unless the
    /// segment passes through the box, the nearest points are an end of the segment, or a point of one of the box's
    /// twelve edges (a segment lying along a face is nearest at an end or where the face ends).
    /// </summary>
    internal static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, Vector3 h)
    {
        if (SegmentHitsBox(p0, p1, h)) return 0;
        float best = MathF.Min(PointBoxDistanceSquared(p0, h), PointBoxDistanceSquared(p1, h));
        for (int i = 0; i < 4; i++)
        {
            float u = (i & 1) == 0 ? -1 : 1, v = (i & 2) == 0 ? -1 : 1;
            best = MathF.Min(best, SegmentDistanceSquared(p0, p1, new Vector3(-h.X, u * h.Y, v * h.Z), new Vector3(h.X, u * h.Y, v * h.Z)));
            best = MathF.Min(best, SegmentDistanceSquared(p0, p1, new Vector3(u * h.X, -h.Y, v * h.Z), new Vector3(u * h.X, h.Y, v * h.Z)));
            best = MathF.Min(best, SegmentDistanceSquared(p0, p1, new Vector3(u * h.X, v * h.Y, -h.Z), new Vector3(u * h.X, v * h.Y, h.Z)));
        }
        return best;
    }

    /// <summary>Whether segment p0–p1 passes through (or touches) the box, clipping it against the three slabs.</summary>
    private static bool SegmentHitsBox(Vector3 p0, Vector3 p1, Vector3 h)
    {
        var d = p1 - p0;
        float enter = 0, leave = 1;
        return Slab(p0.X, d.X, h.X, ref enter, ref leave) && Slab(p0.Y, d.Y, h.Y, ref enter, ref leave) && Slab(p0.Z, d.Z, h.Z, ref enter, ref leave);

        static bool Slab(float p, float d, float h, ref float enter, ref float leave)
        {
            if (MathF.Abs(d) < 1e-12f) return p >= -h && p <= h;
            float t1 = (-h - p) / d, t2 = (h - p) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            return enter <= leave;
        }
    }

    /// <summary>Two boxes overlap unless one of their six face normals or nine edge cross products separates them.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = new Vector3(ma.M11, ma.M12, ma.M13); ax[1] = new Vector3(ma.M21, ma.M22, ma.M23); ax[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        bx[0] = new Vector3(mb.M11, mb.M12, mb.M13); bx[1] = new Vector3(mb.M21, mb.M22, mb.M23); bx[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ha = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> hb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];      // b's axes in a's frame
        Span<float> abs = stackalloc float[9];
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ax[0]), Vector3.Dot(d, ax[1]), Vector3.Dot(d, ax[2]) };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;    // near-parallel edges make a cross product of nothing
            }
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ha[i] + hb[0] * abs[i * 3] + hb[1] * abs[i * 3 + 1] + hb[2] * abs[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ha[0] * abs[j] + ha[1] * abs[3 + j] + ha[2] * abs[6 + j] + hb[j]) return false;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * abs[i2 * 3 + j] + ha[i2] * abs[i1 * 3 + j];
                float rb = hb[j1] * abs[i * 3 + j2] + hb[j2] * abs[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }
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
    private bool _sweepListsDirty = true, _staticSweepStale = true;

    private static long PairKey(ColliderState a, ColliderState b) => (long)a.Id << 32 | (uint)b.Id;

    private void UpdateTriggers()
    {
        long stamp = _stepIndex;
        _eventCount = 0;
        if (_sweepListsDirty) RebuildSweepLists();

        if (_moverTriggers.Count + _staticTriggers.Count > 0)
        {
            // moving colliders are looked at every step; still ones only after the sync saw one of them change
            RefreshSweep(_moverTriggers, stamp);
            RefreshSweep(_moverSolids, stamp);
            if (_staticSweepStale)
            {
                _staticSweepStale = false;
                RefreshSweep(_staticTriggers, stamp);
                RefreshSweep(_staticSolids, stamp);
            }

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
        _staticSweepStale = true;
        _moverTriggers.Clear();
        _moverSolids.Clear();
        _staticTriggers.Clear();
        _staticSolids.Clear();
        for (int i = 0; i < _colliderStates.Count; i++)
        {
            var cs = _colliderStates[i];
            switch (cs.SweepKind)
            {
                case MoverTrigger: _moverTriggers.Add(cs); break;
                case MoverSolid: _moverSolids.Add(cs); break;
                case StaticTrigger: _staticTriggers.Add(cs); break;
                case StaticSolid: _staticSolids.Add(cs); break;
                default: _sweepListsDirty = true; break;   // added since the last sync: joins once synced
            }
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
        var v = cs.T.Version;
        var dims = DimsOf(c);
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
