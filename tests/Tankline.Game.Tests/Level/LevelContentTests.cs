/*
 * Checks that the level parser accepts a sound level and rejects a damaged one with an error that
 * names the file, the level and the field. Most tests parse Fixture into a JSON tree, change one
 * thing in it, turn it back into text and hand that to LevelContent.Parse. Breaks holds the edits
 * and BrokenFiles the field expected for each, the two being joined by the name of the breakage.
 * The remaining tests load whole folders: a temporary one with a level missing, and the shipped
 * content.
 */
using System.Text.Json.Nodes;
using Tankline.Game.Content;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Levels;

public class LevelContentTests
{
    /// <summary>
    /// Passed to Parse as the name to report; no file of this name is read by the tests that use
    /// it. Inside this class the constant hides System.IO.File, which therefore has to be written
    /// out in full.
    /// </summary>
    private const string File = "level-03.json";

    /// <summary>A small level that passes every check; each case below breaks one thing in it.</summary>
    private const string Fixture = """
    {
      "index": 3, "name": "Fixture", "rain": false,
      "places": { "Start": { "at": [0, 0], "yaw": 0 }, "Next": { "at": [0, 80] } },
      "trailers": [ { "name": "Parked", "at": [20, 0], "yaw": 90 } ],
      "triggers": [
        { "kind": "checkpoint", "name": "Gates", "type": "CheckPoint", "at": [0, 30], "size": [12, 6, 4], "next": ["Next"], "cutScenes": ["Pan"] },
        { "kind": "coupling", "name": "Guide", "type": "Trailer", "trailer": "Parked", "at": [30, 0], "size": [10, 4, 10] },
        { "kind": "destination", "name": "Goal", "type": "Parking", "at": [0, 50], "size": [6, 4, 6] }
      ],
      "cutScenes": {
        "Pan": { "duration": 4, "keys": [ { "t": 0, "pos": [0, 5, -10], "look": [0, 0, 0] }, { "t": 4, "pos": [0, 3, -5], "look": [0, 0, 0] } ] }
      },
      "objectives": [
        { "type": "Parking", "task": "Park.", "start": "Start", "destination": "Goal", "startCutScene": "Pan", "endCutScene": "Pan", "totalTasks": 1,
          "startDialog": [ { "name": "Dispatcher", "line": "Go.", "delay": 0, "clear": 2 } ] },
        { "type": "CheckPoint", "task": "Pass.", "destination": "Gates", "totalTasks": 2 }
      ],
      "autopilot": [ { "to": "Goal", "path": [[0, 60]] } ]
    }
    """;

    /// <summary>
    /// Edits keyed by breakage name. Each one works in place on a freshly parsed fixture and should
    /// leave the rest valid, so that the error can come from that edit alone. A new entry is
    /// exercised only once BrokenFiles has a row with the same key.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> Breaks = new()
    {
        ["wrong index"] = j => j["index"] = 4,
        ["no objectives"] = j => j["objectives"] = new JsonArray(),
        ["progress authored"] = j => Objective(j, 0)["currentTasks"] = 1,
        ["authored complete"] = j => Objective(j, 1)["completed"] = true,
        ["unknown objective type"] = j => Objective(j, 0)["type"] = "Teleport",
        ["type given as a number"] = j => Objective(j, 0)["type"] = "5",
        ["unknown hour"] = j => j["timeOfDay"] = "midnight",
        ["hour in capitals"] = j => j["timeOfDay"] = "Dusk",
        ["hour as a number"] = j => j["timeOfDay"] = 2,
        ["unknown destination"] = j => Objective(j, 0)["destination"] = "Nowhere",
        ["first objective without start"] = j => Objective(j, 0).Remove("start"),
        ["unknown cut-scene"] = j => Objective(j, 0)["startCutScene"] = "Missing",
        ["end cut-scene too short"] = j =>
        {
            // The duration and the last key's time drop from 4 to 2.5 together, so the key still
            // falls on the end of the cut-scene. Pan is also the start cut-scene of the same
            // objective, yet the expected field is endCutScene: 2.5 s is accepted for a start and
            // too short for an end.
            j["cutScenes"]!["Pan"]!["duration"] = 2.5;
            j["cutScenes"]!["Pan"]!["keys"]![1]!["t"] = 2.5;
        },
        ["checkpoint target unknown"] = j => Trigger(j, 0)["next"] = new JsonArray("Elsewhere"),
        ["coupling trailer unknown"] = j => Trigger(j, 1)["trailer"] = "Ghost",
        ["name used twice"] = j => Trigger(j, 2)["name"] = "Start",
        ["too few reports"] = j => Objective(j, 1)["totalTasks"] = 3,
        ["keys out of order"] = j => j["cutScenes"]!["Pan"]!["keys"]![1]!["t"] = 0,
        ["dialog line without text"] = j => Objective(j, 0)["startDialog"]![0]!["line"] = "",
        ["autopilot to unknown trigger"] = j => j["autopilot"]![0]!["to"] = "Start",
        ["number as text"] = j => Objective(j, 0)["totalTasks"] = "one",
        ["misspelt key"] = j => j["objectivs"] = new JsonArray(),
        ["unknown trigger kind"] = j => Trigger(j, 2)["kind"] = "teleporter",
        ["trigger kind in capitals"] = j => Trigger(j, 2)["kind"] = "Destination",
        ["trigger kind as a number"] = j => Trigger(j, 2)["kind"] = 0,
        ["trigger without a kind"] = j => Trigger(j, 1).Remove("kind"),
        ["flat box"] = j => Trigger(j, 2)["size"] = new JsonArray(6, 0, 6),
        ["box without depth"] = j => Trigger(j, 0)["size"] = new JsonArray(12, 6, 0),
        ["box of no width"] = j => Trigger(j, 1)["size"] = new JsonArray(0, 4, 10),
        // finite but absurd numbers: each would break play
        ["200,000 traffic cars"] = j => j["traffic"] = Routes(200_000),
        ["too many cars over all routes"] = j => j["traffic"] = Routes(20, 20, 1),
        ["traffic point off the map"] = j => { j["traffic"] = Routes(2); j["traffic"]![0]!["points"]![1] = new JsonArray(600, 0); },
        ["waypoint at 3.4e38"] = j => j["pedestrians"] = new JsonArray(new JsonObject { ["name"] = "Walker", ["waypoints"] = new JsonArray(new JsonArray(0, 0), new JsonArray(3.4e38, 5)) }),
        ["start place at 1e30"] = j => j["places"]!["Start"]!["at"] = new JsonArray(1e30, 0),
        ["place deep underground"] = j => j["places"]!["Next"]!["y"] = -5000,
        ["heading of 1e20 degrees"] = j => j["places"]!["Start"]!["yaw"] = 1e20,
        ["trailer parked off the map"] = j => j["trailers"]![0]!["at"] = new JsonArray(20, -551),
        ["trigger a kilometre wide"] = j => Trigger(j, 2)["size"] = new JsonArray(1000, 4, 6),
        ["intro lasting 1e30 s"] = j => j["cutScenes"]!["Pan"]!["duration"] = 1e30,
        ["camera in orbit"] = j => j["cutScenes"]!["Pan"]!["keys"]![0]!["pos"] = new JsonArray(0, 1e7, -10),
        ["camera looking off the map"] = j => j["cutScenes"]!["Pan"]!["keys"]![1]!["look"] = new JsonArray(-9000, 0, 0),
        ["dialog line after a day"] = j => Objective(j, 0)["startDialog"]![0]!["delay"] = 86_400,
        ["dialog line kept up for a year"] = j => Objective(j, 0)["startDialog"]![0]!["clear"] = 3.2e7,
        ["filling after 1e9 s"] = j => Objective(j, 0)["oilFillingDelay"] = 1e9,
        ["autopilot off the map"] = j => j["autopilot"]![0]!["path"]![0] = new JsonArray(0, 1e6),
        ["slow zone at warp"] = j => Trigger(j, 2)["kmh"] = 1e5,
    };

    /// <summary>
    /// Makes one route per argument, with that many cars. Routes(20, 20, 1) gives three routes, and
    /// the error is expected at traffic[2].cars: the first 40 cars pass and the 41st is one too
    /// many, though no route is large by itself.
    /// </summary>
    private static JsonArray Routes(params int[] cars) => new(cars.Select(n => (JsonNode)new JsonObject
    {
        // Both points lie on the map, so the car count is the only thing wrong unless a case moves
        // a point. The arrays are built anew for each route because a JSON node can have only one
        // parent.
        ["points"] = new JsonArray(new JsonArray(0, 0), new JsonArray(0, 40)),
        ["cars"] = n,
    }).ToArray());

    /// <summary>
    /// Pairs a breakage with the path the error must carry, its indexes counted from zero. The path
    /// goes as deep as the fault can be pinned down: a box with a zero side is reported at
    /// triggers[2].size as a whole, one 1000 wide at triggers[2].size[0].
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "wrong index", "index" },
        { "no objectives", "objectives" },
        { "progress authored", "objectives[0].currentTasks" },
        { "authored complete", "objectives[1].completed" },
        { "unknown objective type", "objectives[0].type" },
        { "type given as a number", "objectives[0].type" },
        { "unknown hour", "timeOfDay" },
        { "hour in capitals", "timeOfDay" },
        { "hour as a number", "timeOfDay" },
        { "unknown destination", "objectives[0].destination" },
        { "first objective without start", "objectives[0].start" },
        { "unknown cut-scene", "objectives[0].startCutScene" },
        { "end cut-scene too short", "objectives[0].endCutScene" },
        { "checkpoint target unknown", "triggers[0].next[0]" },
        { "coupling trailer unknown", "triggers[1].trailer" },
        { "name used twice", "triggers[2].name" },
        { "too few reports", "objectives[1].totalTasks" },
        { "keys out of order", "cutScenes.Pan.keys[1].t" },
        { "dialog line without text", "objectives[0].startDialog[0].line" },
        { "autopilot to unknown trigger", "autopilot[0].to" },
        { "number as text", "objectives[0].totalTasks" },
        { "misspelt key", "objectivs" },
        { "unknown trigger kind", "triggers[2].kind" },
        { "trigger kind in capitals", "triggers[2].kind" },
        { "trigger kind as a number", "triggers[2].kind" },
        { "trigger without a kind", "triggers[1].kind" },
        { "flat box", "triggers[2].size" },
        { "box without depth", "triggers[0].size" },
        { "box of no width", "triggers[1].size" },
        { "200,000 traffic cars", "traffic[0].cars" },
        { "too many cars over all routes", "traffic[2].cars" },
        { "traffic point off the map", "traffic[0].points[1]" },
        { "waypoint at 3.4e38", "pedestrians[0].waypoints[1]" },
        { "start place at 1e30", "places.Start.at" },
        { "place deep underground", "places.Next.y" },
        { "heading of 1e20 degrees", "places.Start.yaw" },
        { "trailer parked off the map", "trailers[0].at" },
        { "trigger a kilometre wide", "triggers[2].size[0]" },
        { "intro lasting 1e30 s", "cutScenes.Pan.duration" },
        { "camera in orbit", "cutScenes.Pan.keys[0].pos" },
        { "camera looking off the map", "cutScenes.Pan.keys[1].look" },
        { "dialog line after a day", "objectives[0].startDialog[0].delay" },
        { "dialog line kept up for a year", "objectives[0].startDialog[0].clear" },
        { "filling after 1e9 s", "objectives[0].oilFillingDelay" },
        { "autopilot off the map", "autopilot[0].path[0]" },
        { "slow zone at warp", "triggers[2].kmh" },
    };

    /// <summary>
    /// Guards the broken cases: if the fixture had a fault of its own, they could fail on that
    /// instead of on their edit.
    /// </summary>
    [Fact]
    public void The_fixture_itself_passes()
    {
        var level = LevelContent.Parse(Fixture, File, 3);
        Assert.Equal("Goal", level.objectives[0].destination);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_level_names_its_file_level_and_field(string breakage, string field)
    {
        // Parsed again for each case, since the edits change the tree in place and would otherwise
        // pile up.
        var json = JsonNode.Parse(Fixture)!.AsObject();
        // A name without an entry in Breaks throws here, so a misspelt row fails the test rather
        // than passing unnoticed.
        Breaks[breakage](json);

        var e = Assert.Throws<ContentException>(() => LevelContent.Parse(json.ToJsonString(), File, 3));

        Assert.Equal(File, e.File);
        Assert.Equal("3", e.Level);
        Assert.Equal(field, e.Field);
        // The opening of the message is fixed to the last character, while the reason after the
        // colon is left free.
        Assert.StartsWith($"{File}, level 3, field '{field}': ", e.Message);
        // Text of this form would come from a stack trace, which has no place in a message about
        // content.
        Assert.DoesNotContain(" at Tankline", e.Message);
    }

    [Theory]
    [InlineData(null, TimeOfDay.Noon)]
    [InlineData("morning", TimeOfDay.Morning)]
    [InlineData("dusk", TimeOfDay.Dusk)]
    public void The_hour_is_read_by_name_and_noon_when_left_out(string written, TimeOfDay expected)
    {
        var json = JsonNode.Parse(Fixture)!.AsObject();
        // With null the key stays absent, as in the fixture, which is how the noon default is
        // reached; writing a null value would be a different input.
        if (written != null) json["timeOfDay"] = written;

        var level = LevelContent.Parse(json.ToJsonString(), File, 3);

        Assert.Equal(expected, level.timeOfDay);
        // Reuses the tree parsed above and overwrites whatever hour the case had set, so the
        // rejection is checked from all three starting states.
        var e = Assert.Throws<ContentException>(() => { json["timeOfDay"] = "evening"; LevelContent.Parse(json.ToJsonString(), File, 3); });
        Assert.Equal($"{File}, level 3, field 'timeOfDay': 'evening' is not a time of day; use one of morning, noon, dusk", e.Message);
    }

    [Fact]
    public void An_unknown_trigger_kind_is_told_with_the_kinds_there_are()
    {
        var json = JsonNode.Parse(Fixture)!.AsObject();
        Trigger(json, 2)["kind"] = "teleporter";

        var e = Assert.Throws<ContentException>(() => LevelContent.Parse(json.ToJsonString(), File, 3));

        // The whole text is compared, including the order of the kinds, so a change to the list in
        // the message has to be repeated here.
        Assert.Equal($"{File}, level 3, field 'triggers[2].kind': 'teleporter' is not a trigger kind; use one of "
            + "destination, checkpoint, coupling, gate, dust, changer, finishZone, fail, bridge, slow", e.Message);
    }

    /// <summary>
    /// The second value is the start of the field path, or null where the field is not checked
    /// because the garbled key would itself be part of it. In the last row the 400-letter place
    /// name is expected cut to MaxQuoted letters and an ellipsis, with .at still following.
    /// </summary>
    public static TheoryData<string, string> Garbled => new()
    {
        { "a trigger kind of many lines", "triggers[0].kind" },
        { "a misspelt key of many lines", null },
        { "text where a number belongs", "objectives[0].totalTasks" },
        { "a place name far too long, off the map", "places." + new string('Q', MessageText.MaxQuoted) + "….at" },
    };

    [Theory]
    [MemberData(nameof(Garbled))]
    public void A_content_message_is_one_line_that_never_quotes_the_file_back(string breakage, string shownField)
    {
        var json = JsonNode.Parse(Fixture)!.AsObject();
        // Combines bare and paired line breaks, a run of 400 letters and text that looks like
        // JSON. Serialising escapes it, so the file stays well formed and the parser gets the raw
        // characters back as one string.
        string garble = "first\nsecond\r\n" + new string('Q', 400) + "\n}\n{ \"and\": [\"more\"] }";
        switch (breakage)
        {
            case "a trigger kind of many lines": Trigger(json, 0)["kind"] = garble; break;
            case "a misspelt key of many lines": json[garble] = 1; break;
            case "text where a number belongs": Objective(json, 0)["totalTasks"] = garble; break;
            // Takes the long place name. The position of 1e30 is what gets the place rejected, and
            // so brings its name into the message.
            default: json["places"]![new string('Q', 400)] = new JsonObject { ["at"] = new JsonArray(1e30, 0) }; break;
        }

        var e = Assert.Throws<ContentException>(() => LevelContent.Parse(json.ToJsonString(), File, 3));

        Assert.DoesNotContain(e.Message, char.IsControl);
        // A run of MaxQuoted letters may appear, one more may not, which catches a quote that was
        // not cut.
        Assert.DoesNotContain(new string('Q', MessageText.MaxQuoted + 1), e.Message);
        Assert.DoesNotContain("System.", e.Message);
        Assert.DoesNotContain(".NET", e.Message);
        // The upper bound equals the length of the letter run alone, so a message quoting it in
        // full would be too long; the lower one rules out an empty or token message.
        Assert.InRange(e.Message.Length, 20, 400);
        // The closing quote is left out of the prefix, so a longer path that begins with
        // shownField also passes.
        if (shownField != null) Assert.True(e.Message.StartsWith($"{File}, level 3, field '{shownField}", StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void A_missing_level_file_is_named_with_its_index()
    {
        var folder = Directory.CreateTempSubdirectory("levels").FullName;
        try
        {
            // Writes the fixture for every index but 7, with its index rewritten to match the file
            // name, because a level whose index disagrees is itself an error and would hide the
            // missing file.
            for (int i = 0; i < LevelContent.LevelCount; i++)
                if (i != 7) System.IO.File.WriteAllText(Path.Combine(folder, LevelContent.FileNameOf(i)), Fixture.Replace("\"index\": 3", $"\"index\": {i}"));

            var e = Assert.Throws<ContentException>(() => LevelContent.LoadAll(folder));

            Assert.Equal("level-07.json", e.File);
            Assert.Equal("7", e.Level);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_shipped_levels_and_vehicles_pass_their_checks()
    {
        // A faulty shipped level makes this call throw and fails the test directly, with the
        // content message naming the field.
        var levels = LevelContent.LoadAll(ContentPaths.Combine(LevelContent.Folder));
        // Covers loading the catalog as well as checking it, since both run inside the recorded
        // delegate.
        var failure = Record.Exception(() => LevelContent.CheckVehicles(VehicleCatalog.Load(ContentPaths.Combine(VehicleCatalog.FileName))));

        Assert.Null(failure);
        // Compares in sequence, so the levels must come back in index order from 0 without gaps or
        // repeats.
        Assert.Equal(Enumerable.Range(0, LevelContent.LevelCount), levels.Select(l => l.index));
    }

    /// <summary>
    /// Returns the node inside the tree, not a copy, so edits through it reach the document. In the
    /// fixture 0 is the parking objective and 1 the checkpoint one.
    /// </summary>
    private static JsonObject Objective(JsonObject j, int i) => j["objectives"]![i]!.AsObject();
    /// <summary>
    /// Works like Objective; in the fixture 0 is the checkpoint Gates, 1 the coupling Guide and 2
    /// the destination Goal, so reordering the fixture's triggers would shift both the edits and
    /// the expected paths.
    /// </summary>
    private static JsonObject Trigger(JsonObject j, int i) => j["triggers"]![i]!.AsObject();
}
