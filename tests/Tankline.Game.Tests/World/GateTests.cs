/*
 * Checks when a checkpoint gate opens and closes as the truck, its trailer and other traffic pass
 * through. Build sets up a gate with three colliders, and the tests call its trigger methods
 * directly instead of driving anything through it, which fixes the exact order and time of each
 * entry and exit. The door animator's states write their start times to Gate.Played, and the tests
 * compare that log and the gate's flags with the times of entry and exit.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Game.World;
using Tankline.Packages;

namespace Tankline.Game.Tests.World;

public class GateTests
{
    private const double Frame = 1.0 / 60;

    private sealed class Gate
    {
        public CheckPointSystem System;
        /// <summary>
        /// Door states in the order they started, with the host time of each. A state played twice
        /// appears twice, so repeated closes can be counted.
        /// </summary>
        public readonly List<(double Time, string State)> Played = new();
        public Collider Truck, Trailer, Car;
    }

    /// <summary>
    /// The gate tells the visitors apart by what is set here: the trailer carries the Player tag
    /// and a TrailerController, while the car has only the traffic layer. Without doors the log
    /// stays empty.
    /// </summary>
    private static Gate Build(WorldRig rig, bool withDoors = true)
    {
        var g = new Gate();
        var obj = rig.Volume("Gate", new Vector3(0, 0, 50), new Vector3(10, 6, 4));
        Animator doors = null;
        if (withDoors)
        {
            doors = new SceneObject(rig.Host, "Doors", obj.Transform).AddComponent(new Animator());
            // Logging only at t == 0 records the start of a state and not each later sample of it.
            foreach (var state in new[] { CheckPointSystem.OpenState, CheckPointSystem.CloseState })
                doors.Add(new AnimationState(state, 1f, (_, t) => { if (t == 0) g.Played.Add((rig.Host.Time.Time, state)); }));
        }
        g.System = obj.AddComponent(new CheckPointSystem { DoorAnim = doors });
        g.Truck = rig.Truck.GetComponent<Collider>();
        var trailer = new SceneObject(rig.Host, "Trailer") { Tag = Tags.Player };
        trailer.AddComponent(new TrailerController());
        g.Trailer = trailer.AddComponent(new BoxCollider());
        var car = new SceneObject(rig.Host, "Car") { Layer = Layers.Traffic };
        g.Car = car.AddComponent(new BoxCollider());
        return g;
    }

    [Fact]
    public void A_truck_alone_opens_the_gate_and_it_closes_a_second_after_it_leaves()
    {
        using var rig = new WorldRig();
        var g = Build(rig);

        g.System.OnTriggerEnter(g.Truck);
        double entered = rig.Host.Time.Time;
        g.System.OnTriggerStay(g.Truck);
        rig.Host.RunFor(2);
        g.System.OnTriggerExit(g.Truck);
        double left = rig.Host.Time.Time;
        rig.RunUntil(left + 1 - Frame / 2);
        Assert.Equal([(entered, CheckPointSystem.OpenState)], g.Played);
        Assert.True(g.System.IsDoorOpened);

        rig.RunUntil(left + 1 + Frame / 2);
        Assert.Equal(CheckPointSystem.CloseState, g.Played[^1].State);
        // The close is due one second after the exit but can only happen on a frame, so anything
        // from half a frame early to one frame late is accepted, about 0.992 to 1.017 s.
        Assert.InRange(g.Played[^1].Time - left, 1 - Frame / 2, 1 + Frame);
        Assert.False(g.System.IsDoorOpened);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void With_a_trailer_the_first_to_leave_closes_the_gate_behind_both(bool truckEntersFirst, bool truckLeavesFirst)
    {
        using var rig = new WorldRig();
        var g = Build(rig);
        var (inFirst, inSecond) = truckEntersFirst ? (g.Truck, g.Trailer) : (g.Trailer, g.Truck);
        var (outFirst, outSecond) = truckLeavesFirst ? (g.Truck, g.Trailer) : (g.Trailer, g.Truck);

        g.System.OnTriggerEnter(inFirst);
        double opened = rig.Host.Time.Time;
        rig.Host.RunFor(0.5);
        g.System.OnTriggerEnter(inSecond);
        rig.Host.RunFor(1);
        // The second arrival may play the open state again, so the number of opens is left free.
        // Only a close is ruled out, and the first open must fall on the first arrival.
        Assert.All(g.Played, p => Assert.Equal(CheckPointSystem.OpenState, p.State));
        Assert.Equal(opened, g.Played[0].Time);

        g.System.OnTriggerExit(outFirst);
        double left = rig.Host.Time.Time;
        rig.Host.RunFor(0.5);
        // This exit comes 0.5 s into the one-second wait. It must neither restart the wait nor
        // cause a second close, so the time below is measured from the first exit.
        g.System.OnTriggerExit(outSecond); // the other one is still inside until now
        rig.Host.RunFor(2);

        var closes = g.Played.Where(p => p.State == CheckPointSystem.CloseState).ToList();
        Assert.Single(closes);
        Assert.InRange(closes[0].Time - left, 1 - Frame / 2, 1 + Frame);
        Assert.Equal(CheckPointSystem.CloseState, g.Played[^1].State);
        Assert.False(g.System.TruckEnter || g.System.trailerEnter || g.System.DnontEffect);
    }

    [Fact]
    public void Another_vehicle_opens_a_shut_gate_and_closes_it_as_it_leaves()
    {
        using var rig = new WorldRig();
        var g = Build(rig);

        g.System.OnTriggerEnter(g.Car);
        rig.Host.RunFor(1);
        g.System.OnTriggerExit(g.Car);
        double left = rig.Host.Time.Time;

        Assert.Equal([CheckPointSystem.OpenState, CheckPointSystem.CloseState], g.Played.Select(p => p.State));
        // Unlike the player's truck, other traffic gets no closing delay: the close starts at the
        // very time of the exit.
        Assert.Equal(left, g.Played[1].Time);
        Assert.False(g.System.IsDoorOpened);
    }

    [Fact]
    public void With_the_player_inside_other_vehicles_leave_the_gate_alone()
    {
        using var rig = new WorldRig();
        var g = Build(rig);
        g.System.OnTriggerEnter(g.Truck);
        g.System.OnTriggerStay(g.Truck);

        g.System.OnTriggerEnter(g.Car);
        rig.Host.RunFor(1);
        g.System.OnTriggerExit(g.Car);
        rig.Host.RunFor(1);

        Assert.Equal([CheckPointSystem.OpenState], g.Played.Select(p => p.State));
        Assert.True(g.System.IsDoorOpened);
    }

    [Fact]
    public void A_gate_without_doors_keeps_its_flags()
    {
        using var rig = new WorldRig();
        var g = Build(rig, withDoors: false);

        g.System.OnTriggerEnter(g.Truck);
        Assert.True(g.System.TruckEnter);
        g.System.OnTriggerExit(g.Truck);
        // Long enough to pass the one-second closing delay, so the close falls due with no
        // animator to play it.
        rig.Host.RunFor(1.5);

        Assert.False(g.System.TruckEnter);
        Assert.False(g.System.IsDoorOpened);
    }
}
