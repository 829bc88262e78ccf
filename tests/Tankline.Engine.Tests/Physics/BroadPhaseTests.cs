/*
 * Checks that the physics world notices overlaps and changes of colliders. The first test fills a
 * yard with random shapes, moves kinematic cars through it and compares the trigger callbacks of
 * every frame with a plain pair-by-pair search. The other two change still geometry, or move a
 * collider within the hierarchy, and check that the world follows. The callbacks are read from the
 * ContactLog that Log() puts on an object, where each entry holds a step, a kind and the name of
 * the other side.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>
    /// The shapes come from the caller's seeded generator, so the yard is the same on each run.
    /// Adding, removing or reordering a draw changes everything drawn after it.
    /// </summary>
    private static Collider AddShape(SceneObject o, Random rnd, bool trigger)
    {
        switch (rnd.Next(3))
        {
            case 0: return o.AddComponent(new BoxCollider { Size = new Vector3(Next(rnd, 0.3f, 4), Next(rnd, 0.3f, 3), Next(rnd, 0.3f, 4)), IsTrigger = trigger });
            case 1: return o.AddComponent(new SphereCollider { Radius = Next(rnd, 0.2f, 2), IsTrigger = trigger });
            default: return o.AddComponent(new CapsuleCollider { Radius = Next(rnd, 0.2f, 1), Height = Next(rnd, 1, 4), IsTrigger = trigger });
        }
    }

    private static float Next(Random rnd, float min, float max) => min + (float)rnd.NextDouble() * (max - min);
    /// <summary>
    /// Only x and z follow the size; y stays within 2 m of zero, which keeps the shapes near the
    /// ground's top at y = 0. For the parts of a car the result is an offset from its root.
    /// </summary>
    private static Vector3 Somewhere(Random rnd, float size) => new(Next(rnd, -size, size), Next(rnd, -2, 2), Next(rnd, -size, size));
    private static Quaternion Turned(Random rnd) => Quaternion.CreateFromYawPitchRoll(Next(rnd, 0, 6.3f), Next(rnd, -1, 1), Next(rnd, -1, 1));

    /// <summary>What an exhaustive look at every pair of colliders finds inside each other, as "self>other" both ways.</summary>
    private static HashSet<string> Inside(IReadOnlyList<Collider> all)
    {
        var found = new HashSet<string>();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                Collider a = all[i], b = all[j];
                RigidBody ba = a.AttachedBody, bb = b.AttachedBody;
                // These three conditions state which pairs can raise trigger events: at least one
                // side is a trigger, at least one side belongs to a body, and the two do not
                // belong to the same body.
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ba == null && bb == null) continue;
                if (ba != null && ba == bb) continue;
                if (!WorldShape.Overlap(WorldShape.Of(a), WorldShape.Of(b))) continue;
                // Both directions are stored because each side hears the overlap in a callback of
                // its own.
                found.Add(a.Name + ">" + b.Name);
                found.Add(b.Name + ">" + a.Name);
            }
        return found;
    }

    [Fact]
    public void TheSweepReportsExactlyThePairsAnExhaustiveSearchFinds()
    {
        using var host = Host();
        var rnd = new Random(7);
        var colliders = new List<Collider>();
        var ground = Object("ground", new Vector3(0, -0.5f, 0));
        colliders.Add(ground.Box(new Vector3(60, 1, 60)));
        // Index 0 of the list is the ground, so the ten zones take 1 to 10 and the walls 11 to 25.
        // The changes made during the run pick their colliders by these positions.
        for (int i = 0; i < 25; i++)
        {
            var s = Object((i < 10 ? "zone" : "wall") + i, Somewhere(rnd, 14));
            s.Transform.Rotation = Turned(rnd);
            colliders.Add(AddShape(s, rnd, trigger: i < 10));
        }
        var bodies = new List<(SceneObject Root, Vector3 Velocity)>();
        for (int i = 0; i < 10; i++)
        {
            var root = Object("car" + i, Somewhere(rnd, 14));
            for (int k = 0; k < 1 + i % 3; k++)
            {
                var part = Object($"car{i}.{k}", Somewhere(rnd, 1.5f), root.Transform);
                part.Transform.LocalRotation = Turned(rnd);
                colliders.Add(AddShape(part, rnd, trigger: (i + k) % 2 == 0));   // some bodies carry a trigger and a solid
            }
            // The bodies are kinematic and get no velocity; the loop below moves their transforms
            // with the velocity kept in the list.
            root.Body(gravity: false, kinematic: true);
            bodies.Add((root, new Vector3(Next(rnd, -6, 6), 0, Next(rnd, -6, 6))));
        }
        // The ground gets no log, so its pairs must be derived from what the other side reports.
        foreach (var c in colliders) if (c.Object != ground) c.Object.Log();

        // Starting empty means that whatever already overlaps in the first frame is expected as an
        // "enter".
        var before = new HashSet<string>();
        int met = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var (root, v) in bodies)
            {
                var p = root.Transform.Position + v * Dt;
                // A car that leaves the yard is put on the opposite side and keeps its velocity,
                // so it crosses again: x = 16.1 becomes -14.49. Height is mirrored and shrunk as
                // well.
                if (MathF.Abs(p.X) > 16 || MathF.Abs(p.Z) > 16) p = -p * 0.9f;     // round the yard again
                root.Transform.Position = p;
                root.Transform.Rotate(new Vector3(0, 90 * Dt, 0));
            }
            // still geometry changes now and then too: a zone moves, a wall grows, a part turns into a trigger
            if (frame % 25 == 10) colliders[1 + frame % 10].Transform.Position = Somewhere(rnd, 14);
            // The frames that get here give indices 12 to 18, which are walls; one that is not a
            // box is left as it is.
            if (frame % 25 == 20 && colliders[12 + frame % 7] is BoxCollider wall) wall.Size *= 1.5f;
            if (frame == 75) colliders[^1].IsTrigger = !colliders[^1].IsTrigger;
            // callbacks carry the count of steps finished before theirs
            long firstStep = host.Time.PhysicsStepCount;
            host.Frame(Dt);
            // If five steps were done before the frame and it runs two, their callbacks carry 5
            // and 6 and the count ends at 7, so the last step is 7 - 1 = 6.
            long lastStep = host.Time.PhysicsStepCount - 1;

            var now = Inside(colliders);
            var logs = colliders.Where(c => c.Object != ground).Select(c => (c.Name, Log: c.Object.GetComponent<ContactLog>())).ToList();
            // Whatever is heard in the last step and is not a "leave" is inside at that moment,
            // which is what the search over the final positions finds.
            var reported = logs.SelectMany(l => l.Log.Triggers.Where(e => e.Step == lastStep && e.Kind != "leave").Select(e => l.Name + ">" + e.Other)).ToHashSet();
            // the ground hears its own pairs; seen from the other side they are all here
            reported.UnionWith(reported.Where(r => r.EndsWith(">ground")).Select(r => "ground>" + r[..r.IndexOf('>')]).ToList());
            // A frame can run two steps and a change may be heard in the first, so "enter" and
            // "leave" are collected over all steps of the frame.
            var entered = logs.SelectMany(l => l.Log.Triggers.Where(e => e.Step >= firstStep && e.Kind == "enter").Select(e => l.Name + ">" + e.Other)).ToHashSet();
            var left = logs.SelectMany(l => l.Log.Triggers.Where(e => e.Step >= firstStep && e.Kind == "leave").Select(e => l.Name + ">" + e.Other)).ToHashSet();

            // Sets have no fixed order, so both sides are sorted before they are compared as
            // sequences.
            Assert.Equal(now.OrderBy(x => x), reported.OrderBy(x => x));
            Assert.Equal(now.Except(before).Where(x => !x.StartsWith("ground>")).OrderBy(x => x), entered.OrderBy(x => x));
            Assert.Equal(before.Except(now).Where(x => !x.StartsWith("ground>")).OrderBy(x => x), left.OrderBy(x => x));
            // The set holds each pair in both directions, so one overlapping pair adds two per
            // frame.
            met += now.Count;
            before = now;
        }
        Assert.True(met > 150, $"only {met} pair-frames met");   // the yard was busy enough to mean something
    }

    public static TheoryData<string> StillChanges => new() { "moved", "resized", "recentred", "made a trigger" };

    [Theory]
    [MemberData(nameof(StillChanges))]
    public void StillGeometryChangedByGameCodeIsSeenAtTheNextStep(string change)
    {
        using var host = Host();
        var crate = Object("crate", new Vector3(0, 0, 0));
        crate.Box(Vector3.One, trigger: change != "made a trigger");   // a solid crate meets only triggers
        crate.Body(gravity: false, kinematic: true);
        var log = crate.Log();
        var zone = Object("zone", new Vector3(6, 0, 0));
        var box = zone.Box(Vector3.One);
        host.Frames(10);
        // Crate and zone are 6 m apart and reach 0.5 m each, so a gap of 5 m keeps them apart
        // until the change.
        Assert.Empty(log.Triggers);

        switch (change)
        {
            case "moved": zone.Transform.Position = new Vector3(0.5f, 0, 0); break;
            // Twelve metres wide around x = 6, the box spans 0 to 12 and so reaches into the
            // crate, which ends at 0.5. Recentring by -5.5 puts its middle at 0.5 instead.
            case "resized": box.Size = new Vector3(12, 1, 1); break;
            case "recentred": box.Center = new Vector3(-5.5f, 0, 0); break;
            default: box.Size = new Vector3(12, 1, 1); host.Frames(3); box.IsTrigger = true; break;   // a solid wall becomes a zone
        }
        // This must be read after the switch, because the last case runs frames of its own.
        long changedAt = host.Time.PhysicsStepCount;
        host.Frame(Dt);

        var enter = Assert.Single(log.Triggers, e => e.Kind == "enter");
        Assert.Equal("zone", enter.Other);
        Assert.Equal(changedAt, enter.Step);     // heard in the very next step
    }

    public static TheoryData<string> Moves => new()
    {
        "collider to the other body", "its parent to the other body", "collider out to the world", "collider slid along its body",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void AColliderMovedInTheHierarchyIsWhereItsBodyCarriesIt(string move)
    {
        using var host = Host();
        var a = Object("a", new Vector3(0, 0, 0));
        var aBody = a.Body(gravity: false);
        var b = Object("b", new Vector3(10, 0, 0));
        var bBody = b.Body(gravity: false);
        var mount = Object("mount", new Vector3(0, 1, 0), a.Transform);
        var plate = Object("plate", Vector3.Zero, mount.Transform);
        var plateBox = plate.Box(new Vector3(1, 0.2f, 1));
        host.Frames(5);

        var carrier = aBody;
        switch (move)
        {
            // The plate has the only collider in this scene, so the ray at the end can find
            // nothing else.
            case "collider to the other body": plate.Transform.SetParent(b.Transform); carrier = bBody; break;
            case "its parent to the other body":
                // its own parent stays the same, and the old body moving once more leaves its version count as it was
                mount.Transform.SetParent(b.Transform, keepWorld: false);
                a.Transform.Position += new Vector3(0, 0, 0.5f);
                carrier = bBody;
                break;
            case "collider out to the world": plate.Transform.SetParent(null); carrier = null; break;
            default: plate.Transform.LocalPosition += new Vector3(0, 0, 2); break;
        }
        // Read after the move, so the expectation holds whether or not the change of parent kept
        // the world position.
        var at = plate.Transform.Position;
        aBody.Velocity = new Vector3(0, 0, 5);
        bBody.Velocity = new Vector3(0, 0, -5);
        host.RunFor(1.0);

        // One second at 5 m/s carries the plate 5 m along z with body a, or 5 m the other way with
        // b. Without a carrier it must stay put.
        var expected = at + (carrier == aBody ? new Vector3(0, 0, 5) : carrier == bBody ? new Vector3(0, 0, -5) : Vector3.Zero);
        Assert.True(Vector3.Distance(expected, plate.Transform.Position) < 0.05f, $"plate at {plate.Transform.Position}");
        // The transform alone could be right while the solver still holds the plate elsewhere, so
        // a ray from 5 m above checks the solver's side.
        Assert.True(host.Physics.Raycast(expected + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit), "the solver has no plate there");
        Assert.Same(plateBox, hit.Collider);
    }
}
