using System.Numerics;
using Raylib_cs;
using Camera = Tankline.Engine.Rendering.Camera;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// The still scenery drawn once from straight above into one picture; the minimap shows that picture under what
/// moves (trucks, traffic, markers, the route) instead of drawing the map again every frame.
/// </summary>
internal sealed class MapPicture : IDisposable
{
    private readonly SceneCollector _scene;
    private readonly SceneLighting _light;
    private readonly WorldPass _world;
    private readonly ShadowPass _shadows;

    public MapPicture(SceneCollector scene, SceneLighting light, WorldPass world, ShadowPass shadows)
    {
        _scene = scene;
        _light = light;
        _world = world;
        _shadows = shadows;
    }

    /// <summary>True when the picture shows the scenery as merged now.</summary>
    public bool Current => _mapVersion == _scene.Scenery.Version && _scene.Scenery.Ready;

    /// <summary>True when the scenery has been merged since the picture was made (or it was never made).</summary>
    public bool Stale => _scene.Scenery.Ready && _mapVersion != _scene.Scenery.Version;

    private const int MapBakeSize = 2048;

    private RenderTexture2D _mapBake;

    private Matrix4x4 _mapBakeVP;

    private Vector3 _mapMin, _mapMax;

    private int _mapVersion = -1;

    /// <summary>Draws the merged scenery from straight above into the picture, in the colours the minimap camera sees.</summary>
    public void Bake(Camera cam)
    {
        _mapVersion = _scene.Scenery.Version;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in _scene.Scenery.Batches) { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        if (_scene.Scenery.Batches.Count == 0) { _mapVersion = -1; return; }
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

        _light.Setup(_scene.MainCamera ?? cam, eye);
        bool shadows = _shadows.Valid;
        _shadows.Valid = false;
        Raylib.BeginTextureMode(_mapBake);
        var bg = cam.Background;
        Raylib.ClearBackground(SceneRenderer.ToColor(new Vector3(bg.R, bg.G, bg.B)));
        SceneRenderer.Begin3D(view, proj);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(SceneRenderer.CullFront);
        _world.SetFrameUniforms(eye, new Vector2(1e6f, 2e6f), Vector3.Zero, false);
        _world.DrawScenery(Frustum.From(_mapBakeVP), eye, depthOnly: false, distanceCull: false);
        Rlgl.SetCullFace(SceneRenderer.CullBack);
        SceneRenderer.End3D();
        Raylib.EndTextureMode();
        // only the picture is kept: the frame buffer and its 2048² depth buffer go until the next bake
        Rlgl.UnloadFramebuffer(_mapBake.Id);
        _mapBake.Id = 0;
        _shadows.Valid = shadows;
    }

    /// <summary>The baked map laid on the ground under the minimap camera, below everything drawn over it.</summary>
    public void Draw()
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

    public void Dispose()
    {
        if (_mapBake.Id != 0) Raylib.UnloadRenderTexture(_mapBake);
        else if (_mapBake.Texture.Id != 0) Rlgl.UnloadTexture(_mapBake.Texture.Id);
    }
}
