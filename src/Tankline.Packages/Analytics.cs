using System.Text.Json;
using Tankline.Engine;

namespace Tankline.Packages;

/// <summary>
/// Keeps game events as JSON lines, {"time": ISO-8601 UTC, "event": name}, in analytics.jsonl in the data folder.
/// Nothing is ever sent anywhere; without a data folder nothing is written. The callers decide whether to log.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    public static void LogEvent(GameHost? host, string name)
    {
        var folder = host?.Platform.DataFolder;
        if (host == null || string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name)) return;
        try
        {
            var line = JsonSerializer.Serialize(new Entry(DateTime.UtcNow.ToString("o"), name), EntryContext.Default.Entry);
            Directory.CreateDirectory(folder);
            File.AppendAllText(Path.Combine(folder, FileName), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Platform.Log($"analytics: could not write {FileName}: {e.Message}");
        }
    }

    internal sealed record Entry(string time, string @event);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Analytics.Entry))]
internal sealed partial class EntryContext : System.Text.Json.Serialization.JsonSerializerContext { }
