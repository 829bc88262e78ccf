/*
 * Checks how the world file is validated and how a level takes its positions from that world. Most
 * tests start from two small valid texts, World and Level, damage or move something in a parsed
 * tree, and hand the text back to WorldMap.Parse or LevelContent.Parse. The failure cases are
 * paired tables joined by breakage name, one table holding the edit and the other the field path
 * the ContentException must report. A level is parsed against an already parsed world, so the
 * world comes first. One test loads the shipped world and levels instead.
 */
using System.Text.Json.Nodes;
using Tankline.Game.Content;

namespace Tankline.Game.Tests.Levels;

/// <summary>The world file's own checks, and a level's places read from the world it is played on.</summary>
public class WorldContentTests
{
    /// <summary>
    /// Labels handed to the parsers and expected back in the errors; the texts themselves come from
    /// the constants below, not from disk.
    /// </summary>
    private const string WorldFile = "world.json", LevelFile = "level-03.json";

    /// <summary>A small world that passes every check: one north–south road with a yard beside it and one building.</summary>
    private const string World = """
    {
      "map": { "ring": 100, "roadWidth": 12, "lane": 3, "roads": [-100, 0, 100], "railZ": -70, "railDeck": 7, "quarryRoadZ": -90 },
      "places": [
        { "name": "Gate", "at": [0, 30], "yaw": 0 },
        { "name": "Yard", "at": [40, 0], "yaw": 90 },
        { "name": "Corner", "at": [3, 60] },
        { "name": "Deep", "at": [0, -400], "y": -40 }
      ],
      "streets": [ { "name": "Avenue", "from": [0, -100], "to": [0, 100], "width": 12, "kind": "road" } ],
      "openings": [ { "name": "YardGate", "place": "Yard", "min": [-5, -5], "max": [5, 5] } ],
      "zebras": [],
      "railway": { "from": -100, "to": 100, "pillarStep": 24 },
      "blocks": [ { "name": "Town", "parts": [
        { "kind": "building", "name": "Hall", "at": [60, 0, 60], "size": [20, 9, 20], "wall": "WallBrick", "floors": 2 },
        { "kind": "piece", "name": "Bench", "shape": "Box", "material": "Concrete", "size": [2, 0.5, 0.6], "at": [20, 0.25, 0], "repeat": 3, "step": [0, 0, 4] },
        { "kind": "group", "place": "Yard", "parts": [
          { "kind": "piece", "name": "YardSign", "shape": "Box", "material": "SignGreen", "size": [0.2, 1.6, 3], "at": [7, 2.6, 0] }
        ] },
        { "kind": "sign", "at": [60, 8, 49.8], "width": 8, "material": "SignGreen", "text": "TOWN HALL" },
        { "kind": "streetSign", "at": [8.5, 8.5], "names": ["High Street", "Avenue"] }
      ] } ],
      "scenery": {
        "seed": 7,
        "grassPatches": { "count": 2, "spread": 50, "size": [5, 10], "roadMargin": 2 },
        "streetlights": { "inset": 20, "spacing": 36, "kerb": 2, "junctionGap": 14, "railGap": 6 },
        "avenueTrees": { "x": 13, "from": -80, "to": 80, "spacing": 16, "junctionGap": 14, "railGap": 8, "eastUntil": -40 },
        "treeRow": { "from": [-80, 90], "to": [-20, 90], "spacing": 15 },
        "woods": { "count": 5, "tries": 20, "spread": 200, "ringMargin": 14, "roadMargin": 8, "railGap": 8, "quarryGap": 60 },
        "hills": { "count": 4, "distance": [300, 320], "size": [50, 60], "jitter": 0.05 }
      }
    }
    """;

    /// <summary>A level on <see cref="World"/> that names its places.</summary>
    private const string Level = """
    {
      "index": 3, "name": "On the avenue", "rain": false,
      "places": { "Start": { "place": "Yard" }, "Turned": { "place": "Yard", "yaw": 180 }, "Retired": { "place": "Deep" } },
      "triggers": [
        { "kind": "checkpoint", "name": "Check", "type": "CheckPoint", "place": "Gate", "size": [12, 6, 4], "next": ["Retired"] },
        { "kind": "gate", "name": "Barrier", "place": "Gate", "width": 14 },
        { "kind": "destination", "name": "Goal", "type": "Parking", "at": [0, 70], "size": [6, 4, 6] }
      ],
      "objectives": [
        { "type": "CheckPoint", "task": "Pass.", "start": "Start", "destination": "Check", "totalTasks": 2 },
        { "type": "Parking", "task": "Park.", "destination": "Goal" }
      ],
      "autopilot": [ { "to": "Goal", "path": [[3, 10], "Corner", [3, 74]] } ]
    }
    """;

    /// <summary>
    /// Parses afresh on each call, so an edit made for one case cannot leak into the next.
    /// </summary>
    private static JsonObject Node(string json) => JsonNode.Parse(json)!.AsObject();
    /// <summary>
    /// Places by position in World: 0 Gate, 1 Yard, 2 Corner, 3 Deep. Adding one anywhere but at
    /// the end shifts the edits and the expected paths.
    /// </summary>
    private static JsonObject Place(JsonObject w, int i) => w["places"]![i]!.AsObject();
    /// <summary>
    /// Reaches the top-level parts of the first block only: 0 the Hall building, 1 the Bench piece,
    /// 2 the Yard group, 3 the sign, 4 the street sign. YardSign sits inside the group and has no
    /// index here.
    /// </summary>
    private static JsonObject Part(JsonObject w, int i) => w["blocks"]![0]!["parts"]![i]!.AsObject();
    /// <summary>
    /// Triggers by position in Level: 0 the checkpoint, 1 the gate, 2 the destination.
    /// </summary>
    private static JsonObject Trigger(JsonObject j, int i) => j["triggers"]![i]!.AsObject();

    /// <summary>
    /// Builds a new object per call because a JsonNode can have only one parent. Everything but the
    /// kind is acceptable to the parser, as the "fire" case shows, so a failure can be put down to
    /// the kind.
    /// </summary>
    private static JsonObject Particles(string kind) => new()
    {
        ["kind"] = kind, ["colour"] = new JsonArray(1, 0.6, 0.15), ["area"] = new JsonArray(2, 4, 2), ["count"] = 40,
    };

    /// <summary>
    /// Each edit is meant to break one rule of World. Hall is centred on (60, 60) and 20 wide, so
    /// it covers 50 to 70 both ways and (55, 62) falls inside. A lane of 6 is half the road width
    /// of 12, and a gateway max of -6 lies below its min of -5. "key written twice" does nothing
    /// here, since a JsonObject cannot hold the same key twice; the test edits the text instead.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> WorldBreaks = new()
    {
        ["duplicate place"] = w => Place(w, 2)["name"] = "Gate",
        ["place without a name"] = w => Place(w, 1).Remove("name"),
        ["place inside a building"] = w => Place(w, 2)["at"] = new JsonArray(55, 62),
        ["key written twice"] = _ => { },
        ["diagonal street"] = w => w["streets"]![0]!["to"] = new JsonArray(10, 100),
        ["unknown street kind"] = w => w["streets"]![0]!["kind"] = "motorway",
        ["gateway at an unknown place"] = w => w["openings"]![0]!["place"] = "Harbour",
        ["gateway turned inside out"] = w => w["openings"]![0]!["max"] = new JsonArray(-6, 5),
        ["unknown material"] = w => Part(w, 0)["wall"] = "Marble",
        ["unknown part kind"] = w => Part(w, 1)["kind"] = "statue",
        ["unknown shape"] = w => Part(w, 1)["shape"] = "Torus",
        ["unknown particle kind"] = w => Part(w, 1)["particles"] = Particles("smoke"),
        ["particle kind in capitals"] = w => Part(w, 1)["particles"] = Particles("Fire"),
        ["particles without a kind"] = w => { Part(w, 1)["particles"] = Particles("fire"); Part(w, 1)["particles"]!.AsObject().Remove("kind"); },
        ["repeat without a step"] = w => Part(w, 1).Remove("step"),
        ["flat piece"] = w => Part(w, 1)["size"] = new JsonArray(2, 0, 0.6),
        ["building without depth"] = w => Part(w, 0)["size"] = new JsonArray(20, 9, 0),
        ["piece without width"] = w => Part(w, 1)["size"] = new JsonArray(0, 1, 0.6),
        ["lane past the kerb"] = w => w["map"]!["lane"] = 6,
        ["sign with blank words"] = w => Part(w, 3)["text"] = "  ",
        ["sign too long for its board"] = w => Part(w, 3)["text"] = new string('A', WorldContent.MaxLettering + 1),
        ["sign words on two lines"] = w => Part(w, 3)["text"] = "TOWN\nHALL",
        ["street sign with three names"] = w => Part(w, 4)["names"] = new JsonArray("A", "B", "C"),
        ["street sign with a blank name"] = w => Part(w, 4)["names"] = new JsonArray("High Street", ""),
    };

    /// <summary>
    /// Paths are as narrow as the mistake allows: three street names are reported at the names
    /// array, one blank name at names[1]. An absent field, such as a removed step or kind, is still
    /// named by the path it would have had.
    /// </summary>
    public static TheoryData<string, string> BrokenWorlds => new()
    {
        { "duplicate place", "places[2].name" },
        { "place without a name", "places[1].name" },
        { "place inside a building", "places[2].at" },
        { "key written twice", "places[0].at" },
        { "diagonal street", "streets[0].to" },
        { "unknown street kind", "streets[0].kind" },
        { "gateway at an unknown place", "openings[0].place" },
        { "gateway turned inside out", "openings[0].max" },
        { "unknown material", "blocks[0].parts[0].wall" },
        { "unknown part kind", "blocks[0].parts[1].kind" },
        { "unknown shape", "blocks[0].parts[1].shape" },
        { "unknown particle kind", "blocks[0].parts[1].particles.kind" },
        { "particle kind in capitals", "blocks[0].parts[1].particles.kind" },
        { "particles without a kind", "blocks[0].parts[1].particles.kind" },
        { "repeat without a step", "blocks[0].parts[1].step" },
        { "flat piece", "blocks[0].parts[1].size" },
        { "building without depth", "blocks[0].parts[0].size" },
        { "piece without width", "blocks[0].parts[1].size" },
        { "lane past the kerb", "map.lane" },
        { "sign with blank words", "blocks[0].parts[3].text" },
        { "sign too long for its board", "blocks[0].parts[3].text" },
        { "sign words on two lines", "blocks[0].parts[3].text" },
        { "street sign with three names", "blocks[0].parts[4].names" },
        { "street sign with a blank name", "blocks[0].parts[4].names[1]" },
    };

    [Theory]
    [MemberData(nameof(BrokenWorlds))]
    public void A_broken_world_names_its_file_and_field(string breakage, string field)
    {
        var w = Node(World);
        WorldBreaks[breakage](w);
        // The duplicate is made by text replacement, giving Gate a second "at". The search text
        // must match World to the space; otherwise Replace changes nothing, the world parses and
        // the test fails for want of an exception.
        var json = breakage == "key written twice"
            ? World.Replace("\"at\": [0, 30], \"yaw\": 0", "\"at\": [0, 30], \"at\": [0, 31], \"yaw\": 0")
            : w.ToJsonString();

        var e = Assert.Throws<ContentException>(() => WorldMap.Parse(json, WorldFile));

        Assert.Equal(WorldFile, e.File);
        // A world belongs to no level, so Level stays null; the level tests below expect "3" in
        // the same property.
        Assert.Null(e.Level);
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"{WorldFile}, field '{field}': ", e.Message);
    }

    [Fact]
    public void Particles_are_read_by_their_name_and_an_unknown_one_is_told_with_the_names_there_are()
    {
        var w = Node(World);
        Part(w, 1)["particles"] = Particles("fire");
        // Getting past this line is the real check, since a refused kind would throw. It also
        // proves the rest of the particle block valid before the kind is changed on the same tree.
        var piece = WorldMap.Parse(w.ToJsonString(), WorldFile);
        Assert.NotNull(piece);

        Part(w, 1)["particles"] = Particles("smoke");
        var e = Assert.Throws<ContentException>(() => WorldMap.Parse(w.ToJsonString(), WorldFile));
        // Compares the whole message, list included, so adding, renaming or reordering a particle
        // kind means updating this text.
        Assert.Equal($"{WorldFile}, field 'blocks[0].parts[1].particles.kind': 'smoke' is not a particle kind; use one of sparkle, rain, thunder, dust, spray, fire", e.Message);
    }

    [Fact]
    public void The_shipped_world_passes_and_names_what_the_levels_use()
    {
        var world = WorldMap.Load();
        // Loads the levels against the world just read, so a shipped level that names a missing
        // place already fails here with its own error.
        var levels = LevelContent.LoadAll(ContentPaths.Combine(LevelContent.Folder), world);

        // Every level stands its refinery gate at the world's gate, and the gateway kept clear of posts is in front of it.
        var gate = world.Places["RefineryGate"].At;
        // Single also demands that a level has exactly one gate trigger. The place's Y is the
        // ground plane's second axis, world Z, which is why it pairs with the second number of
        // "at".
        Assert.All(levels, l => Assert.Equal(new[] { gate.X, gate.Y }, l.triggers.Single(t => t.kind == TriggerKind.Gate).at));
        // Clear is false 13 to the lower-Z side of the gate, inside the gateway, and true 30 to
        // the other side. The pair shows that the gateway covers the one side without spreading
        // over the other.
        Assert.False(world.Clear(gate.X, gate.Y - 13));
        Assert.True(world.Clear(gate.X, gate.Y + 30));
    }

    [Fact]
    public void A_level_takes_its_positions_headings_and_heights_from_the_places_it_names()
    {
        var level = LevelContent.Parse(Level, LevelFile, 3, WorldMap.Parse(World));

        Assert.Equal(new float[] { 40, 0 }, level.places["Start"].at);
        // Start gives no yaw of its own, so Yard's 90 comes through.
        Assert.Equal(90, level.places["Start"].yaw);
        Assert.Equal(180, level.places["Turned"].yaw); // its own heading wins
        Assert.Equal(-40, level.places["Retired"].y);
        Assert.Equal(new float[] { 0, 30 }, level.triggers[0].at);
        // The path mixes forms: entry 1 is the name "Corner" and becomes that place's position,
        // while entry 2 is written as numbers and passes through unchanged.
        Assert.Equal(new[] { 3f, 60f }, level.autopilot[0].path[1].At);
        Assert.Equal(new[] { 3f, 74f }, level.autopilot[0].path[2].At);
    }

    [Fact]
    public void Moving_a_place_in_the_world_moves_everything_that_names_it()
    {
        var w = Node(World);
        // The new spots still have to satisfy the level's checks. Avenue is 12 wide around x = 0,
        // so it runs from -6 to 6: Gate stays on its middle line and Corner, at x = 3, stays on
        // the street.
        Place(w, 0)["at"] = new JsonArray(0, -20);
        Place(w, 2)["at"] = new JsonArray(3, 40);
        var level = LevelContent.Parse(Level, LevelFile, 3, WorldMap.Parse(w.ToJsonString()));

        Assert.Equal(new float[] { 0, -20 }, level.triggers[0].at);
        Assert.Equal(new float[] { 0, -20 }, level.triggers[1].at);
        Assert.Equal(new[] { 3f, 40f }, level.autopilot[0].path[1].At);
        Assert.Equal(new float[] { 0, 70 }, level.triggers[2].at); // the level's own position stays
    }

    [Fact]
    public void Parts_laid_around_a_place_move_with_it()
    {
        // Builds the whole world in a host of its own and returns only the sign's position, a
        // plain value that outlives the host. The fixed seed makes both builds draw the same
        // random numbers, and Single fails if the name appears twice or not at all.
        static System.Numerics.Vector3 SignAt(string world)
        {
            using var t = new TestHost();
            var parts = Scenes.WorldBuilder.Build(WorldMap.Parse(world), new Random(1));
            return parts.Root.SelfAndDescendants().Single(o => o.Name == "YardSign").Transform.Position;
        }
        var w = Node(World);
        Place(w, 1)["at"] = new JsonArray(-40, 20);

        // The sign is 7 along x from Yard: 40 + 7 = 47, and after the move -40 + 7 = -33 with z
        // going from 0 to 20. Yard's yaw of 90 does not turn the offset, or the 7 would show up
        // along z.
        Assert.Equal(new System.Numerics.Vector3(47, 2.6f, 0), SignAt(World));
        Assert.Equal(new System.Numerics.Vector3(-33, 2.6f, 20), SignAt(w.ToJsonString()));
    }

    /// <summary>
    /// The road at Gate spans x from -6 to 6. A gate 10 wide cannot close it; the checkpoint, 12
    /// wide, covers it exactly at x = 0, but at x = 3 it reaches from -3 to 9 and leaves a gap, and
    /// turned by 90 it is only 4 across. Edits that move a trigger remove its place first, because
    /// having both is a separate error, tested by "place and position both".
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> LevelBreaks = new()
    {
        ["unknown place"] = j => j["places"]!["Start"]!["place"] = "Harbour",
        ["trigger at an unknown place"] = j => Trigger(j, 1)["place"] = "Harbor",
        ["path through an unknown place"] = j => j["autopilot"]![0]!["path"]![1] = "Nowhere",
        ["place and position both"] = j => Trigger(j, 0)["at"] = new JsonArray(0, 30),
        ["gate off the road"] = j => { Trigger(j, 1).Remove("place"); Trigger(j, 1)["at"] = new JsonArray(30, 30); },
        ["gate narrower than the road"] = j => Trigger(j, 1)["width"] = 10,
        ["checkpoint beside the middle"] = j => { Trigger(j, 0).Remove("place"); Trigger(j, 0)["at"] = new JsonArray(3, 30); },
        ["checkpoint turned along the road"] = j => Trigger(j, 0)["yaw"] = 90,
        ["destination inside a building"] = j => Trigger(j, 2)["at"] = new JsonArray(62, 58),
        ["autopilot off the streets"] = j => j["autopilot"]![0]!["path"]![0] = new JsonArray(30, 10),
        ["place written twice"] = _ => { },
    };

    /// <summary>
    /// A checkpoint that fails to cover the road is reported at its size, even when the edit
    /// changed "at" or "yaw". A place written twice is reported at the place itself, not at a field
    /// inside it.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "unknown place", "places.Start.place" },
        { "trigger at an unknown place", "triggers[1].place" },
        { "path through an unknown place", "autopilot[0].path[1]" },
        { "place and position both", "triggers[0].at" },
        { "gate off the road", "triggers[1].at" },
        { "gate narrower than the road", "triggers[1].width" },
        { "checkpoint beside the middle", "triggers[0].size" },
        { "checkpoint turned along the road", "triggers[0].size" },
        { "destination inside a building", "triggers[2].at" },
        { "autopilot off the streets", "autopilot[0].path[0]" },
        { "place written twice", "places.Start" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_misuses_the_world_names_its_file_level_and_field(string breakage, string field)
    {
        var j = Node(Level);
        LevelBreaks[breakage](j);
        // As with the world, a repeated key can only be made in the text: Start is written once
        // for Yard and again for Gate. The search text must keep matching Level exactly.
        var json = breakage == "place written twice"
            ? Level.Replace("\"Start\": { \"place\": \"Yard\" },", "\"Start\": { \"place\": \"Yard\" }, \"Start\": { \"place\": \"Gate\" },")
            : j.ToJsonString();

        // The world is the undamaged one, so the exception has to come from the level.
        var e = Assert.Throws<ContentException>(() => LevelContent.Parse(json, LevelFile, 3, WorldMap.Parse(World)));

        // Comparing a tuple shows file, level and field together when one is wrong. The level
        // number is held as text, hence "3".
        Assert.Equal((LevelFile, "3", field), (e.File, e.Level, e.Field));
        Assert.StartsWith($"{LevelFile}, level 3, field '{field}': ", e.Message);
    }
}
