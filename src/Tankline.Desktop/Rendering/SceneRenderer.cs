using System.Numerics;
using Raylib_cs;
using Tankline.Engine;
using Tankline.Packages;
using Tankline.Game;
using Camera = Tankline.Engine.Rendering.Camera;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Turns the scene's renderers, cameras, lights, lines and particle effects into draw calls, keeping the frame's
/// order: collect, the sun's shadow map, then for each view the world, the sky behind it, lines, see-through
/// meshes and effects, and last the smaller picture scaled up to the window. The passes do the drawing.
/// The world is left-handed (+X is to the right of +Z), so the view mirrors X and culls the other face.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshLibrary _meshes = new();
    public readonly TextureLibrary Textures = new();
    private readonly SceneCollector _scene;
    private readonly SceneLighting _light;
    private readonly ShadowPass _shadows;
    private readonly WorldPass _world;
    private readonly SkyPass _sky;
    private readonly ParticlePainter _particles;
    private readonly MapPicture _map;
    private readonly Dictionary<MinimapView, RenderTexture2D> _minimaps = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> _visible = new(), _visibleTransparent = new();
    private bool _skyDue;

    public float Time => _scene.Time;
    public int DrawCalls => _world.DrawCalls;
    public IReadOnlyList<SceneObject> Canvases => _scene.Canvases;
    /// <summary>The camera drawn full screen this frame, if any.</summary>
    public Camera MainCamera => _scene.MainCamera;

    /// <summary>A renderer; <paramref name="menuFirst"/>: the first frame is the boot screen's or the menu's, and the
    /// programs they do not draw with wait for <see cref="CompileWaiting"/>.</summary>
    public SceneRenderer(bool menuFirst = false)
    {
        _scene = new SceneCollector(_meshes);
        _light = new SceneLighting(_scene);
        _shadows = new ShadowPass(_scene, _light);
        _world = new WorldPass(_meshes, Textures, _scene, _light, _shadows, menuFirst);
        _sky = new SkyPass(_scene, _light);
        _particles = new ParticlePainter(_scene, Textures);
        _map = new MapPicture(_scene, _light, _world, _shadows);
        _filter = Raylib.LoadShaderFromMemory(null, EdgeFilterFragment);
        _filterTexel = Raylib.GetShaderLocation(_filter, "texel");
    }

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
        _world.DrawDistance = _preset.DrawDistance;
        _world.PropDistance = _preset.PropDistance;
        _world.ExpectShadows(ShadowPass.TapsFor(_preset.Shadows));
    }

    public GraphicsPreset Preset => _preset;

    /// <summary>Compiles one of the programs left for after the first frame; false when none is left.</summary>
    public bool CompileWaiting() => _world.CompileWaitingProgram();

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

    /// <summary>Gathers what the active scene and the kept objects show this frame.</summary>
    public void Collect(GameHost host) => _scene.Collect(host);

    /// <summary>Draws the main camera's view over the whole render target of <paramref name="w"/>×<paramref name="h"/> pixels.</summary>
    public void RenderMain(int w, int h)
    {
        _world.DrawCalls = 0;
        var cam = MainCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(12, 14, 20, 255));
            return;
        }
        var (pos, rot) = _scene.PoseOf(cam);
        _light.Setup(cam, pos);
        var (vw, vh, offscreen, filter) = ViewSize(_preset, w, h, _windowMsaa);
        var (view, proj) = Matrices(cam, pos, rot, (float)w / Math.Max(1, h));

        bool perspective = cam.OrthographicSize <= 0;
        _shadows.EnsureFor(_preset.Shadows);
        _shadows.Valid = perspective && _shadows.Ready && _shadows.Render(pos, rot, _world);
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
        Raylib.ClearBackground(ToColor(_light.FogColour(cam)));
        _skyDue = perspective && _sky.Prepare(cam, view, proj, pos, vw, vh);

        float far = MathF.Max(cam.FarClip, cam.NearClip + 0.01f);
        // the haze closes in at the draw distance, so the world never ends in a hard edge
        float fogEnd = MathF.Min(MathF.Min(far, _scene.Raining ? 260f : 900f), _world.DrawDistance) * 0.98f;
        float fogStart = fogEnd * (_scene.Raining ? 0.12f : 0.35f);
        DrawWorld(view, proj, pos, new Vector2(fogStart, fogEnd), _light.FogColour(cam), shadows: _shadows.Valid, forMap: false, vw, vh);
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
        if (_map.Stale) _map.Bake(cam);
        _light.Setup(MainCamera ?? cam, pos);
        var (v, p) = Matrices(cam, pos, rot, (float)pw / ph);
        Raylib.BeginTextureMode(rt);
        var bg = cam.Background;
        Raylib.ClearBackground(ToColor(new Vector3(bg.R, bg.G, bg.B)));
        DrawWorld(v, p, pos, new Vector2(1e6f, 2e6f), Vector3.Zero, shadows: false, forMap: true, pw, ph);
        Raylib.EndTextureMode();
        return rt.Texture;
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

    internal static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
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

    internal static void End3D()
    {
        _depth3D--;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    internal const int CullFront = 0, CullBack = 1;

    private void DrawWorld(Matrix4x4 view, Matrix4x4 proj, Vector3 viewPos, Vector2 fog, Vector3 fogColour, bool shadows, bool forMap, int w, int h)
    {
        Begin3D(view, proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        _world.SetFrameUniforms(viewPos, fog, fogColour, shadows);

        var frustum = Frustum.From(Raymath.MatrixMultiply(view, proj));
        // the view's own meshes (the truck just ahead, traffic, people) before the scenery they stand in front
        // of: the pixels they hide are then turned away by the depth test instead of lit and drawn over
        if (!forMap) DrawOpaque(frustum, viewPos, forMap);
        if (forMap && _map.Current) _map.Draw();
        else _world.DrawScenery(frustum, viewPos, depthOnly: false, distanceCull: !forMap);
        if (forMap) DrawOpaque(frustum, viewPos, forMap);
        if (_skyDue && !forMap) _sky.Draw();

        // immediate geometry is drawn when the batch is flushed, so flush before the culling state changes back
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        RibbonPainter.Draw(_scene.Lines, forMap, viewPos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        _world.Cull(_scene.Transparent, _visibleTransparent, frustum, casters: false, forMap, viewPos);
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
            _world.DrawEach(_visibleTransparent);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        if (!forMap)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _particles.Draw(view, viewPos);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        End3D();
    }

    private void DrawOpaque(in Frustum frustum, Vector3 viewPos, bool forMap)
    {
        _world.Cull(_scene.Opaque, _visible, frustum, casters: false, forMap, viewPos);
        _visible.Sort(WorldPass.OpaqueOrder);
        _meshes.Coarse = forMap;
        _world.DrawRuns(_visible, depthOnly: false);
        _meshes.Coarse = false;
    }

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
        if (_scene.Thunder <= 0.01f) return;
        Raylib.DrawRectangle(0, 0, w, h, new Color((byte)230, (byte)236, (byte)255, B(_scene.Thunder * 0.45f)));
    }

    internal static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    internal static Color ToColor(Colour c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    internal static Color ToColor(Vector3 c) => new(B(c.X), B(c.Y), B(c.Z), (byte)255);

    public void Dispose()
    {
        _scene.Scenery.Unload();
        _map.Dispose();
        foreach (var rt in _minimaps.Values) Raylib.UnloadRenderTexture(rt);
        _minimaps.Clear();
        _shadows.Dispose();
        _sky.Dispose();
        if (_filter.Id != 0) Raylib.UnloadShader(_filter);
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _world.Dispose();
        _meshes.Dispose();
        Textures.Dispose();
    }

    /// <summary>Starts making the cloud picture on a worker, so the renderer's start does not wait for it.</summary>
    public static void PrepareClouds() => SkyPass.PrepareClouds();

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
}
