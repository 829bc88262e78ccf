/*
 * Compares the world poses that transforms report with values worked out again from the local
 * poses. Build makes a chain of three objects and a separate root, Apply makes one named change,
 * and the Fresh helpers walk up the parents to get the expected matrix, rotation and scale. A
 * second test sets position and rotation in one call and one by one on two equal rigs and compares
 * the local poses. Comparison is exact, so the helpers' order of multiplying and normalising
 * matters: another order could round differently and fail.
 */
using System.Numerics;

namespace Tankline.Engine.Tests;

/// <summary>
/// World poses are kept between reads; every way a transform or one above it can change must show in what a child
/// reports next, exactly as if it were worked out afresh from the local poses.
/// </summary>
public class TransformPoseTests
{
    /// <summary>
    /// Holds direct references, so the objects needn't be looked up by name, and two rigs with the
    /// same names can share a host.
    /// </summary>
    private sealed record Rig(SceneObject Root, SceneObject Mid, SceneObject Leaf, SceneObject Other);

    private static Rig Build()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var other = new SceneObject("other");
        root.Transform.LocalPosition = new Vector3(3, 1, -2);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        mid.Transform.LocalPosition = new Vector3(0, 2, 5);
        mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // This scale is passed down: the leaf has none of its own, so its LossyScale starts as (1,
        // 2, 1).
        mid.Transform.LocalScale = new Vector3(1, 2, 1);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 1);
        other.Transform.LocalPosition = new Vector3(-10, 0, 4);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        return new Rig(root, mid, leaf, other);
    }

    /// <summary>
    /// Each text must match a case in Apply letter for letter. The switch has no default, so a
    /// misspelt name would change nothing and its test would pass without checking anything.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root moved", "root turned", "root scaled", "mid moved", "mid turned", "mid set by world pose",
        "mid put under other, keeping its world pose", "mid put under other as it stands", "mid made a root",
        "mid destroyed", "root moved twice between reads",
    };

    private static void Apply(Rig r, string change)
    {
        switch (change)
        {
            case "root moved": r.Root.Transform.LocalPosition += new Vector3(4, 0, 1); break;
            case "root turned": r.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.2f); break;
            case "root scaled": r.Root.Transform.LocalScale = new Vector3(2, 1, 0.5f); break;
            case "mid moved": r.Mid.Transform.LocalPosition = new Vector3(7, -1, 0); break;
            case "mid turned": r.Mid.Transform.Rotate(new Vector3(0, 40, 10)); break;
            case "mid set by world pose": r.Mid.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2f)); break;
            // Here the local pose has to be worked out anew against the other parent. The fresh
            // values are taken from that new local pose.
            case "mid put under other, keeping its world pose": r.Mid.Transform.SetParent(r.Other.Transform, true); break;
            case "mid put under other as it stands": r.Mid.Transform.SetParent(r.Other.Transform, false); break;
            case "mid made a root": r.Mid.Transform.SetParent(null, false); break;
            // The transforms of mid and leaf are read again after this, so they must still give
            // consistent poses once destroyed.
            case "mid destroyed": r.Mid.Destroy(); break;
            // The second write falls on a pose already out of date, with no read in between, and
            // must not be lost.
            case "root moved twice between reads":
                r.Root.Transform.LocalPosition += Vector3.UnitX;
                r.Root.Transform.LocalPosition += Vector3.UnitZ;
                break;
        }
    }

    /// <summary>The world matrix from the local poses up the chain, with nothing kept.</summary>
    private static Matrix4x4 Fresh(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * Fresh(t.Parent);

    /// <summary>
    /// Concatenate applies its first rotation before its second, so the local turn comes first and
    /// the parent's after it. The result is normalised at each level below the root.
    /// </summary>
    private static Quaternion FreshRotation(Transform t)
    {
        if (t.Parent == null) return t.LocalRotation;
        return Quaternion.Normalize(Quaternion.Concatenate(t.LocalRotation, FreshRotation(t.Parent)));
    }

    /// <summary>
    /// Multiplies the scales axis by axis and takes no account of rotation. With the root scaled by
    /// (2, 1, 0.5) and mid by (1, 2, 1), the leaf gives (2, 2, 0.5).
    /// </summary>
    private static Vector3 FreshScale(Transform t) => t.Parent == null ? t.LocalScale : FreshScale(t.Parent) * t.LocalScale;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_child_read_before_a_change_reports_the_new_world_pose_after_it(string change)
    {
        using var host = Kit.Host();
        var r = Build();
        // read everything first, so whatever is kept is from before the change
        foreach (var o in new[] { r.Root, r.Mid, r.Leaf, r.Other })
            _ = (o.Transform.Position, o.Transform.Rotation, o.Transform.LossyScale, o.Transform.LocalToWorld);

        Apply(r, change);

        // Goes through all four objects, so those above or beside the change are checked for
        // staying right as well.
        foreach (var o in new[] { r.Root, r.Mid, r.Leaf, r.Other })
        {
            var t = o.Transform;
            Assert.Equal(Fresh(t), t.LocalToWorld);
            Assert.Equal(FreshRotation(t), t.Rotation);
            Assert.Equal(FreshScale(t), t.LossyScale);
            // The origin of a transform lands on the translation of its world matrix, which ties
            // TransformPoint to the same pose.
            Assert.Equal(Vector3.Transform(Vector3.Zero, Fresh(t)), t.TransformPoint(Vector3.Zero));
        }
    }

    [Theory]
    [InlineData("a root")]
    [InlineData("under a turned, stretched parent")]
    [InlineData("two levels down")]
    public void Setting_position_and_rotation_together_lands_exactly_where_setting_them_one_by_one_does(string where)
    {
        using var host = Kit.Host();
        // Two equal rigs are needed because each way of setting the pose changes its target.
        var apart = Build();
        var together = Build();
        // The first of each pair is set in two steps and the second in one. Any text but the two
        // named ones picks mid.
        var target = where switch { "a root" => (apart.Root, together.Root), "two levels down" => (apart.Leaf, together.Leaf), _ => (apart.Mid, together.Mid) };
        var pos = new Vector3(-3.3f, 7.1f, 12.9f);
        // The raw values have a length of about 0.95, the root of 0.9, so they are normalised to
        // make a proper rotation.
        var rot = Quaternion.Normalize(new Quaternion(0.2f, -0.7f, 0.1f, 0.6f));
        int before = target.Item2.Transform.Version;

        target.Item1.Transform.Position = pos;
        target.Item1.Transform.Rotation = rot;
        target.Item2.Transform.SetPositionAndRotation(pos, rot);

        Assert.Equal(target.Item1.Transform.LocalPosition, target.Item2.Transform.LocalPosition);
        Assert.Equal(target.Item1.Transform.LocalRotation, target.Item2.Transform.LocalRotation);
        // The version must differ after the combined call, so that code comparing versions can
        // tell that the pose has changed.
        Assert.NotEqual(before, target.Item2.Transform.Version);
        Assert.Equal(Fresh(target.Item2.Transform), target.Item2.Transform.LocalToWorld);
    }
}
