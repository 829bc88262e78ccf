/*
 * Reads the level files of one folder into LevelFile objects and stops at the first entry that
 * breaks a rule. LoadAll walks the indexes in order and hands each text to Parse, which
 * deserializes it and runs a Checker made for that one level. The Checker also edits the level: it
 * fills absent lists with empty ones and copies positions from the WorldMap, so callers get
 * coordinates even where the file gives a name. Its steps depend on their order, since later ones
 * read values without null tests that earlier ones proved present. The parameterless LoadAll keeps
 * the result for the folder it last read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tankline.Game.Gameplay;

namespace Tankline.Game.Content;

/// <summary>
/// The career's level files, content/levels/level-00.json … level-09.json, read and checked. Every name a level
/// uses (places, triggers, parked trailers, cut-scenes) must be defined in the same file; a break stops with a
/// <see cref="ContentException"/> naming the file, the level and the field.
/// </summary>
/// <remarks>
/// A level file (camelCase keys, comments allowed; positions are [x, z] on the ground, or [x, y, z] for cameras).
/// Places, trailers and triggers stand at a place of the world (<c>"place": "RefineryGate"</c>, see
/// <see cref="WorldMap"/>) or, for what is the level's own, at a position (<c>"at"</c>); a place lends its heading and
/// height where the entry gives none. An autopilot path point is [x, z] or a place's name.
/// <code>
/// { "index": 0, "name": "…", "rain": true, "timeOfDay": "morning" | "noon" | "dusk" (noon when left out),
///   "places":   { "Start": { "place": "DepotYard", "yaw": 90, "y": 0 }, … }, named spots (starts, targets)
///   "trailers": [ { "name", "place" | "at", "yaw" } ],                        parked tank trailers
///   "triggers": [ { "kind", "name", "place" | "at", "yaw", "size": [w, h, d], … } ], see <see cref="TriggerKind"/>
///   "cutScenes": { "Intro": { "duration", "relativeTo": "truck"?, "keys": [ { "t", "pos", "look", "fov" } ],
///                             "vehicles": place?, "drive": [[x, z], …]?, "hide": [names] } },
///   "objectives": [ { "type", "task", "start", "destination", "dirty", "trailerAttached", "startCutScene",
///                     "endCutScene", "totalTasks", "currentTasks": 0, "completed": false, "oilFilling",
///                     "oilFillingDelay", "arrow": bool, "startDialog": [line], "endDialog": [line] } ],
///   "pedestrians": [ { "name", "waypoints": [[x, z], …], "start": 0 } ],
///   "traffic":  [ { "points": [[x, z], …], "loop": true, "cars": 2 } ],
///   "autopilot": [ { "to": trigger, "kmh": 30, "path": [[x, z] | place, …] } ] }
/// line = { "name": speaker, "line": text, "delay": s, "clear": s }
/// </code>
/// Heading (yaw) is in degrees: 0 faces +z (north), 90 faces +x (east). Every number keeps to the ranges listed
/// on <see cref="ContentRanges"/> (positions on the map, sizes, speeds, durations, delays, traffic cars).
/// </remarks>
public static class LevelContent
{
    public const int LevelCount = 10;
    public const string Folder = "levels";


    /// <summary>
    /// Remembers one folder at a time. It is assigned only after every level has passed, so a
    /// failed load leaves the earlier entry in place. Callers share the cached LevelFile objects,
    /// and a change made to one shows up in later calls.
    /// </summary>
    private static (string Folder, IReadOnlyList<LevelFile> Levels) _cached;

    /// <summary>
    /// Pads the index to two digits, so 7 gives level-07.json; the invariant culture keeps the name
    /// the same on every machine.
    /// </summary>
    public static string FileNameOf(int index) => $"level-{index.ToString("00", CultureInfo.InvariantCulture)}.json";

    /// <summary>The shipped levels 0–9 on the shipped world, read once for each content folder.</summary>
    public static IReadOnlyList<LevelFile> LoadAll()
    {
        // The folder is looked up on each call, before the cache is consulted, so that a changed
        // content folder leads to a fresh read.
        var folder = DefaultFolder();
        var cached = _cached;
        // Before the first load the tuple holds its default, whose Levels is null, and the call
        // falls through to reading.
        if (cached.Levels != null && cached.Folder == folder) return cached.Levels;
        var levels = LoadAll(folder, WorldMap.Load());
        _cached = (folder, levels);
        return levels;
    }

    /// <summary>Reads and checks levels 0–9 from <paramref name="folder"/> against <paramref name="world"/> (the shipped
    /// world when null); every index must be there.</summary>
    public static IReadOnlyList<LevelFile> LoadAll(string folder, WorldMap world = null)
    {
        // Resolved once here, so all ten Parse calls check against the same world instead of
        // loading it again each time.
        world ??= WorldMap.Load();
        var levels = new LevelFile[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            var file = FileNameOf(i);
            var path = Path.Combine(folder, file);
            // Tested ahead of the read so that a gap in the numbering gets its own message rather
            // than a general read error.
            if (!File.Exists(path))
                throw new ContentException(file, i.ToString(CultureInfo.InvariantCulture), null, $"is missing from {folder}; every level from 0 to {LevelCount - 1} needs a file");
            string json;
            try { json = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(file, i.ToString(CultureInfo.InvariantCulture), null, $"cannot be read ({e.Message})", e);
            }
            levels[i] = Parse(json, file, i, world);
        }
        return levels;
    }

    /// <summary>Reads and checks one level's text against <paramref name="world"/> (the shipped world when null);
    /// <paramref name="file"/> and <paramref name="expectedIndex"/> name it in errors.</summary>
    public static LevelFile Parse(string json, string file, int expectedIndex, WorldMap world = null)
    {
        // Errors carry the expected index, not the file's own, because the text may fail before
        // its index is known.
        string lvl = expectedIndex.ToString(CultureInfo.InvariantCulture);
        LevelFile level;
        try { level = JsonSerializer.Deserialize<LevelFile>(json, ContentJson.Options); }
        catch (JsonException e)
        {
            throw new ContentException(file, lvl, ContentJson.FieldOf(e.Path), ContentJson.Problem(e, "is not a valid level"), e);
        }
        // The JSON text null is valid and deserializes to a null reference, which has to be
        // stopped before the Checker uses it.
        if (level == null) throw new ContentException(file, lvl, null, "holds no level");
        // The check also completes the level in place, so the object returned below is the
        // resolved one and not the bare file contents.
        new Checker(file, lvl, level, world ?? WorldMap.Load()).Run(expectedIndex);
        return level;
    }

    /// <summary>Checks the vehicles the levels rely on: weathering for every material, and two tank maps on the first trailer.</summary>
    public static void CheckVehicles(VehicleCatalog catalog, string file = VehicleCatalog.FileName)
    {
        // The count is tested first because the second test indexes the first trailer, which an
        // empty catalog does not have.
        if (catalog.Trailers.Count == 0 || catalog.Trailers[0].TankPaints.Count < 2)
            throw new ContentException(file, null, "trailers[0].tankPaints", "the first trailer needs two tank paints: levels 5 and up use the second as the tank's metal map");
        if (catalog.Weathering.Truck.Count < 3) throw new ContentException(file, null, "weathering.truck", "needs three entries: body, glass, tyres");
        if (catalog.Weathering.Trailer.Count < 2) throw new ContentException(file, null, "weathering.trailer", "needs two entries: chassis, tank");
    }

    private static string DefaultFolder()
    {
        // Turns a missing content directory into a ContentException, so LoadAll reports it the
        // same way as a broken level; the folder name stands where a file name usually goes.
        try { return ContentPaths.Combine(Folder); }
        catch (DirectoryNotFoundException e) { throw new ContentException(Folder, null, null, e.Message, e); }
    }

    /// <summary>
    /// Serves one level and one run: it gathers names as it goes and writes resolved positions back
    /// into the level. The first broken rule throws, so one run reports one problem.
    /// </summary>
    private sealed class Checker(string file, string lvl, LevelFile level, WorldMap world)
    {
        /// <summary>
        /// Compared by exact characters, so "Start" and "start" count as two different names.
        /// </summary>
        private readonly HashSet<string> _names = new(StringComparer.Ordinal);

        /// <summary>
        /// Builds the exception without throwing it, which lets callers write throw Fail(...) and
        /// lets ContentRanges use the same method for its own errors.
        /// </summary>
        private ContentException Fail(string field, string problem) => new(file, lvl, field, problem);

        /// <summary>
        /// Runs the checks from shape to meaning. Positions are resolved first, then names are
        /// collected, then references between entries are followed, and last the level is compared
        /// with the streets and structures of the world. Moving a step forward can make it read a
        /// null that a former step would have reported.
        /// </summary>
        public void Run(int expectedIndex)
        {
            // LevelFile starts its index at -1, so a file that leaves it out fails here for each
            // of the levels 0 to 9.
            if (level.index != expectedIndex) throw Fail("index", $"is {level.index}; this file holds level {expectedIndex}");
            // These six sections may be left out, and empty collections let the loops below run
            // without null tests. Objectives and autopilot are not filled in, because their own
            // checks demand at least one entry.
            level.places ??= new Dictionary<string, PlaceData>();
            level.trailers ??= new List<ParkedTrailerData>();
            level.triggers ??= new List<TriggerData>();
            level.cutScenes ??= new Dictionary<string, CutSceneData>();
            level.pedestrians ??= new List<PedestrianData>();
            level.traffic ??= new List<TrafficRouteData>();
            // Has to come before the Ground calls: an entry that names a world place has no
            // position until this step fills it.
            ResolvePlaces();

            foreach (var (name, p) in level.places)
            {
                Define(name, $"places.{name}");
                if (p == null) throw Fail($"places.{name}", "is empty");
                Ground($"places.{name}.at", p.at);
            }
            for (int i = 0; i < level.trailers.Count; i++)
            {
                var t = level.trailers[i];
                string at = $"trailers[{i}]";
                if (t == null) throw Fail(at, "is empty");
                Define(t.name, at + ".name");
                Ground(at + ".at", t.at);
            }
            // Names are collected in a pass of their own, which also rules out null triggers; Spot
            // reads the name of each trigger in the list and would break on a null one.
            for (int i = 0; i < level.triggers.Count; i++)
            {
                var t = level.triggers[i];
                if (t == null) throw Fail($"triggers[{i}]", "is empty");
                Define(t.name, $"triggers[{i}].name");
            }
            // Runs after all trigger names are known, so a checkpoint's next may point to a
            // trigger further down the list.
            for (int i = 0; i < level.triggers.Count; i++) CheckTrigger(i, level.triggers[i]);
            foreach (var (name, c) in level.cutScenes) CheckCutScene(name, c);
            // Follows the cut-scene checks because it reads the duration of an end cut-scene and
            // needs that entry to be non-null.
            CheckObjectives();
            for (int i = 0; i < level.pedestrians.Count; i++)
            {
                var p = level.pedestrians[i];
                string at = $"pedestrians[{i}]";
                if (p == null) throw Fail(at, "is empty");
                if (string.IsNullOrWhiteSpace(p.name)) throw Fail(at + ".name", "is missing");
                if (p.waypoints == null || p.waypoints.Length == 0) throw Fail(at + ".waypoints", "needs at least one waypoint");
                for (int k = 0; k < p.waypoints.Length; k++) Ground($"{at}.waypoints[{k}]", p.waypoints[k]);
                // The start is an index from zero: with three waypoints 0, 1 and 2 pass and 3
                // fails.
                if (p.start < 0 || p.start >= p.waypoints.Length) throw Fail(at + ".start", $"is {p.start}; it must pick one of the {p.waypoints.Length} waypoints");
            }
            for (int i = 0; i < level.traffic.Count; i++)
            {
                var r = level.traffic[i];
                string at = $"traffic[{i}]";
                if (r == null) throw Fail(at, "is empty");
                if (r.points == null || r.points.Length < 2) throw Fail(at + ".points", "a traffic route needs at least two points");
                for (int k = 0; k < r.points.Length; k++) Ground($"{at}.points[{k}]", r.points[k]);
                if (r.cars < 0) throw Fail(at + ".cars", $"is {r.cars}; it cannot be negative");
            }
            CheckAutopilot();
            // Passing Fail makes range errors name the same file and level as the errors raised
            // here.
            ContentRanges.CheckLevel(level, Fail);
            // The last three checks index straight into positions, sizes and paths, so they can
            // run only once the shape checks above have passed.
            CheckSpansItsStreet();
            CheckClearOfStructures();
            CheckAutopilotOnStreets();
        }

        // ---- the level on the world --------------------------------------------------------

        /// <summary>Gives every entry that names a world place that place's position (and heading and height where the entry has none).</summary>
        private void ResolvePlaces()
        {
            // Changes the place objects and not the dictionary itself, so the enumeration stays
            // valid. Null entries are skipped here and reported by Run under their own field.
            foreach (var (name, p) in level.places)
                if (p != null) (p.at, p.yaw, p.y) = Resolve($"places.{name}", p.place, p.at, p.yaw, p.y);
            for (int i = 0; i < level.trailers.Count; i++)
                if (level.trailers[i] is { } t) (t.at, t.yaw, _) = Resolve($"trailers[{i}]", t.place, t.at, t.yaw, null);
            for (int i = 0; i < level.triggers.Count; i++)
                if (level.triggers[i] is { } t) (t.at, t.yaw, t.y) = Resolve($"triggers[{i}]", t.place, t.at, t.yaw, t.y);
            // Autopilot has not been checked yet, so a missing list, leg, path or point is stepped
            // over and left for CheckAutopilot to report.
            for (int i = 0; i < (level.autopilot?.Count ?? 0); i++)
            {
                var path = level.autopilot[i]?.path;
                // Place stays set beside the new At, and CheckAutopilotOnStreets later uses it to
                // tell named points from written ones.
                for (int k = 0; k < (path?.Length ?? 0); k++)
                    if (path[k]?.Place is { } name) path[k].At = WorldPlace($"autopilot[{i}].path[{k}]", name).at;
            }
        }

        /// <summary>
        /// Works out position, heading and height for one entry. Without a place the values come
        /// back as they were, even a null position, which Ground then rejects. With a place, the
        /// entry's own heading and height win: a yaw of 90 is kept while a missing y comes from the
        /// world. A written 0 also counts as given, since only null falls back.
        /// </summary>
        private (float[] at, float? yaw, float? y) Resolve(string field, string place, float[] at, float? yaw, float? y)
        {
            if (place == null) return (at, yaw, y);
            // Since resolving fills at beside place, a second pass over the same level would stop
            // here; each level may be resolved only once.
            if (at != null) throw Fail(field + ".at", $"stands at the world's place '{place}' and at a position of its own; keep one of \"place\" and \"at\"");
            var (pos, p) = WorldPlace(field + ".place", place);
            return (pos, yaw ?? p.Yaw, y ?? p.Y);
        }

        private (float[] at, WorldMap.Place place) WorldPlace(string field, string name)
        {
            if (!world.Places.TryGetValue(name, out var p))
                throw Fail(field, $"'{name}' is not a place of the world ({WorldContent.FileName})");
            // The world's 2D point keeps the ground z in its Y. A new array is made for each call,
            // so two entries at one place do not share their coordinates.
            return ([p.At.X, p.At.Y], p);
        }

        /// <summary>A gate or a checkpoint stands on a street and reaches across the whole of it.</summary>
        private void CheckSpansItsStreet()
        {
            for (int i = 0; i < level.triggers.Count; i++)
            {
                var t = level.triggers[i];
                if (t.kind is not (TriggerKind.Gate or TriggerKind.Checkpoint)) continue;
                // The position, and for a checkpoint the size, were proved present by
                // CheckTrigger, as was the gate's width.
                float x = t.at[0], z = t.at[1];
                var under = world.StreetsUnder(x, z).ToList();
                if (under.Count == 0) throw Fail($"triggers[{i}].at", $"the {Kind(t)} '{t.name}' at [{x}, {z}] is off the road; it must stand across a street");
                // Degrees become radians for the sine and cosine below; an entry with no heading
                // from itself or its place counts as 0.
                float yaw = (t.yaw ?? 0) * MathF.PI / 180f;
                bool gate = t.kind == TriggerKind.Gate;
                // A gate is treated as a line of its width with no depth, because its size is not
                // required; a checkpoint uses the first and third numbers of its box.
                float width = gate ? t.width : t.size[0], depth = gate ? 0 : t.size[2];
                // Projects the turned box onto the x axis, and the next line does the same for z.
                // A gate 12 wide at yaw 0 reaches 12 along x and 0 along z; at yaw 90 the two
                // swap. A checkpoint of 10 by 2 at 45 degrees reaches about 8.5 each way.
                float reachX = MathF.Abs(MathF.Cos(yaw)) * width + MathF.Abs(MathF.Sin(yaw)) * depth;
                float reachZ = MathF.Abs(MathF.Sin(yaw)) * width + MathF.Abs(MathF.Cos(yaw)) * depth;
                // Where streets cross, spanning one of those under the trigger is enough.
                bool spans = under.Exists(st =>
                {
                    // A north-south street is crossed along x and an east-west one along z, so
                    // both the reach and the offset from the centre line switch axis.
                    float across = st.RunsNorthSouth ? reachX : reachZ;
                    float off = st.RunsNorthSouth ? MathF.Abs(x - st.A.X) : MathF.Abs(z - st.A.Y);
                    // The far edge of the street must lie within half the reach. For a street 8
                    // wide and a reach of 12, an offset of 1 gives 5, within 6.01, and passes; an
                    // offset of 2.5 gives 6.5 and fails. The extra 0.01 keeps an exact fit from
                    // failing through rounding.
                    return off + st.Width * 0.5f <= across * 0.5f + 0.01f;
                });
                if (!spans)
                    throw Fail(gate ? $"triggers[{i}].width" : $"triggers[{i}].size",
                        $"the {Kind(t)} '{t.name}' does not reach across {under[0].Name} ({under[0].Width} m wide); traffic could pass beside it");
            }
        }

        /// <summary>Nothing a level places stands inside a building or a tank.</summary>
        private void CheckClearOfStructures()
        {
            // Only the entry's own point is tested, not the extent of a trigger's box.
            foreach (var (name, p) in level.places) Clear($"places.{name}.at", name, p.at);
            for (int i = 0; i < level.trailers.Count; i++) Clear($"trailers[{i}].at", level.trailers[i].name, level.trailers[i].at);
            for (int i = 0; i < level.triggers.Count; i++) Clear($"triggers[{i}].at", level.triggers[i].name, level.triggers[i].at);
        }

        private void Clear(string field, string name, float[] at)
        {
            // A non-null answer describes the structure at that point and goes into the message.
            if (world.StructureAt(at[0], at[1]) is { } inside) throw Fail(field, $"'{name}' lies inside {inside}");
        }

        /// <summary>The autopilot drives on streets: a point given as a position must lie on one.</summary>
        private void CheckAutopilotOnStreets()
        {
            for (int i = 0; i < level.autopilot.Count; i++)
            {
                var path = level.autopilot[i].path;
                for (int k = 0; k < path.Length; k++)
                {
                    // Points taken from a world place are exempt; only coordinates written in the
                    // level have to lie on a street.
                    if (path[k].Place != null) continue;
                    float x = path[k].At[0], z = path[k].At[1];
                    if (!world.StreetsUnder(x, z, margin: 1f).Any())
                        throw Fail($"autopilot[{i}].path[{k}]", $"[{x}, {z}] is off the streets; the autopilot drives on them");
                }
            }
        }

        /// <summary>
        /// Needs a kind that is set, so it may be called only after CheckTrigger has refused a null
        /// one.
        /// </summary>
        private static string Kind(TriggerData t) => ContentNames.Of(t.kind.Value);

        /// <summary>
        /// Registers a name and fails on blanks or repeats. Cut-scenes and pedestrians do not pass
        /// through here, so their names may match those of a place or trigger.
        /// </summary>
        private void Define(string name, string field)
        {
            if (string.IsNullOrWhiteSpace(name)) throw Fail(field, "a name is missing");
            if (!_names.Add(name)) throw Fail(field, $"'{name}' is defined twice; places, trailers and triggers share one set of names");
        }

        /// <summary>
        /// Also catches an entry with neither place nor at, whose position is still null after
        /// resolving.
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

        private void Size(string field, float[] s)
        {
            // Written as "not above 0" rather than "0 or less" so that NaN, which fails every
            // comparison, is refused too.
            if (s == null || s.Length != 3 || !(s[0] > 0) || !(s[1] > 0) || !(s[2] > 0))
                throw Fail(field, "must be a box size [width, height, depth] above 0");
        }

        /// <summary>A name that must be a place or a trigger (something with a transform).</summary>
        private void Spot(string field, string name, bool optional)
        {
            // Null passes only where the caller allows it; an empty text is not null and goes on
            // to the lookup, where it fails.
            if (name == null) { if (optional) return; throw Fail(field, "is missing"); }
            // Parked trailers share the set of names but are not accepted here, so naming one is
            // an error.
            if (!level.places.ContainsKey(name) && !level.triggers.Exists(t => t.name == name))
                throw Fail(field, $"'{name}' is not a place or trigger of this level");
        }

        private void CutScene(string field, string name)
        {
            // Null means that no cut-scene plays, which is allowed wherever this is called.
            if (name == null) return;
            if (!level.cutScenes.ContainsKey(name)) throw Fail(field, $"'{name}' is not a cut-scene of this level");
        }

        private void CheckTrigger(int i, TriggerData t)
        {
            string at = $"triggers[{i}]";
            if (t.kind == null) throw Fail(at + ".kind", $"is missing; use one of {string.Join(", ", ContentNames.All<TriggerKind>())}");
            Ground(at + ".at", t.at);
            // A gate is measured by its width, tested further down, so it needs no box.
            if (t.kind != TriggerKind.Gate) Size(at + ".size", t.size);
            // Destinations and checkpoints must say which objective type they report, while a
            // coupling may leave it out. For other kinds a type is an error, since CheckObjectives
            // would otherwise count reports from them.
            bool reports = t.kind is TriggerKind.Destination or TriggerKind.Checkpoint || (t.kind == TriggerKind.Coupling && t.type != null);
            if (reports) Type(at + ".type", t.type);
            else if (t.type != null) throw Fail(at + ".type", $"a {Kind(t)} trigger reports nothing; only destinations, checkpoints and couplings carry a type");
            switch (t.kind)
            {
                case TriggerKind.Checkpoint:
                    t.next ??= [];
                    for (int k = 0; k < t.next.Length; k++) Spot($"{at}.next[{k}]", t.next[k], optional: false);
                    // Entries of playerPos and cutScenes may be null, but each entry of dialogs
                    // must be an array, even if empty.
                    if (t.playerPos != null)
                        for (int k = 0; k < t.playerPos.Length; k++) Spot($"{at}.playerPos[{k}]", t.playerPos[k], optional: true);
                    if (t.cutScenes != null)
                        for (int k = 0; k < t.cutScenes.Length; k++) CutScene($"{at}.cutScenes[{k}]", t.cutScenes[k]);
                    if (t.dialogs != null)
                        for (int k = 0; k < t.dialogs.Length; k++) Lines($"{at}.dialogs[{k}]", t.dialogs[k]);
                    break;
                case TriggerKind.Coupling:
                    if (t.trailer == null) throw Fail(at + ".trailer", "names the parked trailer the guide couples; it is missing");
                    if (!level.trailers.Exists(p => p.name == t.trailer)) throw Fail(at + ".trailer", $"'{t.trailer}' is not a parked trailer of this level");
                    // Type has already accepted the name as an objective type; this narrows a
                    // coupling to the single one it can report.
                    if (t.type != null && t.type != nameof(ObjectiveType.Trailer)) throw Fail(at + ".type", $"a coupling reports Trailer, not {t.type}");
                    break;
                case TriggerKind.Gate:
                    if (!(t.width > 0)) throw Fail(at + ".width", "a gate needs its opening width above 0");
                    break;
                case TriggerKind.Slow:
                    if (!(t.kmh > 0)) throw Fail(at + ".kmh", "a slow zone needs its speed above 0");
                    break;
            }
            // Both flags are tested after the switch because they apply to two kinds alike and
            // must be off for the rest.
            if (t.fills && t.kind is not (TriggerKind.Destination or TriggerKind.Checkpoint)) throw Fail(at + ".fills", "only destinations and checkpoints run the filling bar");
            if (t.washes && t.kind is not (TriggerKind.Destination or TriggerKind.Checkpoint)) throw Fail(at + ".washes", "only destinations and checkpoints wash the truck");
        }

        private void Type(string field, string type)
        {
            // Enum.TryParse also accepts numbers as text, so "1" could pass as a type; the
            // int.TryParse test refuses digits and IsDefined refuses values without a member.
            // Whatever passes here can later go through Enum.Parse without failing.
            if (type == null || !Enum.TryParse<ObjectiveType>(type, ignoreCase: false, out var v) || !Enum.IsDefined(v) || int.TryParse(type, out _))
                throw Fail(field, $"'{type}' is not an objective type; use one of {string.Join(", ", Enum.GetNames<ObjectiveType>())}");
        }

        private void CheckCutScene(string name, CutSceneData c)
        {
            string at = $"cutScenes.{name}";
            if (c == null) throw Fail(at, "is empty");
            if (!(c.duration > 0)) throw Fail(at + ".duration", "must be above 0 seconds");
            if (c.relativeTo != null && c.relativeTo != "truck") throw Fail(at + ".relativeTo", $"'{c.relativeTo}' is unknown; only \"truck\" is allowed");
            if (c.keys == null || c.keys.Length < 2) throw Fail(at + ".keys", "a camera path needs at least two keys");
            // Starts below zero so that a first key at time 0 passes the order test.
            float last = -1;
            for (int k = 0; k < c.keys.Length; k++)
            {
                var key = c.keys[k];
                string kat = $"{at}.keys[{k}]";
                if (key == null) throw Fail(kat, "is empty");
                if (!(key.t >= 0) || key.t > c.duration) throw Fail(kat + ".t", $"is {key.t}; keys lie between 0 and the duration {c.duration}");
                // Times must strictly rise: 0, 2, 5 passes, while 0, 2, 2 fails at the third key.
                // The last key may come before the duration ends.
                if (key.t <= last) throw Fail(kat + ".t", "keys must be in time order");
                last = key.t;
                Point3(kat + ".pos", key.pos);
                Point3(kat + ".look", key.look);
                // A value of 0 is let through without a range test; otherwise both 10 and 120 are
                // allowed.
                if (key.fov != 0 && key.fov is < 10 or > 120) throw Fail(kat + ".fov", $"is {key.fov}; use 10 to 120 degrees");
            }
            if (c.vehicles != null) Spot(at + ".vehicles", c.vehicles, optional: false);
            if (c.drive != null)
            {
                if (c.vehicles == null) throw Fail(at + ".drive", "a drive moves the shown vehicles; \"vehicles\" is missing");
                for (int k = 0; k < c.drive.Length; k++) Ground($"{at}.drive[{k}]", c.drive[k]);
            }
            // Places cannot be hidden, so only the names of trailers and triggers are searched.
            if (c.hide != null)
                for (int k = 0; k < c.hide.Length; k++)
                    if (!level.trailers.Exists(p => p.name == c.hide[k]) && !level.triggers.Exists(p => p.name == c.hide[k]))
                        throw Fail($"{at}.hide[{k}]", $"'{c.hide[k]}' is not a parked trailer or trigger of this level");
        }

        private void Lines(string field, DialogLineData[] lines)
        {
            // Null is refused here, but objectives replace a missing dialog with an empty one
            // before calling, so this affects the dialogs of checkpoints.
            if (lines == null) throw Fail(field, "is empty; use [] for no lines");
            for (int k = 0; k < lines.Length; k++)
            {
                var l = lines[k];
                string at = $"{field}[{k}]";
                if (l == null) throw Fail(at, "is empty");
                if (string.IsNullOrWhiteSpace(l.name)) throw Fail(at + ".name", "the speaker is missing");
                if (string.IsNullOrWhiteSpace(l.line)) throw Fail(at + ".line", "the line is missing");
                if (!(l.delay >= 0)) throw Fail(at + ".delay", "cannot be negative");
                if (!(l.clear > 0)) throw Fail(at + ".clear", "a line must stay up for more than 0 seconds");
            }
        }

        /// <summary>
        /// Checks each objective alone, then compares the level as a whole: the reports needed for
        /// each objective type against the reports its triggers can give. It relies on CheckTrigger
        /// having approved the trigger types.
        /// </summary>
        private void CheckObjectives()
        {
            if (level.objectives == null || level.objectives.Count == 0) throw Fail("objectives", "a level needs at least one objective");
            var needed = new Dictionary<ObjectiveType, int>();
            for (int i = 0; i < level.objectives.Count; i++)
            {
                var o = level.objectives[i];
                string at = $"objectives[{i}]";
                if (o == null) throw Fail(at, "is empty");
                Type(at + ".type", o.type);
                if (string.IsNullOrWhiteSpace(o.task)) throw Fail(at + ".task", "the task text is missing");
                // Only the first objective must say where it starts; later ones may leave it out.
                Spot(at + ".start", o.start, optional: i > 0);
                Spot(at + ".destination", o.destination, optional: true);
                CutScene(at + ".startCutScene", o.startCutScene);
                CutScene(at + ".endCutScene", o.endCutScene);
                // The lookup cannot miss, because CutScene has just confirmed that the name
                // exists.
                if (o.endCutScene != null && level.cutScenes[o.endCutScene].duration < 3)
                    throw Fail(at + ".endCutScene", "an end cut-scene must last at least 3 seconds: the results panel opens 3 seconds before it ends");
                if (o.currentTasks != 0) throw Fail(at + ".currentTasks", $"is {o.currentTasks}; progress starts at 0");
                if (o.completed) throw Fail(at + ".completed", "an objective authored as complete never completes again");
                if (o.oilFillingDelay < 0) throw Fail(at + ".oilFillingDelay", "cannot be negative");
                Lines(at + ".startDialog", o.startDialog ??= []);
                Lines(at + ".endDialog", o.endDialog ??= []);
                var type = Enum.Parse<ObjectiveType>(o.type);
                // Sums the needs by type, counting a total below 1 as one report. Two objectives
                // of the same type with totals 3 and 0 need 3 + 1 = 4.
                needed[type] = needed.GetValueOrDefault(type) + Math.Max(o.totalTasks, 1);
            }
            // A level that cannot gather the reports its objectives need would never end.
            var offered = new Dictionary<ObjectiveType, int>();
            foreach (var t in level.triggers)
            {
                if (t.type == null) continue;
                var type = Enum.Parse<ObjectiveType>(t.type);
                // A checkpoint gives one report for itself and one for each entry in next; other
                // typed triggers give one. A checkpoint with two next entries and one destination
                // of the same type offer 3 + 1 = 4.
                offered[type] = offered.GetValueOrDefault(type) + (t.kind == TriggerKind.Checkpoint ? (t.next?.Length ?? 0) + 1 : 1);
            }
            for (int i = 0; i < level.objectives.Count; i++)
            {
                var type = Enum.Parse<ObjectiveType>(level.objectives[i].type);
                // A surplus is fine; only a shortage fails, and the error names the first
                // objective of the type that falls short.
                if (offered.GetValueOrDefault(type) < needed[type])
                    throw Fail($"objectives[{i}].totalTasks", $"the level's {type} objectives need {needed[type]} reports but its triggers give only {offered.GetValueOrDefault(type)}");
            }
        }

        private void CheckAutopilot()
        {
            if (level.autopilot == null || level.autopilot.Count == 0) throw Fail("autopilot", "the autopilot needs at least one leg to drive");
            for (int i = 0; i < level.autopilot.Count; i++)
            {
                var leg = level.autopilot[i];
                string at = $"autopilot[{i}]";
                if (leg == null) throw Fail(at, "is empty");
                // A leg must end at a trigger; the name of a place is not enough, unlike in Spot.
                if (leg.to == null || !level.triggers.Exists(t => t.name == leg.to)) throw Fail(at + ".to", $"'{leg.to}' is not a trigger of this level");
                if (leg.path == null || leg.path.Length == 0) throw Fail(at + ".path", "a leg needs at least one point");
                // Named points already had their At filled by ResolvePlaces; a null point yields a
                // null position and is refused by Ground.
                for (int k = 0; k < leg.path.Length; k++) Ground($"{at}.path[{k}]", leg.path[k]?.At);
                if (leg.kmh is < 0 or > 120) throw Fail(at + ".kmh", $"is {leg.kmh}; use 0 (the default) up to 120");
            }
        }
    }

    /// <summary>
    /// Turns a ground pair into a 3D point, with the second number as Z: [3, 7] with y 2 becomes
    /// (3, 2, 7). The array needs at least two entries, which the Checker ensures for level
    /// positions.
    /// </summary>
    internal static Vector3 Ground(float[] at, float y = 0) => new(at[0], y, at[1]);
}
