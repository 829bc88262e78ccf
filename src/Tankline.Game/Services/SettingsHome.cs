namespace Tankline.Game.Services;

/// <summary>
/// Where settings.json lives. Earlier versions kept it beside the saves in the data folder; the first start with a
/// settings folder of its own moves it there, byte for byte, and never again (a file already in the settings
/// folder is the player's and is kept). When the move cannot be done the old file stays in use where it is.
/// </summary>
public static class SettingsHome
{
    /// <summary>
    /// Settles the folder settings are read from and written to this run: <paramref name="settingsFolder"/>, with a
    /// settings file left in <paramref name="dataFolder"/> moved into it first; <paramref name="dataFolder"/> when that
    /// move fails (told in one line). Null only when neither folder is known.
    /// </summary>
    public static string Settle(string dataFolder, string settingsFolder, Action<string> log)
    {
        log ??= _ => { };
        if (settingsFolder == null) return dataFolder;
        if (dataFolder == null || SameFolder(dataFolder, settingsFolder)) return settingsFolder;
        var old = Path.Combine(dataFolder, UserSettings.FileName);
        var target = Path.Combine(settingsFolder, UserSettings.FileName);
        if (!File.Exists(old) || File.Exists(target)) return settingsFolder;

        // through a temporary file, so a move that stops half-way never leaves half a settings file to be read
        var tmp = target + ".moving";
        try
        {
            Directory.CreateDirectory(settingsFolder);
            File.Copy(old, tmp, overwrite: true);
            File.Move(tmp, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (File.Exists(target)) return settingsFolder; // another start got there first
            log($"settings: could not move '{old}' to '{settingsFolder}' ({MessageText.OneLine(e.Message)}); it is still read and saved where it is");
            return dataFolder;
        }
        try
        {
            File.Delete(old);
            log($"settings: moved '{old}' to '{target}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the copy is in place and wins from now on; the old one is only left over
            log($"settings: copied '{old}' to '{target}', but the old file could not be removed ({MessageText.OneLine(e.Message)})");
        }
        return settingsFolder;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
