/*
 * Runs a chain of checkpoints from a single object. Intrectable is the entry: it sets the busy
 * latch, freezes the truck, counts the objective step, moves the point to its next place and
 * starts StartCutCame. That routine plays the timeline beside a separate chain of dialogue lines,
 * then frees the truck, clears the latch and advances NextTargetIndex. Both routines read that
 * index, so it has to stay put until the transition is over.
 */
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;

namespace Tankline.Game.World;

/// <summary>
/// A travelling destination: each arrival counts one step, plays a short transition cut-scene with its lines and
/// moves the point on to its next place, so one object serves a whole chain of checkpoints (n places, n + 1 arrivals).
/// </summary>
public class ICheckPointDestination : Component, IInterface
{
    public ObjectiveType objType;
    public SceneObject[] Partical = Array.Empty<SceneObject>();
    /// <summary>
    /// This array and the three below share one index, the transition number. Null or short arrays
    /// and empty entries are tolerated: the step that needs them is left out.
    /// </summary>
    public Transform[] NextTarget = Array.Empty<Transform>();
    public Transform[] PlayerPos = Array.Empty<Transform>();
    public Timeline[] DestinationPointTimeline = Array.Empty<Timeline>();
    public LevelMiddleObjective[] levelMideleDialoges = Array.Empty<LevelMiddleObjective>();

    /// <summary>
    /// Set on arrival and cleared only at the end of StartCutCame, so arrivals during a transition
    /// are ignored.
    /// </summary>
    private bool SingleTimeCheck;
    private int NextTargetIndex;
    private int MidelDialogIndex;

    /// <summary>Music level while a transition plays, and after it.</summary>
    public const float CutSceneVolume = 0.02f, DrivingVolume = 0.18f;
    public const float FadeLead = 1.5f, FadeTail = 2.5f, NoCutSceneHold = 2f;

    public bool Busy => SingleTimeCheck;
    public int TransitionsDone => NextTargetIndex;

    /// <summary>The marker at the point; an empty array reads as no marker.</summary>
    private SceneObject Marker => Partical != null && Partical.Length > 0 ? Partical[0] : null;

    private static UIManager Hud => UIManager.instance;
    private static GamePlayHandler Director => GamePlayHandler.instance;

    public void Intrectable()
    {
        if (SingleTimeCheck) return;
        int k = NextTargetIndex;
        Director?.StopAndStartTruck(true);
        SingleTimeCheck = true;
        Director?.IncrementiveObjective(objType);
        var marker = Marker;
        marker?.SetActive(false);
        // With two places, arrivals 0 and 1 pass this test and start a transition. Arrival 2 fails
        // it, so the marker stays off, the truck stays stopped and the latch stays set, which ends
        // the chain.
        if (NextTarget != null && k < NextTarget.Length && NextTarget[k] != null && marker != null)
        {
            marker.SetActive(true);
            if (Object.ActiveInHierarchy) StartRoutine(StartCutCame(k));
            Transform.SetPositionAndRotation(NextTarget[k].Position, NextTarget[k].Rotation);
        }
        Director?.TruckDestinationPos();
    }

    public IEnumerator<Wait> StartCutCame(int value)
    {
        var timeline = DestinationPointTimeline != null && value < DestinationPointTimeline.Length ? DestinationPointTimeline[value] : null;
        if (timeline != null)
        {
            MidelDialogIndex = 0;
            StartMiddleDialoge();
            Hud?.SetVolumeLow(CutSceneVolume);
            Hud?.StopRainingfun();
            Director?.TrafficHolder?.Object.SetActive(false);
            Hud?.FadeINAndOutImage();
            // A 10 s timeline gives 1.5 s of lead, 7.5 s of play and a 2.5 s tail, so the second
            // fade starts before the timeline ends.
            yield return Wait.ForSeconds(FadeLead);

            Hud?.DeactivePlayerController();
            var truck = Director?.PlayerTruck;
            // Without a mark for this transition the truck stays where it stopped.
            if (truck != null && PlayerPos != null && NextTargetIndex < PlayerPos.Length && PlayerPos[NextTargetIndex] != null)
                Place(truck, PlayerPos[NextTargetIndex]);
            timeline.Object.SetActive(true);
            // A cut-scene shorter than the tail resumes on the next frame.
            yield return Wait.ForSeconds((float)timeline.Duration - FadeTail);

            Hud?.FadeINAndOutImage();
            yield return Wait.ForSeconds(FadeTail);

            Hud?.ActivePlayerController();
            timeline.Object.SetActive(false);
            Director?.TrafficHolder?.Object.SetActive(true);
            Hud?.EnvironmentSoundStart();
            Hud?.SetVolume(DrivingVolume);
        }
        else
        {
            // No timeline means no fade, lines or sound change, just a 2 s stop.
            yield return Wait.ForSeconds(NoCutSceneHold);
        }

        Director?.StopAndStartTruck(false);
        SingleTimeCheck = false;
        NextTargetIndex++;
        var marker = Marker;
        // True after the last move only: with two places, when the index reaches 2. The collider
        // and marker are then switched on for the final arrival.
        if (NextTarget != null && NextTargetIndex == NextTarget.Length && marker != null)
        {
            var box = GetComponent<BoxCollider>();
            if (box != null) box.Enabled = true;
            marker.SetActive(true);
        }
    }

    public void StartMiddleDialoge() => StartRoutine(StartDialogSystem());

    public IEnumerator<Wait> StartDialogSystem()
    {
        // The list is looked up afresh for each line, so a transition's lines should finish before
        // NextTargetIndex advances.
        var list = levelMideleDialoges != null && NextTargetIndex < levelMideleDialoges.Length
            ? levelMideleDialoges[NextTargetIndex]?.dialogelist
            : null;
        var line = list != null && MidelDialogIndex < list.Length ? list[MidelDialogIndex] : null;
        // Running past the last line, or meeting an empty entry, closes the dialogue and ends the
        // chain.
        if (line == null)
        {
            Hud?.DialogSystemOnOff(false);
            yield break;
        }
        yield return Wait.ForSeconds(line.DelayTime);
        Hud?.DialogSystemOnOff(true);
        Hud?.DialogePrint(line.Name, line.dialoge);
        yield return Wait.ForSeconds(line.ClearTime);
        Hud?.DialogSystemOnOff(false);
        MidelDialogIndex++;
        // Starts a new routine for the next line instead of looping.
        StartMiddleDialoge();
    }

    /// <summary>Puts a vehicle on a mark; its body is moved with it so the solver does not sweep it there.</summary>
    internal static void Place(Transform vehicle, Transform mark)
    {
        var body = vehicle.Object.GetComponent<RigidBody>();
        if (body != null && body.IsActiveAndEnabled) body.MoveTo(mark.Position, mark.Rotation);
        else vehicle.SetPositionAndRotation(mark.Position, mark.Rotation);
    }
}
