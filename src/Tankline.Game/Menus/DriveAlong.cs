using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Drives its object straight ahead along its own forward axis (+x here) at a steady speed.</summary>
public sealed class DriveAlong : Component
{
    public float Speed = 15;

    public override void Update() => Transform.Position += Vector3.Transform(Vector3.UnitX, Transform.Rotation) * (Speed * Host.Time.DeltaTime);
}
