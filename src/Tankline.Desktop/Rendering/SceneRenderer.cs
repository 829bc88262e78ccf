using System.Numerics;
using Raylib_cs;
using Tankline.Engine;
using Tankline.Packages;
using Tankline.Game;
using Camera = Tankline.Engine.Camera;
using EMaterial = Tankline.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Turns the scene's renderers, cameras, lights, lines and particle effects into draw calls: one unit mesh per
/// shape drawn with the material's shader, repeated props instanced, a sun shadow map, fog and a sky.
/// The world is left-handed (+X is to the right of +Z), so the view mirrors X and culls the other face.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstanceThreshold = 8;
    private const float ShadowHalfExtent = 42f;
    private const int MaxPointLights = 4;

    private readonly MeshLibrary _meshes = new();
    private readonly StaticScenery _scenery = new();
    private readonly ShaderLibrary _shaders = new();
    public readonly TextureLibrary Textures = new();
    private readonly Dictionary<ShaderProgram, RMaterial> _materials = new();
    private readonly Dictionary<EMaterial, int> _materialIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> _opaque = new(), _transparent = new();
    private readonly List<(Camera Cam, Vector3 Pos, Quaternion Rot)> _cameras = new();
    private readonly List<(Light Light, Vector3 Pos, Vector3 Forward)> _lights = new();
    private readonly List<(LineRenderer Line, bool MapOnly)> _lines = new();
    private readonly List<(ParticleEffect Fx, Vector3 Pos, Vector3 Scale)> _effects = new();
    private readonly List<SceneObject> _canvases = new();
    private readonly Dictionary<MinimapView, RenderTexture2D> _minimaps = new(ReferenceEqualityComparer.Instance);
    private readonly Vector4[] _pointPos = new Vector4[MaxPointLights], _pointCol = new Vector4[MaxPointLights];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private int _pointCount;
    private int _sceneLoadCount = -1;

    private readonly Shader _sky;
    private readonly int _skyClouds;
    private readonly Texture2D _clouds;
    private readonly int _skyInvVP, _skyCamPos, _skyRes, _skyHorizon, _skyZenith, _skyGround, _skySunDir, _skySunColor, _skyFlash, _skyCloud, _skyTime;
    private RenderTexture2D _shadowTarget, _stillShadow;
    private bool _shadowsReady;
    private int _shadowSize;

    // this frame's lighting
    private Vector3 _sunDir, _sunColor, _skyAmbient, _groundAmbient;
    private bool _raining;
    private float _thunder;
    private Matrix4x4 _lightVP;
    private bool _shadowValid;

    public float Time { get; private set; }
    public int DrawCalls { get; private set; }
    public IReadOnlyList<SceneObject> Canvases => _canvases;
    /// <summary>The camera drawn full screen this frame, if any.</summary>
    public Camera MainCamera { get; private set; }

    public SceneRenderer()
    {
        foreach (var p in _shaders.All)
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = p.Shader;
            _materials[p] = m;
        }
        _sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        int L(string n) => Raylib.GetShaderLocation(_sky, n);
        _skyInvVP = L("invViewProj"); _skyCamPos = L("camPos"); _skyRes = L("resolution"); _skyHorizon = L("horizon"); _skyZenith = L("zenith");
        _skyGround = L("groundCol"); _skySunDir = L("sunDir"); _skySunColor = L("sunColor"); _skyFlash = L("flash"); _skyCloud = L("cloudiness"); _skyTime = L("time");
        _skyClouds = L("clouds");
        _clouds = CloudTexture();
        _filter = Raylib.LoadShaderFromMemory(null, EdgeFilterFragment);
        _filterTexel = Raylib.GetShaderLocation(_filter, "texel");
    }

    // ---- graphics settings ----------------------------------------------------------------------

    private GraphicsPreset _preset = GraphicsPreset.High;
    private bool _windowMsaa;
    private RenderTexture2D _sceneTarget;
    private readonly Shader _filter;
    private readonly int _filterTexel;

    /// <summary>
    /// What the world is drawn with from the next frame: render scale, shadows, edge smoothing and draw distances.
    /// <paramref name="windowMsaa"/> says whether the window was made with multisampling (it cannot change later).
    /// </summary>
    public void Apply(GraphicsPreset preset, bool windowMsaa)
    {
        _preset = preset ?? GraphicsPreset.High;
        _windowMsaa = windowMsaa;
        DrawDistance = _preset.DrawDistance;
        PropDistance = _preset.PropDistance;
    }

    public GraphicsPreset Preset => _preset;

    /// <summary>The size the 3D view is drawn at for a window of <paramref name="w"/>×<paramref name="h"/>, and whether it goes through a picture of its own.</summary>
    internal static (int W, int H, bool Offscreen, bool Filter) ViewSize(GraphicsPreset p, int w, int h, bool windowMsaa)
    {
        float scale = Math.Clamp(p.RenderScale, UserSettings.MinRenderScale, 1f);
        int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
        // multisampling the window did not get at start is stood in for by the edge filter
        bool filter = p.AntiAliasing == AntiAliasing.Smooth || p.AntiAliasing == AntiAliasing.Msaa4x && !windowMsaa;
        bool offscreen = filter || sw != w || sh != h;
        return (sw, sh, offscreen, filter);
    }

    private static int ShadowSizeFor(ShadowDetail d) => d switch { ShadowDetail.High => 2048, ShadowDetail.Low => 1024, _ => 0 };

    private void EnsureShadowTarget(int size)
    {
        if (_shadowSize == size) return;
        UnloadDepthTarget(ref _shadowTarget);
        UnloadDepthTarget(ref _stillShadow);
        _shadowsReady = false;
        _stillFrame = default;
        _shadowSize = size;
        if (size <= 0) return;
        _shadowsReady = CreateDepthTarget(size, out _shadowTarget) & CreateDepthTarget(size, out _stillShadow)
            && GlDirect.CompareInSampler(_shadowTarget.Depth.Id);
    }

    /// <summary>Stands in the shadow map's place while there are no shadows: the lit programs read the map as a depth compare.</summary>
    private Texture2D NoShadowMap()
    {
        if (_noShadow.Id != 0) return _noShadow;
        uint id = Rlgl.LoadTextureDepth(1, 1, false);
        GlDirect.CompareInSampler(id);
        return _noShadow = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private Texture2D _noShadow;

    private static void UnloadDepthTarget(ref RenderTexture2D t)
    {
        if (t.Id == 0) return;
        Rlgl.UnloadFramebuffer(t.Id);
        Rlgl.UnloadTexture(t.Depth.Id);
        t = default;
    }

    private static bool CreateDepthTarget(int size, out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return complete;
    }

    internal struct DrawItem
    {
        public MeshRenderer Renderer;
        public bool Static;
        public EMaterial Material;
        public Matrix4x4 World;      // System.Numerics convention, unit mesh → world
        public Vector3 Centre;
        public MeshShape Shape;
        public ShaderKind Kind;
        public int MaterialId;
        public float GroundY;
        public bool Casts;
        public bool IsCapsule;
        public Mesh CapsuleMesh;
        public float SortDepth;
        public float Radius;
        public bool MapOnly;     // minimap layer: drawn by minimap cameras only
    }

    // ---- collecting -------------------------------------------------------------------------

    /// <summary>Gathers what the active scene and the kept objects show this frame.</summary>
    public void Collect(GameHost host)
    {
        if (host.Scenes.LoadCount != _sceneLoadCount)
        {
            _sceneLoadCount = host.Scenes.LoadCount;
            _materialIds.Clear();
            _scenery.Reset();
        }
        if (_scenery.WantsRebuild) _scenery.Unload();
        _scenery.BeginFrame();
        Time = (float)(host.Time.Time % 100000.0);
        _physics = host.Physics;
        _opaque.Clear(); _transparent.Clear(); _cameras.Clear(); _lights.Clear(); _lines.Clear(); _effects.Clear(); _canvases.Clear();
        // the two root lists by index: walking them as one sequence would allocate every frame
        WalkRoots(host.Scenes.ActiveScene.Roots);
        WalkRoots(host.Scenes.Persistent.Roots);
        if (_scenery.Ready) _scenery.EndFrame(_opaque);
        else
        {
            _scenery.Build(_opaque);
            _scenery.Upload();
        }
        _canvases.Sort((a, b) => a.GetComponent<Canvas>().SortOrder.CompareTo(b.GetComponent<Canvas>().SortOrder));

        MainCamera = null;
        int best = int.MinValue;
        foreach (var (cam, _, _) in _cameras)
            if (!cam.RendersToUi && cam.Priority > best) { best = cam.Priority; MainCamera = cam; }

        _raining = false;
        _thunder = 0;
        _thunderSeen.Clear();
        foreach (var (fx, _, _) in _effects)
        {
            if (fx.Kind == ParticleKind.Rain) _raining = true;
            if (fx.Kind != ParticleKind.Thunder) continue;
            // the first flash comes the moment the storm is switched on, with its clap
            if (!_thunderSince.TryGetValue(fx, out var since)) _thunderSince[fx] = since = Time;
            _thunderSeen.Add(fx);
            _thunder = MathF.Max(_thunder, ThunderFlash(Time - since));
        }
        if (_thunderSince.Count != _thunderSeen.Count)
            foreach (var fx in _thunderSince.Keys.ToArray()) if (!_thunderSeen.Contains(fx)) _thunderSince.Remove(fx);
    }

    private readonly Dictionary<ParticleEffect, float> _thunderSince = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ParticleEffect> _thunderSeen = new(ReferenceEqualityComparer.Instance);

    private PhysicsWorld _physics;

    private void WalkRoots(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            if (root.GetComponent<Canvas>() is { Enabled: true }) { _canvases.Add(root); continue; }
            Walk(root, Matrix4x4.Identity, root.Transform.LocalPosition.Y, blended: false);
        }
    }

    private void Walk(SceneObject o, in Matrix4x4 parentWorld, float groundY, bool blended)
    {
        var world = DrawPose.Of(o, parentWorld, _physics, ref blended);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { Enabled: true } mr:
                    Add(mr, world, groundY, o.Layer == MinimapRoute.MinimapLayer);
                    break;
                case Camera { Enabled: true } cam:
                    _cameras.Add((cam, world.Translation, blended ? RotationOf(world) : o.Transform.Rotation));
                    break;
                case Light { Enabled: true } light:
                    _lights.Add((light, world.Translation, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world))));
                    break;
                case LineRenderer { Enabled: true } line:
                    _lines.Add((line, o.Layer == MinimapRoute.MinimapLayer));
                    break;
                case ParticleEffect { Enabled: true } fx:
                    _effects.Add((fx, world.Translation, o.Transform.LossyScale));
                    break;
                case Canvas:
                    return; // screen layers are drawn by the UI
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].Object;
            if (k.ActiveSelf && !k.IsDestroyed) Walk(k, world, groundY, blended);
        }
    }

    /// <summary>The rotation part of a drawn matrix (a cab camera riding on a blended body).</summary>
    private static Quaternion RotationOf(in Matrix4x4 m) =>
        Matrix4x4.Decompose(m, out _, out var r, out _) ? Quaternion.Normalize(r) : Quaternion.Identity;

    private static readonly EMaterial Fallback = new("fallback", new Colour(0.7f, 0.7f, 0.72f));

    private void Add(MeshRenderer mr, in Matrix4x4 objectWorld, float groundY, bool mapOnly)
    {
        var mat = mr.Material ?? Fallback;
        var item = new DrawItem
        {
            Material = mat,
            Shape = mr.Shape,
            Kind = KindOf(mat),
            GroundY = groundY,
            Renderer = mr,
            Static = mr.Static,
            MapOnly = mapOnly,
            Casts = mr.CastShadows && mr.Shape != MeshShape.Plane && !mapOnly,
        };
        var size = mr.Size;
        if (mr.Shape == MeshShape.Capsule)
        {
            item.IsCapsule = true;
            item.CapsuleMesh = _meshes.Capsule(size, out size);
        }
        item.World = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(mr.Offset) * objectWorld;
        item.Centre = item.World.Translation;
        var w = item.World;
        float maxAxis = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        float unitRadius = item.IsCapsule ? 0.5f * MathF.Sqrt(2 + MathF.Pow(size.Y > 0 ? mr.Size.Y / size.Y : 1, 2)) : 0.87f;
        item.Radius = maxAxis * unitRadius;
        if (!_materialIds.TryGetValue(mat, out item.MaterialId)) _materialIds[mat] = item.MaterialId = _materialIds.Count;
        if (_scenery.Claim(item)) return; // drawn by its merged batch
        bool transparent = item.Kind == ShaderKind.Glass || mat.Colour.A < 0.99f;
        (transparent ? _transparent : _opaque).Add(item);
    }

    internal static ShaderKind KindOf(EMaterial m) => m.Shader switch
    {
        MaterialShader.Weathered => ShaderKind.Weathered,
        MaterialShader.Glass => ShaderKind.Glass,
        MaterialShader.Unlit => ShaderKind.Unlit,
        MaterialShader.Emissive => ShaderKind.Emissive,
        MaterialShader.Lit => ShaderKind.Lit,
        _ => throw new ArgumentOutOfRangeException(nameof(m), m.Shader, "no shader for this material kind"),
    };

    /// <summary>Thunder <paramref name="t"/> seconds into a storm: a double flash at once, then again now and then.</summary>
    internal static float ThunderFlash(float t)
    {
        const float period = 11f;
        if (t < 0) return 0;
        int n = (int)MathF.Floor(t / period);
        float offset = n == 0 ? 0 : Hash01(n) * 6f;
        float local = t - n * period - offset;
        if (local < 0 || local > 0.6f) return 0;
        float a = MathF.Exp(-local * 14f);
        float b = local > 0.22f ? MathF.Exp(-(local - 0.22f) * 10f) * 0.8f : 0;
        return MathF.Min(1f, a + b);
    }

    private static float Hash01(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }

    // ---- lighting -------------------------------------------------------------------------

    private readonly List<(float D, Vector4 P, Vector4 C)> _pointScratch = new();

    private void SetupLighting(Camera cam, Vector3 viewPos)
    {
        _sunDir = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        _sunColor = new Vector3(1f, 0.96f, 0.88f);
        bool found = false;
        _pointCount = 0;
        var points = _pointScratch;
        points.Clear();
        foreach (var (light, pos, fwd) in _lights)
        {
            var c = new Vector3(light.Colour.R, light.Colour.G, light.Colour.B) * light.Intensity;
            if (light.Kind == LightKind.Directional)
            {
                if (found) continue;
                found = true;
                _sunDir = fwd;
                _sunColor = c;
            }
            else points.Add((Vector3.DistanceSquared(pos, viewPos), new Vector4(pos, light.Range), new Vector4(c, 1)));
        }
        points.Sort((a, b) => a.D.CompareTo(b.D));
        for (int i = 0; i < points.Count && i < MaxPointLights; i++) { _pointPos[i] = points[i].P; _pointCol[i] = points[i].C; _pointCount++; }

        var bg = cam?.Background ?? new Colour(0.55f, 0.7f, 0.85f);
        var sky = new Vector3(bg.R, bg.G, bg.B);
        float sunStrength = Math.Clamp(_sunColor.Length() / 1.6f, 0.2f, 1.2f);
        _skyAmbient = Vector3.Lerp(sky, new Vector3(0.8f, 0.85f, 0.9f), 0.35f) * (0.42f + 0.18f * sunStrength);
        _groundAmbient = new Vector3(0.36f, 0.32f, 0.27f) * (0.3f + 0.15f * sunStrength);
        if (_raining)
        {
            _sunColor *= 0.45f;
            _skyAmbient *= 0.85f;
        }
        if (_thunder > 0)
        {
            _skyAmbient += new Vector3(0.55f, 0.6f, 0.75f) * _thunder;
        }
    }

    private Vector3 FogColour(Camera cam)
    {
        var bg = cam?.Background ?? new Colour(0.55f, 0.7f, 0.85f);
        var horizon = Vector3.Lerp(new Vector3(bg.R, bg.G, bg.B), new Vector3(0.92f, 0.93f, 0.95f), 0.22f);
        if (_raining) horizon = Vector3.Lerp(horizon, new Vector3(0.45f, 0.48f, 0.52f), 0.5f);
        return horizon + new Vector3(_thunder * 0.5f);
    }

    // ---- frame ---------------------------------------------------------------------------

    /// <summary>Draws the main camera's view over the whole render target of <paramref name="w"/>×<paramref name="h"/> pixels.</summary>
    public void RenderMain(int w, int h)
    {
        DrawCalls = 0;
        var cam = MainCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            return;
        }
        var (pos, rot) = PoseOf(cam);
        SetupLighting(cam, pos);
        var (vw, vh, offscreen, filter) = ViewSize(_preset, w, h, _windowMsaa);
        var (view, proj) = Matrices(cam, pos, rot, (float)w / Math.Max(1, h));

        bool perspective = cam.OrthographicSize <= 0;
        EnsureShadowTarget(ShadowSizeFor(_preset.Shadows));
        _shadowValid = perspective && _shadowsReady && RenderShadowMap(pos, rot);
        if (offscreen)
        {
            if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != vw || _sceneTarget.Texture.Height != vh)
            {
                if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
                _sceneTarget = Raylib.LoadRenderTexture(vw, vh);
                Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_sceneTarget);
        }
        else { vw = w; vh = h; }
        Raylib.ClearBackground(ToColor(FogColour(cam)));
        _skyDue = perspective && PrepareSky(cam, view, proj, pos, vw, vh);

        float far = MathF.Max(cam.FarClip, cam.NearClip + 0.01f);
        // the haze closes in at the draw distance, so the world never ends in a hard edge
        float fogEnd = MathF.Min(MathF.Min(far, _raining ? 260f : 900f), DrawDistance) * 0.98f;
        float fogStart = fogEnd * (_raining ? 0.12f : 0.35f);
        DrawWorld(view, proj, pos, new Vector2(fogStart, fogEnd), FogColour(cam), shadows: _shadowValid, forMap: false, vw, vh);
        if (!offscreen) return;
        Raylib.EndTextureMode();
        // the smaller picture scaled up to the window, smoothed at its edges when asked; the UI goes over it at full size
        if (filter)
        {
            var texel = new Vector2(1f / vw, 1f / vh);
            Raylib.SetShaderValue(_filter, _filterTexel, &texel, ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_filter);
        }
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, vw, -vh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
        if (filter) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Renders a minimap camera into its own picture at the given pixel size and returns it.</summary>
    public Texture2D? RenderMinimap(MinimapView view, int pw, int ph)
    {
        var cam = view.MinimapCamera;
        if (cam == null || cam.IsDestroyed || !cam.IsActiveAndEnabled) return null;
        pw = Math.Clamp(pw, 16, 2048); ph = Math.Clamp(ph, 16, 2048);
        if (!_minimaps.TryGetValue(view, out var rt) || rt.Texture.Width != pw || rt.Texture.Height != ph)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(pw, ph);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            _minimaps[view] = rt;
        }
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        if (_scenery.Ready && _mapVersion != _scenery.Version) BakeMap(cam);
        SetupLighting(MainCamera ?? cam, pos);
        var (v, p) = Matrices(cam, pos, rot, (float)pw / ph);
        Raylib.BeginTextureMode(rt);
        var bg = cam.Background;
        Raylib.ClearBackground(ToColor(new Vector3(bg.R, bg.G, bg.B)));
        DrawWorld(v, p, pos, new Vector2(1e6f, 2e6f), Vector3.Zero, shadows: false, forMap: true, pw, ph);
        Raylib.EndTextureMode();
        return rt.Texture;
    }

    // ---- the map picture ------------------------------------------------------------------------

    private const int MapBakeSize = 2048;
    private RenderTexture2D _mapBake;
    private Matrix4x4 _mapBakeVP;
    private Vector3 _mapMin, _mapMax;
    private int _mapVersion = -1;

    /// <summary>
    /// Draws the merged scenery once from straight above into one picture; the minimap then shows that picture
    /// under what moves (trucks, traffic, markers, the route) instead of drawing the map again every frame.
    /// </summary>
    private void BakeMap(Camera cam)
    {
        _mapVersion = _scenery.Version;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in _scenery.Batches) { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        if (_scenery.Batches.Count == 0) { _mapVersion = -1; return; }
        if (_mapBake.Id == 0)
        {
            if (_mapBake.Texture.Id != 0) Rlgl.UnloadTexture(_mapBake.Texture.Id);
            _mapBake = Raylib.LoadRenderTexture(MapBakeSize, MapBakeSize);
            Raylib.SetTextureFilter(_mapBake.Texture, TextureFilter.Bilinear);
        }
        float half = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f + 1f;
        var centre = (min + max) * 0.5f;
        var eye = new Vector3(centre.X, max.Y + 10f, centre.Z);
        var view = Raymath.MatrixLookAt(eye, eye - Vector3.UnitY, Vector3.UnitZ);
        view = Raymath.MatrixMultiply(view, Raymath.MatrixScale(-1, 1, 1));
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, 1, max.Y - min.Y + 20f);
        _mapBakeVP = Raymath.MatrixMultiply(view, proj);
        _mapMin = min; _mapMax = max;

        SetupLighting(MainCamera ?? cam, eye);
        bool shadows = _shadowValid;
        _shadowValid = false;
        Raylib.BeginTextureMode(_mapBake);
        var bg = cam.Background;
        Raylib.ClearBackground(ToColor(new Vector3(bg.R, bg.G, bg.B)));
        Begin3D(view, proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var programs = _shaders.All;
        for (int i = 0; i < programs.Count; i++) SetFrameUniforms(programs[i], eye, new Vector2(1e6f, 2e6f), Vector3.Zero, false);
        DrawScenery(Frustum.From(_mapBakeVP), eye, depthOnly: false, distanceCull: false);
        Rlgl.SetCullFace(CullBack);
        End3D();
        Raylib.EndTextureMode();
        // only the picture is kept: the frame buffer and its 2048² depth buffer go until the next bake
        Rlgl.UnloadFramebuffer(_mapBake.Id);
        _mapBake.Id = 0;
        _shadowValid = shadows;
    }

    /// <summary>The baked map laid on the ground under the minimap camera, below everything drawn over it.</summary>
    private void DrawBakedMap()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_mapBake.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        MapCorner(_mapMin.X, _mapMin.Z);
        MapCorner(_mapMin.X, _mapMax.Z);
        MapCorner(_mapMax.X, _mapMax.Z);
        MapCorner(_mapMax.X, _mapMin.Z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void MapCorner(float x, float z)
    {
        var p = new Vector3(x, _mapMin.Y, z);
        // the bake's own projection (a raylib matrix: row vector times its transpose)
        var clip = Vector4.Transform(new Vector4(p, 1), Matrix4x4.Transpose(_mapBakeVP));
        Rlgl.TexCoord2f(clip.X * 0.5f + 0.5f, clip.Y * 0.5f + 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Forgets minimap pictures of views that are gone.</summary>
    public void DropMinimapsExcept(HashSet<MinimapView> live)
    {
        if (_minimaps.Count == 0) return;
        bool gone = false;
        foreach (var v in _minimaps.Keys) if (!live.Contains(v)) { gone = true; break; }
        if (!gone) return;
        foreach (var v in _minimaps.Keys.ToArray())
            if (!live.Contains(v)) { Raylib.UnloadRenderTexture(_minimaps[v]); _minimaps.Remove(v); }
    }

    private (Vector3, Quaternion) PoseOf(Camera cam)
    {
        foreach (var (c, p, r) in _cameras) if (c == cam) return (p, r);
        return (cam.Transform.Position, cam.Transform.Rotation);
    }

    /// <summary>View and projection in raylib's convention, with X mirrored for the left-handed world.</summary>
    internal static (Matrix4x4 View, Matrix4x4 Proj) Matrices(Camera cam, Vector3 pos, Quaternion rot, float aspect)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = Raymath.MatrixLookAt(pos, pos + fwd, up);
        view = Raymath.MatrixMultiply(view, Raymath.MatrixScale(-1, 1, 1));
        float near = MathF.Max(0.01f, cam.NearClip);
        float far = MathF.Max(near + 0.01f, cam.FarClip);
        Matrix4x4 proj;
        if (cam.OrthographicSize > 0)
        {
            double hh = cam.OrthographicSize, hw = hh * aspect;
            proj = Raymath.MatrixOrtho(-hw, hw, -hh, hh, near, far);
        }
        else proj = Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathF.PI / 180f, aspect, near, far);
        return (view, proj);
    }

    private static int _depth3D;

    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        _depth3D++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        _depth3D--;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private const int CullFront = 0, CullBack = 1;

    private void DrawWorld(Matrix4x4 view, Matrix4x4 proj, Vector3 viewPos, Vector2 fog, Vector3 fogColour, bool shadows, bool forMap, int w, int h)
    {
        Begin3D(view, proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var programs = _shaders.All;
        for (int i = 0; i < programs.Count; i++) SetFrameUniforms(programs[i], viewPos, fog, fogColour, shadows);

        var frustum = Frustum.From(Raymath.MatrixMultiply(view, proj));
        if (forMap && _mapVersion == _scenery.Version && _scenery.Ready) DrawBakedMap();
        else DrawScenery(frustum, viewPos, depthOnly: false, distanceCull: !forMap);
        Cull(_opaque, _visible, frustum, casters: false, forMap, viewPos);
        _visible.Sort(OpaqueOrder);
        _meshes.Coarse = forMap;
        DrawRuns(_visible, depthOnly: false);
        _meshes.Coarse = false;
        if (_skyDue && !forMap) DrawSky();

        // immediate geometry is drawn when the batch is flushed, so flush before the culling state changes back
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawLines(forMap, viewPos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Cull(_transparent, _visibleTransparent, frustum, casters: false, forMap, viewPos);
        if (_visibleTransparent.Count > 0)
        {
            for (int i = 0; i < _visibleTransparent.Count; i++)
            {
                var t = _visibleTransparent[i];
                t.SortDepth = Vector3.DistanceSquared(t.Centre, viewPos);
                _visibleTransparent[i] = t;
            }
            _visibleTransparent.Sort(static (a, b) => b.SortDepth.CompareTo(a.SortDepth));
            Rlgl.DisableDepthMask();
            foreach (var item in _visibleTransparent) DrawSingle(item, depthOnly: false);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        if (!forMap)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            DrawEffects(view, viewPos);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        End3D();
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
    private static readonly Comparison<DrawItem> CasterOrder = static (a, b) =>
    {
        int c = a.IsCapsule.CompareTo(b.IsCapsule);
        return c != 0 ? c : ((int)a.Shape).CompareTo((int)b.Shape);
    };

    private void DrawRuns(List<DrawItem> items, bool depthOnly)
    {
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
            for (int k = i; k < j; k++) DrawSingle(items[k], depthOnly);
            i = j;
        }
    }

    private void DrawSingle(in DrawItem item, bool depthOnly)
    {
        var program = _shaders.Get(depthOnly ? ShaderKind.Depth : item.Kind, false);
        var mat = Prepare(program, item.Material, item.GroundY, depthOnly);
        var mesh = item.IsCapsule ? item.CapsuleMesh : _meshes.Get(item.Shape);
        Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(item.World));
        DrawCalls++;
    }

    private void DrawInstanced(List<DrawItem> items, int start, int count, bool depthOnly)
    {
        var first = items[start];
        var program = _shaders.Get(depthOnly ? ShaderKind.Depth : first.Kind, true);
        var mat = Prepare(program, first.Material, first.GroundY, depthOnly);
        if (_instanceBuffer.Length < count) _instanceBuffer = new Matrix4x4[Math.Max(count, _instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++) _instanceBuffer[k] = Matrix4x4.Transpose(items[start + k].World);
        fixed (Matrix4x4* p = _instanceBuffer) Raylib.DrawMeshInstanced(_meshes.GetInstanced(first.Shape), mat, p, count);
        DrawCalls++;
    }

    private RMaterial Prepare(ShaderProgram program, EMaterial m, float groundY, bool depthOnly)
    {
        var mat = _materials[program];
        if (depthOnly) return mat;
        var c = SurfaceColour(m, out var colourMap, out float tile);
        // merged scenery carries each object's colour in its vertices
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = program.Variant == MeshVariant.Merged ? Color.White : ToColor(c);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tile > 0 ? Textures.Get(colourMap) : Textures.White;
        program.Set(program.TexTile, tile);
        if (program.Kind is ShaderKind.Unlit or ShaderKind.Emissive) return mat;

        program.Set(program.Metallic, Math.Clamp(m.Metallic, 0, 1));
        program.Set(program.Smoothness, Math.Clamp(m.Smoothness, 0, 1));
        mat.Maps[(int)MaterialMapIndex.Normal].Texture = _shadowValid ? _shadowTarget.Depth : NoShadowMap();
        if (program.Kind == ShaderKind.Weathered)
        {
            var mask = m.GetTexture("_MetallicRustDustSmoothness");
            mat.Maps[(int)MaterialMapIndex.Metalness].Texture = mask != null ? MaskTexture(mask) : Textures.White;
            program.Set(program.HasMask, mask != null ? 1f : 0f);
            program.Set(program.Rust, m.GetFloat("_RustIntensity"));
            program.Set(program.Dirt, m.GetFloat("_DirtIntensity"));
            program.Set(program.GroundY, groundY);
        }
        else mat.Maps[(int)MaterialMapIndex.Metalness].Texture = Textures.White;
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
    private Texture2D MaskTexture(Texture mask) => Textures.Get(mask, always: true);

    private void SetFrameUniforms(ShaderProgram p, Vector3 viewPos, Vector2 fog, Vector3 fogColour, bool shadows)
    {
        p.Set(p.ViewPos, viewPos);
        p.Set(p.FogRange, fog);
        p.Set(p.FogColor, fogColour);
        if (p.Kind is ShaderKind.Unlit or ShaderKind.Emissive or ShaderKind.Depth) return;
        p.Set(p.SunDir, _sunDir);
        p.Set(p.SunColor, _sunColor);
        p.Set(p.SkyAmbient, _skyAmbient);
        p.Set(p.GroundAmbient, _groundAmbient);
        // 1: one blended lookup (the small map), 2: four of them for a softer edge
        p.Set(p.ShadowOn, !shadows ? 0f : _shadowSize >= 2048 ? 2f : 1f);
        if (shadows) p.Set(p.LightVP, _lightVP);
        p.Set(p.PointCount, _pointCount);
        p.SetVec4Array(p.PointPos, _pointPos, _pointCount);
        p.SetVec4Array(p.PointCol, _pointCol, _pointCount);
    }

    // ---- shadows ----------------------------------------------------------------------------

    /// <summary>Where the still scenery's shadow map was last drawn from, and what it held.</summary>
    internal readonly record struct ShadowFrame(Vector3 Centre, Vector3 SunDir, int SceneryVersion, int BrokenMark, bool Valid);

    private ShadowFrame _stillFrame;

    /// <summary>
    /// Where the shadow area should be centred for this frame: ahead of the camera, at the ground below it, and
    /// kept where it was until that point has drifted a quarter of the half-extent across the sun's view (or the
    /// sun, or the scenery, changed). The still scenery is drawn into its map only when that centre moves, so it
    /// moves in steps, each snapped to whole texels so the shadows never crawl.
    /// </summary>
    internal static ShadowFrame NextShadowFrame(in ShadowFrame was, Vector3 camPos, Quaternion camRot, Vector3 sunDir, int size, int sceneryVersion, int brokenMark)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var want = camPos + flat * (ShadowHalfExtent * 0.55f);
        want.Y = camPos.Y - 2f;
        if (was.Valid && was.SceneryVersion == sceneryVersion && was.BrokenMark == brokenMark
            && Vector3.Dot(was.SunDir, sunDir) > 0.99999f)
        {
            var (right, up) = SunAxes(sunDir);
            var d = want - was.Centre;
            float step = ShadowHalfExtent * 0.25f;
            if (MathF.Abs(Vector3.Dot(d, right)) <= step && MathF.Abs(Vector3.Dot(d, up)) <= step) return was;
        }
        return new ShadowFrame(SnapToTexels(want, sunDir, ShadowHalfExtent * 2 / size), sunDir, sceneryVersion, brokenMark, true);
    }

    /// <summary>The sun's view across: its right and up directions.</summary>
    private static (Vector3 Right, Vector3 Up) SunAxes(Vector3 sunDir)
    {
        var worldUp = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(worldUp, -sunDir));
        return (right, Vector3.Cross(-sunDir, right));
    }

    /// <summary>Moves <paramref name="p"/> across the sun's view onto whole texels of <paramref name="texel"/> metres.</summary>
    internal static Vector3 SnapToTexels(Vector3 p, Vector3 sunDir, float texel)
    {
        var (right, up) = SunAxes(sunDir);
        float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
        return p + right * (MathF.Round(x / texel) * texel - x) + up * (MathF.Round(y / texel) * texel - y);
    }

    /// <summary>Which batches are broken up this frame: a change redraws the still map.</summary>
    private int BrokenMark()
    {
        if (!_scenery.Ready) return 0;
        int mark = 17;
        var batches = _scenery.Batches;
        for (int i = 0; i < batches.Count; i++) if (batches[i].Broken) mark = mark * 31 + i + 1;
        return mark;
    }

    /// <summary>
    /// The sun's depth map: the still scenery's, kept from when it was last drawn, copied in, and whatever moves or
    /// stands apart (trucks, traffic, people, broken-up batches) drawn over it.
    /// </summary>
    private bool RenderShadowMap(Vector3 camPos, Quaternion camRot)
    {
        bool any = false;
        foreach (var i in _opaque) if (i.Casts && i.Kind is ShaderKind.Lit or ShaderKind.Weathered) { any = true; break; }
        if (_scenery.Ready) foreach (var b in _scenery.Batches) if (b.Casts && b.Kind == ShaderKind.Lit) { any = true; break; }
        if (!any) return false;

        var dir = _sunDir;
        if (dir.Y > -0.08f) return false; // sun at or below the horizon throws no useful shadow
        var frame = NextShadowFrame(_stillFrame, camPos, camRot, dir, _shadowSize, _scenery.Ready ? _scenery.Version : -1, BrokenMark());
        var (view, proj) = ShadowMatrices(frame);
        _lightVP = Raymath.MatrixMultiply(view, proj);
        var lightFrustum = Frustum.From(_lightVP);

        if (frame != _stillFrame)
        {
            _stillFrame = frame;
            Raylib.BeginTextureMode(_stillShadow);
            Rlgl.ClearScreenBuffers();
            Begin3D(view, proj);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableColorBlend();
            DrawScenery(lightFrustum, camPos, depthOnly: true, distanceCull: false);
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            End3D();
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(_shadowTarget);
        GlDirect.CopyDepth(_stillShadow.Id, _shadowTarget.Id, _shadowSize);
        Begin3D(view, proj);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var casters = _casterScratch;
        Cull(_opaque, casters, lightFrustum, casters: true, forMap: false);
        casters.Sort(CasterOrder);
        _meshes.Coarse = true;
        DrawRuns(casters, depthOnly: true);
        _meshes.Coarse = false;
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        End3D();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>The sun's view and projection over the shadow area of <paramref name="f"/> (raylib's convention).</summary>
    private static (Matrix4x4 View, Matrix4x4 Proj) ShadowMatrices(in ShadowFrame f)
    {
        var up = MathF.Abs(f.SunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Raymath.MatrixLookAt(f.Centre - f.SunDir * 150f, f.Centre, up);
        var proj = Raymath.MatrixOrtho(-ShadowHalfExtent, ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, 1, 320);
        return (view, proj);
    }

    private readonly List<DrawItem> _casterScratch = new(), _visible = new(), _visibleTransparent = new();

    /// <summary>The merged scenery batches that reach into the view (and, for the view, lie within range).</summary>
    private void DrawScenery(in Frustum f, Vector3 viewPos, bool depthOnly, bool distanceCull)
    {
        if (!_scenery.Ready) return;
        var depth = _shaders.Get(ShaderKind.Depth, MeshVariant.Single);
        foreach (var b in _scenery.Batches)
        {
            if (b.Broken) continue;
            if (depthOnly && !(b.Casts && b.Kind == ShaderKind.Lit)) continue;
            if (distanceCull && !InRange(b.Centre, b.Radius, b.Small, viewPos)) continue;
            if (!f.Touches(b.Centre, b.Radius)) continue;
            var program = depthOnly ? depth : _shaders.Get(b.Kind, MeshVariant.Merged);
            var mat = Prepare(program, b.Material, 0, depthOnly);
            foreach (var mesh in b.MeshesFor(viewPos))
            {
                Raylib.DrawMesh(mesh, mat, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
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
    private void Cull(List<DrawItem> items, List<DrawItem> into, in Frustum f, bool casters, bool forMap, Vector3 viewPos = default)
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

    // ---- sky ----------------------------------------------------------------------------

    private bool _skyDue;

    /// <summary>Sets the sky's uniforms for this view; false when there is no sky program.</summary>
    private bool PrepareSky(Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 pos, int w, int h)
    {
        if (_sky.Id == 0) return false;
        var vp = Raymath.MatrixMultiply(view, proj);
        var inv = Raymath.MatrixInvert(vp);
        var bg = cam.Background;
        var b = new Vector3(bg.R, bg.G, bg.B);
        var horizon = FogColour(cam);
        var zenith = new Vector3(b.X * 0.55f, b.Y * 0.68f, MathF.Min(1, b.Z * 0.95f + 0.05f));
        if (_raining) zenith = Vector3.Lerp(zenith, new Vector3(0.3f, 0.32f, 0.36f), 0.6f);
        var ground = horizon * 0.72f;
        Raylib.SetShaderValueMatrix(_sky, _skyInvVP, inv);
        SetV(_skyCamPos, pos);
        SetV(_skyRes, new Vector2(w, h));
        SetV(_skyHorizon, horizon);
        SetV(_skyZenith, zenith);
        SetV(_skyGround, ground);
        SetV(_skySunDir, _sunDir);
        SetV(_skySunColor, _sunColor);
        SetV(_skyFlash, _thunder * 0.35f);
        SetV(_skyCloud, _raining ? 1f : 0.45f);
        SetV(_skyTime, Time);
        return true;
    }

    /// <summary>
    /// The sky behind the opaque world: a screen-filling quad on the far plane, drawn after the world so it is
    /// worked out only where nothing stands in front of it.
    /// </summary>
    private void DrawSky()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        if (_skyClouds >= 0 && _clouds.Id != 0) Raylib.SetShaderValueTexture(_sky, _skyClouds, _clouds);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetV(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(_sky, loc, &v, ShaderUniformDataType.Float); }
    private void SetV(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(_sky, loc, &v, ShaderUniformDataType.Vec2); }
    private void SetV(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(_sky, loc, &v, ShaderUniformDataType.Vec3); }

    // ---- lines and effects ------------------------------------------------------------------

    private void DrawLines(bool forMap, Vector3 viewPos)
    {
        foreach (var (line, mapOnly) in _lines)
        {
            if (mapOnly && !forMap) continue;
            var pts = line.Points;
            if (pts.Count < 2) continue;
            float half = MathF.Max(0.05f, line.Width * 0.5f);
            var c = line.Colour;
            var outer = new Color(B(c.R * 0.75f), B(c.G * 0.75f), B(c.B * 0.75f), B(c.A * 0.9f));
            var inner = new Color(B(c.R + (1 - c.R) * 0.35f), B(c.G + (1 - c.G) * 0.35f), B(c.B + (1 - c.B) * 0.35f), B(c.A));
            if (line.FaceView && !forMap)
            {
                FacingStrip(pts, half, viewPos, outer);
                continue;
            }
            Ribbon(pts, half, 0.08f, outer);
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
            var d = b - a; d.Y = 0;
            if (d.LengthSquared() < 1e-8f) return Vector3.Zero;
            d = Vector3.Normalize(d);
            return new Vector3(d.Z, 0, -d.X);
        }
        var s0 = i > 0 ? Side(pts[i - 1], pts[i]) : Vector3.Zero;
        var s1 = i + 1 < pts.Count ? Side(pts[i], pts[i + 1]) : Vector3.Zero;
        var s = s0 + s1;
        if (s.LengthSquared() < 1e-8f) return s0.LengthSquared() > 0 ? s0 : (s1.LengthSquared() > 0 ? s1 : Vector3.UnitX);
        s = Vector3.Normalize(s);
        float k = s0.LengthSquared() > 0 && s1.LengthSquared() > 0 ? 1f / MathF.Max(0.35f, Vector3.Dot(s, s0)) : 1f;
        return s * k;
    }

    private void DrawEffects(Matrix4x4 view, Vector3 camPos)
    {
        if (_effects.Count == 0) return;
        // camera axes from the raylib view (rows of its rotation), mirrored X undone
        var right = -new Vector3(view.M11, view.M12, view.M13);
        var up = new Vector3(view.M21, view.M22, view.M23);
        foreach (var (fx, pos, scale) in _effects)
        {
            switch (fx.Kind)
            {
                case ParticleKind.Rain: DrawRain(fx, camPos); break;
                case ParticleKind.Thunder: break; // lights the sky and the world instead
                case ParticleKind.Dust: DrawPuffs(fx, pos, scale, right, up, rising: true, additive: false); break;
                case ParticleKind.Sparkle: DrawSparkles(fx, pos, scale, right, up); break;
                case ParticleKind.Spray: DrawSpray(fx, pos, scale, right, up); break;
                case ParticleKind.Fire: DrawFire(fx, pos, scale, right, up); break;
                default: throw new InvalidOperationException($"no painter for particles of kind {fx.Kind}");
            }
        }
        Rlgl.SetTexture(0);
    }

    private void DrawRain(ParticleEffect fx, Vector3 cam)
    {
        int count = Math.Clamp(fx.Count, 200, 3000);
        // the drops fill a box around the camera; a smaller box than asked keeps them dense where they are seen
        float box = Math.Clamp(fx.Area.X * 0.6f, 12f, 60f), height = Math.Clamp(fx.Area.Y * 0.6f, 8f, 30f);
        const float fall = 16f;
        var c = fx.Colour;
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < count; i++)
        {
            float hx = Hash01(i * 3 + 1), hz = Hash01(i * 3 + 2), hy = Hash01(i * 3 + 3);
            // drops live in a box that moves with the camera in whole steps, so they do not slide along with it
            float x = cam.X + (Wrap(hx * box - cam.X, box) - box * 0.5f);
            float z = cam.Z + (Wrap(hz * box - cam.Z, box) - box * 0.5f);
            float y = cam.Y + height * 0.5f - Wrap(hy * height + Time * fall, height);
            byte a = B(c.A * (0.35f + 0.3f * hx));
            Rlgl.Color4ub(B(c.R * 0.85f), B(c.G * 0.9f), B(c.B), a);
            Rlgl.Vertex3f(x, y, z);
            Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), (byte)(a / 3));
            Rlgl.Vertex3f(x + 0.05f, y + 0.7f, z + 0.03f);
        }
        Rlgl.End();
    }

    private static float Wrap(float v, float m) => ((v % m) + m) % m;

    private void DrawPuffs(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up, bool rising, bool additive)
    {
        int count = Math.Clamp(fx.Count, 1, 400);
        var area = fx.Area * scale;
        var c = fx.Colour;
        if (additive) Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            float life = 2.2f + Hash01(i * 7) * 1.5f;
            float age = Wrap(Time + Hash01(i * 7 + 1) * life, life) / life;
            var p = pos + new Vector3((Hash01(i * 7 + 2) - 0.5f) * area.X, (Hash01(i * 7 + 3) - 0.5f) * area.Y, (Hash01(i * 7 + 4) - 0.5f) * area.Z);
            if (rising) p.Y += age * 1.6f;
            float size = (0.35f + Hash01(i * 7 + 5) * 0.5f) * (rising ? 0.6f + age * 1.4f : 1f);
            float alpha = c.A * MathF.Sin(age * MathF.PI) * (rising ? 0.45f : 0.7f);
            Billboard(p, right, up, size, new Color(B(c.R), B(c.G), B(c.B), B(alpha)));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Water thrown out and falling back: bright droplets along arcs, with a soft mist.</summary>
    private void DrawSpray(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up)
    {
        int count = Math.Clamp(fx.Count, 1, 400);
        var area = fx.Area * scale;
        var c = fx.Colour;
        Rlgl.SetTexture(Textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            const float life = 1.1f;
            float age = Wrap(Time + Hash01(i * 11) * life, life) / life;
            var start = pos + new Vector3((Hash01(i * 11 + 1) - 0.5f) * area.X * 0.3f, area.Y * 0.25f, (Hash01(i * 11 + 2) - 0.5f) * area.Z * 0.3f);
            var vel = new Vector3((Hash01(i * 11 + 3) - 0.5f) * area.X, area.Y * (0.6f + Hash01(i * 11 + 4) * 0.6f), (Hash01(i * 11 + 5) - 0.5f) * area.Z);
            float t = age * life;
            var p = start + vel * t * 0.8f + new Vector3(0, -4.9f * t * t * 1.4f, 0);
            bool mist = i % 4 == 0;
            float size = mist ? 0.35f + age * 0.6f : 0.07f + Hash01(i * 11 + 6) * 0.06f;
            float alpha = c.A * (mist ? 0.22f : 0.85f) * (1 - age);
            Billboard(p, right, up, size, new Color(B(c.R), B(c.G), B(c.B), B(alpha)));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Flickering flame: tongues of orange turning red and thin as they rise, over a glowing yellow core.</summary>
    private void DrawFire(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up)
    {
        int count = Math.Clamp(fx.Count, 1, 300);
        var area = fx.Area * scale;
        var c = fx.Colour;
        float width = MathF.Max(area.X, area.Z);
        Rlgl.SetTexture(Textures.SoftDot.Id);
        for (int pass = 0; pass < 2; pass++)
        {
            bool core = pass == 1;
            if (core) Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < count; i++)
            {
                if (core && i % 3 != 0) continue;
                float life = 0.55f + Hash01(i * 13) * 0.5f;
                float age = Wrap(Time + Hash01(i * 13 + 1) * life, life) / life;
                if (core) age *= 0.5f;
                float sway = MathF.Sin(Time * 5f + i) * 0.12f * width * age;
                float spread = (1 - age * 0.8f) * 0.5f;
                var p = pos + new Vector3((Hash01(i * 13 + 2) - 0.5f) * width * spread + sway, (age - 0.35f) * area.Y, (Hash01(i * 13 + 3) - 0.5f) * width * spread);
                float size = width * (core ? 0.28f : 0.38f) * (1.1f - age * 0.75f);
                float flicker = 0.8f + 0.2f * MathF.Sin(Time * 23f + i * 2.3f);
                Color col;
                if (core) col = new Color((byte)255, (byte)200, (byte)90, B(0.35f * flicker * (1 - age)));
                else
                {
                    var k = MathF.Min(1, age * 1.5f);
                    col = new Color(B(c.R), B(c.G * (1 - 0.6f * k)), B(c.B * (1 - 0.8f * k)), B(0.7f * flicker * (1 - age)));
                }
                Billboard(p, right, up, size, col);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawSparkles(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up)
    {
        int count = Math.Clamp(fx.Count, 1, 200);
        var area = fx.Area * scale;
        var c = fx.Colour;
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(Textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            float a = Hash01(i * 5) * MathF.Tau + Time * (0.6f + Hash01(i * 5 + 1));
            float r = 0.5f * (0.4f + Hash01(i * 5 + 2) * 0.6f);
            float rise = Wrap(Time * 0.35f + Hash01(i * 5 + 3), 1f);
            var p = pos + new Vector3(MathF.Cos(a) * r * area.X, (rise - 0.5f) * area.Y, MathF.Sin(a) * r * area.Z);
            float twinkle = 0.5f + 0.5f * MathF.Sin(Time * 7f + i * 1.7f);
            float size = 0.12f + 0.22f * twinkle;
            Billboard(p, right, up, size, new Color(B(c.R), B(c.G), B(c.B), B(c.A * (0.35f + 0.65f * twinkle) * MathF.Sin(rise * MathF.PI))));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void Billboard(Vector3 p, Vector3 right, Vector3 up, float size, Color c)
    {
        var r = right * size; var u = up * size;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); V(p - r + u);
        Rlgl.TexCoord2f(0, 1); V(p - r - u);
        Rlgl.TexCoord2f(1, 1); V(p + r - u);
        Rlgl.TexCoord2f(1, 0); V(p + r + u);
    }

    private static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// After a failure part-way through drawing: closes whatever was left open (3D views, a picture being
    /// drawn into, clipping, blending) so the next frame starts clean.
    /// </summary>
    public static void Recover()
    {
        Rlgl.DrawRenderBatchActive();
        while (_depth3D > 0) End3D();
        _depth3D = 0;
        Raylib.EndTextureMode(); // back to the window, with its own viewport and 2D projection
        Raylib.EndScissorMode();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    /// <summary>Thunder flash over the whole picture, drawn after the world.</summary>
    public void DrawFlash(int w, int h)
    {
        if (_thunder <= 0.01f) return;
        Raylib.DrawRectangle(0, 0, w, h, new Color((byte)230, (byte)236, (byte)255, B(_thunder * 0.45f)));
    }

    // ---- helpers ----------------------------------------------------------------------------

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
            return new Frustum(r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2);
        }

        private static Vector4 Norm(Vector4 p)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 0 ? p / len : p;
        }

        public bool Touches(Vector3 c, float radius) =>
            Side(_l, c) >= -radius && Side(_r, c) >= -radius && Side(_b, c) >= -radius &&
            Side(_t, c) >= -radius && Side(_n, c) >= -radius && Side(_f, c) >= -radius;

        private static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
    }

    internal static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    internal static Color ToColor(Colour c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static Color ToColor(Vector3 c) => new(B(c.X), B(c.Y), B(c.Z), (byte)255);

    public void Dispose()
    {
        _scenery.Unload();
        if (_mapBake.Id != 0) Raylib.UnloadRenderTexture(_mapBake);
        else if (_mapBake.Texture.Id != 0) Rlgl.UnloadTexture(_mapBake.Texture.Id);
        foreach (var rt in _minimaps.Values) Raylib.UnloadRenderTexture(rt);
        _minimaps.Clear();
        EnsureShadowTarget(0);
        if (_noShadow.Id != 0) Rlgl.UnloadTexture(_noShadow.Id);
        if (_sky.Id != 0) Raylib.UnloadShader(_sky);
        if (_filter.Id != 0) Raylib.UnloadShader(_filter);
        if (_clouds.Id != 0) Raylib.UnloadTexture(_clouds);
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _shaders.Dispose();
        _meshes.Dispose();
        Textures.Dispose();
    }

    /// <summary>Sky units one tile of the cloud picture spans: one noise cell a unit at its coarsest layer.</summary>
    internal const int CloudPeriod = 16;
    internal const int CloudSize = 256;

    /// <summary>
    /// Five layers of smooth value noise that wrap at the picture's edges, made once: the sky reads one texel
    /// a pixel instead of working the noise out every frame.
    /// </summary>
    internal static byte[] CloudNoise()
    {
        var px = new byte[CloudSize * CloudSize];
        for (int y = 0; y < CloudSize; y++)
            for (int x = 0; x < CloudSize; x++)
            {
                float sum = 0, amp = 0.5f;
                for (int o = 0; o < 5; o++)
                {
                    int cells = CloudPeriod << o;
                    float fx = (float)x / CloudSize * cells, fy = (float)y / CloudSize * cells;
                    sum += amp * PeriodicNoise(fx, fy, cells, o);
                    amp *= 0.5f;
                }
                px[y * CloudSize + x] = B(sum);
            }
        return px;
    }

    private static float PeriodicNoise(float x, float y, int period, int layer)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash01((((i % period) + period) % period) * 7919 + (((j % period) + period) % period) * 104729 + layer * 1299709);
        float a = H(ix, iy), b = H(ix + 1, iy), c = H(ix, iy + 1), d = H(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static Texture2D CloudTexture() => TextureLibrary.UploadMipmapped(CloudPixels.Value.GetAwaiter().GetResult(), CloudSize, CloudSize, 1);

    private static readonly Lazy<Task<byte[]>> CloudPixels = new(() => Task.Run(CloudNoise));

    /// <summary>Starts making the cloud picture on a worker, so the renderer's start does not wait for it.</summary>
    public static void PrepareClouds() => _ = CloudPixels.Value;

    /// <summary>Edge smoothing over the finished view: blends along the edge where neighbours differ in brightness.</summary>
    private const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        void main() {
            vec2 uv = fragTexCoord;
            vec3 luma = vec3(0.299, 0.587, 0.114);
            vec3 m = texture(texture0, uv).rgb;
            float lM = dot(m, luma);
            float lNW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb, luma);
            float lNE = dot(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb, luma);
            float lSW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb, luma);
            float lSE = dot(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.06, lMax * 0.12)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, luma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    /// <summary>Corners given in clip space, on the far plane: the depth test keeps the sky behind whatever was drawn.</summary>
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    private const string SkyFragment = """
        #version 330
        #define CLOUD_PERIOD 16.0
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform mat4 invViewProj;
        uniform vec3 camPos;
        uniform vec2 resolution;
        uniform vec3 horizon;
        uniform vec3 zenith;
        uniform vec3 groundCol;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float flash;
        uniform float cloudiness;
        uniform float time;
        uniform sampler2D clouds;
        void main() {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 p = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(p.xyz / p.w - camPos);
            float h = dir.y;
            vec3 col = h > 0.0 ? mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.5)) : mix(horizon, groundCol, clamp(-h * 5.0, 0.0, 1.0));
            float sd = max(dot(dir, -sunDir), 0.0);
            float above = smoothstep(-0.04, 0.02, h);
            col += sunColor * (pow(sd, 6.0) * 0.16 + pow(sd, 64.0) * 0.25 + smoothstep(0.9993, 0.9997, sd) * 1.5) * above;
            if (h > 0.0) {
                vec2 cp = dir.xz / (h + 0.15) * 1.2 + vec2(time * 0.004, time * 0.0015);
                float c = smoothstep(0.5, 0.85, texture(clouds, cp / CLOUD_PERIOD).r) * cloudiness * smoothstep(0.0, 0.3, h);
                vec3 cloud = mix(horizon * 1.05, vec3(1.0), 0.35) * (0.8 + 0.3 * sd);
                col = mix(col, cloud, c * 0.75);
            }
            finalColor = vec4(col + vec3(flash), 1.0);
        }
        """;
}
