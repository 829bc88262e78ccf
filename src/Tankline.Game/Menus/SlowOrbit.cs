/*
 * Moves its object round Focus on a level circle, always facing that point: OnEnable places it at
 * StartAngle, then each LateUpdate advances the angle.
 */
using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Circles the camera slowly around the parked tanker while the bar fills.</summary>
public sealed class SlowOrbit : Component
{
    public Vector3 Focus;
    public float Radius = 15, Height = 3, StartAngle, DegreesPerSecond = 5;
    private float _angle;

    public override void OnEnable()
    {
        _angle = StartAngle;
        Place();
    }

    public override void LateUpdate()
    {
        // Unscaled time keeps the speed independent of the game's time scale; 5 degrees a second
        // closes the circle in 72 seconds.
        _angle += DegreesPerSecond * Host.Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        float a = _angle * MathUtil.Deg2Rad;
        var pos = Focus + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = pos;
        Transform.Rotation = MathUtil.LookRotation(Focus - pos);
    }
}
