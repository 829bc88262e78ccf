using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tankline.Engine;
using EMaterial = Tankline.Engine.Rendering.Material;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Vertex lists of scenery merged in world space. Each vertex also keeps where it sits on its own object
/// (metres along the object's axes, and the unit normal there), so surface patterns look as they do on the
/// object drawn alone.
/// </summary>
internal sealed class MergedMesh
{
    /// <summary>Indices are 16-bit: a batch starts a new mesh before this many vertices.</summary>
    public const int MaxVertices = 65535;

    public readonly List<Vector3> Positions;
    public readonly List<Vector3> Normals;
    public readonly List<Vector3> Local;
    public readonly List<Vector3> LocalNormals;
    public readonly List<Color> Tints;
    public readonly List<ushort> Indices;

    public MergedMesh() : this(0, 0) { }

    /// <summary>Lists made the size they will end at: a level's lists grown by doubling left as much again as garbage.</summary>
    public MergedMesh(int vertices, int indices)
    {
        Positions = new(vertices);
        Normals = new(vertices);
        Local = new(vertices);
        LocalNormals = new(vertices);
        Tints = new(vertices);
        Indices = new(indices);
    }

    public int VertexCount => Positions.Count;

    /// <summary>Adds <paramref name="unit"/> placed by <paramref name="world"/> (unit mesh → world, row vectors).</summary>
    public void Append(MeshData unit, in Matrix4x4 world, Color tint)
    {
        var a = new Vector3(world.M11, world.M12, world.M13);
        var b = new Vector3(world.M21, world.M22, world.M23);
        var c = new Vector3(world.M31, world.M32, world.M33);
        var scale = new Vector3(a.Length(), b.Length(), c.Length());
        // normals through the cofactor matrix, as the single draw's vertex shader does
        var bc = Vector3.Cross(b, c);
        var ca = Vector3.Cross(c, a);
        var ab = Vector3.Cross(a, b);
        int first = Positions.Count;
        for (int i = 0; i < unit.Positions.Count; i++)
        {
            var p = unit.Positions[i];
            var n = unit.Normals[i];
            Positions.Add(Vector3.Transform(p, world));
            var wn = bc * n.X + ca * n.Y + ab * n.Z;
            Normals.Add(wn.LengthSquared() > 1e-20f ? Vector3.Normalize(wn) : n);
            Local.Add(p * scale);
            LocalNormals.Add(n);
            Tints.Add(tint);
        }
        foreach (var index in unit.Indices) Indices.Add((ushort)(first + index));
    }

    /// <summary>The surface colour rides in the texture coordinates, two bytes to a float (exact up to 2^24).</summary>
    internal static Vector2 PackTint(Color c) => new(c.R * 256 + c.G, c.B * 256 + c.A);

    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(Positions.Count, Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTangents();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var local = mesh.TangentsAs<Vector4>();
        var localN = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < Positions.Count; i++)
        {
            pos[i] = Positions[i];
            nor[i] = Normals[i];
            uv[i] = PackTint(Tints[i]);
            local[i] = new Vector4(Local[i], 1);
            var n = LocalNormals[i] * 0.5f + new Vector3(0.5f);
            localN[i] = new Color(SceneRenderer.B(n.X), SceneRenderer.B(n.Y), SceneRenderer.B(n.Z), (byte)255);
        }
        for (int i = 0; i < Indices.Count; i++) idx[i] = Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        MeshMemory.DropCpuCopy(ref mesh);
        return mesh;
    }
}

/// <summary>
/// The map's static scenery merged at load into a few large meshes: one batch per material and square of the map
/// (small props apart, so they can drop out at range). Each frame the walk claims the static renderers it meets;
/// a batch that misses one (switched off, moved, repainted) gives way to its members' own draws that frame, and
/// scenery that stays changed for a while is merged again.
/// </summary>
internal sealed class StaticScenery
{
    public const float CellSize = 50f;
    /// <summary>Batches are split by surface: shader, texture and its tiling, metal and gloss.</summary>
    private readonly record struct Look(ShaderKind Kind, Texture Map, float Tile, float Metallic, float Smoothness);

    /// <summary>Props smaller than this (bounding radius, metres) are drawn only within the preset's prop distance.</summary>
    public const float SmallRadius = 1.2f;
    /// <summary>Frames of changed scenery after which the batches are merged again.</summary>
    public const int RebuildAfterFrames = 30;

    internal sealed class Batch
    {
        public ShaderKind Kind;
        public int MaterialId;
        public EMaterial Material;
        public bool Small, Casts;
        public Vector3 Centre, Min, Max;
        public float Radius;
        public bool Broken;
        public readonly List<int> Members = new();
        public readonly List<MergedMesh> Parts = new(), FarParts = new();
        public Mesh[] Meshes = [], FarMeshes = [];

        /// <summary>The batch's meshes as seen from <paramref name="viewPos"/>: its round props with fewer segments once the whole batch is far.</summary>
        public Mesh[] MeshesFor(Vector3 viewPos) =>
            Vector3.DistanceSquared(Vector3.Clamp(viewPos, Min, Max), viewPos) > FarFrom * FarFrom ? FarMeshes : Meshes;
    }

    /// <summary>Metres from a batch's box beyond which its round props are drawn coarse.</summary>
    public const float FarFrom = 60f;
    /// <summary>Round things larger than this (bounding radius, metres: hills, domes) keep all their segments at any range.</summary>
    public const float CoarseBelow = 10f;

    private struct Member
    {
        public DrawItem Item;
        // what the material was when merged: its colour is in the vertices
        public Colour Colour;
        public float Metallic, Smoothness;
        public int Batch;
        public int Stamp;
    }

    private readonly Dictionary<MeshRenderer, int> _index = new(ReferenceEqualityComparer.Instance);
    // static renderers seen moving: they are left out of the next merge (a sign carried on a moving part)
    private readonly HashSet<MeshRenderer> _restless = new(ReferenceEqualityComparer.Instance);
    private readonly List<Member> _members = new();
    public readonly List<Batch> Batches = new();
    private int _stamp, _strays, _unsettled;

    /// <summary>True once merged: the walk may hand its static renderers to the batches.</summary>
    public bool Ready { get; private set; }
    /// <summary>Set when the scenery has stayed changed long enough: the owner unloads the meshes and calls <see cref="Clear"/>.</summary>
    public bool WantsRebuild { get; private set; }
    public int MemberCount => _members.Count;
    /// <summary>Counts the merges, so pictures made of the scenery (the minimap's) know when to be made again.</summary>
    public int Version { get; private set; }

    public static bool Mergeable(in DrawItem i) =>
        i.Static && i.Renderer != null && !i.IsCapsule && !i.MapOnly && i.Material.Colour.A >= 0.99f && Merges(i.Kind);

    /// <summary>The kinds of surface merged into batches (weathering needs each object's own ground height).</summary>
    public static bool Merges(ShaderKind kind) => kind is ShaderKind.Lit or ShaderKind.Unlit or ShaderKind.Emissive;

    public void BeginFrame()
    {
        _stamp++;
        _strays = 0;
    }

    /// <summary>True when <paramref name="item"/> is drawn by its batch just as it was merged; false to draw it on its own.</summary>
    public bool Claim(in DrawItem item)
    {
        if (!Ready || !item.Static) return false;
        if (item.Renderer != null && _index.TryGetValue(item.Renderer, out int m))
        {
            ref var member = ref CollectionsMarshal.AsSpan(_members)[m];
            ref readonly var was = ref member.Item;
            var mat = item.Material;
            if (was.World == item.World && ReferenceEquals(was.Material, mat) && was.Shape == item.Shape && was.Kind == item.Kind
                && was.Casts == item.Casts && member.Colour == mat.Colour && member.Metallic == mat.Metallic && member.Smoothness == mat.Smoothness)
            {
                member.Stamp = _stamp;
                return true;
            }
            if (was.World != item.World) _restless.Add(item.Renderer);
        }
        if (Mergeable(item) && !_restless.Contains(item.Renderer)) _strays++;
        return false;
    }

    /// <summary>After the walk: the members of batches that are not whole this frame are added to <paramref name="opaque"/> to be drawn alone.</summary>
    public void EndFrame(List<DrawItem> opaque)
    {
        if (!Ready) return;
        var members = CollectionsMarshal.AsSpan(_members);
        bool changed = _strays > 0;
        foreach (var b in Batches) b.Broken = false;
        for (int i = 0; i < members.Length; i++)
            if (members[i].Stamp != _stamp) { Batches[members[i].Batch].Broken = true; changed = true; }
        if (changed)
            for (int i = 0; i < members.Length; i++)
                if (members[i].Stamp == _stamp && Batches[members[i].Batch].Broken) opaque.Add(members[i].Item);
        _unsettled = changed ? _unsettled + 1 : 0;
        if (_unsettled >= RebuildAfterFrames) WantsRebuild = true;
    }

    /// <summary>Takes the mergeable items out of <paramref name="opaque"/> and groups them into batches (vertex lists only; see <see cref="Upload"/>).</summary>
    public void Build(List<DrawItem> opaque)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Clear();
        var keyed = new Dictionary<(Look, int, int, bool, bool), int>();
        int kept = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var it = opaque[i];
            if (!Mergeable(it) || _index.ContainsKey(it.Renderer) || _restless.Contains(it.Renderer)) { opaque[kept++] = it; continue; }
            bool small = it.Radius < SmallRadius;
            int cx = (int)MathF.Floor(it.Centre.X / CellSize), cz = (int)MathF.Floor(it.Centre.Z / CellSize);
            var m = it.Material;
            WorldPass.SurfaceColour(m, out var map, out float tile);
            var key = (new Look(it.Kind, tile > 0 ? map : null, tile, m.Metallic, m.Smoothness), cx, cz, small, it.Casts);
            if (!keyed.TryGetValue(key, out int b))
            {
                keyed[key] = b = Batches.Count;
                Batches.Add(new Batch { Kind = it.Kind, MaterialId = it.MaterialId, Material = m, Small = small, Casts = it.Casts });
            }
            _index[it.Renderer] = _members.Count;
            Batches[b].Members.Add(_members.Count);
            _members.Add(new Member { Item = it, Batch = b, Stamp = _stamp, Colour = m.Colour, Metallic = m.Metallic, Smoothness = m.Smoothness });
        }
        opaque.RemoveRange(kept, opaque.Count - kept);
        // drawn in material order, as the single draws are
        var order = Enumerable.Range(0, Batches.Count).OrderBy(i => (int)Batches[i].Kind).ThenBy(i => Batches[i].MaterialId).ToArray();
        var sorted = order.Select(i => Batches[i]).ToList();
        var renumber = new int[Batches.Count];
        for (int i = 0; i < order.Length; i++) renumber[order[i]] = i;
        Batches.Clear();
        Batches.AddRange(sorted);
        var span = CollectionsMarshal.AsSpan(_members);
        for (int i = 0; i < span.Length; i++) span[i].Batch = renumber[span[i].Batch];
        foreach (var batch in Batches) Merge(batch);
        Ready = true;
        Version++;
        _listBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    /// <summary>Managed bytes the last merge allocated (its vertex lists, mostly); all of it garbage once uploaded.</summary>
    private long _listBytes;

    /// <summary>Lists smaller than this are left to the collector: giving the heap back costs milliseconds a menu cannot spare.</summary>
    internal const long SettleAbove = 8 << 20;

    private void Merge(Batch batch)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        MergedMesh part = null, far = null;
        bool anyCoarse = false;
        // where the meshes will split and how big each will be, so each one's lists are made at their final size
        var near = new List<(int Vertices, int Indices)>();
        var coarseSizes = new List<(int Vertices, int Indices)>();
        foreach (int m in batch.Members)
        {
            ref readonly var it = ref CollectionsMarshal.AsSpan(_members)[m].Item;
            var unit = MeshLibrary.Unit(it.Shape);
            var coarse = it.Radius < CoarseBelow ? MeshLibrary.CoarseUnit(it.Shape) : unit;
            anyCoarse |= !ReferenceEquals(coarse, unit);
            Plan(near, unit);
            Plan(coarseSizes, coarse);
        }
        foreach (int m in batch.Members)
        {
            ref readonly var it = ref CollectionsMarshal.AsSpan(_members)[m].Item;
            var unit = MeshLibrary.Unit(it.Shape);
            var tint = SceneRenderer.ToColor(WorldPass.SurfaceColour(it.Material, out _, out _));
            var coarse = it.Radius < CoarseBelow ? MeshLibrary.CoarseUnit(it.Shape) : unit;
            // a batch with nothing round and small draws its one copy at every range: no second copy to make
            if (anyCoarse) far = Append(batch.FarParts, far, coarse, it.World, tint, coarseSizes);
            part = Append(batch.Parts, part, unit, it.World, tint, near);
            int first = part.VertexCount - unit.Positions.Count;
            // the box around the vertices themselves: a flat ground's bounding sphere would reach far above and below it
            for (int v = first; v < part.VertexCount; v++)
            {
                min = Vector3.Min(min, part.Positions[v]);
                max = Vector3.Max(max, part.Positions[v]);
            }
        }
        batch.Min = min;
        batch.Max = max;
        batch.Centre = (min + max) * 0.5f;
        float r = 0;
        foreach (int m in batch.Members)
        {
            ref readonly var it = ref CollectionsMarshal.AsSpan(_members)[m].Item;
            r = MathF.Max(r, Vector3.Distance(batch.Centre, it.Centre) + it.Radius);
        }
        batch.Radius = r;
    }

    /// <summary>Adds <paramref name="unit"/> to the last of <paramref name="parts"/>, starting a new one when it would not fit.</summary>
    private static MergedMesh Append(List<MergedMesh> parts, MergedMesh part, MeshData unit, in Matrix4x4 world, Color tint,
        List<(int Vertices, int Indices)> sizes)
    {
        if (part == null || part.VertexCount + unit.Positions.Count > MergedMesh.MaxVertices)
        {
            var (vertices, indices) = sizes[parts.Count];
            part = new MergedMesh(vertices, indices);
            parts.Add(part);
        }
        part.Append(unit, world, tint);
        return part;
    }

    /// <summary>Counts <paramref name="unit"/> into the last of <paramref name="sizes"/> as <see cref="Append"/> will add it.</summary>
    private static void Plan(List<(int Vertices, int Indices)> sizes, MeshData unit)
    {
        if (sizes.Count == 0 || sizes[^1].Vertices + unit.Positions.Count > MergedMesh.MaxVertices) sizes.Add((0, 0));
        sizes[^1] = (sizes[^1].Vertices + unit.Positions.Count, sizes[^1].Indices + unit.Indices.Count);
    }

    /// <summary>Sends every batch's vertex lists to the graphics card and lets go of them.</summary>
    public void Upload()
    {
        foreach (var b in Batches)
        {
            b.Meshes = b.Parts.Select(p => p.Upload()).ToArray();
            b.FarMeshes = b.FarParts.Count > 0 ? b.FarParts.Select(p => p.Upload()).ToArray() : b.Meshes;
            b.Parts.Clear();
            b.FarParts.Clear();
        }
        // a level's lists run to tens of megabytes that the heap would otherwise keep committed for the whole level
        if (_listBytes > SettleAbove) LoadMemory.Settle(managed: true);
        _listBytes = 0;
    }

    public void Unload()
    {
        foreach (var b in Batches)
        {
            foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
            if (b.FarMeshes != b.Meshes) foreach (var m in b.FarMeshes) Raylib.UnloadMesh(m);
        }
        Clear();
    }

    /// <summary>Forgets everything, the restless renderers too (a new scene).</summary>
    public void Reset()
    {
        Unload();
        _restless.Clear();
    }

    public void Clear()
    {
        Batches.Clear();
        _members.Clear();
        _index.Clear();
        Ready = false;
        WantsRebuild = false;
        _unsettled = 0;
    }
}
