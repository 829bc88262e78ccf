/*
 * Covers what happens when the truck or a trailer enters special volumes, and how the back lights
 * change over once a trailer appears. The coupling guide and dirt zones are triggered by direct
 * OnTriggerEnter calls, while the finish zone is entered through the physics step. Most checks
 * sample the state half a frame before and after a due time, measured from the triggering moment.
 * Objects whose start-up matters are built inactive and switched on when complete, since
 * activation is what starts their behaviour.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.World;
using Tankline.Packages;

namespace Tankline.Game.Tests.World;

public class CouplingAndZoneTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The guide stands away from the truck's start and is turned by 90 degrees, so a snap shows in
    /// both position and rotation. The chase camera is set on the director; the guide itself is
    /// handed just the parked trailer.
    /// </summary>
    private static (ONTriggerAttachTrailer Guide, SceneObject Parked, VehicleCamera Chase) Guide(WorldRig rig)
    {
        var chase = new SceneObject(rig.Host, "ChaseCamera").AddComponent(new VehicleCamera());
        rig.Director.VehicleTruckCamera = chase;
        var parked = new SceneObject(rig.Host, "ParkedTrailer");
        var spot = rig.Volume("CouplingGuide", new Vector3(12, 0, 30), new Vector3(4, 4, 4));
        spot.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        return (spot.AddComponent(new ONTriggerAttachTrailer { Trailer = parked }), parked, chase);
    }

    [Fact]
    public void The_coupling_guide_runs_its_ten_second_sequence_and_goes()
    {
        using var rig = new WorldRig();
        var (guide, parked, chase) = Guide(rig);
        rig.Hud.ActivePlayerController();
        // Switched off beforehand, so finding it on at the end proves that the sequence enabled
        // it.
        rig.DrivingCamera.Enabled = false;
        (bool, bool, bool, bool, bool) Now() =>
            (rig.Truck.Transform.Position == guide.Transform.Position, rig.TruckBody.IsKinematic, rig.Brake.IsHeld, parked.ActiveSelf, chase.Enabled);

        guide.OnTriggerEnter(rig.Truck.GetComponent<Collider>());
        double t0 = rig.Host.Time.Time;
        Assert.Equal([t0], rig.FadeInOuts);
        Assert.False(rig.ControlsShown);

        // From each moment on: (snapped, frozen, brake held, parked trailer there, chase camera on).
        var timeline = new (double At, (bool, bool, bool, bool, bool) State)[]
        {
            (0, (false, true, true, true, true)),
            (1.7, (true, true, true, true, true)),
            (3.0, (true, false, true, true, true)),
            (5.0, (true, true, false, false, true)),
            (8.0, (true, true, false, false, false)),
        };
        Assert.Equal(timeline[0].State, Now());
        // Every later row is checked twice: just before its time the previous row must still hold,
        // just after it the new one must. The truck is thus free from 3 s to 5 s, then frozen
        // again as the brake is released and the parked trailer disappears.
        for (int i = 1; i < timeline.Length; i++)
        {
            rig.RunUntil(t0 + timeline[i].At - Frame / 2);
            Assert.Equal(timeline[i - 1].State, Now());
            rig.RunUntil(t0 + timeline[i].At + Frame / 2);
            Assert.Equal(timeline[i].State, Now());
        }
        Assert.Equal(guide.Transform.Rotation, rig.Truck.Transform.Rotation);
        Assert.False(rig.ControlsShown);

        rig.RunUntil(t0 + 10 - Frame / 2);
        // The guide must stay active until the 10 s mark, and it switches itself off in the same
        // frame that gives back controls, cameras and truck.
        Assert.True(guide.Object.ActiveSelf);
        rig.RunUntil(t0 + 10 + Frame / 2);
        Assert.False(rig.TruckBody.IsKinematic);
        Assert.True(chase.Enabled);
        Assert.True(rig.DrivingCamera.Enabled);
        Assert.True(rig.ControlsShown);
        Assert.False(guide.Object.ActiveSelf);
    }

    [Fact]
    public void A_trailer_collider_reaching_the_guide_first_uses_it_up()
    {
        using var rig = new WorldRig();
        var (guide, parked, _) = Guide(rig);
        // Carries the Player tag although it is not the truck, and stands apart from both truck
        // and guide.
        var trailer = new SceneObject(rig.Host, "Trailer") { Tag = Tags.Player };
        trailer.Transform.Position = new Vector3(0, 0, -30);
        trailer.AddComponent(new RigidBody { UseGravity = false });
        var trailerCollider = trailer.AddComponent(new BoxCollider());

        guide.OnTriggerEnter(trailerCollider);
        Assert.True(guide.Fired);
        guide.OnTriggerEnter(rig.Truck.GetComponent<Collider>());
        // Four seconds go past the 1.7 s snap, so a truck still at the origin shows that the
        // sequence never began.
        rig.Host.RunFor(4);

        Assert.Empty(rig.FadeInOuts);
        Assert.False(rig.Brake.IsHeld);
        Assert.False(rig.TruckBody.IsKinematic);
        Assert.Equal(Vector3.Zero, rig.Truck.Transform.Position);
        Assert.True(parked.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_finish_zone_brakes_the_truck_once_and_keeps_the_brake(bool preset)
    {
        using var rig = new WorldRig();
        var marker = new SceneObject(rig.Host, "FinishMarker");
        marker.SetActive(false);
        var zoneObj = new SceneObject(rig.Host, "Finish");
        // Kept inactive until the collider and the preset flag are in place. Switching the zone on
        // is also what lights the marker, as the assertion after it shows.
        zoneObj.SetActive(false);
        zoneObj.Transform.Position = new Vector3(0, 0, 60);
        zoneObj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(12, 6, 12) });
        zoneObj.AddComponent(new OnLevelCompleteTrigegr { Partical = marker, OneTimeCheck = preset });
        zoneObj.SetActive(true);
        Assert.True(marker.ActiveSelf);

        rig.TruckBody.MoveTo(new Vector3(0, 0, 60), Quaternion.Identity);
        // Physics needs a few steps to report the overlap, so up to ten frames are allowed. In the
        // preset case the brake never comes on and the loop runs all ten.
        int frames = 0;
        while (!rig.Brake.IsHeld && frames++ < 10) rig.Host.Frame(1f / 60f);
        // With OneTimeCheck already true the zone counts as used: no brake, no freeze, and the
        // marker stays lit.
        if (preset)
        {
            rig.Host.RunFor(3);
            Assert.False(rig.Brake.IsHeld);
            Assert.True(marker.ActiveSelf);
            Assert.False(rig.TruckBody.IsKinematic);
            return;
        }
        // The clock is read on the frame where the brake is first seen, and the 1 s and 2 s marks
        // count from here.
        double arrived = rig.Host.Time.Time;
        Assert.False(marker.ActiveSelf);

        // Inside for hundreds of physics steps: frozen from 1 s to 2 s only, the brake held throughout.
        rig.RunUntil(arrived + 1 - Frame / 2);
        Assert.False(rig.TruckBody.IsKinematic);
        rig.RunUntil(arrived + 1 + Frame / 2);
        Assert.True(rig.TruckBody.IsKinematic);
        rig.RunUntil(arrived + 2 - Frame / 2);
        Assert.True(rig.TruckBody.IsKinematic);
        rig.RunUntil(arrived + 4);
        Assert.False(rig.TruckBody.IsKinematic);
        Assert.True(rig.Brake.IsHeld);
        Assert.False(marker.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dirt_zones_start_one_build_up_five_seconds_after_the_first(bool startsDirty)
    {
        using var rig = new WorldRig([new LevelObjective { ObjectiveType = ObjectiveType.CheckPoint, TotalTaskCount = 99, isTruckDirty = startsDirty }]);
        rig.Truck.SetActive(false);
        rig.Truck.SetActive(true); // re-reads the objective's dirt, as when the truck is placed
        var first = rig.Volume("Mud", new Vector3(0, 0, 20), Vector3.One, Tags.DustArea).GetComponent<Collider>();
        var second = rig.Volume("Dust", new Vector3(0, 0, 40), Vector3.One, Tags.DustArea).GetComponent<Collider>();
        var plain = rig.Volume("Road", new Vector3(0, 0, 60), Vector3.One).GetComponent<Collider>();

        // An untagged volume must leave the dirt state as the objective set it.
        rig.Manager.OnTriggerEnter(plain);
        Assert.Equal(startsDirty, rig.Manager.IsTruckDurty);
        rig.Manager.OnTriggerEnter(first);
        double t0 = rig.Host.Time.Time;
        rig.Host.RunFor(1);
        rig.Manager.OnTriggerEnter(second);

        rig.RunUntil(t0 + 5 - Frame / 2);
        // The paint has no rust value at all until the ramp writes its first step, so its absence
        // means that no build-up has started.
        Assert.False(rig.TruckPaint.HasFloat(Weathering.Rust));
        rig.RunUntil(t0 + 5 + Frame / 2);
        if (startsDirty)
        {
            rig.Host.RunFor(3);
            Assert.False(rig.TruckPaint.HasFloat(Weathering.Rust));
            return;
        }
        // One ramp: a step of 0.01 per frame since it began, never a second ramp starting over.
        long begun = rig.Host.Time.FrameCount;
        rig.Host.RunFor(1);
        // The extra one is the step already taken on the frame where counting began. Sixty more
        // frames make 61 steps, a rust value of 0.61.
        float steps = rig.Host.Time.FrameCount - begun + 1;
        Assert.Equal(steps * 0.01f, rig.TruckPaint.GetFloat(Weathering.Rust), 3);
    }

    /// <summary>
    /// The changeover needs both a coupled trailer and back lights known to the truck's manager;
    /// the last two cases each remove one of these.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Trailer_lights_take_over_a_second_after_the_trailer_appears(bool coupled, bool truckHasLights, bool takesOver)
    {
        using var rig = new WorldRig(drivable: true);
        var truckLights = new SceneObject(rig.Host, "TruckLights", rig.Truck.Transform);
        // Without this assignment the lights object still exists but the manager does not know it,
        // so it must stay lit.
        if (truckHasLights) rig.Manager.TruckBackLight = truckLights;
        var trailer = new SceneObject(rig.Host, "Trailer");
        trailer.SetActive(false);
        var trailerLights = new SceneObject(rig.Host, "TrailerLights", trailer.Transform);
        trailerLights.SetActive(false);
        trailer.AddComponent(new RigidBody { UseGravity = false });
        trailer.AddComponent(new TrailerController());
        // A joint connected to the truck's body is what makes the trailer coupled, and it must be
        // there before the trailer is switched on.
        if (coupled) trailer.AddComponent(new ConfigurableJoint { ConnectedBody = rig.TruckBody });
        trailer.AddComponent(new TrailerHandler { TrailerBackLights = trailerLights });

        trailer.SetActive(true);
        double shown = rig.Host.Time.Time;
        rig.RunUntil(shown + 1 - Frame / 2);
        Assert.False(trailerLights.ActiveSelf);
        rig.RunUntil(shown + 1 + Frame / 2);

        Assert.Equal(takesOver, trailerLights.ActiveSelf);
        Assert.Equal(!takesOver, truckLights.ActiveSelf);
    }

    [Fact]
    public void Coupling_after_the_first_second_leaves_the_lights_as_they_are()
    {
        using var rig = new WorldRig(drivable: true);
        var truckLights = new SceneObject(rig.Host, "TruckLights", rig.Truck.Transform);
        rig.Manager.TruckBackLight = truckLights;
        var trailer = new SceneObject(rig.Host, "Trailer");
        trailer.SetActive(false);
        var trailerLights = new SceneObject(rig.Host, "TrailerLights", trailer.Transform);
        trailerLights.SetActive(false);
        trailer.AddComponent(new RigidBody { UseGravity = false });
        var controller = trailer.AddComponent(new TrailerController());
        trailer.AddComponent(new TrailerHandler { TrailerBackLights = trailerLights });

        trailer.SetActive(true);
        // By 1.5 s the check made one second after activation has passed with no truck coupled.
        rig.Host.RunFor(1.5);
        controller.Couple(rig.Controller);
        // Two more seconds would give a repeated or restarted one-second check time to act.
        rig.Host.RunFor(2);

        // Confirms that the coupling itself worked, so the unchanged lights are not just the
        // result of a failed hitch.
        Assert.True(controller.IsCoupled);
        Assert.False(trailerLights.ActiveSelf);
        Assert.True(truckLights.ActiveSelf);
    }
}
