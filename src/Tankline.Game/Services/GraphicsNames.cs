/*
 * Turns the three graphics enums into lower-case names and back, and shows a scale as a
 * percentage. UserSettings writes with Of when it saves and reads with TryParse when it loads, so
 * a name changed on one side alone loses the player's saved choice.
 */
using System.Globalization;

namespace Tankline.Game.Services;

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
        // Case and outer spaces are ignored, so " High " parses as High; a null s reaches default
        // and returns false.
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
            // Low is only a filler for the out value: on false, UserSettings stores null and the
            // preset's shadows apply.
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

    /// <summary>
    /// Rounds before the cast, which alone would truncate: 0.858 gives "86 %", not "85 %".
    /// </summary>
    public static string Percent(float scale) => ((int)MathF.Round(scale * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
