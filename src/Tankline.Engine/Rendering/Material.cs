/*
 * Keeps a material's fixed settings as properties and its named ones in two dictionaries, one for
 * floats and one for textures, with case-sensitive names. Setting a name again replaces its value,
 * and no method removes one.
 */
namespace Tankline.Engine.Rendering;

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
    /// <summary>
    /// The fallback answers only for a name never set; a stored 0 comes back as 0.
    /// </summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetTexture(string name, Texture t) => _textures[name] = t;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    /// <summary>
    /// A live view, not a copy: later SetFloat calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public override string ToString() => Name;
}
