/*
 * One spoken line; the level check wants speaker and text filled, delay not negative and clear
 * above 0.
 */
namespace Tankline.Game.Content;

public sealed class DialogLineData
{
    public string name { get; set; }
    public string line { get; set; }
    public float delay { get; set; }
    public float clear { get; set; }
}
