/*
 * Runs the program's Main in this process with --headless and judges it by what it leaves behind:
 * exit code, stderr, log, stats file and trace. The tests expect exit code 0 for a good run, 1 for
 * an unexpected error, 2 for a usage error and 3 for broken content, while some test scenes return
 * 100 plus a frame count. Nearly all go through Run, which adds a data folder of the test's own
 * and captures stderr.
 */
using Tankline.Engine;
using Tankline.Engine.Prefs;
using Tankline.Game.Scenes;
using Tankline.TestHost;

namespace Tankline.Desktop.Tests;

/// <summary>Start-up and the headless loop, run in this process (no window is opened).</summary>
public class RunnerTests : IDisposable
{
    /// <summary>
    /// Only a name: the folder is not created here, so a test can tell whether the program made it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"tankline-run-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Also covers a folder that was never made, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Main has returned before err is read, because tuple parts are evaluated from left to right.
    /// Console.Error belongs to the whole process, so it is put back even when Main throws.
    /// </summary>
    private (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Tankline.TestHost.Program.Main([.. args, "--data-dir", _dir]), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData(TestScenes.BrokenContent)]
    [InlineData(TestScenes.BrokenLater)]
    public void BrokenContentStopsWithItsMessageAndExitCodeThree(string scene)
    {
        var (code, err) = Run("--headless", "--scene", scene, "--frames", "5");
        Assert.Equal(3, code);
        Assert.Contains(TestScenes.Broken().Message, err);
        // Stack trace lines begin this way in .NET; the player should see the message alone.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void AStatsFileHoldsEveryFrameOfTheRunWithItsGarbageAndPhysicsSteps()
    {
        // Neither the data folder nor "out" exists yet, so the run has to create both.
        var file = Path.Combine(_dir, "out", "run.json");
        // At 60 frames a second, 240 frames make the four seconds checked below.
        var (code, err) = Run("--headless", "--level", "0", "--frames", "240", "--stats", file);
        Assert.True(code == 0, err);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal(240, root.GetProperty("frames").GetInt32());
        var ms = root.GetProperty("frameMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        var bytes = root.GetProperty("bytes").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        var steps = root.GetProperty("steps").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // One entry a frame in each list, so the same index means the same frame in all three.
        Assert.Equal((240, 240, 240), (ms.Length, bytes.Length, steps.Length));
        Assert.All(ms, m => Assert.True(m > 0));
        Assert.True(bytes[0] > 0, "loading the level's first frame makes garbage; a zero here means nothing was measured");
        Assert.All(bytes, b => Assert.True(b >= 0));
        // four seconds of game time in fixed physics steps
        Assert.InRange(steps.Sum() * (double)new GameHost().Time.FixedDeltaTime, 4.0 - 0.05, 4.0 + 0.05);
        // A floor of roughly 10 MB, which a reading of zero or one given in MiB would miss.
        Assert.True(root.GetProperty("peakRssKiB").GetInt64() > 10_000);
    }

    [Fact]
    public void AnUnexpectedErrorIsOneLineOnStderrWithTheDetailsInTheLog()
    {
        var (code, err) = Run("--headless", "--scene", TestScenes.Crash, "--frames", "1");
        Assert.Equal(1, code);
        // Other lines may be on stderr, but only one may carry the message.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("the crane fell over"));
        Assert.DoesNotContain("   at ", err);
        var log = File.ReadAllText(Path.Combine(_dir, "tankline.log"));
        Assert.Contains("the crane fell over", log);
        Assert.Contains(nameof(TestScenes), log); // the stack trace names where it happened
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TheHeadlessLoopRunsExactlyTheFramesAskedAndReturnsTheGamesExitCode(int frames)
    {
        var (code, _) = Run("--headless", "--scene", TestScenes.CountFrames, "--frames", frames.ToString());
        // The exit code carries the count out of the run: 7 frames must give 107, and one frame
        // too many would give 108.
        Assert.Equal(100 + frames, code);
    }

    [Fact]
    public void TheHeadlessLoopEndsWhenTheGameQuitsBeforeItsFramesRunOut()
    {
        // Here 50 is only an upper limit; the exit code must tell of the scene's own earlier quit.
        var (code, _) = Run("--headless", "--scene", TestScenes.QuitsItself, "--frames", "50");
        Assert.Equal(100 + TestScenes.QuitAfterFrames, code);
    }

    [Fact]
    public void AnUnknownSceneIsAUsageError()
    {
        var (code, err) = Run("--headless", "--scene", "Nowhere", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("Nowhere", err);
    }

    /// <summary>The boot bar notes its progress every frame: in the log file, never on the terminal.</summary>
    [Fact]
    public void TheNormalStartRunsHeadlessAndKeepsItsLog()
    {
        // No scene or level is named, so this takes the ordinary way in.
        var (code, err) = Run("--headless", "--frames", "30");
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, SqlitePreferenceStore.FileName)));
        Assert.DoesNotContain("Time ", err);
        Assert.Contains("Time ", File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }

    [Fact]
    public void TheVersionIsPrintedWithoutStartingTheGame()
    {
        var output = new StringWriter();
        var old = Console.Out;
        // Run captures only stderr, so this test redirects stdout itself and restores it in the
        // same way.
        Console.SetOut(output);
        int code;
        try { code = Program.Main(["--version", "--data-dir", _dir]); }
        finally { Console.SetOut(old); }
        Assert.Equal(0, code);
        // The whole output must be a single line such as "tankline 1.2.3 (ab12)", with the part in
        // brackets optional.
        Assert.Matches(@"^tankline \d+\.\d+\.\d+( \([0-9a-f]+\))?\r?\n$", output.ToString());
        Assert.False(Directory.Exists(_dir), "--version started the game");
    }

    [Fact]
    public void ADamagedSaveIsReportedOnceOnStderrAndInTheLog()
    {
        Directory.CreateDirectory(_dir);
        // Plain text where a database is expected. The run must still end with 0: a damaged save
        // is reported but does not stop the game.
        File.WriteAllText(Path.Combine(_dir, SqlitePreferenceStore.FileName), "this is not a database, just some words that fill a page");
        var (code, err) = Run("--headless", "--frames", "1");
        Assert.Equal(0, code);
        var notices = err.Split('\n').Where(l => l.Contains(SqlitePreferenceStore.FileName)).ToArray();
        Assert.Single(notices);
        // Trim removes the carriage return that Split leaves on Windows, so the same text can be
        // found in the log.
        Assert.Contains(notices[0].Trim(), File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }

    /// <summary>"--free-drive" without a window: the rig is the player's at once, with its tanker, and no level is reported.</summary>
    [Fact]
    public void FreeDriveStartsHeadlessWithTheRigHandedOverAndNoLevel()
    {
        var path = Path.Combine(_dir, "free.jsonl");
        var (code, err) = Run("--headless", "--free-drive", "--frames", "90", "--fixed-frame-time", "--trace", path);
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(path);
        // At 60 frames a second, 90 frames last 1.5 seconds, about six lines at one every quarter
        // second; four leaves some slack.
        Assert.True(lines.Length >= 4, $"{lines.Length} lines");
        foreach (var line in lines)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var o = doc.RootElement;
            Assert.Equal("Gameplay", o.GetProperty("scene").GetString());
            Assert.Equal("free", o.GetProperty("mode").GetString());
            // The property must be absent altogether; a null or a 0 would fail too.
            Assert.False(o.TryGetProperty("level", out _), line);
            Assert.True(o.GetProperty("driving").GetBoolean(), line);
            Assert.True(o.GetProperty("coupled").GetBoolean(), line);
            Assert.False(o.TryGetProperty("remaining", out _), line); // no job taken, no route
        }
    }

    [Fact]
    public void TheTraceIsOneJsonLineAQuarterSecondThatFollowsTheLevelFromCouplingToTheBay()
    {
        var path = Path.Combine(_dir, "trace.jsonl");
        // No --frames here: the length is left to the level that autoplay drives.
        var (code, err) = Run("--headless", "--level", "0", "--autoplay", "--trace", path);
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(path);
        // At four lines a second this is more than 25 seconds of play.
        Assert.True(lines.Length > 100, $"{lines.Length} lines");

        // -1 marks that no line has been read yet, so the first has no gap to check.
        double last = -1;
        bool coupledSeen = false, uncoupledFirst = false, fast = false;
        var objectivesSeen = new List<int>();
        foreach (var line in lines)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var o = doc.RootElement;
            double t = o.GetProperty("t").GetDouble();
            // a quarter second of game time apart, give or take a frame
            if (last >= 0) Assert.InRange(t - last, 0.25 - 1 / 60.0 - 1e-3, 0.25 + 1 / 60.0 + 1e-3); // times are written to the millisecond
            last = t;
            Assert.Equal("Gameplay", o.GetProperty("scene").GetString());
            Assert.Equal(0, o.GetProperty("level").GetInt32());
            int objective = o.GetProperty("objective").GetInt32();
            // Only changes are noted, so falling back to an earlier objective would add an entry
            // and fail the final comparison.
            if (objectivesSeen.Count == 0 || objectivesSeen[^1] != objective) objectivesSeen.Add(objective);
            // The checks above hold for every line; those below need a truck.
            if (!o.TryGetProperty("pos", out var pos)) continue; // the truck is gone in the closing cut-scene
            Assert.Equal(3, pos.GetArrayLength());
            Assert.InRange(o.GetProperty("heading").GetDouble(), 0, 360);
            fast |= o.GetProperty("kmh").GetDouble() > 20;
            bool coupled = o.GetProperty("coupled").GetBoolean();
            // Set only by an uncoupled line that comes before any coupled one, so uncoupling later
            // does not count.
            if (!coupledSeen && !coupled) uncoupledFirst = true;
            coupledSeen |= coupled;
            // Objectives 0 to 2 have a route to follow; 3 is the closing one.
            if (objective < 3)
            {
                Assert.True(o.GetProperty("done").GetInt32() <= o.GetProperty("of").GetInt32(), line);
                // the next point of the route is no further off than what is left of the route
                var next = o.GetProperty("next");
                // pos is x, y, z but next holds only x and z, so next[1] is paired with pos[2].
                float dx = next[0].GetSingle() - pos[0].GetSingle(), dz = next[1].GetSingle() - pos[2].GetSingle();
                // A straight line cannot be longer than the route along it; the half unit allows
                // for rounding and for the truck standing off the route.
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) <= o.GetProperty("remaining").GetSingle() + 0.5f, line);
                string to = o.GetProperty("to").GetString();
                Assert.Equal(objective switch { 0 => "CoupleGuide", 1 => "Checkpoints", _ => "Bay" }, to);
            }
        }
        Assert.True(uncoupledFirst && coupledSeen, "the trailer is first parked, then coupled");
        Assert.True(fast, "the truck is never seen driving");
        // Each objective once and in this order, with none skipped.
        Assert.Equal(new[] { 0, 1, 2, 3 }, objectivesSeen);
    }

    [Fact]
    public void ATraceThatCannotBeWrittenIsAUsageErrorThatSaysWhere()
    {
        // Unlike the folder of the stats file, a missing folder for the trace is not created but
        // refused, with the path in the message.
        var path = Path.Combine(_dir, "no-such-folder", "trace.jsonl");
        var (code, err) = Run("--headless", "--frames", "1", "--trace", path);
        Assert.Equal(2, code);
        Assert.Contains(path, err);
    }
}
