/*
 * Runs rigid bodies in a fresh physics host per test and checks where they end up: resting,
 * frozen, pushed, teleported, stopped by a wall or drawn between steps. The scene helpers and the
 * frame length Dt come from PhysicsKit. A frame lasts 1/60 s while the simulation advances in
 * steps of 1/100 s, so an ordinary frame runs one or two steps. Many of the tolerances below allow
 * for that mismatch.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the body on the root, its only collider on a child: one compound body
    public void ANineTonneTruckRestsOnTheGroundWithoutJitter(bool colliderOnChild)
    {
        using var host = Host();
        Ground();
        var truck = Object("truck", new Vector3(0, 1.7f, 0));
        if (colliderOnChild) Object("chassis", new Vector3(0, 0.5f, 0), truck.Transform).Box(new Vector3(2.5f, 3, 8));
        else truck.Box(new Vector3(2.5f, 3, 8));
        truck.Body(mass: 9000);
        // The box is 3 m high, so its centre rests 1.5 m above the ground. With the collider on a
        // child 0.5 m above the root, the root itself comes to rest at 1.5 - 0.5 = 1.0.
        float restY = colliderOnChild ? 1.0f : 1.5f;

        // The truck starts above its resting height, so it gets two seconds to fall and settle
        // before heights are sampled.
        host.RunFor(2.0);
        var heights = new List<float>();
        var tilts = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            host.Frame(Dt);
            heights.Add(truck.Transform.Position.Y);
            tilts.Add(TiltDegrees(truck.Transform.Rotation));
        }

        Assert.InRange(heights.Average(), restY - 0.015f, restY + 0.002f);   // the solver lets contacts sink up to a centimetre
        // The average would hide a fast jitter, so the spread between the highest and lowest frame
        // is checked as well.
        Assert.True(heights.Max() - heights.Min() < 0.001f, $"bounced by {heights.Max() - heights.Min()} m");
        Assert.True(tilts.Max() < 0.05f, $"tilted by {tilts.Max()}°");
        Assert.True(MathF.Abs(truck.Transform.Position.X) < 0.001f && MathF.Abs(truck.Transform.Position.Z) < 0.001f);
    }

    [Fact]
    public void MakingAMovingBodyKinematicFreezesItAndDynamicAgainLeavesItAtRest()
    {
        using var host = Host();
        var crate = Object("crate", Vector3.Zero);
        crate.Box(Vector3.One);
        var body = crate.Body(gravity: false);
        body.Velocity = new Vector3(10, 0, 0);
        host.Frames(10);
        var frozenAt = crate.Transform.Position;
        // Ten frames at 10 m/s cover about 1.67 m, which proves the crate was really moving before
        // it is frozen.
        Assert.True(frozenAt.X > 1f);

        body.IsKinematic = true;
        host.Frames(30);
        Assert.Equal(frozenAt, crate.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.Velocity = new Vector3(5, 0, 0);            // a kinematic body moves only by its transform
        host.Frames(10);
        Assert.Equal(frozenAt, crate.Transform.Position);

        // The velocity of 5 m/s set while the body was kinematic must not come back to life here:
        // the position has to stay exactly equal for 30 more frames.
        body.IsKinematic = false;
        host.Frames(30);
        Assert.Equal(frozenAt, crate.Transform.Position);
        body.AddImpulse(new Vector3(2, 0, 0));          // 1 kg: 2 m/s
        host.Frames(30);
        // 30 frames are 0.5 s, which at 2 m/s gives 1 m. Gravity is off, so nothing else moves the
        // crate.
        Assert.InRange(crate.Transform.Position.X - frozenAt.X, 0.9f, 1.1f);
    }

    [Fact]
    public void AKinematicBodyMovedByItsTransformPushesADynamicOne()
    {
        using var host = Host();
        Ground();
        var crate = Object("crate", new Vector3(2, 0.5f, 0));
        crate.Box(Vector3.One);
        crate.Body(mass: 50);
        var plough = Object("plough", new Vector3(0, 0.5f, 0));
        plough.Box(new Vector3(1, 1, 3));
        plough.Body(kinematic: true);

        for (int i = 0; i < 120; i++)
        {
            // 120 frames of 3 m/s times 1/60 s add up to 6 m. The plough has no velocity set; the
            // crate must be pushed by the change of transform alone.
            plough.Transform.Position += new Vector3(3f * Dt, 0, 0);
            host.Frame(Dt);
        }

        Assert.InRange(plough.Transform.Position.X, 5.99f, 6.01f);   // it goes exactly where it is put
        Assert.True(crate.Transform.Position.X > 6.4f, $"crate at {crate.Transform.Position.X}");
        // Both boxes reach 0.5 m from their centres along x, so touching means 1 m between
        // centres; 0.95 leaves 5 cm for overlap in the contact.
        Assert.True(crate.Transform.Position.X - plough.Transform.Position.X >= 0.95f); // pushed ahead, not passed through
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsItAndKeepsItsMotion()
    {
        using var host = Host();
        var crate = Object("crate", Vector3.Zero);
        crate.Box(Vector3.One);
        var body = crate.Body(gravity: false);
        body.Velocity = new Vector3(0, 0, 2);
        host.Frames(6);

        crate.Transform.Position = new Vector3(50, 3, 0);
        host.Frames(6);                                   // 0.1 s at 2 m/s

        // The margin of 0.03 m covers one physics step more or less, which is 0.02 m at this
        // speed.
        Assert.True(Vector3.Distance(new Vector3(50, 3, 0.2f), crate.Transform.Position) < 0.03f, $"at {crate.Transform.Position}");
        // The ray asks the physics world and not the transform, so it shows that the collider was
        // teleported too.
        Assert.True(host.Physics.Raycast(new Vector3(50, 3, -5), Vector3.UnitZ, 10, out var hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreezeTiltLetsABodyTurnOnlyAboutTheVertical(bool freeze)
    {
        using var host = Host();
        var truck = Object("truck", Vector3.Zero);
        truck.Box(new Vector3(2.5f, 3, 8));
        var body = truck.Body(mass: 9000, gravity: false);
        body.FreezeTilt = freeze;

        // The impulse has a part about all three axes, so the free truck must tilt, while the
        // frozen one may keep only its turn about the vertical.
        body.AddTorqueImpulse(new Vector3(20000, 30000, 20000));
        host.Frames(30);

        float tilt = TiltDegrees(truck.Transform.Rotation);
        float yaw = MathF.Abs(MathUtil.YawDegrees(truck.Transform.Rotation));
        if (freeze)
        {
            Assert.True(yaw > 1f, $"yaw {yaw}°");
            Assert.True(tilt < 0.01f, $"tilt {tilt}°");
        }
        else Assert.True(tilt > 1f, $"tilt {tilt}°");
    }

    [Theory]
    [InlineData(20f, 0.2f, 0.3f)]
    [InlineData(30f, 0.05f, 0.1f)]   // covers more than its own size and the wall's each step
    public void AFastBodyDoesNotPassThroughAThinWall(float speed, float wallThickness, float radius)
    {
        using var host = Host();
        var wall = Object("wall", new Vector3(5, 0, 0));
        wall.Box(new Vector3(wallThickness, 6, 6));
        var ball = Object("ball", Vector3.Zero);
        ball.AddComponent(new SphereCollider { Radius = radius });
        var body = ball.Body(mass: 80, gravity: false);
        body.Velocity = new Vector3(speed, 0, 0);

        host.RunFor(1.0);

        // The ball's centre must stay short of the wall's near face, for example 5 - 0.1 = 4.9.
        // Unhindered, the ball would be at x = 20 or 30 after this second.
        Assert.True(ball.Transform.Position.X < 5 - wallThickness / 2, $"ball at {ball.Transform.Position.X}");
    }

    [Fact]
    public void InterpolatedBodiesAreDrawnBetweenTheirLastTwoSteps()
    {
        using var host = Host();
        var smooth = Object("smooth", Vector3.Zero);
        smooth.Box(Vector3.One);
        var a = smooth.Body(gravity: false);
        a.Interpolation = Interpolation.Interpolate;
        a.Velocity = new Vector3(6, 0, 0);
        var plain = Object("plain", new Vector3(0, 0, 5));
        plain.Box(Vector3.One);
        var b = plain.Body(gravity: false);
        b.Velocity = new Vector3(6, 0, 0);

        for (int frame = 1; frame <= 20; frame++)
        {
            host.Frame(Dt);
            long steps = host.Time.PhysicsStepCount;
            // After frame 1 the clock stands at 1.667 steps: one step is done and alpha is 0.667,
            // so the body is drawn at 0.04 m while it is simulated at 0.06 m. Drawing lags one
            // step behind. On a step boundary, as in frame 3, four steps with alpha 1 and five
            // with alpha 0 give the same position, so rounding does no harm.
            double alpha = frame * Dt / 0.01 - steps;      // share of a step since the last one
            float expected = (float)(6 * 0.01 * (steps - 1 + alpha));
            Assert.Equal(expected, host.Physics.RenderPose(a).Position.X, 3);
            Assert.Equal(6 * 0.01f * steps, smooth.Transform.Position.X, 3); // the simulation itself stays exact
            Assert.Equal(plain.Transform.Position, host.Physics.RenderPose(b).Position);
        }
    }

    [Theory]
    [InlineData(0, 10)]    // the default: a hitch costs the world at most ten steps of 1/100 s
    [InlineData(3, 3)]
    public void AfterALongFrameTheWorldRunsAtMostTheCapThenGoesOnAtItsOwnPace(int cap, int steps)
    {
        using var host = Host();
        // A cap of 0 in the test data means that the host's own default is left in place.
        if (cap > 0) host.Time.MaxPhysicsStepsPerFrame = cap;
        var crate = Object("crate", Vector3.Zero);
        crate.Box(Vector3.One);
        crate.Body(gravity: false).Velocity = new Vector3(2, 0, 0);
        host.Frame(Dt);
        float before = crate.Transform.Position.X;
        double clock = host.Time.Time;

        host.Frame(1f);   // a one-second stall

        // Each step moves the crate 0.02 m, so the stall is worth 0.2 m with ten steps and 0.06 m
        // with three.
        Assert.Equal(2 * 0.01f * steps, crate.Transform.Position.X - before, 4);
        Assert.Equal(clock + 1, host.Time.Time, 6);    // the game clock itself loses nothing
        // the rest of the stall is dropped, not run off over the next frames
        float after = crate.Transform.Position.X;
        host.Frame(Dt);
        // A normal frame again runs one or two steps, so the crate moves 0.02 to 0.04 m. Steps
        // carried over from the stall would show up here as a larger move.
        Assert.InRange(crate.Transform.Position.X - after, 2 * 0.01f - 1e-4f, 2 * 0.02f + 1e-4f);
    }
}
