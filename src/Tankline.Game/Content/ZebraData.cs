/*
 * Carries one zebra crossing of the world data, placed by ground [x, z] in metres.
 */
namespace Tankline.Game.Content;

public sealed class ZebraData
{
    public float[] At { get; set; }
    public bool AlongX { get; set; }
}
