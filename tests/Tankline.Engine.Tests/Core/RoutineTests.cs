/*
 * Checks the exact frame or physics step on which a waiting routine resumes, and what ends it
 * early. The bodies are local iterators that write frame counts, step counts or flags into
 * captured variables, which the test compares after stepping the host. Frames last 1/60 s, so one
 * second of unscaled waiting is 60 frames, and the expected numbers rest on that. Most tests step
 * one frame before starting a routine by hand, so that the object has started and the frame count
 * is 1.
 */
using Tankline.Engine;
using Tankline.Engine.Platform;

namespace Tankline.Engine.Tests;

public class RoutineTests
{
    /// <summary>Starts a routine on a fresh object and steps the first frame so its Start has run.</summary>
    private static (GameHost Host, Probe Probe) Run(Func<Probe, IEnumerator<Wait>> body)
    {
        // The host is handed to the caller, who must dispose of it.
        var host = Kit.Host();
        var p = new SceneObject("o").Probe(null, "p");
        // Start reads this field during the frame below, so by the time the method returns the
        // body has run up to its first wait.
        p.RoutineBody = body;
        host.Frame(Kit.Dt);
        return (host, p);
    }

    /// <summary>
    /// The expected count is seconds times 60 with a minimum of one: 2.5 gives 150, while 0.01 is
    /// 0.6 of a frame and gives 1. The match is exact, so rounding errors in adding up frame times
    /// may not push 60 to 61.
    /// </summary>
    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(2.5, 150)]
    [InlineData(0.01, 1)]   // shorter than a frame: the next frame
    [InlineData(0.0, 1)]    // zero: the next frame, never the same one
    public void ASecondsWaitResumesOnTheExactFrameAtSixtyFramesASecond(double seconds, int frames)
    {
        // A body that never resumes leaves resumedFrame at 0 and the difference negative, so the
        // test fails instead of passing by chance.
        long startFrame = 0, resumedFrame = 0;
        var (host, _) = Run(p => Body(p.Host));
        using (host)
        {
            // The five spare frames let a late resume happen and show its wrong number.
            host.Frames(frames + 5);
            Assert.Equal(frames, resumedFrame - startFrame);
        }

        IEnumerator<Wait> Body(GameHost h)
        {
            startFrame = h.Time.FrameCount;
            yield return Wait.ForSeconds(seconds);
            resumedFrame = h.Time.FrameCount;
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideStartRoutineAndEachNextFrameWaitIsOneFrame()
    {
        using var host = Kit.Host();
        var p = new SceneObject("o").Probe(null, "p");
        var frames = new List<long>();
        host.Frame(Kit.Dt);

        p.StartRoutine(Body());
        Assert.Equal(new long[] { 1 }, frames); // before StartRoutine returned

        // More frames than the body needs: it adds three entries in frames 2 to 4, ends in frame
        // 5, and must add nothing after that.
        host.Frames(5);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames);

        IEnumerator<Wait> Body()
        {
            for (int i = 0; i < 4; i++)
            {
                frames.Add(host.Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void APhysicsStepWaitResumesAfterEachStepInsideThePhysicsPhase()
    {
        var seen = new List<(long Step, bool InPhysics)>();
        var (host, _) = Run(p => Body(p.Host));
        using (host)
        {
            host.Frames(6); // 1/100 s steps in 1/60 s frames: one or two steps a frame
            long first = seen[0].Step;
            // The first entry is skipped because it was written when the routine was started, not
            // when a wait resumed.
            Assert.All(seen.Skip(1), s => Assert.True(s.InPhysics));
            // The step numbers must be consecutive, so a frame that runs two physics steps has to
            // resume the routine twice.
            Assert.Equal(Enumerable.Range(0, seen.Count).Select(i => first + i), seen.Select(s => s.Step));
            Assert.Equal(host.Time.PhysicsStepCount, seen[^1].Step);
        }

        IEnumerator<Wait> Body(GameHost h)
        {
            while (true)
            {
                seen.Add((h.Time.PhysicsStepCount, h.Time.InPhysicsStep));
                yield return Wait.PhysicsStep;
            }
        }
    }

    [Fact]
    public void EachLineStartsAFreshRunForTheNextAndTheTimingsAddUp()
    {
        // A dialog player: wait the delay, show the line, keep it, hide it, then start a new run for the next line.
        (string Text, double Delay, double Clear)[] lines = [("one", 0.5, 1.0), ("two", 0, 0.5), ("three", 0.25, 0.25)];
        var events = new List<(long Frame, string What)>();
        using var host = Kit.Host();
        var player = new SceneObject("dialog").Probe(null, "d");
        host.Frame(Kit.Dt);
        long t0 = host.Time.FrameCount;
        player.StartRoutine(Line(0));
        // The three lines need 30 + 60, 1 + 30 and 15 + 15 frames, 151 in all, so 200 is enough to
        // see them through.
        host.Frames(200);

        var expected = new List<(long, string)>();
        // Each wait is counted from the frame in which the one before it ended. Starting at frame
        // 1, the shows fall on 31, 92 and 137 and the hides on 91, 122 and 152.
        long at = t0;
        foreach (var l in lines)
        {
            at += Frames(l.Delay);
            expected.Add((at, "show " + l.Text));
            at += Frames(l.Clear);
            expected.Add((at, "hide " + l.Text));
        }
        Assert.Equal(expected, events);

        // A wait takes at least one frame, so the zero delay of the second line counts as 1.
        static long Frames(double s) => Math.Max(1, (long)Math.Round(s * 60));

        IEnumerator<Wait> Line(int i)
        {
            yield return Wait.ForSeconds(lines[i].Delay);
            events.Add((host.Time.FrameCount, "show " + lines[i].Text));
            yield return Wait.ForSeconds(lines[i].Clear);
            events.Add((host.Time.FrameCount, "hide " + lines[i].Text));
            // The new routine runs to its first wait inside this call, so the next delay is
            // counted from the frame of this hide.
            if (i + 1 < lines.Length) player.StartRoutine(Line(i + 1));
        }
    }

    [Fact]
    public void AtTimeScaleZeroSecondsWaitsAndPhysicsStandStillWhileFrameWaitsGoOn()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var p = new SceneObject("o").Probe(null, "p");
        bool secondsDone = false;
        int frameTicks = 0;
        host.Frame(Kit.Dt);
        p.StartRoutine(Seconds());
        p.StartRoutine(EveryFrame());
        host.Frames(30); // half the wait

        // Taken just before the clock is stopped, so that the changes over the next 300 frames can
        // be measured.
        long steps = host.Time.PhysicsStepCount;
        double time = host.Time.Time, unscaled = host.Time.UnscaledTime;
        int ticks = frameTicks;
        // Attached only now, so the journal covers nothing but frames at time scale zero.
        p.Journal = j;
        host.Time.TimeScale = 0;
        host.Frames(300);

        Assert.False(secondsDone);
        Assert.Equal(ticks + 300, frameTicks);
        Assert.Equal(steps, host.Time.PhysicsStepCount);
        Assert.DoesNotContain("p.FixedUpdate", j);
        Assert.Contains("p.Update", j);
        Assert.Equal(time, host.Time.Time);
        // Unscaled time is a running sum of frame times, so it is compared to six decimals and not
        // exactly.
        Assert.Equal(unscaled + 300 * (double)Kit.Dt, host.Time.UnscaledTime, 6);

        host.Time.TimeScale = 1;
        // Together with the 30 frames before the stop this makes 59 of the 60 needed, so the wait
        // must still be open.
        host.Frames(29);
        Assert.False(secondsDone);
        host.Frame(Kit.Dt); // the other half of the wait has now passed in game time
        Assert.True(secondsDone);

        IEnumerator<Wait> Seconds()
        {
            yield return Wait.ForSeconds(1);
            secondsDone = true;
        }

        IEnumerator<Wait> EveryFrame()
        {
            while (true) { frameTicks++; yield return Wait.NextFrame; }
        }
    }

    /// <summary>
    /// A wait of one second is measured in scaled time: at 0.5 each frame counts for half, giving
    /// 120 frames, and at 2 for double, giving 30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void ScaledTimeStretchesSecondsWaits(float scale, int frames)
    {
        long start = 0, end = 0;
        using var host = Kit.Host();
        host.Time.TimeScale = scale;
        var p = new SceneObject("o").Probe(null, "p");
        host.Frame(Kit.Dt);
        p.StartRoutine(Body());
        host.Frames(frames + 5);
        Assert.Equal(frames, end - start);

        IEnumerator<Wait> Body()
        {
            start = host.Time.FrameCount;
            yield return Wait.ForSeconds(1);
            end = host.Time.FrameCount;
        }
    }

    [Fact]
    public void ARoutineThatDeactivatesItsOwnObjectEndsThere()
    {
        using var host = Kit.Host();
        var o = new SceneObject("o");
        var p = o.Probe(null, "p");
        bool after = false;
        host.Frame(Kit.Dt);
        var r = p.StartRoutine(Body());
        host.Frames(3);
        Assert.False(r.IsRunning);
        // Switching the object on again must not revive the routine, which would otherwise set the
        // flag within the next three frames.
        o.SetActive(true);
        host.Frames(3);
        Assert.False(after);

        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            // An iterator can't be cut off in the middle of a step, so this one still runs on to
            // the next yield. The host must then not resume it.
            o.SetActive(false);
            yield return Wait.NextFrame;
            after = true;
        }
    }

    [Fact]
    public void WithoutStrictErrorsAFailingRoutineIsLoggedAndOthersGoOn()
    {
        using var host = Kit.Host();
        // Kit.Host turns strict errors on, so this test has to turn them off.
        host.StrictErrors = false;
        var p = new SceneObject("o").Probe(null, "p");
        int ticks = 0;
        host.Frame(Kit.Dt);
        var bad = p.StartRoutine(Fails());
        p.StartRoutine(Ticks());
        host.Frames(3);

        Assert.False(bad.IsRunning);
        // One tick comes from StartRoutine and three from the frames. The failing routine was
        // started first, so its exception must not keep the host from the one after it.
        Assert.Equal(4, ticks);
        Assert.Equal(1, host.ErrorCount);
        Assert.Contains(((HeadlessPlatform)host.Platform).LogLines, l => l.Contains("tank ruptured"));

        IEnumerator<Wait> Fails()
        {
            // The wait puts the exception into a later frame, where the host resumes the routine,
            // and not into the StartRoutine call of the test.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("tank ruptured");
        }

        IEnumerator<Wait> Ticks()
        {
            while (true) { ticks++; yield return Wait.NextFrame; }
        }
    }
}
