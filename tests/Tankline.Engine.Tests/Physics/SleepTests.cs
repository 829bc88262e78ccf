/*
 * Checks when bodies fall asleep, that sleep leaves their transforms alone, and that whatever
 * should move them wakes them. Most tests let a scene rest for three seconds and assert IsAsleep
 * before they disturb it, so a body that never slept cannot make them pass. They then step the
 * host frame by frame and judge by how far things moved. Sleeping supplies the resting crate for
 * the first two tests, while the later ones build scenes of their own.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class SleepTests
{
    /// <summary>A 1 m crate resting on the ground until it sleeps, with nothing else awake in the world.</summary>
    private static (SceneObject Ground, SceneObject Crate, RigidBody Body) Sleeping(GameHost host)
    {
        var ground = Ground(40);
        var crate = Object("crate", new Vector3(0, 0.5f, 0));
        crate.Box(Vector3.One);
        var body = crate.Body(mass: 50);
        host.RunFor(3.0);
        Assert.True(host.Physics.IsAsleep(body), "the crate should have gone to sleep");
        return (ground, crate, body);
    }

    [Fact]
    public void ARestingBodySleepsWithoutTouchingItsTransform()
    {
        using var host = Host();
        var (_, crate, _) = Sleeping(host);
        var child = Object("lamp", new Vector3(0, 1, 0), crate.Transform);
        // Read after the lamp is attached, so that only changes during the next two seconds can
        // show.
        int version = crate.Transform.Version, childVersion = child.Transform.Version;
        var at = crate.Transform.Position;

        host.RunFor(2.0);

        Assert.Equal(at, crate.Transform.Position);
        Assert.Equal(version, crate.Transform.Version);        // nothing downstream sees it stir
        Assert.Equal(childVersion, child.Transform.Version);
    }

    /// <summary>
    /// Each name picks a case in the test's switch. A name without a case would leave the crate
    /// asleep and fail the distance check.
    /// </summary>
    public static TheoryData<string> Wakers => new()
    {
        "impulse", "velocity", "teleport into the air", "kinematic and back in the air", "gravity sideways",
        "grow its collider", "ground disabled", "ground lowered", "plough pushes it", "ball hits it", "hung on a falling body",
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void ASleepingBodyWakesForWhateverShouldMoveIt(string what)
    {
        using var host = Host();
        var (ground, crate, body) = Sleeping(host);
        // The point that movement is measured from. Cases that lift the crate themselves set it
        // again, so that only the fall afterwards counts.
        var rest = crate.Transform.Position;
        SceneObject plough = null;
        switch (what)
        {
            case "impulse": body.AddImpulse(new Vector3(100, 0, 0)); break;
            case "velocity": body.Velocity = new Vector3(2, 0, 0); break;
            case "teleport into the air": crate.Transform.Position = rest + new Vector3(0, 3, 0); rest = crate.Transform.Position; break;
            case "kinematic and back in the air":
                body.IsKinematic = true;
                crate.Transform.Position = rest + new Vector3(0, 3, 0);
                host.RunFor(2.0);                              // long enough for a kinematic body to sleep too
                rest = crate.Transform.Position;
                // Dynamic again 3 m up, the body has to fall even though it may have gone to sleep
                // while kinematic.
                body.IsKinematic = false;
                break;
            case "gravity sideways": host.Physics.Gravity = new Vector3(-9.81f, -9.81f, 0); break;
            // The box now reaches from y = -0.5 to 1.5, so it must be pushed up by about half a
            // metre.
            case "grow its collider": crate.GetComponent<BoxCollider>().Size = new Vector3(1, 2, 1); break;  // now half in the ground
            case "ground disabled": ground.GetComponent<BoxCollider>().Enabled = false; break;
            case "ground lowered": ground.Transform.Position += new Vector3(0, -2, 0); break;
            case "plough pushes it":
                // Its front face starts 2 m from the crate. At the 4 m/s given below it covers 4 m
                // in the second that follows, enough to arrive and push.
                plough = Object("plough", new Vector3(-3, 0.5f, 0));
                plough.Box(new Vector3(1, 1, 3));
                plough.Body(kinematic: true);
                break;
            case "ball hits it":
                var ball = Object("ball", new Vector3(-4, 0.5f, 0));
                ball.AddComponent(new SphereCollider { Radius = 0.3f });
                // Without gravity the ball stays level with the crate's centre. It has a gap of
                // 3.2 m to cross, which takes 0.4 s at 8 m/s.
                ball.Body(mass: 50, gravity: false).Velocity = new Vector3(8, 0, 0);
                break;
            case "hung on a falling body":
                var weight = Object("weight", rest + new Vector3(0, 0, 3));
                weight.Box(Vector3.One);
                var weightBody = weight.Body(mass: 50);
                // Raised 4 m so that it has room to fall and can pull on the crate once they are
                // joined.
                weight.Transform.Position += new Vector3(0, 4, 0);
                host.Frame(Dt);                                 // the weight is falling before the crate is hung on it
                crate.AddComponent(new ConfigurableJoint { Anchor = new Vector3(0, 0, 1.5f), SwingLimitDegrees = 90, TiltLimitDegrees = 90 }).ConnectedBody = weightBody;
                break;
        }

        // Sixty frames of 1/60 s make one second. The plough is moved before each frame, so the
        // step sees its new place.
        for (int i = 0; i < 60; i++)
        {
            if (plough != null) plough.Transform.Position += new Vector3(4f * Dt, 0, 0);
            host.Frame(Dt);
        }

        float moved = Vector3.Distance(rest, crate.Transform.Position);
        Assert.True(moved > 0.2f, $"{what}: moved only {moved} m");
        // In the two excepted cases the crate is meant to drop. In the others its centre may end
        // no lower than 0.1 under its resting height of 0.5.
        if (what is not ("ground disabled" or "ground lowered"))
            Assert.True(crate.Transform.Position.Y > 0.4f, $"{what}: through the ground, at {crate.Transform.Position}");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.2f)]
    public void AFloatingBodySetDriftingSlowlyDriftsEvenFromSleep(float speed)
    {
        using var host = Host();
        // With no gravity and no ground, nothing but the velocity set below can move or stop the
        // buoy.
        var buoy = Object("buoy", Vector3.Zero);
        buoy.Box(Vector3.One);
        var body = buoy.Body(gravity: false);
        host.RunFor(3.0);
        Assert.True(host.Physics.IsAsleep(body));

        body.Velocity = new Vector3(speed, 0, 0);
        host.RunFor(1.0);

        // One second at the set speed, give or take 5 percent: for 0.02 that means between 0.019
        // and 0.021.
        Assert.InRange(buoy.Transform.Position.X, speed * 0.95f, speed * 1.05f);
    }

    [Fact]
    public void ABodySleepingOnAStillPlatformRisesWithItWhenItMoves()
    {
        using var host = Host();
        var platform = Object("lift", new Vector3(0, -0.5f, 0));
        platform.Box(new Vector3(6, 1, 6));
        var platformBody = platform.Body(kinematic: true);
        var crate = Object("crate", new Vector3(0, 0.5f, 0));
        crate.Box(Vector3.One);
        var body = crate.Body(mass: 50);
        host.RunFor(3.0);
        // Both have to be asleep, or the test would not show that moving the platform wakes what
        // rests on it.
        Assert.True(host.Physics.IsAsleep(body) && host.Physics.IsAsleep(platformBody));

        for (int i = 0; i < 60; i++)
        {
            platform.Transform.Position += new Vector3(0, 1f * Dt, 0);
            host.Frame(Dt);
        }

        // Half the platform's height plus half the crate's puts the centres 1 m apart. The 3 cm
        // either way leaves room for contact softness but not for a crate left behind or thrown
        // up.
        Assert.InRange(crate.Transform.Position.Y - platform.Transform.Position.Y, 0.97f, 1.03f);
    }

    [Fact]
    public void AKinematicBodyLeftStillSleepsAndStillPushesOnceMovedAgain()
    {
        using var host = Host();
        Ground(40);
        var crate = Object("crate", new Vector3(2, 0.5f, 0));
        crate.Box(Vector3.One);
        crate.Body(mass: 50);
        var plough = Object("plough", new Vector3(0, 0.5f, 0));
        plough.Box(new Vector3(1, 1, 3));
        var ploughBody = plough.Body(kinematic: true);
        host.RunFor(3.0);
        Assert.True(host.Physics.IsAsleep(ploughBody));

        for (int i = 0; i < 120; i++)
        {
            // 3 m/s for 120 frames is 6 m, and the crate stands in the way after the first metre.
            plough.Transform.Position += new Vector3(3f * Dt, 0, 0);
            host.Frame(Dt);
        }

        Assert.False(host.Physics.IsAsleep(ploughBody));
        // A kinematic body must end where it was put, not held back by the crate it pushes.
        Assert.InRange(plough.Transform.Position.X, 5.99f, 6.01f);
        // Touching faces put the centres 1 m apart, so this allows the two to overlap by 5 cm.
        Assert.True(crate.Transform.Position.X - plough.Transform.Position.X >= 0.95f, $"crate at {crate.Transform.Position.X}");
    }
}
