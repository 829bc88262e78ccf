/*
 * Holds one objective as the level file writes it. The level check requires type and task, and a
 * start for the first objective only.
 */
namespace Tankline.Game.Content;

public sealed class ObjectiveData
{
    public string type { get; set; }
    public string task { get; set; }
    public string start { get; set; }
    public string destination { get; set; }
    public bool dirty { get; set; }
    public bool trailerAttached { get; set; }
    public string startCutScene { get; set; }
    public string endCutScene { get; set; }
    /// <summary>
    /// A value below 1 counts as one report when needs are added up.
    /// </summary>
    public int totalTasks { get; set; } = 1;
    public int currentTasks { get; set; }
    public bool completed { get; set; }
    public bool oilFilling { get; set; }
    public float oilFillingDelay { get; set; }
    /// <summary>The level's pointer to the current destination is this objective's direction arrow.</summary>
    public bool arrow { get; set; }
    /// <summary>
    /// Left out, either dialog becomes an empty array during the check.
    /// </summary>
    public DialogLineData[] startDialog { get; set; }
    public DialogLineData[] endDialog { get; set; }
}
