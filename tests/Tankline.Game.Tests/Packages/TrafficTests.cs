/*
 * Drives traffic cars round a closed loop of road and checks how they treat each other, a parked
 * truck and the memory budget. Traffic attaches a TrafficSystem to the host of a DrivingRig, and
 * each test then advances that host at 60 Hz and reads the outcome from the system's drivers. A
 * rig belongs to a single test, so no simulation state carries over.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

public class TrafficTests
{
    private static TrafficSystem Traffic(DrivingRig rig, Transform player, int cars)
    {
        var o = new SceneObject(rig.Host, "Traffic");
        // A square with 120 m sides, 480 m round, so six cars have 80 m of road each on average.
        var loop = new List<Vector3> { new(-60, 0, 200), new(60, 0, 200), new(60, 0, 320), new(-60, 0, 320) };
        return o.AddComponent(new TrafficSystem { Player = player, Routes = { new TrafficRoute { Points = loop, Loop = true, Cars = cars } } });
    }

    [Fact]
    public void Traffic_cars_are_spread_along_their_loop_on_the_traffic_layer_and_never_run_into_each_other()
    {
        using var rig = new DrivingRig();
        var traffic = Traffic(rig, null, 6);
        var crashes = 0;
        // This frame comes before the drivers are read, and the handlers go on before the 40 s
        // drive whose crashes they count.
        rig.Host.Frames(1);
        foreach (var d in traffic.Drivers)
        {
            Assert.Equal(Layers.Traffic, d.Object.Layer);
            Assert.NotNull(d.Object.GetComponent<RigidBody>());
            Assert.NotNull(d.Object.GetComponent<BoxCollider>());
            d.Vehicle.Crashed += _ => crashes++;
        }
        rig.Run(40);

        Assert.Equal(0, crashes);
        var drivers = traffic.Drivers;
        for (int i = 0; i < drivers.Count; i++)
            for (int j = i + 1; j < drivers.Count; j++)
                Assert.True(Vector3.Distance(drivers[i].Transform.Position, drivers[j].Transform.Position) > 4.5f);
        Assert.True(drivers.Average(d => d.Vehicle.SpeedKmh) > 10f, "the traffic flows");
    }

    [Fact]
    public void Traffic_stops_short_of_the_player_standing_on_its_road()
    {
        using var rig = new DrivingRig();
        // The middle of the loop's first side, which runs from x = -60 to 60 at z = 200, so the
        // truck blocks the lane.
        var truck = rig.AddTruck(new Vector3(0, 0, 200), yawDegrees: 90);
        var traffic = Traffic(rig, truck.Root.Transform, 3);
        rig.Run(40);

        foreach (var d in traffic.Drivers)
        {
            float gap = Vector3.Distance(d.Transform.Position, truck.Root.Transform.Position);
            Assert.True(gap > truck.Vehicle.HalfLength, $"a car came within {gap} m of the truck");
        }
        // Without this, cars that never reached the truck would pass too: one must be standing
        // because its gap is short.
        Assert.Contains(traffic.Drivers, d => d.Vehicle.SpeedKmh < 1f && d.GapAhead < d.FollowDistance);
    }

    [Fact]
    public void A_driving_truck_and_six_traffic_cars_allocate_under_a_kilobyte_a_frame()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        Traffic(rig, truck.Root.Transform, 6);
        truck.Controls.Accelerate.IsHeld = true;
        rig.Host.Input.Set(GameAction.SteerLeft, true);
        // Five seconds of warm-up keep start-up allocations out of the measured frames.
        rig.Run(5);

        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Frames(frames);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Console.WriteLine($"steady-state allocation: {perFrame} bytes per frame");
        Assert.True(perFrame < 1024, $"{perFrame} bytes per frame");
    }
}
