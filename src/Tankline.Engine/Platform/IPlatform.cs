namespace Tankline.Engine.Platform;

public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an address in the system browser. Only http and https addresses are ever opened.</summary>
    bool OpenUrl(string address);
    void Quit();
    bool QuitRequested { get; }
    ScreenOrientation Orientation { get; set; }
    /// <summary>Screen sleep timeout in seconds; -1 never sleeps.</summary>
    int SleepTimeout { get; set; }
    NetworkReachability Reachability { get; }
    string PackageId { get; }
    /// <summary>Random integer in [minInclusive, maxExclusive).</summary>
    int RandomInt(int minInclusive, int maxExclusive);
    void Log(string line);
    /// <summary>A line for the log file only: progress notes too frequent for the terminal.</summary>
    void LogDetail(string line) => Log(line);
    /// <summary>
    /// An address <see cref="OpenUrl"/> accepted but the browser then failed to open, told once; null when there is none.
    /// Read once a frame by the game, which tells the player.
    /// </summary>
    string? TakeFailedLink() => null;
    /// <summary>Folder for the game's own files (saved progress, analytics, screenshots); null when none can be used.</summary>
    string? DataFolder { get; }
    /// <summary>Folder for the player's settings; null when none can be used.</summary>
    string? SettingsFolder => DataFolder;
    /// <summary>
    /// Shows a folder of the game's in the system's file manager. The path goes to the opener as it is, never
    /// through a shell; one that then fails is told through <see cref="TakeFailedLink"/> like a link.
    /// </summary>
    bool OpenFolder(string path) => false;
}
