/*
 * Describes one axis-aligned street, whose ends, width and kind WorldContent checks.
 */
namespace Tankline.Game.Content;

public sealed class StreetData
{
    public string Name { get; set; }
    public float[] From { get; set; }
    public float[] To { get; set; }
    public float Width { get; set; }
    public string Kind { get; set; }
}
