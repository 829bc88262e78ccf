/*
 * Plain data holder with a name, waypoint arrays and start number.
 */
namespace Tankline.Game.Content;

public sealed class PedestrianData
{
    public string name { get; set; }
    public float[][] waypoints { get; set; }
    public int start { get; set; }
}
