namespace Tankline.Game.Services;

/// <summary>The quality preset the player picks; auto measures the machine and picks one of the other three.</summary>
public enum GraphicsQuality { Auto, Low, Medium, High }

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowDetail { Off, Low, High }

/// <summary>How edges are smoothed: not at all, a cheap filter over the finished picture, or 4× multisampling.</summary>
public enum AntiAliasing { Off, Smooth, Msaa4x }

/// <summary>
/// What a preset draws. Low keeps every object near the truck and the look of the game (lighting, fog,
/// weathering, shadows) and saves on pixels: a smaller picture scaled up, a small shadow map, no multisampling.
/// </summary>
public sealed record GraphicsPreset(
    GraphicsQuality Quality, float RenderScale, ShadowDetail Shadows, AntiAliasing AntiAliasing,
    float DrawDistance, float PropDistance, bool Weathering)
{
    public static readonly GraphicsPreset Low = new(GraphicsQuality.Low, 0.67f, ShadowDetail.Low, AntiAliasing.Off, 340f, 80f, Weathering: false);
    public static readonly GraphicsPreset Medium = new(GraphicsQuality.Medium, 0.85f, ShadowDetail.Low, AntiAliasing.Smooth, 420f, 120f, Weathering: true);
    public static readonly GraphicsPreset High = new(GraphicsQuality.High, 1f, ShadowDetail.High, AntiAliasing.Msaa4x, 900f, 220f, Weathering: true);

    /// <summary>
    /// High on a software renderer: the edge filter in place of multisampling, which a renderer without a graphics
    /// card pays for on every pixel of the window (about half of high's frame there).
    /// </summary>
    public static readonly GraphicsPreset HighSoftware = High with { AntiAliasing = AntiAliasing.Smooth };

    /// <summary>The preset <paramref name="q"/> stands for; <paramref name="softwareRenderer"/>: drawn without a graphics card.</summary>
    public static GraphicsPreset For(GraphicsQuality q, bool softwareRenderer = false) => q switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.Medium => Medium,
        _ => softwareRenderer ? HighSoftware : High,
    };
}
