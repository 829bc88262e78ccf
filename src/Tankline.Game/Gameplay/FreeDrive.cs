using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Hud;

namespace Tankline.Game.Gameplay;

/// <summary>
/// Free Drive: the chosen truck with its tanker hitched, handed to the player at once on the open map with the
/// radio and the weather running. No objective, no timer, no result panel; the career's progress is never touched
/// (only the coins of delivery jobs are paid in).
/// </summary>
public class FreeDrive : Component
{
    public const string Caption = "FREE DRIVE";
    /// <summary>What the failed panel says when the rig goes over the quarry's edge: there is no level to fail.</summary>
    public const string LostCaption = "TANKER LOST";

    /// <summary>Where the rig stands when the drive begins.</summary>
    public Transform StartPoint;
    /// <summary>The weather of the drive: rain with thunder through the ambience cycle, or dry.</summary>
    public bool Rain = true;

    /// <summary>True once the rig has been placed and handed over.</summary>
    public bool Started { get; private set; }

    /// <summary>Runs after the director and the HUD have started, so it has the last word on what is shown.</summary>
    public override void Start()
    {
        var director = GamePlayHandler.instance;
        var hud = UIManager.instance;
        if (director == null || StartPoint == null) return;

        director.TruckStartingPos(StartPoint);
        var manager = director.playerManager;
        if (manager?.TankerPos != null && director.PlayerTrailer == null) director.TankerInstantiate(manager.TankerPos, director.Truck_Rig);

        if (hud != null)
        {
            hud.Timer?.SetActive(false);
            if (hud.LevelShow != null) hud.LevelShow.Value = Caption;
            foreach (var name in new[] { "FailedTitle", "LevelFailedSplashText" })
                if (hud.Transform.Find(name)?.Object.GetComponent<Text>() is { } label) label.Value = LostCaption;
            hud.ActivePlayerController();
            hud.StartBtnActivateAndDeactivate(1);
            hud.PlayMusic();
            if (Rain) hud.EnvironmentSoundStart();
            else hud.StopRainingfun();
        }
        director.SetDriver(true);
        Started = true;
    }
}
