/*
 * Needs place or at, not both; the check copies a place's position into at.
 */
namespace Tankline.Game.Content;

public sealed class ParkedTrailerData
{
    public string name { get; set; }
    public string place { get; set; }
    public float[] at { get; set; }
    public float? yaw { get; set; }
}
