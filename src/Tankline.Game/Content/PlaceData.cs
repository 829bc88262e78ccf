namespace Tankline.Game.Content;

public sealed class PlaceData
{
    /// <summary>The world's place this spot stands at (instead of <see cref="at"/>).</summary>
    public string place { get; set; }
    public float[] at { get; set; }
    public float? y { get; set; }
    public float? yaw { get; set; }
}
