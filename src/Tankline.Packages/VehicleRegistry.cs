using System.Runtime.CompilerServices;
using Tankline.Engine;

namespace Tankline.Packages;

/// <summary>The live vehicles and trailers of one host, so drivers can see each other and trailers can find a hitch;
/// and the host's player camera.</summary>
internal sealed class VehicleRegistry
{
    private static readonly ConditionalWeakTable<GameHost, VehicleRegistry> ByHost = new();

    public readonly List<VehicleController> Vehicles = new();
    public readonly List<TrailerController> Trailers = new();
    /// <summary>The player camera woken or enabled last (it may since be destroyed).</summary>
    public VehicleCamera? Camera;

    public static VehicleRegistry Of(GameHost host) => ByHost.GetValue(host, static _ => new VehicleRegistry());

    /// <summary>The trailer hanging on <paramref name="truck"/>, if any.</summary>
    public TrailerController? TrailerOf(VehicleController truck)
    {
        foreach (var t in Trailers)
            if (t.AttachedTruck == truck) return t;
        return null;
    }
}
