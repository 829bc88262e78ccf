/*
 * Holds one material's weathering values, filled by VehicleCatalog after its checks, and hands
 * them to gameplay as a DustEffect.
 */
using Tankline.Game.Gameplay;

namespace Tankline.Game.Content;

/// <summary>One weathered material: shader values clean and fully weathered, and the speeds of change.</summary>
public sealed class WeatheringEntry
{
    public float Speed { get; init; }
    public float RemoveSpeed { get; init; }
    public float CleanRust { get; init; }
    public float FullRust { get; init; }
    public float CleanDirt { get; init; }
    public float FullDirt { get; init; }

    /// <summary>
    /// Builds a new DustEffect on each call; clean values fill the No_Dust fields, full values the
    /// Full_Dust ones.
    /// </summary>
    public DustEffect ToDustEffect() => new()
    {
        DustEffectSpeed = Speed, RemoveDustEffectSpeed = RemoveSpeed,
        No_Dust_RustIntensity_Value = CleanRust, Full_Dust_RustIntensity_Value = FullRust,
        No_Dust_DirtIntensity_Value = CleanDirt, Full_Dust_DirtIntensity_Value = FullDirt,
    };
}
