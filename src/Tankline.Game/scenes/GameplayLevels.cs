using System.Numerics;
using Tankline.Engine;
using Tankline.Packages;

namespace Tankline.Game.Scenes;

/// <summary>What the level builder needs from the rest of the gameplay scene.</summary>
public sealed class LevelBuildContext
{
    public VehicleCatalog Catalog;
    public TruckLook[] TruckLooks;
    public TrailerLook[] TrailerLooks;
    /// <summary>The truck and trailer in play: cut-scenes show copies of these.</summary>
    public int Truck, Trailer;
    public Light Sun;
    public Camera Sky;
    /// <summary>Makes one pedestrian under the level root; null leaves the level without pedestrians.</summary>
    public Func<PedestrianData, Transform, SceneObject> Pedestrian;
}

/// <summary>One level as built into the scene: the director's record, its root and what the autopilot drives.</summary>
public sealed class BuiltLevel
{
    public LevelFile File;
    public SceneObject Root;
    public Level Level;
    public readonly Dictionary<string, Transform> Spots = new(StringComparer.Ordinal);
    public readonly List<TrafficRoute> Traffic = new();
}

/// <summary>
/// Turns a checked level file into scene objects under an inactive root: named spots, parked trailers, trigger
/// volumes with their level components, cut-scene timelines with their cameras, direction arrows and pedestrians.
/// </summary>
public static class GameplayLevels
{
    /// <summary>Camera priority of cut-scene cameras: above the driving camera, so they take the screen while they play.</summary>
    public const int CutSceneCameraPriority = 10;

    private static readonly Material ArrowMat = new("Arrow", new Colour(0.3f, 1f, 0.45f)) { Shader = MaterialShader.Emissive };
    private static readonly Material GatePost = new("GatePost", new Colour(0.3f, 0.32f, 0.35f)) { Metallic = 0.6f };
    private static readonly Material GateArm = new("GateArm", new Colour(0.92f, 0.2f, 0.15f)) { Smoothness = 0.5f };
    private static readonly Material GateArmWhite = new("GateArmWhite", new Colour(0.95f, 0.95f, 0.95f));
    private static readonly Material GateLamp = new("GateLamp", new Colour(1f, 0.2f, 0.1f)) { Shader = MaterialShader.Emissive };
    private static readonly Material DirtMat = new("RoadDirt", new Colour(0.47f, 0.36f, 0.23f)) { Smoothness = 0.02f };
    private static readonly Material WarningMat = new("Warning", new Colour(0.95f, 0.55f, 0.1f)) { Shader = MaterialShader.Emissive };

    public static BuiltLevel Build(LevelFile file, Transform parent, LevelBuildContext ctx)
    {
        var built = new BuiltLevel { File = file };
        var root = new SceneObject($"Level{file.index}", parent);
        root.SetActive(false);
        built.Root = root;
        var t = root.Transform;
        root.AddComponent(new LevelWeather { Rain = file.rain, Time = file.timeOfDay, Sun = ctx.Sun, Sky = ctx.Sky });

        foreach (var (name, p) in file.places)
        {
            var o = new SceneObject(name, t);
            o.Transform.SetPositionAndRotation(LevelContent.Ground(p.at, p.y ?? 0), Yaw(p.yaw ?? 0));
            built.Spots[name] = o.Transform;
        }
        var trailers = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var p in file.trailers)
        {
            var entry = ctx.Catalog.Trailers[ctx.Trailer];
            var trailer = VehicleFactory.BuildTrailer(entry, ctx.TrailerLooks[ctx.Trailer], t, p.name);
            trailer.Transform.SetPositionAndRotation(LevelContent.Ground(p.at, VehicleFactory.HitchHeight), Yaw(p.yaw ?? 0));
            trailers[p.name] = trailer;
        }
        // Triggers first as bare objects, so checkpoints can name each other as targets.
        var triggerObjects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var trig in file.triggers)
        {
            var o = new SceneObject(trig.name, t);
            o.Transform.SetPositionAndRotation(LevelContent.Ground(trig.at, trig.y ?? 0), Yaw(trig.yaw ?? 0));
            triggerObjects[trig.name] = o;
            built.Spots[trig.name] = o.Transform;
        }
        var cutScenes = new Dictionary<string, Timeline>(StringComparer.Ordinal);
        foreach (var (name, c) in file.cutScenes)
            cutScenes[name] = CutScene(name, c, t, built, ctx, trailers, triggerObjects);
        foreach (var trig in file.triggers)
            Trigger(trig, triggerObjects[trig.name], t, built, cutScenes, trailers);

        var objectives = new LevelObjective[file.objectives.Count];
        var arrow = file.objectives.Exists(o => o.arrow) ? Arrow(t) : null;
        for (int i = 0; i < objectives.Length; i++)
        {
            var o = file.objectives[i];
            objectives[i] = new LevelObjective
            {
                ObjectiveType = Enum.Parse<ObjectiveType>(o.type),
                ObjectiveTask = o.task,
                StartPosition = o.start == null ? null : built.Spots[o.start],
                DestinationPoint = o.destination == null ? null : built.Spots[o.destination],
                isTruckDirty = o.dirty,
                isTrailerAttached = o.trailerAttached,
                IsAvailStartCutCam = o.startCutScene != null,
                IsAvailEndCutCam = o.endCutScene != null,
                StartCutCam = o.startCutScene == null ? null : cutScenes[o.startCutScene],
                EndCutCam = o.endCutScene == null ? null : cutScenes[o.endCutScene],
                CurrentTaskCount = o.currentTasks,
                TotalTaskCount = o.totalTasks,
                isLevelCompleted = o.completed,
                isOilFilling = o.oilFilling,
                StartingDelayOilFilling = o.oilFillingDelay,
                DirectionArrow = o.arrow ? arrow : null,
                Startingdialogelist = Lines(o.startDialog),
                Endingdialogelist = Lines(o.endDialog),
            };
        }
        built.Level = new Level { CurrentLevel = root, levelObjective = objectives };
        // The level's script record: its task and spots for the designer's tools. The director plays the
        // objectives' own cut-scenes and lines, so the script carries none of its own and nothing calls it.
        root.AddComponent(new CareerModeLevelData
        {
            LevelObjective = string.Join(" ", Array.ConvertAll(objectives, o => o.ObjectiveTask)),
            LevelTruckPos = Array.FindAll(Array.ConvertAll(objectives, o => o.StartPosition), p => p != null),
            LevelDestinationPos = Array.FindAll(Array.ConvertAll(objectives, o => o.DestinationPoint), p => p != null),
        });

        if (ctx.Pedestrian != null)
            foreach (var p in file.pedestrians) ctx.Pedestrian(p, t);
        foreach (var r in file.traffic)
        {
            var route = new TrafficRoute { Loop = r.loop, Cars = r.cars };
            foreach (var p in r.points) route.Points.Add(LevelContent.Ground(p));
            built.Traffic.Add(route);
        }
        return built;
    }

    private static LevelDialoge[] Lines(DialogLineData[] lines) =>
        Array.ConvertAll(lines ?? [], l => new LevelDialoge { Name = l.name, dialoge = l.line, DelayTime = l.delay, ClearTime = l.clear });

    private static LevelMiddleObjective MiddleLines(DialogLineData[] lines) => new()
    {
        dialogelist = Array.ConvertAll(lines ?? [], l => new LevelMideleDialoge { Name = l.name, dialoge = l.line, DelayTime = l.delay, ClearTime = l.clear }),
    };

    // ---- triggers ------------------------------------------------------------------------------

    private static void Trigger(TriggerData trig, SceneObject o, Transform levelRoot, BuiltLevel built, Dictionary<string, Timeline> cutScenes, Dictionary<string, SceneObject> trailers)
    {
        var size = trig.size == null ? Vector3.One : new Vector3(trig.size[0], trig.size[1], trig.size[2]);
        BoxCollider Volume(Vector3 center) => o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = center });
        var type = trig.type == null ? default : Enum.Parse<ObjectiveType>(trig.type);
        switch (trig.kind)
        {
            case TriggerKind.Destination:
            {
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                var marker = trig.marker ? ObjectiveMarkers.Bay(o.Transform, size) : null;
                o.AddComponent(new IDestinationPoint { objType = type, Partical = marker });
                break;
            }
            case TriggerKind.Checkpoint:
            {
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                var marker = ObjectiveMarkers.Arch(o.Transform, size);
                o.AddComponent(new ICheckPointDestination
                {
                    objType = type,
                    Partical = [marker],
                    NextTarget = Array.ConvertAll(trig.next ?? [], n => built.Spots[n]),
                    PlayerPos = Array.ConvertAll(trig.playerPos ?? [], n => n == null ? null : built.Spots[n]),
                    DestinationPointTimeline = Array.ConvertAll(trig.cutScenes ?? [], n => n == null ? null : cutScenes[n]),
                    levelMideleDialoges = Array.ConvertAll(trig.dialogs ?? [], MiddleLines),
                });
                break;
            }
            case TriggerKind.Coupling:
            {
                // The guide's own pose is where the truck must stand: its hitch over the parked trailer's kingpin.
                var trailer = trailers[trig.trailer].Transform;
                var kingpin = trailer.Position;
                o.Transform.SetPositionAndRotation(new Vector3(kingpin.X, 0, kingpin.Z), trailer.Rotation);
                var volumeAt = LevelContent.Ground(trig.at, (trig.y ?? 0) + size.Y * 0.5f);
                Volume(o.Transform.InverseTransformPoint(volumeAt));
                var marker = ObjectiveMarkers.Coupling(levelRoot, trailer);
                o.AddComponent(new ONTriggerAttachTrailer { Trailer = marker });
                if (trig.type != null) o.AddComponent(new IDestinationPoint { objType = type, Partical = marker });
                CouplingLine(o, trailers[trig.trailer]);
                break;
            }
            case TriggerKind.Gate:
                Gate(o, trig.width);
                break;
            case TriggerKind.Dust:
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                o.Tag = Tags.DustArea;
                Patch(o.Transform, size);
                break;
            case TriggerKind.Changer:
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                o.AddComponent(new ChnageDestinationPoint { OneTimeCheck = trig.armed });
                break;
            case TriggerKind.FinishZone:
            {
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                var marker = ObjectiveMarkers.Bay(o.Transform, size);
                o.AddComponent(new OnLevelCompleteTrigegr { Partical = marker });
                break;
            }
            case TriggerKind.Fail:
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                o.Tag = Tags.Finish;
                break;
            case TriggerKind.Bridge:
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                o.Tag = Tags.Bridge;
                break;
            case TriggerKind.Slow:
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                o.AddComponent(new AIBrakeZone { targetSpeed = trig.kmh });
                break;
            default:
                throw new InvalidOperationException($"no builder for trigger kind {trig.kind}");
        }
        if (trig.fills) o.AddComponent(new FillingPoint());
        if (trig.washes) o.AddComponent(new WashingPoint());
    }

    /// <summary>
    /// The guide line from the truck's hitch to the parked trailer's kingpin: drawn while the driver lines up, gone
    /// for good once the two meet. It lives under the guide, so it goes with it.
    /// </summary>
    private static void CouplingLine(SceneObject guide, SceneObject trailer)
    {
        var o = new SceneObject("CouplingLine", guide.Transform);
        var line = o.AddComponent(new LineRenderer { Width = 0.22f, Colour = new Colour(1f, 0.78f, 0.2f), FaceView = true, Enabled = false });
        var kingpin = trailer.GetComponent<TrailerController>()?.CouplingPoint ?? trailer.Transform;
        var draw = o.AddComponent(new LineLenderDrawLine { _LineRender = line, EndPoint = kingpin });
        o.AddComponent(new CouplingLineShow { Line = draw, Guide = guide.Transform });
    }

    private static void Patch(Transform t, Vector3 size)
    {
        Part(t, "DirtPatch", MeshShape.Box, DirtMat, new Vector3(size.X, 0.03f, size.Z), new Vector3(0, 0.075f, 0));
        for (int i = 0; i < 5; i++)
            Part(t, "Rut", MeshShape.Box, new Material("Rut", new Colour(0.38f, 0.29f, 0.19f)), new Vector3(0.6f, 0.02f, size.Z * 0.9f), new Vector3(-size.X * 0.35f + i * size.X * 0.175f, 0.095f, 0));
        var dust = new SceneObject("Dust", t);
        dust.Transform.LocalPosition = new Vector3(0, 1, 0);
        dust.AddComponent(new ParticleEffect { Kind = ParticleKind.Dust, Colour = new Colour(0.7f, 0.6f, 0.45f, 0.6f), Area = new Vector3(size.X, 2, size.Z), Count = 70 });
        foreach (var x in new[] { -size.X * 0.5f - 0.6f, size.X * 0.5f + 0.6f })
            Part(t, "WorksCone", MeshShape.Cone, WarningMat, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(x, 0.4f, -size.Z * 0.5f));
    }

    /// <summary>Boom barriers on both lanes; "Open" raises them, "Close" lowers them.</summary>
    private static void Gate(SceneObject o, float width)
    {
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width + 4, 5, 26), Center = new Vector3(0, 2.5f, 0) });
        float half = width * 0.5f;
        var arms = new List<Transform>();
        foreach (var side in new[] { -1f, 1f })
        {
            Part(o.Transform, "GatePost", MeshShape.Box, GatePost, new Vector3(0.7f, 1.4f, 0.7f), new Vector3(side * (half + 0.6f), 0.7f, side * 1.2f), collider: true);
            Part(o.Transform, "GateLamp", MeshShape.Box, GateLamp, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(side * (half + 0.6f), 1.55f, side * 1.2f));
            var hinge = new SceneObject("GateHinge", o.Transform).Transform;
            hinge.LocalPosition = new Vector3(side * (half + 0.6f), 1.1f, side * 1.2f);
            float len = half + 0.3f;
            for (int i = 0; i < 4; i++)
                Part(hinge, "GateArm", MeshShape.Box, i % 2 == 0 ? GateArm : GateArmWhite, new Vector3(len / 4, 0.18f, 0.12f), new Vector3(-side * (i + 0.5f) * len / 4 - side * 0.3f, 0, 0));
            arms.Add(hinge);
        }
        // A booth beside the gate.
        Part(o.Transform, "GateBooth", MeshShape.Box, GatePost, new Vector3(2.4f, 2.8f, 2.4f), new Vector3(half + 3.2f, 1.4f, 3.5f), collider: true);
        var animator = o.AddComponent<Animator>();
        Quaternion Raised(int i, float k) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? -1 : 1) * k * 80f * MathUtil.Deg2Rad);
        void Pose(float k) { for (int i = 0; i < arms.Count; i++) arms[i].LocalRotation = Raised(i, k); }
        animator.Add(new AnimationState(CheckPointSystem.OpenState, 1.2f, (_, time) => Pose(Smooth(time / 1.2f))));
        animator.Add(new AnimationState(CheckPointSystem.CloseState, 1.2f, (_, time) => Pose(1 - Smooth(time / 1.2f))));
        o.AddComponent(new CheckPointSystem { DoorAnim = animator });
    }

    private static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3 - 2 * x);
    }

    /// <summary>A green arrow floating over the truck, turned towards the current destination; the start sequence shows it.</summary>
    internal static SceneObject Arrow(Transform t)
    {
        var o = new SceneObject("DirectionArrow", t);
        var head = new SceneObject("ArrowModel", o.Transform).Transform;
        // A flat chevron, tipped towards the chase camera so it reads from behind the truck.
        head.LocalEulerAngles = new Vector3(-25, 0, 0);
        foreach (var side in new[] { -1f, 1f })
            Part(head, "Chevron", MeshShape.Box, ArrowMat, new Vector3(0.42f, 0.14f, 1.9f), new Vector3(side * 0.55f, 0, 0), euler: new Vector3(0, -side * 38f, 0));
        o.AddComponent(new DestinationPointer { Model = head });
        o.SetActive(false);
        return o;
    }

    // ---- cut-scenes ------------------------------------------------------------------------------

    private static Timeline CutScene(string name, CutSceneData c, Transform t, BuiltLevel built, LevelBuildContext ctx,
        Dictionary<string, SceneObject> trailers, Dictionary<string, SceneObject> triggers)
    {
        var o = new SceneObject(name, t);
        o.SetActive(false);
        var timeline = o.AddComponent(new Timeline { Duration = c.duration });
        var camObject = new SceneObject(name + "Camera", o.Transform);
        var cam = camObject.AddComponent(new Camera { Priority = CutSceneCameraPriority, FarClip = 900, FieldOfView = 55, Background = ctx.Sky?.Background ?? new Colour(0.55f, 0.7f, 0.85f) });
        var path = new CameraPath(c, relativeToTruck: c.relativeTo == "truck");
        timeline.Tracks.Add((tl, time) => path.Apply(camObject.Transform, cam, (float)time));

        if (c.vehicles != null)
        {
            var stage = new SceneObject("Vehicles", o.Transform);
            var at = built.Spots.TryGetValue(c.vehicles, out var spot) ? spot : null;
            if (at != null) stage.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            var trucks = new SceneObject[ctx.Catalog.Trucks.Count];
            var tanks = new SceneObject[ctx.Catalog.Trailers.Count];
            var truckCopy = VehicleFactory.BuildTruckModel(ctx.Catalog.Trucks[ctx.Truck], ctx.TruckLooks[ctx.Truck], stage.Transform, "TruckCopy");
            truckCopy.Root.SetActive(false);
            truckCopy.Driver.SetActive(true);
            trucks[ctx.Truck] = truckCopy.Root;
            var trailerCopy = VehicleFactory.BuildTrailerModel(ctx.Catalog.Trailers[ctx.Trailer], ctx.TrailerLooks[ctx.Trailer], stage.Transform, "TrailerCopy");
            trailerCopy.Root.Transform.LocalPosition = new Vector3(0, VehicleFactory.HitchHeight, 0);
            trailerCopy.BackLights.SetActive(true);
            trailerCopy.Root.SetActive(false);
            tanks[ctx.Trailer] = trailerCopy.Root;
            stage.AddComponent(new SetVehicleInTimeLine { Trucks = trucks, Trailers = tanks });
            float rolled = 0;
            if (c.drive is { Length: > 0 })
            {
                var points = Array.ConvertAll(c.drive, p => LevelContent.Ground(p));
                var drive = new StageDrive(stage.Transform, points);
                rolled = drive.Length;
                timeline.Tracks.Add((tl, time) => drive.Apply((float)(time / tl.Duration)));
            }
            // Every copy turns its wheels while the stage rolls; a parked stage has nothing to turn.
            WheelSpin(truckCopy, VehicleFactory.WheelRadius, rolled, c.duration);
            WheelSpin(trailerCopy, VehicleFactory.TrailerWheelRadius, rolled, c.duration);
        }
        if (c.hide is { Length: > 0 })
        {
            var hidden = new List<SceneObject>();
            foreach (var h in c.hide)
                hidden.Add(trailers.TryGetValue(h, out var tr) ? tr : triggers[h]);
            o.AddComponent(new ObjectOnOff { OnActiveObjs = [], OnDeactivateObjs = hidden.ToArray() });
        }
        return timeline;
    }

    /// <summary>
    /// Wheel spin for a cut-scene copy. The stage eases off and rolls to a stop, so the wheels turn over the
    /// middle of the run, from a tenth to nine tenths of it, where the stage covers almost all its distance, at the
    /// rate that rolls that distance.
    /// </summary>
    internal static AllWheelRotation WheelSpin(VehicleParts copy, float radius, float rolled, float duration)
    {
        const float from = 0.1f, to = 0.9f;
        static float Eased(float u) => u * u * (3 - 2 * u);
        float spinFor = (to - from) * duration;
        float degPerSecond = rolled > 0 && spinFor > 0 ? (Eased(to) - Eased(from)) * rolled / radius / spinFor * MathUtil.Rad2Deg : 0;
        var right = new List<Transform>();
        var left = new List<Transform>();
        foreach (var w in copy.Wheels) (w.Wheel.LocalPosition.X >= 0 ? right : left).Add(w.Wheel);
        var spin = new Vector3(degPerSecond, 0, 0);
        var wheels = new AllWheelRotation { RightWheels = right.ToArray(), LeftWheels = left.ToArray(), RightWheelRotation = spin, LeftWheelRotation = spin };
        if (degPerSecond > 0)
        {
            wheels.StartDelayTime = from * duration;
            wheels.StopTimer = spinFor;
        }
        return copy.Root.AddComponent(wheels);
    }

    private static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(new Vector3(0, degrees, 0));

    internal static SceneObject Part(Transform t, string name, MeshShape shape, Material m, Vector3 size, Vector3 at, Vector3? euler = null, bool collider = false)
    {
        var o = new SceneObject(name, t);
        o.Transform.LocalPosition = at;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size });
        if (collider) o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}

/// <summary>
/// A cut-scene camera's flight: a smooth curve through the keys, looking at a point that moves with it. With
/// <c>relativeToTruck</c> the keys are in the player truck's frame as it stood when the cut-scene began.
/// </summary>
internal sealed class CameraPath
{
    private readonly float[] _t;
    private readonly Vector3[] _pos, _look;
    private readonly float[] _fov;
    private readonly bool _relative;
    private Matrix4x4 _frame = Matrix4x4.Identity;

    public CameraPath(CutSceneData c, bool relativeToTruck)
    {
        _relative = relativeToTruck;
        int n = c.keys.Length;
        _t = new float[n]; _pos = new Vector3[n]; _look = new Vector3[n]; _fov = new float[n];
        for (int i = 0; i < n; i++)
        {
            var k = c.keys[i];
            _t[i] = k.t;
            _pos[i] = new Vector3(k.pos[0], k.pos[1], k.pos[2]);
            _look[i] = new Vector3(k.look[0], k.look[1], k.look[2]);
            _fov[i] = k.fov > 0 ? k.fov : 55;
        }
    }

    public void Apply(Transform camera, Camera cam, float time)
    {
        if (time <= 0 && _relative)
        {
            var truck = GamePlayHandler.instance?.PlayerTruck;
            _frame = truck == null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(truck.Rotation) * Matrix4x4.CreateTranslation(truck.Position);
        }
        var (pos, look, fov) = Sample(time);
        if (_relative) { pos = Vector3.Transform(pos, _frame); look = Vector3.Transform(look, _frame); }
        camera.Position = pos;
        var dir = look - pos;
        if (dir.LengthSquared() > 1e-6f) camera.Rotation = MathUtil.LookRotation(dir);
        cam.FieldOfView = fov;
    }

    /// <summary>Position, look point and field of view at <paramref name="time"/>, eased between keys.</summary>
    public (Vector3, Vector3, float) Sample(float time)
    {
        int n = _t.Length;
        if (time <= _t[0]) return (_pos[0], _look[0], _fov[0]);
        if (time >= _t[n - 1]) return (_pos[n - 1], _look[n - 1], _fov[n - 1]);
        int i = 0;
        while (i < n - 2 && time > _t[i + 1]) i++;
        float u = (time - _t[i]) / MathF.Max(_t[i + 1] - _t[i], 1e-4f);
        var p0 = _pos[Math.Max(i - 1, 0)]; var p1 = _pos[i]; var p2 = _pos[i + 1]; var p3 = _pos[Math.Min(i + 2, n - 1)];
        var l0 = _look[Math.Max(i - 1, 0)]; var l1 = _look[i]; var l2 = _look[i + 1]; var l3 = _look[Math.Min(i + 2, n - 1)];
        return (CatmullRom(p0, p1, p2, p3, u), CatmullRom(l0, l1, l2, l3, u), MathUtil.Lerp(_fov[i], _fov[i + 1], u));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}

/// <summary>Moves a cut-scene's vehicle copies along ground points over the cut-scene (their wheels turn by their own component).</summary>
internal sealed class StageDrive
{
    private readonly Transform _stage;
    private readonly Vector3[] _points;
    private readonly float[] _at;
    private readonly float _length;

    public StageDrive(Transform stage, Vector3[] points)
    {
        _stage = stage;
        _points = points;
        _at = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _at[i] = _at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        _length = _at[^1];
    }

    /// <summary>Metres the stage travels over the whole cut-scene.</summary>
    public float Length => _length;

    public void Apply(float progress)
    {
        if (_points.Length == 1 || _length <= 0) { _stage.Position = _points[0]; return; }
        // Eased so the vehicles pull away and roll to a stop.
        float s = progress * progress * (3 - 2 * progress) * _length;
        int i = 0;
        while (i < _points.Length - 2 && s > _at[i + 1]) i++;
        float u = (s - _at[i]) / MathF.Max(_at[i + 1] - _at[i], 1e-4f);
        var a = _points[i]; var b = _points[i + 1];
        _stage.Position = Vector3.Lerp(a, b, MathUtil.Clamp01(u));
        var dir = b - a;
        if (dir.LengthSquared() > 1e-6f) _stage.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0, dir.Z));
    }
}

/// <summary>Keeps the direction arrow over the player's truck, pointing at the current objective's destination.</summary>
public sealed class DestinationPointer : Component
{
    public Transform Model;
    public float Height = 5.6f;
    /// <summary>How far ahead of the truck's origin it floats, metres.</summary>
    public float Ahead = 3f;

    /// <summary>How far along the route the arrow looks: far enough to turn before a junction, not so far it cuts corners.</summary>
    public float LookAlong = 22f;

    /// <summary>Where the arrow points instead of the current objective's destination (Free Drive's jobs); null keeps the objective's.</summary>
    public Func<Transform> Target;

    /// <summary>True while the player has the truck (the touch controls are shown); cut-scenes keep their pictures clean.</summary>
    public static bool PlayerDriving()
    {
        var controls = UIManager.instance?.PlayerTruckControls;
        return controls == null || controls.Transform.LocalScale.X > 0;
    }

    public override void LateUpdate()
    {
        var director = GamePlayHandler.instance;
        var truck = director?.PlayerTruck;
        var target = Target != null ? Target() : director?.CurrentObjective?.DestinationPoint;
        bool show = truck != null && target != null && truck.Object.ActiveInHierarchy && PlayerDriving();
        if (Model != null) Model.LocalScale = show ? Vector3.One : Vector3.Zero;
        if (!show) return;
        var from = truck.Position;
        Transform.Position = from + truck.Forward * Ahead + new Vector3(0, Height + MathF.Sin((float)Host.Time.Time * 2.4f) * 0.2f, 0);
        // Along the route when there is one, so the arrow turns where the road turns (and back after a missed gate).
        var route = director.MinimapRoute;
        var aim = route != null && route.HasRoute && route.Destination == target ? route.PointAhead(LookAlong) : target.Position;
        var to = aim - from;
        to.Y = 0;
        if (to.LengthSquared() > 1f) Transform.Rotation = MathUtil.LookRotation(to);
    }
}

/// <summary>
/// A level's light and weather: the hour sets the sun's height, heading and colour and the sky (the haze follows
/// the sky); rain dims the sun and greys the sky at any hour, and no rain switches the rain off.
/// </summary>
public sealed class LevelWeather : Component
{
    public bool Rain;
    public TimeOfDay Time = TimeOfDay.Noon;
    public Light Sun;
    public Camera Sky;

    public static readonly Colour ClearSky = new(0.55f, 0.72f, 0.9f), RainSky = new(0.45f, 0.5f, 0.56f);

    /// <summary>How the hour and the weather light the map.</summary>
    public readonly record struct Look(Vector3 SunEuler, Colour SunColour, float SunIntensity, Colour Sky);

    public static Look LookOf(TimeOfDay time, bool rain)
    {
        // Heading of the light as it travels: the morning sun shines from the east, the evening sun from the west.
        var look = time switch
        {
            TimeOfDay.Morning => new Look(new Vector3(22, -75, 0), new Colour(1f, 0.88f, 0.72f), 1.0f, new Colour(0.64f, 0.76f, 0.9f)),
            TimeOfDay.Dusk => new Look(new Vector3(11, 100, 0), new Colour(1f, 0.6f, 0.34f), 0.95f, new Colour(0.5f, 0.4f, 0.52f)),
            _ => new Look(new Vector3(48, -35, 0), new Colour(1f, 0.95f, 0.86f), 1.1f, ClearSky),
        };
        if (!rain) return look;
        float dim = time == TimeOfDay.Dusk ? 0.6f : time == TimeOfDay.Morning ? 0.9f : 1f;
        var grey = new Colour(0.86f, 0.9f, 0.95f);
        var sun = new Colour((look.SunColour.R + grey.R) * 0.5f, (look.SunColour.G + grey.G) * 0.5f, (look.SunColour.B + grey.B) * 0.5f);
        return look with { SunColour = sun, SunIntensity = 0.8f * dim, Sky = RainSky.Scale(dim) };
    }

    public override void OnEnable()
    {
        var look = LookOf(Time, Rain);
        if (Sun != null)
        {
            Sun.Transform.EulerAngles = look.SunEuler;
            Sun.Intensity = look.SunIntensity;
            Sun.Colour = look.SunColour;
        }
        if (Sky != null) Sky.Background = look.Sky;
        if (!Rain) UIManager.instance?.StopRainingfun();
    }
}

/// <summary>A filling station: when the truck arrives the HUD's filling bar runs.</summary>
public sealed class FillingPoint : Component
{
    public float StartDelay = 0.5f;
    private bool _done;

    public override void OnTriggerEnter(Collider other)
    {
        if (_done || other?.Object.GetComponent<PlayerManager>() == null) return;
        _done = true;
        UIManager.instance?.OilFellingStart(StartDelay);
    }
}

/// <summary>
/// A wash bay: when the truck arrives it is washed clean, gradually and then fully; the full clean also ends
/// the gradual ramps, which would otherwise go on writing their dirtier values over it.
/// </summary>
public sealed class WashingPoint : Component
{
    public float WashSeconds = 3f;
    private bool _done;

    public override void OnTriggerEnter(Collider other)
    {
        if (_done || other?.Object.GetComponent<PlayerManager>() == null) return;
        _done = true;
        StartRoutine(Wash());
    }

    private IEnumerator<Wait> Wash()
    {
        var spray = new SceneObject(Host, "WashSpray", Transform);
        spray.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        spray.AddComponent(new ParticleEffect { Kind = ParticleKind.Spray, Colour = new Colour(0.8f, 0.9f, 1f, 0.7f), Area = new Vector3(5, 4, 10), Count = 90 });
        GamePlayHandler.instance?.SlowRemoveDustEffectStart();
        yield return Wait.ForSeconds(WashSeconds);
        GamePlayHandler.instance?.WashClean();
        spray.SetActive(false);
    }
}

/// <summary>
/// Hooks the coupling line to the hitch of the truck in play, and shows it only while that truck is driven towards
/// this guide (not in cut-scenes, not while another objective is in play). Once the line has met its kingpin it
/// stays hidden. Its near end stands over the hitch, above the cab's roof while the trailer is far off, so the
/// chase view sees it over the cab, and sinks onto the hitch as the two close in (in the hood view it starts at the
/// hitch, under the driver's eye). While it shows, the chase view
/// rides higher, so the cab hides neither the line nor the trailer it leads to; it settles back once the line goes.
/// </summary>
public sealed class CouplingLineShow : Component
{
    public LineLenderDrawLine Line;
    public Transform Guide;

    /// <summary>How high over the hitch the line's near end stands at most, metres: clear of the tallest cab.</summary>
    public const float MaxRise = 3.2f;
    /// <summary>How much the near end sinks per metre the hitch comes closer to the kingpin.</summary>
    public const float RisePerMetre = 0.2f;

    /// <summary>The chase view's height while the line shows, metres over the truck.</summary>
    public const float CameraHeight = 7.5f;

    private Transform _rise;
    private VehicleCamera _lifted;
    private float _heightBefore;

    public override void Update()
    {
        if (Line == null || Line._LineRender == null) return;
        var director = GamePlayHandler.instance;
        var truck = director?.PlayerTruck;
        if (truck != null && (_rise == null || _rise.Object.IsDestroyed || !_rise.IsChildOf(truck))
            && truck.Object.GetComponent<PlayerManager>()?.TankerPos is { } hitch)
        {
            _rise = (hitch.Find(RiseName) ?? new SceneObject(Host, RiseName, hitch).Transform);
            Line.StartPoint = _rise;
        }
        if (_rise != null && Line.EndPoint != null)
        {
            var at = _rise.Parent.Position;
            var gap = Line.EndPoint.Position - at;
            float flat = MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z);
            // From the cab the eye is over the hitch already: the line runs from the hitch itself, under the view.
            bool hood = director?.VehicleTruckCamera is { HoodView: true };
            _rise.Position = at + new Vector3(0, hood ? 0 : MathF.Min(MaxRise, flat * RisePerMetre), 0);
            // The line read its ends before this moved; it is drawn from where the end is now.
            if (Line.Enabled && Line.StartPoint == _rise) Line._LineRender.SetPosition(0, _rise.Position);
        }
        bool show = Line.Enabled && Line.StartPoint != null && truck != null && truck.Object.ActiveInHierarchy
            && director.CurrentObjective?.DestinationPoint == Guide && DestinationPointer.PlayerDriving();
        if (Line.Enabled) Line._LineRender.Enabled = show;
        Lift(show ? director.VehicleTruckCamera : null);
    }

    public override void OnDisable() => Lift(null);

    /// <summary>Raises <paramref name="camera"/> while the line shows; null puts the one raised back as it was.</summary>
    private void Lift(VehicleCamera camera)
    {
        if (_lifted == camera) return;
        if (_lifted != null && !_lifted.IsDestroyed) _lifted.Height = _heightBefore;
        _lifted = camera;
        if (camera == null) return;
        _heightBefore = camera.Height;
        camera.Height = MathF.Max(camera.Height, CameraHeight);
    }

    public const string RiseName = "CouplingLineRise";
}
