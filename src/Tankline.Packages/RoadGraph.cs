using System.Numerics;

namespace Tankline.Packages;

/// <summary>One straight piece of road on the ground plane (x, z), with its paved width in metres.</summary>
public readonly record struct RoadPiece(Vector2 A, Vector2 B, float Width);

/// <summary>A route along the roads: ground points from where it starts to where it ends, and its length.</summary>
public sealed class RoadPath
{
    public readonly List<Vector3> Points = new();
    public float Length;

    /// <summary>False when there was no way along the roads and the path is a straight line.</summary>
    public bool AlongRoads = true;
}

/// <summary>
/// The road network as a graph: junctions are nodes, the road between two neighbouring junctions is an edge.
/// Built from straight road pieces: pieces that cross, touch, or end at the side of another road are joined
/// there. Shortest paths are found with A* over it; the ends of a path leave the graph at the points of the
/// roads nearest to where the path starts and ends.
/// </summary>
public sealed class RoadGraph
{
    public readonly record struct Edge(int From, int To, float Length, float Width);

    private readonly List<Vector2> _nodes = new();
    private readonly List<Edge> _edges = new();
    private readonly List<List<int>> _out = new();

    /// <summary>How close two junction points must be to be one junction, metres.</summary>
    public const float Merge = 0.5f;

    public IReadOnlyList<Vector2> Nodes => _nodes;
    public IReadOnlyList<Edge> Edges => _edges;

    /// <summary>
    /// Joins the pieces: where two cross or touch, and where a piece ends within half the other road's width plus
    /// <paramref name="joinSlack"/> of another's centre line (a side road or a yard gateway meeting the road).
    /// </summary>
    public static RoadGraph FromPieces(IEnumerable<RoadPiece> pieces, float joinSlack = 1f)
    {
        var list = pieces.Where(p => Vector2.DistanceSquared(p.A, p.B) > 1e-4f).ToList();
        var g = new RoadGraph();
        var splits = list.Select(_ => new List<float> { 0f, 1f }).ToList();
        var links = new List<(Vector2 A, Vector2 B, float Width)>();

        for (int i = 0; i < list.Count; i++)
        for (int j = i + 1; j < list.Count; j++)
        {
            if (Cross(list[i], list[j], out float ti, out float tj))
            {
                splits[i].Add(ti);
                splits[j].Add(tj);
                continue;
            }
            // A road ending short of another's centre line: joined by a short link straight across.
            foreach (var (end, endOf, other) in new[] { (0, i, j), (1, i, j), (0, j, i), (1, j, i) })
            {
                var p = end == 0 ? list[endOf].A : list[endOf].B;
                var o = list[other];
                float t = Project(p, o.A, o.B, out var q);
                if (t <= 0 || t >= 1) continue;
                float gap = Vector2.Distance(p, q);
                if (gap > o.Width * 0.5f + joinSlack) continue;
                splits[other].Add(t);
                if (gap > Merge) links.Add((p, q, list[endOf].Width));
            }
        }

        for (int i = 0; i < list.Count; i++)
        {
            var ts = splits[i];
            ts.Sort();
            int prev = -1;
            foreach (var t in ts)
            {
                int n = g.NodeAt(Vector2.Lerp(list[i].A, list[i].B, t));
                if (prev >= 0 && prev != n) g.Connect(prev, n, list[i].Width);
                prev = n;
            }
        }
        foreach (var (a, b, w) in links) g.Connect(g.NodeAt(a), g.NodeAt(b), w);
        return g;
    }

    private int NodeAt(Vector2 p)
    {
        for (int i = 0; i < _nodes.Count; i++)
            if (Vector2.DistanceSquared(_nodes[i], p) <= Merge * Merge) return i;
        _nodes.Add(p);
        _out.Add(new List<int>());
        return _nodes.Count - 1;
    }

    private void Connect(int a, int b, float width)
    {
        foreach (var e in _out[a])
            if (_edges[e].To == b) return;
        float len = Vector2.Distance(_nodes[a], _nodes[b]);
        _out[a].Add(_edges.Count);
        _edges.Add(new Edge(a, b, len, width));
        _out[b].Add(_edges.Count);
        _edges.Add(new Edge(b, a, len, width));
    }

    /// <summary>Where two pieces' centre lines meet, as fractions along each; false when they do not.</summary>
    private static bool Cross(RoadPiece p, RoadPiece q, out float tp, out float tq)
    {
        tp = tq = 0;
        var r = p.B - p.A;
        var s = q.B - q.A;
        float denom = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(denom) < 1e-6f) return false;
        var d = q.A - p.A;
        tp = (d.X * s.Y - d.Y * s.X) / denom;
        tq = (d.X * r.Y - d.Y * r.X) / denom;
        // A little slack at the ends so pieces that meet exactly at a corner count as meeting.
        float ep = Merge / r.Length(), eq = Merge / s.Length();
        if (tp < -ep || tp > 1 + ep || tq < -eq || tq > 1 + eq) return false;
        tp = Math.Clamp(tp, 0, 1);
        tq = Math.Clamp(tq, 0, 1);
        return true;
    }

    /// <summary>Fraction along a–b of the point nearest to p (clamped), and that point.</summary>
    private static float Project(Vector2 p, Vector2 a, Vector2 b, out Vector2 q)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0 ? 0 : Vector2.Dot(p - a, ab) / len2;
        float tc = Math.Clamp(t, 0, 1);
        q = a + ab * tc;
        return t;
    }

    /// <summary>The road point nearest to <paramref name="p"/>: its edge (an index into <see cref="Edges"/>), the point and how far away it is.</summary>
    public (int Edge, Vector2 Point, float Distance) Nearest(Vector2 p)
    {
        int best = -1;
        Vector2 bestPoint = p;
        float bestD = float.MaxValue;
        for (int e = 0; e < _edges.Count; e += 2)
        {
            Project(p, _nodes[_edges[e].From], _nodes[_edges[e].To], out var q);
            float d = Vector2.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = e; bestPoint = q; }
        }
        return (best, bestPoint, best < 0 ? float.MaxValue : MathF.Sqrt(bestD));
    }

    /// <summary>
    /// The shortest way along the roads from <paramref name="from"/> to <paramref name="to"/>. With a
    /// <paramref name="heading"/>, setting off against it costs <paramref name="turnAroundCost"/> metres more (a
    /// rig does not turn on the spot). The points keep the heights of the two ends; the road points lie at
    /// <paramref name="roadY"/>.
    /// </summary>
    public RoadPath FindPath(Vector3 from, Vector3 to, Vector3? heading = null, float turnAroundCost = 0, float roadY = 0)
    {
        var path = new RoadPath();
        var s = Nearest(new Vector2(from.X, from.Z));
        var g = Nearest(new Vector2(to.X, to.Z));
        if (s.Edge < 0 || g.Edge < 0)
        {
            path.AlongRoads = false;
            Add(path, from);
            Add(path, to);
            return path;
        }
        Vector2 head = heading is { } h ? new Vector2(h.X, h.Z) : Vector2.Zero;
        float Start(Vector2 towards)
        {
            float d = Vector2.Distance(s.Point, towards);
            if (turnAroundCost > 0 && head.LengthSquared() > 1e-6f && d > 1e-3f && Vector2.Dot(towards - s.Point, head) < 0) d += turnAroundCost;
            return d;
        }

        var ge = _edges[g.Edge];
        float direct = float.PositiveInfinity;
        bool oneRoad = s.Edge == g.Edge || SameRoad(s.Edge, g.Edge);
        if (oneRoad) direct = Start(g.Point);

        // A* over arrivals: a state is the directed edge a junction was reached by, so that turning back down the
        // road just driven costs a turn on the spot. The two ways off the start edge are the first arrivals.
        int m = _edges.Count;
        var dist = new float[m];
        var prev = new int[m];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        int startForward = (s.Edge & ~1) == s.Edge ? s.Edge : s.Edge ^ 1;
        foreach (var state in new[] { startForward, startForward ^ 1 })
        {
            float d = Start(_nodes[_edges[state].To]);
            if (d < dist[state]) { dist[state] = d; open.Enqueue(state, d + Vector2.Distance(_nodes[_edges[state].To], g.Point)); }
        }
        float bestTotal = direct;
        int bestEnd = -1;
        var closed = new bool[m];
        while (open.TryDequeue(out int e, out float priority))
        {
            if (closed[e]) continue;
            if (priority >= bestTotal) break;
            closed[e] = true;
            int u = _edges[e].To;
            if (u == ge.From || u == ge.To)
            {
                float total = dist[e] + Vector2.Distance(_nodes[u], g.Point);
                // The last stretch runs from u along the goal's road; back the way it came is a turn on the spot.
                int last = _edges[g.Edge].From == u ? g.Edge : g.Edge ^ 1;
                if (last == (e ^ 1) && Vector2.Distance(_nodes[u], g.Point) > 1e-3f) total += turnAroundCost;
                if (total < bestTotal) { bestTotal = total; bestEnd = e; }
            }
            foreach (var next in _out[u])
            {
                float nd = dist[e] + _edges[next].Length + (next == (e ^ 1) ? turnAroundCost : 0);
                if (nd < dist[next])
                {
                    dist[next] = nd;
                    prev[next] = e;
                    open.Enqueue(next, nd + Vector2.Distance(_nodes[_edges[next].To], g.Point));
                }
            }
        }

        // Two roads that never meet: the best that can be drawn is the straight line between them.
        if (bestEnd < 0 && float.IsPositiveInfinity(direct)) path.AlongRoads = false;
        Add(path, from);
        Add(path, new Vector3(s.Point.X, roadY, s.Point.Y));
        if (bestEnd >= 0)
        {
            var chain = new List<int>();
            for (int e = bestEnd; e >= 0; e = prev[e]) chain.Add(_edges[e].To);
            chain.Reverse();
            foreach (var u in chain) Add(path, new Vector3(_nodes[u].X, roadY, _nodes[u].Y));
        }
        Add(path, new Vector3(g.Point.X, roadY, g.Point.Y));
        Add(path, to);
        return path;
    }

    /// <summary>The two directions of one road between the same junctions.</summary>
    private static bool SameRoad(int a, int b) => (a ^ 1) == b;

    private static void Add(RoadPath path, Vector3 p)
    {
        var pts = path.Points;
        if (pts.Count > 0)
        {
            var last = pts[^1];
            float d = Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(p.X, p.Z));
            if (d < 0.05f) return;
            // A point straight on from the last two is dropped: the line needs only its corners.
            if (pts.Count > 1)
            {
                var a = pts[^2];
                var u = Vector2.Normalize(new Vector2(last.X - a.X, last.Z - a.Z));
                var v = Vector2.Normalize(new Vector2(p.X - last.X, p.Z - last.Z));
                if (Vector2.Dot(u, v) > 0.9999f && MathF.Abs(last.Y - p.Y) < 0.01f && MathF.Abs(a.Y - p.Y) < 0.01f)
                {
                    pts[^1] = p;
                    path.Length += d;
                    return;
                }
            }
            path.Length += d;
        }
        pts.Add(p);
    }
}
