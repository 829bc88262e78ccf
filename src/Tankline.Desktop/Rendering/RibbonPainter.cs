/*
 * Draws each line of two or more points as triangles. On the ground, and for every line on the
 * map, it is a dark wide ribbon with a lighter, narrower one on top, both built by Ribbon with
 * widths from SideAt. A line marked FaceView gets a single strip from FacingStrip instead when the
 * world is drawn, since it has to be seen from the viewer's position.
 */
using System.Numerics;
using Raylib_cs;
using Tankline.Engine;

namespace Tankline.Desktop.Rendering;

/// <summary>Lines in the world (the route, the coupling line) as flat ribbons on the ground, or strips turned to the eye.</summary>
internal static class RibbonPainter
{
    public static void Draw(List<(LineRenderer Line, bool MapOnly)> lines, bool forMap, Vector3 viewPos)
    {
        foreach (var (line, mapOnly) in lines)
        {
            if (mapOnly && !forMap) continue;
            var pts = line.Points;
            if (pts.Count < 2) continue;
            float half = MathF.Max(0.05f, line.Width * 0.5f);
            var c = line.Colour;
            var outer = new Color(SceneRenderer.B(c.R * 0.75f), SceneRenderer.B(c.G * 0.75f), SceneRenderer.B(c.B * 0.75f), SceneRenderer.B(c.A * 0.9f));
            var inner = new Color(SceneRenderer.B(c.R + (1 - c.R) * 0.35f), SceneRenderer.B(c.G + (1 - c.G) * 0.35f), SceneRenderer.B(c.B + (1 - c.B) * 0.35f), SceneRenderer.B(c.A));
            if (line.FaceView && !forMap)
            {
                FacingStrip(pts, half, viewPos, outer);
                continue;
            }
            Ribbon(pts, half, 0.08f, outer);
            // Lifted 0.02 above the outer ribbon, so the two do not fight for the same depth.
            Ribbon(pts, half * 0.55f, 0.1f, inner);
        }
    }

    private static void Ribbon(List<Vector3> pts, float half, float lift, Color colour)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Vector3 prevL = default, prevR = default;
        for (int i = 0; i < pts.Count; i++)
        {
            var side = SideAt(pts, i) * half;
            var p = pts[i] + Vector3.UnitY * lift;
            var l = p - side; var r = p + side;
            if (i > 0)
            {
                // Each piece starts from the edge points the last one ended on, so bends leave no
                // gaps.
                Tri(prevL, prevR, r);
                Tri(prevL, r, l);
            }
            prevL = l; prevR = r;
        }
        Rlgl.End();
    }

    /// <summary>A strip turned towards the eye along each segment, so a line in the air reads from any side.</summary>
    private static void FacingStrip(List<Vector3> pts, float half, Vector3 eye, Color colour)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
            // The cross product vanishes when the segment has no length or points straight at the
            // eye; normalising it would give NaN vertices.
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side) * half;
            Tri(a - side, a + side, b + side);
            Tri(a - side, b + side, b - side);
        }
        Rlgl.End();
    }

    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }

    /// <summary>Sideways direction of the ribbon at point <paramref name="i"/>, mitred between its two segments.</summary>
    private static Vector3 SideAt(List<Vector3> pts, int i)
    {
        static Vector3 Side(Vector3 a, Vector3 b)
        {
            // Height is dropped to keep the ribbon level across, so a vertical segment counts as
            // having no direction.
            var d = b - a; d.Y = 0;
            if (d.LengthSquared() < 1e-8f) return Vector3.Zero;
            d = Vector3.Normalize(d);
            return new Vector3(d.Z, 0, -d.X);
        }
        var s0 = i > 0 ? Side(pts[i - 1], pts[i]) : Vector3.Zero;
        var s1 = i + 1 < pts.Count ? Side(pts[i], pts[i + 1]) : Vector3.Zero;
        var s = s0 + s1;
        // The sides cancel when the line doubles back, and the incoming side is used. If neither
        // segment has a direction, X stands in so the ribbon keeps a width.
        if (s.LengthSquared() < 1e-8f) return s0.LengthSquared() > 0 ? s0 : (s1.LengthSquared() > 0 ? s1 : Vector3.UnitX);
        s = Vector3.Normalize(s);
        // Widens the joint so the ribbon keeps its width through a bend: at a right angle the dot
        // is 0.71 and the factor 1.41. The floor of 0.35 caps the factor at 2.86, or sharp turns
        // would grow long spikes.
        float k = s0.LengthSquared() > 0 && s1.LengthSquared() > 0 ? 1f / MathF.Max(0.35f, Vector3.Dot(s, s0)) : 1f;
        return s * k;
    }
}
