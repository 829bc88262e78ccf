/*
 * Follows pedestrians through walking their waypoints, being knocked down, vanishing and coming
 * back, and checks how spawners switch groups of them on. Waypoints and Walker build the set-up
 * inside a WorldRig, and AssertWalking describes the normal state that a new or returned walker
 * must be in. Hits are delivered by calling OnHitPeople or the truck's and trailer's trigger
 * methods directly, while the rig's clock is advanced to reach the later steps. A kinematic root
 * body is the sign used throughout that a walker has been struck.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Audio;
using Tankline.Engine.Physics;
using Tankline.Game.Scenes;
using Tankline.Game.World;

namespace Tankline.Game.Tests.World;

public class PedestrianTests
{
    private const double Frame = 1.0 / 60;

    private static Transform[] Waypoints(WorldRig rig, params Vector3[] at) =>
        at.Select((p, i) => rig.Volume("Waypoint" + i, p, new Vector3(1, 2, 1), Tags.Waypoint).Transform).ToArray();

    /// <summary>
    /// The walker is placed on waypoints[start], and its first destination is the one after it.
    /// </summary>
    private static People Walker(WorldRig rig, Transform[] waypoints, int start = 0, string name = "Walker") =>
        PedestrianFactory.Build(name, null, waypoints, start).GetComponent<People>();

    /// <summary>
    /// While walking, the root collider and root body do the work, with the limb colliders off and
    /// the limb bodies kinematic. A hit reverses each of these, so this also proves that a returned
    /// walker is no longer a ragdoll.
    /// </summary>
    private static void AssertWalking(People p)
    {
        Assert.All(p.Colliders.Where(c => c != p.RootCollider), c => Assert.False(c.Enabled));
        Assert.All(p.Bodies.Where(b => b != p.Body), b => Assert.True(b.IsKinematic));
        Assert.True(p.RootCollider.Enabled);
        Assert.False(p.Body.IsKinematic);
        Assert.True(p.NavAgent.Enabled);
        var anim = p.GetComponent<Animator>();
        Assert.True(anim.Enabled);
        Assert.Equal(People.WalkState, anim.CurrentState);
    }

    [Fact]
    public void A_built_walker_has_loose_limbs_to_fall_with_and_starts_walking_on_its_waypoint()
    {
        using var rig = new WorldRig();
        var wps = Waypoints(rig, new Vector3(30, 0, 0), new Vector3(30, 0, 8));
        var p = Walker(rig, wps, start: 1);

        Assert.Equal(wps[1].Position, p.Transform.Position);
        Assert.All(p.Transform.Children, limb =>
        {
            Assert.Contains(limb.Object.GetComponent<RigidBody>(), p.Bodies);
            Assert.Contains(limb.Object.GetComponent<Collider>(), p.Colliders);
        });
        Assert.Contains(p.Body, p.Bodies);
        Assert.Contains(p.RootCollider, p.Colliders);
        Assert.True(p.RootCollider.IsTrigger);
        AssertWalking(p);
    }

    [Fact]
    public void A_walker_loops_its_waypoints()
    {
        using var rig = new WorldRig();
        var wps = Waypoints(rig, new Vector3(30, 0, 0), new Vector3(30, 0, 5));
        var p = Walker(rig, wps);

        rig.Host.Frames(2); // standing on waypoint 0 sends it to waypoint 1
        Assert.Equal(1, p.indexValue);
        Assert.Equal(wps[1].Position, p.NavAgent.Destination);
        // Enough time to cover the 5 units to waypoint 1 and turn round, but not to get back: the
        // distance check below fails if the walker is already at waypoint 0.
        rig.Host.RunFor(6);
        Assert.Equal(0, p.indexValue);
        Assert.Equal(wps[0].Position, p.NavAgent.Destination);
        Assert.True(Vector3.Distance(p.Transform.Position, wps[1].Position) < 5);
    }

    /// <summary>
    /// With a single waypoint the next one is the same again; with three, index 2 goes to 0 and
    /// index 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    public void The_next_destination_wraps_after_the_last_waypoint(int count, int current, int next)
    {
        using var rig = new WorldRig();
        var wps = Waypoints(rig, Enumerable.Range(0, count).Select(i => new Vector3(40 + 10 * i, 0, 0)).ToArray());
        var p = Walker(rig, wps, start: current);

        p.SetDestination();

        Assert.Equal(next, p.indexValue);
        Assert.Equal(wps[next].Position, p.NavAgent.Destination);
    }

    [Fact]
    public void A_hit_drops_the_walker_as_a_ragdoll()
    {
        using var rig = new WorldRig();
        var wps = Waypoints(rig, new Vector3(30, 0, 0), new Vector3(30, 0, 20));
        var p = Walker(rig, wps);
        rig.Host.RunFor(1);
        var sound = p.GetComponent<AudioSource>();

        // The checks up to the sound run before another frame, so the whole switch to a ragdoll
        // must happen within this call. Setting the destination to the walker's own position stops
        // the agent.
        p.OnHitPeople(0);
        Assert.Equal(p.Transform.Position, p.NavAgent.Destination);
        Assert.False(p.GetComponent<Animator>().Enabled);
        Assert.All(p.Colliders.Where(c => c != p.RootCollider), c => Assert.True(c.Enabled));
        Assert.All(p.Bodies.Where(b => b != p.Body), b => Assert.False(b.IsKinematic));
        Assert.False(p.RootCollider.Enabled);
        Assert.True(p.Body.IsKinematic);
        Assert.True(sound.IsPlaying);

        // The knock throws the loose body along the walker's facing.
        var torso = p.Bodies.Single(b => b.Name == "Torso");
        var before = torso.Transform.Position;
        rig.Host.Frames(3);
        var moved = torso.Transform.Position - before;
        // The dot product keeps only the movement along the facing, so falling straight down would
        // not pass.
        Assert.True(Vector3.Dot(moved, p.Transform.Forward) > 0.05f);
    }

    /// <summary>
    /// Truck and trailer keep separate latches. The truck strikes at 0 s and is ignored at 1 s,
    /// when the trailer can still strike the same walker.
    /// </summary>
    [Fact]
    public void Truck_and_trailer_each_knock_down_one_walker_per_three_seconds()
    {
        using var rig = new WorldRig();
        var wps = Waypoints(rig, new Vector3(30, 0, 0), new Vector3(30, 0, 20));
        var first = Walker(rig, wps, name: "First");
        var second = Walker(rig, wps, name: "Second");
        var third = Walker(rig, wps, name: "Third");
        var trailer = new SceneObject(rig.Host, "Trailer").AddComponent(new TrailerHandler());
        var limb = new SceneObject(rig.Host, "LooseArm") { Tag = Tags.People }.AddComponent(new BoxCollider());

        rig.Handler.OnTriggerEnter(first.RootCollider);
        rig.Host.RunFor(1);
        rig.Handler.OnTriggerEnter(second.RootCollider);
        Assert.True(first.Body.IsKinematic);
        Assert.False(second.Body.IsKinematic); // the truck is still latched

        trailer.OnTriggerEnter(second.RootCollider);
        Assert.True(second.Body.IsKinematic);

        // A limb without its own People only spends the trailer's latch.
        rig.Host.RunFor(2.5);
        // The truck's hit is now 3.5 s old and the trailer's 2.5 s. The trailer's touch on the
        // third walker therefore has no effect, while the truck is free to strike it.
        trailer.OnTriggerEnter(limb);
        trailer.OnTriggerEnter(third.RootCollider);
        Assert.False(third.Body.IsKinematic);
        rig.Handler.OnTriggerEnter(third.RootCollider);
        Assert.True(third.Body.IsKinematic);
    }

    /// <summary>
    /// The walker goes at hit + 5 and returns at hit + 5 + 30 = hit + 35. Each moment is checked
    /// half a frame before and after, so being a whole frame early or late fails.
    /// </summary>
    [Fact]
    public void A_struck_walker_vanishes_after_five_seconds_and_returns_thirty_later_even_with_its_group_off()
    {
        using var rig = new WorldRig();
        var wps = Waypoints(rig, new Vector3(30, 0, 0), new Vector3(30, 0, 20), new Vector3(40, 0, 20));
        var p = Walker(rig, wps);
        var group = new SceneObject(rig.Host, "Group").AddComponent(new PeopleSpawner { ActivePeople = [p.Object], IsPeopleActive = true });
        rig.Host.RunFor(2);
        // Read before the hit because the walker must come back on the waypoint it was heading
        // for, not where it fell.
        int heading = p.indexValue;

        p.OnHitPeople(0);
        double hit = rig.Host.Time.Time;
        rig.RunUntil(hit + 5 - Frame / 2);
        Assert.True(p.Object.ActiveSelf);
        rig.RunUntil(hit + 5 + Frame / 2);
        Assert.False(p.Object.ActiveSelf);

        rig.Host.RunFor(5);
        // Done while the walker is away, about 10 s after the hit. Switching the group off must
        // not cancel the pending return.
        group.IsPeopleActive = false;
        group.ActivePeopleFun(false);
        rig.RunUntil(hit + 35 - Frame / 2);
        Assert.False(p.Object.ActiveSelf);
        rig.RunUntil(hit + 35 + Frame / 2);

        Assert.True(p.Object.ActiveSelf);
        Assert.Equal(wps[heading].Position, p.Transform.Position);
        AssertWalking(p);
    }

    /// <summary>
    /// Only the first row has the tag, the layer and the spawner together; each other row lacks
    /// exactly one of them.
    /// </summary>
    [Theory]
    [InlineData(Tags.SpawnerPoint, Layers.Spawner, true, true)]
    [InlineData(Tags.SpawnerPoint, Layers.Default, true, false)]
    [InlineData(Tags.SpawnerPoint, Layers.Spawner, false, false)]
    [InlineData(SceneObject.Untagged, Layers.Spawner, true, false)]
    public void A_crowd_comes_on_only_for_a_tagged_spawner_on_its_layer(string tag, int layer, bool hasSpawner, bool switches)
    {
        using var rig = new WorldRig();
        var audience = rig.Volume("Audience", new Vector3(0, 0, 100), new Vector3(30, 5, 30)).AddComponent(new AudienceSystem());
        var member = new SceneObject(rig.Host, "Onlooker");
        member.SetActive(false);
        var point = new SceneObject(rig.Host, "Stand") { Tag = tag, Layer = layer };
        var pointCollider = point.AddComponent(new BoxCollider());
        if (hasSpawner) point.AddComponent(new PeopleSpawner { ActivePeople = [member] });

        audience.OnTriggerEnter(pointCollider);
        Assert.Equal(switches, member.ActiveSelf);
        audience.OnTriggerExit(pointCollider);
        // Holds for every row: a crowd that came on goes off again, and one that never came on
        // stays off.
        Assert.False(member.ActiveSelf);
    }

    [Fact]
    public void A_spawner_entering_twice_switches_its_group_on_once()
    {
        using var rig = new WorldRig();
        var audience = rig.Volume("Audience", new Vector3(0, 0, 100), new Vector3(30, 5, 30)).AddComponent(new AudienceSystem());
        var member = new SceneObject(rig.Host, "Onlooker");
        member.SetActive(false);
        // Added while the member is off, so the count covers only activations made later in the
        // test.
        var probe = member.AddComponent(new ActivationProbe());
        var point = new SceneObject(rig.Host, "Stand") { Tag = Tags.SpawnerPoint, Layer = Layers.Spawner };
        var pointCollider = point.AddComponent(new BoxCollider());
        var spawner = point.AddComponent(new PeopleSpawner { ActivePeople = [member] });

        audience.OnTriggerEnter(pointCollider);
        member.SetActive(false); // e.g. knocked down and gone
        audience.OnTriggerEnter(pointCollider);

        // Still one after the second entry: the group already counts as on, so the member that was
        // switched off in between is not brought back.
        Assert.Equal(1, probe.Enables);
        Assert.True(spawner.IsPeopleActive);
        audience.OnTriggerExit(pointCollider);
        Assert.False(spawner.IsPeopleActive);
    }
}
