/*
 * Checks what the player truck's triggers and crashes do to a level: objective counts, the frozen
 * truck, the failed flow, voice lines and the hold before a new start place. Every test builds its
 * own WorldRig, whose truck floats at the origin and whose default objective is a CheckPoint with
 * 99 tasks, so one or two arrivals cannot complete it. One test moves the body and runs frames so
 * that the engine finds the contacts; the others pass a collider or collision straight to the
 * handler. Delays pass in game time through RunFor, so the order of calls and waits is part of
 * what is tested.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.World;

namespace Tankline.Game.Tests.World;

public class TruckTriggerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Several_truck_colliders_entering_one_destination_in_a_step_count_one_arrival(bool travelling)
    {
        using var rig = new WorldRig();
        // The cab box lies wholly inside the truck's own box, so one move brings two Player-tagged
        // colliders into the volume together.
        var cab = new SceneObject(rig.Host, "Cab", rig.Truck.Transform) { Tag = Tags.Player };
        cab.Transform.LocalPosition = new Vector3(0, 2, 2);
        cab.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });
        var marker = new SceneObject(rig.Host, "Marker");
        var point = rig.Volume("Destination", new Vector3(40, 1, 0), new Vector3(8, 6, 10));
        // No NextTarget is given, so the travelling kind has nowhere to send the truck after this
        // arrival.
        if (travelling) point.AddComponent(new ICheckPointDestination { objType = ObjectiveType.CheckPoint, Partical = [marker] });
        else point.AddComponent(new IDestinationPoint { objType = ObjectiveType.CheckPoint, Partical = marker });
        // The new objects get their first frames while the truck is still well clear: the volume
        // begins at x = 36 and the truck's side is at x = 1.2.
        rig.Host.Frames(2);

        rig.TruckBody.MoveTo(new Vector3(40, 0, 0), Quaternion.Identity);
        rig.Host.Frames(2);

        // Two colliders entered, so a count of 2 here would mean that arrivals are counted per
        // collider.
        Assert.Equal(1, rig.Objectives[0].CurrentTaskCount);
        Assert.True(rig.TruckBody.IsKinematic);
        Assert.False(marker.ActiveSelf);

        // Done for good: an empty chain ends at its first arrival and the truck stays frozen.
        rig.Host.RunFor(3);
        // Leaving and coming back makes a fresh entry, after three seconds in which a delayed
        // release would have shown itself.
        rig.TruckBody.MoveTo(Vector3.Zero, Quaternion.Identity);
        rig.Host.Frames(2);
        rig.TruckBody.MoveTo(new Vector3(40, 0, 0), Quaternion.Identity);
        rig.Host.Frames(2);
        Assert.Equal(1, rig.Objectives[0].CurrentTaskCount);
        Assert.True(rig.TruckBody.IsKinematic);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_destination_without_a_marker_still_counts()
    {
        using var rig = new WorldRig();
        // Partical is left unset here, while the checkpoint below has an empty list; the two forms
        // of a missing marker are both covered.
        var point = rig.Volume("Destination", new Vector3(40, 1, 0), Vector3.One).AddComponent(new IDestinationPoint { objType = ObjectiveType.CheckPoint });
        var checkpoint = rig.Volume("Checkpoint", new Vector3(-40, 1, 0), Vector3.One)
            .AddComponent(new ICheckPointDestination { objType = ObjectiveType.CheckPoint, Partical = [], NextTarget = [new SceneObject(rig.Host, "Next").Transform] });

        rig.Handler.OnTriggerEnter(point.GetComponent<Collider>());
        rig.Handler.OnTriggerEnter(checkpoint.GetComponent<Collider>());

        // One count comes from each of the two destinations.
        Assert.Equal(2, rig.Objectives[0].CurrentTaskCount);
        Assert.True(checkpoint.Busy); // without its marker the chain cannot move on
    }

    [Fact]
    public void A_report_of_another_kind_leaves_the_objective_alone_but_freezes_the_truck()
    {
        using var rig = new WorldRig();
        // The rig's objective is a CheckPoint, so a Parking report does not match it. The count
        // stays at 0, yet the freeze and the Done flag still follow.
        var point = rig.Volume("Parking", new Vector3(40, 1, 0), Vector3.One).AddComponent(new IDestinationPoint { objType = ObjectiveType.Parking });

        rig.Handler.OnTriggerEnter(point.GetComponent<Collider>());

        Assert.Equal(0, rig.Objectives[0].CurrentTaskCount);
        Assert.True(rig.TruckBody.IsKinematic);
        Assert.True(point.Done);
    }

    [Fact]
    public void Fail_zones_start_the_failed_flow_once()
    {
        using var rig = new WorldRig();
        // The verge has no Finish tag, so it shows that the tag, not the mere entry, starts the
        // failed flow.
        var plain = rig.Volume("Verge", new Vector3(20, 0, 0), Vector3.One);
        var first = rig.Volume("Quarry", new Vector3(40, 0, 0), Vector3.One, Tags.Finish);
        var second = rig.Volume("Cliff", new Vector3(60, 0, 0), Vector3.One, Tags.Finish);
        var splash = rig.FailedSplash.GetComponent<ActivationProbe>();

        rig.Handler.OnTriggerEnter(plain.GetComponent<Collider>());
        Assert.False(rig.Handler.LevelFailed);

        // Entering the same zone twice imitates a second collider of the truck while the splash is
        // still up.
        rig.Handler.OnTriggerEnter(first.GetComponent<Collider>());
        rig.Handler.OnTriggerEnter(first.GetComponent<Collider>());
        Assert.True(rig.Handler.LevelFailed);
        Assert.True(rig.FailedSplash.ActiveSelf);

        rig.Host.RunFor(1.5); // the splash gives way to the panel
        Assert.False(rig.FailedSplash.ActiveSelf);
        // The splash has already closed, so a restarted flow would show it again and bring the
        // probe's count to 2.
        rig.Handler.OnTriggerEnter(second.GetComponent<Collider>());
        rig.Host.RunFor(0.5);

        Assert.False(rig.FailedSplash.ActiveSelf);
        Assert.Equal(1, splash.Enables);
    }

    /// <summary>
    /// A gap of 1 second falls inside the quiet time and the second crash is silent; at 4 seconds
    /// the next clip in the list is heard.
    /// </summary>
    [Theory]
    [InlineData(1.0, new[] { "voice0" })]
    [InlineData(4.0, new[] { "voice0", "voice1" })]
    public void Crashes_into_traffic_play_at_most_one_voice_line_per_four_seconds(double gap, string[] heard)
    {
        using var rig = new WorldRig(drivable: true);
        var car = new SceneObject(rig.Host, "Car") { Layer = Layers.Traffic };
        var carCollider = car.AddComponent(new BoxCollider());
        // The speed is taken from the controller's own threshold plus 2, so the crash stays hard
        // enough if that threshold changes.
        var crash = new Collision { Collider = carCollider, ContactCount = 1, RelativeSpeed = rig.Controller.MinimumCollisionForce + 2 };

        rig.Controller.OnCollisionEnter(crash);
        rig.Host.RunFor(gap);
        rig.Controller.OnCollisionEnter(crash);

        Assert.Equal(heard, rig.Host.Audio.OneShotHistory);
    }

    /// <summary>
    /// Each case fails one condition: the first is fast but hits the wrong layer, the second hits
    /// traffic but too gently.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, 10f)]
    [InlineData(Layers.Traffic, 1f)]
    public void Only_a_crash_into_traffic_plays_a_voice_line(int layer, float speed)
    {
        using var rig = new WorldRig(drivable: true);
        var wall = new SceneObject(rig.Host, "Wall") { Layer = layer };
        var crash = new Collision { Collider = wall.AddComponent(new BoxCollider()), ContactCount = 1, RelativeSpeed = speed };

        rig.Controller.OnCollisionEnter(crash);

        Assert.Empty(rig.Host.Audio.OneShotHistory);
        Assert.True(rig.Handler.voiceActive);
    }

    /// <summary>
    /// The truck is moved in the first case alone, where the tag is Player and the changer is
    /// armed.
    /// </summary>
    [Theory]
    [InlineData(Tags.Player, true, true)]
    [InlineData(Tags.Player, false, false)]
    [InlineData(SceneObject.Untagged, true, false)]
    public void A_destination_changer_holds_the_truck_then_places_it_for_the_objective(string tag, bool armed, bool fires)
    {
        // The objective is made before the rig, which takes it in, but its start mark needs the
        // rig's host. StartPosition is therefore filled in afterwards on the same object.
        var start = new LevelObjective { ObjectiveType = ObjectiveType.CheckPoint, TotalTaskCount = 99 };
        using var rig = new WorldRig([start]);
        var mark = new SceneObject(rig.Host, "NextStart");
        mark.Transform.Position = new Vector3(50, 0, 0);
        start.StartPosition = mark.Transform;
        rig.Truck.Tag = tag;
        var changer = rig.Volume("Changer", new Vector3(10, 0, 0), Vector3.One).AddComponent(new ChnageDestinationPoint { OneTimeCheck = armed });
        var truckCollider = rig.Truck.GetComponent<Collider>();

        changer.OnTriggerEnter(truckCollider);
        Assert.Equal(fires, rig.TruckBody.IsKinematic);
        // The two waits bracket the moment of placing: at 1.45 seconds the truck is still held at
        // the origin, at 1.55 it is free and stands on the mark.
        rig.Host.RunFor(1.45);
        Assert.Equal(fires, rig.TruckBody.IsKinematic);
        Assert.Equal(Vector3.Zero, rig.Truck.Transform.Position);
        rig.Host.RunFor(0.1);
        Assert.False(rig.TruckBody.IsKinematic);
        Assert.Equal(fires ? mark.Transform.Position : Vector3.Zero, rig.Truck.Transform.Position);

        // Fired or disarmed, it never reacts again.
        rig.TruckBody.MoveTo(Vector3.Zero, Quaternion.Identity);
        changer.OnTriggerEnter(truckCollider);
        // Two seconds outlast the hold seen above, so a second firing would have moved the truck
        // by now.
        rig.Host.RunFor(2);
        Assert.False(rig.TruckBody.IsKinematic);
        Assert.Equal(Vector3.Zero, rig.Truck.Transform.Position);
    }
}
