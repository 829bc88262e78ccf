using System.Numerics;

namespace Tankline.Engine.Physics;

/// <summary>A collider's shape placed in the world, for trigger overlap tests.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box: half extents. Sphere: X is the radius. Capsule: X radius, Y half the length of its core segment.</summary>
    public Vector3 Half;
    /// <summary>Capsule: unit direction of its core segment.</summary>
    public Vector3 Axis;
    public Vector3 Min, Max;

    public static WorldShape Of(Collider c)
    {
        // one walk up the hierarchy for both the matrix and the rotation
        var t = c.Transform;
        var m = Trs(t);
        var rot = t.LocalRotation;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            m *= Trs(p);
            rot = Quaternion.Concatenate(rot, p.LocalRotation);
        }
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        rot = Quaternion.Normalize(rot);
        var w = new WorldShape { Center = Vector3.Transform(c.Center, m), Rotation = rot };
        Vector3 extent;
        switch (c)
        {
            case SphereCollider s:
            {
                float r = MathF.Max(MathF.Abs(s.Radius) * MathF.Max(sx, MathF.Max(sy, sz)), 1e-4f);
                w.Kind = ShapeKind.Sphere;
                w.Half = new Vector3(r, 0, 0);
                extent = new Vector3(r);
                break;
            }
            case CapsuleCollider k:
            {
                float r = MathF.Max(MathF.Abs(k.Radius) * MathF.Max(sx, sz), 1e-4f);
                float h = MathF.Max(MathF.Abs(k.Height) * sy * 0.5f - r, 0);
                w.Kind = h > 0 ? ShapeKind.Capsule : ShapeKind.Sphere;
                w.Half = new Vector3(r, h, 0);
                var axis = Vector3.Transform(Vector3.UnitY, rot);
                w.Axis = axis;
                extent = Vector3.Abs(axis) * h + new Vector3(r);
                break;
            }
            default:
            {
                var size = c is BoxCollider b ? b.Size : Vector3.One;
                var half = Vector3.Max(Vector3.Abs(size) * new Vector3(sx, sy, sz) * 0.5f, new Vector3(1e-4f));
                w.Kind = ShapeKind.Box;
                w.Half = half;
                var r = Matrix4x4.CreateFromQuaternion(rot);
                extent = Vector3.Abs(new Vector3(r.M11, r.M12, r.M13)) * half.X + Vector3.Abs(new Vector3(r.M21, r.M22, r.M23)) * half.Y
                    + Vector3.Abs(new Vector3(r.M31, r.M32, r.M33)) * half.Z;
                break;
            }
        }
        w.Min = w.Center - extent;
        w.Max = w.Center + extent;
        return w;
    }

    /// <summary>A transform's local matrix, built directly rather than as a product of three.</summary>
    internal static Matrix4x4 Trs(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Exact overlap of two convex shapes (touching counts). Every pair of the three kinds has a closed form: balls and
    /// capsules are points and segments grown by a radius, so their distance to each other or to a box decides, and two
    /// boxes are apart exactly when one of fifteen axes separates them.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            float r = a.Half.X + b.Half.X;
            return CoreDistanceSquared(a, b) <= r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        return a.Kind == ShapeKind.Box ? BoxRound(a, b) : BoxRound(b, a);
    }

    /// <summary>Squared distance between the cores (centre point or segment) of two round shapes.</summary>
    private static float CoreDistanceSquared(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(a.Center, b.Center);
        if (a.Kind == ShapeKind.Sphere) return PointSegmentDistanceSquared(a.Center, b.Center - b.Axis * b.Half.Y, b.Center + b.Axis * b.Half.Y);
        if (b.Kind == ShapeKind.Sphere) return PointSegmentDistanceSquared(b.Center, a.Center - a.Axis * a.Half.Y, a.Center + a.Axis * a.Half.Y);
        return SegmentDistanceSquared(a.Center - a.Axis * a.Half.Y, a.Center + a.Axis * a.Half.Y,
            b.Center - b.Axis * b.Half.Y, b.Center + b.Axis * b.Half.Y);
    }

    internal static float PointSegmentDistanceSquared(Vector3 p, Vector3 s0, Vector3 s1)
    {
        var d = s1 - s0;
        float len2 = d.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - s0, d) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, s0 + d * t);
    }

    /// <summary>Squared distance between segments p1–q1 and p2–q2.</summary>
    internal static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        float s, t;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;   // parallel: any point will do
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>A box against a ball or capsule, in the box's own frame.</summary>
    private static bool BoxRound(in WorldShape box, in WorldShape round)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        float r = round.Half.X;
        if (round.Kind == ShapeKind.Sphere)
            return PointBoxDistanceSquared(Vector3.Transform(round.Center - box.Center, inv), box.Half) <= r * r;
        var p0 = Vector3.Transform(round.Center - round.Axis * round.Half.Y - box.Center, inv);
        var p1 = Vector3.Transform(round.Center + round.Axis * round.Half.Y - box.Center, inv);
        return SegmentBoxDistanceSquared(p0, p1, box.Half) <= r * r;
    }

    private static float PointBoxDistanceSquared(Vector3 p, Vector3 half) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half));

    /// <summary>
    /// Squared distance from segment p0–p1 to the box of half extents <paramref name="h"/> about the origin. Unless the
    /// segment passes through the box, the nearest points are an end of the segment, or a point of one of the box's
    /// twelve edges (a segment lying along a face is nearest at an end or where the face ends).
    /// </summary>
    internal static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, Vector3 h)
    {
        if (SegmentHitsBox(p0, p1, h)) return 0;
        float best = MathF.Min(PointBoxDistanceSquared(p0, h), PointBoxDistanceSquared(p1, h));
        for (int i = 0; i < 4; i++)
        {
            float u = (i & 1) == 0 ? -1 : 1, v = (i & 2) == 0 ? -1 : 1;
            best = MathF.Min(best, SegmentDistanceSquared(p0, p1, new Vector3(-h.X, u * h.Y, v * h.Z), new Vector3(h.X, u * h.Y, v * h.Z)));
            best = MathF.Min(best, SegmentDistanceSquared(p0, p1, new Vector3(u * h.X, -h.Y, v * h.Z), new Vector3(u * h.X, h.Y, v * h.Z)));
            best = MathF.Min(best, SegmentDistanceSquared(p0, p1, new Vector3(u * h.X, v * h.Y, -h.Z), new Vector3(u * h.X, v * h.Y, h.Z)));
        }
        return best;
    }

    /// <summary>Whether segment p0–p1 passes through (or touches) the box, clipping it against the three slabs.</summary>
    private static bool SegmentHitsBox(Vector3 p0, Vector3 p1, Vector3 h)
    {
        var d = p1 - p0;
        float enter = 0, leave = 1;
        return Slab(p0.X, d.X, h.X, ref enter, ref leave) && Slab(p0.Y, d.Y, h.Y, ref enter, ref leave) && Slab(p0.Z, d.Z, h.Z, ref enter, ref leave);

        static bool Slab(float p, float d, float h, ref float enter, ref float leave)
        {
            if (MathF.Abs(d) < 1e-12f) return p >= -h && p <= h;
            float t1 = (-h - p) / d, t2 = (h - p) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            return enter <= leave;
        }
    }

    /// <summary>Two boxes overlap unless one of their six face normals or nine edge cross products separates them.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = new Vector3(ma.M11, ma.M12, ma.M13); ax[1] = new Vector3(ma.M21, ma.M22, ma.M23); ax[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        bx[0] = new Vector3(mb.M11, mb.M12, mb.M13); bx[1] = new Vector3(mb.M21, mb.M22, mb.M23); bx[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ha = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> hb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];      // b's axes in a's frame
        Span<float> abs = stackalloc float[9];
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ax[0]), Vector3.Dot(d, ax[1]), Vector3.Dot(d, ax[2]) };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;    // near-parallel edges make a cross product of nothing
            }
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ha[i] + hb[0] * abs[i * 3] + hb[1] * abs[i * 3 + 1] + hb[2] * abs[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ha[0] * abs[j] + ha[1] * abs[3 + j] + ha[2] * abs[6 + j] + hb[j]) return false;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * abs[i2 * 3 + j] + ha[i2] * abs[i1 * 3 + j];
                float rb = hb[j1] * abs[i * 3 + j2] + hb[j2] * abs[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }
}
