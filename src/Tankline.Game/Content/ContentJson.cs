using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tankline.Game.Content;

/// <summary>JSON settings shared by the content readers.</summary>
internal static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        // A key written twice (two places of one name, a field given twice) is a slip, not a choice of the later one.
        AllowDuplicateProperties = false,
        Converters = { new ContentNameConverter() },
    };

    /// <summary>The problem to report for a file the JSON reader refused: a kind it does not know is told as it is,
    /// anything else as <paramref name="notValid"/> with the reader's reason.</summary>
    public static string Problem(JsonException e, string notValid) =>
        e is UnknownNameException ? e.Message : $"{notValid} ({FirstLine(e.Message)})";

    public static string FieldOf(string jsonPath) =>
        string.IsNullOrEmpty(jsonPath) || jsonPath == "$" ? null : jsonPath.StartsWith("$.") ? jsonPath[2..] : jsonPath;

    /// <summary>What the JSON reader found wrong, without its position details or the game's type names.</summary>
    public static string FirstLine(string message)
    {
        if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
            return "a field this file does not have";
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var line = cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
        // "could not be converted to System.Single" and the like: say what kind of value was wanted instead
        return System.Text.RegularExpressions.Regex.Replace(line, @"System\.(Single|Double)(\[\])*", m => m.Value.EndsWith(']') ? "a list of numbers" : "a number")
            .Replace("System.Int32", "a whole number").Replace("System.String", "text").Replace("System.Boolean", "true or false");
    }
}
