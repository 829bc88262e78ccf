using Tankline.Engine;

namespace Tankline.Game.Gameplay;

/// <summary>Objective counting, the end sequence and the short brake-and-freeze of the truck.</summary>
public partial class GamePlayHandler
{
    public const float EndFadeSeconds = 1.6f;
    /// <summary>The level-complete panel comes up while the end cut-scene's last seconds still play.</summary>
    public const double EndCutSceneOverlap = 3.0;
    public const float StopTruckBrakeSeconds = 0.8f, StopTruckFreezeSeconds = 0.7f;

    /// <summary>
    /// Counts one report: every incomplete objective of this kind gains one, in order, up to the first that
    /// completes. At most one objective completes per report.
    /// </summary>
    public void IncrementiveObjective(ObjectiveType objType)
    {
        var objectives = Objectives;
        LevelObjective completed = null;
        for (int i = 0; i < objectives.Length; i++)
        {
            var o = objectives[i];
            if (o == null || o.ObjectiveType != objType || o.isLevelCompleted) continue;
            o.CurrentTaskCount++;
            if (o.CurrentTaskCount >= o.TotalTaskCount)
            {
                completed = o;
                break;
            }
        }
        if (completed == null) return;

        completed.isLevelCompleted = true;
        ObjectiveCompleteCount++;
        if (ObjectiveCompleteCount == objectives.Length) ShowEndCutCam();
        // The route, arrow and distance follow the objective now in play, not the one just finished (a coupled
        // trailer would otherwise keep leading the player back to the coupling yard).
        else TruckDestinationPos();
    }

    public void ShowEndCutCam()
    {
        DialogStopCheck = false;
        StartRoutine(EndingCurcam());
        StartRoutine(EndingDialogSystem());
    }

    private IEnumerator<Wait> EndingCurcam()
    {
        var hud = Hud;
        var objectives = Objectives;
        At(objectives, ObjectiveCompleteCount - 1)?.DirectionArrow?.SetActive(false);
        TrafficHolder?.Object.SetActive(false);
        hud.StopRaining = false;
        hud.StopMusic();
        hud.FadeINAndOutImage();
        yield return Wait.ForSeconds(EndFadeSeconds);

        hud.DeactivePlayerController();
        var first = FirstObjective;
        if (first != null && first.IsAvailEndCutCam && first.EndCutCam != null)
        {
            CutCamLength = (float)first.EndCutCam.Duration;
            first.EndCutCam.Object.SetActive(true);
            PlayerTruck?.Object.SetActive(false);
            yield return Wait.ForSeconds(CutCamLength - EndCutSceneOverlap);
        }
        else
        {
            yield return Wait.ForSeconds(0);
        }
        hud.ShowLevelComplete();
    }

    private IEnumerator<Wait> EndingDialogSystem() =>
        DialogChain(FirstObjective?.Endingdialogelist, () => endingDialogIndex, () => { endingDialogIndex++; StartRoutine(EndingDialogSystem()); });

    public void StopTruck() => StartRoutine(ResetStopTruck());

    private IEnumerator<Wait> ResetStopTruck()
    {
        var brake = Hud?.BackBtn;
        if (brake != null) brake.IsHeld = true;
        yield return Wait.ForSeconds(StopTruckBrakeSeconds);
        if (Truck_Rig != null) Truck_Rig.IsKinematic = true;
        if (brake != null) brake.IsHeld = false;
        yield return Wait.ForSeconds(StopTruckFreezeSeconds);
        if (Truck_Rig != null) Truck_Rig.IsKinematic = false;
    }
}
