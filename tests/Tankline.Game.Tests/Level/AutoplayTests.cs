using System.Diagnostics;
using Tankline.Game.Autoplay;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Packages;
using Xunit.Abstractions;

namespace Tankline.Game.Tests.Levels;

/// <summary>The whole gameplay scene, played headless by the autopilot as the command line does.</summary>
public class AutoplayTests(ITestOutputHelper output)
{
    private const int FrameLimit = 60 * 60 * 6;
    private const float Dt = 1f / 60f;

    /// <summary>Loads "Gameplay" at <paramref name="level"/> with the autopilot on this test host; the options carry its verdict.</summary>
    private static GameplayBuild Start(TestHost t, int level) => Start(t, level, out _);

    private static GameplayBuild Start(TestHost t, int level, out LaunchOptions options)
    {
        var run = options = new LaunchOptions { Level = level, Autoplay = true };
        GameScenes.RegisterAll(t.Host, run);
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host, run));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        return build;
    }

    private static int RunToQuit(TestHost t, Action<int> eachFrame = null)
    {
        int frames = 0;
        while (!t.Host.QuitRequested && frames < FrameLimit)
        {
            t.Host.Frame(Dt);
            eachFrame?.Invoke(frames);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void Level_one_played_twice_pays_twice_and_unlocks_once()
    {
        using var t = new TestHost();
        bool coupledOnTheWay = false;
        var build = Start(t, 0, out var first);
        var parked = build.Levels[0].Root.Transform.Find("DepotTanker").Object.GetComponent<TrailerController>();
        RunToQuit(t, _ => coupledOnTheWay |= build.Autopilot.LegIndex == 1 && parked.AttachedTruck == build.Director.VehicleTruck);

        Assert.True(t.Host.QuitRequested, "the autopilot never quit");
        Assert.Equal(0, first.ExitCode);
        Assert.True(coupledOnTheWay, "the depot tanker was not coupled when the truck drove off");
        Assert.Equal((2500, 1, 1), (t.Prefs.GetInt("totalcoin"), t.Prefs.GetInt("0CurrentLevelSelection"), t.Prefs.GetInt("TotalLevel")));

        // A second run on the same store: more coins, nothing more unlocked.
        var store = t.Prefs;
        using var again = new TestHost();
        again.Host.Prefs = store;
        Start(again, 0, out var second);
        RunToQuit(again);

        Assert.Equal(0, second.ExitCode);
        Assert.Equal((5000, 1, 1), (store.GetInt("totalcoin"), store.GetInt("0CurrentLevelSelection"), store.GetInt("TotalLevel")));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void Every_other_level_completes_under_the_autopilot(int level)
    {
        using var t = new TestHost();
        var build = Start(t, level, out var options);
        RunToQuit(t);

        Assert.Equal(0, options.ExitCode);
        Assert.True(build.Director.Objectives.All(o => o.isLevelCompleted), "an objective was left open");
        Assert.Equal(2500, t.Prefs.GetInt("totalcoin"));
        // On a fresh store any level up to the ninth raises the unlock by one; the tenth never does.
        Assert.Equal(level <= 8 ? 1 : 0, t.Prefs.GetInt("0CurrentLevelSelection"));
    }

    [Fact]
    public void Driving_into_the_quarry_fails_the_level_and_quits_with_code_one()
    {
        using var t = new TestHost();
        var build = Start(t, 3, out var options);
        // Level 4 starts facing the depot gate; this route ends in the quarry instead of at the fair.
        build.Autopilot.Legs = [new AutopilotLeg
        {
            To = "QuarryEdge", Kmh = 36,
            Points = [new(-20, 0, -120), new(3, 0, -120), new(3, 0, -3), new(157, 0, -3), new(157, 0, -103), new(290, 0, -103)],
        }];
        double failedAt = -1;
        RunToQuit(t, _ => { if (failedAt < 0 && build.Hud.LevelFailedPanel.ActiveSelf) failedAt = t.Host.Time.Time; });

        Assert.Equal(1, options.ExitCode);
        Assert.True(failedAt > 0, "the failed panel never showed");
        // Quits on the first frame at least the delay after the panel showed.
        Assert.InRange(t.Host.Time.Time - failedAt, build.Autopilot.QuitDelay - 1e-6, build.Autopilot.QuitDelay + 1.0 / 60 + 1e-6);
        Assert.False(build.Hud.LevelCompletedPanel.ActiveSelf);
        Assert.Equal(0, t.Prefs.GetInt("totalcoin"));
    }

    /// <summary>Simulated speed and garbage per frame of a whole autoplayed level; figures go to the test output.</summary>
    [Fact]
    public void Benchmark_level_one()
    {
        // Warm up the code paths once, so the figures are the game's and not the JIT's.
        using (var warm = new TestHost()) { Start(warm, 0); RunToQuit(warm); }

        using var t = new TestHost();
        var build = Start(t, 0, out var options);
        long drivingBytes = 0; int drivingFrames = 0;
        long before = 0;
        var watch = Stopwatch.StartNew();
        int frames = RunToQuit(t, _ =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (build.Autopilot.State == Autopilot.Phase.Driving && before > 0) { drivingBytes += now - before; drivingFrames++; }
            before = GC.GetAllocatedBytesForCurrentThread();
        });
        watch.Stop();

        double simulated = frames * Dt;
        double speedUp = simulated / watch.Elapsed.TotalSeconds;
        double perFrame = drivingFrames == 0 ? 0 : drivingBytes / (double)drivingFrames;
        output.WriteLine($"level 1 autoplay: {simulated:0.0} s of game in {watch.Elapsed.TotalSeconds:0.00} s real = {speedUp:0}x; " +
                         $"{perFrame:0} bytes allocated per frame over {drivingFrames} driving frames");
        Assert.Equal(0, options.ExitCode);
        Assert.True(drivingFrames > 60 * 30, "the truck drove for less than half a minute");
        // nothing is made anew every frame while driving: the smallest object made each frame would be 24 bytes a
        // frame; what is left is a label whose figure changed, a route planned again, a new contact
        Assert.True(perFrame < 16, $"{perFrame:0.0} managed bytes a driving frame: something is allocated every frame");
    }
}
