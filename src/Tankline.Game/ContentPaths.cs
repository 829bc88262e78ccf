namespace Tankline.Game;

/// <summary>Where the game's shipped content (levels, garage data, voice lines) lives.</summary>
public static class ContentPaths
{
    private static string _root;

    /// <summary>
    /// The content folder: beside the executable when it was copied there, otherwise the repository's content/
    /// found by walking up to the folder that holds Tankline.slnx (tests and tools run from their build folders).
    /// </summary>
    public static string Root
    {
        get => _root ??= Find(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException($"No content folder found beside '{AppContext.BaseDirectory}' or above it.");
        set => _root = value;
    }

    /// <summary>A file or folder inside the content folder, from its parts ("audio", "voice", "x.wav").</summary>
    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    internal static string Find(string start)
    {
        var beside = Path.Combine(start, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tankline.slnx")))
            {
                var repo = Path.Combine(dir.FullName, "content");
                return Directory.Exists(repo) ? repo : null;
            }
        }
        return null;
    }
}
