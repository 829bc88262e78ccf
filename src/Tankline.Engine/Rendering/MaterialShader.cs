namespace Tankline.Engine.Rendering;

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
