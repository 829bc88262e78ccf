/*
 * Turns world text into a WorldFile and refuses it at the first broken rule. Parse deserializes
 * the text, then a Checker created for that one world walks its sections in a fixed order and
 * throws a ContentException with the field's path. Order matters, because later sections refer to
 * places and streets checked earlier. The checker also changes the world: absent optional lists
 * become empty ones, so the returned object can be looped over without null tests.
 */
using System.Numerics;
using System.Text.Json;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Content;

/// <summary>Reads world.json and checks it; every break names the file and the field.</summary>
public static class WorldContent
{
    /// <summary>
    /// The default name shown in errors; Parse takes text and opens no file itself.
    /// </summary>
    public const string FileName = "world.json";

    /// <summary>What a block part may be.</summary>
    /// <summary>Longest text a sign shows.</summary>
    public const int MaxLettering = 24;

    /// <summary>
    /// Names a part's kind may have, matched with exact case. A name added here without its own
    /// case in Part falls into the default branch and is checked as a prefab, needing a place or a
    /// position.
    /// </summary>
    public static readonly string[] PartKinds =
    [
        "piece", "group", "building", "tank", "fence", "pipe", "sign", "streetSign", "effect", "streetSlab", "yardLanes",
        "loadingRack", "washBay", "fuelStation", "ferrisWheel", "carousel", "quarry",
    ];

    /// <summary>Prefab kinds: models placed by "place" or "at".</summary>
    private static readonly string[] Prefabs = ["loadingRack", "washBay", "fuelStation", "ferrisWheel", "carousel", "quarry"];

    /// <summary>
    /// Copies the shared options and adds camelCase naming, so that RoadWidth is read from
    /// "roadWidth".
    /// </summary>
    private static readonly JsonSerializerOptions Options = new(ContentJson.Options) { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// Returns the same object that the checker has gone through and completed. The file argument
    /// is used for error messages alone.
    /// </summary>
    public static WorldFile Parse(string json, string file = FileName)
    {
        WorldFile world;
        try { world = JsonSerializer.Deserialize<WorldFile>(json, Options); }
        catch (JsonException e)
        {
            throw new ContentException(file, null, ContentJson.FieldOf(e.Path), ContentJson.Problem(e, "is not a valid world"), e);
        }
        // JSON text holding just null gives no exception and no world, so it is caught here before
        // the checker uses it.
        if (world == null) throw new ContentException(file, null, null, "holds no world");
        new Checker(file, world).Run();
        return world;
    }

    /// <summary>
    /// Serves one Parse call, because it gathers the place names of its world as it goes.
    /// </summary>
    private sealed class Checker(string file, WorldFile world)
    {
        /// <summary>
        /// Filled by CheckPlaces and looked up by Place. Names differ by case, so "Depot" and
        /// "depot" are two places.
        /// </summary>
        private readonly HashSet<string> _places = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw expressions
        /// after ?? and the compiler sees that the path ends.
        /// </summary>
        private ContentException Fail(string field, string problem) => new(file, null, field, problem);

        /// <summary>
        /// CheckPlaces must come before CheckOpenings and CheckBlocks, which look up place names.
        /// CheckStreets must come before CheckBlocks, where a streetSlab searches the street list
        /// and relies on it not being null.
        /// </summary>
        public void Run()
        {
            CheckMap();
            CheckPlaces();
            CheckStreets();
            CheckOpenings();
            // An absent list counts as no zebras and is stored as an empty list.
            world.Zebras ??= [];
            for (int i = 0; i < world.Zebras.Count; i++)
            {
                if (world.Zebras[i] == null) throw Fail($"zebras[{i}]", "is empty");
                Ground($"zebras[{i}].at", world.Zebras[i].At);
            }
            CheckRailway();
            CheckBlocks();
            CheckScenery();
        }

        private void CheckMap()
        {
            var m = world.Map ?? throw Fail("map", "is missing");
            if (!(m.Ring > 0)) throw Fail("map.ring", "must be above 0");
            if (!(m.RoadWidth > 0)) throw Fail("map.roadWidth", "must be above 0");
            // With a road width of 10 the lane must lie above 0 and below 5; exactly 5 would be on
            // the kerb and is refused.
            if (!(m.Lane > 0) || m.Lane >= m.RoadWidth * 0.5f) throw Fail("map.lane", $"is {m.Lane}; a lane's centre lies between the centre line and the kerb (0 to {m.RoadWidth * 0.5f})");
            if (m.Roads == null || m.Roads.Length < 2) throw Fail("map.roads", "needs at least two roads each way");
            // Compares each road with the one before it: [-100, 0, 100] passes, while [0, 0] fails
            // at map.roads[1]. Starting at 1 is what makes the look back valid.
            for (int i = 1; i < m.Roads.Length; i++)
                if (!(m.Roads[i] > m.Roads[i - 1])) throw Fail($"map.roads[{i}]", "roads are listed from west to east (south to north), without repeats");
            if (!(m.RailDeck > 0)) throw Fail("map.railDeck", "must be above 0");
        }

        private void CheckPlaces()
        {
            world.Places ??= [];
            for (int i = 0; i < world.Places.Count; i++)
            {
                var p = world.Places[i];
                string at = $"places[{i}]";
                if (p == null) throw Fail(at, "is empty");
                if (string.IsNullOrWhiteSpace(p.Name)) throw Fail(at + ".name", "a name is missing");
                // Add returns false for a name already in the set, so this one call both records
                // the place and finds duplicates.
                if (!_places.Add(p.Name)) throw Fail(at + ".name", $"'{p.Name}' is defined twice; every place of the world has its own name");
                Ground(at + ".at", p.At);
                // The yaw is optional; when given, it must be finite.
                if (p.Yaw is { } yaw && !float.IsFinite(yaw)) throw Fail(at + ".yaw", "must be a number of degrees");
            }
        }

        private void CheckStreets()
        {
            if (world.Streets == null || world.Streets.Count == 0) throw Fail("streets", "the map needs at least one street");
            for (int i = 0; i < world.Streets.Count; i++)
            {
                var s = world.Streets[i];
                string at = $"streets[{i}]";
                if (s == null) throw Fail(at, "is empty");
                if (string.IsNullOrWhiteSpace(s.Name)) throw Fail(at + ".name", "a name is missing");
                Ground(at + ".from", s.From);
                Ground(at + ".to", s.To);
                // Coordinates are compared exactly. From [0, 0] to [0, 50] shares x and passes;
                // from [0, 0] to [10, 50] shares neither and fails.
                if (s.From[0] != s.To[0] && s.From[1] != s.To[1]) throw Fail(at + ".to", "streets run north–south or east–west: from and to must share x or z");
                if (s.From[0] == s.To[0] && s.From[1] == s.To[1]) throw Fail(at + ".to", "a street needs a length; from and to are the same point");
                if (!(s.Width > 0)) throw Fail(at + ".width", "must be above 0");
                // Enum.TryParse also accepts numbers written as text, such as "1", so int.TryParse
                // is used to refuse them. Upper and lower case are treated alike here.
                if (!Enum.TryParse<WorldMap.StreetKind>(s.Kind, ignoreCase: true, out _) || int.TryParse(s.Kind, out _))
                    throw Fail(at + ".kind", $"'{s.Kind}' is not a street kind; use one of {string.Join(", ", Enum.GetNames<WorldMap.StreetKind>()).ToLowerInvariant()}");
            }
        }

        private void CheckOpenings()
        {
            world.Openings ??= [];
            for (int i = 0; i < world.Openings.Count; i++)
            {
                var o = world.Openings[i];
                string at = $"openings[{i}]";
                if (o == null) throw Fail(at, "is empty");
                // The place is optional, but a name that is given must exist.
                if (o.Place != null) Place(at + ".place", o.Place);
                Ground(at + ".min", o.Min);
                Ground(at + ".max", o.Max);
                // Both axes must grow from min to max, so an opening with no width or no depth is
                // refused.
                if (!(o.Min[0] < o.Max[0] && o.Min[1] < o.Max[1])) throw Fail(at + ".max", "must lie north-east of min");
            }
        }

        private void CheckRailway()
        {
            var r = world.Railway ?? throw Fail("railway", "is missing");
            if (!(r.To > r.From)) throw Fail("railway.to", "must lie east of from");
            if (!(r.PillarStep > 0)) throw Fail("railway.pillarStep", "must be above 0");
            // A railway may have no train, and a train may have no car list. Each car that is
            // listed must be the name of a world material.
            if (r.Train != null)
                for (int i = 0; i < (r.Train.Cars?.Length ?? 0); i++) Material($"railway.train.cars[{i}]", r.Train.Cars[i]);
        }

        /// <summary>
        /// Checks the blocks and their parts, then the positions of the places. The places are
        /// tested last because the search for structures reads the blocks, which by then have no
        /// null entries or null part lists.
        /// </summary>
        private void CheckBlocks()
        {
            world.Blocks ??= [];
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < world.Blocks.Count; i++)
            {
                var b = world.Blocks[i];
                string at = $"blocks[{i}]";
                if (b == null) throw Fail(at, "is empty");
                if (string.IsNullOrWhiteSpace(b.Name)) throw Fail(at + ".name", "a name is missing");
                if (!names.Add(b.Name)) throw Fail(at + ".name", $"'{b.Name}' is defined twice");
                b.Parts ??= [];
                for (int k = 0; k < b.Parts.Count; k++) Part($"{at}.parts[{k}]", b.Parts[k]);
            }
            // Nothing a level or the autopilot goes to may stand inside a wall.
            for (int i = 0; i < world.Places.Count; i++)
            {
                var p = world.Places[i];
                // A null result means that no structure covers the ground point; otherwise the
                // result is put into the message.
                var inside = WorldMap.StructureAt(world, p.At[0], p.At[1]);
                if (inside != null) throw Fail($"places[{i}].at", $"'{p.Name}' lies inside {inside}");
            }
        }

        /// <summary>
        /// Checks the fields shared by all kinds, then those its own kind needs. Groups call it
        /// again for their members, so the path grows with the nesting, as in
        /// blocks[0].parts[2].parts[1].
        /// </summary>
        private void Part(string at, PartData p)
        {
            if (p == null) throw Fail(at, "is empty");
            if (Array.IndexOf(PartKinds, p.Kind) < 0) throw Fail(at + ".kind", $"'{p.Kind}' is not a part kind; use one of {string.Join(", ", PartKinds)}");
            if (p.Repeat < 1) throw Fail(at + ".repeat", $"is {p.Repeat}; a part is laid at least once");
            // The step matters only when the part is laid more than once, so a single part may
            // leave it out.
            if (p.Repeat > 1) Point3(at + ".step", p.Step);
            if (p.Place != null) Place(at + ".place", p.Place);
            switch (p.Kind)
            {
                case "piece":
                    Name(at, p.Name);
                    // Unlike a street's kind, the shape must match in case; numbers written as
                    // text are refused here as well.
                    if (!Enum.TryParse<MeshShape>(p.Shape, ignoreCase: false, out _) || int.TryParse(p.Shape, out _))
                        throw Fail(at + ".shape", $"'{p.Shape}' is not a shape; use one of {string.Join(", ", Enum.GetNames<MeshShape>())}");
                    PieceMaterial(at, p);
                    Size(at + ".size", p.Size);
                    Point3(at + ".at", p.At);
                    // Rotation and particles are optional on a piece, whereas an effect must have
                    // its particles.
                    if (p.Euler != null) Point3(at + ".euler", p.Euler);
                    if (p.Particles != null) Particles(at + ".particles", p.Particles);
                    break;
                case "group":
                    // Members pass through the same checks as top-level parts, including their own
                    // repeat, step and place.
                    if (p.Parts == null || p.Parts.Count == 0) throw Fail(at + ".parts", "a group needs at least one part");
                    for (int k = 0; k < p.Parts.Count; k++) Part($"{at}.parts[{k}]", p.Parts[k]);
                    break;
                case "building":
                    Name(at, p.Name);
                    Point3(at + ".at", p.At);
                    Size(at + ".size", p.Size);
                    Material(at + ".wall", p.Wall);
                    if (p.Roof != null) Material(at + ".roof", p.Roof);
                    // Zero floors is accepted, as is a tank with zero stilts.
                    if (p.Floors < 0) throw Fail(at + ".floors", "cannot be negative");
                    break;
                case "tank":
                    Point3(at + ".at", p.At);
                    if (!(p.Radius > 0)) throw Fail(at + ".radius", "must be above 0");
                    if (!(p.Height > 0)) throw Fail(at + ".height", "must be above 0");
                    if (p.Stilts < 0) throw Fail(at + ".stilts", "cannot be negative");
                    Material(at + ".material", p.Material);
                    break;
                case "fence":
                    // A fence gives its ends as [x, z], while a pipe uses the same two fields as
                    // [x, y, z].
                    Ground(at + ".from", p.From);
                    Ground(at + ".to", p.To);
                    break;
                case "pipe":
                    Point3(at + ".from", p.From);
                    Point3(at + ".to", p.To);
                    Material(at + ".material", p.Material);
                    break;
                case "sign":
                    Point3(at + ".at", p.At);
                    if (!(p.Width > 0)) throw Fail(at + ".width", "must be above 0");
                    Material(at + ".material", p.Material);
                    if (p.Text != null) Lettering(at + ".text", p.Text);
                    break;
                case "streetSign":
                    Ground(at + ".at", p.At);
                    // The pattern is false for null too, so missing names are reported here and
                    // the loop below can index the array.
                    if (p.Names is not { Length: 1 or 2 }) throw Fail(at + ".names", "a street sign carries one or two street names");
                    for (int k = 0; k < p.Names.Length; k++) Lettering($"{at}.names[{k}]", p.Names[k]);
                    break;
                case "effect":
                    Name(at, p.Name);
                    Point3(at + ".at", p.At);
                    if (p.Particles == null) throw Fail(at + ".particles", "an effect needs its particles");
                    Particles(at + ".particles", p.Particles);
                    break;
                case "streetSlab":
                    Name(at, p.Name);
                    // The name must match exactly, case included. CheckStreets has already ensured
                    // that the list exists and has no null entries.
                    if (world.Streets.Find(s => s.Name == p.Street) == null) throw Fail(at + ".street", $"'{p.Street}' is not a street of the world");
                    Material(at + ".material", p.Material);
                    if (!(p.Thickness > 0)) throw Fail(at + ".thickness", "must be above 0");
                    break;
                // Has no required fields of its own; the shared checks above still apply.
                case "yardLanes":
                    break;
                default: // prefabs
                    // At least one of the two must be given. Both together are accepted, and each
                    // is then checked.
                    if (p.Place == null && p.At == null) throw Fail(at + ".place", $"a {p.Kind} stands at a place or at a position: give \"place\" or \"at\"");
                    if (p.At != null) Point3(at + ".at", p.At);
                    break;
            }
        }

        /// <summary>Words for a sign: one short line of printable letters, so they fit the board.</summary>
        private void Lettering(string at, string text)
        {
            if (string.IsNullOrWhiteSpace(text)) throw Fail(at, "is empty; a sign needs words to show");
            // The limit is inclusive: 24 letters pass and 25 fail.
            if (text.Length > MaxLettering) throw Fail(at, $"is {text.Length} letters long; a sign holds up to {MaxLettering}");
            // Space to tilde is the printable ASCII range, so accented letters, tabs and line
            // breaks are refused.
            if (text.Any(c => c < ' ' || c > '~')) throw Fail(at, "holds a letter the signs cannot show; use plain letters, digits and punctuation on one line");
        }

        /// <summary>
        /// A piece names either one material or a non-empty list. With neither given, the missing
        /// single material goes to the Material check.
        /// </summary>
        private void PieceMaterial(string at, PartData p)
        {
            if (p.Materials != null)
            {
                if (p.Material != null) throw Fail(at + ".materials", "give \"material\" or a list of \"materials\", not both");
                if (p.Materials.Length == 0) throw Fail(at + ".materials", "the list is empty");
                for (int k = 0; k < p.Materials.Length; k++) Material($"{at}.materials[{k}]", p.Materials[k]);
            }
            else Material(at + ".material", p.Material);
        }

        private void Particles(string at, ParticlesData p)
        {
            if (p.Kind == null) throw Fail(at + ".kind", "is missing");
            // Three values give red, green and blue; a fourth adds alpha.
            if (p.Colour == null || p.Colour.Length is < 3 or > 4) throw Fail(at + ".colour", "must be [r, g, b] or [r, g, b, a]");
            Size(at + ".area", p.Area);
            if (p.Count < 1) throw Fail(at + ".count", "must be at least 1");
        }

        /// <summary>
        /// Tests each rule for null before reading its fields, so a missing section is reported by
        /// name instead of ending in a null reference.
        /// </summary>
        private void CheckScenery()
        {
            var s = world.Scenery ?? throw Fail("scenery", "is missing");
            if (s.GrassPatches == null) throw Fail("scenery.grassPatches", "is missing");
            Range("scenery.grassPatches.size", s.GrassPatches.Size);
            if (s.Streetlights == null) throw Fail("scenery.streetlights", "is missing");
            // Negated comparisons here also refuse NaN, which is neither above nor below 0.
            if (!(s.Streetlights.Spacing > 0)) throw Fail("scenery.streetlights.spacing", "must be above 0");
            if (s.AvenueTrees == null) throw Fail("scenery.avenueTrees", "is missing");
            if (!(s.AvenueTrees.Spacing > 0)) throw Fail("scenery.avenueTrees.spacing", "must be above 0");
            if (s.TreeRow == null) throw Fail("scenery.treeRow", "is missing");
            Ground("scenery.treeRow.from", s.TreeRow.From);
            Ground("scenery.treeRow.to", s.TreeRow.To);
            if (!(s.TreeRow.Spacing > 0)) throw Fail("scenery.treeRow.spacing", "must be above 0");
            if (s.Woods == null) throw Fail("scenery.woods", "is missing");
            // Count 40 with 40 tries passes and with 39 fails. As Count cannot be negative, Tries
            // cannot be either.
            if (s.Woods.Count < 0 || s.Woods.Tries < s.Woods.Count) throw Fail("scenery.woods.tries", "must be at least the number of trees");
            if (s.Hills == null) throw Fail("scenery.hills", "is missing");
            Range("scenery.hills.distance", s.Hills.Distance);
            Range("scenery.hills.size", s.Hills.Size);
        }

        /// <summary>
        /// Works only after CheckPlaces has filled the set; called earlier, it would refuse every
        /// name.
        /// </summary>
        private void Place(string field, string name)
        {
            if (!_places.Contains(name)) throw Fail(field, $"'{name}' is not a place of the world");
        }

        private void Name(string at, string name)
        {
            if (string.IsNullOrWhiteSpace(name)) throw Fail(at + ".name", "a name is missing");
        }

        /// <summary>
        /// Asks WorldBuilder for the known names, so a material added there is accepted here and
        /// listed in the message without a change to this class.
        /// </summary>
        private void Material(string field, string name)
        {
            if (!Scenes.WorldBuilder.HasMaterial(name)) throw Fail(field, $"'{name}' is not a material of the world; use one of {string.Join(", ", Scenes.WorldBuilder.MaterialNames)}");
        }

        /// <summary>
        /// Length is tested before the values are read. Callers index [0] and [1] right after this
        /// check and depend on it.
        /// </summary>
        private void Ground(string field, float[] at)
        {
            if (at == null || at.Length != 2 || !float.IsFinite(at[0]) || !float.IsFinite(at[1]))
                throw Fail(field, "must be a ground position [x, z]");
        }

        private void Point3(string field, float[] p)
        {
            if (p == null || p.Length != 3 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]) || !float.IsFinite(p[2]))
                throw Fail(field, "must be a position [x, y, z]");
        }

        /// <summary>
        /// Each of the three sides must be above 0, so flat shapes with a zero side are refused, as
        /// is NaN.
        /// </summary>
        private void Size(string field, float[] s)
        {
            if (s == null || s.Length != 3 || !(s[0] > 0) || !(s[1] > 0) || !(s[2] > 0))
                throw Fail(field, "must be a size [width, height, depth] above 0");
        }

        /// <summary>
        /// Equal ends are allowed, so [5, 5] is a valid range and [6, 5] is not. A NaN upper end
        /// fails the comparison.
        /// </summary>
        private void Range(string field, float[] r)
        {
            if (r == null || r.Length != 2 || !float.IsFinite(r[0]) || !(r[1] >= r[0]))
                throw Fail(field, "must be a range [low, high]");
        }
    }

    /// <summary>
    /// Does no checking and needs at least three elements, which Point3 and Size guarantee for the
    /// fields they have passed.
    /// </summary>
    internal static Vector3 V3(float[] a) => new(a[0], a[1], a[2]);
}
