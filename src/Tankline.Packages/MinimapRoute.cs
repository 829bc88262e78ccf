using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Packages;

/// <summary>
/// The route to <see cref="Destination"/>: a bright line on the minimap and a faint ribbon in the lane on the road
/// ahead, kept up to date every frame while this object is active. With <see cref="Roads"/> the route follows the
/// roads (the shortest way, planned again when the destination moves or the truck strays from it); without, it is
/// a straight line. The minimap line lives on its own child on <see cref="MinimapLayer"/>, so the window keeps it
/// out of the driving view.
/// </summary>
public class MinimapRoute : Component
{
    /// <summary>Layer of things drawn only by minimap cameras.</summary>
    public const int MinimapLayer = 13;

    public Transform? StartPoint;
    public Transform? Destination;
    /// <summary>The road network the route follows; null draws a straight line.</summary>
    public RoadGraph? Roads;
    /// <summary>Height of the line above the two points, metres.</summary>
    public float RaiseBy = 0.6f;
    public float Width = 4f;
    public Colour Colour = new(0.15f, 0.95f, 1f);

    /// <summary>Extra metres a route costs when it starts off behind the truck.</summary>
    public float TurnAroundCost = 60f;
    /// <summary>How far the truck may stray from the route before it is planned again, metres.</summary>
    public float OffRouteDistance = 14f;

    /// <summary>The ribbon on the road: how far ahead it reaches, how far right of the centre line it runs.</summary>
    public float RibbonAhead = 140f, RibbonLane = 3f, RibbonWidth = 1.1f, RibbonStart = 6f;
    public Colour RibbonColour = new(0.25f, 0.95f, 1f, 0.45f);
    /// <summary>Asked every frame whether the ribbon shows (the game hides it in cut-scenes); null always shows it.</summary>
    public Func<bool>? RibbonVisible;

    private LineRenderer? _line, _ribbon;
    private RoadPath? _path;
    private Transform? _plannedFor;
    private Vector3 _plannedTo;
    private RoadGraph? _plannedOn;
    private int _segment;
    private float _remaining;

    /// <summary>Metres left to drive along the route to <see cref="Destination"/>, for the HUD; negative while there is no route.</summary>
    public float RemainingDistance => HasRoute ? _remaining : -1f;

    /// <summary>True while a route is shown.</summary>
    public bool HasRoute { get; private set; }

    /// <summary>The route's points, from where it was last planned to the destination (ground level).</summary>
    public IReadOnlyList<Vector3> Path => _path?.Points ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>();

    /// <summary>How many times a route was planned: when the destination changes or the truck strays.</summary>
    public int Plans { get; private set; }

    /// <summary>The next corner of the route ahead of the truck (the destination on the last stretch).</summary>
    public Vector3 NextPoint => HasRoute && _path != null ? _path.Points[Math.Min(_segment + 1, _path.Points.Count - 1)] : Vector3.Zero;

    /// <summary>
    /// The point <paramref name="metres"/> further along the route from the truck's place on it (the destination when
    /// the route is shorter); the destination itself while no road route is planned.
    /// </summary>
    public Vector3 PointAhead(float metres)
    {
        // the start point is the game's to change (a truck swapped or gone) between this route's frames
        if (!HasRoute || _path == null || _path.Points.Count < 2 || StartPoint == null)
            return Destination != null && !Destination.Object.IsDestroyed ? Destination.Position : Vector3.Zero;
        var pts = _path.Points;
        var truck = Flat(StartPoint.Position);
        DistanceToSegment(truck, pts[_segment], pts[_segment + 1], out float t);
        var at = Vector3.Lerp(pts[_segment], pts[_segment + 1], Math.Clamp(t, 0, 1));
        for (int i = _segment + 1; i < pts.Count; i++)
        {
            float len = Vector3.Distance(at, pts[i]);
            if (len >= metres) return at + (pts[i] - at) * (metres / len);
            metres -= len;
            at = pts[i];
        }
        return pts[^1];
    }

    public LineRenderer Line
    {
        get
        {
            if (_line != null && !_line.IsDestroyed) return _line;
            var o = new SceneObject(Host, "RouteLine", Transform) { Layer = MinimapLayer };
            _line = o.AddComponent(new LineRenderer { Width = Width, Colour = Colour });
            return _line;
        }
    }

    /// <summary>The ribbon in the driving view: only drawn when the route follows roads.</summary>
    public LineRenderer RoadLine
    {
        get
        {
            if (_ribbon != null && !_ribbon.IsDestroyed) return _ribbon;
            var o = new SceneObject(Host, "RouteRibbon", Transform);
            _ribbon = o.AddComponent(new LineRenderer { Width = RibbonWidth, Colour = RibbonColour });
            _ribbon.Enabled = false;
            return _ribbon;
        }
    }

    public override void OnEnable() => Refresh();
    public override void LateUpdate() => Refresh();

    public override void OnDisable()
    {
        HasRoute = false;
        _path = null;
    }

    /// <summary>Forgets the route, so the next frame plans it afresh.</summary>
    public void Replan() => _path = null;

    private void Refresh()
    {
        var line = Line;
        var ribbon = RoadLine;
        if (StartPoint is not { } start || Destination is not { } destination || start.Object.IsDestroyed || destination.Object.IsDestroyed)
        {
            line.Enabled = false;
            HasRoute = false;
            ribbon.Enabled = false;
            _path = null;
            return;
        }
        line.Enabled = true;
        HasRoute = true;
        line.Width = Width;
        line.Colour = Colour;
        var up = Vector3.UnitY * RaiseBy;
        if (Roads == null)
        {
            ribbon.Enabled = false;
            _path = null;
            line.SetPosition(0, start.Position + up);
            line.SetPosition(1, destination.Position + up);
            if (line.Points.Count > 2) line.Points.RemoveRange(2, line.Points.Count - 2);
            _remaining = Vector3.Distance(start.Position, destination.Position);
            return;
        }

        var truck = Flat(start.Position);
        var goal = Flat(destination.Position);
        if (_path == null || _plannedFor != destination || _plannedOn != Roads || Vector3.DistanceSquared(goal, _plannedTo) > 1f || !Follow(_path, truck))
        {
            _path = Roads.FindPath(truck, goal, start.Forward, TurnAroundCost);
            _plannedFor = destination;
            _plannedTo = goal;
            _plannedOn = Roads;
            _segment = 0;
            Plans++;
            Follow(_path, truck);
        }

        var pts = _path.Points;
        line.Points.Clear();
        line.Points.Add(truck + up);
        _remaining = 0;
        var last = truck;
        for (int i = _segment + 1; i < pts.Count; i++)
        {
            line.Points.Add(pts[i] + up);
            _remaining += Vector3.Distance(last, pts[i]);
            last = pts[i];
        }
        if (line.Points.Count < 2) line.Points.Add(goal + up);
        UpdateRibbon(_path, ribbon, truck);
    }

    /// <summary>Finds where the truck is along the route; false when it has strayed from it.</summary>
    private bool Follow(RoadPath path, Vector3 truck)
    {
        var pts = path.Points;
        if (pts.Count < 2) return true;
        int best = _segment;
        float bestD = float.MaxValue;
        // Look at the stretch the truck was on and the next two: a route that doubles back near itself
        // must not let the truck skip ahead.
        for (int i = _segment; i < Math.Min(pts.Count - 1, _segment + 3); i++)
        {
            float d = DistanceToSegment(truck, pts[i], pts[i + 1], out float t);
            // At a corner both stretches are as near: the later one wins, so the corner behind drops off the line.
            if (d < bestD - 0.01f || (MathF.Abs(d - bestD) <= 0.01f && i > best)) { bestD = d; best = i; }
        }
        while (best < pts.Count - 2)
        {
            DistanceToSegment(truck, pts[best], pts[best + 1], out float t);
            if (t < 1f) break;
            best++;
        }
        _segment = best;
        return bestD <= OffRouteDistance;
    }

    private void UpdateRibbon(RoadPath path, LineRenderer ribbon, Vector3 truck)
    {
        bool visible = RibbonVisible?.Invoke() ?? true;
        var pts = path.Points;
        ribbon.Enabled = false;
        if (!visible || pts.Count < 2) return;
        ribbon.Width = RibbonWidth;
        ribbon.Colour = RibbonColour;
        // From a little ahead of the truck's place on the route, along the route for a stretch.
        DistanceToSegment(truck, pts[_segment], pts[_segment + 1], out float t0);
        var along = _along;
        along.Clear();
        along.Add(Vector3.Lerp(pts[_segment], pts[_segment + 1], Math.Clamp(t0, 0, 1)));
        int end = pts.Count;
        // A short last step off the road (to a bay beside it) would hook the ribbon sideways.
        if (end >= 3 && Vector3.Distance(pts[end - 2], pts[end - 1]) < 8f) end--;
        for (int i = _segment + 1; i < end; i++) along.Add(pts[i]);
        var cut = Cut(along, RibbonStart, RibbonStart + RibbonAhead, _cut);
        if (cut.Count < 2) return;
        ribbon.Points.Clear();
        for (int i = 0; i < cut.Count; i++)
            ribbon.Points.Add(cut[i] + LaneOffset(cut, i) + Vector3.UnitY * 0.06f);
        ribbon.Enabled = true;
    }

    // the ribbon is cut again every frame; these lists are kept so that costs nothing
    private readonly List<Vector3> _along = new(), _cut = new();

    /// <summary>The part of a polyline between two distances along it, into <paramref name="result"/>.</summary>
    private static List<Vector3> Cut(List<Vector3> pts, float from, float to, List<Vector3> result)
    {
        result.Clear();
        float at = 0;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float len = Vector3.Distance(pts[i], pts[i + 1]);
            if (len < 1e-4f) continue;
            float a = at, b = at + len;
            if (b > from && a < to)
            {
                if (result.Count == 0) result.Add(Vector3.Lerp(pts[i], pts[i + 1], Math.Max(0, (from - a) / len)));
                result.Add(Vector3.Lerp(pts[i], pts[i + 1], Math.Min(1, (to - a) / len)));
            }
            at = b;
            if (at >= to) break;
        }
        return result;
    }

    /// <summary>Sideways shift that puts point i of a polyline in the right-hand lane, mitred at corners.</summary>
    private Vector3 LaneOffset(List<Vector3> pts, int i)
    {
        static Vector2 Right(Vector3 a, Vector3 b)
        {
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            if (d.LengthSquared() < 1e-8f) return Vector2.Zero;
            d = Vector2.Normalize(d);
            return new Vector2(d.Y, -d.X);
        }
        var rin = i > 0 ? Right(pts[i - 1], pts[i]) : Right(pts[i], pts[i + 1]);
        var rout = i < pts.Count - 1 ? Right(pts[i], pts[i + 1]) : rin;
        var m = rin + rout;
        if (m.LengthSquared() < 1e-4f) m = rout;
        m = Vector2.Normalize(m);
        float k = RibbonLane / MathF.Max(Vector2.Dot(m, rin), 0.5f);
        return new Vector3(m.X * k, 0, m.Y * k);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        t = len2 <= 1e-8f ? 1f : Vector2.Dot(ap, ab) / len2;
        var q = ab * Math.Clamp(t, 0, 1);
        return Vector2.Distance(ap, q);
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    protected override void OnCloned()
    {
        _line = null;
        _ribbon = null;
        _path = null;
    }
}
