namespace Tankline.Game.Content;

public sealed class AutopilotLegData
{
    /// <summary>The trigger this leg drives into.</summary>
    public string to { get; set; }
    /// <summary>Cruise speed; 0 keeps the autopilot's default.</summary>
    public float kmh { get; set; }
    public GroundPoint[] path { get; set; }
}
