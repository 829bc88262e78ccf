/*
 * Holds the selected mode, level, truck and trailer as indices and builds the level from them.
 * OnEnable takes the indices from GameManager; Start then switches on the level root, places the
 * truck, hitches a trailer if the objective asks for one, sets the dust and points the minimap at
 * the destination. Lookups by index give null or an empty array when out of range, and the step
 * that needed them is skipped. ShowStartCutCam runs the cut scene and the subtitles as two
 * routines, which OnClickSkipCutCam influences through StartcurrentTimeline and DialogStopCheck.
 */
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Game.Hud;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

/// <summary>
/// The director of the gameplay scene: builds the selected level, plays its start sequence, counts objective
/// reports, plays the end sequence and weathers the truck and trailer.
/// </summary>
public partial class GamePlayHandler : Component
{
    private static readonly HostSlot<GamePlayHandler> Slot = new();
    public static GamePlayHandler instance { get => Slot.Value; set => Slot.Value = value; }

    public const string ColorMapProperty = "_ColorMap";
    public const string TankMapProperty = "_MetallicRustDustSmoothness";
    public const float DrivingFarClip = 350f;
    public const float BlindFarClip = 1f;

    public VehicleCamera VehicleTruckCamera;
    public VehicleController VehicleTruck;
    public SceneObject VehicleSound;
    public RigidBody Truck_Rig;
    public PlayerManager playerManager;
    public Camera PlayerTruckCamera;
    public Transform PlayerTruck;
    public Transform PlayerTrailer;
    public TruckDetails[] TruckList = Array.Empty<TruckDetails>();
    public TrailerDetails[] TankerList = Array.Empty<TrailerDetails>();
    public GameMode[] GameModes = Array.Empty<GameMode>();
    public Transform TrafficHolder;
    public TrafficSystem TrafficSystem;
    public MinimapRoute MinimapRoute;
    public MinimapView MinimapInUI;
    /// <summary>
    /// When true, OnEnable keeps the index values already set on this component instead of copying
    /// the ones from GameManager.
    /// </summary>
    public bool IsTesting;
    public int TruckIndex;
    public int TruckTextureIndex;
    public int TankerIndex;
    public int TankerTextureIndex;
    public int LevelIndex;
    public int CurrentMode;
    public SceneObject JoyLand;
    /// <summary>
    /// Index into Objectives of the one in play: with three objectives, 0 to 2 pick one and 3 makes
    /// CurrentObjective null.
    /// </summary>
    public int ObjectiveCompleteCount;
    public Timeline StartcurrentTimeline;
    public float CutCamLength;
    public int DialogIndex;
    public int endingDialogIndex;
    public bool DialogStopCheck;

    private static UIManager Hud => UIManager.instance;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // The slot is cleared only while it still holds this handler, so a newer one that has
        // registered itself in the meantime stays reachable.
        if (instance == this) instance = null;
    }

    public override void OnEnable()
    {
        if (!IsTesting)
        {
            var selection = GameManager.instance;
            if (selection != null && !selection.IsDestroyed)
            {
                LevelIndex = selection.CurrentLevel;
                CurrentMode = selection.CurrentMode;
                TruckIndex = selection.CurrentTruckIndex;
                TankerIndex = selection.CurrentTrailerIndex;
                TruckTextureIndex = selection.CurrentTruckTexture;
                TankerTextureIndex = selection.CurrentTrailerTexture;
            }
            TankerTextureChange();
        }
        var hud = Hud;
        // Levels count from 0 inside and from 1 on screen: LevelIndex 4 shows as LEVEL 5.
        if (hud != null && !hud.IsDestroyed && hud.LevelShow != null)
            hud.LevelShow.Value = "LEVEL " + (LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Start() => InitializeLevel();

    // ---- content lookups --------------------------------------------------------------------

    /// <summary>The objectives of the level in play; empty when the selection has no such level.</summary>
    public LevelObjective[] Objectives
    {
        get
        {
            // The mode is checked before the level, and a null entry counts as missing, so callers
            // can use the result without a null check.
            if (CurrentMode < 0 || CurrentMode >= GameModes.Length || GameModes[CurrentMode] == null) return Array.Empty<LevelObjective>();
            var levels = GameModes[CurrentMode].GameLevels;
            if (levels == null || LevelIndex < 0 || LevelIndex >= levels.Length || levels[LevelIndex] == null) return Array.Empty<LevelObjective>();
            return levels[LevelIndex].levelObjective ?? Array.Empty<LevelObjective>();
        }
    }

    /// <summary>The objective at <see cref="ObjectiveCompleteCount"/>, or null once all are done.</summary>
    public LevelObjective CurrentObjective
    {
        get
        {
            var objs = Objectives;
            return ObjectiveCompleteCount >= 0 && ObjectiveCompleteCount < objs.Length ? objs[ObjectiveCompleteCount] : null;
        }
    }

    public LevelObjective FirstObjective
    {
        get
        {
            var objs = Objectives;
            return objs.Length > 0 ? objs[0] : null;
        }
    }

    private TruckDetails TruckInUse => TruckIndex >= 0 && TruckIndex < TruckList.Length ? TruckList[TruckIndex] : null;
    private TrailerDetails TrailerInUse => TankerIndex >= 0 && TankerIndex < TankerList.Length ? TankerList[TankerIndex] : null;

    /// <summary>
    /// Gives null for a null array or an index outside it, so lookups can be chained with ?. and
    /// need no range check of their own.
    /// </summary>
    private static T At<T>(T[] items, int index) where T : class => items != null && index >= 0 && index < items.Length ? items[index] : null;

    // ---- level start-up ---------------------------------------------------------------------

    public void InitializeLevel()
    {
        // Mode 0 is the only one built here; in any other mode the method leaves the scene as it
        // is.
        if (CurrentMode != 0) return;
        if (GameModes.Length == 0 || GameModes[0] == null) return;
        var level = At(GameModes[0].GameLevels, LevelIndex);
        if (level == null || !ActiveLevel(level.CurrentLevel)) return;
        Hud?.ObjectivePanelShow();
        SetTruckPosition();
        TruckDestinationPos();
    }

    public bool ActiveLevel(SceneObject CurrentLevel)
    {
        if (CurrentLevel == null) return false;
        CurrentLevel.SetActive(true);
        return true;
    }

    public void SetTruckPosition()
    {
        var objective = CurrentObjective;
        if (objective?.StartPosition != null) TruckStartingPos(objective.StartPosition);
    }

    public void TruckStartingPos(Transform TruckPos)
    {
        var details = TruckInUse;
        if (details?.Truck == null) return;
        PlayerTruck = details.Truck;
        PlayerTruck.Position = TruckPos.Position;
        PlayerTruck.Rotation = TruckPos.Rotation;

        var truckObject = PlayerTruck.Object;
        var controller = truckObject.GetComponent<VehicleController>();
        var body = truckObject.GetComponent<RigidBody>();
        var manager = truckObject.GetComponent<PlayerManager>();
        // A component the truck lacks leaves the reference assigned before in place rather than
        // clearing it.
        if (controller != null) VehicleTruck = controller;
        if (body != null) Truck_Rig = body;
        if (manager != null) playerManager = manager;

        // Hitching and weathering both depend on the truck having a PlayerManager, whose TankerPos
        // is the hitch position.
        if (manager != null)
        {
            var objective = CurrentObjective;
            if (objective != null && objective.isTrailerAttached && manager.TankerPos != null)
                TankerInstantiate(manager.TankerPos, Truck_Rig);
            // Either branch writes the materials outright, so dust values left on them from
            // earlier play do not carry into this level. Without an objective the truck starts
            // clean.
            if (objective != null && objective.isTruckDirty) InstantAllDustEffect();
            else InstantRemoveDustOnMaterials();
        }

        truckObject.SetActive(true);
        SetMiniMapPlayer(PlayerTruck);
        SetTruckTextureAndMaterial();
    }

    public void TankerInstantiate(Transform TankerPos, RigidBody truckRig)
    {
        var template = TrailerInUse?.Trailer;
        var truckTransform = TruckInUse?.Truck;
        if (template == null || truckTransform == null) return;
        // The listed trailer is a template and is not moved itself. Its copy becomes a child of
        // the truck, and the joint gets the truck's body before SetActive is called, so that a
        // copy made inactive wakes already hitched.
        var clone = SceneObject.Clone(template.Object, TankerPos.Position, TankerPos.Rotation, truckTransform);
        PlayerTrailer = clone.Transform;
        var joint = clone.GetComponent<ConfigurableJoint>();
        if (joint != null) joint.ConnectedBody = truckRig;
        clone.SetActive(true);
        SetTrailerTextureAndMaterial();
    }

    public void TankerTextureChange()
    {
        var first = At(TankerList, 0);
        // This works on the first tanker in the list, whatever TankerIndex says. LevelIndex 4
        // takes texture 0 and LevelIndex 5 takes texture 1; if that entry is missing, the material
        // keeps its map.
        var map = At(first?.TankerTexture, LevelIndex > 4 ? 1 : 0);
        if (first?.TankerMaterial != null && map != null) first.TankerMaterial.SetTexture(TankMapProperty, map);
    }

    public void SetTruckTextureAndMaterial()
    {
        var details = TruckInUse;
        var texture = At(details?.TruckTexture, TruckTextureIndex);
        if (details?.TruckMaterial != null && texture != null) details.TruckMaterial.SetTexture(ColorMapProperty, texture);
    }

    public void SetTrailerTextureAndMaterial()
    {
        var details = TrailerInUse;
        var texture = At(details?.TankerTexture, TankerTextureIndex);
        if (details?.TankerMaterial != null && texture != null) details.TankerMaterial.SetTexture(ColorMapProperty, texture);
    }

    public void TruckDestinationPos()
    {
        var objective = CurrentObjective;
        if (objective?.DestinationPoint != null) SetMiniMapDestination(objective.DestinationPoint);
    }

    public void SetMiniMapPlayer(Transform Player)
    {
        if (MinimapRoute != null) MinimapRoute.StartPoint = Player;
        if (TrafficSystem != null) TrafficSystem.Player = Player;
        // The search includes inactive children, so a minimap camera that is switched off is still
        // found. A null Player clears the route start and the traffic's player but leaves the
        // minimap's camera as it was.
        var minimapCamera = Player?.Object.GetComponentInChildren<MinimapCamera>(includeInactive: true);
        var camera = minimapCamera?.GetComponent<Camera>();
        if (camera != null && MinimapInUI != null) MinimapInUI.MinimapCamera = camera;
    }

    public void SetMiniMapDestination(Transform DestinationPoint)
    {
        if (MinimapRoute == null) return;
        MinimapRoute.Destination = DestinationPoint;
        MinimapRoute.Object.SetActive(true);
    }

    public string GetObjective() => CurrentObjective?.ObjectiveTask ?? "";

    public bool SetTruckDirtyOrNot() => CurrentObjective?.isTruckDirty ?? false;

    // ---- switches ---------------------------------------------------------------------------

    public void VehicleCameraActive(bool value)
    {
        // The low setting keeps the camera enabled and cuts its view to a distance of 1, unlike
        // ChangeCamera, which switches the camera itself off.
        if (PlayerTruckCamera != null) PlayerTruckCamera.FarClip = value ? DrivingFarClip : BlindFarClip;
    }

    public void ChangeCamera(bool ActiveValue)
    {
        if (PlayerTruckCamera != null) PlayerTruckCamera.Enabled = !ActiveValue;
    }

    public void VehicleSoundActiveORNot(bool value) => VehicleSound?.SetActive(value);

    public void SetDriver(bool value)
    {
        if (playerManager != null && !playerManager.IsDestroyed) playerManager.ActiveDriverOrDeactivate(value);
    }

    public void StopJoyland() => SetJoylandAnimation(false);

    public void StartJoyland() => SetJoylandAnimation(true);

    private void SetJoylandAnimation(bool on)
    {
        var animator = JoyLand?.GetComponent<Animator>();
        if (animator != null) animator.Enabled = on;
    }

    public void StopAndStartTruck(bool value)
    {
        var body = PlayerTruck?.Object.GetComponent<RigidBody>();
        // True takes the truck's body out of the physics forces, which holds it; false hands it
        // back to the simulation.
        if (body != null) body.IsKinematic = value;
    }

    // ---- start sequence ---------------------------------------------------------------------

    public void ShowStartCutCam()
    {
        // The two routines run side by side and do not wait for each other, so subtitles keep
        // their own timing over the cut scene. Both use the HUD without a null check, so UIManager
        // must exist by now.
        StartRoutine(StartCurcam());
        StartRoutine(StartDialogSystem());
    }

    private IEnumerator<Wait> StartCurcam()
    {
        var hud = Hud;
        var objective = CurrentObjective;
        if (objective != null && objective.IsAvailStartCutCam && objective.StartCutCam != null)
        {
            hud.StartBtnActivateAndDeactivate(0);
            hud.SkipButtonActivateAndDeactivate(1);
            StartcurrentTimeline = objective.StartCutCam;
            StartcurrentTimeline.Object.SetActive(true);
            CutCamLength = (float)StartcurrentTimeline.Duration;
            // The wait keeps the length read now; a skip does not shorten it.
            yield return Wait.ForSeconds(CutCamLength);
            StartcurrentTimeline.Object.SetActive(false);
        }
        else
        {
            yield return Wait.ForSeconds(0);
        }

        // The hand-over to driving also runs after a skip, which does not stop this routine:
        // skipping a 12 second cut scene at second 3 shows the start button then, and this block
        // still runs at second 12 and brings in the driver.
        hud.SkipButtonActivateAndDeactivate(0);
        hud.StartBtnActivateAndDeactivate(1);
        FirstObjective?.DirectionArrow?.SetActive(true);
        SetDriver(true);
        VehicleCameraActive(true);
        hud.miniMap?.SetActive(true);
        hud.PlayMusic();
    }

    /// <summary>
    /// DialogIndex is advanced before the next run starts, so that run reads the following line. It
    /// lives in a field, so a chain started again goes on from the line reached.
    /// </summary>
    private IEnumerator<Wait> StartDialogSystem() =>
        DialogChain(FirstObjective?.Startingdialogelist, () => DialogIndex, () => { DialogIndex++; StartRoutine(StartDialogSystem()); });

    /// <summary>One run of a dialog chain: shows line i and then starts the next run.</summary>
    private IEnumerator<Wait> DialogChain(LevelDialoge[] lines, Func<int> index, Action next)
    {
        var hud = Hud;
        int i = index();
        // The chain ends past the last line, at a null entry or after a skip. Lines behind a null
        // entry are therefore not shown.
        if (lines == null || i >= lines.Length || lines[i] == null || DialogStopCheck)
        {
            hud.DialogSystemOnOff(false);
            yield return Wait.NextFrame;
            yield break;
        }
        var line = lines[i];
        yield return Wait.ForSeconds(line.DelayTime);
        // The flag is tested again because a skip may have come during the delay. The line is
        // still printed then, but the panel is not opened and the next run ends at the check
        // above. With a delay of 1 and a clear time of 3, a line shows from second 1 to second 4.
        if (!DialogStopCheck) hud.DialogSystemOnOff(true);
        hud.DialogePrint(line.Name, line.dialoge);
        yield return Wait.ForSeconds(line.ClearTime);
        hud.DialogSystemOnOff(false);
        next();
    }

    public void OnClickSkipCutCam()
    {
        var hud = Hud;
        // This ends the subtitles too: a line already on screen stays for its ClearTime, and the
        // run after it stops.
        DialogStopCheck = true;
        hud.FadeOutImage();
        CutCamLength = 0;
        if (StartcurrentTimeline != null)
        {
            StartcurrentTimeline.Stop();
            StartcurrentTimeline.Enabled = false;
            StartcurrentTimeline.Object.SetActive(false);
        }
        hud.StartBtnActivateAndDeactivate(1);
        if (PlayerTruckCamera != null) PlayerTruckCamera.FarClip = DrivingFarClip;
        hud.miniMap?.SetActive(true);
        // In mode 0 the seventh level, index 6, also has its JoyLand animator switched off here.
        if (CurrentMode == 0 && LevelIndex == 6) StopJoyland();
        CurrentObjective?.DirectionArrow?.SetActive(true);
        hud.PlayMusic();
    }
}
