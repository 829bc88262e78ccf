/*
 * Holds the scenery section of the world as plain settings, one rule class for each kind of
 * object. SceneryData is the root that ties the rules to one seed. WorldContent refuses the world
 * when any of the six rules is missing, so code that runs after its check can read them without
 * null tests.
 */
namespace Tankline.Game.Content;

public sealed class SceneryData
{
    /// <summary>Seed of the generator that scatters grass, trees and hills: the same seed, the same map.</summary>
    public int Seed { get; set; }
    public GrassPatchRule GrassPatches { get; set; }
    public StreetlightRule Streetlights { get; set; }
    public AvenueTreeRule AvenueTrees { get; set; }
    public TreeRowRule TreeRow { get; set; }
    public WoodsRule Woods { get; set; }
    public HillsRule Hills { get; set; }
}

public sealed class GrassPatchRule
{
    public int Count { get; set; }
    public float Spread { get; set; }
    /// <summary>
    /// A [low, high] pair; equal ends are accepted and give a fixed size.
    /// </summary>
    public float[] Size { get; set; }
    public float RoadMargin { get; set; }
}

public sealed class StreetlightRule
{
    public float Inset { get; set; }
    public float Spacing { get; set; }
    public float Kerb { get; set; }
    public float JunctionGap { get; set; }
    public float RailGap { get; set; }
}

public sealed class AvenueTreeRule
{
    public float X { get; set; }
    public float From { get; set; }
    public float To { get; set; }
    public float Spacing { get; set; }
    public float JunctionGap { get; set; }
    public float RailGap { get; set; }
    /// <summary>The east row runs from the junction south only as far as this z.</summary>
    public float EastUntil { get; set; }
}

public sealed class TreeRowRule
{
    public float[] From { get; set; }
    public float[] To { get; set; }
    public float Spacing { get; set; }
}

public sealed class WoodsRule
{
    public int Count { get; set; }
    /// <summary>
    /// Must be at least Count: 40 trees with 30 tries are refused.
    /// </summary>
    public int Tries { get; set; }
    public float Spread { get; set; }
    public float RingMargin { get; set; }
    public float RoadMargin { get; set; }
    public float RailGap { get; set; }
    public float QuarryGap { get; set; }
}

public sealed class HillsRule
{
    public int Count { get; set; }
    /// <summary>
    /// A [low, high] pair like Size below, checked by WorldContent's Range.
    /// </summary>
    public float[] Distance { get; set; }
    public float[] Size { get; set; }
    public float Jitter { get; set; }
}
