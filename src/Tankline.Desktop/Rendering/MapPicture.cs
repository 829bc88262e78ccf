using System.Numerics;
using Raylib_cs;
using Camera = Tankline.Engine.Rendering.Camera;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// The still scenery drawn once from straight above into one picture; the minimap shows that picture under what
/// moves (trucks, traffic, markers, the route) instead of drawing the map again every frame.
/// </summary>
internal sealed unsafe class MapPicture : IDisposable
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

    /// <summary>
    /// The picture is drawn a square of this many pixels at a time and copied into place: a frame buffer and depth
    /// buffer the picture's size, and the software renderer's sorting of the whole map at once, cost a tenth of
    /// the game's memory at its peak for a moment.
    /// </summary>
    private const int BakeTile = 512;

    private Texture2D _mapTexture;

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
        if (_mapTexture.Id == 0)
        {
            _mapTexture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, MapBakeSize, MapBakeSize, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = MapBakeSize, Height = MapBakeSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetTextureFilter(_mapTexture, TextureFilter.Bilinear);
        }
        float half = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f + 1f;
        var centre = (min + max) * 0.5f;
        var eye = new Vector3(centre.X, max.Y + 10f, centre.Z);
        var view = Raymath.MatrixLookAt(eye, eye - Vector3.UnitY, Vector3.UnitZ);
        view = Raymath.MatrixMultiply(view, Raymath.MatrixScale(-1, 1, 1));
        float depth = max.Y - min.Y + 20f;
        var proj = Raymath.MatrixOrtho(-half, half, -half, half, 1, depth);
        _mapBakeVP = Raymath.MatrixMultiply(view, proj);
        _mapMin = min; _mapMax = max;

        _light.Setup(_scene.MainCamera ?? cam, eye);
        bool shadows = _shadows.Valid;
        _shadows.Valid = false;
        var bg = cam.Background;
        var clear = SceneRenderer.ToColor(new Vector3(bg.R, bg.G, bg.B));
        uint picture = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(picture, _mapTexture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var tile = Raylib.LoadRenderTexture(BakeTile, BakeTile);
        const int across = MapBakeSize / BakeTile;
        // a tile's view for leaving out what it cannot show, a few pixels wider than the tile
        float step = 2 * half / across, margin = 4 * 2 * half / MapBakeSize;
        for (int ty = 0; ty < across; ty++)
            for (int tx = 0; tx < across; tx++)
            {
                var tileProj = Raymath.MatrixOrtho(-half + tx * step - margin, -half + (tx + 1) * step + margin,
                    -half + ty * step - margin, -half + (ty + 1) * step + margin, 1, depth);
                Raylib.BeginTextureMode(tile);
                Raylib.ClearBackground(clear);
                // the whole picture's projection, shifted so this tile's pixels land in the small buffer: every
                // pixel is worked out exactly as it would be in one picture-sized buffer
                Rlgl.Viewport(-tx * BakeTile, -ty * BakeTile, MapBakeSize, MapBakeSize);
                SceneRenderer.Begin3D(view, proj);
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(SceneRenderer.CullFront);
                _world.SetFrameUniforms(eye, new Vector2(1e6f, 2e6f), Vector3.Zero, false);
                _world.DrawScenery(Frustum.From(Raymath.MatrixMultiply(view, tileProj)), eye, depthOnly: false, distanceCull: false);
                Rlgl.SetCullFace(SceneRenderer.CullBack);
                SceneRenderer.End3D();
                Raylib.EndTextureMode();
                GlDirect.CopyColour(tile.Id, picture, BakeTile, tx * BakeTile, ty * BakeTile);
            }
        Rlgl.DisableFramebuffer();
        Raylib.UnloadRenderTexture(tile);
        // only the picture is kept
        Rlgl.UnloadFramebuffer(picture);
        _shadows.Valid = shadows;
        // the drawing's scratch room in the driver, freed now, goes back to the system
        LoadMemory.Settle(managed: false);
    }

    /// <summary>The baked map laid on the ground under the minimap camera, below everything drawn over it.</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_mapTexture.Id);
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
        if (_mapTexture.Id != 0) Rlgl.UnloadTexture(_mapTexture.Id);
        _mapTexture = default;
    }
}
