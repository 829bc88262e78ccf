using System.Globalization;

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

    public static GraphicsPreset For(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.Medium => Medium,
        _ => High,
    };
}

/// <summary>Names the settings file and the command line use for the graphics values.</summary>
public static class GraphicsNames
{
    public static string Of(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => "low",
        GraphicsQuality.Medium => "medium",
        GraphicsQuality.High => "high",
        _ => "auto",
    };

    public static bool TryParse(string s, out GraphicsQuality q)
    {
        switch (s?.Trim().ToLowerInvariant())
        {
            case "auto": q = GraphicsQuality.Auto; return true;
            case "low": q = GraphicsQuality.Low; return true;
            case "medium": q = GraphicsQuality.Medium; return true;
            case "high": q = GraphicsQuality.High; return true;
            default: q = GraphicsQuality.Auto; return false;
        }
    }

    public static string Of(ShadowDetail s) => s switch { ShadowDetail.Off => "off", ShadowDetail.Low => "low", _ => "high" };

    public static bool TryParse(string s, out ShadowDetail d)
    {
        switch (s?.Trim().ToLowerInvariant())
        {
            case "off": d = ShadowDetail.Off; return true;
            case "low": d = ShadowDetail.Low; return true;
            case "high": d = ShadowDetail.High; return true;
            default: d = ShadowDetail.Low; return false;
        }
    }

    public static string Of(AntiAliasing a) => a switch { AntiAliasing.Off => "off", AntiAliasing.Smooth => "smooth", _ => "msaa4x" };

    public static bool TryParse(string s, out AntiAliasing a)
    {
        switch (s?.Trim().ToLowerInvariant())
        {
            case "off": a = AntiAliasing.Off; return true;
            case "smooth": a = AntiAliasing.Smooth; return true;
            case "msaa4x": a = AntiAliasing.Msaa4x; return true;
            default: a = AntiAliasing.Off; return false;
        }
    }

    public static string Percent(float scale) => ((int)MathF.Round(scale * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
