/*
 * Builds one playable level from its data file, in passes ordered by what later passes look up by
 * name. Places, parked trailers and bare trigger objects come first, then the cut-scenes that
 * refer to them, then the trigger components that refer to the cut-scenes, and last the
 * objectives, pedestrians and traffic routes. The passes share BuiltLevel.Spots and a few local
 * dictionaries of trailers, triggers and timelines, so moving a pass ahead of one it depends on
 * fails on a missing key. GameplayScene calls Build for every loaded level file and hands the
 * resulting Level records to the director.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>What the level builder needs from the rest of the gameplay scene.</summary>
public sealed class LevelBuildContext
{
    public VehicleCatalog Catalog;
    /// <summary>
    /// Runs parallel to Catalog.Trucks, as TrailerLooks does to Catalog.Trailers: the same index
    /// picks an entry and its look. Both arrays must be filled before the first level is built.
    /// </summary>
    public TruckLook[] TruckLooks;
    public TrailerLook[] TrailerLooks;
    /// <summary>The truck and trailer in play: cut-scenes show copies of these.</summary>
    public int Truck, Trailer;
    public Light Sun;
    /// <summary>
    /// Cut-scene cameras copy their background from this camera when they are built; without one
    /// they take a fixed pale blue.
    /// </summary>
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
    /// <summary>
    /// Holds places and triggers alike, so objectives, checkpoints and cut-scene stages can name
    /// either. Names are case-sensitive, and a trigger that shares a place's name replaces it,
    /// because triggers are entered later.
    /// </summary>
    public readonly Dictionary<string, Transform> Spots = new(StringComparer.Ordinal);
    /// <summary>
    /// Only collected here. The scene adds the routes of the level in play to the traffic system,
    /// and none of them in Free Drive.
    /// </summary>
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

    /// <summary>
    /// Expects a file whose cross-references hold: an objective, checkpoint or coupling that names
    /// something absent throws from a dictionary lookup instead of being skipped. The truck and
    /// trailer indices in ctx must lie inside the catalogue. The returned root is still inactive.
    /// </summary>
    public static BuiltLevel Build(LevelFile file, Transform parent, LevelBuildContext ctx)
    {
        var built = new BuiltLevel { File = file };
        var root = new SceneObject($"Level{file.index}", parent);
        // Switched off before anything is hung under it, so the level's parts are not active in
        // the scene while the rest is still being built.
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
            // The file gives a parked trailer only its name, position and yaw; the model is the
            // player's chosen trailer, so every parked trailer in the level matches the rig in
            // play.
            var entry = ctx.Catalog.Trailers[ctx.Trailer];
            var trailer = VehicleFactory.BuildTrailer(entry, ctx.TrailerLooks[ctx.Trailer], t, p.name);
            // A trailer's origin stands at hitch height, not on the ground. The coupling trigger
            // relies on this when it reads the trailer's position as its kingpin.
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
        // Sits between the two trigger passes on purpose: a cut-scene may hide a trigger object,
        // which must already exist, and a checkpoint may play a cut-scene, which must exist before
        // Trigger runs.
        foreach (var (name, c) in file.cutScenes)
            cutScenes[name] = CutScene(name, c, t, built, ctx, trailers, triggerObjects);
        foreach (var trig in file.triggers)
            Trigger(trig, triggerObjects[trig.name], t, built, cutScenes, trailers);

        var objectives = new LevelObjective[file.objectives.Count];
        // One arrow serves the whole level. Objectives that ask for it share the same object, and
        // none is made when no objective does.
        var arrow = file.objectives.Exists(o => o.arrow) ? Arrow(t) : null;
        for (int i = 0; i < objectives.Length; i++)
        {
            var o = file.objectives[i];
            // The optional names turn into null references when absent, and the two IsAvail flags
            // come from the same fields as the timelines, so flag and timeline agree. The type
            // must match an ObjectiveType name exactly, including case, or Enum.Parse throws.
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

    /// <summary>
    /// Missing dialogue becomes an empty array, so objectives without lines never carry null here.
    /// </summary>
    private static LevelDialoge[] Lines(DialogLineData[] lines) =>
        Array.ConvertAll(lines ?? [], l => new LevelDialoge { Name = l.name, dialoge = l.line, DelayTime = l.delay, ClearTime = l.clear });

    /// <summary>
    /// Wraps one conversation of a checkpoint. A null conversation still yields a record, with no
    /// lines in it, so the entries after it keep their index.
    /// </summary>
    private static LevelMiddleObjective MiddleLines(DialogLineData[] lines) => new()
    {
        dialogelist = Array.ConvertAll(lines ?? [], l => new LevelMideleDialoge { Name = l.name, dialoge = l.line, DelayTime = l.delay, ClearTime = l.clear }),
    };

    // ---- triggers ------------------------------------------------------------------------------

    private static void Trigger(TriggerData trig, SceneObject o, Transform levelRoot, BuiltLevel built, Dictionary<string, Timeline> cutScenes, Dictionary<string, SceneObject> trailers)
    {
        // Without a size the volume is a unit cube; a given size needs three numbers, in the order
        // X, Y, Z.
        var size = trig.size == null ? Vector3.One : new Vector3(trig.size[0], trig.size[1], trig.size[2]);
        // The centre is in the trigger's own space. Most kinds raise it by half the height so that
        // the box stands on the trigger's origin: a height of 4 gives a centre at 2 and a box from
        // 0 to 4.
        BoxCollider Volume(Vector3 center) => o.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = center });
        // A trigger without a type falls back to the enum's zero value. Only the coupling case
        // treats a missing type as a choice of its own.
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
                // Null entries in playerPos and cutScenes stay null, which keeps the later entries
                // at their index. Entries of next have no such allowance: each must name a known
                // spot.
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
                // This discards the pose the first pass took from the file; from here the guide
                // stands on the ground under the kingpin and faces as the trailer does.
                o.Transform.SetPositionAndRotation(new Vector3(kingpin.X, 0, kingpin.Z), trailer.Rotation);
                var volumeAt = LevelContent.Ground(trig.at, (trig.y ?? 0) + size.Y * 0.5f);
                // The guide has moved, but the volume must stay where the file put it, so the
                // world point is converted back into the guide's space. This has to follow the
                // move. With an unturned trailer at z 20, a trigger at z 14 and the same x, and a
                // height of 4, the centre becomes (0, 2, -6).
                Volume(o.Transform.InverseTransformPoint(volumeAt));
                var marker = ObjectiveMarkers.Coupling(levelRoot, trailer);
                o.AddComponent(new ONTriggerAttachTrailer { Trailer = marker });
                // The coupling marker is shared: the same object goes to the attach trigger and,
                // when the file names a type, to a destination point as well.
                if (trig.type != null) o.AddComponent(new IDestinationPoint { objType = type, Partical = marker });
                CouplingLine(o, trailers[trig.trailer]);
                break;
            }
            // A gate makes its own volume from the width alone; the size in the file plays no
            // part.
            case TriggerKind.Gate:
                Gate(o, trig.width);
                break;
            case TriggerKind.Dust:
                Volume(new Vector3(0, size.Y * 0.5f, 0));
                // No component is added for dust, so the tag is what tells this volume from
                // others. The fail and bridge volumes are marked the same way.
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
                // A kind added to the enum without a case here stops the build at once, instead of
                // leaving a trigger that does nothing.
                throw new InvalidOperationException($"no builder for trigger kind {trig.kind}");
        }
        // Kept outside the switch so that a trigger of any kind can also fill or wash, using the
        // volume its own kind has made.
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
        // Falls back to the trailer's origin when there is no controller or it has no coupling
        // point.
        var kingpin = trailer.GetComponent<TrailerController>()?.CouplingPoint ?? trailer.Transform;
        var draw = o.AddComponent(new LineLenderDrawLine { _LineRender = line, EndPoint = kingpin });
        o.AddComponent(new CouplingLineShow { Line = draw, Guide = guide.Transform });
    }

    private static void Patch(Transform t, Vector3 size)
    {
        // The layers are stacked by height to keep their faces from flickering: the dirt tops out
        // at 0.09 and the ruts at 0.105, with the ruts sunk 0.005 into the dirt so that no gap
        // shows.
        Part(t, "DirtPatch", MeshShape.Box, DirtMat, new Vector3(size.X, 0.03f, size.Z), new Vector3(0, 0.075f, 0));
        // Spreads five ruts evenly about the middle: on a patch 10 wide they lie at -3.5, -1.75,
        // 0, 1.75 and 3.5.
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
        // The volume is far longer than the barrier, reaching 13 to either side along Z, so a
        // vehicle is inside it well before the arms.
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(width + 4, 5, 26), Center = new Vector3(0, 2.5f, 0) });
        float half = width * 0.5f;
        var arms = new List<Transform>();
        foreach (var side in new[] { -1f, 1f })
        {
            Part(o.Transform, "GatePost", MeshShape.Box, GatePost, new Vector3(0.7f, 1.4f, 0.7f), new Vector3(side * (half + 0.6f), 0.7f, side * 1.2f), collider: true);
            Part(o.Transform, "GateLamp", MeshShape.Box, GateLamp, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(side * (half + 0.6f), 1.55f, side * 1.2f));
            // The arm's pieces hang from this empty object, so turning it swings the whole arm
            // about the post.
            var hinge = new SceneObject("GateHinge", o.Transform).Transform;
            hinge.LocalPosition = new Vector3(side * (half + 0.6f), 1.1f, side * 1.2f);
            // Each arm starts 0.3 inside its hinge and ends at the middle of the road. For a width
            // of 8 the hinge is at 4.6 and the length 4.3, so the four pieces cover 4.3 down to 0.
            float len = half + 0.3f;
            for (int i = 0; i < 4; i++)
                Part(hinge, "GateArm", MeshShape.Box, i % 2 == 0 ? GateArm : GateArmWhite, new Vector3(len / 4, 0.18f, 0.12f), new Vector3(-side * (i + 0.5f) * len / 4 - side * 0.3f, 0, 0));
            arms.Add(hinge);
        }
        // A booth beside the gate.
        Part(o.Transform, "GateBooth", MeshShape.Box, GatePost, new Vector3(2.4f, 2.8f, 2.4f), new Vector3(half + 3.2f, 1.4f, 3.5f), collider: true);
        var animator = o.AddComponent<Animator>();
        // Index 0 is the arm built for side -1, so this depends on the order of the loop above.
        // The arms point opposite ways, hence the opposite signs; k runs from 0, level, to 1,
        // turned by 80 degrees.
        Quaternion Raised(int i, float k) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? -1 : 1) * k * 80f * MathUtil.Deg2Rad);
        void Pose(float k) { for (int i = 0; i < arms.Count; i++) arms[i].LocalRotation = Raised(i, k); }
        animator.Add(new AnimationState(CheckPointSystem.OpenState, 1.2f, (_, time) => Pose(Smooth(time / 1.2f))));
        // Runs the same curve backwards, so closing starts from the fully open pose wherever the
        // arms stood before.
        animator.Add(new AnimationState(CheckPointSystem.CloseState, 1.2f, (_, time) => Pose(1 - Smooth(time / 1.2f))));
        o.AddComponent(new CheckPointSystem { DoorAnim = animator });
    }

    private static float Smooth(float x)
    {
        // Clamping holds the end pose when a state is sampled past its length. The curve starts
        // and ends at zero speed: 0.25 gives about 0.16 and 0.5 gives 0.5.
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
        // Two bars, offset to either side and yawed 38 degrees in opposite directions, meet to
        // form the point of the arrow.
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
        // The camera is a child of the inactive timeline object, so its high priority counts only
        // while that object is on.
        var cam = camObject.AddComponent(new Camera { Priority = CutSceneCameraPriority, FarClip = 900, FieldOfView = 55, Background = ctx.Sky?.Background ?? new Colour(0.55f, 0.7f, 0.85f) });
        var path = new CameraPath(c, relativeToTruck: c.relativeTo == "truck");
        timeline.Tracks.Add((tl, time) => path.Apply(camObject.Transform, cam, (float)time));

        if (c.vehicles != null)
        {
            var stage = new SceneObject("Vehicles", o.Transform);
            // A name that matches no spot still gets a stage with vehicles, left at the origin of
            // its parent.
            var at = built.Spots.TryGetValue(c.vehicles, out var spot) ? spot : null;
            if (at != null) stage.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            // Both arrays are as long as the catalogue but hold only the chosen vehicle, at its
            // catalogue index; the other slots stay null.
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
            // Stays 0 when the stage has no drive, which WheelSpin takes to mean that the wheels
            // stand still.
            float rolled = 0;
            if (c.drive is { Length: > 0 })
            {
                var points = Array.ConvertAll(c.drive, p => LevelContent.Ground(p));
                var drive = new StageDrive(stage.Transform, points);
                rolled = drive.Length;
                // The drive wants a fraction of the run, not seconds, so it is spread over the
                // timeline's whole duration whatever the path's length.
                timeline.Tracks.Add((tl, time) => drive.Apply((float)(time / tl.Duration)));
            }
            // Every copy turns its wheels while the stage rolls; a parked stage has nothing to turn.
            WheelSpin(truckCopy, VehicleFactory.WheelRadius, rolled, c.duration);
            WheelSpin(trailerCopy, VehicleFactory.TrailerWheelRadius, rolled, c.duration);
        }
        if (c.hide is { Length: > 0 })
        {
            var hidden = new List<SceneObject>();
            // Parked trailers are searched before triggers, so a trailer wins a shared name; a
            // name found in neither throws.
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
        // The share of the distance covered in the window, turned into wheel angle and divided by
        // its time. The easing gives 0.972 at 0.9 and 0.028 at 0.1, so 0.944 of the run: 20 units
        // on wheels of radius 0.5 over 10 seconds make 37.76 radians in 8 seconds, about 270
        // degrees a second. A stage that doesn't roll, or a zero duration, gives 0 without
        // dividing.
        float degPerSecond = rolled > 0 && spinFor > 0 ? (Eased(to) - Eased(from)) * rolled / radius / spinFor * MathUtil.Rad2Deg : 0;
        var right = new List<Transform>();
        var left = new List<Transform>();
        // Sides are told apart by the wheel's local X, and a wheel exactly on the centre line
        // counts as right.
        foreach (var w in copy.Wheels) (w.Wheel.LocalPosition.X >= 0 ? right : left).Add(w.Wheel);
        var spin = new Vector3(degPerSecond, 0, 0);
        var wheels = new AllWheelRotation { RightWheels = right.ToArray(), LeftWheels = left.ToArray(), RightWheelRotation = spin, LeftWheelRotation = spin };
        // The timers are set only when there is something to turn; otherwise they keep the
        // component's defaults.
        if (degPerSecond > 0)
        {
            wheels.StartDelayTime = from * duration;
            wheels.StopTimer = spinFor;
        }
        return copy.Root.AddComponent(wheels);
    }

    private static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(new Vector3(0, degrees, 0));

    /// <summary>
    /// Position and rotation are relative to the parent, and the collider, when asked for, is a box
    /// of the full size whatever the mesh shape. Parts are not solid by default, so decoration
    /// doesn't block the truck.
    /// </summary>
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
