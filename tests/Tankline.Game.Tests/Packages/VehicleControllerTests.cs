/*
 * Drives a truck in simulated time and checks its speed, braking, reversing, steering, crash
 * reports and wheel visuals. Each test builds its own DrivingRig, feeds the VehicleController
 * through on-screen controls, input actions or autopilot values, and steps the host before reading
 * the result. Inputs stay held until the test releases them, so the order of setting, running and
 * clearing them is part of each scenario. The crash-rule tests call OnCollisionEnter directly,
 * while the wall test lets the physics raise the collision.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

public class VehicleControllerTests
{
    [Theory]
    [InlineData(90f)]
    [InlineData(70f)]
    public void A_loaded_truck_pulls_away_like_a_truck_and_tops_out_at_its_own_limit(float maxKmh)
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero, maxSpeedKmh: maxKmh);
        truck.Controls.Accelerate.IsHeld = true;

        double to50 = rig.RunUntil(() => truck.Vehicle.SpeedKmh >= 50f, 20);
        // A truck that never reaches 50 km/h also fails here, since RunUntil then returns
        // infinity.
        Assert.InRange(to50, 7.0, 11.0);

        rig.Run(50);
        // The band is 8 % below the limit to 1 km/h above it: 82.8 to 91 km/h for a 90 km/h truck.
        Assert.InRange(truck.Vehicle.SpeedKmh, maxKmh * 0.92f, maxKmh + 1f);
        Assert.True(truck.Root.Transform.Position.Z > 500f, "it drove forwards");
    }

    [Fact]
    public void The_brake_held_by_code_stops_the_truck_and_keeps_it_standing_without_reversing()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        truck.Controls.Accelerate.IsHeld = true;
        rig.RunUntil(() => truck.Vehicle.SpeedKmh >= 50f, 20);
        truck.Controls.Accelerate.IsHeld = false;
        // This holds the on-screen control, not GameAction.Brake. Held on at a standstill it must
        // keep the truck still, whereas the input action goes on into reverse.
        truck.Controls.Brake.IsHeld = true;

        double stopped = rig.RunUntil(() => truck.Vehicle.SpeedKmh < 0.5f, 10);
        // From 50 km/h, or 13.9 m/s, this allows an average deceleration of roughly 3.5 to 14
        // m/s².
        Assert.InRange(stopped, 1.0, 4.0);
        float z = truck.Root.Transform.Position.Z;
        rig.Run(4);
        // The band is wider ahead than behind because the truck may still be creeping forwards at
        // just under 0.5 km/h when z is taken.
        Assert.InRange(truck.Root.Transform.Position.Z, z - 0.05f, z + 0.3f);
        Assert.False(truck.Vehicle.Reversing);
    }

    [Fact]
    public void Holding_the_brake_key_at_a_standstill_reverses_up_to_the_reverse_limit()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        rig.Run(0.5);
        rig.Host.Input.Set(GameAction.Brake, true);
        rig.Run(8);

        Assert.True(truck.Vehicle.Reversing);
        // Reverse speeds are negative, so the faster end comes first: from 1 km/h over the reverse
        // limit to 80 % of it.
        Assert.InRange(truck.Vehicle.ForwardSpeedKmh, -truck.Vehicle.MaxReverseKmh - 1f, -truck.Vehicle.MaxReverseKmh * 0.8f);
        Assert.True(truck.Root.Transform.Position.Z < -5f);

        // The accelerator first brakes the backwards roll, then drives forwards again.
        rig.Host.Input.Set(GameAction.Brake, false);
        rig.Host.Input.Set(GameAction.Accelerate, true);
        rig.Run(5);
        Assert.False(truck.Vehicle.Reversing);
        Assert.True(truck.Vehicle.ForwardSpeedKmh > 5f);
    }

    [Fact]
    public void The_handbrake_stops_and_holds_the_truck_but_never_reverses_it()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        truck.Controls.Accelerate.IsHeld = true;
        rig.RunUntil(() => truck.Vehicle.SpeedKmh >= 30f, 20);
        truck.Controls.Accelerate.IsHeld = false;
        rig.Host.Input.Set(GameAction.Handbrake, true);

        // Comparing with the time limit turns the infinity of a timeout into a failure.
        Assert.True(rig.RunUntil(() => truck.Vehicle.SpeedKmh < 0.5f, 10) < 10, "the handbrake stops the truck");
        float z = truck.Root.Transform.Position.Z;
        rig.Run(6);
        Assert.False(truck.Vehicle.Reversing);
        Assert.InRange(truck.Root.Transform.Position.Z, z - 0.05f, z + 0.3f);

        // let go and hold the brake instead: that reverses, and only while it is held
        rig.Host.Input.Set(GameAction.Handbrake, false);
        rig.Host.Input.Set(GameAction.Brake, true);
        rig.Run(3);
        Assert.True(truck.Vehicle.Reversing);
        Assert.True(truck.Vehicle.ForwardSpeedKmh < -1f);
        // The truck is still rolling backwards here, so the handbrake has to stop it from reverse
        // as well as from forward motion.
        rig.Host.Input.Set(GameAction.Brake, false);
        rig.Host.Input.Set(GameAction.Handbrake, true);
        rig.Run(4);
        Assert.False(truck.Vehicle.Reversing);
        Assert.InRange(truck.Vehicle.SpeedKmh, 0f, 0.5f);
    }

    [Theory]
    [InlineData(GameAction.SteerRight, 1)]
    [InlineData(GameAction.SteerLeft, -1)]
    public void Steering_turns_the_truck_towards_its_side_and_less_sharply_at_speed(GameAction key, int side)
    {
        // Brings a fresh truck up to the given speed, steers for 2 s with the accelerator released
        // and returns the heading change in degrees per metre moved. Dividing by distance makes
        // the runs comparable, as the faster one covers more ground in the same time. The yaw
        // difference is not unwrapped, so the turn must stay under 180 degrees.
        float TurnOver(float speedKmh, out float lateral)
        {
            using var rig = new DrivingRig();
            var truck = rig.AddTruck(Vector3.Zero);
            truck.Controls.Accelerate.IsHeld = true;
            rig.RunUntil(() => truck.Vehicle.SpeedKmh >= speedKmh, 30);
            truck.Controls.Accelerate.IsHeld = false;
            var start = truck.Root.Transform.Position;
            float yaw0 = DrivingRig.Yaw(truck.Root.Transform);
            rig.Host.Input.Set(key, true);
            rig.Run(2);
            var moved = truck.Root.Transform.Position - start;
            // The truck starts out facing +Z, which makes X its sideways displacement, positive to
            // the right.
            lateral = moved.X;
            // The floor of 0.1 m avoids dividing by zero if the truck has hardly moved.
            return (DrivingRig.Yaw(truck.Root.Transform) - yaw0) / MathF.Max(moved.Length(), 0.1f);
        }

        float slowCurvature = TurnOver(15f, out float slowSide);
        float fastCurvature = TurnOver(70f, out _);
        Assert.Equal(side, MathF.Sign(slowCurvature));
        Assert.Equal(side, MathF.Sign(slowSide));
        Assert.True(MathF.Abs(fastCurvature) < MathF.Abs(slowCurvature) * 0.6f, $"fast {fastCurvature} vs slow {slowCurvature} degrees per metre");
    }

    [Fact]
    public void The_truck_goes_where_it_points_instead_of_sliding()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        truck.Controls.Accelerate.IsHeld = true;
        rig.RunUntil(() => truck.Vehicle.SpeedKmh >= 40f, 20);
        rig.Host.Input.Set(GameAction.SteerRight, true);
        rig.Run(3);
        var v = truck.Body.Velocity;
        float sideways = MathF.Abs(Vector3.Dot(v, truck.Root.Transform.Right));
        // A sideways share of 0.15 means the truck travels less than about 9 degrees off its
        // heading.
        Assert.True(sideways < 0.15f * v.Length(), $"sideways {sideways} m/s at {v.Length()} m/s");
    }

    [Theory]
    [InlineData(6f, 1, true)]
    [InlineData(4f, 1, true)]   // exactly the minimum counts
    [InlineData(3.9f, 1, false)]
    [InlineData(9f, 0, false)]  // no contact, no crash
    public void A_collision_is_a_crash_from_the_minimum_relative_speed_with_a_contact(float relativeSpeed, int contacts, bool crash)
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        // Set here so that the 4 and 3.9 cases lie on either side of a known threshold.
        truck.Vehicle.MinimumCollisionForce = 4f;
        rig.Run(0.1);
        var heard = new List<Collision>();
        truck.Vehicle.Crashed += heard.Add;

        var hit = new Collision { ContactCount = contacts, RelativeSpeed = relativeSpeed };
        truck.Vehicle.OnCollisionEnter(hit);

        Assert.Equal(crash, heard.Contains(hit));
        // The jolt follows the same rule as the event: a rejected collision must leave it at zero.
        Assert.Equal(crash, truck.Vehicle.CrashJolt > 0);
    }

    [Fact]
    public void One_impact_is_one_crash_even_when_its_contacts_flicker()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        rig.Run(0.1);
        var heard = new List<Collision>();
        truck.Vehicle.Crashed += heard.Add;

        var first = new Collision { ContactCount = 2, RelativeSpeed = 8f };
        var flicker = new Collision { ContactCount = 1, RelativeSpeed = 7f };
        var later = new Collision { ContactCount = 1, RelativeSpeed = 7f };
        truck.Vehicle.OnCollisionEnter(first);
        rig.Run(0.1);
        // Comes 0.1 s after the first hit and must be swallowed; the later one comes a further
        // second on and counts as a new crash.
        truck.Vehicle.OnCollisionEnter(flicker);
        rig.Run(1);
        truck.Vehicle.OnCollisionEnter(later);

        Assert.Equal(new[] { first, later }, heard);
    }

    [Fact]
    public void Driving_into_a_wall_raises_one_crash()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        var wall = new SceneObject(rig.Host, "Wall");
        wall.Transform.Position = new Vector3(0, 2, 60);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 4, 1) });
        var heard = new List<Collision>();
        truck.Vehicle.Crashed += heard.Add;
        truck.Controls.Accelerate.IsHeld = true;

        rig.RunUntil(() => heard.Count > 0, 20);
        // The accelerator stays held, so the truck keeps pushing against the wall, and those 2 s
        // must not raise a second crash.
        rig.Run(2);

        var crash = Assert.Single(heard);
        Assert.Same(wall, crash.Object);
        Assert.True(truck.Root.Transform.Position.Z < 60f, "the wall stopped it");
    }

    [Fact]
    public void Autopilot_input_drives_the_truck_and_clearing_it_gives_the_controls_back()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        truck.Vehicle.SetAutopilotInput(1f, 0f, 0f);
        rig.Run(4);
        Assert.True(truck.Vehicle.SpeedKmh > 15f);
        Assert.Equal(1f, truck.Vehicle.Throttle);

        // The on-screen brake can only stop the truck once the full autopilot throttle no longer
        // applies.
        truck.Vehicle.ClearAutopilotInput();
        truck.Controls.Brake.IsHeld = true;
        rig.Run(5);
        Assert.True(truck.Vehicle.SpeedKmh < 0.5f);
    }

    [Fact]
    public void The_wheels_roll_with_the_distance_driven_and_only_the_front_ones_steer()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        truck.Controls.Accelerate.IsHeld = true;
        rig.Run(2);
        var rear = truck.Vehicle.Wheels.First(w => !w.Steers);
        var front = truck.Vehicle.Wheels.First(w => w.Steers);

        // Add up the turn of the rear wheel frame by frame: it is about the axle, forwards, and matches the road covered.
        float rolled = 0;
        var z0 = truck.Root.Transform.Position.Z;
        var q = rear.Wheel.LocalRotation;
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Frame(1f / 60f);
            // Concatenate applies its first argument first, so this undoes the old rotation and
            // then applies the new one, leaving the turn made in this frame as seen from the
            // truck.
            var step = Quaternion.Concatenate(Quaternion.Inverse(q), rear.Wheel.LocalRotation);
            q = rear.Wheel.LocalRotation;
            // A quaternion and its negative are the same rotation; a positive W picks the shorter
            // way round. That holds while the wheel turns less than half a revolution a frame,
            // about 1.57 m of road at a 0.5 m radius.
            if (step.W < 0) step = -step;
            // Rounding can push W slightly past 1, where Acos would return NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(step.W, -1f, 1f));
            // Dividing by the sine of the half angle gives the X part of the rotation axis. Tiny
            // turns are skipped because that sine is then close to zero.
            if (angle > 1e-5f) Assert.True(step.X / MathF.Sin(angle / 2) > 0.99f, "turns about its axle, top forwards");
            rolled += angle;
        }
        float driven = truck.Root.Transform.Position.Z - z0;
        // Angle times radius is the length rolled, which must match the road covered to within 3
        // %.
        Assert.InRange(rolled * rear.Radius, driven * 0.97f, driven * 1.03f);

        rig.Host.Input.Set(GameAction.SteerRight, true);
        rig.Run(0.5);
        // Rolling about the axle leaves the axle's own direction unchanged, so any Z in it comes
        // from steering. A right turn swings the +X end backwards, hence the negative Z, and the
        // limit asks for more than 5 degrees.
        var frontAxle = Vector3.Transform(Vector3.UnitX, front.Wheel.LocalRotation);
        var rearAxle = Vector3.Transform(Vector3.UnitX, rear.Wheel.LocalRotation);
        Assert.True(frontAxle.Z < -MathF.Sin(5 * MathUtil.Deg2Rad), $"front axle {frontAxle}");
        Assert.InRange(rearAxle.Z, -1e-3f, 1e-3f);
    }
}
