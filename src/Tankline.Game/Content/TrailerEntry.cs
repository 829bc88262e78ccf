using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Content;

/// <summary>One tank trailer of the catalog.</summary>
public sealed class TrailerEntry
{
    public int Index { get; init; }
    public string Name { get; init; }
    /// <summary>"round" (a single cylinder) or "oval" (a flattened, ribbed tank).</summary>
    public string Shape { get; init; }
    public float Length { get; init; }
    public int Axles { get; init; }
    public Colour Chassis { get; init; }
    /// <summary>Tank paints; index = the trailer colour index.</summary>
    public IReadOnlyList<Colour> TankPaints { get; init; }
}
