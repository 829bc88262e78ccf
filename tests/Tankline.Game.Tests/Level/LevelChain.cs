using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Levels;

/// <summary>
/// One run of the game on a headless host that plays level after level under the autopilot without ever
/// quitting: a repeat goes through the result panel's restart, the level after through its next-level button,
/// any other through home, the level grid and the garage, as a player would.
/// </summary>
internal sealed class LevelChain : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>A level, or a way back to one through the menus, that takes longer than this is stuck.</summary>
    private const int FrameLimit = 60 * 60 * 8;

    public readonly TestHost T = new();
    private int? _verdict;

    public LevelChain(int first)
    {
        var options = new LaunchOptions { Level = first, Autoplay = true };
        GameScenes.RegisterAll(Host, options);
        Host.Scenes.Register(GameScenes.Gameplay, _ =>
        {
            var build = GameplayScene.Build(Host, options);
            build.Autopilot.Finished = v => _verdict = v;
            Build = build;
        });
    }

    public GameHost Host => T.Host;
    public GameplayBuild Build { get; private set; }
    public int Plays { get; private set; }
    public long Frames { get; private set; }

    public void Dispose() => T.Dispose();

    /// <summary>Loads the first level, the launch selection's.</summary>
    public void LoadFirst() => Host.Scenes.LoadNow(GameScenes.Gameplay);

    /// <summary>From the result panel on screen, goes to <paramref name="level"/>; false when the way there got stuck.</summary>
    public bool GoTo(int level)
    {
        var hud = UIManager.instance;
        int current = GameManager.instance.CurrentLevel;
        if (level == current) hud.ResartGame();
        else if (level == current + 1) hud.NextLevel();
        else
        {
            hud.Home();
            if (!RunUntil(() => MainMenuHandler.instance is { IsDestroyed: false })) return false;
            MainMenuHandler.instance.OnClickCurrentLevelbtn(level);
            MainMenuHandler.instance.OnClickLevelSelectionBtn();
            if (!RunUntil(() => TruckSelectionHandler.instance is { IsDestroyed: false })) return false;
            TruckSelectionHandler.instance.OnClickTruckSelectionBtn();
        }
        var before = Build;
        return RunUntil(() => Build != before && Host.Scenes.ActiveScene.Name == GameScenes.Gameplay);
    }

    /// <summary>Plays the loaded level to its result; the verdict: 0 won, 1 failed, null stuck.</summary>
    public int? Play()
    {
        _verdict = null;
        Plays++;
        RunUntil(() => _verdict != null);
        return _verdict;
    }

    private bool RunUntil(Func<bool> done)
    {
        for (int i = 0; i < FrameLimit; i++)
        {
            if (done()) return true;
            Host.Frame(Dt);
            Frames++;
        }
        return done();
    }

    /// <summary>
    /// What the physics world holds is exactly what the live scenes hold: every registered collider, body and
    /// joint belongs to an object of the current scene (or one kept across loads) that is active, and every
    /// active one of those is registered.
    /// </summary>
    public static void AssertPhysicsHoldsOnlyTheLiveScene(GameHost host)
    {
        var scenes = new[] { host.Scenes.ActiveScene, host.Scenes.Persistent };
        var live = host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Component>()).Where(c => c.IsActiveAndEnabled).ToList();

        Assert.All(host.Physics.Colliders, c => Assert.True(!c.Object.IsDestroyed && scenes.Contains(c.Object.Scene) && c.IsActiveAndEnabled,
            $"collider on '{Path(c.Object)}' (destroyed: {c.Object.IsDestroyed}, scene '{c.Object.Scene?.Name}') is still in the physics world"));
        Assert.All(host.Physics.Bodies, b => Assert.True(!b.Object.IsDestroyed && scenes.Contains(b.Object.Scene) && b.IsActiveAndEnabled,
            $"body on '{Path(b.Object)}' is still in the physics world"));
        Assert.All(host.Physics.Joints, j => Assert.True(!j.Object.IsDestroyed && scenes.Contains(j.Object.Scene) && j.IsActiveAndEnabled,
            $"joint on '{Path(j.Object)}' is still in the physics world"));

        Assert.Equal(live.OfType<Collider>().ToHashSet(), host.Physics.Colliders.ToHashSet());
        Assert.Equal(live.OfType<RigidBody>().ToHashSet(), host.Physics.Bodies.ToHashSet());
        Assert.Equal(live.OfType<ConfigurableJoint>().ToHashSet(), host.Physics.Joints.ToHashSet());
    }

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
