/*
 * Covers scene dressing around the truck: cut-scene wheels and vehicle copies, the chase camera
 * under bridges and in hood view, and a guide line between two points. Each test makes its own
 * WorldRig, adds the component under test to scene objects, then moves the rig's clock or bodies
 * and reads transforms, flags and camera values. Where activation is what starts a behaviour, the
 * object is built inactive and switched on once its fields are set, so the test controls the
 * moment it begins.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.World;

public class DressingTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The truck object is off while it is put together, so the start delay counts from the
    /// caller's SetActive(true). The two sides get opposite rates of 360 degrees a second, which is
    /// 6 degrees in one 1/60 s frame.
    /// </summary>
    private static (AllWheelRotation Spinner, Transform Right, Transform Left) Wheels(WorldRig rig, float delay, float spin)
    {
        var car = new SceneObject(rig.Host, "CutSceneTruck");
        car.SetActive(false);
        var right = new SceneObject(rig.Host, "RightWheel", car.Transform).Transform;
        var left = new SceneObject(rig.Host, "LeftWheel", car.Transform).Transform;
        var spinner = car.AddComponent(new AllWheelRotation
        {
            RightWheels = [right],
            LeftWheels = [left],
            RightWheelRotation = new Vector3(360, 0, 0),
            LeftWheelRotation = new Vector3(-360, 0, 0),
            StartDelayTime = delay,
            StopTimer = spin,
        });
        return (spinner, right, left);
    }

    /// <summary>
    /// W is the cosine of half the turn, so a 6 degree turn has W = cos 3°, about 0.9986. Abs
    /// treats q and -q as the same rotation, and Clamp keeps a W rounded just above 1 from turning
    /// Acos into NaN. The sign of the turn is lost here, so direction has to be checked separately.
    /// </summary>
    private static float Angle(Transform t) => 2 * MathF.Acos(Math.Clamp(MathF.Abs(t.LocalRotation.W), 0, 1)) * MathUtil.Rad2Deg;

    [Fact]
    public void Wheels_spun_for_less_than_a_frame_still_turn_once()
    {
        using var rig = new WorldRig();
        var (spinner, right, left) = Wheels(rig, delay: 0.01f, spin: 0.001f);

        spinner.Object.SetActive(true);
        rig.Host.RunFor(1);

        Assert.Equal(360 * Frame, Angle(right), 2);
        Assert.Equal(360 * Frame, Angle(left), 2);
        Assert.True(left.LocalRotation.X * right.LocalRotation.X < 0); // the two sides turn opposite ways
        Assert.False(spinner.Spinning);
    }

    /// <summary>
    /// The first activation sets a stop at t0 + 0.5 + 2 = t0 + 2.5, and switching the truck off
    /// does not cancel it. The second activation, at t0 + 1.5, waits until t0 + 2, so the wheels
    /// turn again only between t0 + 2 and t0 + 2.5.
    /// </summary>
    [Fact]
    public void Reactivated_wheels_start_over_but_the_earlier_stop_still_ends_the_spin()
    {
        using var rig = new WorldRig();
        var (spinner, right, _) = Wheels(rig, delay: 0.5f, spin: 2f);
        var car = spinner.Object;

        car.SetActive(true);
        double t0 = rig.Host.Time.Time;
        rig.RunUntil(t0 + 1);
        Assert.True(spinner.Spinning);
        car.SetActive(false);
        rig.RunUntil(t0 + 1.5);
        var stopped = right.LocalRotation;
        car.SetActive(true);            // its own stop would come at t0 + 4

        rig.RunUntil(t0 + 1.9);
        Assert.Equal(stopped, right.LocalRotation); // waiting out the delay again
        rig.RunUntil(t0 + 2.4);
        Assert.NotEqual(stopped, right.LocalRotation);
        rig.RunUntil(t0 + 2.5 + Frame / 2);
        var ended = right.LocalRotation;
        rig.RunUntil(t0 + 3.5);
        Assert.Equal(ended, right.LocalRotation);
        Assert.False(spinner.Spinning);
    }

    [Fact]
    public void Under_bridges_the_chase_view_drops_and_returns_at_the_first_exit()
    {
        using var rig = new WorldRig();
        var cam = new SceneObject(rig.Host, "ChaseCamera").AddComponent(new VehicleCamera());
        var config = rig.Truck.AddComponent(new CameraConfig { distance = 15, height = 5 });
        Assert.Same(cam, config.cam);
        Assert.Equal((15f, 5f), (cam.Distance, cam.Height));
        // Centred on x = 0 and x = 3 with a width of 4, the volumes span -2 to 2 and 1 to 5. They
        // overlap, so the truck can leave A without ever being clear of bridges.
        rig.Volume("BridgeA", new Vector3(0, 0, 40), new Vector3(4, 10, 4), Tags.Bridge);
        rig.Volume("BridgeB", new Vector3(3, 0, 40), new Vector3(4, 10, 4), Tags.Bridge);
        // Tolerance for the camera height: it may rest up to one such step below the underpass
        // height, or above 5 on its return.
        float step = 0.1f * rig.Host.Time.FixedDeltaTime;

        rig.TruckBody.MoveTo(new Vector3(-0.6f, 0, 40), Quaternion.Identity); // under A only
        rig.Host.Frames(2);
        Assert.True(config.UnderpassCrossing);
        Assert.InRange(cam.Height, CameraConfig.UnderpassHeight - step - 1e-4f, CameraConfig.UnderpassHeight);

        rig.TruckBody.MoveTo(new Vector3(2.2f, 0, 40), Quaternion.Identity); // under both
        rig.Host.Frames(2);
        float under = cam.Height;
        rig.TruckBody.MoveTo(new Vector3(4.2f, 0, 40), Quaternion.Identity); // out of A, still under B
        rig.Host.Frames(2);

        Assert.Equal(CameraConfig.UnderpassHeight, under, 2);
        Assert.False(config.UnderpassCrossing);
        Assert.InRange(cam.Height, 5f, 5f + step + 1e-4f);
        Assert.Equal(15f, cam.Distance);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(2f, true)]
    public void A_guide_line_is_drawn_until_its_ends_meet(float gap, bool stillShown)
    {
        using var rig = new WorldRig();
        var from = new SceneObject(rig.Host, "From").Transform;
        var to = new SceneObject(rig.Host, "To").Transform;
        from.Position = new Vector3(5, 1, 5);
        to.Position = from.Position + new Vector3(gap, 0, 0);
        var line = new SceneObject(rig.Host, "Line").AddComponent(new LineRenderer());
        var drawer = line.Object.AddComponent(new LineLenderDrawLine { _LineRender = line, StartPoint = from, EndPoint = to });

        rig.Host.Frames(2);

        // The end points are written even in the case where the line ends up switched off.
        Assert.Equal([from.Position, to.Position], line.Points);
        Assert.Equal(stillShown, line.Enabled);
        Assert.Equal(stillShown, drawer.Enabled);
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 3, false)]
    [InlineData(0, 0, false)]
    public void A_cut_scene_shows_its_copy_of_the_selected_vehicles(int copies, int selected, bool shown)
    {
        using var rig = new WorldRig();
        rig.Director.TruckIndex = selected;
        rig.Director.TankerIndex = selected;
        SceneObject[] Copies(string name) => Enumerable.Range(0, copies).Select(i =>
        {
            var o = new SceneObject(rig.Host, name + i);
            o.SetActive(false);
            return o;
        }).ToArray();
        var trucks = Copies("Truck");
        var trailers = Copies("Trailer");
        var scene = new SceneObject(rig.Host, "CutScene");
        scene.SetActive(false);
        scene.AddComponent(new SetVehicleInTimeLine { Trucks = trucks, Trailers = trailers });

        scene.SetActive(true);

        Assert.Equal(shown, trucks.Concat(trailers).Any(o => o.ActiveSelf));
        // The length test comes first so that an index past the end, such as 3 with one copy,
        // gives false instead of throwing. The line above then demands that no copy at all was
        // switched on.
        Assert.Equal(shown, trucks.Length > selected && trucks[selected].ActiveSelf && trailers[selected].ActiveSelf);
    }

    [Fact]
    public void The_hood_view_swaps_its_objects_and_the_rotation_control_and_settles_its_body()
    {
        using var rig = new WorldRig();
        var camObj = new SceneObject(rig.Host, "ChaseCamera");
        var cam = camObj.AddComponent(new VehicleCamera());
        var body = camObj.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Interpolation = Interpolation.Interpolate });
        var dash = new SceneObject(rig.Host, "Dashboard");
        dash.SetActive(false);
        var cab = new SceneObject(rig.Host, "CabShell");
        // The null entry must be skipped without stopping the swap, which happens inside the
        // HoodView setter: the checks below run before another frame.
        camObj.AddComponent(new HoodCamera { ObjectsOn = [dash, null], ObjectsOff = [cab] });
        rig.Host.Frames(1);

        cam.HoodView = true;
        Assert.True(dash.ActiveSelf);
        Assert.False(cab.ActiveSelf);
        Assert.False(rig.CameraRotation.Enabled);
        rig.Host.Frame(0.01f);
        // Interpolation is off for one frame after the view changes and restored on the next.
        Assert.Equal(Interpolation.None, body.Interpolation);
        rig.Host.Frame(0.01f);
        Assert.Equal(Interpolation.Interpolate, body.Interpolation);

        cam.HoodView = false;
        Assert.False(dash.ActiveSelf);
        Assert.True(cab.ActiveSelf);
        Assert.True(rig.CameraRotation.Enabled);
    }
}
