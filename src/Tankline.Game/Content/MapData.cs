namespace Tankline.Game.Content;

public sealed class MapData
{
    /// <summary>x and z of the ring road.</summary>
    public float Ring { get; set; }
    public float RoadWidth { get; set; }
    /// <summary>Offset of a lane's centre from the road's centre line (traffic keeps right).</summary>
    public float Lane { get; set; }
    /// <summary>x of the north–south public roads and z of the east–west ones.</summary>
    public float[] Roads { get; set; }
    public float RailZ { get; set; }
    public float RailDeck { get; set; }
    public float QuarryRoadZ { get; set; }
}
