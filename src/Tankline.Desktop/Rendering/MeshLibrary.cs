using System.Numerics;
using Raylib_cs;
using Tankline.Engine;

namespace Tankline.Desktop.Rendering;

/// <summary>Vertex lists for one primitive before it goes to the graphics card.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle wound so that its front faces <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A flat face centred at <paramref name="centre"/> spanning ±u/2 and ±v/2.</summary>
    public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
    {
        int a = Vertex(centre - u * 0.5f - v * 0.5f, normal, new Vector2(0, 1));
        int b = Vertex(centre + u * 0.5f - v * 0.5f, normal, new Vector2(1, 1));
        int c = Vertex(centre + u * 0.5f + v * 0.5f, normal, new Vector2(1, 0));
        int d = Vertex(centre - u * 0.5f + v * 0.5f, normal, new Vector2(0, 0));
        Quad(a, b, c, d, normal);
    }

    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(Positions.Count, Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < Positions.Count; i++) { pos[i] = Positions[i]; nor[i] = Normals[i]; uv[i] = Uvs[i]; }
        for (int i = 0; i < Indices.Count; i++) idx[i] = Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        MeshMemory.DropCpuCopy(ref mesh);
        return mesh;
    }
}

internal static unsafe class MeshMemory
{
    /// <summary>
    /// Lets go of a mesh's vertex lists once they are on the graphics card: drawing reads only the card's buffers,
    /// and on a software renderer the card's copy is in main memory too, so keeping both doubles the scenery.
    /// The index list stays: raylib draws a mesh as indexed only while it still has one.
    /// </summary>
    public static void DropCpuCopy(ref Mesh mesh)
    {
        if (mesh.VaoId == 0) return; // not uploaded: the lists are all there is
        Free(ref mesh.Vertices); Free(ref mesh.Normals); Free(ref mesh.TexCoords); Free(ref mesh.TexCoords2);
        Free(ref mesh.Tangents); Free(ref mesh.Colors);
    }

    private static void Free<T>(ref T* p) where T : unmanaged
    {
        if (p == null) return;
        Raylib.MemFree(p);
        p = null;
    }
}

/// <summary>
/// One unit mesh per shape, made once (a second copy serves instanced drawing, which must not share a mesh
/// with single draws). Unit shapes: box and plane of edge 1, cylinder/cone/sphere/capsule of diameter 1 and
/// height 1, all centred on the origin.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Dictionary<MeshShape, Mesh> _single = new();
    private readonly Dictionary<MeshShape, Mesh> _instanced = new();
    private readonly Dictionary<MeshShape, Mesh> _coarseSingle = new();
    private readonly Dictionary<MeshShape, Mesh> _coarseInstanced = new();
    private readonly Dictionary<int, Mesh> _capsules = new();

    /// <summary>
    /// While set, round shapes are handed out with fewer segments: for the sun's depth map and the minimap, where
    /// a wheel's or a crown's outline is a few texels across and the missing segments never show.
    /// </summary>
    public bool Coarse { get; set; }

    public Mesh Get(MeshShape shape) => Coarse ? Lookup(_coarseSingle, shape, true) : Lookup(_single, shape, false);
    public Mesh GetInstanced(MeshShape shape) => Coarse ? Lookup(_coarseInstanced, shape, true) : Lookup(_instanced, shape, false);

    private static Mesh Lookup(Dictionary<MeshShape, Mesh> cache, MeshShape shape, bool coarse)
    {
        if (!cache.TryGetValue(shape, out var m)) cache[shape] = m = (coarse ? BuildCoarse(shape) : Build(shape)).Upload();
        return m;
    }

    /// <summary>
    /// A capsule keeps round ends when stretched: one mesh per height-to-diameter step, with the scale that
    /// brings it to the asked size.
    /// </summary>
    public Mesh Capsule(Vector3 size, out Vector3 meshScale)
    {
        (float height, meshScale) = CapsuleFit(size);
        int key = (int)MathF.Round(height * 4);
        if (!_capsules.TryGetValue(key, out var m)) _capsules[key] = m = BuildCapsule(height).Upload();
        return m;
    }

    /// <summary>The unit capsule's height (in quarter steps of its diameter) and the scale that brings it to <paramref name="size"/>.</summary>
    internal static (float Height, Vector3 Scale) CapsuleFit(Vector3 size)
    {
        float diameter = MathF.Max(MathF.Max(size.X, size.Z), 1e-4f);
        int steps = Math.Clamp((int)MathF.Round(size.Y / diameter * 4f), 4, 40);
        float height = steps / 4f;
        return (height, new Vector3(size.X, size.Y / height, size.Z));
    }

    private static readonly Dictionary<MeshShape, MeshData> _units = new();
    private static readonly Dictionary<MeshShape, MeshData> _coarseUnits = new();

    /// <summary>The unit shape's vertex lists, made once (merged scenery copies them).</summary>
    internal static MeshData Unit(MeshShape shape)
    {
        lock (_units)
        {
            if (!_units.TryGetValue(shape, out var m)) _units[shape] = m = Build(shape);
            return m;
        }
    }

    /// <summary>
    /// The unit shape with fewer segments, for things seen from afar: twelve around instead of twenty, a sphere eight
    /// rings deep. A crown of 4 m drawn so at 60 m strays from the round outline by about a pixel.
    /// </summary>
    internal static MeshData CoarseUnit(MeshShape shape)
    {
        lock (_coarseUnits)
        {
            if (!_coarseUnits.TryGetValue(shape, out var m)) _coarseUnits[shape] = m = BuildCoarse(shape);
            return m;
        }
    }

    /// <summary>Segments around a coarse round shape.</summary>
    internal const int CoarseSegments = 12;

    internal static MeshData BuildCoarse(MeshShape shape) => shape switch
    {
        MeshShape.Cylinder => BuildCylinder(1f, 1f, CoarseSegments),
        MeshShape.Cone => BuildCylinder(1f, 0f, CoarseSegments),
        MeshShape.Sphere => BuildRoundBody(0f, 8, CoarseSegments),
        _ => Unit(shape), // nothing round to save on: the same mesh, so a batch of boxes needs no coarse copy
    };

    internal static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => BuildBox(),
        MeshShape.Plane => BuildPlane(),
        MeshShape.Cylinder => BuildCylinder(1f, 1f, 20),
        MeshShape.Cone => BuildCylinder(1f, 0f, 20),
        MeshShape.Sphere => BuildSphere(),
        MeshShape.Capsule => BuildCapsule(2f),
        MeshShape.Wedge => BuildWedge(),
        _ => BuildBox(),
    };

    private static MeshData BuildBox()
    {
        var m = new MeshData();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, n);
            m.Face(n * 0.5f, u, v, n);
        }
        return m;
    }

    private static MeshData BuildPlane()
    {
        var m = new MeshData();
        m.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        return m;
    }

    /// <summary>A cylinder, or a cone when the top diameter is 0: axis Y, from y -0.5 to 0.5.</summary>
    private static MeshData BuildCylinder(float bottom, float top, int segments)
    {
        var m = new MeshData();
        float rb = bottom * 0.5f, rt = top * 0.5f;
        float slope = rb - rt; // outward lean of the side normal
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int a = m.Vertex(d0 * rb - Vector3.UnitY * 0.5f, n0, new Vector2(u0, 1));
            int b = m.Vertex(d1 * rb - Vector3.UnitY * 0.5f, n1, new Vector2(u1, 1));
            int c = m.Vertex(d1 * rt + Vector3.UnitY * 0.5f, n1, new Vector2(u1, 0));
            int d = m.Vertex(d0 * rt + Vector3.UnitY * 0.5f, n0, new Vector2(u0, 0));
            var outward = (d0 + d1) * 0.5f;
            if (top > 0) m.Quad(a, b, c, d, outward);
            else m.Triangle(a, b, c, outward);
        }
        Cap(m, -0.5f, rb, -Vector3.UnitY, segments);
        if (top > 0) Cap(m, 0.5f, rt, Vector3.UnitY, segments);
        return m;
    }

    private static void Cap(MeshData m, float y, float r, Vector3 normal, int segments)
    {
        int centre = m.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            int v = i == segments ? first : m.Vertex(p, normal, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            if (i == 0) first = v;
            else m.Triangle(centre, prev, v, normal);
            prev = v;
        }
    }

    private static MeshData BuildSphere() => BuildRoundBody(0f, 12, 20);

    /// <summary>Capsule of diameter 1 and total height <paramref name="height"/> (at least 1).</summary>
    private static MeshData BuildCapsule(float height) => BuildRoundBody(MathF.Max(0, height - 1f) * 0.5f, 12, 20);

    /// <summary>A sphere of diameter 1 split at its equator and pulled apart by ±<paramref name="halfStretch"/>.</summary>
    private static MeshData BuildRoundBody(float halfStretch, int rings, int segments)
    {
        var m = new MeshData();
        var rows = new List<(float Phi, float Shift)>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top pole
            if (halfStretch > 0 && r == rings / 2) { rows.Add((phi, halfStretch)); rows.Add((phi, -halfStretch)); }
            else rows.Add((phi, r < rings / 2 ? halfStretch : -halfStretch));
        }
        var grid = new int[rows.Count, segments + 1];
        for (int r = 0; r < rows.Count; r++)
        {
            var (phi, shift) = rows[r];
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Cos(th) * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(th) * MathF.Sin(phi));
                grid[r, s] = m.Vertex(dir * 0.5f + Vector3.UnitY * shift, dir, new Vector2((float)s / segments, (float)r / (rows.Count - 1)));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = grid[r, s], b = grid[r, s + 1], c = grid[r + 1, s + 1], d = grid[r + 1, s];
                var outward = m.Normals[a] + m.Normals[c];
                if (Vector3.DistanceSquared(m.Positions[a], m.Positions[b]) > 1e-10f) m.Triangle(a, b, c, outward);
                if (Vector3.DistanceSquared(m.Positions[c], m.Positions[d]) > 1e-10f) m.Triangle(a, c, d, outward);
            }
        return m;
    }

    /// <summary>A ramp: full-height back at +Z, sloping down to the front edge at -Z.</summary>
    private static MeshData BuildWedge()
    {
        var m = new MeshData();
        var p = new[]
        {
            new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f),
            new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f),
            new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f),
        };
        void Poly(Vector3 n, params int[] corners)
        {
            var ids = corners.Select(c => m.Vertex(p[c], n, new Vector2(p[c].X + 0.5f, p[c].Z + 0.5f))).ToArray();
            for (int i = 1; i + 1 < ids.Length; i++) m.Triangle(ids[0], ids[i], ids[i + 1], n);
        }
        Poly(-Vector3.UnitY, 0, 1, 2, 3);
        Poly(Vector3.UnitZ, 3, 2, 5, 4);
        Poly(Vector3.Normalize(new Vector3(0, 1, -1)), 0, 1, 5, 4);
        Poly(Vector3.UnitX, 1, 2, 5);
        Poly(-Vector3.UnitX, 0, 3, 4);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _single.Values) Raylib.UnloadMesh(m);
        foreach (var m in _instanced.Values) Raylib.UnloadMesh(m);
        foreach (var m in _coarseSingle.Values) Raylib.UnloadMesh(m);
        foreach (var m in _coarseInstanced.Values) Raylib.UnloadMesh(m);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        _single.Clear(); _instanced.Clear(); _coarseSingle.Clear(); _coarseInstanced.Clear(); _capsules.Clear();
    }
}
