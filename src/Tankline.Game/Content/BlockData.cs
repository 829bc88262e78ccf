/*
 * Plain data pairing a name with its parts; both are null until set.
 */
namespace Tankline.Game.Content;

public sealed class BlockData
{
    public string Name { get; set; }
    public List<PartData> Parts { get; set; }
}
