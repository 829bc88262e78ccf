using Tankline.Game.Scenes;

namespace Tankline.Game.Tests.World;

/// <summary>
/// The map and the levels' places are content; this pins down the scene they build, so moving them between files
/// or rewriting the builder cannot shift a wall, a gate or a checkpoint unnoticed. After a deliberate change to the
/// map, write a new record with TANKLINE_RECORD_LAYOUT=/path/to/tests/Tankline.Game.Tests/World/Layout/world-layout.txt
/// and read its diff before committing it.
/// </summary>
public class WorldLayoutTests
{
    private const string Record = "world-layout.txt";

    private static List<string> BuildAndRecord()
    {
        using var t = new TestHost();
        GameScenes.EnsureKeptObjects(t.Host);
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        return SceneLayout.Record(build);
    }

    [Fact]
    public void The_built_scene_puts_every_object_place_and_trigger_where_the_record_has_it()
    {
        var built = BuildAndRecord();
        var target = Environment.GetEnvironmentVariable("TANKLINE_RECORD_LAYOUT");
        if (!string.IsNullOrEmpty(target)) File.WriteAllLines(target, built);

        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "World", "Layout", Record));
        var difference = SceneLayout.Compare(recorded, built, epsilon: 1e-3f);
        Assert.True(difference == null, difference);
    }

    [Fact]
    public void Two_builds_lay_the_world_out_the_same()
    {
        // Scatter (trees, grass, hills) comes from a seeded generator: a second load must not reshuffle it.
        var first = BuildAndRecord();
        var second = BuildAndRecord();
        Assert.Null(SceneLayout.Compare(first, second, epsilon: 0));
    }

    [Theory]
    [InlineData("Tree pos=1,0,2 rot=0,0,0,1", "Tree pos=1,0,2.002 rot=0,0,0,1")]
    [InlineData("Tree pos=1,0,2 rot=0,0,0,1", "Tree pos=1,0,-2 rot=0,0,0,1")]
    [InlineData("Tree pos=1,0,2 mesh=Box", "Tree pos=1,0,2 mesh=Cone")]
    [InlineData("Level0/Gate pos=1,0,2", "Level1/Gate pos=1,0,2")]
    public void The_comparison_catches_a_moved_or_changed_thing(string recorded, string built)
    {
        Assert.NotNull(SceneLayout.Compare([recorded], [built], epsilon: 1e-3f));
        Assert.NotNull(SceneLayout.Compare([recorded, "x"], [recorded], epsilon: 1e-3f));
        Assert.Null(SceneLayout.Compare([recorded], [recorded.Replace("=1,", "=1.0004,")], epsilon: 1e-3f));
    }
}
