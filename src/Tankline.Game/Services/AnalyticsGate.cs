using Tankline.Engine;
using Tankline.Engine.Platform;

namespace Tankline.Game.Services;

/// <summary>The one condition under which the game logs analytics events.</summary>
public static class AnalyticsGate
{
    public static bool Allowed(GameHost host) =>
        AdIDs.CheckAnalytics && host != null && host.Platform.Reachability != NetworkReachability.NotReachable;
}
