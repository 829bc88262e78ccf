/*
 * Stores a ball's radius, calls Changed only when it differs, and derives world bounds from it.
 */
using System.Numerics;

namespace Tankline.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    public override (Vector3, Vector3) WorldBounds()
    {
        var s = Transform.LossyScale;
        // The largest absolute axis scale wins: radius 0.5 at scale (1, -3, 2) gives 1.5.
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = WorldCenter;
        return (c - new Vector3(r), c + new Vector3(r));
    }
}
