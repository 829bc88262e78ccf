/*
 * Times single frames of a crowded driving scene and prints the figures to the test output; it
 * asserts nothing. Houses, trigger zones and sixty cruising cars are set on one ground and run for
 * 200 frames, then 1000 frames are timed one by one. PhysicsWorld.Prof is static and is cleared
 * between the two runs, so that the warm-up is left out of its totals.
 */
using System.Diagnostics;
using System.Numerics;
using Tankline.Engine;
using Xunit.Abstractions;
using static Tankline.Engine.Tests.Physics.PhysicsKit;
namespace Tankline.Engine.Tests.Physics;
public class ScratchDebug(ITestOutputHelper o)
{
    [Fact]
    public void Cost()
    {
        using var host = Host();
        Ground(400);
        int colliders = 1, bodies = 0;
        var rnd = new Random(1);
        for (int i = 0; i < 40; i++) { Object("house" + i, new Vector3(rnd.Next(-150, 150), 2, rnd.Next(-150, 150))).Box(new Vector3(6, 4, 6)); colliders++; }
        for (int i = 0; i < 30; i++) { Object("zone" + i, new Vector3(rnd.Next(-150, 150), 1, rnd.Next(-150, 150))).Box(new Vector3(8, 4, 8), trigger: true); colliders++; }
        for (int i = 0; i < 60; i++)
        {
            // A grid of ten columns 24 apart and six rows 35 apart.
            var car = Object("car" + i, new Vector3(-120 + (i % 10) * 24, 1.2f, -100 + (i / 10) * 35));
            car.Box(new Vector3(2.2f, 1.2f, 4.5f)); colliders++;
            // Even cars carry two more solid boxes, odd ones a trigger ahead of them.
            if (i % 2 == 0)
            {
                Object("cab", new Vector3(0, 1.2f, 1.2f), car.Transform).Box(new Vector3(2, 1.2f, 1.5f)); colliders++;
                Object("bumper", new Vector3(0, -0.2f, 2.4f), car.Transform).Box(new Vector3(2.2f, 0.4f, 0.3f)); colliders++;
            }
            else { Object("sensor", new Vector3(0, 0, 4), car.Transform).Box(new Vector3(2, 1, 4), trigger: true); colliders++; }
            var b = car.Body(mass: 1500); b.FreezeTilt = true; bodies++;
            // Speeds run from 8 to 12, and turn rates are -0.2, 0 or 0.2.
            car.AddComponent(new Cruise { Body = b, Speed = 8 + i % 5, TurnRate = (i % 3 - 1) * 0.2f });
        }
        o.WriteLine($"bodies {bodies} colliders {colliders}");
        host.Frames(200, 0.01f);
        Array.Clear(PhysicsWorld.Prof);
        var sw = new Stopwatch();
        var times = new List<double>();
        for (int i = 0; i < 1000; i++) { sw.Restart(); host.Frame(0.01f); times.Add(sw.Elapsed.TotalMilliseconds); }
        times.Sort();
        // Divides the totals by the 1000 timed frames, so this must change with the loop count.
        o.WriteLine(string.Join(" ", PhysicsWorld.Prof.Select(x => (x / 1000).ToString("F3"))));
        // The fixed indexes give the median and 95th percentile only because the 1000 times are
        // sorted in ascending order.
        o.WriteLine($"frame(1 step) mean {times.Average():F3} ms median {times[500]:F3} p95 {times[950]:F3} max {times[^1]:F3}");
    }
}
