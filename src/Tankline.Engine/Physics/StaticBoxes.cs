using System.Numerics;

namespace Tankline.Engine.Physics;

/// <summary>
/// The static solid boxes of the world on a grid of square cells over the ground plane, for short rays: a ray looks
/// only at the boxes in the cells its path crosses, and hits each exactly (a slab test in the box's own frame).
/// </summary>
internal sealed class StaticBoxes
{
    private const float Cell = 16f;
    /// <summary>A box over more cells than this (a huge ground slab) is tested by every ray instead.</summary>
    private const int MaxCellsPerBox = 1024;
    /// <summary>How far outside its bounds a box is still tested exactly against a ray.</summary>
    private const float BoundsSlack = 0.01f;

    private struct Box
    {
        public Vector3 Centre, X, Y, Z, Half, Min, Max;
        public ColliderState State;
    }

    private readonly List<Box> _boxes = new();
    private readonly List<int> _everywhere = new();
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    // bounds of the still shapes that are not boxes here (they are asked of the solver's tree), on cells of their own
    private readonly List<(Vector3 Min, Vector3 Max)> _others = new();
    private readonly List<int> _othersEverywhere = new();
    private readonly Dictionary<(int, int), List<int>> _otherCells = new();
    private int[] _seen = Array.Empty<int>();
    private int _stamp;

    public void Clear()
    {
        _boxes.Clear();
        _everywhere.Clear();
        foreach (var l in _cells.Values) l.Clear();
        _others.Clear();
        _othersEverywhere.Clear();
        foreach (var l in _otherCells.Values) l.Clear();
    }

    public void AddOther(Vector3 min, Vector3 max) => _others.Add((min, max));

    /// <summary>Whether the bounds of any still shape that is not a box touch the box from <paramref name="lo"/> to <paramref name="hi"/>.</summary>
    public bool OtherNear(Vector3 lo, Vector3 hi)
    {
        foreach (var i in _othersEverywhere) if (Touches(_others[i], lo, hi)) return true;
        if (_others.Count == _othersEverywhere.Count) return false;
        var (x0, z0) = CellOf(lo);
        var (x1, z1) = CellOf(hi);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                if (!_otherCells.TryGetValue((cx, cz), out var list)) continue;
                for (int k = 0; k < list.Count; k++) if (Touches(_others[list[k]], lo, hi)) return true;
            }
        return false;

        static bool Touches((Vector3 Min, Vector3 Max) b, Vector3 lo, Vector3 hi) =>
            !(b.Max.X < lo.X || b.Min.X > hi.X || b.Max.Z < lo.Z || b.Min.Z > hi.Z || b.Max.Y < lo.Y || b.Min.Y > hi.Y);
    }

    public bool Add(ColliderState cs, Vector3 centre, Quaternion rot, Vector3 lx, Vector3 ly, Vector3 lz, Vector3 half)
    {
        var x = Vector3.Normalize(Vector3.Transform(lx, rot));
        var y = Vector3.Normalize(Vector3.Transform(ly, rot));
        var z = Vector3.Normalize(Vector3.Transform(lz, rot));
        if (!float.IsFinite(centre.X + centre.Y + centre.Z + half.X + half.Y + half.Z)) return false;
        var extent = Vector3.Abs(x) * half.X + Vector3.Abs(y) * half.Y + Vector3.Abs(z) * half.Z;
        _boxes.Add(new Box { Centre = centre, X = x, Y = y, Z = z, Half = half, Min = centre - extent, Max = centre + extent, State = cs });
        return true;
    }

    public void Index()
    {
        for (int i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i];
            var (x0, z0) = CellOf(b.Min);
            var (x1, z1) = CellOf(b.Max);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBox) { _everywhere.Add(i); continue; }
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    if (!_cells.TryGetValue((cx, cz), out var list)) _cells[(cx, cz)] = list = new List<int>();
                    list.Add(i);
                }
        }
        for (int i = 0; i < _others.Count; i++)
        {
            var (min, max) = _others[i];
            var (x0, z0) = CellOf(min);
            var (x1, z1) = CellOf(max);
            // bounds that are not numbers are near every ray
            bool finite = float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
            if (!finite || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBox) { _othersEverywhere.Add(i); continue; }
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    if (!_otherCells.TryGetValue((cx, cz), out var list)) _otherCells[(cx, cz)] = list = new List<int>();
                    list.Add(i);
                }
        }
        if (_seen.Length < _boxes.Count) _seen = new int[_boxes.Count];
        Array.Clear(_seen);
        _stamp = 0;
    }

    public Collider Collider(int box) => _boxes[box].State.C;

    private static (int, int) CellOf(Vector3 p) =>
        ((int)Math.Clamp(MathF.Floor(p.X / Cell), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(p.Z / Cell), -1e6f, 1e6f));

    /// <summary>The nearest box the ray meets within <paramref name="maxDistance"/>, or -1. From inside a box: distance 0, no normal.</summary>
    public int Cast(Vector3 origin, Vector3 dir, float maxDistance, object? ignoreShape, out float lambda, out Vector3 normal)
    {
        lambda = float.MaxValue;
        normal = Vector3.Zero;
        int best = -1;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        var end = origin + dir * maxDistance;
        var lo = Vector3.Min(origin, end);
        var hi = Vector3.Max(origin, end);
        foreach (var i in _everywhere) Test(i, origin, dir, maxDistance, ignoreShape, ref best, ref lambda, ref normal);
        var (x0, z0) = CellOf(lo);
        var (x1, z1) = CellOf(hi);
        // a box whose bounds are clear of the ray's (by more than rounding could account for) cannot be met
        lo -= new Vector3(BoundsSlack);
        hi += new Vector3(BoundsSlack);
        var boxes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_boxes);
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                if (!_cells.TryGetValue((cx, cz), out var list)) continue;
                for (int k = 0; k < list.Count; k++)
                {
                    int i = list[k];
                    if (_seen[i] == _stamp) continue;
                    _seen[i] = _stamp;
                    ref readonly var box = ref boxes[i];
                    if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Z < lo.Z || box.Min.Z > hi.Z || box.Max.Y < lo.Y || box.Min.Y > hi.Y) continue;
                    Test(i, origin, dir, maxDistance, ignoreShape, ref best, ref lambda, ref normal);
                }
            }
        return best;
    }

    private void Test(int i, Vector3 origin, Vector3 dir, float maxDistance, object? ignoreShape, ref int best, ref float lambda, ref Vector3 normal)
    {
        ref readonly var b = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_boxes)[i];
        if (ignoreShape != null && ReferenceEquals(b.State.Shape, ignoreShape)) return;
        var d = origin - b.Centre;
        var o = new Vector3(Vector3.Dot(d, b.X), Vector3.Dot(d, b.Y), Vector3.Dot(d, b.Z));
        var r = new Vector3(Vector3.Dot(dir, b.X), Vector3.Dot(dir, b.Y), Vector3.Dot(dir, b.Z));
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int face = -1;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float ra = a == 0 ? r.X : a == 1 ? r.Y : r.Z;
            float ha = a == 0 ? b.Half.X : a == 1 ? b.Half.Y : b.Half.Z;
            if (MathF.Abs(ra) < 1e-12f)
            {
                if (oa < -ha || oa > ha) return;
                continue;
            }
            float t0 = (-ha - oa) / ra, t1 = (ha - oa) / ra;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; face = a; }
            if (t1 < leave) leave = t1;
            if (enter > leave) return;
        }
        if (leave < 0) return;
        float t;
        Vector3 n;
        if (enter <= 0) { t = 0; n = Vector3.Zero; }    // the ray starts inside
        else
        {
            t = enter;
            float ra = face == 0 ? r.X : face == 1 ? r.Y : r.Z;
            var axis = face == 0 ? b.X : face == 1 ? b.Y : b.Z;
            n = ra > 0 ? -axis : axis;
        }
        if (t > maxDistance || t >= lambda) return;
        best = i;
        lambda = t;
        normal = n;
    }
}
