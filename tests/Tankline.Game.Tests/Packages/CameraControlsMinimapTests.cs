/*
 * Exercises the truck's on-screen controls, the chase camera and the minimap by feeding input,
 * stepping frames and reading the state that results. The truck tests work on a DrivingRig, with
 * input arriving through held buttons, game actions or the pointer. The minimap tests need no
 * vehicle and use a bare headless GameHost with plain scene objects. Each test makes and disposes
 * its own host, so settings and active cameras don't carry over. Most results show only after a
 * frame has run, so the order of input, frame and assertion matters.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Platform;
using Tankline.Engine.UI;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Packages;

public class TouchControlsTests
{
    [Fact]
    public void Steering_eases_towards_full_lock_rather_than_jumping_and_springs_back()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        truck.Controls.SteerRight.IsHeld = true;
        rig.Host.Frame(1f / 60f);
        // One frame may move the wheel only part of the way. The exact 1 and 0 checked later show
        // that it stops at its limits without overshooting.
        Assert.InRange(truck.Controls.Steer, 0.01f, 0.2f);
        rig.Run(1);
        Assert.Equal(1f, truck.Controls.Steer);

        truck.Controls.SteerRight.IsHeld = false;
        rig.Run(0.5);
        Assert.Equal(0f, truck.Controls.Steer);
    }

    /// <summary>How far the wheel turns in a tenth of a second, and how far it comes back in another after full lock.</summary>
    private static (float Turned, float Back) Wheel(float sensitivity, float back)
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        rig.Host.Input.SteerSensitivity = sensitivity;
        rig.Host.Input.SteerReturn = back;
        var c = truck.Controls;
        rig.Run(0.2);
        c.SteerRight.IsHeld = true;
        // Kept short so that the wheel is still moving when it is read; at full lock the reading
        // would say nothing about the rate.
        rig.Run(0.1);
        float turned = c.Steer;
        // Two seconds bring even the slowest case to full lock, so the way back can be measured
        // from exactly 1.
        rig.Run(2);
        c.SteerRight.IsHeld = false;
        rig.Run(0.1);
        return (turned, 1f - c.Steer);
    }

    [Theory]
    // the player's steering sensitivity and return speed scale the wheel's two rates
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1.5f)]
    public void The_steering_settings_scale_how_fast_the_wheel_turns_and_springs_back(float sensitivity, float back)
    {
        var plain = Wheel(1f, 1f);
        var set = Wheel(sensitivity, back);
        // These ranges also guard the comparison below. With at most 0.5 turned, a sensitivity of
        // 2 reaches no more than 1, and with at most 0.6 back, a factor of 1.5 gives 0.9, so
        // neither product passes the end of the wheel's travel.
        Assert.InRange(plain.Turned, 0.1f, 0.5f);
        Assert.InRange(plain.Back, 0.1f, 0.6f);
        Assert.Equal(plain.Turned * sensitivity, set.Turned, 0.005f);
        Assert.Equal(plain.Back * back, set.Back, 0.005f);
    }

    [Fact]
    public void Hidden_controls_ignore_the_keys_but_a_brake_held_by_code_still_brakes()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        // A scale of zero is how the controls are hidden here; the objects and their buttons still
        // exist, which lets code hold the brake below.
        truck.Controls.Transform.LocalScale = Vector3.Zero;
        rig.Host.Input.Set(GameAction.Accelerate, true);
        rig.Host.Input.Set(GameAction.SteerLeft, true);
        rig.Run(1);
        Assert.Equal(0f, truck.Controls.Throttle);
        Assert.Equal(0f, truck.Controls.Steer);

        truck.Controls.Brake.IsHeld = true;
        // Read without a frame in between, so the held button must count at once. DriverHoldsBrake
        // stays false, which keeps a brake held by code apart from one pressed by the driver.
        Assert.Equal(1f, truck.Controls.BrakeAmount);
        Assert.False(truck.Controls.DriverHoldsBrake);
    }

    [Fact]
    public void The_pointer_on_a_pedal_drives_and_the_horn_and_camera_buttons_raise_their_events()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        var (pos, size) = truck.Controls.Accelerate.GetComponent<UIRect>().CanvasRect();
        // The middle of the pedal's canvas rectangle, so the press goes through the real hit test
        // instead of setting IsHeld.
        rig.Host.Input.Pointer = pos + size / 2;
        rig.Host.Input.PointerHeld = true;
        rig.Run(1);
        Assert.Equal(1f, truck.Controls.Throttle);

        int horns = 0, cams = 0;
        truck.Controls.HornPressed += () => horns++;
        truck.Controls.CameraPressed += () => cams++;
        truck.Controls.Horn.Click();
        // The horn is clicked directly while the camera switch comes through its key. The key
        // stays set over two frames, yet a count of one is expected: the press raises the event,
        // holding it does not.
        rig.Host.Input.Set(GameAction.SwitchCamera, true);
        rig.Host.Frame(1f / 60f);
        rig.Host.Input.EndFrame();
        rig.Host.Frame(1f / 60f);
        Assert.Equal((1, 1), (horns, cams));
    }
}

public class VehicleCameraTests
{
    /// <summary>
    /// Puts a chase camera on an object of its own, aimed at a new truck at the origin. The Camera
    /// is added while the initializer runs, so it is already on the object when VehicleCamera joins
    /// it.
    /// </summary>
    private static (DrivingRig.Truck truck, VehicleCamera cam) Chase(DrivingRig rig)
    {
        var truck = rig.AddTruck(Vector3.Zero);
        var o = new SceneObject(rig.Host, "ChaseCamera");
        var cam = o.AddComponent(new VehicleCamera { Camera = o.AddComponent(new Camera()), Target = truck.Root.Transform });
        return (truck, cam);
    }

    [Fact]
    public void Each_game_has_its_own_active_camera_and_loses_it_only_to_its_own_cameras()
    {
        using var first = new DrivingRig();
        var (firstTruck, firstCam) = Chase(first);
        using var second = new DrivingRig();
        var (_, secondCam) = Chase(second);
        // The second camera was made later but in another host, so it must not displace the first:
        // the active camera is kept per host.
        Assert.Same(firstCam, VehicleCamera.ActiveIn(first.Host));
        Assert.Same(secondCam, VehicleCamera.ActiveIn(second.Host));

        // a second camera in the first game takes over there; gone again, the first game has none, the second keeps its own
        var spareObject = new SceneObject(first.Host, "SpareCamera");
        var spare = spareObject.AddComponent(new VehicleCamera { Camera = spareObject.AddComponent(new Camera()), Target = firstTruck.Root.Transform });
        Assert.Same(spare, VehicleCamera.ActiveIn(first.Host));
        spareObject.Destroy();
        first.Run(0.1f);
        // Null rather than firstCam: losing the newer camera does not hand the role back to the
        // one it replaced.
        Assert.Null(VehicleCamera.ActiveIn(first.Host));
        Assert.Same(secondCam, VehicleCamera.ActiveIn(second.Host));
    }

    [Fact]
    public void The_chase_camera_hangs_behind_and_above_the_truck_and_looks_at_it_through_a_turn()
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        Assert.Same(cam, VehicleCamera.ActiveIn(rig.Host));
        truck.Controls.Accelerate.IsHeld = true;
        rig.Run(6);
        rig.Host.Input.Set(GameAction.SteerLeft, true);
        rig.Run(3);
        rig.Host.Input.Set(GameAction.SteerLeft, false);
        // Four seconds without steering let the camera settle behind the new heading before it is
        // measured.
        rig.Run(4);

        var t = truck.Root.Transform;
        var offset = cam.Transform.Position - t.Position;
        // Distance along the truck's own backward direction, so it holds for whatever heading the
        // turn left. With forward +Z and an offset of (0, 4, -10) it gives 10.
        float behind = -Vector3.Dot(offset, t.Forward);
        Assert.InRange(behind, cam.Distance * 0.6f, cam.Distance * 1.4f);
        Assert.InRange(offset.Y, cam.Height * 0.8f, cam.Height * 1.2f);
        var toTruck = Vector3.Normalize(t.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toTruck) > 0.9f, "the truck is in view");
    }

    [Fact]
    public void The_camera_never_goes_under_the_ground_even_when_set_low()
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        cam.Height = -3f;
        truck.Controls.Accelerate.IsHeld = true;
        float lowest = float.MaxValue;
        // The lowest point of all 300 frames is kept, since a dip that recovers before the end
        // must fail too.
        for (int i = 0; i < 300; i++) { rig.Host.Frame(1f / 60f); lowest = MathF.Min(lowest, cam.Transform.Position.Y); }
        Assert.True(lowest >= cam.GroundClearance - 0.01f, $"went down to {lowest}");
    }

    [Fact]
    public void The_camera_button_toggles_the_hood_view_and_tells_who_listens()
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        var heard = new List<string>();
        cam.EnteredHoodView += () => heard.Add("in");
        cam.LeftHoodView += () => heard.Add("out");
        rig.Run(0.5);

        truck.Controls.CameraSwitch.Click();
        rig.Run(0.2);
        Assert.True(cam.HoodView);
        // In the truck's own space, so the test asks for a seat ahead of the truck's origin and
        // more than 1.5 m above it, whatever the truck's place or heading.
        var seat = truck.Root.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.True(seat.Z > 0 && seat.Y > 1.5f, $"hood seat {seat}");

        truck.Controls.CameraSwitch.Click();
        // No frame runs after the second click, so the view and its event must both change within
        // the click itself.
        Assert.Equal(new[] { "in", "out" }, heard);
        Assert.False(cam.HoodView);
    }
}

public class MinimapTests
{
    [Fact]
    public void The_route_line_runs_from_start_to_destination_just_above_them_and_follows_the_start()
    {
        using var host = new GameHost(new HeadlessPlatform());
        var start = new SceneObject(host, "Truck");
        var goal = new SceneObject(host, "Goal");
        goal.Transform.Position = new Vector3(100, 0, 50);
        var route = new SceneObject(host, "Route").AddComponent(new MinimapRoute { StartPoint = start.Transform, Destination = goal.Transform });
        host.Frames(1);
        start.Transform.Position = new Vector3(10, 0, 0);
        host.Frames(1);

        var line = route.Line;
        Assert.True(line.Enabled);
        // Both objects stand at height 0, so each end's Y is just RaiseBy. The first X is 10, not
        // 0, because the line reads the start's position anew after it moved.
        Assert.Equal(new[] { new Vector3(10, route.RaiseBy, 0), new Vector3(100, route.RaiseBy, 50) }, line.Points);
        Assert.InRange(route.RaiseBy, 0.1f, 2f);

        // A missing destination must hide the line, not throw or leave the last route drawn.
        route.Destination = null;
        host.Frames(1);
        Assert.False(line.Enabled);
    }

    [Fact]
    public void The_minimap_camera_looks_straight_down_from_above_its_truck_with_the_heading_up()
    {
        using var host = new GameHost(new HeadlessPlatform());
        var truck = new SceneObject(host, "Truck");
        truck.Transform.Position = new Vector3(30, 2, -40);
        // Moved off the origin and turned by 70 degrees, so a camera that mixed up local and world
        // space would miss the expected place or heading.
        truck.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 70, 0));
        var mc = new SceneObject(host, "MiniCam", truck.Transform).AddComponent(new MinimapCamera());
        host.Frames(1);

        Assert.True(mc.Camera.RendersToUi);
        Assert.True(mc.Camera.OrthographicSize > 0);
        Assert.True(Vector3.Distance(new Vector3(30, 2 + mc.Height, -40), mc.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(mc.Transform.Forward, -Vector3.UnitY) > 0.999f);
        // The picture's up direction matches the truck's forward, which is what makes the map turn
        // with the truck.
        Assert.True(Vector3.Dot(mc.Transform.Up, truck.Transform.Forward) > 0.999f);
    }
}
