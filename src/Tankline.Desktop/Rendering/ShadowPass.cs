using System.Numerics;
using Raylib_cs;
using Tankline.Game;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// The sun's depth map around the camera. The still scenery's depth is drawn into a map of its own only when
/// the shadow area re-centres or the sun or scenery change; each frame that map is copied into the live one and
/// whatever moves or stands apart is drawn over it.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    internal const float ShadowHalfExtent = 42f;
    private readonly SceneCollector _scene;
    private readonly SceneLighting _light;
    private RenderTexture2D _shadowTarget, _stillShadow;
    private bool _shadowsReady;
    private int _shadowSize;
    private Matrix4x4 _lightVP;
    private readonly List<DrawItem> _casterScratch = new();

    public ShadowPass(SceneCollector scene, SceneLighting light)
    {
        _scene = scene;
        _light = light;
    }

    /// <summary>Whether the map holds this frame's shadows; the lit programs read it only then.</summary>
    public bool Valid { get; set; }
    public bool Ready => _shadowsReady;
    public int Size => _shadowSize;
    public Matrix4x4 LightVP => _lightVP;
    public Texture2D Map => _shadowTarget.Depth;

    /// <summary>The lit programs' shadow filter for this map: four blended lookups on the large map, one on the small.</summary>
    public int Taps => TapsFor(_shadowSize);

    internal static int TapsFor(int size) => size >= 2048 ? ShaderLibrary.FourTaps : ShaderLibrary.OneTap;

    /// <summary>The shadow filter a preset's shadows draw with (none when they are off).</summary>
    public static int TapsFor(ShadowDetail detail) => ShadowSizeFor(detail) is var size and > 0 ? TapsFor(size) : ShaderLibrary.NoShadow;

    /// <summary>
    /// Whether a sphere reaches into this frame's shadow area; what lies wholly outside is lit throughout and is
    /// drawn without the lookups.
    /// </summary>
    public bool Reaches(Vector3 centre, float radius) => Reaches(_lightFrustum, centre, radius);

    internal static bool Reaches(in Frustum area, Vector3 centre, float radius) => area.Touches(centre, radius + NormalOffset);

    /// <summary>The box the sun's view of <paramref name="f"/> covers.</summary>
    internal static Frustum AreaOf(in ShadowFrame f)
    {
        var (view, proj) = ShadowMatrices(f);
        return Frustum.From(Raymath.MatrixMultiply(view, proj));
    }

    /// <summary>How far along its normal a point is moved before it is looked up in the map (as the lit programs do).</summary>
    private const float NormalOffset = 0.06f;

    private Frustum _lightFrustum;

    /// <summary>Makes the maps for the preset's shadows (none when they are off).</summary>
    public void EnsureFor(ShadowDetail detail) => EnsureShadowTarget(ShadowSizeFor(detail));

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
    public Texture2D NoShadowMap()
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
        if (!_scene.Scenery.Ready) return 0;
        int mark = 17;
        var batches = _scene.Scenery.Batches;
        for (int i = 0; i < batches.Count; i++) if (batches[i].Broken) mark = mark * 31 + i + 1;
        return mark;
    }

    /// <summary>
    /// The sun's depth map: the still scenery's, kept from when it was last drawn, copied in, and whatever moves or
    /// stands apart (trucks, traffic, people, broken-up batches) drawn over it.
    /// </summary>
    public bool Render(Vector3 camPos, Quaternion camRot, WorldPass world)
    {
        bool any = false;
        foreach (var i in _scene.Opaque) if (i.Casts && i.Kind is ShaderKind.Lit or ShaderKind.Weathered) { any = true; break; }
        if (_scene.Scenery.Ready) foreach (var b in _scene.Scenery.Batches) if (b.Casts && b.Kind == ShaderKind.Lit) { any = true; break; }
        if (!any) return false;

        var dir = _light.SunDir;
        if (dir.Y > -0.08f) return false; // sun at or below the horizon throws no useful shadow
        var frame = NextShadowFrame(_stillFrame, camPos, camRot, dir, _shadowSize, _scene.Scenery.Ready ? _scene.Scenery.Version : -1, BrokenMark());
        var (view, proj) = ShadowMatrices(frame);
        _lightVP = Raymath.MatrixMultiply(view, proj);
        var lightFrustum = _lightFrustum = AreaOf(frame);

        if (frame != _stillFrame)
        {
            _stillFrame = frame;
            Raylib.BeginTextureMode(_stillShadow);
            Rlgl.ClearScreenBuffers();
            SceneRenderer.Begin3D(view, proj);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableColorBlend();
            world.DrawScenery(lightFrustum, camPos, depthOnly: true, distanceCull: false);
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            SceneRenderer.End3D();
            Raylib.EndTextureMode();
        }

        Raylib.BeginTextureMode(_shadowTarget);
        GlDirect.CopyDepth(_stillShadow.Id, _shadowTarget.Id, _shadowSize);
        SceneRenderer.Begin3D(view, proj);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var casters = _casterScratch;
        world.Cull(_scene.Opaque, casters, lightFrustum, casters: true, forMap: false);
        casters.Sort(WorldPass.CasterOrder);
        world.Coarse = true;
        world.DrawRuns(casters, depthOnly: true);
        world.Coarse = false;
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        SceneRenderer.End3D();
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

    public void Dispose()
    {
        EnsureShadowTarget(0);
        if (_noShadow.Id != 0) Rlgl.UnloadTexture(_noShadow.Id);
    }
}
