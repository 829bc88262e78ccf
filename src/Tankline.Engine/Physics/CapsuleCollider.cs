/*
 * Capsule shape that gets its world bounds by growing a core segment by the scaled radius.
 */
using System.Numerics;

namespace Tankline.Engine.Physics;

/// <summary>Capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }

    public override (Vector3, Vector3) WorldBounds()
    {
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        // Half the core segment, without the caps: the defaults at scale 1 give 2 * 0.5 - 0.5 =
        // 0.5. A height below the diameter clamps to 0, leaving a sphere.
        float h = MathF.Max(Height * MathF.Abs(s.Y) * 0.5f - r, 0);
        var c = WorldCenter; var up = Transform.Up * h;
        var a = c + up; var b = c - up;
        return (Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }
}
