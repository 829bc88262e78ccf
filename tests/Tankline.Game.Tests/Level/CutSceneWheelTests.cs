/*
 * Plays the outro of a built level frame by frame and compares how far the wheels of its vehicle
 * copies turn with how far the stage moves. Level loads the scene, Play records both movements for
 * each frame, and the tests judge the recorded lists for a rolling and a parked stage. The second
 * class loads the same scene and checks each level root's script record against that level's
 * objectives.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Game.World;

namespace Tankline.Game.Tests.Levels;

/// <summary>The vehicle copies of the shipped cut-scenes turn their wheels as the stage rolls.</summary>
public class CutSceneWheelTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The caller owns the returned host and must dispose it; the level belongs to that host's
    /// scene.
    /// </summary>
    private static (TestHost, BuiltLevel) Level(int index)
    {
        var t = new TestHost();
        GameScenes.RegisterAll(t.Host, new LaunchOptions { Level = index });
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host, new LaunchOptions { Level = index }));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        t.Host.Frame(Dt);
        return (t, build.Levels[index]);
    }

    /// <summary>
    /// Takes unit quaternions and gives an unsigned angle in radians: a dot product of 0.5 gives
    /// about 2.09, or 120 degrees. The absolute value is needed because q and -q are the same
    /// rotation, and the clamp keeps rounding above 1 from turning Acos into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) => 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b))));

    /// <summary>Plays the cut-scene alone; each frame, how far every wheel of the copies turned and how far the stage moved.</summary>
    private static (List<float[]> Turn, List<float> Moved, Transform[] Wheels) Play(TestHost t, BuiltLevel level, string cutScene)
    {
        var scene = level.Root.Transform.Find(cutScene);
        // The true argument includes inactive objects, as the cut-scene is only switched on
        // further down.
        var wheels = scene.Object.GetComponentsInChildren<AllWheelRotation>(true)
            .SelectMany(w => w.RightWheels.Concat(w.LeftWheels)).ToArray();
        var stage = scene.Find("Vehicles");
        var duration = scene.Object.GetComponent<Timeline>().Duration;
        scene.Object.SetActive(true);
        var turn = new List<float[]>();
        var moved = new List<float>();
        // The starting pose is read after activation but before the first frame, so that frame's
        // movement is counted.
        var before = Array.ConvertAll(wheels, w => w.LocalRotation);
        var at = stage.Position;
        for (int i = 0; i < (int)Math.Round(duration / Dt); i++)
        {
            t.Host.Frame(Dt);
            turn.Add(wheels.Select((w, k) => AngleBetween(before[k], w.LocalRotation)).ToArray());
            moved.Add(Vector3.Distance(at, stage.Position));
            // The pose is replaced each frame, so the lists hold steps and not totals; callers sum
            // them.
            before = Array.ConvertAll(wheels, w => w.LocalRotation);
            at = stage.Position;
        }
        return (turn, moved, wheels);
    }

    [Fact]
    public void The_outro_copies_turn_every_wheel_about_as_far_as_the_stage_rolls_and_stand_still_at_the_ends()
    {
        var (t, level) = Level(0);
        using var _ = t;
        var (turn, moved, wheels) = Play(t, level, "Outro");

        Assert.True(wheels.Length >= 10, $"only {wheels.Length} wheels on the outro's truck and trailer copies");
        float distance = moved.Sum();
        Assert.True(distance > 10, $"the stage moved only {distance} m");
        for (int k = 0; k < wheels.Length; k++)
        {
            float radius = wheels[k].Parent.Object.Name.StartsWith("Trailer") ? VehicleFactory.TrailerWheelRadius : VehicleFactory.WheelRadius;
            float angle = turn.Sum(f => f[k]);
            // A wheel rolling without slip turns by distance over radius. For example, 20 m on a
            // 0.5 m wheel is 40 radians, and 34 to 46 would be accepted.
            Assert.InRange(angle, distance / radius * 0.85f, distance / radius * 1.15f);
        }
        // Standing at the start and at the end of the run, as the stage does.
        int n = turn.Count;
        // Covers the first and last twentieth of the run: 30 frames at each end of a 600-frame
        // scene.
        Assert.All(turn.Take(n / 20).Concat(turn.Skip(n - n / 20)), f => Assert.All(f, a => Assert.True(a < 1e-4f)));
        // Rolling in the middle: every wheel turns on every frame.
        Assert.All(turn.Skip(n / 4).Take(n / 2), f => Assert.All(f, a => Assert.True(a > 0.01f)));
    }

    [Fact]
    public void A_parked_stage_keeps_its_wheels_still()
    {
        var (t, level) = Level(3);
        using var _ = t;
        var (turn, moved, wheels) = Play(t, level, "Outro");
        // Needed because the check over all wheels below would also pass with no wheels at all.
        Assert.NotEmpty(wheels);
        Assert.Equal(0f, moved.Sum());
        Assert.All(turn, f => Assert.All(f, a => Assert.True(a < 1e-5f)));
    }
}

/// <summary>Every shipped level root carries its script record, which plays nothing beside the director.</summary>
public class LevelScriptRecordTests
{
    [Fact]
    public void Each_level_root_holds_its_tasks_and_spots_and_no_cut_scene_of_its_own()
    {
        using var t = new TestHost();
        GameScenes.RegisterAll(t.Host, new LaunchOptions { Level = 0 });
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host, new LaunchOptions { Level = 0 }));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        foreach (var level in build.Levels)
        {
            var script = level.Root.GetComponent<CareerModeLevelData>();
            Assert.NotNull(script);
            Assert.False(script.StartCutCam || script.EndCutCam);
            Assert.Empty(script.dialogePackslist);
            var objectives = level.Level.levelObjective;
            Assert.All(objectives, o => Assert.Contains(o.ObjectiveTask, script.LevelObjective));
            // Objectives without a destination are left out, and the rest must match in number and
            // order, while the tasks above may stand in any order.
            Assert.Equal(objectives.Where(o => o.DestinationPoint != null).Select(o => o.DestinationPoint), script.LevelDestinationPos);
            // Each spot must hang under its own level's root, so a record pointing into another
            // level fails here.
            Assert.All(script.LevelTruckPos.Concat(script.LevelDestinationPos), p => Assert.True(p.IsChildOf(level.Root.Transform)));
        }
    }
}
