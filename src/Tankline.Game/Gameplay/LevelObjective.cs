/*
 * Holds the data of one objective, from which GamePlayHandler places the truck, hitches the
 * trailer and runs the start sequence.
 */
using Tankline.Engine;
using Tankline.Engine.Animation;

namespace Tankline.Game.Gameplay;

public class LevelObjective
{
    public ObjectiveType ObjectiveType;
    public string ObjectiveTask = "";
    public Transform StartPosition;
    public Transform DestinationPoint;
    public bool isTruckDirty;
    public bool isTrailerAttached;
    /// <summary>
    /// The start cut scene plays only if this is true and StartCutCam is set as well.
    /// </summary>
    public bool IsAvailStartCutCam;
    public bool IsAvailEndCutCam;
    public Timeline StartCutCam;
    public Timeline EndCutCam;
    public int CurrentTaskCount;
    public int TotalTaskCount;
    public bool isLevelCompleted;
    public bool isOilFilling;
    public float StartingDelayOilFilling;
    public SceneObject DirectionArrow;
    public LevelDialoge[] Startingdialogelist = Array.Empty<LevelDialoge>();
    public LevelDialoge[] Endingdialogelist = Array.Empty<LevelDialoge>();
}
