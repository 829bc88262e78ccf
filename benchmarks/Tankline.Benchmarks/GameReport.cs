/*
 * Run turns the command line into a list of parts, prepares what they need (the published game,
 * the built bare loop, a temp folder) and calls them one after another. The frames, start and
 * headless parts start child processes through RunProcess and take their figures from a JSON stats
 * file read by Stats, from printed output, or from the wall time and peak memory RunProcess notes.
 * The physics and poses parts host the game in this process on a HeadlessPlatform and need no
 * published build. Results are printed as tables, with medians used where a stray slow run would
 * distort a mean. The temp folder holds builds, stats and game data alike, and goes when Run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Jitter2;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

/// <summary>
/// The whole game against bare baselines, in one run, each pair measured interleaved because the machine is shared:
/// the window's frame while level 1 is driven (each quality preset) beside the bare Raylib-cs loop; cold start to
/// the first menu frame beside a bare window's first frame; managed bytes per steady frame, headless and in the
/// window; peak memory in the window beside a bare window's; and the headless cost of a physics step beside a bare
/// Jitter2 world holding the same bodies and shapes.
/// </summary>
static class GameReport
{
    /// <summary>
    /// The defaults named in this text are written again in Run, where the options are parsed, and
    /// FirstCounted is spelled out as 900; a change to one has to be made in the other.
    /// </summary>
    private const string Usage = """
        usage: Tankline.Benchmarks game [options]
          --game DIR          the game's build folder holding tankline.dll (default: publish it, ReadyToRun, into a temp folder)
          --bare DLL          BareRaylib.dll of the bare baseline (default: build ../shared/bench/bare-raylib into a temp folder)
          --frames N          frames of each window run (default 1800; the figures are frames 900 to N, the truck driving)
          --bare-frames N     frames of each bare loop run (default 330; it reports after 30)
          --starts N          cold starts of each (default 7)
          --presets LIST      quality presets, comma-separated (default low,medium,high,auto)
          --skip-window       the headless parts only
          --parts LIST        which parts, comma-separated (default frames,start,headless,physics; the peak memory comes with frames;
                              poses, never by default: a hash of every transform's pose each frame of the ten levels
                              under the autopilot, to compare a change that must not alter the simulation against)
        """;

    /// <summary>
    /// Used both as the slice start for the stats arrays and as the number of frames PhysicsStep
    /// runs before its first batch. At 1/60 s a frame it is 15 s of game time, so past the
    /// departure. A stats array shorter than this makes the slice throw.
    /// </summary>
    private const int FirstCounted = 900;   // the truck leaves the yard at about 13 s of game time
    /// <summary>
    /// 50 s of game time at 60 frames a second, which leaves 2100 frames to average once the first
    /// 900 are dropped.
    /// </summary>
    private const int HeadlessFrames = 3000;

    /// <summary>
    /// Returns 2 for a bad option and 0 otherwise. A game run that stops early is printed by its
    /// part and leaves the code at 0, while a failed publish, build or bare loop throws and ends
    /// the run after the temp folder is cleaned up.
    /// </summary>
    public static int Run(string[] args)
    {
        // Needed for reading as well as printing: RunBare parses figures such as "4.21" with the
        // current culture, and one with a decimal comma would misread them.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string game = Opt(args, "--game"), bare = Opt(args, "--bare");
        int frames = int.Parse(Opt(args, "--frames") ?? "1800"), bareFrames = int.Parse(Opt(args, "--bare-frames") ?? "330");
        int starts = int.Parse(Opt(args, "--starts") ?? "7");
        var presets = (Opt(args, "--presets") ?? "low,medium,high,auto").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var parts = (Opt(args, "--parts") ?? "frames,start,headless,physics").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // True only when a part that opens a window was asked for, so "--parts physics" neither
        // looks for a display nor builds the bare loop.
        bool window = !args.Contains("--skip-window") && (parts.Contains("frames") || parts.Contains("start"));
        var unknown = parts.Except(["frames", "start", "headless", "physics", "poses"]).ToArray();
        if (unknown.Length > 0) { Console.Error.WriteLine($"no part named {string.Join(", ", unknown)}; parts: frames, start, headless, physics, poses"); return 2; }
        if (args.Contains("--help")) { Console.WriteLine(Usage); return 0; }
        // Leaves at least 31 frames to take a median and percentile from: 930 is refused, and 931
        // gives frames 900 to 930.
        if (frames <= FirstCounted + 30) { Console.Error.WriteLine($"--frames must be more than {FirstCounted + 30}"); return 2; }

        var root = RepoRoot();
        var temp = Directory.CreateTempSubdirectory("tankline-bench-").FullName;
        try
        {
            Console.WriteLine($"Tankline against bare baselines ({Environment.ProcessorCount} cores, .NET {Environment.Version}), load at start {Load()}");
            // the physics step is measured in this process; only the other parts run the published game
            if (parts.Any(p => p is not ("physics" or "poses"))) game ??= Publish(root, temp);
            // An unset and an empty DISPLAY both count as none. The check comes before BuildBare
            // so that the baseline is not built for parts that cannot run.
            if (window && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            {
                Console.WriteLine("no DISPLAY: the window parts are left out (run under Xvfb, see the README)");
                window = false;
            }
            if (window) bare ??= BuildBare(root, temp);
            // Stays null when only physics or poses are asked for without --game; neither of them
            // takes the path.
            var gameDll = game == null ? null : Path.Combine(game, "tankline.dll");

            if (window)
            {
                if (parts.Contains("frames")) WindowFrames(gameDll, bare, temp, presets, frames, bareFrames);
                if (parts.Contains("start")) ColdStart(gameDll, bare, temp, starts);
            }
            if (parts.Contains("headless")) HeadlessBytes(gameDll, temp);
            if (parts.Contains("physics")) PhysicsStep();
            if (parts.Contains("poses")) Poses();
            Console.WriteLine($"load at end {Load()}");
            return 0;
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that the cleanup does not replace
            // the exit code or an exception already on its way out.
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
    }

    // ---- the window ---------------------------------------------------------------------------

    private static void WindowFrames(string gameDll, string bareDll, string temp, string[] presets, int frames, int bareFrames)
    {
        Console.WriteLine();
        Console.WriteLine($"Window 1280x720, level 1 driven by the autopilot, uncapped, fixed 1/60 s steps; frames {FirstCounted}-{frames} of the game, " +
                          $"frames 30-{bareFrames} of the bare loop (loop --draws 327 --tris-per-draw 250 --uncapped), run one after the other");
        Console.WriteLine($"{"preset",-14} {"median",8} {"p99",8} {"game",7} {"bare",7} {"bare p90",9} {"ratio",6} {"bytes/frame",12} {"peak MiB",9} {"managed",8} {"bare MiB",9} {"same AA",8} {"load",6}");
        foreach (var preset in presets)
        {
            // The bare loop runs anew for each preset, right before the game, so that both halves
            // of a ratio are measured under much the same machine load.
            var b = RunBare(bareDll, bareFrames);
            var statsFile = Path.Combine(temp, $"window-{preset}.json");
            var data = Path.Combine(temp, $"data-{preset}");
            // Level 0 here is the one the headings call level 1. Each preset has its own stats
            // file and data folder, so a run cannot pick up what another preset left. A run past
            // ten minutes is killed by RunProcess and lands in the failure branch below.
            var g = RunProcess("dotnet", [gameDll, "--level", "0", "--autoplay", "--fixed-frame-time", "--uncapped", "--quality", preset,
                "--frames", frames.ToString(), "--stats", statsFile, "--data-dir", data], TimeSpan.FromMinutes(10));
            // Both signs are checked because a run may end cleanly without stats, or write them
            // and then fail. The remaining presets still get their turn.
            if (g.Code != 0 || !File.Exists(statsFile))
            {
                Console.WriteLine($"{preset,-14} the game stopped with code {g.Code}: {Last(g.Err)}");
                continue;
            }
            var s = Stats.Read(statsFile);
            // the game's window is multisampled only when the preset asks for it (auto starts without, and high on a
            // software renderer goes without); the game says how it was made
            bool msaa = s.WindowMsaa ?? GraphicsNames.TryParse(preset, out GraphicsQuality q) && q != GraphicsQuality.Auto && GraphicsPreset.For(q).AntiAliasing == AntiAliasing.Msaa4x;
            // RunBare leaves the bare window multisampled, so its peak serves when the game's
            // window was too. Otherwise a second, shorter bare run without MSAA gives a
            // like-for-like figure.
            long sameKiB = msaa ? b.PeakKiB : RunBarePeak(bareDll, msaa: false);
            var ms = s.FrameMs[FirstCounted..];
            double med = Median(ms), p99 = Percentile(ms, 0.99);
            // The ratio divides whole-frame medians: 6 ms against a bare 4 ms prints 1.50. The
            // peak takes the larger of two readings, since polling from outside can miss growth
            // just before exit and the game reports its own figure as well.
            Console.WriteLine($"{s.Quality,-14} {med,8:0.00} {p99,8:0.00} {Median(s.GameMs[FirstCounted..]),7:0.00} {b.Median,7:0.00} {b.P90,9:0.00} {med / b.Median,6:0.00} " +
                              $"{s.Bytes[FirstCounted..].Average(),12:0.0} {Math.Max(g.PeakKiB, s.PeakKiB) / 1024.0,9:0.0} {s.ManagedKiB / 1024.0,8:0.0} {b.PeakKiB / 1024.0,9:0.0} {sameKiB / 1024.0,8:0.0} {Load().Split(' ')[0],6}");
            Console.WriteLine($"  the game's own line: {Last(g.Err)}");
        }
        Console.WriteLine("  median, p99, game (game logic only), bare and bare p90 in ms per frame; ratio = game median / bare median; bytes/frame = managed bytes the game's thread allocated per frame; " +
                          "peak = the process's peak resident memory, managed = the managed heap's committed memory at the end (MiB); " +
                          "bare MiB = the bare loop's peak (4x MSAA), same AA = a bare loop's peak with the game's window multisampled as it was (no MSAA but at high on a graphics card)");
    }

    /// <summary>
    /// The draw and triangle counts are repeated in RunBarePeak and in the heading WindowFrames
    /// prints, and the three must agree for the table to describe what was run.
    /// </summary>
    private static (double Median, double P90, long PeakKiB) RunBare(string bareDll, int frames)
    {
        var r = RunProcess("dotnet", [bareDll, "loop", "--draws", "327", "--tris-per-draw", "250", "--uncapped", "--frames", frames.ToString()], TimeSpan.FromMinutes(3));
        // A dot does not match a line break, so the median and the p90 must stand on one output
        // line, in that order: "median 4.21 ms, p90 5.03" gives 4.21 and 5.03.
        var m = Regex.Match(r.Out, @"median ([\d.]+) ms.*p90 ([\d.]+)");
        // Thrown rather than printed, as no ratio can be formed without the baseline; this ends
        // the whole report.
        if (r.Code != 0 || !m.Success) throw new InvalidOperationException($"the bare loop failed (code {r.Code}): {r.Out} {r.Err}");
        return (double.Parse(m.Groups[1].Value), double.Parse(m.Groups[2].Value), r.PeakKiB);
    }

    /// <summary>The bare loop's peak resident memory (KiB) with or without a multisampled window.</summary>
    private static long RunBarePeak(string bareDll, bool msaa)
    {
        // The switch is added only when msaa is false, as the loop multisamples by default. The
        // printed timings of this run are ignored; only its exit code and peak memory count.
        string[] args = [bareDll, "loop", "--draws", "327", "--tris-per-draw", "250", "--uncapped", "--frames", "100", .. msaa ? Array.Empty<string>() : ["--no-msaa"]];
        var r = RunProcess("dotnet", args, TimeSpan.FromMinutes(3));
        if (r.Code != 0) throw new InvalidOperationException($"the bare loop failed (code {r.Code}): {r.Out} {r.Err}");
        return r.PeakKiB;
    }

    /// <summary>
    /// Compares WallMs, which spans process start to exit, so runtime startup and shutdown are part
    /// of both figures.
    /// </summary>
    private static void ColdStart(string gameDll, string bareDll, string temp, int runs)
    {
        var data = Path.Combine(temp, "data-start");
        // once each first, so both read their files from the page cache as a second start does
        RunProcess("dotnet", [bareDll, "init1"], TimeSpan.FromMinutes(1));
        // The timed starts below use this same data folder, so whatever a first start sets up
        // there is not charged to them.
        RunProcess("dotnet", [gameDll, "--scene", "MainMenu", "--frames", "1", "--data-dir", data], TimeSpan.FromMinutes(1));
        var bareMs = new List<double>();
        var gameMs = new List<double>();
        // Bare and game starts alternate, so a slow spell of the machine falls on both lists and
        // not on one.
        for (int i = 0; i < runs; i++)
        {
            bareMs.Add(RunProcess("dotnet", [bareDll, "init1"], TimeSpan.FromMinutes(1)).WallMs);
            gameMs.Add(RunProcess("dotnet", [gameDll, "--scene", "MainMenu", "--frames", "1", "--data-dir", data], TimeSpan.FromMinutes(1)).WallMs);
        }
        double b = Median(bareMs.ToArray()), g = Median(gameMs.ToArray());
        Console.WriteLine();
        Console.WriteLine($"Cold start to the first frame, whole process, median of {runs} each, interleaved (load {Load()})");
        Console.WriteLine($"  game (--scene MainMenu --frames 1)  {g,7:0} ms   (fastest {gameMs.Min():0})");
        Console.WriteLine($"  bare window (init1)                 {b,7:0} ms   (fastest {bareMs.Min():0})");
        Console.WriteLine($"  ratio                               {g / b,7:0.00}");
    }

    // ---- headless -----------------------------------------------------------------------------

    private static void HeadlessBytes(string gameDll, string temp)
    {
        var statsFile = Path.Combine(temp, "headless.json");
        // Runs the same level and autopilot as the window part but without a window, so the bytes
        // counted exclude drawing to one.
        var r = RunProcess("dotnet", [gameDll, "--headless", "--level", "0", "--autoplay", "--frames", HeadlessFrames.ToString(), "--stats", statsFile,
            "--data-dir", Path.Combine(temp, "data-headless")], TimeSpan.FromMinutes(5));
        Console.WriteLine();
        // Returning here lets the parts after this one still run.
        if (r.Code != 0 || !File.Exists(statsFile)) { Console.WriteLine($"headless run stopped with code {r.Code}: {Last(r.Err)}"); return; }
        var s = Stats.Read(statsFile);
        var bytes = s.Bytes[FirstCounted..];
        // The average can hide a few large allocations among many empty frames, so the share of
        // frames that allocate is shown too: 21 of 2100 frames prints 1.0 %.
        Console.WriteLine($"Headless level 1, frames {FirstCounted}-{HeadlessFrames} (the truck driving): {bytes.Average():0.0} managed bytes per frame; " +
                          $"{bytes.Count(b => b > 0) * 100.0 / bytes.Length:0.0} % of frames allocate at all; median frame {Median(s.FrameMs[FirstCounted..]):0.000} ms");
    }

    /// <summary>
    /// Level 1 headless in this process against a bare Jitter2 world in the same state (see <see cref="BareWorld"/>: the
    /// same bodies, joints and wheel springs, what game code moves moved the same way), stepped as many times with the
    /// same step: what the game's whole frame, the engine's step and the solver inside it cost per physics step, beside
    /// the bare world's step. Each batch is copied from the level at its start, run in the level, then in the bare
    /// world; the middle batch counts.
    /// </summary>
    private static void PhysicsStep()
    {
        // An odd count makes the median a measured batch, the 11th of 21 in order, as long as none
        // is skipped. Each batch is 60 frames of 1/60 s, one second of game time. Each figure gets
        // its own median, so figures printed together may stem from different batches.
        const int Batches = 21, BatchFrames = 60;
        // the whole level once first, so the figures are the game's and not the JIT's
        using (var warm = Level())
            for (int i = 0; i < 20_000 && !warm.QuitRequested; i++) warm.Frame(1f / 60f);
        // A fresh level, since the warm-up one may have been played to its end. The batches must
        // start with the truck on the road, hence the frames run first.
        using var host = Level();
        for (int i = 0; i < FirstCounted; i++) host.Frame(1f / 60f);
        var world = host.Physics.SolverWorld ?? throw new InvalidOperationException("the level has no physics world");
        using var bare = new BareWorld(world);
        // The component calls Record from inside the level's own fixed updates, which is the only
        // way to see the poses between two steps of one frame or batch. It must be gone before the
        // phase-by-phase pass, or it would show up in those figures.
        var recorder = new SceneObject(host, "BareWorldRecorder").AddComponent(new BareRecorder { Bare = bare });
        float dt = host.Time.FixedDeltaTime;
        host.Physics.Timings.Enabled = true;

        var frame = new List<double>(); var engine = new List<double>(); var solve = new List<double>(); var bareMs = new List<double>();
        var barePlay = new List<double>(); var bareWheels = new List<double>(); var bareSolve = new List<double>();
        var sync = new List<double>(); var triggers = new List<double>(); var write = new List<double>();
        var side = new List<(int Awake, int BareAwake, int Contacts, int BareContacts, int Rays, int BareRays, double Hit)>();
        (int Bodies, int BareBodies, int Shapes, int BareShapes, int Joints, int BareJoints) held = default;
        for (int b = 0; b < Batches && !host.QuitRequested; b++)
        {
            // Copying comes before the stopwatch starts and also clears the bare world's recording
            // and its PlayMs, WheelsMs and SolveMs sums, so those hold this batch alone.
            bare.CopyFrom(host);
            host.Physics.Timings.Reset();
            long steps0 = host.Time.PhysicsStepCount;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < BatchFrames; i++) host.Frame(1f / 60f);
            watch.Stop();
            // Notes the poses after the batch's last step, which no later FixedUpdate in the batch
            // may have seen. Record ignores a step number it has just noted, so nothing is doubled
            // if one did. The watch is already stopped, so this call is not billed to the game.
            bare.Record(host.Physics.StepCount);
            long steps = host.Time.PhysicsStepCount - steps0;
            // The recording starts with the copied pose, so 60 steps need 61 rows. If the counts
            // differ, the replay would lack a before or after row for some step, and the batch is
            // dropped from the lists.
            if (steps == 0 || bare.RecordedSteps != steps) continue;
            var t = host.Physics.Timings;
            // Divided by physics steps and not by frames, because the two counts need not be equal
            // and the bare world is measured per step.
            frame.Add(watch.Elapsed.TotalMilliseconds / steps);
            engine.Add(t.TotalMs / steps);
            solve.Add(t.SolveMs / steps);
            sync.Add(t.SyncMs / steps);
            write.Add(t.WriteBackMs / steps);
            triggers.Add(t.TriggersMs / steps);

            var bareWatch = Stopwatch.StartNew();
            // Step takes the index of the recorded row it starts from and replays the change to
            // the next row, so the steps must run in order from 0.
            for (int i = 0; i < steps; i++) bare.Step(i, dt);
            bareMs.Add(bareWatch.Elapsed.TotalMilliseconds / steps);
            barePlay.Add(bare.PlayMs / steps);
            bareWheels.Add(bare.WheelsMs / steps);
            bareSolve.Add(bare.SolveMs / steps);
            // One is taken off the level's count for the solver's null body, which CopyBodies
            // skips, so that both columns count the same thing. Overwritten in each batch, so the
            // last one is printed.
            held = (world.RigidBodies.Count - 1, bare.Bodies, CountShapes(world), bare.Shapes, BareWorld.Constraints(world), BareWorld.Constraints(bare.World));
            // Read after both worlds have run the batch, with the level standing still meanwhile.
            // The wheel rays differ in time: the level's are from its last step, the bare ones
            // from the springs copied at the batch's start.
            side.Add((world.RawData.ActiveRigidBodies.Length, bare.World.RawData.ActiveRigidBodies.Length,
                world.RawData.ActiveContacts.Length, bare.World.RawData.ActiveContacts.Length,
                BareWorld.LevelWheelRays(host), bare.WheelRays, bare.RaysCast == 0 ? 0 : bare.RaysHit * 100.0 / bare.RaysCast));
        }
        // then the same number of batches with every phase of the frame timed (which costs a little, so apart)
        recorder.Object.Destroy();
        var ft = host.Timings;
        ft.Reset();
        ft.Enabled = true;
        host.Physics.Timings.TimeRays = true;
        // Clears the sums left by the last measured batch, so that the breakdown divides only this
        // pass's time by this pass's steps. The physics timings are still enabled from above.
        host.Physics.Timings.Reset();
        long timedFrom = host.Time.PhysicsStepCount;
        for (int b = 0; b < Batches && !host.QuitRequested; b++) host.Frames(BatchFrames, 1f / 60f);
        // At least 1, so the breakdown never divides by zero if the level had already asked to
        // quit and no step was run.
        long timedSteps = Math.Max(1, host.Time.PhysicsStepCount - timedFrom);
        ft.Enabled = false;
        host.Physics.Timings.TimeRays = false;
        var pt = host.Physics.Timings;

        // The bare median is the divisor of the "x" figures below, so 1.00x means the cost of one
        // bare step.
        double bm = Median(bareMs.ToArray()), fm = Median(frame.ToArray());
        Console.WriteLine();
        Console.WriteLine($"Headless level 1, per physics step of {dt} s, middle of {frame.Count} batches of {BatchFrames} frames (load {Load()})");
        Console.WriteLine($"  whole game frame per step   {fm,8:0.0000} ms   {fm / bm,5:0.00}x");
        Console.WriteLine($"  engine's physics step       {Median(engine.ToArray()),8:0.0000} ms   {Median(engine.ToArray()) / bm,5:0.00}x");
        Console.WriteLine($"    picking up game changes   {Median(sync.ToArray()),8:0.0000} ms");
        Console.WriteLine($"    Jitter2 solve inside it   {Median(solve.ToArray()),8:0.0000} ms   {Median(solve.ToArray()) / bm,5:0.00}x");
        Console.WriteLine($"    writing poses back        {Median(write.ToArray()),8:0.0000} ms");
        Console.WriteLine($"    contacts and triggers     {Median(triggers.ToArray()),8:0.0000} ms");
        // A difference of two medians and not the median of the differences, so it is an estimate
        // and can be slightly off for a single batch.
        Console.WriteLine($"  the rest of the frame       {fm - Median(engine.ToArray()),8:0.0000} ms   (game code: vehicles, traffic, walkers, routines, wheel rays)");
        Console.WriteLine($"  bare Jitter2 world          {bm,8:0.0000} ms    1.00x   (its wheel rays and pushes, the replayed moves and the solve)");
        Console.WriteLine($"    playing back game moves   {Median(barePlay.ToArray()),8:0.0000} ms");
        Console.WriteLine($"    wheel rays and pushes     {Median(bareWheels.ToArray()),8:0.0000} ms");
        Console.WriteLine($"    Jitter2 step              {Median(bareSolve.ToArray()),8:0.0000} ms");
        // The two costs are added within each batch before the median is taken. Play times 1, 2, 3
        // and solve times 5, 1, 2 give sums 6, 3, 5 and a median of 5, where adding the separate
        // medians would give 4.
        double floor = Median(barePlay.Zip(bareSolve, (p, q) => p + q).ToArray());
        Console.WriteLine($"  bare world without its wheel rays and pushes: the whole frame is {fm / floor:0.00}x its replayed moves and solve ({floor:0.0000} ms)");
        PrintBreakdown(ft, pt, timedSteps);
        Console.WriteLine($"  {"side by side",-26} {"level",8} {"bare",8}");
        Console.WriteLine($"  {"bodies in the solver",-26} {held.Bodies,8} {held.BareBodies,8}   (the last batch)");
        Console.WriteLine($"  {"shapes",-26} {held.Shapes,8} {held.BareShapes,8}");
        Console.WriteLine($"  {"joint constraints",-26} {held.Joints,8} {held.BareJoints,8}");
        Console.WriteLine($"  {"awake (mean, batch end)",-26} {side.Average(s => s.Awake),8:0.0} {side.Average(s => s.BareAwake),8:0.0}");
        Console.WriteLine($"  {"contacts (mean, batch end)",-26} {side.Average(s => s.Contacts),8:0.0} {side.Average(s => s.BareContacts),8:0.0}");
        Console.WriteLine($"  {"wheel rays a step (mean)",-26} {side.Average(s => s.Rays),8:0.0} {side.Average(s => s.BareRays),8:0.0}   ({side.Average(s => s.Hit):0} % of the bare ones find ground)");
    }

    /// <summary>
    /// Prints means, from sums over the whole timed pass, so the figures need not match the batch
    /// medians above: 630 ms over 1260 steps prints 0.5000.
    /// </summary>
    private static void PrintBreakdown(FrameTimings ft, PhysicsTimings pt, long steps)
    {
        double per = 1.0 / steps;
        Console.WriteLine($"  the frame phase by phase, mean ms per step over {steps} more steps timed so (the timing adds a little):");
        Console.WriteLine($"    {"FixedUpdate (all)",-30} {ft.FixedUpdateMs * per,8:0.0000}");
        Console.WriteLine($"    {"physics step",-30} {ft.PhysicsMs * per,8:0.0000}   (sync {pt.SyncMs * per:0.0000}, solve {pt.SolveMs * per:0.0000}, write-back {pt.WriteBackMs * per:0.0000}, contacts and triggers {pt.TriggersMs * per:0.0000})");
        Console.WriteLine($"    {"Update (all)",-30} {ft.UpdateMs * per,8:0.0000}");
        Console.WriteLine($"    {"LateUpdate (all)",-30} {ft.LateUpdateMs * per,8:0.0000}");
        Console.WriteLine($"    {"routines",-30} {(ft.RoutinesMs + ft.PhysicsRoutinesMs) * per,8:0.0000}");
        Console.WriteLine($"    {"delayed calls",-30} {ft.InvocationsMs * per,8:0.0000}");
        Console.WriteLine($"    {"starts, interpolation",-30} {(ft.StartsMs + ft.InterpolateMs) * per,8:0.0000}");
        // This time is already contained in the components' figures, so adding it to the other
        // lines would count it twice.
        Console.WriteLine($"    {"rays cast by game code",-30} {pt.RaysMs * per,8:0.0000}   ({pt.Rays * per:0.0} a step, inside the components' own figures)");
        Console.WriteLine("    the dearest kinds of component (FixedUpdate + Update + LateUpdate):");
        // Ranked by summed time, so a cheap type with many instances can stand above a dear one
        // with few.
        foreach (var (type, ms) in ft.ByType.OrderByDescending(kv => kv.Value).Take(10).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"      {type.Name,-28} {ms * per,8:0.0000}");
    }

    /// <summary>
    /// Walks the level's bodies, still ones included; the bare world keeps a running count of its
    /// own as it adds and removes copies.
    /// </summary>
    private static int CountShapes(World world)
    {
        int n = 0;
        foreach (var rb in world.RigidBodies) n += rb.Shapes.Count;
        return n;
    }

    /// <summary>
    /// Tells the bare world where the level's moved-by-game bodies are after each of its steps (a read of two dozen
    /// solver bodies a step, counted in the game's frame).
    /// </summary>
    private sealed class BareRecorder : Component
    {
        public BareWorld Bare;
        /// <summary>
        /// The step count tells Record whether a step has passed since its last call; a call with
        /// the same number changes nothing, so the first one after a copy does not add a second
        /// starting row.
        /// </summary>
        public override void FixedUpdate() => Bare.Record(Host.Physics.StepCount);
    }

    /// <summary>
    /// Each level played headless by the autopilot to its end, with a running hash of every transform's world pose
    /// (bits of position and rotation, and whether it is active) after every frame: two builds that print the same
    /// lines simulate the same to the bit.
    /// </summary>
    private static void Poses()
    {
        Console.WriteLine();
        Console.WriteLine("Every transform's pose each frame, hashed, the ten levels under the autopilot");
        var roots = new List<SceneObject>();
        for (int level = 0; level < 10; level++)
        {
            // Kept in a variable because the exit code is read back from it once the level is
            // over.
            var run = new LaunchOptions { Level = level, Autoplay = true };
            using var host = new GameHost(new HeadlessPlatform()) { StrictErrors = false };
            GameScenes.RegisterAll(host, run);
            host.Scenes.LoadNow(GameScenes.Gameplay);
            // The 64-bit FNV-1a offset basis, with the matching prime in Mix. The hash starts
            // afresh for each level, so a difference between two builds points to the level where
            // it arose.
            ulong h = 14695981039346656037UL;
            int frames = 0;
            // Stops after 21,600 frames, six minutes of game time, if the autopilot does not
            // finish; the printed frame count then shows the cap was reached.
            while (!host.QuitRequested && frames < 60 * 60 * 6)
            {
                host.Frame(1f / 60f);
                frames++;
                roots.Clear();
                host.Scenes.AllRoots(roots);
                // Roots and children are hashed in the order the scene lists them, so a change in
                // creation order alters the result even when each pose is the same.
                foreach (var r in roots) Walk(r.Transform, ref h);
            }
            Console.WriteLine($"  level {level + 1,2}: exit code {run.ExitCode}, {frames} frames, {host.ErrorCount} errors, poses {h:x16}");
        }

        static void Walk(Transform t, ref ulong h)
        {
            // An inactive object adds one marker and its children are not visited. Switching
            // something off therefore changes the hash, while movement inside a switched-off
            // branch does not.
            if (!t.Object.ActiveInHierarchy) { Mix(ref h, 0xdead); return; }
            var p = t.Position; var q = t.Rotation;
            // Raw bits are used so that differences too small to print, and even 0 against -0,
            // which compare equal as floats, still change the hash.
            Mix(ref h, BitConverter.SingleToUInt32Bits(p.X)); Mix(ref h, BitConverter.SingleToUInt32Bits(p.Y)); Mix(ref h, BitConverter.SingleToUInt32Bits(p.Z));
            Mix(ref h, BitConverter.SingleToUInt32Bits(q.X)); Mix(ref h, BitConverter.SingleToUInt32Bits(q.Y));
            Mix(ref h, BitConverter.SingleToUInt32Bits(q.Z)); Mix(ref h, BitConverter.SingleToUInt32Bits(q.W));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), ref h);
        }

        // Takes 32 bits at a time where FNV-1a takes a byte, so the result compares only with this
        // method's own output. The multiplication relies on wrapping at 64 bits, and the order of
        // calls matters.
        static void Mix(ref ulong h, uint v) { h ^= v; h *= 1099511628211UL; }
    }

    /// <summary>
    /// Loads the same level with the same autopilot as the child runs, but in this process. The
    /// caller owns the host and must dispose of it.
    /// </summary>
    private static GameHost Level()
    {
        var host = new GameHost(new HeadlessPlatform()) { StrictErrors = false };
        GameScenes.RegisterAll(host, new LaunchOptions { Level = 0, Autoplay = true });
        host.Scenes.LoadNow(GameScenes.Gameplay);
        return host;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private sealed record Stats(string Quality, long PeakKiB, long ManagedKiB, double[] FrameMs, double[] GameMs, long[] Bytes, bool? WindowMsaa)
    {
        public static Stats Read(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            // The figures read with GetProperty are required and throw when missing. Two are
            // optional: managed memory falls back to 0, and a missing windowMsaa stays null, on
            // which WindowFrames works the setting out from the preset.
            return new Stats(r.GetProperty("quality").GetString(), r.GetProperty("peakRssKiB").GetInt64(),
                r.TryGetProperty("managedCommittedKiB", out var m) ? m.GetInt64() : 0,
                r.GetProperty("frameMs").EnumerateArray().Select(e => e.GetDouble()).ToArray(),
                r.GetProperty("gameMs").EnumerateArray().Select(e => e.GetDouble()).ToArray(),
                r.GetProperty("bytes").EnumerateArray().Select(e => e.GetInt64()).ToArray(),
                r.TryGetProperty("windowMsaa", out var w) ? w.GetBoolean() : null);
        }
    }

    /// <summary>
    /// PeakKiB is 0 when no reading could be taken, as on a system without /proc or for a process
    /// that ends before the first poll.
    /// </summary>
    private sealed record Result(int Code, string Out, string Err, double WallMs, long PeakKiB);

    /// <summary>Runs a program to its end, timing it from start to exit and reading its peak resident memory as it runs.</summary>
    private static Result RunProcess(string file, string[] args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Passed one by one, so a path with spaces reaches the program as a single argument
        // without quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs; if they were read only after its exit,
        // a program that filled a pipe would block and never get there.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        var status = $"/proc/{p.Id}/status";
        // Returns as soon as the program exits, so the 20 ms sets how often the memory is read and
        // does not round the wall time up.
        while (!p.WaitForExit(20))
        {
            peak = Math.Max(peak, PeakKiB(status));
            // The whole tree is killed because a surviving child could hold the output pipes open
            // and keep the reads below from finishing.
            if (watch.Elapsed > timeout) { p.Kill(entireProcessTree: true); break; }
        }
        // Taken before the remaining output is collected, so that wait is not counted as the
        // program's time.
        double wall = watch.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result, wall, peak);
    }

    /// <summary>
    /// VmHWM is the kernel's own high-water mark, so a peak between two polls is still seen by the
    /// next one. A line "VmHWM:   123456 kB" gives 123456. The program may vanish in mid-read; that
    /// yields 0, which the caller's Max ignores.
    /// </summary>
    private static long PeakKiB(string statusFile)
    {
        try
        {
            foreach (var line in File.ReadLines(statusFile))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) return long.Parse(line[6..].Trim().Split(' ')[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>
    /// Returns the folder and not the DLL, to match what --game takes; Run appends the file name to
    /// either.
    /// </summary>
    private static string Publish(string root, string temp)
    {
        var dir = Path.Combine(temp, "tankline");
        Console.WriteLine($"publishing the game (Release, ReadyToRun) into {dir}");
        var r = RunProcess("dotnet", ["publish", Path.Combine(root, "src", "Tankline.Desktop"), "-c", "Release", "--use-current-runtime", "--nologo", "-o", dir], TimeSpan.FromMinutes(5));
        if (r.Code != 0) throw new InvalidOperationException($"publishing the game failed: {r.Out}{r.Err}");
        return dir;
    }

    private static string BuildBare(string root, string temp)
    {
        // Looks beside the repository first, then one folder further up, and takes the first that
        // exists.
        var source = new[] { Path.Combine(root, "..", "shared", "bench", "bare-raylib"), Path.Combine(root, "..", "..", "shared", "bench", "bare-raylib") }
            .Select(Path.GetFullPath).FirstOrDefault(Directory.Exists)
            ?? throw new DirectoryNotFoundException("no ../shared/bench/bare-raylib beside the repository; pass --bare DLL");
        var src = Path.Combine(temp, "bare-src");
        var outDir = Path.Combine(temp, "bare");
        Directory.CreateDirectory(src);
        // Built from a copy so that the intermediate files do not land in the shared source
        // folder. Only files at the top level are copied, so the baseline has to build without
        // subfolders.
        foreach (var f in Directory.GetFiles(source)) File.Copy(f, Path.Combine(src, Path.GetFileName(f)));
        Console.WriteLine($"building the bare baseline from {source} into {outDir}");
        var r = RunProcess("dotnet", ["build", src, "-c", "Release", "--nologo", "-o", outDir], TimeSpan.FromMinutes(5));
        if (r.Code != 0) throw new InvalidOperationException($"building the bare baseline failed: {r.Out}{r.Err}");
        return Path.Combine(outDir, "BareRaylib.dll");
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running binary and not from the working directory, so the
        // report can be started from anywhere as long as the build output lies within the
        // repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tankline.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run the benchmark from inside the repository");
    }

    private static string Load()
    {
        // Keeps the 1, 5 and 15 minute averages: "0.52 0.58 0.59 1/467 12345" becomes "0.52 0.58
        // 0.59". The table rows use the first one only.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string Opt(string[] args, string name)
    {
        // Takes the argument after the first occurrence of the name. An absent option, or one with
        // nothing behind it, gives null, which lets the callers apply defaults with ??.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string Last(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";

    private static double Median(double[] v)
    {
        // NaN lets a table still print when no batch was kept. Otherwise a sorted copy is used and
        // the input keeps its order: 4, 1, 3 gives 3, and 4, 1, 3, 2 gives 2.5.
        if (v.Length == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static double Percentile(double[] v, double q)
    {
        var s = v.OrderBy(x => x).ToArray();
        // Nearest rank, so the result is a measured value and not an interpolated one: for 50
        // values and 0.99, 49.5 rounds up to 50 and index 49, the largest, is taken. At least one
        // value is needed, as Clamp throws when its upper bound is -1.
        return s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }
}
