/*
 * Runs small simulated scenes with trigger volumes and reads back the enter, stay and leave events
 * they cause. Each test creates a host, places objects with the PhysicsKit helpers, attaches logs
 * to the objects it listens to, then advances the host by seconds or frames before asserting. The
 * theories on shapes, scales and bodies take their rows from static tables, where a row sets up
 * one pair and states the expected outcome. The expectations are worked out from sizes, speeds and
 * a step of about 0.01 s, so changing one of these means recomputing the numbers that depend on
 * it.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A truck-like body with three colliders (root box, child box, child sphere), front faces level at z = 0.5.</summary>
    private static (SceneObject Root, RigidBody Body, SceneObject Cab) Truck(Vector3 at, float speed)
    {
        // All three shapes reach 0.5 m forward (half of 1 m for the boxes, the radius for the
        // ball), so they cross a face in the same step. Only the root gets a body; the cab and
        // axle colliders belong to it through the transform tree.
        var root = Object("truck", at);
        root.Box(new Vector3(2, 1, 1));
        var cab = Object("cab", new Vector3(0, 1, 0), root.Transform);
        cab.Box(Vector3.One);
        var axle = Object("axle", new Vector3(0, -1, 0), root.Transform);
        axle.AddComponent(new SphereCollider { Radius = 0.5f });
        var body = root.Body(gravity: false);
        body.Velocity = new Vector3(0, 0, speed);
        return (root, body, cab);
    }

    [Fact]
    public void EachColliderOfABodyEntersStaysAndLeavesAVolumeAsItsOwnPair()
    {
        using var host = Host();
        var volume = Object("volume", new Vector3(0, 0, 4));
        // The volume spans z = 3 to 5. The truck's front starts at z = 0.52 and reaches it after
        // 2.48 m, about 0.5 s at 5 m/s; its back starts at -0.48 and passes z = 5 after 5.48 m,
        // about 1.1 s. The 2 s run covers both.
        volume.Box(new Vector3(10, 10, 2), trigger: true);
        var zone = volume.Log();
        var (root, _, cab) = Truck(new Vector3(0, 0, 0.02f), 5f);   // steps never land exactly on a face
        var truckLog = root.Log();
        var cabLog = cab.Log();

        host.RunFor(2.0);

        var enters = zone.Triggers.Where(e => e.Kind == "enter").ToList();
        // Names are sorted because the order of events within one step is not part of the rule.
        Assert.Equal(new[] { "axle", "cab", "truck" }, enters.Select(e => e.Other).OrderBy(n => n));
        Assert.Single(enters.Select(e => e.Step).Distinct());          // all three in the same step
        Assert.Equal(new[] { "axle", "cab", "truck" }, zone.Others("leave").OrderBy(n => n));
        long enteredAt = enters[0].Step;
        // Takes the latest leave, since the leaves, unlike the enters, are not required to share a
        // step.
        long leftAt = zone.Triggers.Where(e => e.Kind == "leave").Max(e => e.Step);
        // 3 m of travel at 5 m/s between the front reaching the volume and the back leaving it: about 60 steps inside
        Assert.InRange(leftAt - enteredAt, 55, 65);
        // Stays lie strictly between the two, so neither the entering step nor the last leaving
        // step may report one.
        Assert.All(zone.Triggers.Where(e => e.Kind == "stay"), e => Assert.InRange(e.Step, enteredAt + 1, leftAt - 1));

        // the body's object hears its children's pairs too; a child hears only its own
        Assert.Equal(3, truckLog.Count("enter"));
        Assert.Equal(3, truckLog.Count("leave"));
        Assert.All(truckLog.Triggers, e => Assert.Equal("volume", e.Other));
        Assert.Equal(1, cabLog.Count("enter"));
        Assert.Equal(1, cabLog.Count("leave"));
    }

    /// <summary>
    /// Ball probes have radius 0.2 and cube probes a half-width of 0.2. At (0.8, 0.8) a ball's
    /// centre is 1.13 m out along the diagonal, where the turned box face lies at 1 m, so the gap
    /// of 0.13 is within its radius; at (1.2, 1.2) it is 1.70 m out and misses by far. The
    /// capsule's core runs from y = -1 to 1, so (0.45, 1.45, 0.45) is 0.78 m from the core's end,
    /// more than 0.5 + 0.2.
    /// </summary>
    public static TheoryData<string, string, Vector3, bool> Shapes => new()
    {
        // each probe sits inside the volume's bounding box; only the shapes themselves decide
        // a 2 m box turned 45° about Y: a diamond reaching 1.41 m along X and Z
        { "box", "sphere", new Vector3(1.2f, 0, 1.2f), false },
        { "box", "sphere", new Vector3(0.8f, 0, 0.8f), true },
        { "box", "sphere", new Vector3(0, 0, 1.55f), true },     // just past the corner's tip
        { "box", "cube", new Vector3(1.2f, 0, 1.2f), false },
        { "box", "cube", new Vector3(0.8f, 0, 0.8f), true },
        // a 1.5 m sphere
        { "sphere", "sphere", new Vector3(1.3f, 0, 1.3f), false },
        { "sphere", "sphere", new Vector3(1.15f, 0, 1.15f), true },
        // an upright capsule, radius 0.5, 3 m tall
        { "capsule", "sphere", new Vector3(0.45f, 1.45f, 0.45f), false }, // beside the rounded top
        { "capsule", "sphere", new Vector3(0, 1.35f, 0.45f), true },
        { "capsule", "sphere", new Vector3(0.55f, 0, 0.55f), false },     // beside the straight part
        { "capsule", "sphere", new Vector3(0.45f, -0.5f, 0.45f), true },
        { "capsule", "cube", new Vector3(0.6f, 0, 0.6f), false },
        { "capsule", "cube", new Vector3(0.5f, 0, 0.5f), true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OverlapFollowsTheShapeNotItsBoundingBox(string volumeShape, string probeShape, Vector3 probeAt, bool overlaps)
    {
        using var host = Host();
        var volume = Object("volume", Vector3.Zero);
        // The turn matters for the box alone: the ball and the upright capsule look the same from
        // every angle about Y.
        volume.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        switch (volumeShape)
        {
            case "box": volume.Box(new Vector3(2, 2, 2), trigger: true); break;
            case "sphere": volume.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true }); break;
            default: volume.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, IsTrigger = true }); break;
        }
        var zone = volume.Log();
        var probe = Object("probe", probeAt);
        if (probeShape == "cube") probe.Box(new Vector3(0.4f, 0.4f, 0.4f));
        else probe.AddComponent(new SphereCollider { Radius = 0.2f });
        // The volume has no body, so the probe must have one or no pair would be reported. Being
        // kinematic and free of gravity, it stays where the row put it.
        probe.Body(gravity: false, kinematic: true);

        // Leaves room for one step that enters and at least one later step that stays.
        host.Frames(3);

        // Comparing truth values lets one assertion serve both kinds of row: an overlapping row
        // needs exactly one enter.
        Assert.Equal(overlaps, zone.Count("enter") == 1);
        Assert.Equal(overlaps, zone.Count("stay") > 0);
    }

    /// <summary>
    /// The probes sit just inside or just outside reach. In the reached rows the gap to the scaled
    /// surface is 0.05 m, less than the probe's 0.1 m radius; in the others it is 0.2 m. For
    /// example, a 2 m box scaled by 3 ends at x = 3, so a probe at 3.05 touches it and one at 3.2
    /// does not. A new row should keep these margins, so that rounding cannot decide it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> ScaledVolumes => new()
    {
        // volume shape, its own scale, its parent's scale, parent's turn (degrees about X, Y, Z), probe position, reached.
        // A 2 m box, a 1 m ball and an upright capsule (radius 0.5, 3 m tall) before scaling; the probe is a 0.1 m ball.
        { "box", new Vector3(3, 1, 1), Vector3.One, Vector3.Zero, new Vector3(3.05f, 0, 0), true },
        { "box", new Vector3(3, 1, 1), Vector3.One, Vector3.Zero, new Vector3(3.2f, 0, 0), false },
        { "box", new Vector3(3, 1, 1), Vector3.One, Vector3.Zero, new Vector3(0, 1.2f, 0), false },
        { "box", Vector3.One, new Vector3(1, 1, 2), Vector3.Zero, new Vector3(0, 0, 2.05f), true },
        { "box", Vector3.One, new Vector3(1, 1, 2), Vector3.Zero, new Vector3(0, 0, 2.2f), false },
        { "box", new Vector3(1, 2, 1), new Vector3(1, 2, 1), Vector3.Zero, new Vector3(0, 4.05f, 0), true },   // scales multiply down the tree
        { "box", new Vector3(1, 2, 1), new Vector3(1, 2, 1), Vector3.Zero, new Vector3(0, 4.2f, 0), false },
        // the parent's scale is along its own axes: stretched along one of them, then turned a quarter
        { "box", Vector3.One, new Vector3(3, 1, 1), new Vector3(0, 90, 0), new Vector3(0, 0, 3.05f), true },
        { "box", Vector3.One, new Vector3(3, 1, 1), new Vector3(0, 90, 0), new Vector3(1.2f, 0, 0), false },
        { "box", Vector3.One, new Vector3(1, 3, 1), new Vector3(0, 0, 90), new Vector3(3.05f, 0, 0), true },
        { "box", Vector3.One, new Vector3(1, 3, 1), new Vector3(0, 0, 90), new Vector3(0, 1.2f, 0), false },
        { "box", Vector3.One, new Vector3(1, 1, 3), new Vector3(90, 0, 0), new Vector3(0, 3.05f, 0), true },
        { "box", Vector3.One, new Vector3(1, 1, 3), new Vector3(90, 0, 0), new Vector3(0, 0, 1.2f), false },
        { "box", Vector3.One, new Vector3(3, 1, 1), new Vector3(0, 0, 90), new Vector3(0, 3.05f, 0), true },
        { "box", Vector3.One, new Vector3(1, 3, 1), new Vector3(90, 0, 0), new Vector3(0, 0, 3.05f), true },
        { "box", Vector3.One, new Vector3(1, 1, 3), new Vector3(0, 90, 0), new Vector3(3.05f, 0, 0), true },
        // a ball stays round: its radius follows the largest scale
        { "sphere", new Vector3(1, 2, 1), Vector3.One, Vector3.Zero, new Vector3(2.05f, 0, 0), true },
        { "sphere", new Vector3(1, 2, 1), Vector3.One, Vector3.Zero, new Vector3(2.2f, 0, 0), false },
        { "sphere", Vector3.One, new Vector3(0.5f, 0.5f, 1.5f), Vector3.Zero, new Vector3(0, 1.55f, 0), true },
        // a capsule's radius follows the larger sideways scale, its length the upright one
        { "capsule", new Vector3(2, 1, 1), Vector3.One, Vector3.Zero, new Vector3(1.05f, 0, 0), true },
        { "capsule", new Vector3(2, 1, 1), Vector3.One, Vector3.Zero, new Vector3(1.2f, 0, 0), false },
        { "capsule", new Vector3(1, 1, 2), Vector3.One, Vector3.Zero, new Vector3(0, 0, 1.05f), true },
        { "capsule", Vector3.One, new Vector3(1, 2, 1), Vector3.Zero, new Vector3(0, 3.05f, 0), true },
        { "capsule", Vector3.One, new Vector3(1, 2, 1), Vector3.Zero, new Vector3(0, 3.2f, 0), false },
    };

    [Theory]
    [MemberData(nameof(ScaledVolumes))]
    public void AScaledVolumeReachesExactlyAsFarAsItsScaledShape(string shape, Vector3 scale, Vector3 parentScale, Vector3 parentTurn,
        Vector3 probeAt, bool reached)
    {
        using var host = Host();
        var parent = Object("parent", Vector3.Zero);
        parent.Transform.LocalScale = parentScale;
        var turn = parentTurn * (MathF.PI / 180f);
        // The arguments go in the order yaw (Y), pitch (X), roll (Z), not X, Y, Z. Table rows turn
        // about one axis at a time, so the order in which the turns combine does not affect them.
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
        var volume = Object("volume", Vector3.Zero, parent.Transform);
        // The volume sits at its parent's origin, so the parent's scale and turn change its shape
        // but not its centre.
        volume.Transform.LocalScale = scale;
        switch (shape)
        {
            case "box": volume.Box(new Vector3(2, 2, 2), trigger: true); break;
            case "sphere": volume.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true }); break;
            default: volume.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, IsTrigger = true }); break;
        }
        var zone = volume.Log();
        var probe = Object("probe", probeAt);
        probe.AddComponent(new SphereCollider { Radius = 0.1f });
        probe.Body(gravity: false, kinematic: true);

        host.Frames(3);

        Assert.Equal(reached, zone.Count("enter") == 1);
    }

    /// <summary>
    /// Without a body on either side nothing is reported, even between two triggers. One body is
    /// enough, whichever side holds it, and it may be kinematic.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Bodies => new()
    {
        // trigger has body, other has body, other is a trigger too, reported
        { false, false, false, false },
        { false, false, true, false },
        { true, false, false, true },    // a kinematic volume sweeping static ground
        { false, true, false, true },
        { false, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void APairNeedsABodyOnAtLeastOneSide(bool triggerBody, bool otherBody, bool otherTrigger, bool reported)
    {
        using var host = Host();
        var volume = Object("volume", Vector3.Zero);
        volume.Box(new Vector3(4, 4, 4), trigger: true);
        if (triggerBody) volume.Body(gravity: false, kinematic: true);
        var zone = volume.Log();
        // The 1 m cube spans x = 0 to 1, well within the volume's -2 to 2, so the overlap is
        // certain and only the bodies and the trigger flag differ between rows.
        var other = Object("other", new Vector3(0.5f, 0, 0));
        other.Box(Vector3.One, trigger: otherTrigger);
        if (otherBody) other.Body(gravity: false, kinematic: true);
        var otherLog = other.Log();

        host.Frames(5);

        Assert.Equal(reported, zone.Count("enter") == 1);
        // Both objects hear the pair, including in the rows where only the volume is a trigger.
        Assert.Equal(reported, otherLog.Count("enter") == 1);
        // Rules out stays and leaves as well, which the enter counts above would not show.
        if (!reported) Assert.Empty(zone.Triggers);
    }

    /// <summary>
    /// Covers two ways of taking a collider out of the scene while it overlaps. The volume must
    /// hear a leave although nothing moved, while the object that was switched off hears none.
    /// </summary>
    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    public void RemovingAColliderEndsItsPairsOnTheOtherSideOnly(string how)
    {
        using var host = Host();
        var volume = Object("volume", Vector3.Zero);
        volume.Box(new Vector3(6, 6, 6), trigger: true);
        var zone = volume.Log();
        var crate = Object("crate", Vector3.Zero);
        var box = crate.Box(Vector3.One);
        crate.Body(gravity: false);
        var crateLog = crate.Log();
        host.Frames(3);
        // Makes sure the pair exists first; otherwise the missing events checked below would prove
        // nothing.
        Assert.Equal(1, zone.Count("enter"));

        if (how == "disable collider") box.Enabled = false; else crate.SetActive(false);
        host.Frames(3);

        Assert.Equal(new[] { "crate" }, zone.Others("leave"));
        Assert.Equal(0, crateLog.Count("leave"));
        // Counts from the first leave onward, so the stays from before the removal are not
        // included.
        int staysAfterLeave = zone.Triggers.SkipWhile(e => e.Kind != "leave").Count(e => e.Kind == "stay");
        Assert.Equal(0, staysAfterLeave);

        if (how == "disable collider") box.Enabled = true; else crate.SetActive(true);
        host.Frames(3);
        // Counts are totals for the whole test: one enter from the start and one from switching
        // the collider back on.
        Assert.Equal(2, zone.Count("enter"));
        // Skip(1) passes over the leave itself. The very next event must be the new enter, so the
        // restored pair starts afresh and does not resume with a stay.
        Assert.Equal("enter", zone.Triggers.SkipWhile(e => e.Kind != "leave").Skip(1).First().Kind);
    }

    [Fact]
    public void AZeroTimeScaleRunsNoStepsSoNothingMovesOrStays()
    {
        using var host = Host();
        var volume = Object("volume", Vector3.Zero);
        // The volume reaches 10 m each way and the crate drifts well under 1 m in the whole test,
        // so it never leaves and each step that runs would add a stay.
        volume.Box(new Vector3(20, 20, 20), trigger: true);
        var zone = volume.Log();
        var crate = Object("crate", Vector3.Zero);
        crate.Box(Vector3.One);
        var body = crate.Body(gravity: false);
        body.Velocity = new Vector3(1, 0, 0);
        // Lets the crate move and the pair settle, so that the position and stay count taken next
        // are those of a running scene.
        host.Frames(10);
        var where = crate.Transform.Position;
        int stays = zone.Count("stay");

        host.Time.TimeScale = 0;
        host.Frames(30);
        Assert.Equal(where, crate.Transform.Position);
        Assert.Equal(stays, zone.Count("stay"));

        host.Time.TimeScale = 1;
        host.Frames(6);
        // Six frames are about 0.1 s, which is 0.1 m at 1 m/s. If the 30 paused frames had been
        // saved up and run now, the crate would have gone several times as far.
        Assert.InRange(crate.Transform.Position.X - where.X, 0.09f, 0.11f);
        // The pause must leave the velocity as it was, not reset or scale it.
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
    }
}
