/*
 * Checks that a host's timings charge time to the right phase and component type, and that
 * measuring leaves the simulation unchanged. Scene sets a crate above a ground box, gives it a
 * Busy component that burns a chosen number of milliseconds per callback, and adds an Idle one for
 * comparison. One test compares the recorded figures with the time known to have been spent; the
 * other steps a timed and an untimed copy of the scene side by side and expects identical results.
 */
using System.Diagnostics;
using System.Numerics;
using Tankline.Engine.Physics;

namespace Tankline.Engine.Tests;

public class FrameTimingsTests
{
    /// <summary>Holds the thread for a set time in one of its calls, and nudges its body so the physics has work.</summary>
    private sealed class Busy : Component
    {
        public double FixedMs, UpdateMs, LateMs;
        public override void FixedUpdate() { Spin(FixedMs); GetComponent<RigidBody>()?.AddForce(new Vector3(30, 0, 5)); }
        public override void Update() => Spin(UpdateMs);
        public override void LateUpdate() => Spin(LateMs);

        private static void Spin(double ms)
        {
            if (ms <= 0) return;
            var w = Stopwatch.StartNew();
            // Busy-waits until the stopwatch reaches the target, so a call takes at least ms and
            // the tests can treat the sum as a lower bound.
            while (w.Elapsed.TotalMilliseconds < ms) { }
        }
    }

    private sealed class Idle : Component { public override void Update() { } }

    private static (Busy Busy, RigidBody Body) Scene(GameHost host, double fixedMs, double updateMs, double lateMs)
    {
        var ground = new SceneObject(host, "ground");
        // A box 1 high centred at -0.5 has its top face at y = 0.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(50, 1, 50) });
        var crate = new SceneObject(host, "crate");
        crate.Transform.LocalPosition = new Vector3(0, 2, 0);
        var body = crate.AddComponent(new RigidBody { Mass = 20 });
        crate.AddComponent(new BoxCollider());
        var busy = crate.AddComponent(new Busy { FixedMs = fixedMs, UpdateMs = updateMs, LateMs = lateMs });
        new SceneObject(host, "idle").AddComponent(new Idle());
        return (busy, body);
    }

    [Theory]
    [InlineData(4.0, 0, 0)]
    [InlineData(0, 4.0, 0)]
    [InlineData(0, 0, 4.0)]
    public void The_time_a_component_takes_lands_in_its_phase_and_under_its_kind(double fixedMs, double updateMs, double lateMs)
    {
        using var host = Kit.Host();
        Scene(host, fixedMs, updateMs, lateMs);
        host.Timings.Enabled = true;
        host.Frames(2); // the timed path's first calls
        // Drops the warm-up frames. The step count is read right after, so both figures cover the
        // same ten frames.
        host.Timings.Reset();
        long steps0 = host.Physics.StepCount;
        const int Frames = 10;
        host.Frames(Frames);
        var t = host.Timings;

        Assert.Equal(Frames, t.Frames);
        long steps = host.Physics.StepCount - steps0;
        // FixedUpdate follows physics steps, not frames, so its share is scaled by the steps
        // counted. With updateMs = 4 the sum is 10 * 4 = 40 ms.
        double spent = Frames * (updateMs + lateMs) + steps * fixedMs;
        Assert.True(t.ByType[typeof(Busy)] >= spent * 0.99, $"{t.ByType[typeof(Busy)]} ms for Busy, spent at least {spent}");
        // the rest is a few microseconds a frame; a busy machine may stall the thread anywhere, so only a share is asked
        Assert.True(t.ByType.GetValueOrDefault(typeof(Idle)) < t.ByType[typeof(Busy)] * 0.5, "the idle component took the busy one's time");
        // Each case has one non-zero argument; this picks the phase it belongs to and adds up the
        // other two.
        var (phase, others) = fixedMs > 0 ? (t.FixedUpdateMs, t.UpdateMs + t.LateUpdateMs)
            : updateMs > 0 ? (t.UpdateMs, t.FixedUpdateMs + t.LateUpdateMs) : (t.LateUpdateMs, t.FixedUpdateMs + t.UpdateMs);
        Assert.True(phase >= spent * 0.99, $"the phase shows {phase} ms of {spent}");
        Assert.True(others < phase * 0.5, $"the other phases show {others} ms");
        Assert.True(t.TotalMs >= phase);
    }

    [Fact]
    public void A_timed_run_plays_out_exactly_as_an_untimed_one()
    {
        using var plain = Kit.Host();
        var (_, a) = Scene(plain, 0, 0, 0);
        using var timed = Kit.Host();
        var (_, b) = Scene(timed, 0, 0, 0);
        timed.Timings.Enabled = true;
        timed.Physics.Timings.Enabled = true;
        timed.Physics.Timings.TimeRays = true;
        for (int i = 0; i < 90; i++)
        {
            // Both hosts share this thread, so each is made current before its frame; otherwise
            // code that looks up the current host could reach the wrong one.
            plain.MakeCurrent(); plain.Frame(Kit.Dt);
            timed.MakeCurrent(); timed.Frame(Kit.Dt);
            Assert.True(plain.Physics.Raycast(a.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, 10, out var ha, a) ==
                        timed.Physics.Raycast(b.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, 10, out var hb, b));
            // Compared without a tolerance, since the timed run must match to the last bit.
            Assert.Equal(ha.Distance, hb.Distance);
        }

        // Guards against an empty pass: two crates that had not moved would also be equal.
        Assert.NotEqual(new Vector3(0, 2, 0), a.Transform.Position);
        Assert.Equal(a.Transform.Position, b.Transform.Position);
        Assert.Equal(a.Transform.Rotation, b.Transform.Rotation);
        // The loop casts one ray per pass on the timed host, 90 in all.
        Assert.Equal(90, timed.Physics.Timings.Rays);
        Assert.True(timed.Timings.PhysicsMs > 0);
    }
}
