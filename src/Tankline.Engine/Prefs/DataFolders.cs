namespace Tankline.Engine;

/// <summary>Where the game keeps its own files (saved progress, analytics, screenshots).</summary>
public static class DataFolders
{
    public const string AppFolderName = "tankline";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given; otherwise
    /// $XDG_DATA_HOME/tankline, else ~/.local/share/tankline on Linux, and the application-data folder on Windows.
    /// </summary>
    public static string Resolve(string overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment given (tests).</summary>
    public static string Resolve(string overrideDir, Func<string, string> env, bool windows, string appData, string userHome)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (windows)
            return string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, "Tankline");
        // Relative XDG paths are invalid and ignored, as the base-directory rules say.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = userHome;
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", AppFolderName);
    }
}
