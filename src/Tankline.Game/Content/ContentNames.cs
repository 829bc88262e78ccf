using System.Text.Json;

namespace Tankline.Game.Content;

/// <summary>
/// The names content files give to the game's kinds: each value's name with a small first letter
/// (<c>TriggerKind.FinishZone</c> is written "finishZone").
/// </summary>
public static class ContentNames
{
    public static string Of<T>(T value) where T : struct, Enum
    {
        var name = value.ToString();
        return name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>Every name a file may give, in the order the kind declares them.</summary>
    public static IReadOnlyList<string> All<T>() where T : struct, Enum => Array.ConvertAll(Enum.GetValues<T>(), v => Of(v));

    /// <summary>The value written <paramref name="text"/>; the name must be written exactly (no numbers, no other case).</summary>
    public static bool TryParse<T>(string text, out T value) where T : struct, Enum
    {
        foreach (var v in Enum.GetValues<T>())
            if (string.Equals(Of(v), text, StringComparison.Ordinal)) { value = v; return true; }
        value = default;
        return false;
    }

    /// <summary>What a reader calls the kind in a message: "trigger kind" for <c>TriggerKind</c>.</summary>
    public static string Noun(Type kind)
    {
        var name = kind.Name;
        var words = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) words.Append(' ');
            words.Append(char.ToLowerInvariant(name[i]));
        }
        return words.ToString();
    }

    /// <summary>The message for a name that is not one of the kind's: the text found and the names there are.</summary>
    public static string Unknown<T>(string text) where T : struct, Enum =>
        $"'{text}' is not a {Noun(typeof(T))}; use one of {string.Join(", ", All<T>())}";
}

/// <summary>A kind in a content file that is not one the game has; its message is the whole problem.</summary>
internal sealed class UnknownNameException(string message) : JsonException(message);
