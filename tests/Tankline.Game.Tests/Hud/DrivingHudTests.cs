/*
 * Covers what the player sees and touches while driving: the layout of the on-screen controls,
 * their fading, the speed and distance readouts, and dragging the view. The tests load the level
 * through GameplayFixture and hand the truck over with TruckControlActive(1), which also brings up
 * the speedometer. They then feed the host's input state by hand and step frames. Layout is
 * compared as rectangles in canvas units, using Rect and Overlap.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Tests.Director;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Hud;

public class DrivingHudTests
{
    private static (Vector2 Min, Vector2 Max) Rect(SceneObject o)
    {
        var (pos, size) = o.GetComponent<UIRect>().CanvasRect();
        return (pos, pos + size);
    }

    /// <summary>
    /// Strict comparisons let edges touch: spans 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void Skip_the_subtitles_and_the_speedometer_cover_none_of_the_driving_controls()
    {
        using var f = new GameplayFixture().Load();
        var controls = f.Hud.PlayerTruckControls.GetComponent<TouchControls>();
        // Everything is shown at once, the most crowded state, before the rectangles are compared.
        f.Hud.TruckControlActive(1);
        f.Hud.SkipButtonActivateAndDeactivate(1);
        f.Hud.DialogSystemOnOff(true);
        var readout = f.Hud.Object.GetComponentInChildren<DriveReadout>().Panel.Object;
        var others = new[] { f.Hud.SkipBtn, f.Hud.DialogePanel, readout };
        foreach (var b in new[] { controls.SteerLeft, controls.SteerRight, controls.Brake, controls.Accelerate, controls.Horn, controls.CameraSwitch })
            foreach (var o in others)
                Assert.False(Overlap(Rect(b.Object), Rect(o)), $"{o.Name} covers {b.Name}");
        Assert.False(Overlap(Rect(f.Hud.SkipBtn), Rect(f.Hud.DialogePanel)));
    }

    [Fact]
    public void The_on_screen_controls_fade_after_a_few_seconds_of_keys_and_come_back_with_the_pointer_and_still_drive()
    {
        using var f = new GameplayFixture().Load();
        var controls = f.Hud.PlayerTruckControls.GetComponent<TouchControls>();
        f.Hud.TruckControlActive(1);
        var gasPlate = controls.Accelerate.GetComponent<Image>();
        // The plate's own alpha is remembered because it need not be 1; coming back must restore
        // this value, not full opacity.
        float plateAlpha = gasPlate.Colour.A;
        f.Seconds(1);
        Assert.Equal(1f, controls.Opacity);

        f.Host.Input.LastDevice = InputDevice.Keys;
        f.Host.Input.Set(GameAction.Accelerate, true);
        // Two seconds of keys leave the controls fully visible and four seconds leave them gone,
        // so the wait and the fade must both fit in that span.
        f.Seconds(2);
        Assert.Equal(1f, controls.Opacity);
        f.Seconds(2);
        Assert.Equal(0f, controls.Opacity);
        Assert.Equal(0f, gasPlate.Colour.A);
        Assert.True(controls.Throttle > 0.9f, "faded, the keys still drive");

        f.Host.Input.LastDevice = InputDevice.Pointer;
        f.Frame();
        Assert.Equal(1f, controls.Opacity);
        Assert.Equal(plateAlpha, gasPlate.Colour.A, 3);
    }

    /// <summary>
    /// The sign is dropped, so reversing at -12.6 reads 13. Halves go up, 88.5 to 89, where .NET's
    /// default rounding to even would give 88.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.4f, "0")]
    [InlineData(-12.6f, "13")]
    [InlineData(88.5f, "89")]
    public void The_speedometer_reads_whole_km_per_hour_either_way(float kmh, string shown) =>
        Assert.Equal(shown, DriveReadout.SpeedText(kmh));

    /// <summary>
    /// A negative distance gives an empty text. Metres are rounded to tens, so 4 reads 0 and 347
    /// reads 350; 1430 m switches to kilometres with one decimal.
    /// </summary>
    [Theory]
    [InlineData(-1f, "")]
    [InlineData(4f, "0 m")]
    [InlineData(347f, "350 m")]
    [InlineData(994f, "990 m")]
    [InlineData(1430f, "1.4 km")]
    public void The_distance_to_go_reads_metres_then_kilometres(float metres, string shown) =>
        Assert.Equal(shown, DriveReadout.DistanceText(metres));

    [Fact]
    public void The_speedometer_shows_while_the_player_has_the_truck_with_its_speed()
    {
        using var f = new GameplayFixture().Load();
        var readout = f.Hud.Object.GetComponentInChildren<DriveReadout>();
        f.Frame();
        // The panel is hidden by a scale of zero, so its visibility is read from LocalScale and
        // not from ActiveSelf.
        Assert.Equal(Vector3.Zero, readout.Panel.LocalScale);
        f.Hud.TruckControlActive(1);
        f.Frame();
        Assert.Equal(Vector3.One, readout.Panel.LocalScale);
        Assert.Equal("0", readout.Speed.Value);

        // Velocity is in metres per second: 10 × 3.6 = 36 km/h.
        f.Truck.GetComponent<RigidBody>().Velocity = new Vector3(10, 0, 0);
        f.Frame();
        Assert.Equal("36", readout.Speed.Value);

        f.Hud.TruckControlActive(0);
        f.Frame();
        Assert.Equal(Vector3.Zero, readout.Panel.LocalScale);
    }

    /// <summary>Each case: where the press starts (canvas units), whether dragging from there turns the view.</summary>
    [Theory]
    [InlineData(640f, 300f, true)]   // the open view
    [InlineData(1170f, 610f, false)] // the GAS pedal
    [InlineData(100f, 610f, false)]  // the left steering arrow
    public void A_drag_on_the_open_view_turns_the_camera_but_one_that_starts_on_a_control_does_not(float x, float y, bool turns)
    {
        using var f = new GameplayFixture().Load();
        f.Hud.ObjectivePanelHide();
        f.Hud.TruckControlActive(1);
        var camObject = new SceneObject(f.Host, "Chase");
        var cam = camObject.AddComponent(new VehicleCamera { Camera = camObject.AddComponent(new Camera()), Target = f.Truck.Transform });
        f.Frame();

        var input = f.Host.Input;
        input.Pointer = new Vector2(x, y);
        // PointerDown lasts for the first frame only, as a real press would, while PointerHeld
        // stays set for the whole drag. Where that first frame finds the pointer decides whether
        // the drag belongs to a control.
        input.PointerDown = input.PointerHeld = true;
        f.Frame();
        input.PointerDown = false;
        float most = 0;
        for (int i = 1; i <= 10; i++)
        {
            // Moves 12 units left per frame, 120 in all. The largest angle is kept, so a turn at
            // any point of the drag counts.
            input.Pointer = new Vector2(x - 12 * i, y);
            f.Frame();
            most = MathF.Max(most, MathF.Abs(cam.LookAngle));
        }
        Assert.Equal(turns, most > 0.3f);
        if (turns) Assert.True(cam.LookAngle < 0, "dragged to the left, the view turns left");

        input.PointerHeld = false;
        input.PointerUp = true;
        // Once released, the view must swing back to straight ahead within 2.5 seconds.
        f.Seconds(2.5);
        Assert.Equal(0f, cam.LookAngle, 2);
    }
}
