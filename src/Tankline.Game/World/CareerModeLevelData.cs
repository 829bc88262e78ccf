using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;

namespace Tankline.Game.World;

/// <summary>One subtitle line of a level's own start cut-scene.</summary>
public class DialogePack
{
    public string Name = "";
    public string dialoge = "";
    public float DelayTime;
    public float ClearTime;
}

/// <summary>
/// A level's own start and end cut-scenes, run from data on this component; entry points for the scene's wiring.
/// The start lines play once per level load: a second start replays the cut-scene alone.
/// </summary>
public class CareerModeLevelData : Component
{
    public string LevelObjective = "";
    public bool StartCutCam;
    public bool EndCutCam;
    public Timeline StartTimeLine;
    public Timeline EndTimeLine;
    public Transform[] LevelTruckPos = Array.Empty<Transform>();
    public Transform[] LevelDestinationPos = Array.Empty<Transform>();
    public DialogePack[] dialogePackslist = Array.Empty<DialogePack>();

    private int DialogIndex;

    public const float EndFadeSeconds = 1.6f;

    public int LinesShown => DialogIndex;

    private static UIManager Hud => UIManager.instance;

    public void ShowStartCutCam()
    {
        StartRoutine(StartCurcam());
        StartRoutine(StartDialogSystem());
    }

    public void ShowEndCutCam() => StartRoutine(EndingCurcam());

    public void ChangeDestination() { }

    public IEnumerator<Wait> StartCurcam()
    {
        // A flag set without its timeline plays as no cut-scene.
        if (StartCutCam && StartTimeLine != null)
        {
            StartTimeLine.Object.SetActive(true);
            yield return Wait.ForSeconds((float)StartTimeLine.Duration);
            StartTimeLine.Object.SetActive(false);
        }
        else yield return Wait.ForSeconds(0);
        Hud?.ActivePlayerController();
    }

    public IEnumerator<Wait> StartDialogSystem()
    {
        var line = dialogePackslist != null && DialogIndex < dialogePackslist.Length ? dialogePackslist[DialogIndex] : null;
        if (line == null) yield break;
        yield return Wait.ForSeconds(line.DelayTime);
        Hud?.DialogSystemOnOff(true);
        Hud?.DialogePrint(line.Name, line.dialoge);
        yield return Wait.ForSeconds(line.ClearTime);
        Hud?.DialogSystemOnOff(false);
        DialogIndex++;
        StartRoutine(StartDialogSystem());
    }

    public IEnumerator<Wait> EndingCurcam()
    {
        Hud?.FadeINAndOutImage();
        yield return Wait.ForSeconds(EndFadeSeconds);
        Hud?.DeactivePlayerController();
        if (EndCutCam && EndTimeLine != null)
        {
            EndTimeLine.Object.SetActive(true);
            GamePlayHandler.instance?.PlayerTruck?.Object.SetActive(false);
            yield return Wait.ForSeconds((float)EndTimeLine.Duration);
            EndTimeLine.Object.SetActive(false);
        }
        else yield return Wait.ForSeconds(0);
        Hud?.ShowLevelComplete();
    }
}
