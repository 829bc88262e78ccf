using System.Numerics;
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
    public Vector3 Min, Max;

    public static WorldShape Of(Collider c)
    {
        var t = c.Transform;
        var m = t.LocalToWorld;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        var rot = Quaternion.Normalize(t.Rotation);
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
                extent = Vector3.Abs(axis) * h + new Vector3(r);
                break;
            }
            default:
            {
                var size = c is BoxCollider b ? b.Size : Vector3.One;
                var half = Vector3.Max(Vector3.Abs(size) * new Vector3(sx, sy, sz) * 0.5f, new Vector3(1e-4f));
                w.Kind = ShapeKind.Box;
                w.Half = half;
                var ux = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rot));
                var uy = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rot));
                var uz = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rot));
                extent = ux * half.X + uy * half.Y + uz * half.Z;
                break;
            }
        }
        w.Min = w.Center - extent;
        w.Max = w.Center + extent;
        return w;
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Exact overlap of two convex shapes (touching counts).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            float r = a.Half.X + b.Half.X;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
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

public sealed partial class PhysicsWorld
{
    private const int Enter = 0, Stay = 1, Leave = 2;

    /// <summary>Pairs inside each other, with the step they were last seen overlapping. The first is always a trigger.</summary>
    private readonly Dictionary<(ColliderState, ColliderState), long> _inside = new();
    /// <summary>Pairs ended by removing one side: the surviving side still hears its leave.</summary>
    private readonly List<(ColliderState Survivor, Collider Gone)> _orphans = new();
    private List<(ColliderState A, ColliderState B, int Kind)> _events = new(), _dispatching = new();
    private readonly List<(ColliderState, ColliderState)> _ended = new();
    private readonly List<ColliderState> _allBuf = new();

    private WorldShape[] _shapeBuf = new WorldShape[64];
    private float[] _sortKeys = new float[64];
    private int[] _sortOrder = new int[64];
    private bool[] _isTrigger = new bool[64];
    private BodyState[] _owners = new BodyState[64];

    private void UpdateTriggers()
    {
        _events.Clear();
        _allBuf.Clear();
        long stamp = _stepIndex;
        int count = _colliderStates.Count;
        if (_shapeBuf.Length < count)
        {
            int size = Math.Max(count, _shapeBuf.Length * 2);
            _shapeBuf = new WorldShape[size];
            _sortKeys = new float[size];
            _sortOrder = new int[size];
            _isTrigger = new bool[size];
            _owners = new BodyState[size];
        }
        bool anyTrigger = false;
        for (int i = 0; i < count; i++)
        {
            var cs = _colliderStates[i];
            _allBuf.Add(cs);
            _shapeBuf[i] = ShapeOf(cs, stamp);
            _sortKeys[i] = _shapeBuf[i].Min.X;
            _sortOrder[i] = i;
            _isTrigger[i] = cs.C.IsTrigger;
            _owners[i] = cs.Owner;
            anyTrigger |= _isTrigger[i];
        }

        // sweep along X: only shapes whose spans overlap there can overlap at all
        if (anyTrigger)
        {
            Array.Sort(_sortKeys, _sortOrder, 0, count);
            for (int a = 0; a < count; a++)
            {
                int i = _sortOrder[a];
                float maxX = _shapeBuf[i].Max.X;
                bool ti = _isTrigger[i];
                var bi = _owners[i];
                for (int b = a + 1; b < count && _sortKeys[b] <= maxX; b++)
                {
                    int j = _sortOrder[b];
                    bool tj = _isTrigger[j];
                    if (!ti && !tj) continue;
                    var bj = _owners[j];
                    if (bi == null && bj == null) continue;     // static against static never reports
                    if (bi != null && bi == bj) continue;       // a body's own colliders
                    if (!WorldShape.Overlap(_shapeBuf[i], _shapeBuf[j])) continue;
                    var ci = _allBuf[i];
                    var cj = _allBuf[j];
                    // the trigger comes first; of two triggers, the older one
                    var key = ti && (!tj || ci.Id < cj.Id) ? (ci, cj) : (cj, ci);
                    _events.Add((key.Item1, key.Item2, _inside.ContainsKey(key) ? Stay : Enter));
                    _inside[key] = stamp;
                }
            }
            // the same order every run, whatever the positions: by collider age
            if (_events.Count > 1) _events.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        }

        _ended.Clear();
        foreach (var kv in _inside)
            if (kv.Value != stamp) _ended.Add(kv.Key);
        foreach (var key in _ended)
        {
            _inside.Remove(key);
            _events.Add((key.Item1, key.Item2, Leave));
        }
        _ended.Clear();
        _allBuf.Clear();
        Array.Clear(_owners, 0, count);

        // everything is decided before any game code runs; the callbacks may then change the world freely
        if (_orphans.Count > 0)
        {
            var orphans = _orphans.ToArray();
            _orphans.Clear();
            foreach (var (survivor, gone) in orphans)
                if (!survivor.Removed) SendTrigger(survivor, gone, Leave);
        }
        if (_events.Count == 0) return;
        (_dispatching, _events) = (_events, _dispatching);
        foreach (var (a, b, kind) in _dispatching)
        {
            SendTrigger(a, b.C, kind);
            SendTrigger(b, a.C, kind);
        }
        _dispatching.Clear();
    }

    private static ref readonly WorldShape ShapeOf(ColliderState cs, long stamp)
    {
        if (cs.WorldStep != stamp)
        {
            var c = cs.C;
            var v = c.Transform.Version;
            var dims = c switch
            {
                BoxCollider b => b.Size,
                SphereCollider s => new Vector3(s.Radius, 0, 0),
                CapsuleCollider k => new Vector3(k.Radius, k.Height, 0),
                _ => Vector3.One,
            };
            if (v != cs.WorldVersion || cs.WorldStep < 0 || dims != cs.WorldDims || c.Center != cs.WorldCenter)
            {
                cs.World = WorldShape.Of(c);
                cs.WorldVersion = v;
                cs.WorldDims = dims;
                cs.WorldCenter = c.Center;
            }
            cs.WorldStep = stamp;
        }
        return ref cs.World;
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
        if (_inside.Count == 0) return;
        _ended.Clear();
        foreach (var key in _inside.Keys)
            if (key.Item1 == cs || key.Item2 == cs) _ended.Add(key);
        foreach (var key in _ended)
        {
            _inside.Remove(key);
            var survivor = key.Item1 == cs ? key.Item2 : key.Item1;
            _orphans.Add((survivor, cs.C));
        }
        _ended.Clear();
    }
}
