namespace Tankline.Packages;

/// <summary>A trigger volume whose object carries this makes AI drivers keep to a speed inside it.</summary>
public interface ISpeedLimitZone
{
    float SpeedLimitKmh { get; }
}
