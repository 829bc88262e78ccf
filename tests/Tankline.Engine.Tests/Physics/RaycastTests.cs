/*
 * Builds one yard of still boxes, round shapes, a trigger zone and two bodies, then casts rays
 * into it. One test casts 800 seeded rays at a short and a long reach and compares the hits; the
 * others aim single rays at known objects, with something skipped or after something was moved,
 * resized or removed. Each test case builds its own yard, so changes to it do not carry over. The
 * aimed rays rely on the positions and sizes set in Yard, so a change there means checking their
 * numbers too.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

/// <summary>
/// Short rays (wheel probes) find the level's still boxes through a grid of their own, not the solver's tree: they
/// must meet exactly what a long ray, which walks the tree, meets.
/// </summary>
public class RaycastTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. The out parameters are the objects that
    /// tests skip, move or remove; the others are looked up by name.
    /// </summary>
    private static GameHost Yard(out RigidBody crate, out SceneObject turned, out BoxCollider kerb)
    {
        var host = Host();
        Ground();
        turned = Object("turned", new Vector3(10, 1, 0));
        turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        turned.Box(new Vector3(2, 2, 2));
        // a box offset inside a scaled, turned parent, as the depot's buildings are made
        var block = Object("block", new Vector3(-12, 0, 6));
        block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        block.Transform.LocalScale = new Vector3(2, 1, 1.5f);
        block.AddComponent(new BoxCollider { Size = new Vector3(3, 4, 2), Center = new Vector3(0.5f, 2, -1) });
        var kerbObject = Object("kerb", new Vector3(0, 0.1f, 5));
        kerb = kerbObject.Box(new Vector3(30, 0.2f, 0.5f));
        Object("ball", new Vector3(5, 0.5f, -6)).AddComponent(new SphereCollider { Radius = 0.5f });
        // poles and a leaning post: still round shapes, which short rays still ask the tree about
        for (int i = 0; i < 6; i++) Object("pole" + i, new Vector3(-15 + i * 5, 1.5f, 9)).AddComponent(new CapsuleCollider { Radius = 0.15f, Height = 3 });
        var post = Object("post", new Vector3(12, 1, -8));
        post.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        post.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 3 });
        var walker = Object("walker", new Vector3(-8, 0.9f, -5));
        walker.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f });
        // Kinematic and without gravity, so it stays put until a test carries it.
        walker.Body(mass: 70, gravity: false, kinematic: true);
        // A trigger from y 0 to 2 across the middle of the yard. The aimed rays pass down through
        // it and still expect names such as crate and ground, so they would fail if a raycast
        // reported triggers.
        Object("zone", new Vector3(0, 1, 0)).Box(new Vector3(40, 2, 40), trigger: true);
        var c = Object("crate", new Vector3(-3, 0.5f, -3));
        c.Box(Vector3.One);
        crate = c.Body(mass: 20);
        host.Frames(3, Dt);
        return host;
    }

    /// <summary>
    /// Yields the same 800 rays on each run, because the seed is fixed and the draws keep their
    /// order.
    /// </summary>
    private static IEnumerable<(Vector3 From, Vector3 Dir)> Rays()
    {
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        // Start heights go down to -0.5, inside the ground slab, so rays that begin within a box
        // are among those compared. The directions lean downwards, as Y runs from -1 to 0.3.
        for (int i = 0; i < 400; i++)
            yield return (new Vector3(R(-20, 20), R(-0.5f, 4), R(-12, 12)), Vector3.Normalize(new Vector3(R(-1, 1), R(-1, 0.3f), R(-1, 1))));
        for (int i = 0; i < 200; i++)
            yield return (new Vector3(R(-16, 14), 1.2f, R(-10, 10)), -Vector3.UnitY); // straight down, as a wheel looks
        for (int i = 0; i < 200; i++)   // down past the poles' tops, the post and the walker's head
            yield return (new Vector3(R(-16, 14), R(0.5f, 4), R(-10, 10)), Vector3.Normalize(new Vector3(R(-0.3f, 0.3f), -1, R(-0.3f, 0.3f))));
    }

    [Fact]
    public void A_short_ray_meets_what_the_solvers_tree_meets()
    {
        using var host = Yard(out _, out _, out _);
        int hits = 0;
        foreach (var (from, dir) in Rays())
        {
            bool near = host.Physics.Raycast(from, dir, 12f, out var a);
            // The long ray may find something beyond the short one's reach, and that has to count
            // as a miss: a hit at 30 makes far false, and near must then be false too.
            bool far = host.Physics.Raycast(from, dir, 500f, out var b) && b.Distance <= 12f;
            Assert.True(near == far, $"ray from {from} along {dir}: short {near} ({a.Collider?.Name}), long {far} ({b.Collider?.Name} at {b.Distance})");
            // Both rays missed here, since the assertion above has already required them to agree.
            if (!near) continue;
            hits++;
            Assert.Equal(b.Collider, a.Collider);
            Assert.True(MathF.Abs(a.Distance - b.Distance) < 1e-3f, $"distance {a.Distance} against {b.Distance} on {a.Collider.Name}");
            Assert.True(Vector3.Distance(a.Normal, b.Normal) < 1e-3f, $"normal {a.Normal} against {b.Normal} on {a.Collider.Name}");
            Assert.True(Vector3.Distance(a.Point, b.Point) < 1e-3f);
        }
        // Guards against a hollow pass: if nearly all 800 rays missed, both casts would agree
        // without having compared anything.
        Assert.True(hits > 300, $"only {hits} rays met anything: the yard is not what the rays look at");
    }

    [Fact]
    public void A_short_ray_skips_what_it_is_told_to_and_sees_bodies_and_round_shapes()
    {
        using var host = Yard(out var crate, out var turned, out var kerb);
        Assert.True(host.Physics.Raycast(new Vector3(-3, 3, -3), -Vector3.UnitY, 5, out var onCrate));
        Assert.Equal("crate", onCrate.Collider.Name);
        // The same ray with the crate's body left out goes on to the ground, whose top is at y =
        // 0, so the distance from y = 3 is 3.
        Assert.True(host.Physics.Raycast(new Vector3(-3, 3, -3), -Vector3.UnitY, 5, out var under, crate));
        Assert.Equal("ground", under.Collider.Name);
        Assert.Equal(3f, under.Distance, 3);

        Assert.True(host.Physics.Raycast(new Vector3(5, 3, -6), -Vector3.UnitY, 5, out var ball));
        // The ball's centre is at 0.5 and its radius is 0.5, so its top is at y = 1, which is 2
        // below the start. Rounding lets the tuple be compared exactly.
        Assert.Equal(("ball", 2f), (ball.Collider.Name, MathF.Round(ball.Distance, 3)));

        // a still collider skipped by itself lets the ray through to what lies beyond
        Assert.True(host.Physics.Raycast(new Vector3(0, 1, 5), -Vector3.UnitY, 3, out var through, kerb));
        Assert.Equal("ground", through.Collider.Name);

        // from inside a box: met at once, without a normal, as the tree answers
        Assert.True(host.Physics.Raycast(new Vector3(10, 1, 0), Vector3.UnitX, 10, out var inside));
        Assert.Equal(("turned", 0f, Vector3.Zero), (inside.Collider.Name, inside.Distance, inside.Normal));
    }

    /// <summary>
    /// Each name picks a case in the test's switch, except the last, which is handled by the
    /// default case.
    /// </summary>
    public static TheoryData<string> Moves => new() { "body teleported", "body carried by game code", "pole moved", "pole grown", "pole taken away" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_short_ray_meets_bodies_and_round_shapes_where_they_are_now(string move)
    {
        using var host = Yard(out var crate, out _, out _);
        var down = -Vector3.UnitY;
        var pole = host.Physics.Colliders.OfType<CapsuleCollider>().First(c => c.Name == "pole3");
        var walker = host.Physics.Bodies.First(b => b.Name == "walker");
        // at is where the ray must meet the object now, and was is above its old place. Where the
        // object moves, was has to be read first, or it would give the new position.
        Vector3 at, was;
        // Stays null only when the pole is destroyed, and the ground is expected in its place.
        string expect = null;
        switch (move)
        {
            case "body teleported":
                was = crate.Transform.Position + Vector3.UnitY;
                crate.MoveTo(new Vector3(6, 0.5f, 3), Quaternion.Identity);     // asked at once, before any step
                at = new Vector3(6, 2, 3);
                expect = "crate";
                break;
            case "body carried by game code":
                was = walker.Transform.Position + Vector3.UnitY;
                walker.Transform.Position = new Vector3(3, 0.9f, 2);
                // Here the Transform is changed rather than the body through MoveTo, so a frame is
                // run before the ray is cast.
                host.Frame(Dt);
                at = new Vector3(3, 3, 2);
                expect = "walker";
                break;
            case "pole moved":
                was = pole.Transform.Position + new Vector3(0, 2, 0);
                pole.Transform.Position = new Vector3(4, 1.5f, -9);
                host.Frame(Dt);
                at = new Vector3(4, 4, -9);
                expect = "pole3";
                break;
            case "pole grown":
                // The pole stands at x = 0 and this ray comes down at x = -1: outside the old
                // radius of 0.15, inside the new one of 1.5.
                was = new Vector3(-1, 4, 9);      // beside it, out of its old reach
                pole.Radius = 1.5f;
                host.Frame(Dt);
                at = was;
                expect = "pole3";
                break;
            default:
                was = pole.Transform.Position + new Vector3(0, 2, 0);
                pole.Object.Destroy();
                host.Frame(Dt);
                at = was;
                break;
        }

        Assert.True(host.Physics.Raycast(at, down, 5, out var now));
        Assert.Equal(expect ?? "ground", now.Collider.Name);
        // When the object went elsewhere, the old place must no longer report it. A grown or
        // destroyed pole has only one place to ask about, already checked above.
        if (at != was)
        {
            Assert.True(host.Physics.Raycast(was, down, 5, out var old));
            Assert.NotEqual(expect, old.Collider.Name);
        }
    }

    [Fact]
    public void A_still_box_moved_or_taken_away_is_met_where_it_is_now()
    {
        using var host = Yard(out _, out var turned, out var kerb);
        var down = -Vector3.UnitY;
        Assert.True(host.Physics.Raycast(new Vector3(0, 1, 5), down, 3, out var first));
        Assert.Equal("kerb", first.Collider.Name);

        kerb.Transform.Position = new Vector3(0, 0.6f, 5);
        host.Frame(Dt);
        Assert.True(host.Physics.Raycast(new Vector3(0, 1, 5), down, 3, out var raised));
        // The kerb is 0.2 high and now centred at 0.6, so its top is at 0.7, which is 0.3 below
        // the start at y = 1.
        Assert.Equal(("kerb", 0.3f), (raised.Collider.Name, MathF.Round(raised.Distance, 3)));

        kerb.Size = new Vector3(30, 0.2f, 4f);
        host.Frame(Dt);
        // The kerb was 0.5 deep and ended at z = 5.25; at 4 deep it runs from 3 to 7, so a ray at
        // 6.5 meets it only if the new size is in use.
        Assert.True(host.Physics.Raycast(new Vector3(0, 1, 6.5f), down, 3, out var widened));
        Assert.Equal("kerb", widened.Collider.Name);

        kerb.Object.Destroy();
        // Two ways of leaving the world are checked in one frame: the kerb is destroyed, while the
        // turned box is only switched off.
        turned.SetActive(false);
        host.Frame(Dt);
        Assert.True(host.Physics.Raycast(new Vector3(0, 1, 5), down, 3, out var gone));
        Assert.Equal("ground", gone.Collider.Name);
        Assert.True(host.Physics.Raycast(new Vector3(10, 5, 0), down, 10, out var under));
        Assert.Equal("ground", under.Collider.Name);
    }
}
