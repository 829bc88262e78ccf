/*
 * Plain route data that defaults to a loop with two cars.
 */
namespace Tankline.Game.Content;

public sealed class TrafficRouteData
{
    public float[][] points { get; set; }
    public bool loop { get; set; } = true;
    public int cars { get; set; } = 2;
}
