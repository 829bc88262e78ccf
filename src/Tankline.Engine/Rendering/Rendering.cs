using System.Numerics;

namespace Tankline.Engine;

/// <summary>Colour with float channels 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static Colour FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour like #RRGGBB or #RRGGBBAA.");
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Colour(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
    public Colour WithAlpha(float a) => this with { A = a };
    public Colour Scale(float k) => new(R * k, G * k, B * k, A);
}

/// <summary>The pictures the window paints a texture with; each repeats seamlessly over its own tile size.</summary>
public enum TexturePattern
{
    /// <summary>The tint alone.</summary>
    Solid,
    /// <summary>The tint with fine grain and specks of the accent (rubber, brushed metal).</summary>
    Noise,
    /// <summary>Square floor tiles with accent joints.</summary>
    Tiles,
    /// <summary>Bricks in offset rows with accent mortar.</summary>
    Brick,
    /// <summary>Asphalt with a dashed accent centre line along the tile's edge.</summary>
    Road,
    /// <summary>Grass with drier patches.</summary>
    Grass,
    /// <summary>A storey's row of windows for a band 1.8 m tall: four panes a tile in tint frames over an accent sill,
    /// the panes in the accent colour with a sky sheen, one with a warm lit room behind it and one with its blind half down.</summary>
    WindowRow,
    /// <summary>The texture's text in the accent on the tint, once over a tile as wide as the face it is painted on
    /// (<see cref="Texture.Tile"/>), centred on the face's middle.</summary>
    Lettering,
}

/// <summary>A texture described by data: a base colour and a pattern the window draws procedurally.</summary>
public sealed class Texture
{
    public string Name = "texture";
    public Colour Tint = Colour.White;
    public TexturePattern Pattern = TexturePattern.Solid;
    public Colour Accent = Colour.Black;
    /// <summary>The words a lettering texture shows.</summary>
    public string? Text;
    /// <summary>Metres one repeat covers where the pattern has no size of its own (lettering: the face's width).</summary>
    public float Tile;
    /// <summary>Height of a lettering texture's capitals, metres.</summary>
    public float LetterHeight = 0.5f;
    public override string ToString() => Name;
}

/// <summary>How the window shades a material.</summary>
public enum MaterialShader
{
    /// <summary>Lit by the sun and the lamps, with shadows.</summary>
    Lit,
    /// <summary>Lit, with rust and dirt layers the material's weathering floats blend in.</summary>
    Weathered,
    /// <summary>Lit and see-through, drawn after the solid world.</summary>
    Glass,
    /// <summary>Its colour as it is, no light or shadow.</summary>
    Unlit,
    /// <summary>Unlit and glowing (lamps, markers, flames).</summary>
    Emissive,
}

/// <summary>Shared material: named float and texture properties. Values written stay until written again.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(string name, Colour colour) { Name = name; Colour = colour; }
    public string Name { get; set; }
    public Colour Colour { get; set; }
    public MaterialShader Shader { get; set; } = MaterialShader.Lit;
    public float Metallic { get; set; }
    public float Smoothness { get; set; } = 0.3f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetTexture(string name, Texture t) => _textures[name] = t;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public override string ToString() => Name;
}

public enum MeshShape { Box, Cylinder, Sphere, Plane, Capsule, Cone, Wedge }

/// <summary>Draws a primitive shape with a material, sized by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Material? Material;
    /// <summary>Size of the shape in local space before the object's scale (box edges; cylinder diameter and height).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the shape from the object's origin, local space.</summary>
    public Vector3 Offset;
    public bool CastShadows = true;
    /// <summary>Static scenery may be merged into one mesh by the window.</summary>
    public bool Static;
}

/// <summary>A view into the scene. The window draws the enabled camera with the highest priority full screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public int Priority;
    public Colour Background = new(0.55f, 0.7f, 0.85f);
    /// <summary>Top-down orthographic view (minimap) when above 0: half-height of the view in metres.</summary>
    public float OrthographicSize;
    /// <summary>When set the camera draws only into a UI image (minimap), never full screen.</summary>
    public bool RendersToUi;
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Colour Colour = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public float Range = 10f;
}

/// <summary>A line through world points (route lines, guides).</summary>
public sealed class LineRenderer : Component
{
    public readonly List<Vector3> Points = new() { Vector3.Zero, Vector3.Zero };
    public float Width = 0.5f;
    public Colour Colour = new(0.2f, 0.6f, 1f);
    /// <summary>Turned towards the view instead of lying flat (a line in the air, not on the road).</summary>
    public bool FaceView;
    public void SetPosition(int index, Vector3 p)
    {
        while (Points.Count <= index) Points.Add(Vector3.Zero);
        Points[index] = p;
    }
    protected override void OnCloned() { }
}

/// <summary>The particle effects the window animates.</summary>
public enum ParticleKind
{
    /// <summary>Twinkling points over a marker.</summary>
    Sparkle,
    /// <summary>Falling streaks around the camera, wherever the effect stands.</summary>
    Rain,
    /// <summary>No particles: lightning flashes the sky and the world, with a clap.</summary>
    Thunder,
    /// <summary>Slow brown puffs rising from the ground.</summary>
    Dust,
    /// <summary>Water jets and droplets (wash bays).</summary>
    Spray,
    /// <summary>Flickering flames.</summary>
    Fire,
}

/// <summary>A particle effect described by data (rain, dust, markers); the window animates it.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleKind Kind = ParticleKind.Sparkle;
    public Colour Colour = Colour.White;
    public Vector3 Area = new(1, 1, 1);
    public int Count = 50;
}
