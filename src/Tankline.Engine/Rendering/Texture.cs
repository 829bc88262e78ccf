namespace Tankline.Engine.Rendering;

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
