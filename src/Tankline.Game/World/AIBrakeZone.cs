using Tankline.Engine;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>A zone in which AI-driven vehicles keep to <see cref="targetSpeed"/> km/h.</summary>
public class AIBrakeZone : Component, ISpeedLimitZone
{
    public float targetSpeed = 50f;
    public float SpeedLimitKmh => targetSpeed;
}
