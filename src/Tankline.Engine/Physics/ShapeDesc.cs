using System.Numerics;

namespace Tankline.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>What a solid shape was built from; a change rebuilds it.</summary>
internal struct ShapeDesc
{
    public ShapeKind Kind;
    public Vector3 Dims, Center;
    public Matrix4x4 Rel;            // collider's local space → its body's frame (or its own object's, when static)
    public float Friction, Restitution;
    public bool Valid;

    public readonly bool Same(in ShapeDesc o) =>
        Valid && o.Valid && Kind == o.Kind && Close(Dims, o.Dims) && Close(Center, o.Center) && Friction == o.Friction && Restitution == o.Restitution
        && (Kind == ShapeKind.Sphere ? SameSphere(o) : SameFrame(o));

    /// <summary>A turning ball (a wheel) is still the same ball: only where its centre sits and how big it is matter.</summary>
    private readonly bool SameSphere(in ShapeDesc o) =>
        Close(Vector3.Transform(Center, Rel), Vector3.Transform(o.Center, o.Rel)) && MathF.Abs(MaxScale(Rel) - MaxScale(o.Rel)) <= 1e-5f * MaxScale(Rel);

    private static float MaxScale(in Matrix4x4 m) => MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private readonly bool SameFrame(in ShapeDesc o) =>
        Close(new Vector3(Rel.M11, Rel.M12, Rel.M13), new Vector3(o.Rel.M11, o.Rel.M12, o.Rel.M13))
        && Close(new Vector3(Rel.M21, Rel.M22, Rel.M23), new Vector3(o.Rel.M21, o.Rel.M22, o.Rel.M23))
        && Close(new Vector3(Rel.M31, Rel.M32, Rel.M33), new Vector3(o.Rel.M31, o.Rel.M32, o.Rel.M33))
        && Close(new Vector3(Rel.M41, Rel.M42, Rel.M43), new Vector3(o.Rel.M41, o.Rel.M42, o.Rel.M43));

    private static bool Close(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * (1f + a.LengthSquared());
}
