using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Autoplay;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Services;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>What the gameplay scene's builder made, for the autopilot, tests and tools.</summary>
public sealed class GameplayBuild
{
    public GamePlayHandler Director;
    public UIManager Hud;
    public WorldParts World;
    public BuiltLevel[] Levels;
    public SceneObject[] Trucks;
    public SceneObject[] TrailerTemplates;
    public VehicleCamera Chase;
    public TrafficSystem Traffic;
    public Autopilot Autopilot;
    /// <summary>The Free Drive parts, when the play selection asked for Free Drive; null in a career level.</summary>
    public FreeDriveBuild FreeDrive;
    /// <summary>The crowds of the map, each off until the truck comes near.</summary>
    public List<PeopleSpawner> Crowds;
    /// <summary>The volume riding with the truck that switches crowds on.</summary>
    public AudienceSystem Audience;
}

/// <summary>
/// The "Gameplay" scene: the world, the HUD, every truck of the garage (inactive until the director places the
/// chosen one), the trailer templates, the director with the levels of mode 0 built from content, the chase
/// camera, traffic, the minimap route, and — when asked from the command line — the autopilot.
/// </summary>
public static class GameplayScene
{
    /// <summary>Where trucks and trailer templates wait, out of sight, until the director takes one.</summary>
    public static readonly Vector3 Garage = new(0, 0, -900);

    public static void Register(GameHost host, LaunchOptions options) =>
        host.Scenes.Register(GameScenes.Gameplay, _ => Build(host, options));

    /// <summary>Builds the scene into the host's current scene; the objects wake when the load ends.</summary>
    public static GameplayBuild Build(GameHost host, LaunchOptions options = null)
    {
        options ??= new LaunchOptions();
        GameScenes.EnsureKeptObjects(host);
        ApplyLaunchSelection(options);

        var catalog = VehicleCatalog.Load();
        LevelContent.CheckVehicles(catalog);
        var files = LevelContent.LoadAll();

        var selection = GameManager.instance;
        int truckIndex = Math.Clamp(selection?.CurrentTruckIndex ?? 0, 0, catalog.Trucks.Count - 1);
        int trailerIndex = Math.Clamp(selection?.CurrentTrailerIndex ?? 0, 0, catalog.Trailers.Count - 1);
        int levelIndex = selection?.CurrentLevel ?? 0;

        var build = new GameplayBuild();
        var world = WorldMap.Load();
        build.World = WorldBuilder.Build(world, new Random(world.Seed));
        build.Crowds = Crowds.Build(world, new SceneObject("Crowds").Transform);
        build.Audience = Crowds.Audience();

        // The director is made first so the HUD can hand it the minimap view and engine sound; it joins its object
        // last, once everything it points at exists, so it wakes after the HUD it talks to.
        var directorObject = new SceneObject("GamePlayHandler");
        var director = new GamePlayHandler();
        build.Director = director;
        build.Hud = GameplayHud.Build(director);
        var controls = build.Hud.PlayerTruckControls?.GetComponent<TouchControls>();

        // The chase camera of the driving view.
        var camObject = new SceneObject("PlayerTruckCamera");
        camObject.Transform.Position = new Vector3(0, 30, -60);
        var camera = camObject.AddComponent(new Camera { FarClip = GamePlayHandler.DrivingFarClip, FieldOfView = 60, Background = LevelWeather.ClearSky });
        build.Chase = camObject.AddComponent(new VehicleCamera { Camera = camera });
        // The same camera takes the hood view: its component switches the look-round drag and the cab's pieces.
        camObject.AddComponent(new HoodCamera());

        // A view of the waiting rig while the objective card is up (the driving view is blinded then).
        var briefing = new SceneObject("BriefingCamera");
        briefing.AddComponent(new Camera { Priority = BriefingView.Priority, FarClip = 900, FieldOfView = 55, Background = LevelWeather.ClearSky });
        briefing.AddComponent(new BriefingView { SkyFrom = camera });
        briefing.SetActive(false);
        build.Hud.ObjectivePanel?.AddComponent(new ObjectOnOff { OnActiveObjs = [briefing] });

        // Vehicles: one object per garage truck and one template per trailer, all inactive.
        var vehicles = new SceneObject("Vehicles").Transform;
        var truckLooks = new TruckLook[catalog.Trucks.Count];
        var trailerLooks = new TrailerLook[catalog.Trailers.Count];
        var truckList = new TruckDetails[catalog.Trucks.Count];
        var tankerList = new TrailerDetails[catalog.Trailers.Count];
        build.Trucks = new SceneObject[catalog.Trucks.Count];
        build.TrailerTemplates = new SceneObject[catalog.Trailers.Count];
        for (int i = 0; i < catalog.Trucks.Count; i++)
        {
            var entry = catalog.Trucks[i];
            var look = truckLooks[i] = VehicleFactory.LookOf(entry);
            var truck = VehicleFactory.BuildTruck(entry, look, vehicles, controls);
            truck.Transform.Position = Garage + new Vector3(i * 8, 0, 0);
            build.Trucks[i] = truck;
            truckList[i] = new TruckDetails
            {
                Truck = truck.Transform, TruckMaterial = look.Body, Glass = look.Glass, Tyer = look.Tyre,
                TruckTexture = look.Paints, dustEffect = Dust(catalog.Weathering.Truck),
            };
        }
        for (int i = 0; i < catalog.Trailers.Count; i++)
        {
            var entry = catalog.Trailers[i];
            var look = trailerLooks[i] = VehicleFactory.LookOf(entry);
            var template = VehicleFactory.BuildTrailer(entry, look, vehicles);
            template.Transform.Position = Garage + new Vector3(i * 8, VehicleFactory.HitchHeight, -30);
            template.SetActive(false);
            build.TrailerTemplates[i] = template;
            tankerList[i] = new TrailerDetails
            {
                Trailer = template.Transform, TrailerMaterial = look.Chassis, TankerMaterial = look.Tank,
                TankerTexture = look.TankPaints, dustEffect = Dust(catalog.Weathering.Trailer),
            };
        }

        TankerPark(catalog);

        // Road traffic round the ring, plus any routes of the level in play.
        var trafficHolder = new SceneObject("TrafficHolder");
        var traffic = trafficHolder.AddComponent(new TrafficSystem());
        traffic.Routes.Add(new TrafficRoute { Points = build.World.TrafficRing, Loop = true, Cars = 5 });
        build.Traffic = traffic;

        var routeObject = new SceneObject("MinimapRoute");
        // The route follows the roads; its ribbon on the road shows only while the player drives.
        var route = routeObject.AddComponent(new MinimapRoute { Roads = world.Graph, RibbonVisible = DestinationPointer.PlayerDriving });
        routeObject.SetActive(false);

        // The levels of mode 0, each under its own inactive root.
        var levelsRoot = new SceneObject("Levels").Transform;
        var ctx = new LevelBuildContext
        {
            Catalog = catalog, TruckLooks = truckLooks, TrailerLooks = trailerLooks, Truck = truckIndex, Trailer = trailerIndex,
            Sun = build.World.Sun, Sky = camera, Pedestrian = Pedestrian,
        };
        build.Levels = new BuiltLevel[files.Count];
        var levels = new Level[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            build.Levels[i] = GameplayLevels.Build(files[i], levelsRoot, ctx);
            levels[i] = build.Levels[i].Level;
        }
        bool freeDrive = selection?.CurrentMode == MainMenuHandler.FreeDriveMode;
        if (!freeDrive && levelIndex >= 0 && levelIndex < build.Levels.Length) traffic.Routes.AddRange(build.Levels[levelIndex].Traffic);

        director.VehicleTruckCamera = build.Chase;
        director.PlayerTruckCamera = camera;
        director.TruckList = truckList;
        director.TankerList = tankerList;
        director.GameModes = [new GameMode { GameLevels = levels }];
        director.TrafficHolder = trafficHolder.Transform;
        director.TrafficSystem = traffic;
        director.MinimapRoute = route;
        director.JoyLand = build.World.JoyLand;
        directorObject.AddComponent(director);

        if (freeDrive)
        {
            build.FreeDrive = FreeDriveScene.Build(build, world, files, ctx, build.Hud.Transform.Find(GameplayHud.ModeSlot) ?? build.Hud.Transform);
            return build;
        }

        if (options.Autoplay && levelIndex >= 0 && levelIndex < files.Count)
        {
            var pilot = new SceneObject("Autopilot").AddComponent(new Autopilot { Legs = AutopilotLeg.From(files[levelIndex]) });
            pilot.Finished = verdict =>
            {
                options.ExitCode = verdict;
                host.Platform.Log($"autopilot: level {levelIndex} {(verdict == 0 ? "completed" : "failed")}");
                host.Platform.Quit();
            };
            build.Autopilot = pilot;
        }
        return build;
    }

    /// <summary>
    /// "--level N": the first gameplay scene of the run plays level N of mode 0 with truck 0 and its first paint,
    /// as if the menus had chosen it ("--free-drive": Free Drive with that rig). Later loads (restart, next level) keep what the game chose since.
    /// </summary>
    private static void ApplyLaunchSelection(LaunchOptions options)
    {
        if (options.SelectionApplied || (options.Level is not int level && !options.FreeDrive)) return;
        options.SelectionApplied = true;
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.CurrentMode = options.FreeDrive ? MainMenuHandler.FreeDriveMode : 0;
        gm.CurrentLevel = options.Level ?? 0;
        gm.CurrentTruckIndex = 0;
        gm.CurrentTruckTexture = 0;
    }

    /// <summary>The depot's tanker park: a row of parked tank trailers in their own paints, solid but never driven.</summary>
    private static void TankerPark(VehicleCatalog catalog)
    {
        var park = new SceneObject("TankerPark").Transform;
        for (int i = 0; i < 5; i++)
        {
            var entry = catalog.Trailers[i % catalog.Trailers.Count];
            var look = VehicleFactory.DisplayLookOf(entry, i / catalog.Trailers.Count % entry.TankPaints.Count);
            var model = VehicleFactory.BuildTrailerModel(entry, look, park, $"ParkedTanker{i}").Root;
            model.Transform.SetPositionAndRotation(new Vector3(-137 + i * 6, VehicleFactory.HitchHeight, -133), Quaternion.Identity);
            float rear = VehicleFactory.TrailerOverhang - entry.Length;
            model.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 4f, entry.Length), Center = new Vector3(0, 0.75f, (VehicleFactory.TrailerOverhang + rear) * 0.5f) });
        }
    }

    private static DustEffect[] Dust(IReadOnlyList<WeatheringEntry> entries)
    {
        var list = new DustEffect[entries.Count];
        for (int i = 0; i < list.Length; i++) list[i] = entries[i].ToDustEffect();
        return list;
    }

    /// <summary>A walker and its loop of waypoints (trigger volumes tagged "Waypoint") under the level root.</summary>
    private static SceneObject Pedestrian(PedestrianData p, Transform levelRoot)
    {
        var points = new Transform[p.waypoints.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var w = new SceneObject($"{p.name}Waypoint{i}", levelRoot) { Tag = Tags.Waypoint };
            w.Transform.Position = LevelContent.Ground(p.waypoints[i]);
            w.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.2f, 2f, 1.2f), Center = new Vector3(0, 1, 0) });
            points[i] = w.Transform;
        }
        return People.Build(p.name, levelRoot, points, p.start, look: StableLook(p.name));
    }

    private static int StableLook(string name)
    {
        int h = 17;
        foreach (var c in name) h = h * 31 + c;
        return h & 0x7fff;
    }
}
