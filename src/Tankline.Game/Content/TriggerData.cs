namespace Tankline.Game.Content;

public sealed class TriggerData
{
    /// <summary>Written by name ("finishZone"); missing is an error of the level.</summary>
    public TriggerKind? kind { get; set; }
    public string name { get; set; }
    public string place { get; set; }
    public float[] at { get; set; }
    public float? y { get; set; }
    public float? yaw { get; set; }
    public float[] size { get; set; }
    /// <summary>Objective type reported (destination, checkpoint, coupling).</summary>
    public string type { get; set; }
    /// <summary>Checkpoint: the places it moves to, in order.</summary>
    public string[] next { get; set; }
    /// <summary>Checkpoint: where the truck is put for each transition (null entries leave it where it stopped).</summary>
    public string[] playerPos { get; set; }
    /// <summary>Checkpoint: the cut-scene of each transition (null entries: no cut-scene).</summary>
    public string[] cutScenes { get; set; }
    /// <summary>Checkpoint: the dialog lines of each transition.</summary>
    public DialogLineData[][] dialogs { get; set; }
    /// <summary>Coupling: the parked trailer this guide couples.</summary>
    public string trailer { get; set; }
    /// <summary>Gate: width of the opening.</summary>
    public float width { get; set; }
    /// <summary>Slow zone: speed AI drivers keep to.</summary>
    public float kmh { get; set; }
    /// <summary>Shows the glowing marker (destinations and checkpoints always have one).</summary>
    public bool marker { get; set; } = true;
    /// <summary>The filling bar runs when the truck arrives.</summary>
    public bool fills { get; set; }
    /// <summary>Arriving washes the truck.</summary>
    public bool washes { get; set; }
    /// <summary>Changer: armed from the start.</summary>
    public bool armed { get; set; } = true;
}
