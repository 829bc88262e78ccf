using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Hud;

/// <summary>
/// How the subtitle plate looks for the player's settings: the text size, a plate tall enough for the line at that
/// size (it grows upwards from a fixed bottom edge, so it never reaches the pedals), and the plate or none.
/// </summary>
public static class SubtitleLook
{
    public const float Width = 620, BottomGap = 164, Padding = 12;
    public static readonly Colour Plate = new(0.04f, 0.05f, 0.07f, 0.9f);

    /// <summary>Lines <paramref name="text"/> takes at <paramref name="fontSize"/>, reckoned a little on the wide side (the game has no font metrics).</summary>
    public static int Lines(string text, float fontSize, float width = Width)
    {
        if (string.IsNullOrEmpty(text)) return 1;
        int perLine = Math.Max(8, (int)((width - 2 * Padding) / (fontSize * 0.44f)));
        int lines = 0;
        foreach (var para in text.Split('\n')) lines += Math.Max(1, (para.Length + perLine - 1) / perLine);
        return Math.Clamp(lines, 1, 5);
    }

    public static void Apply(Image plate, Text name, Text line, UserSettings settings, float bottomGap = BottomGap, float width = Width)
    {
        if (plate == null || name == null || line == null) return;
        float size = SubtitleSizes.FontSize(settings?.SubtitleSize ?? SubtitleSize.Medium);
        bool backed = settings?.SubtitleBackground ?? true;
        float nameSize = MathF.Round(size * 0.9f);
        float nameH = string.IsNullOrEmpty(name.Value) ? 0 : nameSize * 1.3f;
        float lineH = Lines(line.Value, size, width) * size * 1.2f + 6;

        var rect = plate.GetComponent<UIRect>();
        rect.Anchor = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Size = new Vector2(width, Padding + nameH + lineH + Padding);
        plate.Transform.LocalPosition = new Vector3(0, -bottomGap, 0);
        plate.Colour = backed ? Plate : Colour.Clear;

        Place(name, Padding + 4, Padding, width - 2 * Padding - 8, nameH);
        name.FontSize = nameSize;
        Place(line, Padding, Padding + nameH, width - 2 * Padding, lineH);
        line.FontSize = size;
        // on the open picture a shadow is all the text has
        name.Shadow = line.Shadow = true;
    }

    private static void Place(Text t, float x, float y, float w, float h)
    {
        var r = t.GetComponent<UIRect>();
        r.Anchor = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Size = new Vector2(w, Math.Max(h, 1));
        t.Transform.LocalPosition = new Vector3(x, y, 0);
    }
}
