namespace Tankline.Engine.Rendering;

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
