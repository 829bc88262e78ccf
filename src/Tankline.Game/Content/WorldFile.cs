namespace Tankline.Game.Content;

/// <summary>
/// content/world.json as written: the map's measures, its named places, streets, gateways, zebra crossings, the
/// railway, the blocks and what stands in them, and the rules that scatter the scenery. Read and checked by
/// <see cref="WorldMap"/>; built into the scene by the world builder.
/// </summary>
/// <remarks>
/// Ground positions are [x, z] in metres (+z north, +x east); piece positions and sizes are [x, y, z]. A part is one
/// of <see cref="WorldContent.PartKinds"/>; "repeat" lays it (or a group's parts) that many times, each "step"
/// further on, cycling through "materials" when a list is given. A part with a "place" is laid around that place:
/// its positions, and those of a group's parts, are measured from it, so it moves with the place. Prefab parts (the
/// loading rack, the wash bay, the fuel station, the ferris wheel, the carousel, the quarry) are models placed by
/// their "place" or "at".
/// </remarks>
public sealed class WorldFile
{
    public MapData Map { get; set; }
    public List<WorldPlaceData> Places { get; set; }
    public List<StreetData> Streets { get; set; }
    public List<OpeningData> Openings { get; set; }
    public List<ZebraData> Zebras { get; set; }
    public RailwayData Railway { get; set; }
    public List<BlockData> Blocks { get; set; }
    public SceneryData Scenery { get; set; }
}
