using System.Numerics;

namespace Tankline.Game.Autoplay;

/// <summary>Turns a leg's corner points into a drivable line: points already behind the truck dropped, corners rounded.</summary>
public static class RoutePlanner
{
    public static RoutePlan Plan(Vector3 from, Vector3 heading, IReadOnlyList<Vector3> corners, float radius, float step = 3f)
    {
        var flatHeading = new Vector3(heading.X, 0, heading.Z);
        if (flatHeading.LengthSquared() > 1e-6f) flatHeading = Vector3.Normalize(flatHeading);
        // Skip leading points that lie behind the truck or under it.
        int first = 0;
        while (first < corners.Count - 1)
        {
            var to = corners[first] - from;
            to.Y = 0;
            if (Vector3.Dot(to, flatHeading) > 4f) break;
            first++;
        }
        var pts = new List<Vector3> { new(from.X, 0, from.Z) };
        for (int i = first; i < corners.Count; i++) pts.Add(new Vector3(corners[i].X, 0, corners[i].Z));
        var plan = new RoutePlan();
        Round(pts, radius, step, plan);
        return plan;
    }

    /// <summary>Replaces each inner corner with an arc of about <paramref name="radius"/>, points every <paramref name="step"/> metres.</summary>
    public static List<Vector3> Round(IReadOnlyList<Vector3> pts, float radius, float step = 3f, RoutePlan plan = null)
    {
        var result = plan?.Path ?? new List<Vector3>();
        if (pts.Count == 0) return result;
        result.Add(pts[0]);
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var a = pts[i - 1]; var b = pts[i]; var c = pts[i + 1];
            var ab = b - a; var bc = c - b;
            float lab = ab.Length(), lbc = bc.Length();
            if (lab < 1e-3f || lbc < 1e-3f) continue;
            var u = ab / lab; var v = bc / lbc;
            float cos = Math.Clamp(Vector3.Dot(u, v), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 0.05f) { result.Add(b); continue; }
            // Tangent length for the fillet, held within half of each neighbouring segment.
            float tan = radius * MathF.Tan(turn / 2);
            tan = MathF.Min(tan, MathF.Min(lab, lbc) * 0.5f);
            var p0 = b - u * tan; var p1 = b + v * tan;
            plan?.Corners.Add(new RouteCorner { Entry = p0, Exit = p1, InDir = u, OutDir = v, Turn = turn });
            int n = Math.Max(2, (int)MathF.Ceiling(turn * radius / step));
            for (int k = 0; k <= n; k++)
            {
                float s = k / (float)n;
                // Quadratic curve through the corner: close to an arc for these angles.
                var q = (1 - s) * (1 - s) * p0 + 2 * (1 - s) * s * b + s * s * p1;
                result.Add(q);
            }
        }
        if (pts.Count > 1) result.Add(pts[^1]);
        return result;
    }
}
