/*
 * Checks calls scheduled by method name with Invoke: when they run, and what becomes of them if
 * the object is inactive or destroyed or the game is paused. The tests schedule on a Probe,
 * advance the host by frames, and read the probe's LaterFrames or Journal.
 */
using Tankline.Engine;

namespace Tankline.Engine.Tests;

public class InvocationTests
{
    [Theory]
    [InlineData(1.0f, 60)]
    [InlineData(0.25f, 15)]
    [InlineData(0f, 1)] // no delay still waits for the next frame
    public void ADelayedCallRunsOnceAfterItsDelayInGameTime(float delay, int frames)
    {
        using var host = Kit.Host();
        var p = new SceneObject("o").Probe(null, "p");
        host.Frame(Kit.Dt);
        long start = host.Time.FrameCount;
        p.Invoke(nameof(Probe.Later), delay);

        // Ten spare frames would expose a second run. For a delay of 0.25 the one entry expected
        // is start + 15.
        host.Frames(frames + 10);

        Assert.Equal(new[] { start + frames }, p.LaterFrames);
    }

    [Fact]
    public void ADelayedCallRunsOnAnInactiveObjectAndFindsPrivateOperations()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var o = new SceneObject("o");
        var p = o.Probe(j, "p");
        o.SetActive(false);
        j.Clear();

        p.Invoke(nameof(Probe.Later), 0.5f);
        p.Invoke("Hidden", 0.5f);
        Assert.True(host.Invocations.IsPending(p, "Hidden"));
        host.Frames(31);

        // Both calls have the same delay, so they must run in the order they were scheduled.
        Assert.Equal(new[] { "p.Later", "p.Hidden" }, j);
        Assert.False(o.ActiveInHierarchy);
        Assert.False(host.Invocations.IsPending(p, "Hidden"));
    }

    [Fact]
    public void AnUnknownNameThrowsAtTheCallAndSchedulesNothing()
    {
        using var host = Kit.Host();
        var p = new SceneObject("o").Probe(null, "p");
        var e = Assert.Throws<ArgumentException>(() => p.Invoke("DelayonExitPlayer", 1));
        Assert.Contains("DelayonExitPlayer", e.Message);
        // The name is checked when Invoke is called, and the failed call must leave nothing
        // queued.
        Assert.Equal(0, host.Invocations.Count);
    }

    [Fact]
    public void ADelayedCallOnADestroyedObjectIsDropped()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var o = new SceneObject("o");
        var p = o.Probe(null, "p");
        p.Invoke(nameof(Probe.Later), 0.1f);
        o.Destroy();
        // Attached after Destroy, so the list holds just what happens from here on; the 20 frames
        // run well past the 0.1 s delay.
        p.Journal = j;
        host.Frames(20);
        Assert.DoesNotContain("p.Later", j);
    }

    [Fact]
    public void DelayedCallsWaitWhileTheGameIsPaused()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var p = new SceneObject("o").Probe(null, "p");
        host.Frame(Kit.Dt);
        p.Journal = j;
        p.Invoke(nameof(Probe.Later), 0.5f);
        host.Time.TimeScale = 0;
        // 120 frames would be two seconds at normal speed, four times the delay, yet no game time
        // passes at scale 0.
        host.Frames(120);
        Assert.DoesNotContain("p.Later", j);
        host.Time.TimeScale = 1;
        host.Frames(30);
        Assert.Contains("p.Later", j);
    }
}
