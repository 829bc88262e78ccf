namespace Tankline.Game.Content;

/// <summary>Weathering values of the truck's body, glass and tyres and the trailer's chassis and tank.</summary>
public sealed class VehicleWeathering
{
    /// <summary>0 body, 1 glass, 2 tyres.</summary>
    public IReadOnlyList<WeatheringEntry> Truck { get; init; }
    /// <summary>0 chassis, 1 tank.</summary>
    public IReadOnlyList<WeatheringEntry> Trailer { get; init; }
}
