using System.Numerics;
using Tankline.Packages;

namespace Tankline.Game.Content;

/// <summary>
/// The map every level plays on, read from content/world.json and checked: its measures, streets, named places and
/// gateways, with the questions the builder, the route guidance and the level checker ask of it. +z is north, +x
/// east; traffic keeps right, so northbound on a north–south road runs at x + <see cref="Lane"/>.
/// </summary>
public sealed class WorldMap
{
    /// <summary>What a street is: a public road (paved, marked, with sidewalks), the quarry spur, the refinery's
    /// access road, or a lane across a yard (driven over the yard's own pad, not paved apart).</summary>
    public enum StreetKind { Road, Spur, Access, Yard }

    /// <summary>One straight street on the ground (x, z) with its paved width. Public roads run junction to junction and
    /// are paved half a width past their ends, so the corners are square.</summary>
    public readonly record struct Street(string Name, Vector2 A, Vector2 B, float Width, StreetKind Kind)
    {
        /// <summary>True when the ground point lies on the paved street, <paramref name="margin"/> metres wider.</summary>
        public bool Covers(float x, float z, float margin = 0)
        {
            float half = Width * 0.5f + margin, reach = Kind == StreetKind.Road ? Width * 0.5f : 0;
            if (A.X == B.X)
                return MathF.Abs(x - A.X) <= half && z >= MathF.Min(A.Y, B.Y) - reach - margin && z <= MathF.Max(A.Y, B.Y) + reach + margin;
            return MathF.Abs(z - A.Y) <= half && x >= MathF.Min(A.X, B.X) - reach - margin && x <= MathF.Max(A.X, B.X) + reach + margin;
        }

        public bool RunsNorthSouth => A.X == B.X;
    }

    /// <summary>A named spot of the map; a heading and a height only where the place gives one.</summary>
    public readonly record struct Place(string Name, Vector2 At, float? Yaw, float? Y);

    private static (string Root, WorldMap Map) _shipped;
    private readonly (float X0, float Z0, float X1, float Z1)[] _openings;
    private RoadGraph _graph;

    public WorldFile Data { get; }
    public float Ring { get; }
    public float RoadWidth { get; }
    public float Lane { get; }
    public float RailZ { get; }
    public float RailDeck { get; }
    public float QuarryRoadZ { get; }
    /// <summary>x of the north–south public roads and z of the east–west ones.</summary>
    public float[] Roads { get; }
    /// <summary>Every street of the map: the builder paves them and the route guidance builds its road graph from them.</summary>
    public Street[] Streets { get; }
    public IReadOnlyDictionary<string, Place> Places { get; }
    /// <summary>Seed of the generator that scatters the scenery.</summary>
    public int Seed => Data.Scenery.Seed;

    private WorldMap(WorldFile data)
    {
        Data = data;
        var m = data.Map;
        (Ring, RoadWidth, Lane, RailZ, RailDeck, QuarryRoadZ, Roads) = (m.Ring, m.RoadWidth, m.Lane, m.RailZ, m.RailDeck, m.QuarryRoadZ, m.Roads);
        Streets = data.Streets.ConvertAll(s => new Street(s.Name, new Vector2(s.From[0], s.From[1]), new Vector2(s.To[0], s.To[1]), s.Width,
            Enum.Parse<StreetKind>(s.Kind, ignoreCase: true))).ToArray();
        var places = new Dictionary<string, Place>(StringComparer.Ordinal);
        foreach (var p in data.Places) places[p.Name] = new Place(p.Name, new Vector2(p.At[0], p.At[1]), p.Yaw, p.Y);
        Places = places;
        _openings = data.Openings.ConvertAll(o =>
        {
            var at = o.Place == null ? Vector2.Zero : places[o.Place].At;
            return (at.X + o.Min[0], at.Y + o.Min[1], at.X + o.Max[0], at.Y + o.Max[1]);
        }).ToArray();
    }

    /// <summary>The shipped world (content/world.json), read once for each content folder.</summary>
    public static WorldMap Load()
    {
        string root;
        try { root = ContentPaths.Root; }
        catch (DirectoryNotFoundException e) { throw new ContentException(WorldContent.FileName, null, null, e.Message, e); }
        var cached = _shipped;
        if (cached.Map != null && cached.Root == root) return cached.Map;
        var map = Load(Path.Combine(root, WorldContent.FileName));
        _shipped = (root, map);
        return map;
    }

    public static WorldMap Load(string path)
    {
        var file = Path.GetFileName(path);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, null, e is FileNotFoundException or DirectoryNotFoundException ? "is missing; the levels are played on it" : $"cannot be read ({e.Message})", e);
        }
        return Parse(json, file);
    }

    public static WorldMap Parse(string json, string file = WorldContent.FileName) => new(WorldContent.Parse(json, file));

    /// <summary>The road graph of <see cref="Streets"/> that route guidance plans on (made once, never changed).</summary>
    public RoadGraph Graph => _graph ??= RoadGraph.FromPieces(Array.ConvertAll(Streets, st => new RoadPiece(st.A, st.B, st.Width)));

    /// <summary>A named place's ground point (y 0), or its own height when it has one.</summary>
    public Vector3 PointOf(string place)
    {
        var p = Places[place];
        return new Vector3(p.At.X, p.Y ?? 0, p.At.Y);
    }

    /// <summary>True when nothing may stand at a ground point because vehicles swing through there.</summary>
    public bool Clear(float x, float z)
    {
        foreach (var (x0, z0, x1, z1) in _openings)
            if (x >= x0 && x <= x1 && z >= z0 && z <= z1) return false;
        return true;
    }

    /// <summary>True when a ground point lies on a public road or the spur (used to keep scenery off the carriageway).</summary>
    public bool OnRoad(float x, float z, float margin = 0)
    {
        float half = RoadWidth * 0.5f + margin;
        foreach (var r in Roads)
        {
            if (MathF.Abs(x - r) <= half && MathF.Abs(z) <= Ring + half) return true;
            if (MathF.Abs(z - r) <= half && MathF.Abs(x) <= Ring + half) return true;
        }
        // The spur is kept as clear as the public roads, out to the quarry's edge.
        float quarry = Places.TryGetValue("Quarry", out var q) ? q.At.X : float.NegativeInfinity;
        foreach (var st in Streets)
            if (st.Kind == StreetKind.Spur && MathF.Abs(z - st.A.Y) <= half && x >= MathF.Min(st.A.X, st.B.X) && x <= MathF.Max(MathF.Max(st.A.X, st.B.X), quarry)) return true;
        return false;
    }

    /// <summary>The streets a ground point lies on (a junction lies on two).</summary>
    public IEnumerable<Street> StreetsUnder(float x, float z, float margin = 0)
    {
        foreach (var st in Streets)
            if (st.Covers(x, z, margin)) yield return st;
    }

    /// <summary>What stands at a ground point (a building or a tank, described for a message), or null.</summary>
    public string StructureAt(float x, float z) => StructureAt(Data, x, z);

    internal static string StructureAt(WorldFile world, float x, float z)
    {
        foreach (var block in world.Blocks ?? [])
        {
            string found = null;
            Visit(world, block.Parts, Vector3.Zero, (p, offset) =>
            {
                if (found != null) return;
                var at = (p.At is { Length: 3 } a ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero) + offset;
                if (p.Kind == "building" && p.Size != null && MathF.Abs(x - at.X) < p.Size[0] * 0.5f && MathF.Abs(z - at.Z) < p.Size[2] * 0.5f)
                    found = $"the building '{p.Name}' of the {block.Name}";
                else if (p.Kind == "tank" && Vector2.Distance(new Vector2(x, z), new Vector2(at.X, at.Z)) < p.Radius)
                    found = $"a storage tank of the {block.Name}";
            });
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> for every laid copy of every part, with the offset its place and repeat add.</summary>
    internal static void Visit(WorldFile world, IEnumerable<PartData> parts, Vector3 offset, Action<PartData, Vector3> visit)
    {
        foreach (var p in parts ?? [])
        {
            if (p == null) continue;
            var step = p.Step is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.Zero;
            var origin = offset;
            if (p.Place != null && world.Places?.Find(x => x?.Name == p.Place) is { At: { Length: 2 } a } place)
                origin += new Vector3(a[0], place.Y ?? 0, a[1]);
            for (int i = 0; i < Math.Max(p.Repeat, 1); i++)
            {
                var at = origin + step * i;
                if (p.Kind == "group") Visit(world, p.Parts, at, visit);
                else visit(p, at);
            }
        }
    }
}
