using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

/// <summary>
/// The physics world looks again only at colliders that were set or moved since its last step; every way game code
/// can change a collider must still reach the solver at the next step, on still geometry and on a body at rest.
/// </summary>
public class ColliderChangeTests
{
    // A shape at the origin, seen by a ray dropped from 10 m above it: the distance tells where its top is.
    private static float? Top(GameHost host)
    {
        if (!host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit)) return null;
        return 10 - hit.Distance;
    }

    public static TheoryData<string, bool, float?> Changes()
    {
        var rows = new TheoryData<string, bool, float?>();
        foreach (bool carried in new[] { false, true })
        {
            rows.Add("box made taller", carried, 2f);
            rows.Add("box recentred", carried, 2.5f);
            rows.Add("ball grown", carried, 2f);
            rows.Add("capsule widened", carried, 1.5f);
            rows.Add("capsule lengthened", carried, 3f);
            rows.Add("made a trigger", carried, null);
            rows.Add("parent raised", carried, 2.5f);
            rows.Add("parent scaled", carried, 1.5f);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeOfAColliderReachesTheSolverAtTheNextStep(string change, bool carried, float? top)
    {
        using var host = Host();
        // the collider sits on a child object, so changes of its parent are changes too; a carried one rides a still body
        var holder = Object("holder", Vector3.Zero);
        if (carried) holder.Body(gravity: false, kinematic: true);
        var shape = Object("shape", Vector3.Zero, holder.Transform);
        Collider c = change switch
        {
            "ball grown" => shape.AddComponent(new SphereCollider { Radius = 0.5f }),
            "capsule widened" or "capsule lengthened" => shape.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }),
            _ => shape.Box(Vector3.One),
        };
        host.Frames(10);
        float before = Top(host) ?? float.NaN;

        switch (change)
        {
            case "box made taller": ((BoxCollider)c).Size = new Vector3(1, 4, 1); break;
            case "box recentred": c.Center = new Vector3(0, 2, 0); break;
            case "ball grown": ((SphereCollider)c).Radius = 2f; break;
            case "capsule widened": ((CapsuleCollider)c).Radius = 1.5f; break;
            case "capsule lengthened": ((CapsuleCollider)c).Height = 6f; break;
            case "made a trigger": c.IsTrigger = true; break;
            case "parent raised": holder.Transform.Position = new Vector3(0, 2, 0); break;
            default: holder.Transform.LocalScale = new Vector3(3, 3, 3); break;
        }
        Assert.Equal(before, Top(host) ?? float.NaN);     // queries between steps see the world of the last step
        host.Frame(Dt);

        if (top == null) Assert.Null(Top(host));
        else Assert.Equal(top.Value, Top(host) ?? float.NaN, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FrictionAndBouncinessSetOnAColliderReachTheSolver(bool carried)
    {
        using var host = Host();
        var o = Object("pad", Vector3.Zero);
        if (carried) o.Body(gravity: false, kinematic: true);
        var box = o.Box(Vector3.One);
        host.Frames(10);

        box.Friction = 0.1f;
        box.Restitution = 0.9f;
        host.Frame(Dt);

        var cs = (ColliderState)box.Backend;
        var solver = carried ? cs.Owner.J : cs.Static;
        Assert.Equal((0.1f, 0.9f), (solver.Friction, solver.Restitution));
    }

    [Fact]
    public void AClonedColliderIsSolidOnItsOwnAndSettingItLeavesTheTemplateAlone()
    {
        using var host = Host();
        var template = Object("post", Vector3.Zero);
        var box = template.Box(new Vector3(1, 2, 1));
        box.Center = new Vector3(0, 1, 0);
        host.Frames(3);

        var copy = SceneObject.Clone(template, new Vector3(20, 0, 0), Quaternion.Identity);
        var copyBox = copy.GetComponent<BoxCollider>();
        host.Frames(3);
        Assert.True(host.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(copyBox, hit.Collider);
        Assert.Equal(8f, hit.Distance, 3);   // the template's size and centre came along

        copyBox.Size = new Vector3(1, 6, 1);
        host.Frames(2);
        Assert.True(host.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(2f, Top(host) ?? float.NaN, 3);
        Assert.Equal(new Vector3(1, 2, 1), box.Size);
    }
}
