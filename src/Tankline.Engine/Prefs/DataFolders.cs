namespace Tankline.Engine.Prefs;

/// <summary>
/// The three places the game writes to: saved progress and screenshots (<see cref="Data"/>), the player's settings
/// (<see cref="Settings"/>) and the diagnostic log (<see cref="Log"/>). Any of them is null when none can be found.
/// </summary>
public sealed record GameFolders(string? Data, string? Settings, string? Log)
{
    /// <summary>Everything in one folder (--data-dir, and tests).</summary>
    public static GameFolders Together(string? folder) => new(folder, folder, folder);
}

/// <summary>Where the game keeps its own files (saved progress, settings, the log, screenshots).</summary>
public static class DataFolders
{
    public const string AppFolderName = "tankline";
    private const string WindowsFolderName = "Tankline";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given; otherwise
    /// $XDG_DATA_HOME/tankline, else ~/.local/share/tankline on Linux, and the application-data folder on Windows.
    /// </summary>
    public static string? Resolve(string? overrideDir) => ResolveAll(overrideDir).Data;

    /// <summary>The same rule with the environment given (tests).</summary>
    public static string? Resolve(string? overrideDir, Func<string, string?> env, bool windows, string? appData, string? userHome) =>
        ResolveAll(overrideDir, env, windows, appData, userHome).Data;

    /// <summary>
    /// All three folders. --data-dir keeps them together, as does Windows (the application-data folder); elsewhere
    /// they follow the XDG base directories: data in $XDG_DATA_HOME, settings in $XDG_CONFIG_HOME and the log in
    /// $XDG_STATE_HOME, each under ~ (.local/share, .config, .local/state) when unset.
    /// </summary>
    public static GameFolders ResolveAll(string? overrideDir) =>
        ResolveAll(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rule with the environment given (tests).</summary>
    public static GameFolders ResolveAll(string? overrideDir, Func<string, string?> env, bool windows, string? appData, string? userHome)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return GameFolders.Together(Path.GetFullPath(overrideDir));
        if (windows) return GameFolders.Together(string.IsNullOrEmpty(appData) ? null : Path.Combine(appData, WindowsFolderName));
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = userHome;
        string? Xdg(string variable, params string[] underHome)
        {
            // Relative XDG paths are invalid and ignored, as the base-directory rules say.
            var xdg = env(variable);
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            return string.IsNullOrEmpty(home) ? null : Path.Combine([home, .. underHome, AppFolderName]);
        }
        return new GameFolders(
            Xdg("XDG_DATA_HOME", ".local", "share"),
            Xdg("XDG_CONFIG_HOME", ".config"),
            Xdg("XDG_STATE_HOME", ".local", "state"));
    }
}
