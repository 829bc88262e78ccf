/*
 * Checks when a trailer couples to a truck's hitch, how it lets go and how it tows. The tests
 * place both vehicles with DrivingRig, where the trailer's coupling point is its root position,
 * and step the host so that the trailer can react. Coupling is observed through IsCoupled,
 * AttachedTruck and the ConfigurableJoint that ties the two bodies together.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

public class TrailerControllerTests
{
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.79f, true)]
    [InlineData(1.2f, false)]
    public void A_parked_trailer_couples_when_its_coupling_point_meets_the_hitch(float gap, bool couples)
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        var hitch = truck.Hitch.Position;
        // The truck faces +Z, so the trailer is set back along -Z: with the hitch at z = -2.6, a
        // gap of 0.5 puts the coupling point at z = -3.1.
        var trailer = rig.AddTrailer(hitch + new Vector3(0, 0, -gap));
        rig.Run(0.2);

        Assert.Equal(couples, trailer.IsCoupled);
        if (!couples) { Assert.Null(trailer.AttachedTruck); return; }
        Assert.Same(truck.Vehicle, trailer.AttachedTruck);
        var joint = trailer.GetComponent<ConfigurableJoint>();
        Assert.Same(truck.Body, joint.ConnectedBody);
        Assert.True(Vector3.Distance(trailer.CouplingPoint.Position, truck.Hitch.Position) < 0.1f, "snapped onto the hitch");
    }

    [Fact]
    public void A_joint_set_by_someone_else_counts_as_coupled_to_that_truck()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        // Thirty metres is far beyond the gaps that couple by themselves, so only the joint added
        // below can link the two.
        var trailer = rig.AddTrailer(truck.Hitch.Position + new Vector3(0, 0, -30));
        Assert.Null(trailer.AttachedTruck);

        trailer.Object.AddComponent(new ConfigurableJoint()).ConnectedBody = truck.Body;

        // No frame has run since the joint was connected, so the answer has to come from the joint
        // itself and not from a later update.
        Assert.Same(truck.Vehicle, trailer.AttachedTruck);
        Assert.True(trailer.IsCoupled);
    }

    [Fact]
    public void An_uncoupled_trailer_waits_for_the_hitch_to_leave_before_it_couples_again()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        var trailer = rig.AddTrailer(truck.Hitch.Position);
        rig.Run(0.1);
        Assert.True(trailer.IsCoupled);

        trailer.Uncouple();
        rig.Run(0.5);
        Assert.False(trailer.IsCoupled);

        truck.Controls.Accelerate.IsHeld = true;
        // Moves the hitch about 4 m off the coupling point, which ends the wait that kept the
        // trailer loose while the hitch stood on it.
        rig.RunUntil(() => truck.Root.Transform.Position.Z > 4f, 10);
        truck.Controls.Accelerate.IsHeld = false;
        truck.Vehicle.SetAutopilotInput(-0.4f, 0, 0);
        double back = rig.RunUntil(() => trailer.IsCoupled, 20);
        // RunUntil returns infinity when time runs out, so a trailer that never couples fails
        // here.
        Assert.True(back < 20, "backing onto it again couples it");
    }

    [Fact]
    public void A_coupled_trailer_follows_the_truck_and_swings_after_it_through_a_turn()
    {
        using var rig = new DrivingRig();
        var truck = rig.AddTruck(Vector3.Zero);
        var trailer = rig.AddTrailer(truck.Hitch.Position);
        rig.Run(0.1);
        truck.Controls.Accelerate.IsHeld = true;
        rig.RunUntil(() => truck.Vehicle.SpeedKmh > 25f, 30);
        truck.Controls.Accelerate.IsHeld = false;

        rig.Host.Input.Set(GameAction.SteerRight, true);
        float maxGap = 0;
        // Stepped by hand for 2.5 s so that the widest gap of the whole turn is caught, not just
        // the last one.
        for (int i = 0; i < 150; i++)
        {
            rig.Host.Frame(1f / 60f);
            maxGap = MathF.Max(maxGap, Vector3.Distance(trailer.CouplingPoint.Position, truck.Hitch.Position));
        }
        float truckYaw = DrivingRig.Yaw(truck.Root.Transform), trailerYaw = DrivingRig.Yaw(trailer.Transform);

        Assert.True(maxGap < 0.3f, $"hitch gap reached {maxGap} m");
        Assert.True(truckYaw > 25f, $"truck turned {truckYaw}");
        // The trailer swings the same way but lags behind the truck's heading.
        Assert.InRange(trailerYaw, 5f, truckYaw - 3f);
        // At the axle the trailer rolls along its heading; it does not skid sideways.
        var axle = trailer.WheelTransforms[0].Position;
        // Velocity of a point on a rigid body: that of the body plus its spin crossed with the arm
        // out to the axle.
        var v = trailer.Body.Velocity + Vector3.Cross(trailer.Body.AngularVelocity, axle - trailer.Transform.Position);
        Assert.True(MathF.Abs(Vector3.Dot(v, trailer.Transform.Right)) < 0.1f * v.Length() + 0.1f, $"axle slides at {v}");
    }
}
