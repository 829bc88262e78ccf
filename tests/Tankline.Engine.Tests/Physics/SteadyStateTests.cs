/*
 * Proves that a running scene settles into allocating no managed memory. A truck cruises through a
 * row of trigger zones past walkers with swinging arms, first for two seconds to let collections
 * grow, then for five seconds with the thread's allocated bytes read before and after. Tally
 * counts the truck's trigger callbacks, which shows that zones were really crossed during the
 * measured stretch.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class SteadyStateTests
{
    /// <summary>Counts trigger callbacks without keeping them.</summary>
    private sealed class Tally : Component
    {
        /// <summary>
        /// Plain counters, because a list such as ContactLog keeps would allocate as it grew and
        /// spoil the measurement.
        /// </summary>
        public int Enters, Stays, Leaves;
        public override void OnTriggerEnter(Collider other) => Enters++;
        public override void OnTriggerStay(Collider other) => Stays++;
        public override void OnTriggerExit(Collider other) => Leaves++;
    }

    /// <summary>Swings an arm to and fro each frame, as a walk animation does.</summary>
    private sealed class Swing : Component
    {
        public Transform Arm;
        private float _t;
        public override void Update()
        {
            _t += Host.Time.DeltaTime;
            // Swings half a radian each way about once a second, so the arm colliders keep moving
            // during the measurement.
            Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(_t * 6) * 0.5f);
        }
    }

    [Fact]
    public void DrivingThroughZonesPastWalkersAllocatesNothing()
    {
        using var host = Host();
        Ground(400);
        var truck = Object("truck", new Vector3(0, 1.2f, -50));
        truck.Box(new Vector3(2.5f, 1, 8));
        Object("cab", new Vector3(0, 1.5f, 2.5f), truck.Transform).Box(new Vector3(2.5f, 2, 2.5f));
        Object("wheel", new Vector3(0, -0.6f, -2), truck.Transform).AddComponent(new SphereCollider { Radius = 0.5f });
        var body = truck.Body(mass: 9000, gravity: false);
        body.FreezeTilt = true;
        truck.AddComponent(new Cruise { Body = body, Speed = 10 });
        var tally = truck.AddComponent(new Tally());
        for (int i = 0; i < 12; i++)
        {
            // Zones stand 10 m apart from z = -40 to 70, so at 10 m/s the truck reaches a new one
            // each second and does not run out of them.
            var zone = Object("zone" + i, new Vector3(0, 1, -40 + i * 10));
            zone.Box(new Vector3(6, 4, 2), trigger: true);
            zone.AddComponent(new Tally());
        }
        for (int i = 0; i < 4; i++)
        {
            var walker = Object("walker" + i, new Vector3(8, 0, -30 + i * 15));
            walker.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0), IsTrigger = true });
            walker.Body(gravity: false, kinematic: true);
            var arm = Object("arm", new Vector3(0.3f, 1.4f, 0), walker.Transform);
            arm.AddComponent(new CapsuleCollider { Radius = 0.06f, Height = 0.6f, Center = new Vector3(0, -0.3f, 0) });
            // The arm has a kinematic body of its own although it hangs under the walker's.
            arm.Body(gravity: false, kinematic: true);
            walker.AddComponent(new Swing { Arm = arm.Transform });
            walker.AddComponent(new Tally());
        }
        var crate = Object("crate", new Vector3(-10, 0.5f, 0));
        crate.Box(Vector3.One);
        crate.Body(mass: 40);
        host.RunFor(2.0);                          // a first zone passed: lists and tables at their working size

        int enters = tally.Enters, leaves = tally.Leaves;
        // Counts only what the current thread allocates, and is read after the tallies, right
        // before the run.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFor(5.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Five seconds cover about five zones, so twelve enters rely on the truck's three
        // colliders being reported separately. Without this check, a truck that met nothing would
        // pass.
        Assert.True(tally.Enters - enters >= 12 && tally.Leaves - leaves >= 12, "the truck should have crossed zones meanwhile");
        Assert.Equal(0, allocated);
    }
}
