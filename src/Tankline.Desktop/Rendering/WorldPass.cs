using System.Numerics;
using Raylib_cs;
using Tankline.Engine;
using EMaterial = Tankline.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Draws the world's meshes: the merged scenery batches, and the rest in runs of one shape and material, a run
/// of many in one instanced call; each with its material's program and surface. Also keeps what a view reaches:
/// its frustum and the preset's draw distances.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    private const int InstanceThreshold = 8;
    private readonly MeshLibrary _meshes;
    private readonly ShaderLibrary _shaders;
    private readonly TextureLibrary _textures;
    private readonly SceneCollector _scene;
    private readonly SceneLighting _light;
    private readonly ShadowPass _shadows;
    private readonly Dictionary<ShaderProgram, RMaterial> _materials = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private readonly MeshDrawer _drawer = new();
    // the material last set on a program within this run of draws: the next item of the same material needs none of it again
    private ShaderProgram _preparedProgram;
    private int _preparedMaterial;
    private float _preparedGroundY;

    public WorldPass(MeshLibrary meshes, TextureLibrary textures, SceneCollector scene, SceneLighting light, ShadowPass shadows, bool menuFirst = false)
    {
        _meshes = meshes;
        _textures = textures;
        _scene = scene;
        _light = light;
        _shadows = shadows;
        _shaders = new ShaderLibrary(menuFirst);
        foreach (var p in _shaders.All) AddMaterial(p);
        _shaders.Compiled += AddMaterial;
    }

    private void AddMaterial(ShaderProgram p)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = p.Shader;
        _materials[p] = m;
        // compiled in the middle of a frame (asked for by a draw): it gets the view's uniforms the others have
        if (_frame.Set) SetFrameUniforms(p, _frame.ViewPos, _frame.Fog, _frame.FogColour, _frame.Shadows);
    }

    /// <summary>The frame uniforms last set on every program, for one compiled after.</summary>
    private (bool Set, Vector3 ViewPos, Vector2 Fog, Vector3 FogColour, bool Shadows) _frame;

    /// <summary>The lit programs' shadow filter this view draws with where the shadow area reaches (none without shadows).</summary>
    private int _taps;

    /// <summary>The shadow filter the preset will draw with, so its programs are compiled with the ones waiting.</summary>
    public void ExpectShadows(int taps) => _shaders.Expect(taps);

    /// <summary>Compiles one program that waited for the first frame; false when none waits.</summary>
    public bool CompileWaitingProgram() => _shaders.CompileNext();

    /// <summary>Whether the round shapes are drawn with fewer segments (the sun's depth map, the minimap).</summary>
    public bool Coarse { get => _meshes.Coarse; set => _meshes.Coarse = value; }

    /// <summary>Meshes drawn since the count was last set back to 0.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Sets this frame's lighting, haze and shadow uniforms on every program.</summary>
    public void SetFrameUniforms(Vector3 viewPos, Vector2 fog, Vector3 fogColour, bool shadows)
    {
        _taps = shadows ? _shadows.Taps : ShaderLibrary.NoShadow;
        _frame = (true, viewPos, fog, fogColour, shadows);
        _shaders.EnsureFor(_taps);
        var programs = _shaders.All;
        for (int i = 0; i < programs.Count; i++) SetFrameUniforms(programs[i], viewPos, fog, fogColour, shadows);
    }

    /// <summary>The merged scenery batches that reach into the view (and, for the view, lie within range).</summary>
    public void DrawScenery(in Frustum f, Vector3 viewPos, bool depthOnly, bool distanceCull)
    {
        if (!_scene.Scenery.Ready) return;
        var depth = _shaders.Get(ShaderKind.Depth, MeshVariant.Single);
        BeginDraws();
        var batches = _scene.Scenery.Batches;
        // nearest first, so what stands in front is drawn before what it hides and the hidden pixels are never lit
        if (!depthOnly) NearFirst(batches, viewPos);
        for (int n = 0; n < batches.Count; n++)
        {
            var b = batches[depthOnly ? n : _near[n]];
            if (b.Broken) continue;
            if (depthOnly && !(b.Casts && b.Kind == ShaderKind.Lit)) continue;
            if (distanceCull && !InRange(b.Centre, b.Radius, b.Small, viewPos)) continue;
            if (!f.Touches(b.Centre, b.Radius)) continue;
            var program = depthOnly ? depth : _shaders.Get(b.Kind, MeshVariant.Merged, TapsFor(b.Centre, b.Radius));
            var mat = Prepare(program, b.Material, -1, 0, depthOnly);
            foreach (var mesh in b.MeshesFor(viewPos))
            {
                _drawer.Draw(mesh, mat, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
        EndDraws();
    }

    private int[] _near = [];
    private float[] _nearKey = [];

    private void NearFirst(List<StaticScenery.Batch> batches, Vector3 viewPos)
    {
        if (_near.Length < batches.Count) { _near = new int[batches.Count]; _nearKey = new float[batches.Count]; }
        NearFirst(batches, viewPos, _near, _nearKey);
    }

    /// <summary>Puts the batches' numbers into <paramref name="order"/> by how near their boxes come to <paramref name="viewPos"/>, nearest first.</summary>
    internal static void NearFirst(List<StaticScenery.Batch> batches, Vector3 viewPos, int[] order, float[] keys)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            order[i] = i;
            keys[i] = Vector3.DistanceSquared(Vector3.Clamp(viewPos, b.Min, b.Max), viewPos);
        }
        Array.Sort(keys, order, 0, batches.Count);
    }

    private void BeginDraws()
    {
        _drawer.Begin();
        _preparedProgram = null;
    }

    private void EndDraws()
    {
        _drawer.End();
        _preparedProgram = null;
    }

    /// <summary>Within the preset's draw distance, or its prop distance for small props.</summary>
    private bool InRange(Vector3 centre, float radius, bool small, Vector3 viewPos)
    {
        float reach = small ? PropDistance : DrawDistance;
        float d = reach + radius;
        return Vector3.DistanceSquared(centre, viewPos) <= d * d;
    }

    /// <summary>How far the view draws the world, and small props (metres).</summary>
    public float DrawDistance { get; set; } = 900f;

    public float PropDistance { get; set; } = 220f;

    /// <summary>Keeps the items whose bounding spheres reach into the view.</summary>
    public void Cull(List<DrawItem> items, List<DrawItem> into, in Frustum f, bool casters, bool forMap, Vector3 viewPos = default)
    {
        into.Clear();
        bool distance = !casters && !forMap;
        foreach (var i in items)
        {
            if (i.MapOnly && !forMap) continue;
            if (casters && !(i.Casts && i.Kind is ShaderKind.Lit or ShaderKind.Weathered)) continue;
            if (distance && !InRange(i.Centre, i.Radius, i.Radius < StaticScenery.SmallRadius, viewPos)) continue;
            if (f.Touches(i.Centre, i.Radius)) into.Add(i);
        }
    }

    // compared as ints: Enum.CompareTo takes an object and would box both sides on every comparison
    internal static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = ((int)a.Kind).CompareTo((int)b.Kind);
        if (c != 0) return c;
        c = a.MaterialId.CompareTo(b.MaterialId);
        if (c != 0) return c;
        c = a.IsCapsule.CompareTo(b.IsCapsule);
        return c != 0 ? c : ((int)a.Shape).CompareTo((int)b.Shape);
    };

    // depth only: the material does not matter, so one run per shape
    internal static readonly Comparison<DrawItem> CasterOrder = static (a, b) =>
    {
        int c = a.IsCapsule.CompareTo(b.IsCapsule);
        return c != 0 ? c : ((int)a.Shape).CompareTo((int)b.Shape);
    };

    public void DrawRuns(List<DrawItem> items, bool depthOnly)
    {
        BeginDraws();
        int i = 0;
        while (i < items.Count)
        {
            var first = items[i];
            int j = i + 1;
            if (!first.IsCapsule)
                while (j < items.Count && items[j].Shape == first.Shape && !items[j].IsCapsule
                    && (depthOnly || items[j].MaterialId == first.MaterialId && items[j].Kind == first.Kind)) j++;
            int n = j - i;
            if (n >= InstanceThreshold && (depthOnly || first.Kind != ShaderKind.Glass))
            {
                DrawInstanced(items, i, n, depthOnly);
                i = j;
                continue;
            }
            for (int k = i; k < j; k++) DrawOne(items[k], depthOnly);
            i = j;
        }
        EndDraws();
    }

    /// <summary>Each item on its own, in the list's order (see-through meshes, back to front).</summary>
    public void DrawEach(List<DrawItem> items)
    {
        BeginDraws();
        for (int i = 0; i < items.Count; i++) DrawOne(items[i], depthOnly: false);
        EndDraws();
    }

    /// <summary>The shadow filter for something within this sphere: none where the shadow area does not reach.</summary>
    private int TapsFor(Vector3 centre, float radius) =>
        _taps != ShaderLibrary.NoShadow && _shadows.Reaches(centre, radius) ? _taps : ShaderLibrary.NoShadow;

    private void DrawOne(in DrawItem item, bool depthOnly)
    {
        var program = _shaders.Get(depthOnly ? ShaderKind.Depth : item.Kind, false, depthOnly ? ShaderLibrary.NoShadow : TapsFor(item.Centre, item.Radius));
        var mat = Prepare(program, item.Material, item.MaterialId, item.GroundY, depthOnly);
        var mesh = item.IsCapsule ? item.CapsuleMesh : _meshes.Get(item.Shape);
        _drawer.Draw(mesh, mat, Matrix4x4.Transpose(item.World));
        DrawCalls++;
    }

    private void DrawInstanced(List<DrawItem> items, int start, int count, bool depthOnly)
    {
        var first = items[start];
        int taps = ShaderLibrary.NoShadow;
        for (int k = start; !depthOnly && k < start + count && taps == ShaderLibrary.NoShadow; k++) taps = TapsFor(items[k].Centre, items[k].Radius);
        var program = _shaders.Get(depthOnly ? ShaderKind.Depth : first.Kind, true, taps);
        var mat = Prepare(program, first.Material, first.MaterialId, first.GroundY, depthOnly);
        if (_instanceBuffer.Length < count) _instanceBuffer = new Matrix4x4[Math.Max(count, _instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++) _instanceBuffer[k] = items[start + k].World;
        fixed (Matrix4x4* p = _instanceBuffer) _drawer.DrawInstanced(_meshes.GetInstanced(first.Shape), mat, p, count);
        DrawCalls++;
    }

    /// <summary>
    /// Sets <paramref name="m"/>'s surface on <paramref name="program"/> and hands back the program's material.
    /// <paramref name="materialId"/> is the collector's number for it (-1: not known, always set).
    /// </summary>
    private RMaterial Prepare(ShaderProgram program, EMaterial m, int materialId, float groundY, bool depthOnly)
    {
        var mat = _materials[program];
        if (depthOnly) return mat;
        // a run of one material: its uniforms and maps are still there from the item before
        if (materialId >= 0 && program == _preparedProgram && materialId == _preparedMaterial && groundY == _preparedGroundY) return mat;
        _preparedProgram = materialId >= 0 ? program : null;
        _preparedMaterial = materialId;
        _preparedGroundY = groundY;
        var c = SurfaceColour(m, out var colourMap, out float tile);
        // merged scenery carries each object's colour in its vertices
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = program.Variant == MeshVariant.Merged ? Color.White : SceneRenderer.ToColor(c);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tile > 0 ? _textures.Get(colourMap) : _textures.White;
        program.Set(program.TexTile, tile);
        if (program.Kind is ShaderKind.Unlit or ShaderKind.Emissive) return mat;

        program.Set(program.Metallic, Math.Clamp(m.Metallic, 0, 1));
        program.Set(program.Smoothness, Math.Clamp(m.Smoothness, 0, 1));
        mat.Maps[(int)MaterialMapIndex.Normal].Texture = _shadows.Valid ? _shadows.Map : _shadows.NoShadowMap();
        if (program.Kind == ShaderKind.Weathered)
        {
            var mask = m.GetTexture("_MetallicRustDustSmoothness");
            mat.Maps[(int)MaterialMapIndex.Metalness].Texture = mask != null ? MaskTexture(mask) : _textures.White;
            program.Set(program.HasMask, mask != null ? 1f : 0f);
            program.Set(program.Rust, m.GetFloat("_RustIntensity"));
            program.Set(program.Dirt, m.GetFloat("_DirtIntensity"));
            program.Set(program.GroundY, groundY);
        }
        else mat.Maps[(int)MaterialMapIndex.Metalness].Texture = _textures.White;
        return mat;
    }

    /// <summary>The material's colour as drawn: an untiled colour map only tints it.</summary>
    internal static Colour SurfaceColour(EMaterial m, out Texture colourMap, out float tile)
    {
        colourMap = m.GetTexture("_ColorMap") ?? m.GetTexture("_MainTex") ?? m.GetTexture("_BaseMap");
        tile = TextureLibrary.TileMetres(colourMap);
        var c = m.Colour;
        if (colourMap != null && tile == 0) c = new Colour(c.R * colourMap.Tint.R, c.G * colourMap.Tint.G, c.B * colourMap.Tint.B, c.A * colourMap.Tint.A);
        return c;
    }

    /// <summary>Mask maps are always pictures, even when plain: their tint carries the four channels.</summary>
    private Texture2D MaskTexture(Texture mask) => _textures.Get(mask, always: true);

    private void SetFrameUniforms(ShaderProgram p, Vector3 viewPos, Vector2 fog, Vector3 fogColour, bool shadows)
    {
        p.Set(p.ViewPos, viewPos);
        p.Set(p.FogRange, fog);
        p.Set(p.FogColor, fogColour);
        if (p.Kind is ShaderKind.Unlit or ShaderKind.Emissive or ShaderKind.Depth) return;
        p.Set(p.SunDir, _light.SunDir);
        p.Set(p.SunColor, _light.SunColor);
        p.Set(p.SkyAmbient, _light.SkyAmbient);
        p.Set(p.GroundAmbient, _light.GroundAmbient);
        if (shadows) p.Set(p.LightVP, _shadows.LightVP);
        p.Set(p.PointCount, _light.PointCount);
        p.SetVec4Array(p.PointPos, _light.PointPos, _light.PointCount);
        p.SetVec4Array(p.PointCol, _light.PointCol, _light.PointCount);
    }

    public void Dispose() => _shaders.Dispose();
}
