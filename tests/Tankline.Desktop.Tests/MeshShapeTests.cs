/*
 * Checks the geometry MeshLibrary builds, from its positions, normals and indices alone, without
 * drawing. Full and coarse shapes must fill a unit box around the origin with outward faces,
 * coarse round shapes must stay on the full outline with fewer triangles, and CapsuleFit must
 * stretch a capsule without flattening its ends.
 */
using System.Numerics;
using Tankline.Desktop.Rendering;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Desktop.Tests;

public class MeshShapeTests
{
    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Plane)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Wedge)]
    [InlineData(MeshShape.Cylinder, true)]
    [InlineData(MeshShape.Sphere, true)]
    [InlineData(MeshShape.Cone, true)]
    [InlineData(MeshShape.Box, true)]
    public void UnitShapesAreCentredAndEveryFaceLooksOutward(MeshShape shape, bool coarse = false)
    {
        var m = coarse ? MeshLibrary.BuildCoarse(shape) : MeshLibrary.Build(shape);
        // The bounds start inside out, so the first position replaces both.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        var mid = (lo + hi) / 2;
        Assert.True(mid.Length() < 1e-4f, $"{shape} is centred on {mid}");
        Assert.Equal(1f, hi.X - lo.X, 3);
        Assert.Equal(1f, hi.Z - lo.Z, 3);
        // A height of 0 lets the flat plane through. The capsule's height is not held to 1, though
        // it must still be centred.
        if (shape != MeshShape.Capsule) Assert.True(hi.Y - lo.Y is 0 or (> 0.999f and < 1.001f));

        // The point that faces must look away from. The plane's lies below it, since a point
        // within the plane would make every dot product 0. The wedge's is the mean of the (y, z)
        // corners (-0.5, -0.5), (-0.5, 0.5) and (0.5, 0.5).
        var centre = shape switch
        {
            MeshShape.Plane => new Vector3(0, -1, 0),
            MeshShape.Wedge => new Vector3(0, -1 / 6f, 1 / 6f), // middle of its triangular side
            _ => Vector3.Zero,
        };
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            // The cross product follows the winding order, so swapping two indices flips it and
            // fails the outward check.
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(normal.LengthSquared() > 0, "degenerate triangle");
            // every shape is convex, so each face points away from the middle
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3 - centre) > 0, $"{shape} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(normal, m.Normals[m.Indices[i]]) > 0, $"{shape} triangle {i / 3} disagrees with its normal");
        }
    }

    [Theory]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cone)]
    public void ACoarseRoundShapeIsLighterAndKeepsItsOutline(MeshShape shape)
    {
        var full = MeshLibrary.Build(shape);
        var coarse = MeshLibrary.BuildCoarse(shape);
        // At most two thirds of the triangles: 60 full ones allow 40 coarse ones.
        Assert.True(coarse.Indices.Count * 3 <= full.Indices.Count * 2, $"{coarse.Indices.Count / 3} triangles against {full.Indices.Count / 3}");
        // every corner lies on the full shape's surface: the same height span, and on the round side at its radius
        foreach (var p in coarse.Positions)
        {
            Assert.InRange(p.Y, -0.5f - 1e-5f, 0.5f + 1e-5f);
            float across = new Vector2(p.X, p.Z).Length();
            // Radius expected at this height. For the sphere, y = 0.3 gives sqrt(0.25 - 0.09) =
            // 0.4, and Max keeps rounding at a pole from giving NaN. The cone runs from 0.5 at the
            // bottom to 0 at the tip.
            float radius = shape switch
            {
                MeshShape.Sphere => MathF.Sqrt(MathF.Max(0, 0.25f - p.Y * p.Y)),
                MeshShape.Cone => 0.25f - p.Y * 0.5f,
                _ => 0.5f,
            };
            // Corners inside the rim of a flat end, such as its middle, are not on the round side,
            // so the radius does not apply to them.
            bool onCap = shape != MeshShape.Sphere && across < radius - 1e-4f && MathF.Abs(MathF.Abs(p.Y) - 0.5f) < 1e-5f;
            if (!onCap) Assert.True(MathF.Abs(across - radius) < 1e-4f, $"{shape} corner {p} is off the surface");
        }
    }

    [Theory]
    [InlineData(0.6f, 1.8f, 0.6f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.4f, 4f, 0.5f)]
    public void AStretchedCapsuleKeepsRoundEnds(float x, float y, float z)
    {
        var (height, scale) = MeshLibrary.CapsuleFit(new Vector3(x, y, z));
        Assert.Equal(y, height * scale.Y, 3);               // full height as asked
        Assert.Equal(x, scale.X, 3);                        // diameter unchanged
        // For 0.4 × 4 × 0.5 the wider side is 0.5, so scale.Y must be between 0.425 and 0.575; the
        // rest of the height has to come from the mesh.
        Assert.InRange(scale.Y / MathF.Max(x, z), 0.85f, 1.15f); // ends scaled like the sides: still round
    }
}
