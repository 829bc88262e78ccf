using System.Text;

namespace Tankline.Game.Services;

/// <summary>
/// Messages about content and settings are one line a player or designer can read: no line breaks or other
/// control characters, no long stretch of the file quoted back, and a bounded length.
/// </summary>
public static class MessageText
{
    /// <summary>Longest stretch of a file a message quotes between '…'.</summary>
    public const int MaxQuoted = 40;
    public const int MaxLength = 300;

    /// <summary><paramref name="text"/> on one line: control characters become spaces, long quotes are cut.</summary>
    public static string OneLine(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var b = new StringBuilder(Math.Min(text.Length, MaxLength + 8));
        int quoteStart = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = Plain(text[i]);
            if (c == ' ' && b.Length > 0 && b[^1] == ' ') continue;
            if (c == '\'')
            {
                // An apostrophe inside a word ("level's") is no quote mark.
                char before = b.Length == 0 ? ' ' : b[^1];
                char after = i + 1 < text.Length ? Plain(text[i + 1]) : ' ';
                if (quoteStart < 0 && !char.IsLetterOrDigit(before)) quoteStart = b.Length;
                else if (quoteStart >= 0 && !char.IsLetterOrDigit(after)) quoteStart = -1;
                b.Append(c);
                continue;
            }
            if (quoteStart >= 0 && b.Length - quoteStart > MaxQuoted)
            {
                if (b[^1] != '…') b.Append('…');
                continue;
            }
            b.Append(c);
            if (b.Length >= MaxLength) { b.Append('…'); break; }
        }
        return b.ToString().Trim();
    }

    private static char Plain(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c;

    /// <summary>
    /// A field path for a message: one line; a name in it that comes from the file (a place, a misspelt key) is cut
    /// to <see cref="MaxQuoted"/> characters, and the whole to <see cref="MaxField"/>.
    /// </summary>
    public static string Field(string field)
    {
        if (string.IsNullOrEmpty(field)) return field ?? "";
        var parts = field.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length > MaxQuoted) parts[i] = parts[i][..MaxQuoted] + "…";
            parts[i] = OneLine(parts[i]);
        }
        var line = string.Join(".", parts);
        return line.Length > MaxField ? line[..MaxField] + "…" : line;
    }

    public const int MaxField = 120;

    /// <summary>A value from a file, quoted for a message: one line and at most <see cref="MaxQuoted"/> characters.</summary>
    public static string Quote(string value) => OneLine("'" + (value ?? "").Replace('\'', '’') + "'");
}
