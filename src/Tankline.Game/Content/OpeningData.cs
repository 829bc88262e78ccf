namespace Tankline.Game.Content;

public sealed class OpeningData
{
    public string Name { get; set; }
    /// <summary>When given, min and max are measured from this place, so the gateway moves with it.</summary>
    public string Place { get; set; }
    public float[] Min { get; set; }
    public float[] Max { get; set; }
}
