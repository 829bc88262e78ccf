/*
 * Carries the world's railway section; WorldContent requires To above From but accepts a null
 * Train.
 */
namespace Tankline.Game.Content;

public sealed class RailwayData
{
    public float From { get; set; }
    public float To { get; set; }
    public float PillarStep { get; set; }
    public TrainData Train { get; set; }
}

public sealed class TrainData
{
    public float X { get; set; }
    public float Step { get; set; }
    public string[] Cars { get; set; }
}
