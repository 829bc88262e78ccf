using System.Numerics;
using Raylib_cs;
using Camera = Tankline.Engine.Rendering.Camera;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// The sky behind the world: a gradient from the haze at the horizon to the zenith, the sun's glow and disc,
/// and clouds read from a noise picture made once, drawn only where nothing of the world stands in front.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private readonly SceneCollector _scene;
    private readonly SceneLighting _light;
    private readonly Shader _sky;
    private readonly int _skyClouds;
    private readonly Texture2D _clouds;
    private readonly int _skyInvVP, _skyCamPos, _skyRes, _skyHorizon, _skyZenith, _skyGround, _skySunDir, _skySunColor, _skyFlash, _skyCloud, _skyTime;

    public SkyPass(SceneCollector scene, SceneLighting light)
    {
        _scene = scene;
        _light = light;
        _sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        int L(string n) => Raylib.GetShaderLocation(_sky, n);
        _skyInvVP = L("invViewProj"); _skyCamPos = L("camPos"); _skyRes = L("resolution"); _skyHorizon = L("horizon"); _skyZenith = L("zenith");
        _skyGround = L("groundCol"); _skySunDir = L("sunDir"); _skySunColor = L("sunColor"); _skyFlash = L("flash"); _skyCloud = L("cloudiness"); _skyTime = L("time");
        _skyClouds = L("clouds");
        _clouds = CloudTexture();
    }

    /// <summary>Sets the sky's uniforms for this view; false when there is no sky program.</summary>
    public bool Prepare(Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 pos, int w, int h)
    {
        if (_sky.Id == 0) return false;
        var vp = Raymath.MatrixMultiply(view, proj);
        var inv = Raymath.MatrixInvert(vp);
        var bg = cam.Background;
        var b = new Vector3(bg.R, bg.G, bg.B);
        var horizon = _light.FogColour(cam);
        var zenith = new Vector3(b.X * 0.55f, b.Y * 0.68f, MathF.Min(1, b.Z * 0.95f + 0.05f));
        if (_scene.Raining) zenith = Vector3.Lerp(zenith, new Vector3(0.3f, 0.32f, 0.36f), 0.6f);
        var ground = horizon * 0.72f;
        Raylib.SetShaderValueMatrix(_sky, _skyInvVP, inv);
        SetV(_skyCamPos, pos);
        SetV(_skyRes, new Vector2(w, h));
        SetV(_skyHorizon, horizon);
        SetV(_skyZenith, zenith);
        SetV(_skyGround, ground);
        SetV(_skySunDir, _light.SunDir);
        SetV(_skySunColor, _light.SunColor);
        SetV(_skyFlash, _scene.Thunder * 0.35f);
        SetV(_skyCloud, _scene.Raining ? 1f : 0.45f);
        SetV(_skyTime, _scene.Time);
        return true;
    }

    /// <summary>
    /// The sky behind the opaque world: a screen-filling quad on the far plane, drawn after the world so it is
    /// worked out only where nothing stands in front of it.
    /// </summary>
    public void Draw()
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
                px[y * CloudSize + x] = SceneRenderer.B(sum);
            }
        return px;
    }

    private static float PeriodicNoise(float x, float y, int period, int layer)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => ParticlePainter.Hash01((((i % period) + period) % period) * 7919 + (((j % period) + period) % period) * 104729 + layer * 1299709);
        float a = H(ix, iy), b = H(ix + 1, iy), c = H(ix, iy + 1), d = H(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static Texture2D CloudTexture() => TextureLibrary.UploadMipmapped(CloudPixels.Value.GetAwaiter().GetResult(), CloudSize, CloudSize, 1);

    private static readonly Lazy<Task<byte[]>> CloudPixels = new(() => Task.Run(CloudNoise));

    /// <summary>Starts making the cloud picture on a worker, so the renderer's start does not wait for it.</summary>
    public static void PrepareClouds() => _ = CloudPixels.Value;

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

    public void Dispose()
    {
        if (_sky.Id != 0) Raylib.UnloadShader(_sky);
        if (_clouds.Id != 0) Raylib.UnloadTexture(_clouds);
    }
}
