using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class JointTests
{
    private static readonly Vector3 HitchOnTruck = new(0, 0, -2.5f);

    /// <summary>
    /// A truck held level in the air, and a heavy trailer cloned from a template and hung on it at once, as the director
    /// does. The trailer's nose overlaps the truck's rear, as a semi-trailer's does.
    /// </summary>
    private static (SceneObject Truck, Cruise Drive, SceneObject Trailer, ConfigurableJoint Joint) Rig()
    {
        var truck = Object("truck", new Vector3(0, 3, 0));
        truck.Box(new Vector3(2.5f, 2, 6));
        var truckBody = truck.Body(mass: 9000, gravity: false);
        truckBody.FreezeTilt = true;
        var drive = truck.AddComponent(new Cruise { Body = truckBody });

        var template = Object("trailer", Vector3.Zero);
        template.SetActive(false);
        template.Box(new Vector3(2.5f, 2.5f, 10));
        template.Body(mass: 12000);
        template.AddComponent(new ConfigurableJoint { Anchor = new Vector3(0, 0, 4.5f), SwingLimitDegrees = 25, TiltLimitDegrees = 8 });
        var trailer = SceneObject.Clone(template, new Vector3(0, 3, -7), Quaternion.Identity);
        var joint = trailer.GetComponent<ConfigurableJoint>();
        joint.ConnectedBody = truckBody;
        trailer.SetActive(true);
        return (truck, drive, trailer, joint);
    }

    [Fact]
    public void ACoupledTrailerFollowsATurningTruckWithinItsSwingAndTiltLimits()
    {
        using var host = Host();
        var (truck, drive, trailer, joint) = Rig();
        var truckLog = truck.Log();
        drive.Speed = 6;
        drive.TurnRate = 0.8f;                                   // a 7.5 m circle: far tighter than the trailer can follow

        float gap = 0, yaw = 0, pitch = 0, roll = 0;
        for (int i = 0; i < 480; i++)
        {
            host.Frame(Dt);
            var hitch = truck.Transform.TransformPoint(HitchOnTruck);
            var anchor = trailer.Transform.TransformPoint(joint.Anchor);
            gap = MathF.Max(gap, Vector3.Distance(hitch, anchor));
            yaw = MathF.Max(yaw, MathF.Abs(WrapDegrees(MathUtil.YawDegrees(truck.Transform.Rotation) - MathUtil.YawDegrees(trailer.Transform.Rotation))));
            pitch = MathF.Max(pitch, MathF.Abs(MathF.Asin(trailer.Transform.Forward.Y)) * MathUtil.Rad2Deg);
            roll = MathF.Max(roll, MathF.Abs(MathF.Asin(trailer.Transform.Right.Y)) * MathUtil.Rad2Deg);
        }

        Assert.True(gap < 0.05f, $"hitch opened by {gap} m");
        Assert.InRange(yaw, 20f, 27f);      // swung out to its limit, and no further
        Assert.InRange(pitch, 5f, 10f);     // its unsupported tail sagged onto the tilt limit
        Assert.True(roll < 10f, $"rolled {roll}°");
        Assert.Empty(truckLog.Collisions);  // coupled bodies do not collide with each other
        Assert.True(host.Physics.IsJointActive(joint));
    }

    [Fact]
    public void ClearingTheConnectedBodyLetsTheTrailerGo()
    {
        using var host = Host();
        var (truck, drive, trailer, joint) = Rig();
        drive.Speed = 6;
        host.RunFor(1.0);
        float coupledGap = Vector3.Distance(truck.Transform.TransformPoint(HitchOnTruck), trailer.Transform.TransformPoint(joint.Anchor));

        joint.ConnectedBody = null;
        drive.Speed = 0;
        host.RunFor(1.0);
        float gap = Vector3.Distance(truck.Transform.TransformPoint(HitchOnTruck), trailer.Transform.TransformPoint(joint.Anchor));

        Assert.True(coupledGap < 0.05f, $"coupled gap {coupledGap} m");
        Assert.True(gap > 4f, $"released gap {gap} m");
        Assert.False(host.Physics.IsJointActive(joint));
    }
}
