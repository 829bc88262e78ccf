/*
 * Holds the fixed ground plan of the map and builds the playable scene from it out of primitive
 * shapes. WorldMap carries the coordinates, the street list and the placement tests; WorldBuilder
 * reads them to lay asphalt, set out scenery and place trigger volumes. Build reseeds the shared
 * random generator, creates the root, runs the district methods in a fixed order and returns the
 * handles in a WorldParts. Those methods make their visible geometry through Piece, which creates
 * one object with a renderer and, on request, a collider. Ground, Trees and Hills draw from the
 * one generator in turn, so a changed number of draws in one moves the scenery of those after it.
 * PlayOnEnable starts the ferris wheel's animation.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Packages;

namespace Tankline.Game.Scenes;

/// <summary>
/// The map every level plays on, in metres; +z is north, +x east. A ring road (x, z = ±160) with a cross (x = 0,
/// z = 0) makes four blocks: the depot with the tanker park (south-west), the refinery (north-east), the town
/// (south-east) and the fair (north-west). An elevated railway crosses the map at z = −70; a spur road east of the
/// ring ends at the quarry, the fail zone. Traffic keeps right: northbound on a north–south road runs at x + 3.
/// </summary>
public static class WorldMap
{
    /// <summary>
    /// Distance from the origin to the ring's centre lines, not to its kerbs: the asphalt reaches
    /// half a road width further, to 166.
    /// </summary>
    public const float Ring = 160f;
    public const float RoadWidth = 12f;
    /// <summary>
    /// Offset from a road's centre line to the middle of a lane: a 12 m road has 6 m on either
    /// side, and 3 m is the middle of that.
    /// </summary>
    public const float Lane = 3f;
    public const float RailZ = -70f;
    /// <summary>
    /// Height of the underside of the railway deck, and so the height of its pillars; the deck
    /// itself, ballast, rails and train are stacked upwards from here.
    /// </summary>
    public const float RailDeck = 7f;
    /// <summary>
    /// Shared by the spur street, the quarry's centre and the spur test in OnRoad, which keeps the
    /// three on one line.
    /// </summary>
    public const float QuarryRoadZ = -100f;

    /// <summary>x of the north–south roads and z of the east–west roads.</summary>
    public static readonly float[] Roads = [-Ring, 0f, Ring];

    /// <summary>
    /// Also the centre of the gravel pad that Fair lays with its own literal numbers, so moving the
    /// wheel here leaves the pad where it is.
    /// </summary>
    public static readonly Vector3 FerrisWheel = new(-80, 0, 92);
    /// <summary>
    /// Lies on the refinery's south fence line (z = 9), midway across the 28 m gap that Refinery
    /// leaves between x = 86 and x = 114.
    /// </summary>
    public static readonly Vector3 RefineryGate = new(100, 0, 9);
    /// <summary>
    /// Centre from which the whole pit is laid out. The spur's paving stops 20 m short of it, at x
    /// = 242, and trees keep 60 m away.
    /// </summary>
    public static readonly Vector3 Quarry = new(262, 0, QuarryRoadZ);

    /// <summary>What a street is: a public road (paved, marked, with sidewalks), the quarry spur, the refinery's
    /// access road, or a lane across a yard (driven over the yard's own pad, not paved apart).</summary>
    public enum StreetKind { Road, Spur, Access, Yard }

    /// <summary>One straight street on the ground (x, z) with its paved width. Public roads run junction to junction and
    /// are paved half a width past their ends, so the corners are square.</summary>
    public readonly record struct Street(string Name, Vector2 A, Vector2 B, float Width, StreetKind Kind);

    /// <summary>
    /// Every street of the map, in one place: the world builder paves them and the route guidance builds its road
    /// graph from them, so a road that moves here moves in both.
    /// </summary>
    public static readonly Street[] Streets = MakeStreets();

    /// <summary>
    /// Runs as the initialiser of Streets. Static initialisers run from top to bottom, so Roads and
    /// Quarry must stay declared above Streets: moved below it, Roads would still be null here and
    /// Quarry still zero. The points are Vector2, so their Y holds the world's z.
    /// </summary>
    private static Street[] MakeStreets()
    {
        var list = new List<Street>();
        foreach (var r in Roads)
        {
            // The same three numbers serve as x of the north–south roads and as z of the east–west
            // ones, which works because the grid is square. The loop yields six roads of 320 m.
            list.Add(new Street("RoadNS", new Vector2(r, -Ring), new Vector2(r, Ring), RoadWidth, StreetKind.Road));
            list.Add(new Street("RoadEW", new Vector2(-Ring, r), new Vector2(Ring, r), RoadWidth, StreetKind.Road));
        }
        // Starts on the ring road's centre line rather than at its kerb, so its end point
        // coincides with a point of the ring road's own line.
        list.Add(new Street("QuarryRoad", new Vector2(Ring, QuarryRoadZ), new Vector2(Quarry.X - 20, QuarryRoadZ), 9, StreetKind.Spur));
        // Through the refinery from its gate on the middle road to its exit on the north road.
        list.Add(new Street("AccessRoad", new Vector2(100, 6), new Vector2(100, 154), 10, StreetKind.Access));
        // Across the depot yard: in from the avenue past the tanker park, and out through the south gate.
        list.Add(new Street("YardLane", new Vector2(-6, -120), new Vector2(-125, -120), 8, StreetKind.Yard));
        // Branches off the yard lane: its start (-78, -120) lies on that lane's line, and it
        // leaves through the 24 m gap in the depot's south fence.
        list.Add(new Street("YardGateLane", new Vector2(-78, -120), new Vector2(-78, -154), 8, StreetKind.Yard));
        return list.ToArray();
    }

    /// <summary>
    /// Empty until Graph is first read, then kept. Streets are turned into pieces at that moment,
    /// so later edits to the array's elements would not reach the graph.
    /// </summary>
    private static RoadGraph _graph;

    /// <summary>The road graph of <see cref="Streets"/> that route guidance plans on (made once, never changed).</summary>
    public static RoadGraph Graph => _graph ??= RoadGraph.FromPieces(Array.ConvertAll(Streets, st => new RoadPiece(st.A, st.B, st.Width)));

    /// <summary>Gateways that vehicles sweep through when they turn: no posts or trees stand there.</summary>
    private static readonly (float X0, float Z0, float X1, float Z1)[] Openings =
    [
        (-14, -134, -4, -84),   // depot gate on the avenue
        (-94, -156, -62, -146), // depot gate on the south road
        (84, 4, 116, 14),       // refinery gate
        (84, 146, 116, 156),    // refinery exit onto the north road
    ];

    /// <summary>True when nothing may stand at a ground point because vehicles swing through there.</summary>
    public static bool Clear(float x, float z)
    {
        // The edges belong to the opening. A point inside one of them gives false, and true comes
        // back after every opening has missed, so callers plant or build on true. Example: (-13,
        // -100) falls in the avenue gate and gives false, while (-13, 20) gives true.
        foreach (var (x0, z0, x1, z1) in Openings)
            if (x >= x0 && x <= x1 && z >= z0 && z <= z1) return false;
        return true;
    }

    /// <summary>True when a ground point lies on a road (used to keep scenery off the carriageway).</summary>
    public static bool OnRoad(float x, float z, float margin = 0)
    {
        // The margin widens the band on both sides of the centre line and also lengthens the roads
        // at their ends. With margin 10 the half width is 16, so a point 15 m from a centre line
        // still counts as road.
        float half = RoadWidth * 0.5f + margin;
        foreach (var r in Roads)
        {
            // Tests r once as the x of a north–south road and once, on the next line, as the z of
            // an east–west road. The second condition stops the road from running on for ever
            // beyond the ring.
            if (MathF.Abs(x - r) <= half && MathF.Abs(z) <= Ring + half) return true;
            if (MathF.Abs(z - r) <= half && MathF.Abs(x) <= Ring + half) return true;
        }
        // The spur is kept as clear as the public roads, out to the quarry's edge.
        if (MathF.Abs(z - QuarryRoadZ) <= half && x >= Ring && x <= Quarry.X) return true;
        return false;
    }
}

/// <summary>What the world builder hands back to the scene.</summary>
public sealed class WorldParts
{
    /// <summary>
    /// Parent of everything Build creates, so the whole map can be moved or removed through it.
    /// </summary>
    public SceneObject Root;
    /// <summary>
    /// The light component itself rather than its object, so the scene can change colour or
    /// intensity directly.
    /// </summary>
    public Light Sun;
    /// <summary>The fair's ferris wheel, turned by its animation component.</summary>
    public SceneObject JoyLand;
    /// <summary>Ground points of the traffic ring, clockwise in the right-hand lanes.</summary>
    public List<Vector3> TrafficRing = new();
}

/// <summary>Builds the map from primitives: ground, roads with markings, the blocks, scenery, hills and the sun.</summary>
public static class WorldBuilder
{
    /// <summary>
    /// One set of materials for the whole map. Pieces share these instances, so changing a property
    /// on one of them at run time changes every piece that uses it.
    /// </summary>
    private sealed class Palette
    {
        public readonly Material Grass = Mat("Grass", 0.34f, 0.53f, 0.25f, smooth: 0.05f);
        public readonly Material GrassDark = Mat("GrassDark", 0.27f, 0.45f, 0.2f, smooth: 0.05f);
        public readonly Material Asphalt = Mat("Asphalt", 0.17f, 0.17f, 0.18f, smooth: 0.2f);
        public readonly Material AsphaltPatch = Mat("AsphaltPatch", 0.21f, 0.21f, 0.22f, smooth: 0.15f);
        public readonly Material White = Mat("Marking", 0.93f, 0.93f, 0.9f, smooth: 0.3f);
        public readonly Material Yellow = Mat("MarkingYellow", 0.96f, 0.78f, 0.18f, smooth: 0.3f);
        public readonly Material Sidewalk = Mat("Sidewalk", 0.64f, 0.63f, 0.6f);
        public readonly Material Concrete = Mat("Concrete", 0.56f, 0.56f, 0.54f);
        public readonly Material Dirt = Mat("Dirt", 0.5f, 0.39f, 0.26f, smooth: 0.02f);
        public readonly Material Gravel = Mat("Gravel", 0.58f, 0.52f, 0.43f, smooth: 0.02f);
        public readonly Material Roof = Mat("Roof", 0.24f, 0.25f, 0.27f);
        /// <summary>
        /// Built with the constructor instead of Mat because Mat sets nothing but colour and
        /// smoothness; materials with a shader, a metallic value or an alpha are written out like
        /// this.
        /// </summary>
        public readonly Material Glass = new("Windows", new Colour(0.22f, 0.32f, 0.42f, 0.9f)) { Shader = "glass", Smoothness = 0.9f };
        public readonly Material Steel = new("Steel", new Colour(0.84f, 0.86f, 0.88f)) { Metallic = 0.45f, Smoothness = 0.6f };
        public readonly Material SteelDark = new("SteelDark", new Colour(0.42f, 0.44f, 0.47f)) { Metallic = 0.7f, Smoothness = 0.5f };
        public readonly Material Pipe = new("Pipe", new Colour(0.86f, 0.62f, 0.2f)) { Metallic = 0.5f, Smoothness = 0.5f };
        public readonly Material PipeRed = new("PipeRed", new Colour(0.7f, 0.2f, 0.16f)) { Metallic = 0.4f, Smoothness = 0.5f };
        public readonly Material Trunk = Mat("Trunk", 0.36f, 0.25f, 0.16f);
        public readonly Material Leaves = Mat("Leaves", 0.2f, 0.46f, 0.19f);
        public readonly Material LeavesLight = Mat("LeavesLight", 0.34f, 0.55f, 0.2f);
        public readonly Material Pine = Mat("Pine", 0.13f, 0.34f, 0.2f);
        public readonly Material Pole = new("Pole", new Colour(0.3f, 0.31f, 0.33f)) { Metallic = 0.6f, Smoothness = 0.4f };
        public readonly Material Lamp = new("Lamp", new Colour(1f, 0.94f, 0.78f)) { Shader = "emissive" };
        public readonly Material Flame = new("Flame", new Colour(1f, 0.55f, 0.12f)) { Shader = "emissive" };
        public readonly Material Fence = new("Fence", new Colour(0.55f, 0.57f, 0.6f)) { Metallic = 0.5f, Smoothness = 0.4f };
        public readonly Material Hill = Mat("Hill", 0.3f, 0.47f, 0.24f, smooth: 0.05f);
        public readonly Material HillFar = Mat("HillFar", 0.36f, 0.5f, 0.36f, smooth: 0.05f);
        public readonly Material Rock = Mat("Rock", 0.5f, 0.47f, 0.43f);
        public readonly Material Water = new("Water", new Colour(0.16f, 0.33f, 0.45f, 0.85f)) { Shader = "glass", Smoothness = 0.95f };
        public readonly Material Rail = new("Rail", new Colour(0.35f, 0.3f, 0.27f)) { Metallic = 0.6f };
        public readonly Material Hazard = Mat("Hazard", 0.95f, 0.7f, 0.1f);
        public readonly Material HazardDark = Mat("HazardDark", 0.12f, 0.12f, 0.12f);
        public readonly Material Red = Mat("FairRed", 0.86f, 0.2f, 0.18f, smooth: 0.5f);
        public readonly Material Blue = Mat("FairBlue", 0.18f, 0.42f, 0.82f, smooth: 0.5f);
        public readonly Material Cream = Mat("FairCream", 0.96f, 0.92f, 0.8f, smooth: 0.4f);
        public readonly Material Gold = new("FairGold", new Colour(0.98f, 0.78f, 0.26f)) { Metallic = 0.6f, Smoothness = 0.6f };
        public readonly Material Bulbs = new("Bulbs", new Colour(1f, 0.85f, 0.45f)) { Shader = "emissive" };
        public readonly Material SignGreen = Mat("SignGreen", 0.1f, 0.45f, 0.25f);
        /// <summary>
        /// Town indexes this array modulo 8, so it must keep at least eight entries; entries beyond
        /// the eighth would not come up there. Depot, Refinery and FuelStation pick fixed indices.
        /// </summary>
        public readonly Material[] Walls =
        [
            Mat("WallBrick", 0.62f, 0.31f, 0.24f), Mat("WallSand", 0.83f, 0.75f, 0.58f), Mat("WallTeal", 0.31f, 0.55f, 0.57f),
            Mat("WallCream", 0.9f, 0.87f, 0.78f), Mat("WallSlate", 0.46f, 0.52f, 0.62f), Mat("WallTerracotta", 0.77f, 0.46f, 0.31f),
            Mat("WallWhite", 0.88f, 0.88f, 0.86f), Mat("WallGraphite", 0.36f, 0.37f, 0.39f),
        ];

        /// <summary>
        /// Static, so the field initialisers above can call it. The default smoothness of 0.25
        /// applies wherever a material passes none.
        /// </summary>
        private static Material Mat(string name, float r, float g, float b, float smooth = 0.25f) =>
            new(name, new Colour(r, g, b)) { Smoothness = smooth };
    }

    // Shared assets: the same materials serve every load of the scene.
    private static readonly Palette P = new();
    /// <summary>
    /// Null until Build sets it. Rand, Trees and Tree need it, while Piece does not and can
    /// therefore be used outside a build.
    /// </summary>
    private static Random Rng;

    /// <summary>
    /// The order of the calls below matters where random numbers are drawn: Ground, then Trees,
    /// then Hills. The other methods draw none and take their places from fixed numbers.
    /// </summary>
    public static WorldParts Build(Transform parent = null)
    {
        // A fixed seed, renewed on each call, gives the same patches, trees and hills on every
        // load. Without the renewal a second build would carry on in the sequence and produce a
        // different wood.
        Rng = new Random(20240611);
        var root = new SceneObject("World", parent);
        var parts = new WorldParts { Root = root };
        var t = root.Transform;

        var sun = new SceneObject("Sun", t);
        sun.Transform.EulerAngles = new Vector3(48, -35, 0);
        parts.Sun = sun.AddComponent(new Light { Kind = LightKind.Directional, Colour = new Colour(1f, 0.96f, 0.88f), Intensity = 1.05f });

        Ground(t);
        Roads(t);
        Railway(t);
        Depot(t);
        Refinery(t);
        Town(t);
        // Fair returns the wheel's root, the object that carries the Animator, not the fair as a
        // whole.
        parts.JoyLand = Fair(t);
        Quarry(t);
        Underpasses(t);
        Streetlights(t);
        Trees(t);
        Hills(t);
        parts.TrafficRing = TrafficRing();
        return parts;
    }

    // ---- ground and roads ------------------------------------------------------------------

    private static void Ground(Transform t)
    {
        // Made without Piece's collider, because the physics body needs a thickness that the plane
        // lacks. The box added next is 2 m thick and centred at y = -1, which puts its top exactly
        // at y = 0.
        var g = Piece(t, "Ground", MeshShape.Plane, P.Grass, new Vector3(1100, 1, 1100), Vector3.Zero);
        // One solid slab under everything: the wheels' springs and fallen bodies rest on it.
        var col = g.AddComponent(new BoxCollider { Size = new Vector3(1100, 2, 1100), Center = new Vector3(0, -1, 0), Friction = 0.9f });
        col.Restitution = 0;
        // Darker grass patches break up the plain.
        for (int i = 0; i < 40; i++)
        {
            // Both coordinates are drawn before the road test, so a rejected patch uses up two
            // random numbers and is not replaced: at most 40 patches appear.
            float x = Rand(-420, 420), z = Rand(-420, 420);
            if (WorldMap.OnRoad(x, z, 10)) continue;
            // Top at 0.015 m, well below the asphalt's 0.06 m. A patch can be 60 m long and reach
            // under a road from 16 m away, and the height keeps it hidden there.
            Piece(t, "GrassPatch", MeshShape.Box, P.GrassDark, new Vector3(Rand(18, 60), 0.02f, Rand(18, 60)), new Vector3(x, 0.005f, z), Rand(0, 90));
        }
    }

    private static void Roads(Transform t)
    {
        var roads = new SceneObject("Roads", t).Transform;
        float w = WorldMap.RoadWidth;
        foreach (var st in WorldMap.Streets)
        {
            // The refinery paves its own access road (it sits on the refinery's pad); yard lanes are painted only.
            if (st.Kind is WorldMap.StreetKind.Access or WorldMap.StreetKind.Yard) continue;
            // Slab sets the height to half the thickness, so the box would rest on the ground; the
            // next step replaces that height with one that depends on the direction.
            var (size, at) = Slab(st, 0.06f);
            // East-west roads a hair higher, so the crossings do not flicker.
            at.Y = MathF.Abs(st.B.X - st.A.X) > MathF.Abs(st.B.Y - st.A.Y) ? 0.031f : 0.03f;
            Piece(roads, st.Name, MeshShape.Box, st.Kind == WorldMap.StreetKind.Spur ? P.AsphaltPatch : P.Asphalt, size, at);
        }

        // Markings: dashed centre lines between junctions, solid edge lines, stop bars.
        foreach (var r in WorldMap.Roads)
        {
            // Handles the two stretches between neighbouring roads, -160 to 0 and 0 to 160. The
            // pair a, b is read as z for the north–south road at r and as x for the east–west road
            // at r.
            for (int s = 0; s < 2; s++)
            {
                float a = WorldMap.Roads[s], b = WorldMap.Roads[s + 1];
                // Keeps half a road width plus 2 m free at each junction. Between -160 and 0 the
                // paint may run from -152 to -8.
                float from = a + w * 0.5f + 2, to = b - w * 0.5f - 2;
                // A 3 m dash and a 6 m gap. The test covers the dash's far end, so none pokes into
                // the junction: from -152 the last one starts at -17, making sixteen.
                for (float d = from; d + 3 <= to; d += 9)
                {
                    // Centred at 0.065 with a thickness of 0.02, so it shows above both road
                    // heights (0.06 and 0.061). The 1.5 shifts from the dash's start to its
                    // centre.
                    Piece(roads, "Dash", MeshShape.Box, P.White, new Vector3(0.22f, 0.02f, 3f), new Vector3(r, 0.065f, d + 1.5f));
                    Piece(roads, "Dash", MeshShape.Box, P.White, new Vector3(3f, 0.02f, 0.22f), new Vector3(d + 1.5f, 0.065f, r));
                }
                float mid = (from + to) * 0.5f, span = to - from;
                // Edge lines lie 0.5 m inside the asphalt, at 5.5 m on either side of the centre
                // line.
                foreach (var e in new[] { -w * 0.5f + 0.5f, w * 0.5f - 0.5f })
                {
                    Piece(roads, "Edge", MeshShape.Box, P.White, new Vector3(0.18f, 0.02f, span), new Vector3(r + e, 0.065f, mid));
                    Piece(roads, "Edge", MeshShape.Box, P.White, new Vector3(span, 0.02f, 0.18f), new Vector3(mid, 0.065f, r + e));
                }
            }
            // Sidewalks on both sides of every road, broken at the junctions.
            for (int s = 0; s < 2; s++)
            {
                // Sidewalks run up to the crossing road's edge, without the 2 m of clearance the
                // paint has: -154 to -6 on the western stretch, 148 m long.
                float a = WorldMap.Roads[s] + w * 0.5f, b = WorldMap.Roads[s + 1] - w * 0.5f;
                float mid = (a + b) * 0.5f, span = b - a;
                foreach (var side in new[] { -1f, 1f })
                {
                    // Half the road (6 m) plus half the 3 m sidewalk puts the centre at 7.5 m, so
                    // the inner edge touches the asphalt.
                    float off = r + side * (w * 0.5f + 1.5f);
                    Piece(roads, "Sidewalk", MeshShape.Box, P.Sidewalk, new Vector3(3f, 0.16f, span), new Vector3(off, 0.08f, mid));
                    Piece(roads, "Sidewalk", MeshShape.Box, P.Sidewalk, new Vector3(span, 0.16f, 3f), new Vector3(mid, 0.08f, off));
                }
            }
        }
        // Zebra crossings where people walk: by the fair and in the town.
        Zebra(roads, new Vector3(-80, 0, 0), alongX: false);
        Zebra(roads, new Vector3(136, 0, 0), alongX: false);
        Zebra(roads, new Vector3(0, 0, 60), alongX: true);
    }

    /// <summary>
    /// The flag names the direction in which the stripes follow one another, which is across the
    /// road. True suits a north–south road, and the stripes themselves then lie along z, the way
    /// the traffic drives.
    /// </summary>
    private static void Zebra(Transform t, Vector3 at, bool alongX)
    {
        // Eleven stripes, 1 m apart and 0.5 m wide, cover 5.25 m to each side and so stay inside
        // the edge lines at 5.5 m. They sit a millimetre above the other paint, so a dash beneath
        // does not flicker through.
        for (int i = -5; i <= 5; i++)
        {
            var p = at + (alongX ? new Vector3(i * 1.0f, 0.066f, 0) : new Vector3(0, 0.066f, i * 1.0f));
            Piece(t, "Zebra", MeshShape.Box, P.White, alongX ? new Vector3(0.5f, 0.02f, 4f) : new Vector3(4f, 0.02f, 0.5f), p);
        }
    }

    /// <summary>The box that paves an axis-aligned street: its size and centre (public roads run on past their ends).</summary>
    private static (Vector3 Size, Vector3 At) Slab(WorldMap.Street st, float thickness)
    {
        // A full width is added to the length, which means half a width at each end: a 320 m road
        // becomes a 332 m box. Other kinds end exactly at their points.
        float extra = st.Kind == WorldMap.StreetKind.Road ? st.Width : 0;
        var mid = (st.A + st.B) * 0.5f;
        float dx = MathF.Abs(st.B.X - st.A.X), dz = MathF.Abs(st.B.Y - st.A.Y);
        // Picks the direction from the longer extent and applies no rotation, so the street must
        // run along x or z. A slanting one would be paved as a straight box along its longer side.
        var size = dx > dz ? new Vector3(dx + extra, thickness, st.Width) : new Vector3(st.Width, thickness, dz + extra);
        return (size, new Vector3(mid.X, thickness * 0.5f, mid.Y));
    }

    /// <summary>Painted dashes down the middle of a yard lane, so the way through the yard reads from the cab.</summary>
    private static void YardLanes(Transform t)
    {
        foreach (var st in WorldMap.Streets)
        {
            if (st.Kind != WorldMap.StreetKind.Yard) continue;
            // The two ends must differ, since the direction is found by dividing by this length.
            float len = Vector2.Distance(st.A, st.B);
            var dir = (st.B - st.A) / len;
            bool alongX = MathF.Abs(dir.X) > MathF.Abs(dir.Y);
            // Leaves 6 m at the start and at least 4 m at the end. The 119 m lane gets eleven
            // dashes, the last from 106 to 109; the 34 m gate lane gets three.
            for (float d = 6; d + 3 <= len - 4; d += 10)
            {
                var p = st.A + dir * (d + 1.5f);
                // The yard pad's top is at 0.08, so paint centred at 0.09 rests on it; the road
                // markings' height of 0.065 would vanish inside the concrete.
                Piece(t, "YardDash", MeshShape.Box, P.Yellow, alongX ? new Vector3(3f, 0.02f, 0.25f) : new Vector3(0.25f, 0.02f, 3f), new Vector3(p.X, 0.09f, p.Y));
            }
        }
    }

    private static List<Vector3> TrafficRing()
    {
        // Clockwise around the ring in the right-hand lanes, corners rounded by the drivers.
        float r = WorldMap.Ring, l = WorldMap.Lane;
        // With r = 160 and l = 3 this runs north along x = -157, east along z = 157, south along x
        // = 157 and west along z = -157. It starts 20 m north of the south-west corner, so going
        // from the last point back to the first continues north on the same lane.
        return
        [
            new(-r + l, 0, -r + 20), new(-r + l, 0, r - l), new(r - l, 0, r - l), new(r - l, 0, -r + l), new(-r + l, 0, -r + l),
        ];
    }

    // ---- railway ----------------------------------------------------------------------------

    private static void Railway(Transform t)
    {
        var rail = new SceneObject("Railway", t).Transform;
        float z = WorldMap.RailZ, deck = WorldMap.RailDeck;
        const float from = -300, to = 300;
        // The deck fills 7 to 8.2 m. The ballast rests on that at 8.2 to 8.5, and the rails just
        // above it; a change of the 1.2 m thickness must be carried through the offsets below.
        Piece(rail, "Deck", MeshShape.Box, P.Concrete, new Vector3(to - from, 1.2f, 8), new Vector3(0, deck + 0.6f, z), collider: true);
        Piece(rail, "Ballast", MeshShape.Box, P.Gravel, new Vector3(to - from, 0.3f, 5), new Vector3(0, deck + 1.35f, z));
        // Rails lie 0.75 m to either side of the middle of the line, 1.5 m between their centres.
        foreach (var side in new[] { -0.75f, 0.75f })
            Piece(rail, "Rail", MeshShape.Box, P.Rail, new Vector3(to - from, 0.18f, 0.12f), new Vector3(0, deck + 1.6f, z + side));
        foreach (var side in new[] { -3.9f, 3.9f })
            Piece(rail, "Parapet", MeshShape.Box, P.SteelDark, new Vector3(to - from, 0.9f, 0.2f), new Vector3(0, deck + 1.65f, z + side));
        // Pillars stand every 24 m from x = -290, except where they would block a road. The margin
        // of 2.5 gives 8.5 m from a centre line, so those at -2 and 166 are left out, while the
        // one at -170 stays, its face just past the sidewalk.
        for (float x = from + 10; x < to; x += 24)
        {
            if (WorldMap.OnRoad(x, z, 2.5f)) continue;
            Piece(rail, "Pillar", MeshShape.Box, P.Concrete, new Vector3(1.8f, deck, 5), new Vector3(x, deck * 0.5f, z), collider: true);
        }
        // A train stands on the bridge.
        var train = new SceneObject("Train", rail).Transform;
        var cars = new[] { P.PipeRed, P.Blue, P.Blue, P.Blue };
        for (int i = 0; i < cars.Length; i++)
        {
            // Wagons are 16 m long at a spacing of 17, which leaves 1 m between them; their
            // centres run from -120 to -69.
            float x = -120 + i * 17;
            Piece(train, "Wagon", MeshShape.Box, cars[i], new Vector3(16, 3.4f, 3.1f), new Vector3(x, deck + 3.5f, z));
            Piece(train, "WagonRoof", MeshShape.Box, P.SteelDark, new Vector3(16, 0.3f, 3.2f), new Vector3(x, deck + 5.3f, z));
            // A single box slightly wider than the wagon (3.16 against 3.1) shows as glass on both
            // sides without a separate pane for each.
            Piece(train, "WagonWindows", MeshShape.Box, P.Glass, new Vector3(14, 0.9f, 3.16f), new Vector3(x, deck + 4.2f, z));
        }
    }

    // ---- the depot (south-west) -----------------------------------------------------------

    private static void Depot(Transform t)
    {
        var d = new SceneObject("Depot", t).Transform;
        // Yard pad south of the railway, the shed and office north of the yard.
        Piece(d, "Yard", MeshShape.Box, P.Concrete, new Vector3(140, 0.08f, 66), new Vector3(-80, 0.04f, -118));
        YardLanes(d);
        for (int i = 0; i < 7; i++)
            Piece(d, "BayLine", MeshShape.Box, P.Yellow, new Vector3(0.25f, 0.02f, 16), new Vector3(-140 + i * 6, 0.09f, -141));
        // Zero floors means no window bands. The south wall lies at z = -107, which the two doors
        // below must match: they are set at -107.1 to stand out from it.
        Building(d, "Shed", new Vector3(-115, 0, -98), new Vector3(46, 11, 18), P.Walls[4], floors: 0, roofColour: P.SteelDark);
        Piece(d, "ShedDoor", MeshShape.Box, P.SteelDark, new Vector3(8, 7, 0.3f), new Vector3(-125, 3.5f, -107.1f));
        Piece(d, "ShedDoor", MeshShape.Box, P.SteelDark, new Vector3(8, 7, 0.3f), new Vector3(-105, 3.5f, -107.1f));
        Building(d, "DepotOffice", new Vector3(-40, 0, -95), new Vector3(16, 7, 10), P.Walls[3], floors: 2);
        Sign(d, new Vector3(-40, 7.6f, -100.2f), 9, P.SignGreen);
        // Fuel pumps of the depot, and tanks on stilts.
        for (int i = 0; i < 3; i++)
            Tank(d, new Vector3(-150 + i * 9, 0, -85), 3.2f, 6, P.Steel, stilts: 2.5f);
        // Fence round the yard with an opening onto the avenue and onto the south road.
        FenceLine(d, new Vector3(-151, 0, -151), new Vector3(-151, 0, -86));
        // This fence and the next leave 24 m open from x = -90 to -66, centred on the gate lane at
        // -78. The gate is written down in three places: here, in Streets and in Openings, whose
        // rectangle is 4 m wider on each side.
        FenceLine(d, new Vector3(-151, 0, -151), new Vector3(-90, 0, -151));
        FenceLine(d, new Vector3(-66, 0, -151), new Vector3(-9, 0, -151));
        // Stops at z = -131, south of the yard lane, which takes up -124 to -116 on its way in
        // from the avenue.
        FenceLine(d, new Vector3(-9, 0, -151), new Vector3(-9, 0, -131));
        // The north half of the block, beyond the railway: lorry park and warehouses.
        Building(d, "Warehouse", new Vector3(-118, 0, -30), new Vector3(50, 9, 26), P.Walls[1], floors: 0, roofColour: P.Roof);
        Building(d, "Warehouse2", new Vector3(-50, 0, -32), new Vector3(34, 8, 22), P.Walls[7], floors: 0, roofColour: P.Roof);
    }

    // ---- the refinery (north-east) ---------------------------------------------------------

    private static void Refinery(Transform t)
    {
        var r = new SceneObject("Refinery", t).Transform;
        Piece(r, "RefineryPad", MeshShape.Box, P.Concrete, new Vector3(138, 0.07f, 138), new Vector3(80, 0.035f, 80));
        // Access road from the gate to the loading rack and the bays.
        var access = Array.Find(WorldMap.Streets, st => st.Kind == WorldMap.StreetKind.Access);
        // Find returns the first access street, so a second one would not be paved here. With none
        // in the list it would give a default Street, and the slab would have no width or length.
        var (accessSize, accessAt) = Slab(access, 0.08f);
        // Lifts the slab so that its top comes to 0.12, clear of the pad at 0.07. The dashes and
        // bay lines further down use heights that fit this top.
        accessAt.Y = 0.08f;
        Piece(r, "AccessRoad", MeshShape.Box, P.Asphalt, accessSize, accessAt);
        for (float z = 16; z < 150; z += 9)
            Piece(r, "AccessDash", MeshShape.Box, P.Yellow, new Vector3(0.2f, 0.02f, 3), new Vector3(100, 0.125f, z));
        // Big storage tanks, a column with its flare, and pipe runs.
        Tank(r, new Vector3(35, 0, 45), 13, 14, P.Steel);
        Tank(r, new Vector3(35, 0, 112), 12, 16, P.Steel);
        Tank(r, new Vector3(138, 0, 118), 10, 12, P.Cream);
        Tank(r, new Vector3(138, 0, 70), 8, 10, P.Steel);
        Tank(r, new Vector3(66, 0, 140), 6, 8, P.Cream);
        var column = Piece(r, "Column", MeshShape.Cylinder, P.SteelDark, new Vector3(4.5f, 36, 4.5f), new Vector3(68, 18, 70), collider: true);
        // Rings at 6.5 m steps, up to 32.5 m on the 36 m column; they are 0.7 m wider than it, so
        // they stand out.
        for (int i = 1; i <= 5; i++)
            Piece(r, "ColumnRing", MeshShape.Cylinder, P.Pipe, new Vector3(5.2f, 0.5f, 5.2f), new Vector3(68, i * 6.5f, 70));
        Piece(r, "Flare", MeshShape.Cylinder, P.SteelDark, new Vector3(1.2f, 44, 1.2f), new Vector3(20, 22, 140));
        // The cone's base is at 43.95, just inside the top of the 44 m stack, so no gap shows
        // beneath the flame.
        var flame = Piece(r, "FlareFlame", MeshShape.Cone, P.Flame, new Vector3(2.4f, 4.5f, 2.4f), new Vector3(20, 46.2f, 140));
        flame.AddComponent(new ParticleEffect { Kind = "fire", Colour = new Colour(1f, 0.6f, 0.15f), Area = new Vector3(2, 4, 2), Count = 40 });
        // Begins at x = 48, the shell of the first tank (centre 35, radius 13). Moving or resizing
        // a tank means moving the pipe ends as well.
        PipeRun(r, new Vector3(48, 3.5f, 45), new Vector3(64, 3.5f, 45), P.Pipe);
        PipeRun(r, new Vector3(64, 3.5f, 45), new Vector3(64, 3.5f, 112), P.Pipe);
        PipeRun(r, new Vector3(47, 5f, 112), new Vector3(90, 5f, 112), P.PipeRed);
        // Continues the run above after a break from x = 90 to 110, which keeps these low pipes
        // off the access road at 95 to 105.
        PipeRun(r, new Vector3(110, 5f, 112), new Vector3(128, 5f, 112), P.PipeRed);
        PipeRun(r, new Vector3(128, 5f, 112), new Vector3(128, 5f, 70), P.PipeRed);
        PipeRun(r, new Vector3(72, 7f, 70), new Vector3(94, 7f, 42), P.Pipe);
        // Pipe bridge over the access road, high enough for a tanker.
        PipeRun(r, new Vector3(86, 7.5f, 112), new Vector3(114, 7.5f, 112), P.PipeRed);
        // Legs stand 7 m from the road's middle, 2 m outside its 10 m paving.
        foreach (var x in new[] { 93f, 107f })
            Piece(r, "PipeBridgeLeg", MeshShape.Box, P.SteelDark, new Vector3(0.4f, 7.5f, 0.4f), new Vector3(x, 3.75f, 112), collider: true);
        // Loading rack: a gantry over the access road where tankers fill.
        LoadingRack(r, new Vector3(100, 0, 48));
        // The tanker wash over the access road, and the parking bay at its north end.
        WashBay(r, new Vector3(100, 0, 75));
        // The lines run from z = 87 to 105 and the stop bar closes the bay at 105, so moving the
        // bay means changing both, along with the sign beside it.
        foreach (var x in new[] { 95.6f, 104.4f })
            Piece(r, "BayLine", MeshShape.Box, P.White, new Vector3(0.25f, 0.02f, 18), new Vector3(x, 0.13f, 96));
        Piece(r, "BayStop", MeshShape.Box, P.White, new Vector3(9, 0.02f, 0.4f), new Vector3(100, 0.13f, 105));
        Piece(r, "BaySign", MeshShape.Box, P.SignGreen, new Vector3(0.2f, 1.6f, 3f), new Vector3(107, 2.6f, 96));
        Piece(r, "BaySignPost", MeshShape.Cylinder, P.Pole, new Vector3(0.15f, 2f, 0.15f), new Vector3(107, 1f, 96));
        // Fence with a wide gate opening on the middle road and an exit onto the north road.
        FenceLine(r, new Vector3(9, 0, 9), new Vector3(86, 0, 9));
        // With the fence before it this leaves the gate open from x = 86 to 114. The exit in the
        // north fence is narrower, 88 to 112. Both lie inside the rectangles in Openings.
        FenceLine(r, new Vector3(114, 0, 9), new Vector3(151, 0, 9));
        FenceLine(r, new Vector3(9, 0, 9), new Vector3(9, 0, 151));
        FenceLine(r, new Vector3(9, 0, 151), new Vector3(88, 0, 151));
        FenceLine(r, new Vector3(112, 0, 151), new Vector3(151, 0, 151));
        FenceLine(r, new Vector3(151, 0, 9), new Vector3(151, 0, 151));
        Building(r, "ControlRoom", new Vector3(124, 0, 30), new Vector3(18, 6, 12), P.Walls[6], floors: 1);
        Sign(r, new Vector3(124, 6.6f, 23.8f), 10, P.PipeRed);
    }

    /// <summary>
    /// The pieces are placed relative to the rack, with the road's middle at local x = 0, so the
    /// caller moves the whole by its position alone. Legs at 6.5 m clear the 5 m half width of the
    /// access road.
    /// </summary>
    private static void LoadingRack(Transform t, Vector3 at)
    {
        var rack = new SceneObject("LoadingRack", t).Transform;
        rack.LocalPosition = at;
        foreach (var x in new[] { -6.5f, 6.5f })
            foreach (var z in new[] { -6f, 6f })
                Piece(rack, "RackLeg", MeshShape.Box, P.Hazard, new Vector3(0.6f, 7.5f, 0.6f), new Vector3(x, 3.75f, z), collider: true);
        Piece(rack, "RackRoof", MeshShape.Box, P.SteelDark, new Vector3(15, 0.6f, 14), new Vector3(0, 7.8f, 0));
        Piece(rack, "RackDeck", MeshShape.Box, P.Hazard, new Vector3(2.2f, 0.3f, 12), new Vector3(-4.8f, 5.2f, 0));
        for (int i = -1; i <= 1; i++)
        {
            // Tilted 70 degrees from upright, a 3.2 m arm spans about 3 m sideways and 1.1 m in
            // height, from the edge of the walkway towards the middle of the road.
            Piece(rack, "LoadingArm", MeshShape.Cylinder, P.SteelDark, new Vector3(0.25f, 3.2f, 0.25f), new Vector3(-2.6f, 5.6f, i * 4f), euler: new Vector3(0, 0, 70));
            Piece(rack, "RackLamp", MeshShape.Box, P.Lamp, new Vector3(1.2f, 0.12f, 0.5f), new Vector3(0, 7.45f, i * 4f));
        }
    }

    // ---- the town (south-east) ---------------------------------------------------------------

    private static void Town(Transform t)
    {
        var town = new SceneObject("Town", t).Transform;
        // A plaza in the middle, buildings round the edges of the block.
        Piece(town, "Plaza", MeshShape.Box, P.Sidewalk, new Vector3(44, 0.12f, 44), new Vector3(80, 0.06f, -80));
        Piece(town, "Fountain", MeshShape.Cylinder, P.Concrete, new Vector3(9, 0.8f, 9), new Vector3(80, 0.4f, -80), collider: true);
        // The water's top is at 0.87, above the 0.8 m basin; any lower and the solid cylinder of
        // the basin would hide it.
        Piece(town, "FountainWater", MeshShape.Cylinder, P.Water, new Vector3(8, 0.1f, 8), new Vector3(80, 0.82f, -80));
        Piece(town, "FountainJet", MeshShape.Cylinder, P.Steel, new Vector3(0.6f, 2.4f, 0.6f), new Vector3(80, 1.6f, -80));
        var spray = new SceneObject("FountainSpray", town);
        spray.Transform.LocalPosition = new Vector3(80, 3, -80);
        spray.AddComponent(new ParticleEffect { Kind = "spray", Colour = new Colour(0.75f, 0.85f, 1f, 0.7f), Area = new Vector3(3, 3, 3), Count = 60 });

        // Frontages along the middle road (north edge) and the east ring road, leaving room for the fuel station.
        float[] heights = [9, 15, 21, 12, 27, 10, 18, 13];
        // One counter runs through all the rows below, so heights and wall colours carry on from
        // row to row instead of starting again. Adding a building to an early row changes the look
        // of the later ones.
        int k = 0;
        for (float x = 22; x <= 80; x += 19, k++)
            Building(town, "Shop", new Vector3(x, 0, -24), new Vector3(15, heights[k % 8], 14), P.Walls[k % 8], floors: (int)(heights[k % 8] / 3.2f));
        // The counter also advances for positions that are skipped. The test drops z = -80 and
        // -60: a block is 16 m deep and the deck 8 m, so they need 12 m between centres, and 14
        // leaves some room.
        for (float z = -140; z <= -40; z += 20, k++)
            if (MathF.Abs(z - WorldMap.RailZ) > 14) Building(town, "Block", new Vector3(140, 0, z), new Vector3(14, heights[k % 8] + 3, 16), P.Walls[(k + 3) % 8], floors: (int)((heights[k % 8] + 3) / 3.2f));
        // The shifts by 2 and 5 pair heights and walls differently from the rows before. The first
        // of these has k = 10, so height index 4 (27 m) and wall index 7, with 27 / 3.2 cut down
        // to eight floors.
        for (float x = 22; x <= 118; x += 24, k++)
            Building(town, "Flats", new Vector3(x, 0, -140), new Vector3(18, heights[(k + 2) % 8], 14), P.Walls[(k + 5) % 8], floors: (int)(heights[(k + 2) % 8] / 3.2f));
        // Arguments are evaluated from left to right, so the height is read before k++ in the wall
        // index moves the counter. The first house has k = 15: height index 3 gives 12 * 0.6 + 4 =
        // 11.2 m, and the wall index is 0.
        foreach (var z in new[] { -122f, -100f, -46f })
            Building(town, "House", new Vector3(22, 0, z), new Vector3(14, heights[(k + 4) % 8] * 0.6f + 4, 16), P.Walls[(k++ + 1) % 8], floors: 2);

        // Fuel station on the middle road at the town's north-east corner; tankers unload from the road.
        FuelStation(town, new Vector3(122, 0, -28));
    }

    private static void FuelStation(Transform t, Vector3 at)
    {
        var s = new SceneObject("FuelStation", t).Transform;
        s.LocalPosition = at;
        Piece(s, "Forecourt", MeshShape.Box, P.Concrete, new Vector3(34, 0.1f, 26), new Vector3(0, 0.05f, 0));
        // Spans 6 to 7.2 m and rests on the 6 m posts. The stripe is 5 cm wider on each side so
        // that it shows, and the light panel hangs just under the canopy.
        Piece(s, "Canopy", MeshShape.Box, P.Cream, new Vector3(22, 1.2f, 12), new Vector3(0, 6.6f, 0));
        Piece(s, "CanopyStripe", MeshShape.Box, P.PipeRed, new Vector3(22.1f, 0.45f, 12.1f), new Vector3(0, 6.4f, 0));
        Piece(s, "CanopyLights", MeshShape.Box, P.Lamp, new Vector3(20, 0.05f, 10), new Vector3(0, 5.97f, 0));
        foreach (var x in new[] { -7f, 0f, 7f })
        {
            Piece(s, "CanopyPost", MeshShape.Box, P.Steel, new Vector3(0.5f, 6, 0.5f), new Vector3(x, 3, 0), collider: true);
            Piece(s, "Pump", MeshShape.Box, P.PipeRed, new Vector3(0.9f, 1.7f, 0.6f), new Vector3(x + 1.2f, 0.95f, 0));
        }
        Building(s, "Kiosk", new Vector3(0, 0, -10), new Vector3(14, 4.5f, 6), P.Walls[6], floors: 1);
        var pylon = Piece(s, "PriceSign", MeshShape.Box, P.PipeRed, new Vector3(2.4f, 7, 0.5f), new Vector3(15, 3.5f, 10));
        // Slightly thicker than the pillar it sits in (0.55 against 0.5), so the board shows on
        // both faces.
        Piece(s, "PriceBoard", MeshShape.Box, P.Lamp, new Vector3(2, 2.2f, 0.55f), new Vector3(15, 5.5f, 10));
    }

    private static void WashBay(Transform t, Vector3 at)
    {
        var w = new SceneObject("WashBay", t).Transform;
        w.LocalPosition = at;
        // The inner faces are 6.7 m from the middle. With the brushes reaching in to 5.7 m, the 10
        // m road between them stays free.
        foreach (var x in new[] { -7f, 7f })
            Piece(w, "WashWall", MeshShape.Box, P.Blue, new Vector3(0.6f, 6.5f, 20), new Vector3(x, 3.25f, 0), collider: true);
        Piece(w, "WashRoof", MeshShape.Box, P.Cream, new Vector3(15.2f, 0.5f, 20), new Vector3(0, 6.75f, 0));
        // Brushes alternate sides: i = -2, 0 and 2 on the left, -1 and 1 on the right. In C# -1 %
        // 2 is -1, which also fails the test for zero, so negative odd numbers land on the right.
        for (int i = -2; i <= 2; i++)
            Piece(w, "Brush", MeshShape.Cylinder, P.Blue, new Vector3(0.8f, 4.5f, 0.8f), new Vector3(i % 2 == 0 ? -6.1f : 6.1f, 2.6f, i * 4f));
        Sign(w, new Vector3(0, 7.6f, -10.2f), 8, P.Blue);
    }

    // ---- the fair (north-west) --------------------------------------------------------------

    private static SceneObject Fair(Transform t)
    {
        var f = new SceneObject("Fair", t).Transform;
        Piece(f, "FairGround", MeshShape.Box, P.Gravel, new Vector3(110, 0.06f, 100), new Vector3(-80, 0.03f, 92));
        var wheel = FerrisWheel(f, WorldMap.FerrisWheel);
        // Carousel, stalls and tents.
        var carousel = new SceneObject("Carousel", f).Transform;
        carousel.LocalPosition = new Vector3(-45, 0, 70);
        Piece(carousel, "CarouselBase", MeshShape.Cylinder, P.Cream, new Vector3(12, 0.8f, 12), new Vector3(0, 0.4f, 0), collider: true);
        Piece(carousel, "CarouselRoof", MeshShape.Cone, P.Red, new Vector3(13, 4, 13), new Vector3(0, 6.5f, 0));
        Piece(carousel, "CarouselPole", MeshShape.Cylinder, P.Gold, new Vector3(0.8f, 4.5f, 0.8f), new Vector3(0, 2.8f, 0));
        // Eight horses 45 degrees apart on a circle of 4.5 m. The yaw of -a turns the long side of
        // the box along the circle instead of out from the pole.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Piece(carousel, "Horse", MeshShape.Box, i % 2 == 0 ? P.Cream : P.Gold, new Vector3(0.6f, 1.1f, 1.6f), new Vector3(MathF.Cos(a) * 4.5f, 1.8f, MathF.Sin(a) * 4.5f), euler: new Vector3(0, -a * MathUtil.Rad2Deg, 0));
        }
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-130 + i * 14, 0, 40);
            var m = i % 2 == 0 ? P.Red : P.Blue;
            Piece(f, "Stall", MeshShape.Box, P.Cream, new Vector3(6, 2.6f, 4), at + new Vector3(0, 1.3f, 0), collider: true);
            Piece(f, "StallRoof", MeshShape.Wedge, m, new Vector3(6.4f, 1.2f, 4.6f), at + new Vector3(0, 3.2f, 0));
        }
        // These cones are wider than tall, so Piece gives them a box collider of 12 by 8 by 12 m:
        // the solid corners reach beyond the visible tent.
        foreach (var (x, z, m) in new[] { (-125f, 125f, P.Red), (-110f, 138f, P.Blue), (-40f, 128f, P.Red) })
        {
            Piece(f, "Tent", MeshShape.Cone, m, new Vector3(12, 8, 12), new Vector3(x, 4, z), collider: true);
            Piece(f, "TentFlag", MeshShape.Box, P.Gold, new Vector3(0.1f, 1, 1.4f), new Vector3(x, 8.6f, z + 0.7f));
        }
        // Strings of bulbs between poles along the path.
        for (int i = 0; i < 7; i++)
        {
            // Seven poles 16 m apart. A string hangs from its pole to the next, with its centre 8
            // m on, so the seventh pole has none of its own.
            var a = new Vector3(-132 + i * 16, 0, 58);
            Piece(f, "BulbPole", MeshShape.Cylinder, P.Pole, new Vector3(0.25f, 6, 0.25f), a + new Vector3(0, 3, 0));
            if (i < 6) Piece(f, "BulbString", MeshShape.Box, P.Bulbs, new Vector3(16, 0.12f, 0.12f), a + new Vector3(8, 5.6f, 0));
        }
        // A pond with a low wall.
        Piece(f, "Pond", MeshShape.Cylinder, P.Water, new Vector3(22, 0.1f, 16), new Vector3(-128, 0.07f, 88));
        // The rim is 1 m larger across than the water and its top is lower (0.07 against 0.12), so
        // it shows as a border instead of covering the pond.
        Piece(f, "PondRim", MeshShape.Cylinder, P.Concrete, new Vector3(23, 0.06f, 17), new Vector3(-128, 0.04f, 88));
        // The service lot by the middle road, where the fair's generators are refuelled.
        Piece(f, "ServiceLot", MeshShape.Box, P.Concrete, new Vector3(30, 0.08f, 18), new Vector3(-30, 0.045f, 20));
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(-40 + i * 8, 0, 26);
            Piece(f, "Generator", MeshShape.Box, P.SignGreen, new Vector3(5, 2.4f, 2.4f), at + new Vector3(0, 1.2f, 0), collider: true);
            Piece(f, "GeneratorVent", MeshShape.Box, P.SteelDark, new Vector3(4, 0.3f, 2), at + new Vector3(0, 2.55f, 0));
        }
        FenceLine(f, new Vector3(-151, 0, 151), new Vector3(-9, 0, 151));
        return wheel;
    }

    /// <summary>A ferris wheel facing east–west; its animation turns the rim and keeps the gondolas hanging.</summary>
    private static SceneObject FerrisWheel(Transform t, Vector3 at)
    {
        // The hub must be higher than the radius: here the lowest point of the rim passes 3 m
        // above the ground.
        const float radius = 17f, hub = 20f;
        var root = new SceneObject("JoyLand", t);
        root.Transform.LocalPosition = at;
        // Turned so the wheel faces the middle road and the fair's entrance.
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var r = root.Transform;
        // Pairs of legs meet at the hub. A 21.5 m leg tilted by 20 degrees moves about 7.35 m
        // along z from foot to top, which matches the 7.2 m between the centres of the two;
        // another hub height needs new offsets.
        foreach (var side in new[] { -2.4f, 2.4f })
        {
            Piece(r, "WheelLeg", MeshShape.Box, P.Steel, new Vector3(0.8f, hub + 1.5f, 0.8f), new Vector3(side, hub * 0.5f, -3.6f), euler: new Vector3(20, 0, 0));
            Piece(r, "WheelLeg", MeshShape.Box, P.Steel, new Vector3(0.8f, hub + 1.5f, 0.8f), new Vector3(side, hub * 0.5f, 3.6f), euler: new Vector3(-20, 0, 0));
        }
        Piece(r, "WheelBase", MeshShape.Box, P.Concrete, new Vector3(8, 0.8f, 20), new Vector3(0, 0.4f, 0), collider: true);
        Piece(r, "WheelBooth", MeshShape.Box, P.Red, new Vector3(4, 2.6f, 3), new Vector3(4.5f, 1.3f, -4), collider: true);

        // The rim gets its own object at the hub, so turning it leaves the legs and the base,
        // which hang on the root, standing still.
        var spin = new SceneObject("WheelRim", r);
        spin.Transform.LocalPosition = new Vector3(0, hub, 0);
        var s = spin.Transform;
        // The quarter turn about z lays the cylinder along local x, the axis the wheel spins on.
        Piece(s, "Axle", MeshShape.Cylinder, P.Gold, new Vector3(1.6f, 5.5f, 1.6f), Vector3.Zero, euler: new Vector3(0, 0, 90));
        const int segments = 20;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            // Arc length of one of the 20 segments, about 5.34 m, plus 0.2 so that the straight
            // pieces overlap at the bends.
            float seg = MathF.Tau * radius / segments + 0.2f;
            foreach (var x in new[] { -1.6f, 1.6f })
                Piece(s, "Rim", MeshShape.Box, P.Cream, new Vector3(0.35f, 0.35f, seg), new Vector3(x, MathF.Sin(a) * radius, MathF.Cos(a) * radius), euler: new Vector3(-(a * MathUtil.Rad2Deg) - 90, 0, 0));
            Piece(s, "RimBulbs", MeshShape.Box, P.Bulbs, new Vector3(3.4f, 0.12f, 0.4f), new Vector3(0, MathF.Sin(a) * (radius + 0.3f), MathF.Cos(a) * (radius + 0.3f)), euler: new Vector3(-(a * MathUtil.Rad2Deg) - 90, 0, 0));
        }
        // Eight bars as long as the diameter pass through the hub, so steps of 22.5 degrees over
        // half a turn already look like sixteen spokes.
        for (int i = 0; i < 8; i++)
            Piece(s, "Spoke", MeshShape.Box, P.Steel, new Vector3(0.18f, 2 * radius, 0.18f), Vector3.Zero, euler: new Vector3(i * 22.5f, 0, 0));
        var gondolas = new List<Transform>();
        var colours = new[] { P.Red, P.Blue, P.Gold, P.SignGreen };
        for (int i = 0; i < 10; i++)
        {
            // A child of the root and not of the rim: under the rim it would turn upside down with
            // it. Its place on the wheel comes from the animation callback below.
            var g = new SceneObject("Gondola", r).Transform;
            // The object's origin is the suspension point; cabin and roof are placed below it so
            // that they hang from the rim.
            Piece(g, "Cabin", MeshShape.Box, colours[i % 4], new Vector3(2.2f, 1.8f, 1.8f), new Vector3(0, -1.4f, 0));
            Piece(g, "CabinRoof", MeshShape.Box, P.Cream, new Vector3(2.4f, 0.25f, 2f), new Vector3(0, -0.4f, 0));
            gondolas.Add(g);
        }
        var animator = root.AddComponent<Animator>();
        var hubPos = new Vector3(0, hub, 0);
        // One turn takes 90 seconds. That number stands here as the state's length and again in
        // the callback as the divisor; if they differ, the wheel jumps at the loop point.
        animator.Add(new AnimationState("Spin", 90f, (obj, time) =>
        {
            float turn = time / 90f * MathF.Tau;
            // The minus sign makes the rim turn the way the gondolas travel. Rotating by -turn
            // about x carries the point at z = radius to (sin turn, cos turn) in y and z, the same
            // formula that places gondola 0.
            s.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -turn);
            for (int i = 0; i < gondolas.Count; i++)
            {
                // Gondolas are spread evenly by their count. Number 0 starts level with the hub
                // and reaches the top after a quarter of the time, at 22.5 seconds.
                float a = turn + i * MathF.Tau / gondolas.Count;
                gondolas[i].LocalPosition = hubPos + new Vector3(0, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            }
        }, loop: true));
        // Added last because it looks up the Animator and the state name when enabled and does
        // nothing if either is absent.
        root.AddComponent(new PlayOnEnable { State = "Spin" });
        return root;
    }

    /// <summary>Volumes under the railway where a road passes: the chase view drops lower there.</summary>
    private static void Underpasses(Transform t)
    {
        // The railway runs along x, so it crosses the north–south roads at these three values. The
        // trigger fills the road from the ground to 6 m, below the deck at 7, and is half a metre
        // deeper than the deck on each side.
        foreach (var x in WorldMap.Roads)
        {
            var o = new SceneObject("Underpass", t) { Tag = Tags.Bridge };
            o.Transform.LocalPosition = new Vector3(x, 0, WorldMap.RailZ);
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(WorldMap.RoadWidth, 6, 9), Center = new Vector3(0, 3, 0) });
        }
    }

    // ---- the quarry (the fail zone's place) --------------------------------------------------

    private static void Quarry(Transform t)
    {
        var q = new SceneObject("Quarry", t).Transform;
        var c = WorldMap.Quarry;
        Piece(q, "QuarryFloor", MeshShape.Box, P.Dirt, new Vector3(70, 0.05f, 80), c + new Vector3(10, 0.02f, 0));
        // The floor's top is at 0.045 and the water's at 0.09; the floor is a solid slab, so the
        // pond lies on it and does not need a hole.
        Piece(q, "QuarryWater", MeshShape.Box, P.Water, new Vector3(44, 0.06f, 56), c + new Vector3(16, 0.06f, 0));
        // The spheres are stretched and partly sunk. Piece takes the collider's radius from the
        // longest side, so for s = 20 the rock is 32 by 20 by 28 m while its collider has a radius
        // of 16 and rises above the visible stone.
        foreach (var (dx, dz, s) in new[] { (42f, -30f, 16f), (46f, 12f, 20f), (30f, 36f, 14f), (-4f, 38f, 12f), (-2f, -40f, 13f), (36f, -44f, 10f) })
            Piece(q, "QuarryRock", MeshShape.Sphere, P.Rock, new Vector3(s * 1.6f, s, s * 1.4f), c + new Vector3(dx, s * 0.2f, dz), collider: true);
        // Warning boards and a broken barrier at the end of the spur road.
        for (int i = -2; i <= 2; i++)
        {
            // Five boards of 2.2 m make an 11 m barrier across the 9 m road at x = 248. They have
            // no collider, so a vehicle can drive through them into the pit.
            var p = c + new Vector3(-14, 0, i * 2.2f);
            Piece(q, "Barrier", MeshShape.Box, i % 2 == 0 ? P.Hazard : P.HazardDark, new Vector3(0.3f, 1.1f, 2.2f), p + new Vector3(0, 0.55f, 0));
        }
        Piece(q, "WarningBoard", MeshShape.Box, P.Hazard, new Vector3(0.2f, 2, 3.4f), c + new Vector3(-16, 2.6f, 7));
        Piece(q, "WarningPost", MeshShape.Cylinder, P.Pole, new Vector3(0.2f, 2, 0.2f), c + new Vector3(-16, 1, 7));
        // Driving past the barrier into the pit ends the level.
        var fail = new SceneObject("QuarryEdge", q) { Tag = Tags.Finish };
        // The trigger covers x = 256 to 296, so it begins 8 m behind the barrier, and it reaches
        // 30 m to either side of the road's line.
        fail.Transform.LocalPosition = c + new Vector3(14, 0, 0);
        fail.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(40, 8, 60), Center = new Vector3(0, 4, 0) });
    }

    // ---- scenery -----------------------------------------------------------------------------

    private static void Streetlights(Transform t)
    {
        var lights = new SceneObject("Streetlights", t).Transform;
        // 8.2 m from the centre line, on the outer part of the sidewalk, which spans 6 to 9 m.
        float off = WorldMap.RoadWidth * 0.5f + 2.2f;
        foreach (var r in WorldMap.Roads)
        {
            // Lamps on opposite sides are staggered by 18 m, half the spacing of 36.
            for (float d = -WorldMap.Ring + 20; d <= WorldMap.Ring - 20; d += 36)
            {
                // Drops the step nearest the crossing with the middle roads (d = 4), and with it
                // that step's partners at d + 18 = 22.
                if (MathF.Abs(d) < 14) continue;
                LampPost(lights, new Vector3(r + off, 0, d), 270);
                LampPost(lights, new Vector3(r - off, 0, d + 18), 90);
                LampPost(lights, new Vector3(d, 0, r + off), 180);
                LampPost(lights, new Vector3(d + 18, 0, r - off), 0);
            }
        }
    }

    /// <summary>
    /// The arm points along local +z, so the yaw must turn it towards the road: 270 for a post east
    /// of it, 90 west, 180 north and 0 south.
    /// </summary>
    private static void LampPost(Transform t, Vector3 at, float yaw)
    {
        // Leaves out posts under the railway and in vehicle openings here, so Streetlights can
        // step along without knowing about either. Example: the post at (-8.2, -122) would stand
        // in the depot's avenue gate.
        if (MathF.Abs(at.Z - WorldMap.RailZ) < 6 || !WorldMap.Clear(at.X, at.Z)) return;
        var post = new SceneObject("LampPost", t).Transform;
        post.LocalPosition = at;
        post.LocalEulerAngles = new Vector3(0, yaw, 0);
        Piece(post, "Post", MeshShape.Cylinder, P.Pole, new Vector3(0.22f, 8, 0.22f), new Vector3(0, 4, 0));
        Piece(post, "Arm", MeshShape.Box, P.Pole, new Vector3(0.12f, 0.12f, 2.2f), new Vector3(0, 7.9f, 1.0f));
        Piece(post, "LampHead", MeshShape.Box, P.Lamp, new Vector3(0.5f, 0.18f, 0.9f), new Vector3(0, 7.78f, 2.0f));
    }

    private static void Trees(Transform t)
    {
        var trees = new SceneObject("Trees", t).Transform;
        // Rows along the avenues inside the blocks, then scattered woods outside the ring.
        for (float z = -140; z <= 140; z += 16)
        {
            // Leaves the middle crossing and the strip beneath the railway free; of the 16 m steps
            // this drops z = -76, -12 and 4.
            if (MathF.Abs(z) < 14 || MathF.Abs(z - WorldMap.RailZ) < 8) continue;
            if (z > 14 && WorldMap.Clear(-13, z)) Tree(trees, new Vector3(-13, 0, z), Rng.Next(3));
            // The town's side of the avenue gets trees between the railway and the middle road, at
            // z = -60, -44 and -28.
            if (z < -14 && z > -80) Tree(trees, new Vector3(13, 0, z), Rng.Next(3));
        }
        for (float x = -140; x <= -20; x += 15) Tree(trees, new Vector3(x, 0, 146), Rng.Next(3));
        int placed = 0;
        // The limit on tries makes sure the loop ends even when many points are rejected, so 150
        // is a ceiling and not a promise.
        for (int i = 0; i < 400 && placed < 150; i++)
        {
            float x = Rand(-380, 380), z = Rand(-380, 380);
            // Rejects a point when both coordinates lie within 174 m, that is inside the ring and
            // its border. With && a point far out in one direction passes.
            if (MathF.Abs(x) < WorldMap.Ring + 14 && MathF.Abs(z) < WorldMap.Ring + 14) continue;
            if (WorldMap.OnRoad(x, z, 8) || MathF.Abs(z - WorldMap.RailZ) < 8) continue;
            if (Vector3.Distance(new Vector3(x, 0, z), WorldMap.Quarry) < 60) continue;
            Tree(trees, new Vector3(x, 0, z), Rng.Next(3));
            placed++;
        }
    }

    /// <summary>
    /// One random scale multiplies sizes and heights alike, so the crown stays on its trunk and the
    /// foot on the ground. The trunk alone is solid; crowns have no collider.
    /// </summary>
    private static void Tree(Transform t, Vector3 at, int kind)
    {
        float s = Rand(0.8f, 1.3f);
        var tree = new SceneObject("Tree", t).Transform;
        tree.LocalPosition = at;
        Piece(tree, "Trunk", MeshShape.Cylinder, P.Trunk, new Vector3(0.5f * s, 3.2f * s, 0.5f * s), new Vector3(0, 1.6f * s, 0), collider: true);
        switch (kind)
        {
            case 0:
                Piece(tree, "Crown", MeshShape.Sphere, P.Leaves, new Vector3(4.4f, 4f, 4.4f) * s, new Vector3(0, 4.6f * s, 0));
                Piece(tree, "CrownTop", MeshShape.Sphere, P.LeavesLight, new Vector3(2.8f, 2.6f, 2.8f) * s, new Vector3(0.6f * s, 6f * s, 0.3f * s));
                break;
            case 1:
                Piece(tree, "Cone", MeshShape.Cone, P.Pine, new Vector3(4f, 5.5f, 4f) * s, new Vector3(0, 4.6f * s, 0));
                Piece(tree, "ConeTop", MeshShape.Cone, P.Pine, new Vector3(2.8f, 4f, 2.8f) * s, new Vector3(0, 7f * s, 0));
                break;
            // Covers kind 2, as the callers pass Rng.Next(3), and also catches any other number.
            default:
                Piece(tree, "Crown", MeshShape.Sphere, P.LeavesLight, new Vector3(5f, 3.4f, 5f) * s, new Vector3(0, 4.4f * s, 0));
                break;
        }
    }

    private static void Hills(Transform t)
    {
        var hills = new SceneObject("Hills", t).Transform;
        for (int i = 0; i < 28; i++)
        {
            // Even steps of about 12.9 degrees with a shift of up to 3.4 keep the horizon closed
            // while hiding the regularity.
            float a = i * MathF.Tau / 28 + Rand(-0.06f, 0.06f);
            float d = Rand(420, 500);
            float size = Rand(70, 130);
            // Centres lie below the ground, so just a low dome shows. For size 100 and factor 0.6
            // the sphere is 60 m high around y = -15 and rises to 15 m.
            Piece(hills, "Hill", MeshShape.Sphere, i % 2 == 0 ? P.Hill : P.HillFar, new Vector3(size * 2, size * Rand(0.55f, 0.8f), size * 1.8f),
                new Vector3(MathF.Cos(a) * d, -size * 0.15f, MathF.Sin(a) * d));
        }
    }

    // ---- building blocks ------------------------------------------------------------------------

    private static void Building(Transform t, string name, Vector3 at, Vector3 size, Material wall, int floors, Material roofColour = null)
    {
        // The given position is the centre of the footprint at ground level; walls and roof are
        // raised from there by the building's height.
        var b = new SceneObject(name, t).Transform;
        b.LocalPosition = at;
        Piece(b, "Walls", MeshShape.Box, wall, size, new Vector3(0, size.Y * 0.5f, 0), collider: true);
        Piece(b, "RoofCap", MeshShape.Box, roofColour ?? P.Roof, new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), new Vector3(0, size.Y + 0.25f, 0));
        // Ribbon windows, one band per floor round all four sides.
        for (int f = 0; f < floors; f++)
        {
            float y = 1.9f + f * 3.2f;
            // Stops before a band would run into the roof edge, so a floor count too large for the
            // height gives fewer bands: with 7 m walls a third band at 8.3 m is left out.
            if (y + 0.8f > size.Y - 0.4f) break;
            // One glass box through the whole building stands 4 cm out of each wall, which makes
            // the band on all four sides with a single piece.
            Piece(b, "Windows", MeshShape.Box, P.Glass, new Vector3(size.X + 0.08f, 1.3f, size.Z + 0.08f), new Vector3(0, y, 0));
        }
        if (floors > 3)
            Piece(b, "RoofBox", MeshShape.Box, P.SteelDark, new Vector3(size.X * 0.3f, 2, size.Z * 0.3f), new Vector3(size.X * 0.15f, size.Y + 1.5f, 0));
    }

    private static void Sign(Transform t, Vector3 at, float width, Material m)
    {
        Piece(t, "Sign", MeshShape.Box, m, new Vector3(width, 1.4f, 0.25f), at);
    }

    /// <summary>
    /// Radius is passed in and doubled for the piece sizes, which are full widths. Stilts raise the
    /// shell, roof and band together, and zero stilts selects the stair instead.
    /// </summary>
    private static void Tank(Transform t, Vector3 at, float radius, float height, Material m, float stilts = 0)
    {
        var tank = new SceneObject("StorageTank", t).Transform;
        tank.LocalPosition = at;
        // Piece gives a cylinder wider than tall a box collider, and the tanks placed on this map
        // are such, so what a vehicle hits is the square around the shell.
        Piece(tank, "Shell", MeshShape.Cylinder, m, new Vector3(radius * 2, height, radius * 2), new Vector3(0, stilts + height * 0.5f, 0), collider: true);
        Piece(tank, "Roof", MeshShape.Cone, m, new Vector3(radius * 2.02f, radius * 0.25f, radius * 2.02f), new Vector3(0, stilts + height + radius * 0.125f, 0));
        Piece(tank, "Band", MeshShape.Cylinder, P.SteelDark, new Vector3(radius * 2.03f, 0.3f, radius * 2.03f), new Vector3(0, stilts + height * 0.66f, 0));
        if (stilts > 0)
            foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
                Piece(tank, "Stilt", MeshShape.Box, P.SteelDark, new Vector3(0.3f, stilts, 0.3f), new Vector3(x * radius, stilts * 0.5f, z * radius), collider: true);
        else
        {
            // Spiral-ish stair: a few steps up the side.
            for (int i = 0; i < 6; i++)
            {
                // Steps climb round the shell 0.35 radians (about 20 degrees) at a time. On a 14 m
                // tank they are 2 m apart in height, from 1.5 to 11.5 m.
                float a = i * 0.35f;
                Piece(tank, "Stair", MeshShape.Box, P.Hazard, new Vector3(1.2f, 0.15f, 0.6f), new Vector3(MathF.Cos(a) * (radius + 0.6f), 1.5f + i * height / 7f, MathF.Sin(a) * (radius + 0.6f)), euler: new Vector3(0, -a * MathUtil.Rad2Deg, 0));
            }
        }
    }

    /// <summary>
    /// Both ends must have the same height: the pipe is laid flat and then turned by the yaw alone,
    /// while the length is the full distance.
    /// </summary>
    private static void PipeRun(Transform t, Vector3 a, Vector3 b, Material m)
    {
        var mid = (a + b) * 0.5f;
        var d = b - a;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Piece(t, "Pipe", MeshShape.Cylinder, m, new Vector3(0.6f, len, 0.6f), mid, euler: new Vector3(90, yaw, 0));
        // At least one interval, so there are posts at both ends and the division below is never
        // by zero. A 67 m run gives five intervals, six posts 13.4 m apart.
        int supports = Math.Max(1, (int)(len / 12));
        for (int i = 0; i <= supports; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)supports);
            Piece(t, "PipeSupport", MeshShape.Box, P.SteelDark, new Vector3(0.25f, p.Y, 0.25f), new Vector3(p.X, p.Y * 0.5f, p.Z));
        }
    }

    /// <summary>
    /// Works for any direction on flat ground. The yaw from Atan2(x, z) is 0 for a line to the
    /// north and 90 for one to the east, which turns the box's long z side from a to b.
    /// </summary>
    private static void FenceLine(Transform t, Vector3 a, Vector3 b)
    {
        var mid = (a + b) * 0.5f;
        var d = b - a;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var fence = Piece(t, "Fence", MeshShape.Box, P.Fence, new Vector3(0.08f, 2.2f, len), mid + new Vector3(0, 1.1f, 0), euler: new Vector3(0, yaw, 0), collider: true);
        Piece(t, "FenceRail", MeshShape.Box, P.SteelDark, new Vector3(0.14f, 0.12f, len), mid + new Vector3(0, 2.2f, 0), euler: new Vector3(0, yaw, 0));
        // Intervals come out at 6 m or a little more, never less unless the whole line is shorter:
        // 65 m gives ten of 6.5 m. The posts are for show, as the long panel carries the collider.
        int posts = Math.Max(1, (int)(len / 6));
        for (int i = 0; i <= posts; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)posts);
            Piece(t, "FencePost", MeshShape.Box, P.SteelDark, new Vector3(0.16f, 2.4f, 0.16f), p + new Vector3(0, 1.2f, 0));
        }
    }

    /// <summary>One static piece of scenery: a primitive with a material, optionally solid.</summary>
    internal static SceneObject Piece(Transform parent, string name, MeshShape shape, Material m, Vector3 size, Vector3 position, float yaw = 0, Vector3? euler = null, bool collider = false)
    {
        var o = new SceneObject(name, parent);
        // Positions are local to the parent, and the position is the centre of the shape, which is
        // why callers raise pieces by half their height.
        o.Transform.LocalPosition = position;
        // A full set of angles wins over yaw; when both are given, yaw is ignored.
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        else if (yaw != 0) o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        // The size goes to the renderer and the collider and not into the transform's scale, so
        // children placed under a piece are not stretched.
        o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size, Static = true });
        if (collider)
        {
            // The pattern reads as (cylinder or cone) and at least as tall as wide. The 36 m
            // column gets a capsule of radius 2.25, while the flat fountain, 9 m wide and 0.8
            // high, falls through to the box, since a capsule would bulge far above it.
            if (shape is MeshShape.Cylinder or MeshShape.Cone && size.Y >= size.X)
                o.AddComponent(new CapsuleCollider { Radius = MathF.Max(size.X, size.Z) * 0.5f, Height = MathF.Max(size.Y, size.X) });
            else if (shape == MeshShape.Sphere)
                o.AddComponent(new SphereCollider { Radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f });
            else
                o.AddComponent(new BoxCollider { Size = size });
        }
        return o;
    }

    /// <summary>
    /// Scales a fraction from 0 up to 1 onto the range from a to b. Each call takes one number from
    /// the shared sequence, so calls cannot be reordered without changing the map.
    /// </summary>
    private static float Rand(float a, float b) => a + (float)Rng.NextDouble() * (b - a);
}

/// <summary>Plays one animation state as soon as its object is active (the fair's rides).</summary>
public sealed class PlayOnEnable : Component
{
    /// <summary>
    /// Name of the state to start, set by whoever adds the component before it is enabled.
    /// </summary>
    public string State;

    public override void OnEnable()
    {
        // Without an Animator on the same object, without a name or with an unknown one nothing is
        // played and no error is raised. The null test on State comes first because a dictionary
        // lookup with a null key would throw.
        var a = GetComponent<Animator>();
        if (a != null && State != null && a.States.ContainsKey(State)) a.Play(State);
    }
}
