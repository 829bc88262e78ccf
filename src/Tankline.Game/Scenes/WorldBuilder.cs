/*
 * Turns the data of a WorldMap into scene objects under one World root and hands back the few the
 * scene needs later. Build creates a builder for a single run and Assemble calls the steps in a
 * fixed order. Block parts go through Lay, which repeats them, and LayOne, which picks a model by
 * the part's kind and calls back into Lay for groups. Meshes come from Piece, which sets place,
 * renderer and collider. The steps share the map and one random generator, so grass patches, trees
 * and hills depend on the draws made before them.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>What the world builder hands back to the scene.</summary>
public sealed class WorldParts
{
    /// <summary>
    /// The "World" object: blocks, roads, railway and scenery are all parented under it, directly
    /// or through a grouping object.
    /// </summary>
    public SceneObject Root;
    /// <summary>
    /// The directional light made in Assemble, handed out so the caller can reach it without
    /// searching the scene.
    /// </summary>
    public Light Sun;
    /// <summary>The fair's ferris wheel, turned by its animation component.</summary>
    public SceneObject JoyLand;
    /// <summary>Ground points of the traffic ring, clockwise in the right-hand lanes.</summary>
    public List<Vector3> TrafficRing = new();
}

/// <summary>
/// Assembles the map from its content (<see cref="WorldMap"/>): ground, roads with markings, the railway, each
/// block's parts in the order the file lists them, then the scenery its rules scatter with the generator it is
/// handed. The models it places (a building, a tank, the loading rack, the ferris wheel …) and their materials are
/// in WorldModels.cs; where they stand is the file's.
/// </summary>
public sealed partial class WorldBuilder
{
    // Shared assets: the same materials serve every load of the scene.
    private static readonly Palette P = new();
    /// <summary>
    /// Has to stay below P: static fields are initialised in the order they are written, and this
    /// one reads P.
    /// </summary>
    private static readonly Dictionary<string, Material> ByName = P.All();

    /// <summary>The materials a world file may name.</summary>
    public static IEnumerable<string> MaterialNames => ByName.Keys;

    /// <summary>
    /// The null test comes first because ContainsKey throws on a null key. The lookups in LayOne
    /// use the indexer, which throws on an unknown name, so this is the way to check a name
    /// beforehand.
    /// </summary>
    public static bool HasMaterial(string name) => name != null && ByName.ContainsKey(name);

    /// <summary>
    /// Read in two ways: Data gives the raw content lists and rules, while members such as Streets,
    /// Roads and RailZ give the layout the steps measure against.
    /// </summary>
    private readonly WorldMap _map;
    /// <summary>
    /// Shared by Ground, Trees and Hills. One draw more or less in an earlier step shifts each
    /// later draw, so the same seed then gives a different scatter.
    /// </summary>
    private readonly Random _rng;

    /// <summary>
    /// Private, so that Build is the way in and a builder with its generator serves one assembly.
    /// </summary>
    private WorldBuilder(WorldMap map, Random rng)
    {
        _map = map;
        _rng = rng;
    }

    /// <summary>Builds <paramref name="map"/> under <paramref name="parent"/>; <paramref name="rng"/> scatters the
    /// scenery (seed it with <see cref="WorldMap.Seed"/> for the shipped look).</summary>
    public static WorldParts Build(WorldMap map, Random rng, Transform parent = null) => new WorldBuilder(map, rng).Assemble(parent);

    /// <summary>
    /// Creates the root and the sun, then runs the steps. Moving Ground, Trees or Hills relative to
    /// each other changes the scenery for a given seed; the other steps draw nothing from the
    /// generator.
    /// </summary>
    private WorldParts Assemble(Transform parent)
    {
        var root = new SceneObject("World", parent);
        var parts = new WorldParts { Root = root };
        var t = root.Transform;

        var sun = new SceneObject("Sun", t);
        sun.Transform.EulerAngles = new Vector3(48, -35, 0);
        parts.Sun = sun.AddComponent(new Light { Kind = LightKind.Directional, Colour = new Colour(1f, 0.96f, 0.88f), Intensity = 1.05f });

        Ground(t);
        Roads(t);
        Railway(t);
        foreach (var block in _map.Data.Blocks)
        {
            // The block object stays at the origin, so its parts' coordinates are map coordinates.
            // FrontOf relies on this when it compares a building's position with the streets.
            var b = new SceneObject(block.Name, t).Transform;
            foreach (var part in block.Parts) Lay(b, part, Vector3.Zero, 0, parts);
        }
        Underpasses(t);
        Streetlights(t);
        Trees(t);
        Hills(t);
        parts.TrafficRing = TrafficRing();
        return parts;
    }

    // ---- block parts ---------------------------------------------------------------------------

    /// <summary>Lays one part of a block, every copy its repeat asks for.</summary>
    private void Lay(Transform t, PartData p, Vector3 offset, int index, WorldParts parts)
    {
        // Only a step of exactly three numbers counts. With anything else the step is zero and the
        // copies land on the same spot.
        var step = p.Step is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : Vector3.Zero;
        // Copy i is moved by i steps, and a repeat of zero lays nothing. A part that repeats
        // numbers its own copies; one that doesn't passes on the index of the group around it. So
        // a group repeated three times, holding a piece with two materials, gives that piece
        // materials 0, 1, 0.
        for (int i = 0; i < p.Repeat; i++)
            LayOne(t, p, offset + step * i, p.Repeat > 1 ? i : index, parts);
    }

    /// <summary>
    /// Builds one copy. Offset carries the shifts of the enclosing groups and repeats, and index is
    /// used just to choose from a piece's material list.
    /// </summary>
    private void LayOne(Transform t, PartData p, Vector3 offset, int index, WorldParts parts)
    {
        // A part given a place is laid around it: its positions (and a group's parts) are measured from the place.
        if (p.Place != null) offset += _map.PointOf(p.Place);
        // Evaluated when called, so it sees the offset after the place has been added. A part
        // without a position of its own stands at the offset itself.
        Vector3 At() => p.At != null ? WorldContent.V3(p.At) + offset : offset;
        switch (p.Kind)
        {
            case "piece":
            {
                // The list wins over the single material and is cycled by the copy's index, so it
                // may be shorter than the repeat count. A name missing from ByName throws here.
                var m = p.Materials != null ? ByName[p.Materials[index % p.Materials.Length]] : ByName[p.Material];
                // The shape name is matched with its exact case, and an unknown one throws. When
                // Euler is given, Piece uses it and ignores Yaw.
                var o = Piece(t, p.Name, Enum.Parse<MeshShape>(p.Shape), m, WorldContent.V3(p.Size), At(), p.Yaw,
                    p.Euler == null ? null : WorldContent.V3(p.Euler), p.Collider);
                if (p.Particles != null) o.AddComponent(Particles(p.Particles));
                break;
            }
            case "group":
                // The children are parented to the block, not to an object for the group. They get
                // the offset from Place and Step; the group's own At is not read.
                foreach (var child in p.Parts) Lay(t, child, offset, index, parts);
                break;
            case "building":
            {
                var size = WorldContent.V3(p.Size);
                // The door side is found from the final position, so moving a building or a street
                // in the data can turn the door to another wall.
                Building(t, p.Name, At(), size, ByName[p.Wall], p.Floors, p.Roof == null ? null : ByName[p.Roof], FrontOf(At(), size));
                break;
            }
            case "tank":
                Tank(t, At(), p.Radius, p.Height, ByName[p.Material], p.Stilts);
                break;
            case "fence":
                // Fence ends are ground points of two numbers, x and z, whereas a pipe's ends go
                // through V3 and carry a height.
                FenceLine(t, new Vector3(p.From[0], 0, p.From[1]) + offset, new Vector3(p.To[0], 0, p.To[1]) + offset);
                break;
            case "pipe":
                PipeRun(t, WorldContent.V3(p.From) + offset, WorldContent.V3(p.To) + offset, ByName[p.Material]);
                break;
            case "sign":
                Sign(t, At(), p.Width, ByName[p.Material], p.Text, p.Yaw);
                break;
            case "streetSign":
                // Here At holds x and z only, so the shared At() helper, which reads a full
                // vector, can't be used.
                StreetSign(t, new Vector3(p.At[0], 0, p.At[1]) + offset, p.Names);
                break;
            case "effect":
            {
                var o = new SceneObject(p.Name, t);
                o.Transform.LocalPosition = At();
                o.AddComponent(Particles(p.Particles));
                break;
            }
            case "streetSlab":
            {
                // The slab takes its length and width from the street with this name, so the
                // part's Street has to match one in the map.
                var st = Array.Find(_map.Streets, x => x.Name == p.Street);
                var (size, at) = Slab(st, p.Thickness);
                // Replaces the height from Slab, which assumes a slab resting on y = 0, with the
                // centre height from the data.
                at.Y = p.Y;
                Piece(t, p.Name, MeshShape.Box, ByName[p.Material], size, at + offset);
                break;
            }
            case "yardLanes":
                // Paints the lanes of the whole map and ignores the part's position and offset, so
                // one such part is enough.
                YardLanes(t);
                break;
            case "loadingRack":
                LoadingRack(t, At());
                break;
            case "washBay":
                WashBay(t, At());
                break;
            case "fuelStation":
                FuelStation(t, At());
                break;
            case "ferrisWheel":
                // Stays null when the map has no ferris wheel; with several, the last one laid is
                // kept.
                parts.JoyLand = FerrisWheel(t, At(), p.Yaw);
                break;
            case "carousel":
                Carousel(t, At());
                break;
            case "quarry":
                Quarry(t, At());
                break;
            default:
                // A kind without a case stops the build instead of leaving a silent gap in the
                // world.
                throw new InvalidOperationException($"no builder for world part kind '{p.Kind}'");
        }
    }

    /// <summary>The side of a building (±x or ±z) whose middle is nearest a paved street: where its door goes.</summary>
    private Vector3 FrontOf(Vector3 at, Vector3 size)
    {
        // The answer when there is no paved street to compare with: the door then faces +z.
        Vector3 best = Vector3.UnitZ;
        float bestD = float.MaxValue;
        foreach (var dir in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
        {
            // Middle of the wall on this side: half the depth out for ±z, half the width for ±x.
            var c = at + dir * (MathF.Abs(dir.X) > 0 ? size.X : size.Z) * 0.5f;
            var p = new Vector2(c.X, c.Z);
            foreach (var st in _map.Streets)
            {
                if (st.Kind == WorldMap.StreetKind.Yard) continue;
                var ab = st.B - st.A;
                // Position of the nearest point along the street, from 0 at A to 1 at B. For A
                // (0,0), B (10,0) and p (13,4) it is 130/100, clamped to 1, so the distance is
                // taken to B and is 5. The small floor keeps a street of zero length from dividing
                // by zero.
                float k = Math.Clamp(Vector2.Dot(p - st.A, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
                // Measured to the road's edge, not its centre line, so a wide road counts as
                // nearer. It goes negative when the point lies over the road.
                float d = Vector2.Distance(p, st.A + ab * k) - st.Width * 0.5f;
                // A strict comparison, so on a tie the earlier direction wins, in the order +z,
                // -z, +x, -x.
                if (d < bestD) { bestD = d; best = dir; }
            }
        }
        return best;
    }

    /// <summary>
    /// Kind has to be set, as reading Value of an empty nullable throws. The colour has three
    /// numbers or four; without the fourth, alpha is 1.
    /// </summary>
    private static ParticleEffect Particles(ParticlesData d) => new()
    {
        Kind = d.Kind.Value,
        Colour = new Colour(d.Colour[0], d.Colour[1], d.Colour[2], d.Colour.Length > 3 ? d.Colour[3] : 1f),
        Area = WorldContent.V3(d.Area),
        Count = d.Count,
    };

    // ---- ground and roads ------------------------------------------------------------------

    private void Ground(Transform t)
    {
        // Only the look of the ground. The collider added to it is 2 high and centred at -1, which
        // puts its top at y = 0, level with this plane.
        var g = Piece(t, "Ground", MeshShape.Plane, P.Grass, new Vector3(1100, 1, 1100), Vector3.Zero);
        // One solid slab under everything: the wheels' springs and fallen bodies rest on it.
        var col = g.AddComponent(new BoxCollider { Size = new Vector3(1100, 2, 1100), Center = new Vector3(0, -1, 0), Friction = 0.9f });
        col.Restitution = 0;
        // Darker grass patches break up the plain.
        var rule = _map.Data.Scenery.GrassPatches;
        // Count is the number of tries. A patch that would touch a road is dropped and not tried
        // again, so fewer may appear.
        for (int i = 0; i < rule.Count; i++)
        {
            // Both draws come before the road test, so a dropped try uses two numbers from the
            // generator and a placed patch five.
            float x = Rand(-rule.Spread, rule.Spread), z = Rand(-rule.Spread, rule.Spread);
            if (_map.OnRoad(x, z, rule.RoadMargin)) continue;
            Piece(t, "GrassPatch", MeshShape.Box, P.GrassDark, new Vector3(Rand(rule.Size[0], rule.Size[1]), 0.02f, Rand(rule.Size[0], rule.Size[1])), new Vector3(x, 0.005f, z), Rand(0, 90));
        }
    }

    /// <summary>
    /// Lays the slabs first, then the paint and sidewalks over them. Heights keep the layers apart:
    /// the slabs end at about 0.06 and the markings are centred at 0.065 or just above.
    /// </summary>
    private void Roads(Transform t)
    {
        var roads = new SceneObject("Roads", t).Transform;
        float w = _map.RoadWidth;
        foreach (var st in _map.Streets)
        {
            // The refinery paves its own access road (it sits on the refinery's pad); yard lanes are painted only.
            if (st.Kind is WorldMap.StreetKind.Access or WorldMap.StreetKind.Yard) continue;
            var (size, at) = Slab(st, 0.06f);
            // East-west roads a hair higher, so the crossings do not flicker.
            at.Y = MathF.Abs(st.B.X - st.A.X) > MathF.Abs(st.B.Y - st.A.Y) ? 0.031f : 0.03f;
            Piece(roads, st.Name, MeshShape.Box, st.Kind == WorldMap.StreetKind.Spur ? P.AsphaltPatch : P.Asphalt, size, at);
        }

        // Markings: dashed centre lines between junctions, solid edge lines, stop bars.
        var grid = _map.Roads;
        // Each grid value r stands for two roads, one along z at x = r and one along x at z = r,
        // which is why the pieces below come in pairs with x and z swapped. The values must rise
        // for the spans between neighbours to be positive.
        foreach (var r in grid)
        {
            for (int s = 0; s < grid.Length - 1; s++)
            {
                float a = grid[s], b = grid[s + 1];
                // The paint starts 2 beyond the edge of one junction and ends 2 before the next.
                // With w = 10 and junctions at 0 and 100 it runs from 7 to 93.
                float from = a + w * 0.5f + 2, to = b - w * 0.5f - 2;
                // Dashes are 3 long and start every 9; d is the start, hence the 1.5 to the
                // centre. From 7 to 93 that makes ten, the last from 88 to 91, since the next
                // would start at 97.
                for (float d = from; d + 3 <= to; d += 9)
                {
                    Piece(roads, "Dash", MeshShape.Box, P.White, new Vector3(0.22f, 0.02f, 3f), new Vector3(r, 0.065f, d + 1.5f));
                    Piece(roads, "Dash", MeshShape.Box, P.White, new Vector3(3f, 0.02f, 0.22f), new Vector3(d + 1.5f, 0.065f, r));
                }
                float mid = (from + to) * 0.5f, span = to - from;
                foreach (var e in new[] { -w * 0.5f + 0.5f, w * 0.5f - 0.5f })
                {
                    Piece(roads, "Edge", MeshShape.Box, P.White, new Vector3(0.18f, 0.02f, span), new Vector3(r + e, 0.065f, mid));
                    Piece(roads, "Edge", MeshShape.Box, P.White, new Vector3(span, 0.02f, 0.18f), new Vector3(mid, 0.065f, r + e));
                }
            }
            // Stop bars across the incoming (right-hand) half of each road where it meets a junction.
            for (int s = 0; s < grid.Length; s++)
            {
                // The bar stands 1.5 outside the junction and covers one lane, short by 0.3 at the
                // centre line and at the edge. For w = 10, half is 4.4 and the bar reaches from
                // 0.3 to 4.7.
                float j = grid[s], back = w * 0.5f + 1.5f, half = w * 0.5f - 0.6f;
                if (s > 0)
                {
                    // northbound on the road at x = r keeps to +x; eastbound on the road at z = r keeps to -z
                    Piece(roads, "StopBar", MeshShape.Box, P.White, new Vector3(half, 0.02f, 0.45f), new Vector3(r + half * 0.5f + 0.3f, 0.066f, j - back));
                    Piece(roads, "StopBar", MeshShape.Box, P.White, new Vector3(0.45f, 0.02f, half), new Vector3(j - back, 0.066f, r - half * 0.5f - 0.3f));
                }
                // Traffic coming down from the next junction drives the other way, so its bars lie
                // on the opposite half and beyond the junction. The last junction has no span
                // after it.
                if (s < grid.Length - 1)
                {
                    Piece(roads, "StopBar", MeshShape.Box, P.White, new Vector3(half, 0.02f, 0.45f), new Vector3(r - half * 0.5f - 0.3f, 0.066f, j + back));
                    Piece(roads, "StopBar", MeshShape.Box, P.White, new Vector3(0.45f, 0.02f, half), new Vector3(j + back, 0.066f, r + half * 0.5f + 0.3f));
                }
            }
            // Sidewalks on both sides of every road, broken at the junctions.
            for (int s = 0; s < grid.Length - 1; s++)
            {
                // Unlike the paint, sidewalks run right up to the crossing road's edge. They are 3
                // wide, so their centre lies 1.5 outside their own road.
                float a = grid[s] + w * 0.5f, b = grid[s + 1] - w * 0.5f;
                float mid = (a + b) * 0.5f, span = b - a;
                foreach (var side in new[] { -1f, 1f })
                {
                    float off = r + side * (w * 0.5f + 1.5f);
                    Piece(roads, "Sidewalk", MeshShape.Box, P.Sidewalk, new Vector3(3f, 0.16f, span), new Vector3(off, 0.08f, mid));
                    Piece(roads, "Sidewalk", MeshShape.Box, P.Sidewalk, new Vector3(span, 0.16f, 3f), new Vector3(mid, 0.08f, off));
                }
            }
        }
        // Zebra crossings where people walk.
        foreach (var z in _map.Data.Zebras)
            Zebra(roads, new Vector3(z.At[0], 0, z.At[1]), z.AlongX);
    }

    private static void Zebra(Transform t, Vector3 at, bool alongX)
    {
        // Eleven bars, 0.5 wide and 1 apart, centred on the given point. The flag is the direction
        // in which the bars follow each other; each bar is 4 long across it.
        for (int i = -5; i <= 5; i++)
        {
            var p = at + (alongX ? new Vector3(i * 1.0f, 0.066f, 0) : new Vector3(0, 0.066f, i * 1.0f));
            Piece(t, "Zebra", MeshShape.Box, P.White, alongX ? new Vector3(0.5f, 0.02f, 4f) : new Vector3(4f, 0.02f, 0.5f), p);
        }
    }


    /// <summary>The box that paves an axis-aligned street: its size and centre (public roads run on past their ends).</summary>
    private static (Vector3 Size, Vector3 At) Slab(WorldMap.Street st, float thickness)
    {
        // The centre stays put, so a public road grows by half its width at each end. This fills
        // the outer corners of the grid: a road 200 long and 10 wide becomes 210.
        float extra = st.Kind == WorldMap.StreetKind.Road ? st.Width : 0;
        var mid = (st.A + st.B) * 0.5f;
        float dx = MathF.Abs(st.B.X - st.A.X), dz = MathF.Abs(st.B.Y - st.A.Y);
        // Street points are Vector2 with z stored in Y. The longer extent decides the direction,
        // and a tie counts as running along z.
        var size = dx > dz ? new Vector3(dx + extra, thickness, st.Width) : new Vector3(st.Width, thickness, dz + extra);
        return (size, new Vector3(mid.X, thickness * 0.5f, mid.Y));
    }

    /// <summary>Painted dashes down the middle of a yard lane, so the way through the yard reads from the cab.</summary>
    private void YardLanes(Transform t)
    {
        foreach (var st in _map.Streets)
        {
            if (st.Kind != WorldMap.StreetKind.Yard) continue;
            float len = Vector2.Distance(st.A, st.B);
            var dir = (st.B - st.A) / len;
            bool alongX = MathF.Abs(dir.X) > MathF.Abs(dir.Y);
            // Dashes are 3 long, start every 10 from 6 in, and end at least 4 before the lane
            // does. A lane of 40 gets three, at 6, 16 and 26; one shorter than 13 gets none, which
            // also covers a lane of zero length.
            for (float d = 6; d + 3 <= len - 4; d += 10)
            {
                var p = st.A + dir * (d + 1.5f);
                Piece(t, "YardDash", MeshShape.Box, P.Yellow, alongX ? new Vector3(3f, 0.02f, 0.25f) : new Vector3(0.25f, 0.02f, 3f), new Vector3(p.X, 0.09f, p.Y));
            }
        }
    }

    private List<Vector3> TrafficRing()
    {
        // Clockwise around the ring in the right-hand lanes, corners rounded by the drivers.
        float r = _map.Ring, l = _map.Lane;
        // Starts 20 up the west side, then takes the north-west, north-east, south-east and
        // south-west corners; going on to the first point closes the loop. With r = 100 and l = 3
        // the first two are (-97, -80) and (-97, 97).
        return
        [
            new(-r + l, 0, -r + 20), new(-r + l, 0, r - l), new(r - l, 0, r - l), new(r - l, 0, -r + l), new(-r + l, 0, -r + l),
        ];
    }

    // ---- railway ----------------------------------------------------------------------------

    private void Railway(Transform t)
    {
        var rail = new SceneObject("Railway", t).Transform;
        var data = _map.Data.Railway;
        // The deck height is the underside of the bridge: the deck rises 1.2 from it, the ballast
        // lies on top, and the pillars are exactly this tall.
        float z = _map.RailZ, deck = _map.RailDeck;
        float from = data.From, to = data.To;
        Piece(rail, "Deck", MeshShape.Box, P.Concrete, new Vector3(to - from, 1.2f, 8), new Vector3((from + to) * 0.5f, deck + 0.6f, z), collider: true);
        Piece(rail, "Ballast", MeshShape.Box, P.Gravel, new Vector3(to - from, 0.3f, 5), new Vector3((from + to) * 0.5f, deck + 1.35f, z));
        foreach (var side in new[] { -0.75f, 0.75f })
            Piece(rail, "Rail", MeshShape.Box, P.Rail, new Vector3(to - from, 0.18f, 0.12f), new Vector3((from + to) * 0.5f, deck + 1.6f, z + side));
        foreach (var side in new[] { -3.9f, 3.9f })
            Piece(rail, "Parapet", MeshShape.Box, P.SteelDark, new Vector3(to - from, 0.9f, 0.2f), new Vector3((from + to) * 0.5f, deck + 1.65f, z + side));
        // Pillars stand at fixed steps, and one that would come within 2.5 of a road is left out,
        // not moved, so the span there is wider. PillarStep must be above zero for the loop to
        // end.
        for (float x = from + 10; x < to; x += data.PillarStep)
        {
            if (_map.OnRoad(x, z, 2.5f)) continue;
            Piece(rail, "Pillar", MeshShape.Box, P.Concrete, new Vector3(1.8f, deck, 5), new Vector3(x, deck * 0.5f, z), collider: true);
        }
        // A train stands on the bridge.
        if (data.Train == null) return;
        var train = new SceneObject("Train", rail).Transform;
        // A train without a car list still gets its object, but no wagons.
        var cars = data.Train.Cars ?? [];
        for (int i = 0; i < cars.Length; i++)
        {
            // The centre of wagon i. Wagons are 16 long, so a Step above 16 leaves a gap between
            // them.
            float x = data.Train.X + i * data.Train.Step;
            Piece(train, "Wagon", MeshShape.Box, ByName[cars[i]], new Vector3(16, 3.4f, 3.1f), new Vector3(x, deck + 3.5f, z));
            Piece(train, "WagonRoof", MeshShape.Box, P.SteelDark, new Vector3(16, 0.3f, 3.2f), new Vector3(x, deck + 5.3f, z));
            // Slightly deeper than the wagon body, 3.16 against 3.1, so one pane shows on both
            // sides.
            Piece(train, "WagonWindows", MeshShape.Box, P.Glass, new Vector3(14, 0.9f, 3.16f), new Vector3(x, deck + 4.2f, z));
        }
    }

    /// <summary>Volumes under the railway where a road passes: the chase view drops lower there.</summary>
    private void Underpasses(Transform t)
    {
        foreach (var x in _map.Roads)
        {
            // The tag and trigger only mark the space and stop nothing. The box stands on the
            // ground, 6 high, and its depth of 9 reaches a little past the 8 of the deck.
            var o = new SceneObject("Underpass", t) { Tag = Tags.Bridge };
            o.Transform.LocalPosition = new Vector3(x, 0, _map.RailZ);
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(_map.RoadWidth, 6, 9), Center = new Vector3(0, 3, 0) });
        }
    }

    // ---- scenery -----------------------------------------------------------------------------

    private void Streetlights(Transform t)
    {
        var lights = new SceneObject("Streetlights", t).Transform;
        var rule = _map.Data.Scenery.Streetlights;
        // Posts on the opposite kerb are shifted by half the spacing, so the two sides alternate.
        float off = _map.RoadWidth * 0.5f + rule.Kerb, half = rule.Spacing * 0.5f;
        foreach (var r in _map.Roads)
        {
            for (float d = -_map.Ring + rule.Inset; d <= _map.Ring - rule.Inset; d += rule.Spacing)
            {
                // Keeps the middle junction at 0 free. The test is on d alone, so it decides for
                // all four posts of this step at once.
                if (MathF.Abs(d) < rule.JunctionGap) continue;
                // LampPost builds its arm along local +z, and the yaw turns it over the road: 270
                // points to -x from the +x kerb, 90 to +x, 180 to -z and 0 to +z.
                LampPost(lights, new Vector3(r + off, 0, d), 270, rule.RailGap);
                LampPost(lights, new Vector3(r - off, 0, d + half), 90, rule.RailGap);
                LampPost(lights, new Vector3(d, 0, r + off), 180, rule.RailGap);
                LampPost(lights, new Vector3(d + half, 0, r - off), 0, rule.RailGap);
            }
        }
    }

    private void LampPost(Transform t, Vector3 at, float yaw, float railGap)
    {
        // Posts near the railway, or where the map reports the point as not clear, are left out
        // without a replacement.
        if (MathF.Abs(at.Z - _map.RailZ) < railGap || !_map.Clear(at.X, at.Z)) return;
        var post = new SceneObject("LampPost", t).Transform;
        post.LocalPosition = at;
        post.LocalEulerAngles = new Vector3(0, yaw, 0);
        Piece(post, "Post", MeshShape.Cylinder, P.Pole, new Vector3(0.22f, 8, 0.22f), new Vector3(0, 4, 0));
        Piece(post, "Arm", MeshShape.Box, P.Pole, new Vector3(0.12f, 0.12f, 2.2f), new Vector3(0, 7.9f, 1.0f));
        Piece(post, "LampHead", MeshShape.Box, P.Lamp, new Vector3(0.5f, 0.18f, 0.9f), new Vector3(0, 7.78f, 2.0f));
    }

    /// <summary>
    /// Plants in a fixed order, as each tree takes a draw for its kind and then one for its scale.
    /// Skipped avenue spots draw nothing, so a change to the gaps also shifts the woods.
    /// </summary>
    private void Trees(Transform t)
    {
        var trees = new SceneObject("Trees", t).Transform;
        var scenery = _map.Data.Scenery;
        // Rows along the avenue inside the blocks, then a row along the fair's fence, then scattered woods outside the ring.
        var avenue = scenery.AvenueTrees;
        for (float z = avenue.From; z <= avenue.To; z += avenue.Spacing)
        {
            if (MathF.Abs(z) < avenue.JunctionGap || MathF.Abs(z - _map.RailZ) < avenue.RailGap) continue;
            // The -x row is planted on the +z side only and checked against the map; the +x row
            // below covers the -z side, down to EastUntil, and is not checked.
            if (z > avenue.JunctionGap && _map.Clear(-avenue.X, z)) Tree(trees, new Vector3(-avenue.X, 0, z), _rng.Next(3));
            if (z < -avenue.JunctionGap && z > avenue.EastUntil) Tree(trees, new Vector3(avenue.X, 0, z), _rng.Next(3));
        }
        var row = scenery.TreeRow;
        for (float x = row.From[0]; x <= row.To[0]; x += row.Spacing) Tree(trees, new Vector3(x, 0, row.From[1]), _rng.Next(3));
        var woods = scenery.Woods;
        // Without a place called Quarry the point lies at infinity, so the distance test further
        // down rejects nothing.
        var quarry = _map.Places.TryGetValue("Quarry", out var q) ? new Vector3(q.At.X, 0, q.At.Y) : new Vector3(float.PositiveInfinity);
        int placed = 0;
        // Rejected spots are tried again until Count trees stand; Tries ends the search when the
        // rules leave too little room.
        for (int i = 0; i < woods.Tries && placed < woods.Count; i++)
        {
            float x = Rand(-woods.Spread, woods.Spread), z = Rand(-woods.Spread, woods.Spread);
            // Rejects the square of the ring and its margin. A tree is kept if either coordinate
            // lies outside.
            if (MathF.Abs(x) < _map.Ring + woods.RingMargin && MathF.Abs(z) < _map.Ring + woods.RingMargin) continue;
            if (_map.OnRoad(x, z, woods.RoadMargin) || MathF.Abs(z - _map.RailZ) < woods.RailGap) continue;
            if (Vector3.Distance(new Vector3(x, 0, z), quarry) < woods.QuarryGap) continue;
            Tree(trees, new Vector3(x, 0, z), _rng.Next(3));
            placed++;
        }
    }

    private void Tree(Transform t, Vector3 at, int kind)
    {
        // One factor scales all sizes and offsets, so trunk and crown still meet. Only the trunk
        // is solid.
        float s = Rand(0.8f, 1.3f);
        var tree = new SceneObject("Tree", t).Transform;
        tree.LocalPosition = at;
        Piece(tree, "Trunk", MeshShape.Cylinder, P.Trunk, new Vector3(0.5f * s, 3.2f * s, 0.5f * s), new Vector3(0, 1.6f * s, 0), collider: true);
        // Callers pass 0 to 2; anything but 0 or 1 gets the flat round crown.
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
            default:
                Piece(tree, "Crown", MeshShape.Sphere, P.LeavesLight, new Vector3(5f, 3.4f, 5f) * s, new Vector3(0, 4.4f * s, 0));
                break;
        }
    }


    private void Hills(Transform t)
    {
        var hills = new SceneObject("Hills", t).Transform;
        var rule = _map.Data.Scenery.Hills;
        for (int i = 0; i < rule.Count; i++)
        {
            // Hills stand at equal angles round the origin, each turned by a jitter in radians.
            // With 12 hills the step is 30 degrees.
            float a = i * MathF.Tau / rule.Count + Rand(-rule.Jitter, rule.Jitter);
            float d = Rand(rule.Distance[0], rule.Distance[1]);
            float size = Rand(rule.Size[0], rule.Size[1]);
            // The sphere's centre lies below ground so that only a low cap shows. A size of 100
            // gives a height of 55 to 80 and a centre at -15, so the top is 12.5 to 25 above the
            // ground.
            Piece(hills, "Hill", MeshShape.Sphere, i % 2 == 0 ? P.Hill : P.HillFar, new Vector3(size * 2, size * Rand(0.55f, 0.8f), size * 1.8f),
                new Vector3(MathF.Cos(a) * d, -size * 0.15f, MathF.Sin(a) * d));
        }
    }

    /// <summary>
    /// One draw per call, even when a equals b, so calls can be counted when judging what a change
    /// does to the scatter.
    /// </summary>
    private float Rand(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
}
