/*
 * Hosts a headless gameplay scene that director tests set up, load and step frame by frame. The
 * constructor registers Build as the loader of the gameplay scene; Load then runs that loader and
 * one frame. Objectives, IsTesting, Configure, the dust arrays and the selection must be set
 * before Load, because Build and the director's start-up read them. Build makes the scene objects
 * first, then the objectives, then lets Configure change the director, and creates the HUD last.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Director;

/// <summary>
/// A small gameplay scene built the way the level does it: the director, then the HUD from
/// <see cref="GameplayHud.Build"/>, one truck (hitch, driver, minimap camera), one trailer template, a level
/// root with a start and a destination, a route and traffic. Objectives come from <see cref="Objectives"/>,
/// made afresh on every load as a designer's values would be.
/// </summary>
internal sealed class GameplayFixture : IDisposable
{
    /// <summary>Frame time of the tests: exact in binary, so waits fall due on predictable frames.</summary>
    public const float Dt = 1f / 32f;

    public readonly TestHost T;
    public readonly GameManager Selection;
    public readonly PlayerData Progress;
    /// <summary>
    /// Owned by the fixture and not by the scene, so a value written to a material in one load is
    /// still there after a reload.
    /// </summary>
    public readonly Material Body = Weatherable("body"), Glass = Weatherable("glass"), Tyre = Weatherable("tyre"),
        Chassis = Weatherable("chassis"), Tank = Weatherable("tank");
    public readonly Texture[] TruckColours = { new() { Name = "red" }, new() { Name = "blue" } };
    public readonly Texture[] TankMaps = { new() { Name = "tank-map-0" }, new() { Name = "tank-map-1" } };
    /// <summary>
    /// Entries pair with materials by position: body, glass, tyre for the truck and chassis, tank
    /// for the trailer. Replace the arrays before Load, since Build hands them to the director.
    /// </summary>
    public DustEffect[] TruckDust = { Dust(), Dust(), Dust() };
    public DustEffect[] TrailerDust = { Dust(), Dust() };

    /// <summary>
    /// Called from Build once the level root, start and destination exist, so the callback may use
    /// them and add objects of its own below the root.
    /// </summary>
    public Func<GameplayFixture, LevelObjective[]> Objectives = f => new[] { f.Objective(ObjectiveType.CheckPoint) };
    public bool IsTesting;
    /// <summary>
    /// Optional last change to the director, applied after its lists are filled and before the HUD
    /// is built.
    /// </summary>
    public Action<GamePlayHandler> Configure;

    /// <summary>
    /// Null until Load, and replaced when the scene is built again, so read these through the
    /// fixture after a restart instead of keeping a local copy.
    /// </summary>
    public GamePlayHandler Director;
    public UIManager Hud;
    public SceneObject LevelRoot, Truck, Driver, TrailerTemplate, Route, JoyLand, Traffic;
    public Transform Start, Destination, Hitch;
    public Camera DrivingCamera, MinimapCam;

    public GameplayFixture()
    {
        T = new TestHost().WithScenes(GameScenes.MainMenu, GameScenes.TruckSelection);
        Progress = new SceneObject(Host, "PlayerData").AddComponent<PlayerData>();
        Selection = new SceneObject(Host, "GameManager").AddComponent<GameManager>();
        Host.Scenes.Register(GameScenes.Gameplay, _ => Build());
    }

    public GameHost Host => T.Host;
    public HeadlessPlatform Platform => T.Platform;

    /// <summary>Loads the gameplay scene and runs its first frame (the level's start-up).</summary>
    public GameplayFixture Load()
    {
        Host.Scenes.LoadNow(GameScenes.Gameplay);
        Frame();
        return this;
    }

    public void Frame() => Host.Frame(Dt);
    public void Frames(int n) => Host.Frames(n, Dt);
    /// <summary>
    /// Rounds to whole frames: 0.75 s is 24 frames of 1/32 s.
    /// </summary>
    public void Seconds(double s) => Host.Frames((int)Math.Round(s / Dt), Dt);

    private long _mark;

    /// <summary>Starts a clock for <see cref="At"/> at the current frame.</summary>
    public void Mark() => _mark = Host.Time.FrameCount;

    /// <summary>Runs frames until <paramref name="seconds"/> (rounded to whole frames) have passed since <see cref="Mark"/>.</summary>
    public void At(double seconds)
    {
        // The target counts from the mark and not from the last call, so rounding doesn't add up
        // over several calls. At(0.78) stops at frame 25 and a following At(0.85) at frame 27, two
        // frames later. A target already passed runs no frame.
        long target = _mark + (long)Math.Round(seconds / Dt);
        while (Host.Time.FrameCount < target) Frame();
    }

    /// <summary>
    /// Takes Start and Destination as they are at the call, so call it from the Objectives
    /// callback; before the build both are null. A new object per call keeps the task counters
    /// apart.
    /// </summary>
    public LevelObjective Objective(ObjectiveType type, int total = 1) => new()
    {
        ObjectiveType = type,
        ObjectiveTask = "Deliver the fuel to the depot",
        StartPosition = Start,
        DestinationPoint = Destination,
        TotalTaskCount = total,
    };

    public static LevelDialoge Line(string name, string text, float delay, float clear) =>
        new() { Name = name, dialoge = text, DelayTime = delay, ClearTime = clear };

    /// <summary>A cut-scene timeline under the level root, waiting to be switched on.</summary>
    public Timeline CutScene(string name, double seconds)
    {
        // Needs LevelRoot, so it too belongs in the Objectives callback. The object is switched
        // off before the timeline is attached, so the timeline never sits on an active object.
        var o = new SceneObject(name, LevelRoot.Transform);
        o.SetActive(false);
        return o.AddComponent(new Timeline { Duration = seconds });
    }

    /// <summary>Shown by scale (the controls, skip and start buttons stay active while hidden).</summary>
    public static bool Shown(SceneObject o) => o.Transform.LocalScale == Vector3.One;

    /// <summary>Runs frames until <paramref name="condition"/> holds; the number of frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 10_000)
    {
        // The condition is tested only after a frame has run, so one that already holds still
        // returns 1.
        for (int n = 1; n <= limit; n++)
        {
            Frame();
            if (condition()) return n;
        }
        // Fails the test with a message instead of looping for ever on a condition that never
        // comes true.
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    private void Build()
    {
        var directorObject = new SceneObject("GamePlayHandler");
        Director = directorObject.AddComponent(new GamePlayHandler { IsTesting = IsTesting });
        DrivingCamera = new SceneObject("PlayerCamera").AddComponent(new Camera());
        Director.PlayerTruckCamera = DrivingCamera;

        LevelRoot = new SceneObject("Level");
        // Level root, truck, driver, trailer template and route start switched off, so a test that
        // finds one active knows that the director turned it on.
        LevelRoot.SetActive(false);
        Start = new SceneObject("Start", LevelRoot.Transform).Transform;
        // Away from the origin and turned by 90 degrees, so a truck that was never placed can't
        // pass the placement checks by chance.
        Start.Position = new Vector3(40, 0, -25);
        Start.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        Destination = new SceneObject("Depot", LevelRoot.Transform).Transform;
        Destination.Position = new Vector3(300, 0, 80);

        Truck = new SceneObject("Truck");
        Truck.SetActive(false);
        // The scene has no ground, so gravity is off to keep the truck from falling while frames
        // run.
        Truck.AddComponent(new RigidBody { UseGravity = false, Mass = 9000 });
        Hitch = new SceneObject("Hitch", Truck.Transform).Transform;
        Hitch.LocalPosition = new Vector3(0, 1.2f, -3.5f);
        Driver = new SceneObject("Driver", Truck.Transform);
        Driver.SetActive(false);
        var mini = new SceneObject("MinimapCamera", Truck.Transform);
        MinimapCam = mini.AddComponent(new Camera { OrthographicSize = 60, RendersToUi = true });
        mini.AddComponent(new MinimapCamera());
        Truck.AddComponent(new PlayerManager { TankerPos = Hitch, Driver = Driver });

        TrailerTemplate = new SceneObject("TankTrailer");
        TrailerTemplate.SetActive(false);
        TrailerTemplate.AddComponent(new RigidBody { UseGravity = false, Mass = 7000 });
        TrailerTemplate.AddComponent(new ConfigurableJoint { Anchor = new Vector3(0, 1.2f, 4f) });

        Route = new SceneObject("Route");
        Route.SetActive(false);
        Director.MinimapRoute = Route.AddComponent(new MinimapRoute());
        Traffic = new SceneObject("Traffic");
        Director.TrafficSystem = Traffic.AddComponent(new TrafficSystem());
        Director.TrafficHolder = Traffic.Transform;
        JoyLand = new SceneObject("JoyLand");
        JoyLand.AddComponent(new Animator());
        Director.JoyLand = JoyLand;

        Director.TruckList = new[]
        {
            new TruckDetails { Truck = Truck.Transform, TruckMaterial = Body, Glass = Glass, Tyer = Tyre, TruckTexture = TruckColours, dustEffect = TruckDust },
        };
        Director.TankerList = new[]
        {
            new TrailerDetails { Trailer = TrailerTemplate.Transform, TrailerMaterial = Chassis, TankerMaterial = Tank, TankerTexture = TankMaps, dustEffect = TrailerDust },
        };
        // One array per build, shared by the levels below, so counters start afresh with a new
        // load.
        var objectives = Objectives(this);
        var levels = new Tankline.Game.Gameplay.Level[10];
        // All ten levels point at the same root and objectives, so a test may choose any index
        // from 0 to 9 and get the same scene.
        for (int i = 0; i < levels.Length; i++) levels[i] = new Tankline.Game.Gameplay.Level { CurrentLevel = LevelRoot, levelObjective = objectives };
        // The second mode has complete levels as well, so a level that stays idle there does so by
        // the director's choice and not for want of data.
        Director.GameModes = new[] { new GameMode { GameLevels = levels }, new GameMode { GameLevels = levels } };
        Configure?.Invoke(Director);

        // Comes last because the HUD is built from the finished director, including what Configure
        // changed.
        Hud = GameplayHud.Build(Director);
    }

    /// <summary>
    /// Static because the field initialisers above call it, before there is an instance to use.
    /// </summary>
    private static Material Weatherable(string name) => new(name, Colour.White) { Shader = MaterialShader.Weathered };

    /// <summary>
    /// The four defaults differ, so mixing up rust with dirt, or clean with dirty, gives a wrong
    /// number.
    /// </summary>
    public static DustEffect Dust(float rust0 = 0, float rust1 = 0.8f, float dirt0 = 0.1f, float dirt1 = 0.6f) => new()
    {
        No_Dust_RustIntensity_Value = rust0, Full_Dust_RustIntensity_Value = rust1,
        No_Dust_DirtIntensity_Value = dirt0, Full_Dust_DirtIntensity_Value = dirt1,
    };

    public void Dispose() => T.Dispose();
}
