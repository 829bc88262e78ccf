/*
 * Checks that a transform lists its children in the order they were created, that walking them
 * allocates nothing on the heap, and that adding a child during a walk throws. CountNamed, a
 * recursive foreach over Children, is the measured workload.
 */
using Tankline.Engine;

namespace Tankline.Engine.Tests;

public class ChildListTests
{
    /// <summary>Walks a tree by name the way the walkers' limbs are looked up every frame.</summary>
    private static int CountNamed(Transform t, string name)
    {
        int n = t.Name == name ? 1 : 0;
        foreach (var c in t.Children) n += CountNamed(c, name);
        return n;
    }

    [Fact]
    public void Children_come_in_order_and_walking_them_makes_no_garbage()
    {
        using var host = Kit.Host();
        var root = new SceneObject(host, "walker");
        foreach (var name in new[] { "Torso", "LegL", "LegR", "ArmL" })
            new SceneObject(host, name, root.Transform);
        new SceneObject(host, "Hand", root.Transform.Find("ArmL"));

        Assert.Equal(new[] { "Torso", "LegL", "LegR", "ArmL" }, root.Transform.Children.Select(c => c.Name));
        Assert.Equal(4, root.Transform.Children.Count);
        Assert.Same(root.Transform.GetChild(2), root.Transform.Children[2]);

        // Runs once before the counter is read, so that one-time costs of a first call are not
        // charged to the loop.
        CountNamed(root.Transform, "Hand");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int i = 0; i < 1000; i++) found += CountNamed(root.Transform, "Hand");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The tree has one Hand, below ArmL, so the total also proves that each walk reached the
        // grandchildren.
        Assert.Equal(1000, found);
    }

    [Fact]
    public void A_child_added_while_the_children_are_walked_is_refused()
    {
        using var host = Kit.Host();
        var root = new SceneObject(host, "root");
        new SceneObject(host, "a", root.Transform);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var c in root.Transform.Children) new SceneObject(host, "b", root.Transform);
        });
    }
}
