/*
 * Culls bounding spheres against a view: From cuts six inward-facing planes out of the matrix, the
 * constructor scales them, and Touches compares signed distances with the radius.
 */
using System.Numerics;

namespace Tankline.Desktop.Rendering;

/// <summary>The six planes of a view, taken from its combined matrix (raylib's convention).</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _l = Norm(l); _r = Norm(r); _b = Norm(b); _t = Norm(t); _n = Norm(n); _f = Norm(f);
    }

    public static Frustum From(Matrix4x4 m)
    {
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        // A visible point has −w ≤ x ≤ w in clip space, hence r3 + r0 and r3 - r0; likewise y and
        // z.
        return new Frustum(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        // W is scaled too, so Side gives real distances; a zero normal would divide by zero.
        return len > 0 ? p / len : p;
    }

    /// <summary>
    /// With radius 2, distance −1.5 passes and −2.5 fails; near corners a sphere wholly outside can
    /// still pass.
    /// </summary>
    public bool Touches(Vector3 c, float radius) =>
        Side(_l, c) >= -radius && Side(_r, c) >= -radius && Side(_b, c) >= -radius &&
        Side(_t, c) >= -radius && Side(_n, c) >= -radius && Side(_f, c) >= -radius;

    private static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
