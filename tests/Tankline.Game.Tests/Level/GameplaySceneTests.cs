using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Autoplay;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Levels;

public class GameplaySceneTests
{
    [Fact]
    public void The_scene_gives_the_director_what_its_content_rules_ask_for()
    {
        using var t = new TestHost();
        GameScenes.EnsureKeptObjects(t.Host);
        GameManager.instance.CurrentLevel = 5;
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        t.Host.Frame(1f / 60f);
        var d = build.Director;
        var catalog = VehicleCatalog.Load(ContentPaths.Combine(VehicleCatalog.FileName));

        // A truck and a paint for every garage choice; weathering for body, glass and tyres.
        Assert.Equal(catalog.Trucks.Count, d.TruckList.Length);
        for (int i = 0; i < d.TruckList.Length; i++)
        {
            Assert.Equal(catalog.Trucks[i].Paints.Count, d.TruckList[i].TruckTexture.Length);
            Assert.True(d.TruckList[i].dustEffect.Length >= 3);
            Assert.Equal(MaterialShader.Weathered, d.TruckList[i].TruckMaterial.Shader);
        }
        Assert.True(d.TankerList[0].TankerTexture.Length >= 2 && d.TankerList.All(x => x.dustEffect.Length >= 2));
        // Every level index the menus can pick has a level whose objectives start unplayed.
        var levels = d.GameModes[0].GameLevels;
        Assert.Equal(LevelContent.LevelCount, levels.Length);
        Assert.All(levels, l => Assert.All(l.levelObjective, o => Assert.True(o.CurrentTaskCount == 0 && !o.isLevelCompleted)));
        // Only the selected level is live, and only the chosen truck is out.
        Assert.Equal([5], Enumerable.Range(0, levels.Length).Where(i => levels[i].CurrentLevel.ActiveSelf));
        Assert.Equal([0], Enumerable.Range(0, build.Trucks.Length).Where(i => build.Trucks[i].ActiveSelf));
        Assert.False(build.TrailerTemplates[0].ActiveSelf);
        // The trailer hitched for the first objective is a copy, tagged as the player's like its template:
        // gates and coupling points only answer to that tag.
        Assert.NotSame(build.TrailerTemplates[0].Transform, d.PlayerTrailer);
        Assert.Equal((Tags.Player, build.TrailerTemplates[0].Layer), (d.PlayerTrailer.Object.Tag, d.PlayerTrailer.Object.Layer));
    }

    [Fact]
    public void Every_ground_position_the_content_checker_lets_through_lies_over_solid_ground()
    {
        using var t = new TestHost();
        GameScenes.EnsureKeptObjects(t.Host);
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => GameplayScene.Build(t.Host));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);

        var ground = t.Host.Physics.Colliders.Where(c => !c.IsTrigger && c.Object.Name == "Ground").Select(c => c.WorldBounds()).Single();
        float edge = ContentRanges.MapHalfSize;
        Assert.True(ground.Min.X <= -edge && ground.Min.Z <= -edge && ground.Max.X >= edge && ground.Max.Z >= edge,
            $"the ground runs {ground.Min} to {ground.Max}; the checker lets positions through up to {edge} m out");
    }

    [Fact]
    public void Launching_at_a_level_plays_it_with_the_first_truck_once_and_leaves_later_choices_alone()
    {
        using var t = new TestHost();
        GameScenes.RegisterAll(t.Host, new LaunchOptions { Level = 4 });
        GameManager.instance.CurrentTruckIndex = 2;
        GameManager.instance.CurrentTruckTexture = 1;
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);

        Assert.Equal((4, 0, 0, 0), (GameManager.instance.CurrentLevel, GameManager.instance.CurrentMode, GameManager.instance.CurrentTruckIndex, GameManager.instance.CurrentTruckTexture));
        Assert.Equal(4, GamePlayHandler.instance.LevelIndex);

        // The next level chosen in the game is kept on the following load.
        GameManager.instance.CurrentLevel = 5;
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        Assert.Equal(5, GamePlayHandler.instance.LevelIndex);
    }

    public static TheoryData<float[], float> Corners => new()
    {
        // From the origin heading north: a right-angle turn east, a gentle bend, and a U-shaped pair.
        { [0, 40, 40, 40], 14f },
        { [0, 40, 10, 80], 14f },
        { [0, 30, 20, 30, 20, 0], 8f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_planned_leg_rounds_each_corner_without_leaving_it(float[] corners, float radius)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < corners.Length; i += 2) pts.Add(new Vector3(corners[i], 0, corners[i + 1]));
        var plan = RoutePlanner.Plan(Vector3.Zero, Vector3.UnitZ, pts, radius);

        Assert.Equal(Vector3.Zero, plan.Path[0]);
        Assert.Equal(pts[^1], plan.Path[^1]);
        Assert.Equal(pts.Count - 1, plan.Corners.Count);
        // The curve stays inside the corner: never further from the authored line than the corner's own bulge.
        foreach (var p in plan.Path)
        {
            float d = DistanceToPolyline(p, [Vector3.Zero, .. pts]);
            Assert.True(d <= radius * 0.3f + 0.01f, $"{p} is {d:0.00} m off the line");
        }
        // None of its steps turns back on the one before.
        for (int i = 1; i + 1 < plan.Path.Count; i++)
            Assert.True(Vector3.Dot(plan.Path[i] - plan.Path[i - 1], plan.Path[i + 1] - plan.Path[i]) >= 0, $"the path turns back at {plan.Path[i]}");
    }

    [Fact]
    public void Points_already_behind_the_truck_are_left_out()
    {
        var pts = new List<Vector3> { new(0, 0, -20), new(0, 0, 2), new(0, 0, 30) };
        var plan = RoutePlanner.Plan(Vector3.Zero, Vector3.UnitZ, pts, 10);
        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 30)], plan.Path);
    }

    private static float DistanceToPolyline(Vector3 p, IReadOnlyList<Vector3> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var ab = line[i + 1] - a;
            float u = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector3.Distance(p, a + ab * u));
        }
        return best;
    }
}
