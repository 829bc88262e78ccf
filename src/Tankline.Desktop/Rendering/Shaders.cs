using System.Numerics;
using Raylib_cs;

namespace Tankline.Desktop.Rendering;

/// <summary>Which program a material draws with.</summary>
internal enum ShaderKind { Lit, Weathered, Glass, Unlit, Emissive, Depth }

/// <summary>How a program gets its meshes: one unit mesh and a model matrix, many in one instanced call, or scenery already merged in world space.</summary>
internal enum MeshVariant { Single, Instanced, Merged }

/// <summary>One compiled program and the places of its uniforms.</summary>
internal sealed unsafe class ShaderProgram
{
    public Shader Shader;
    public readonly ShaderKind Kind;
    public readonly MeshVariant Variant;
    public bool Instanced => Variant == MeshVariant.Instanced;
    public int ViewPos, SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogRange, Metallic, Smoothness, TexTile,
        LightVP, PointPos, PointCol, PointCount, Rust, Dirt, GroundY, HasMask, Time;

    private string _vs, _fs;

    /// <summary>A program made now, or (<paramref name="compileNow"/> false) when <see cref="Compile"/> is called.</summary>
    public ShaderProgram(ShaderKind kind, MeshVariant variant, string vs, string fs, bool compileNow = true)
    {
        Kind = kind;
        Variant = variant;
        (_vs, _fs) = (vs, fs);
        if (compileNow) Compile();
    }

    /// <summary>Whether the program has been compiled (it is drawn with only then).</summary>
    public bool Compiled => _vs == null;

    public void Compile()
    {
        if (Compiled) return;
        Shader = Raylib.LoadShaderFromMemory(_vs, _fs);
        _vs = _fs = null;
        int Loc(string n) => Raylib.GetShaderLocation(Shader, n);
        ViewPos = Loc("viewPos"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); SkyAmbient = Loc("skyAmbient");
        GroundAmbient = Loc("groundAmbient"); FogColor = Loc("fogColor"); FogRange = Loc("fogRange"); Metallic = Loc("metallic");
        Smoothness = Loc("smoothness"); TexTile = Loc("texTile"); LightVP = Loc("lightVP");
        PointPos = Loc("pointPos"); PointCol = Loc("pointCol"); PointCount = Loc("pointCount"); Rust = Loc("rustAmount");
        Dirt = Loc("dirtAmount"); GroundY = Loc("groundY"); HasMask = Loc("hasMaskMap"); Time = Loc("time");
        if (Instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
    }

    public bool Valid => Shader.Id > 0;

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int); }
    public void Set(int loc, Matrix4x4 raylibMatrix) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, raylibMatrix); }
    public void SetVec4Array(int loc, Vector4[] values, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = values) Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, count);
    }
}

/// <summary>
/// The world's shaders: lit (sun, sky ambient, highlights, shadow, fog), weathered, glass, unlit, emissive.
/// The lit ones come in one build per shadow filter (none, one blended lookup, four): the software rasteriser
/// works through both sides of a branch on every pixel, so a lookup left behind a uniform is paid for even where
/// it is not taken. The builds without shadows are made at the start, those with the preset's filter when
/// <see cref="Expect"/> names it (or a frame first draws with it).
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    /// <summary>Shadow filters: none (outside the map, or no map), one blended lookup (the small map), four (the large).</summary>
    public const int NoShadow = 0, OneTap = 1, FourTaps = 4;

    private readonly Dictionary<(ShaderKind, MeshVariant, int), ShaderProgram> _programs = new();
    private readonly bool[] _made = new bool[FourTaps + 1];
    private readonly List<ShaderProgram>[] _byTaps = [new(), new(), null, null, new()];
    private readonly List<ShaderProgram> _all = new();
    private readonly Queue<ShaderProgram> _waiting = new();

    /// <summary>
    /// Programs nothing on the boot screen or the main menu draws with: a start that opens on those compiles them in
    /// the frames after the first (<see cref="CompileNext"/>), not before it. Compiled at the first draw instead they
    /// stalled the frame, so they are never left for the drive.
    /// </summary>
    internal static readonly (ShaderKind, MeshVariant)[] AfterFirstFrame = [(ShaderKind.Emissive, MeshVariant.Instanced)];

    /// <summary>
    /// Programs left until a frame first asks for them (and compiled in that frame): the only unlit surfaces are the
    /// boot screen's and the main menu's road markings, drawn merged, so the unlit programs for single meshes and
    /// copies are never drawn with in the usual run, and a start that does not open on those screens draws with no
    /// unlit program at all. Each held one to two megabytes of the graphics driver's memory for the whole run.
    /// </summary>
    internal static bool OnlyWhenAsked(ShaderKind kind, MeshVariant variant, bool menuFirst) =>
        kind == ShaderKind.Unlit && (variant != MeshVariant.Merged || !menuFirst);

    /// <summary>Every program, compiled now unless <paramref name="menuFirst"/> leaves <see cref="AfterFirstFrame"/> waiting.</summary>
    public ShaderLibrary(bool menuFirst = false)
    {
        Make(NoShadow, menuFirst, compileNow: true);
        _compiledSinceRelease = true;
    }

    // set by every compile: the driver's compiler tables are released once nothing waits
    private bool _compiledSinceRelease;

    private void Make(int taps, bool menuFirst, bool compileNow)
    {
        _made[taps] = true;
        foreach (ShaderKind kind in Enum.GetValues<ShaderKind>())
        {
            if (taps != NoShadow && !Shadowed(kind)) continue;
            foreach (var variant in Enum.GetValues<MeshVariant>())
            {
                if (!Builds(kind, variant)) continue;
                var defines = $"#version 330\n#define {kind.ToString().ToUpperInvariant()}\n" + variant switch
                {
                    MeshVariant.Instanced => "#define INSTANCED\n",
                    MeshVariant.Merged => "#define MERGED\n",
                    _ => "",
                } + (taps != NoShadow ? $"#define SHADOW_TAPS {taps}\n" : "");
                var fs = kind switch
                {
                    ShaderKind.Depth => DepthFragment,
                    ShaderKind.Unlit or ShaderKind.Emissive => UnlitFragment,
                    _ => LitFragment,
                };
                bool asked = OnlyWhenAsked(kind, variant, menuFirst);
                bool later = asked || !compileNow || menuFirst && Array.IndexOf(AfterFirstFrame, (kind, variant)) >= 0;
                var program = new ShaderProgram(kind, variant, defines + Vertex, defines + fs, compileNow: !later);
                _programs[(kind, variant, taps)] = program;
                _byTaps[taps].Add(program);
                if (!later) _all.Add(program);
                else if (!asked) _waiting.Enqueue(program);
            }
        }
    }

    /// <summary>
    /// Whether a program is made for <paramref name="kind"/> drawn as <paramref name="variant"/>. Merged ones only
    /// for the kinds the scenery merges: each costs the graphics driver one to three megabytes for as long as it
    /// lives, and weathered merged scenery never exists. Merged scenery's depth goes through the plain depth program
    /// (its model matrix is the identity); glass is never drawn as copies.
    /// </summary>
    internal static bool Builds(ShaderKind kind, MeshVariant variant) => variant switch
    {
        MeshVariant.Merged => StaticScenery.Merges(kind),
        MeshVariant.Instanced => kind != ShaderKind.Glass,
        _ => true,
    };

    /// <summary>Whether programs of <paramref name="kind"/> read the shadow map.</summary>
    public static bool Shadowed(ShaderKind kind) => kind is ShaderKind.Lit or ShaderKind.Weathered or ShaderKind.Glass;

    /// <summary>The shadow filter the preset draws with: its programs wait with the others for the frames after the first.</summary>
    public void Expect(int taps)
    {
        if (!_made[taps]) Make(taps, menuFirst: false, compileNow: false);
    }

    /// <summary>Makes sure the programs with the filter <paramref name="taps"/> are compiled, before a frame's uniforms are set on them.</summary>
    public void EnsureFor(int taps)
    {
        if (taps == NoShadow) return;
        Expect(taps);
        var list = _byTaps[taps];
        for (int i = 0; i < list.Count; i++) if (!list[i].Compiled) Ready(list[i]);
    }

    public ShaderProgram Get(ShaderKind kind, bool instanced, int taps = NoShadow) =>
        Get(kind, instanced ? MeshVariant.Instanced : MeshVariant.Single, taps);

    /// <summary>
    /// The program for a kind and variant with the shadow filter <paramref name="taps"/> (none for kinds without
    /// shadows); one still waiting is compiled now, so nothing is ever drawn without its own.
    /// </summary>
    public ShaderProgram Get(ShaderKind kind, MeshVariant variant, int taps = NoShadow)
    {
        if (!Shadowed(kind)) taps = NoShadow;
        else Expect(taps);
        var p = _programs.TryGetValue((kind, variant, taps), out var found) ? found : _programs[(kind, MeshVariant.Single, taps)];
        if (!p.Compiled) Ready(p);
        return p;
    }

    /// <summary>
    /// Compiles the next waiting program; false when none waits. The first call that finds none waiting after a
    /// compile lets the driver free what it keeps for compiling: the next program, if one ever comes, pays for
    /// making it again (a few milliseconds).
    /// </summary>
    public bool CompileNext()
    {
        while (_waiting.TryDequeue(out var p))
        {
            if (p.Compiled) continue;
            Ready(p);
            return true;
        }
        if (_compiledSinceRelease)
        {
            _compiledSinceRelease = false;
            GlDirect.ReleaseShaderCompiler();
        }
        return false;
    }

    private void Ready(ShaderProgram p)
    {
        _compiledSinceRelease = true;
        p.Compile();
        _all.Add(p);
        Compiled?.Invoke(p);
    }

    /// <summary>Raised when a waiting program has been compiled.</summary>
    public event Action<ShaderProgram> Compiled;

    /// <summary>Every compiled program, as a list so walking it each frame allocates nothing.</summary>
    public IReadOnlyList<ShaderProgram> All => _all;

    public void Dispose()
    {
        foreach (var p in _all) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
        _all.Clear();
        _waiting.Clear();
        Array.Clear(_made);
        foreach (var list in _byTaps) list?.Clear();
    }

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        #ifdef MERGED
        in vec4 vertexTangent;
        in vec4 vertexColor;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec3 vLocal;
        out vec3 vLocalN;
        out vec2 vUv;
        out vec4 vTint;
        void main() {
        #ifdef MERGED
            vec2 t = vertexTexCoord;
            vTint = vec4(floor(t.x / 256.0), mod(t.x, 256.0), floor(t.y / 256.0), mod(t.y, 256.0)) / 255.0;
            // already in world space; each vertex brings its object's own axes for the surface patterns
            vWorld = vertexPosition;
            vNormal = normalize(vertexNormal);
            vLocal = vertexTangent.xyz;
            vLocalN = vertexColor.xyz * 2.0 - 1.0;
            vUv = vec2(0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #else
            vTint = vec4(1.0);
        #ifdef INSTANCED
            mat4 M = instanceTransform;
            vec4 wp = M * vec4(vertexPosition, 1.0);
            gl_Position = mvp * wp;
        #else
            mat4 M = matModel;
            vec4 wp = M * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            // normals through the cofactor matrix: right for stretched shapes, and cheaper than an inverse
            mat3 m = mat3(M);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vNormal = normalize(cof * vertexNormal);
            vWorld = wp.xyz;
            // metres along the object's own axes, so patterns keep their size on stretched shapes
            vec3 s = vec3(length(M[0].xyz), length(M[1].xyz), length(M[2].xyz));
            vLocal = vertexPosition * s;
            vLocalN = vertexNormal;
            vUv = vertexTexCoord;
        }
        #endif
        """;

    private const string Common = """
        float hash3(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
        float vnoise(vec3 x) {
            vec3 i = floor(x); vec3 f = fract(x); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash3(i), hash3(i + vec3(1,0,0)), f.x), mix(hash3(i + vec3(0,1,0)), hash3(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash3(i + vec3(0,0,1)), hash3(i + vec3(1,0,1)), f.x), mix(hash3(i + vec3(0,1,1)), hash3(i + vec3(1,1,1)), f.x), f.y), f.z);
        }
        float fbm(vec3 p) { float a = 0.5, s = 0.0; for (int i = 0; i < 4; i++) { s += a * vnoise(p); p *= 2.03; a *= 0.5; } return s / 0.9375; }
        vec2 planarUv(vec3 lp, vec3 ln) {
            vec3 n = abs(ln);
            if (n.y >= n.x && n.y >= n.z) return lp.xz;
            if (n.x >= n.z) return lp.zy;
            return lp.xy;
        }
        """;

    private const string LitFragment = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec3 vLocal;
        in vec3 vLocalN;
        in vec2 vUv;
        in vec4 vTint;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2DShadow texture2;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float metallic;
        uniform float smoothness;
        uniform float texTile;
        uniform mat4 lightVP;
        uniform vec4 pointPos[4];
        uniform vec4 pointCol[4];
        uniform int pointCount;
        uniform float rustAmount;
        uniform float dirtAmount;
        uniform float groundY;
        uniform float hasMaskMap;
        """ + Common + """

        float shadowFactor(vec3 N, vec3 L) {
        #ifndef SHADOW_TAPS
            return 1.0;
        #else
            vec4 lp = lightVP * vec4(vWorld + N * 0.06, 1.0);
            vec3 pc = lp.xyz / lp.w * 0.5 + 0.5;
            if (pc.x <= 0.0 || pc.x >= 1.0 || pc.y <= 0.0 || pc.y >= 1.0 || pc.z >= 1.0) return 1.0;
            float ref = pc.z - max(0.0015 * (1.0 - dot(N, L)), 0.0004);
            // each lookup compares the four nearest texels and blends them
        #if SHADOW_TAPS == 1
            float lit = texture(texture2, vec3(pc.xy, ref));
        #else
            vec2 o = 0.75 / vec2(textureSize(texture2, 0));
            float lit = 0.25 * (texture(texture2, vec3(pc.xy + vec2(-o.x, -o.y), ref)) + texture(texture2, vec3(pc.xy + vec2(o.x, -o.y), ref))
                + texture(texture2, vec3(pc.xy + vec2(-o.x, o.y), ref)) + texture(texture2, vec3(pc.xy + vec2(o.x, o.y), ref)));
        #endif
            vec2 e = smoothstep(0.0, 0.1, pc.xy) * smoothstep(0.0, 0.1, 1.0 - pc.xy);
            return mix(1.0, lit, e.x * e.y);
        #endif
        }

        void main() {
            vec4 base = colDiffuse * vTint;
            vec2 uv = planarUv(vLocal, vLocalN);
            if (texTile > 0.0) base *= texture(texture0, uv / texTile);
            vec3 albedo = base.rgb;
            float alpha = base.a;
            float metal = metallic;
            float gloss = smoothness;
            vec3 N = normalize(vNormal);
            vec3 V = normalize(viewPos - vWorld);

        #ifdef WEATHERED
            // rust and road dust in patches, then darker dirt that gathers low down
            vec4 mask = hasMaskMap > 0.5 ? texture(texture1, uv / max(texTile, 1.0)) : vec4(metal, 1.0, 1.0, gloss);
            if (hasMaskMap > 0.5) { metal = mask.r; gloss = mask.a; }
            float n1 = fbm(vWorld * 1.35);
            float n2 = fbm(vWorld * 3.7 + 11.0);
            float rustCover = clamp(rustAmount, 0.0, 1.5) * mask.g;
            float rm = smoothstep(1.0 - rustCover, 1.0 - rustCover + 0.18, n1 * 0.7 + n2 * 0.3);
            vec3 dust = mix(vec3(0.66, 0.55, 0.40), vec3(0.52, 0.31, 0.15), smoothstep(0.35, 0.75, n2));
            albedo = mix(albedo, dust * (0.85 + 0.3 * n1), rm * 0.92);
            float low = 1.0 - smoothstep(0.25, 2.8, vWorld.y - groundY);
            float dirtCover = clamp(dirtAmount, 0.0, 1.5) * (0.3 + 0.7 * low) * mask.b;
            float dn = fbm(vWorld * 2.3 + 5.0);
            float dm = smoothstep(1.0 - dirtCover, 1.0 - dirtCover + 0.2, dn * 0.75 + low * 0.25);
            albedo = mix(albedo, vec3(0.15, 0.11, 0.075) * (0.8 + 0.4 * n2), dm * 0.94);
            float grime = max(rm, dm);
            gloss *= 1.0 - 0.85 * grime;
            metal *= 1.0 - grime;
        #endif

            vec3 L = normalize(-sunDir);
            float ndl = max(dot(N, L), 0.0);
            float sh = ndl > 0.0 ? shadowFactor(N, L) : 1.0;
            vec3 hemi = mix(groundAmbient, skyAmbient, N.y * 0.5 + 0.5);
            vec3 H = normalize(L + V);
            float shin = exp2(10.0 * gloss + 1.0);
            vec3 F0 = mix(vec3(0.04), albedo, metal);
            float fres = pow(1.0 - max(dot(N, V), 0.0), 5.0);
            float shine = pow(max(dot(N, H), 0.0), shin) * (shin + 8.0) / 30.0;
            vec3 diffuse = albedo * (1.0 - metal * 0.8);
            vec3 col = diffuse * (hemi + sunColor * (0.85 * ndl * sh)) + F0 * sunColor * shine * ndl * sh * (0.25 + gloss);
            vec3 R = reflect(-V, N);
            vec3 env = mix(groundAmbient * 0.8, skyAmbient * 1.35, smoothstep(-0.2, 0.4, R.y));
            col += env * (F0 + (1.0 - F0) * fres) * gloss * 0.55;
            for (int i = 0; i < 4; i++) {
                if (i >= pointCount) break;
                vec3 d = pointPos[i].xyz - vWorld;
                float dist = length(d);
                float att = clamp(1.0 - dist / max(pointPos[i].w, 0.01), 0.0, 1.0);
                col += diffuse * pointCol[i].rgb * max(dot(N, d / max(dist, 1e-3)), 0.0) * att * att;
            }

        #ifdef GLASS
            float glint = pow(max(dot(N, H), 0.0), 180.0) * ndl * sh;
            col = mix(col, env * 1.1, 0.35 + 0.4 * fres) + sunColor * glint * 2.5;
            alpha = clamp(alpha * 0.6 + fres * 0.45 + glint, 0.3, 0.96);
        #endif

            // bright sunlit faces roll off instead of clipping to white
            vec3 over = max(col - 0.8, 0.0);
            col = min(col, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
            float fog = smoothstep(fogRange.x, fogRange.y, length(viewPos - vWorld));
            col = mix(col, fogColor, fog);
            finalColor = vec4(col, alpha);
        }
        """;

    private const string UnlitFragment = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec3 vLocal;
        in vec3 vLocalN;
        in vec2 vUv;
        in vec4 vTint;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform float texTile;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        """ + Common + """

        void main() {
            vec4 base = colDiffuse * vTint;
            if (texTile > 0.0) base *= texture(texture0, planarUv(vLocal, vLocalN) / texTile);
            vec3 col = base.rgb;
            float fog = smoothstep(fogRange.x, fogRange.y, length(viewPos - vWorld));
        #ifdef EMISSIVE
            // lamps glow through the haze
            col = min(col * 1.2 + vec3(0.08), vec3(1.0));
            fog *= 0.4;
        #endif
            finalColor = vec4(mix(col, fogColor, fog), base.a);
        }
        """;

    private const string DepthFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
