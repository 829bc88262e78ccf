/*
 * Runs AIDriver on simulated cars and judges it by where they go and how fast. Every test builds
 * its own DrivingRig, adds a car, attaches a driver with a Path, steps simulated time and then
 * reads positions and speeds. Square and DistanceToLoop supply the closed road and the measure of
 * straying for the lap test. Limit stands in the world beside a trigger box to give the zone test
 * its speed limit.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

public class AIDriverTests
{
    private static List<Vector3> Square(float side) => new()
    {
        new(0, 0, side), new(side, 0, side), new(side, 0, 0), new(0, 0, 0),
    };

    /// <summary>
    /// Takes the nearest of all edges, the last one joining the final point back to the first. On a
    /// 60 m square, a car at (3, 0, 30) projects halfway along the edge x = 0 and so is 3 m off.
    /// Neighbouring points must differ, since the edge length is a divisor.
    /// </summary>
    private static float DistanceToLoop(List<Vector3> loop, Vector3 p)
    {
        // Height is dropped from the local copy only; the caller's position is unchanged.
        p.Y = 0;
        float best = float.MaxValue;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i]; var b = loop[(i + 1) % loop.Count];
            var ab = b - a;
            // The clamp keeps the nearest point on the edge itself, not on its endless extension
            // past a corner.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void A_driver_laps_a_square_loop_corner_by_corner_and_stays_on_the_road()
    {
        using var rig = new DrivingRig();
        var path = Square(60);
        var car = rig.AddCar(new Vector3(0, 0, 5));
        var driver = car.Object.AddComponent(new AIDriver { Path = path, Loop = true, CruiseKmh = 40 });

        var visits = new List<int>();
        float worst = 0;
        for (int f = 0; f < 60 * 60; f++)
        {
            rig.Host.Frame(1f / 60f);
            var p = car.Transform.Position;
            worst = MathF.Max(worst, DistanceToLoop(path, p));
            // A corner counts within 6 m and is noted once per pass, however many frames the car
            // spends there. Starting 5 m from corner 3, the list begins 3, 0, 1, 2.
            for (int i = 0; i < path.Count; i++)
                if (Vector3.Distance(new Vector3(p.X, 0, p.Z), path[i]) < 6f && (visits.Count == 0 || visits[^1] != i)) visits.Add(i);
        }

        Assert.True(visits.Count >= 8, $"corners visited: {string.Join(",", visits)}");
        for (int i = 1; i < visits.Count; i++) Assert.Equal((visits[i - 1] + 1) % path.Count, visits[i]);
        Assert.True(worst < 3.5f, $"strayed {worst} m from the road");
        Assert.InRange(driver.Vehicle.SpeedKmh, 5f, 45f);
    }

    [Fact]
    public void A_driver_brakes_to_a_stop_behind_a_stopped_car_and_moves_on_when_it_leaves()
    {
        using var rig = new DrivingRig();
        var path = new List<Vector3> { new(0, 0, 0), new(0, 0, 400) };
        var parked = rig.AddCar(new Vector3(0, 0, 80));
        parked.SetAutopilotInput(0, 0, 1);
        var car = rig.AddCar(new Vector3(0, 0, 0));
        var driver = car.Object.AddComponent(new AIDriver { Path = path, Loop = false, CruiseKmh = 50, FollowDistance = 12 });

        rig.Run(25);
        // Free space between the parked car's rear and the follower's front, so both half lengths
        // come off the distance between centres.
        float gap = (parked.Transform.Position.Z - parked.HalfLength) - (car.Transform.Position.Z + car.HalfLength);
        Assert.True(car.SpeedKmh < 1f, $"still at {car.SpeedKmh} km/h");
        Assert.InRange(gap, 0.5f, driver.FollowDistance);

        parked.SetAutopilotInput(1, 0, 0);
        rig.Run(8);
        Assert.True(car.SpeedKmh > 10f, "follows once the road clears");
    }

    [Fact]
    public void A_driver_keeps_to_the_limit_of_a_speed_zone_it_is_in()
    {
        using var rig = new DrivingRig();
        var path = new List<Vector3> { new(0, 0, 0), new(0, 0, 800) };
        var zone = new SceneObject(rig.Host, "SlowZone");
        zone.Transform.Position = new Vector3(0, 1, 400);
        // Centred on z 400 and 300 m long, the zone covers z 250 to 550: the check at 200 is
        // before it, the one at 330 is 80 m inside.
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 300) });
        zone.AddComponent(new Limit { SpeedLimitKmh = 15 });
        var car = rig.AddCar(Vector3.Zero);
        car.Object.AddComponent(new AIDriver { Path = path, Loop = false, CruiseKmh = 50 });

        rig.RunUntil(() => car.Transform.Position.Z > 200, 60);
        Assert.True(car.SpeedKmh > 35f, $"cruises outside at {car.SpeedKmh}");
        rig.RunUntil(() => car.Transform.Position.Z > 330, 60);
        Assert.InRange(car.SpeedKmh, 8f, 18f);
    }

    private sealed class Limit : Component, ISpeedLimitZone
    {
        public float SpeedLimitKmh { get; set; }
    }

    [Fact]
    public void On_an_open_route_the_driver_stops_at_the_end_and_reports_it_once_and_a_new_route_drives_it_on()
    {
        using var rig = new DrivingRig();
        var car = rig.AddCar(Vector3.Zero);
        var driver = car.Object.AddComponent(new AIDriver { Path = new List<Vector3> { new(0, 0, 30), new(0, 0, 60) }, Loop = false, CruiseKmh = 40 });
        int reached = 0;
        driver.ReachedEnd = () => reached++;

        rig.Run(2);
        Assert.InRange(driver.DistanceToEnd, 30f, 60f);
        // Runs on long after arrival, so an end reported on every frame would push the count past
        // one.
        rig.Run(20);

        Assert.True(driver.Arrived);
        Assert.Equal(1, reached);
        Assert.True(car.SpeedKmh < 1f);
        Assert.InRange(car.Transform.Position.Z, 54f, 64f);

        // The same driver gets the new route while standing near z 60; passing 70 proves it set
        // off again.
        driver.Path = new List<Vector3> { new(0, 0, 100), new(0, 0, 140) };
        rig.Run(8);
        Assert.False(driver.Arrived);
        Assert.True(car.Transform.Position.Z > 70f);
    }
}
