/*
 * Maps each subtitle size to a font size and a settings name; TryParse compares with the names
 * from Of, so both directions share one spelling.
 */
namespace Tankline.Game.Services;

public enum SubtitleSize { Small, Medium, Large }

/// <summary>The subtitle sizes by name (settings.json) and by font size on the 1280×720 screen.</summary>
public static class SubtitleSizes
{
    public static float FontSize(SubtitleSize s) => s switch { SubtitleSize.Small => 20, SubtitleSize.Large => 30, _ => 24 };

    public static string Of(SubtitleSize s) => s switch { SubtitleSize.Small => "small", SubtitleSize.Large => "large", _ => "medium" };

    public static bool TryParse(string text, out SubtitleSize s)
    {
        foreach (var v in Enum.GetValues<SubtitleSize>())
            if (string.Equals(Of(v), text?.Trim(), StringComparison.OrdinalIgnoreCase)) { s = v; return true; }
        // Null or unknown text ends here, with the same Medium that UserSettings starts from.
        s = SubtitleSize.Medium;
        return false;
    }
}
