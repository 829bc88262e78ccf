using Tankline.Engine;

namespace Tankline.Game.Services;

/// <summary>Configuration of the advertising layer.</summary>
public static class AdIDs
{
    /// <summary>Analytics may be written once the advertising layer has started.</summary>
    public static bool CheckAnalytics { get => Switch.Value; set => Switch.Value = value; }
    private static readonly HostSlot<bool> Switch = new();
}
