using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Content;

/// <summary>One truck of the catalog: its look, its garage figures and its handling.</summary>
public sealed class TruckEntry
{
    public int Index { get; init; }
    public string Name { get; init; }
    public int Price { get; init; }
    /// <summary>"cabover" (flat face over the front axle) or "longnose" (bonnet ahead of the cab).</summary>
    public string Cab { get; init; }
    public int Axles { get; init; }
    /// <summary>Twin tyres on the rear axles.</summary>
    public bool DualRear { get; init; }
    /// <summary>Wheelbase-ish length of the chassis, metres.</summary>
    public float Length { get; init; }
    public bool Sleeper { get; init; }
    /// <summary>Garage bars, 0..1.</summary>
    public float Speed { get; init; }
    public float Acceleration { get; init; }
    public float Brake { get; init; }
    public float MotorForce { get; init; }
    public float MaxSpeedKmh { get; init; }
    public float MaxReverseKmh { get; init; }
    public float MaxSteerAngle { get; init; }
    public float BrakeForce { get; init; }
    public float Mass { get; init; }
    public float ChaseDistance { get; init; }
    public float ChaseHeight { get; init; }
    /// <summary>Body paints; index = the truck colour index the garage picks.</summary>
    public IReadOnlyList<Colour> Paints { get; init; }
    public Colour Trim { get; init; }
    /// <summary>Index into the HUD's horn clips.</summary>
    public int Horn { get; init; }
    /// <summary>Number of wheels the model carries (6 to 10).</summary>
    public int WheelCount => 2 * (Axles == 4 ? 2 : 1) + (Axles == 4 ? 2 : Axles - 1) * (DualRear ? 4 : 2);
}
