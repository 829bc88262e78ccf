using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.World;
using static Tankline.Game.Scenes.UiKit;

namespace Tankline.Game.Scenes;

/// <summary>What the Free Drive part of the gameplay scene holds, for tests and tools.</summary>
public sealed class FreeDriveBuild
{
    public FreeDrive Drive;
    public JobBoard Jobs;
    public SceneObject Root;
    public Button TakeJob, CancelJob;
    public Text JobLine;
    public Dictionary<string, SceneObject> Points = new(StringComparer.Ordinal);
}

/// <summary>
/// Free Drive, added to the gameplay scene in place of a career level: the rig at the depot, every walker the
/// levels have, the rain, the job board with its arrival points on the map, the job line on the HUD and the
/// arrow over the truck.
/// </summary>
public static class FreeDriveScene
{
    public const string StartPlace = "DepotYardFacingTanker";

    /// <summary>The hauls on offer, in the order they come round: a pickup at the depot or the refinery, a drop at the fuel station or in town.</summary>
    public static readonly DeliveryJob[] Jobs =
    [
        new("TankerPark", "the depot", "FuelStationKerb", "the fuel station", 1200),
        new("LoadingRack", "the refinery", "TownShops", "the town shops", 1000),
        new("TankerPark", "the depot", "TownShops", "the town shops", 900),
        new("LoadingRack", "the refinery", "FuelStationKerb", "the fuel station", 800),
    ];

    /// <summary>Size of an arrival point: the width of a lane and a half, long enough for the cab to be in it.</summary>
    public static readonly Vector3 PointSize = new(10, 5, 12);

    public static FreeDriveBuild Build(GameplayBuild build, WorldMap world, IReadOnlyList<LevelFile> files, LevelBuildContext ctx, Transform hudRoot)
    {
        var b = new FreeDriveBuild();
        var root = new SceneObject("FreeDrive");
        b.Root = root;
        var t = root.Transform;
        // An hour and a weather of the career's, picked afresh for each drive.
        var (time, rain) = PickWeather(files, root.Host.Platform.RandomInt(0, 1 << 20));
        root.AddComponent(new LevelWeather { Rain = rain, Time = time, Sun = ctx.Sun, Sky = ctx.Sky });

        var start = new SceneObject("FreeDriveStart", t).Transform;
        var place = world.Places[StartPlace];
        start.SetPositionAndRotation(new Vector3(place.At.X, 0, place.At.Y), Yaw(place.Yaw ?? 0));

        // Every walker of the career, each once (several levels share the same ones).
        var walkers = new HashSet<string>(StringComparer.Ordinal);
        if (ctx.Pedestrian != null)
            foreach (var f in files)
                foreach (var p in f.pedestrians)
                    if (walkers.Add(p.name)) ctx.Pedestrian(p, t);
        foreach (var level in build.Levels) build.Traffic.Routes.AddRange(level.Traffic);

        var board = new JobBoard { Offers = Jobs, Route = build.Director.MinimapRoute };
        foreach (var job in Jobs)
            foreach (var name in new[] { job.Pickup, job.Drop })
            {
                if (b.Points.ContainsKey(name)) continue;
                if (!world.Places.TryGetValue(name, out var at))
                    throw new ContentException(WorldContent.FileName, null, "places", $"Free Drive's jobs need the place '{name}'");
                var point = new SceneObject("Job" + name, t);
                point.Transform.SetPositionAndRotation(new Vector3(at.At.X, 0, at.At.Y), Yaw(at.Yaw ?? 0));
                point.AddComponent(new BoxCollider { IsTrigger = true, Size = PointSize, Center = new Vector3(0, PointSize.Y * 0.5f, 0) });
                point.AddComponent(new JobPoint { Place = name, Board = board });
                board.Points[name] = point.Transform;
                b.Points[name] = point;
            }

        // The arrow over the truck comes on with the first job's route and stays (it hides itself between jobs).
        var arrow = GameplayLevels.Arrow(t);
        arrow.GetComponent<DestinationPointer>().Target = () => board.Target;
        arrow.SetActive(false);
        board.Route?.Object.AddComponent(new EnableMeSimple { EnableObject = arrow });

        // The job line under the level caption, and the button that takes a job.
        var pill = Panel("JobLine", hudRoot, Top, V(0, 104), V(540, 44), PanelTint.WithAlpha(0.72f));
        pill.RaycastTarget = false;
        pill.CornerRadius = 22;
        board.Line = b.JobLine = Label("JobLineText", pill.Transform, JobBoard.IdleLine, Center, V(-40, 0), V(440, 36), 19, TextColour, bold: true);
        b.TakeJob = Button("TakeJobBtn", hudRoot, "NEW JOB", Top, V(0, 158), V(200, 48), board.TakeJob, Good, 22, GameAction.MenuConfirm);
        board.TakeButton = b.TakeJob.Object;
        b.CancelJob = Button("CancelJobBtn", pill.Transform, "DROP", Right, V(-50, 0), V(84, 34), board.CancelJob, DangerButton, 18);
        board.CancelButton = b.CancelJob.Object;
        b.Jobs = root.AddComponent(board);

        // Last, so it starts after the director and the HUD and hands the rig over itself.
        b.Drive = new SceneObject("FreeDriveDirector", t).AddComponent(new FreeDrive { StartPoint = start, Rain = rain });
        return b;
    }

    /// <summary>
    /// The hour and weather of a drive: one of the pairs the career's levels have (each pair once, in the levels'
    /// order), chosen by <paramref name="roll"/>; noon with rain when there are no levels.
    /// </summary>
    public static (TimeOfDay Time, bool Rain) PickWeather(IReadOnlyList<LevelFile> files, int roll)
    {
        var kinds = new List<(TimeOfDay, bool)>();
        foreach (var f in files)
            if (!kinds.Contains((f.timeOfDay, f.rain))) kinds.Add((f.timeOfDay, f.rain));
        return kinds.Count == 0 ? (TimeOfDay.Noon, true) : kinds[((roll % kinds.Count) + kinds.Count) % kinds.Count];
    }

    private static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(new Vector3(0, degrees, 0));
}
