/*
 * Names a ground point [x, z]; WorldMap reads a missing Y as height 0.
 */
namespace Tankline.Game.Content;

public sealed class WorldPlaceData
{
    public string Name { get; set; }
    public float[] At { get; set; }
    public float? Yaw { get; set; }
    public float? Y { get; set; }
}
