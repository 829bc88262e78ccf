namespace Tankline.Engine;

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

/// <summary>Platform without a window: records what was asked so tests and headless runs can see it.</summary>
public class HeadlessPlatform : IPlatform
{
    private readonly Random _random;
    private readonly List<string> _log = new();
    private readonly List<string> _opened = new();

    public HeadlessPlatform(int seed = 12345, string? dataFolder = null)
    {
        _random = new Random(seed);
        DataFolder = dataFolder;
    }

    public IReadOnlyList<string> LogLines => _log;
    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool EchoLog { get; set; }
    public bool QuitRequested { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public int SleepTimeout { get; set; } = -2;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string PackageId { get; set; } = "com.tankline.game";
    public string? DataFolder { get; set; }

    /// <summary>The data folder unless set apart.</summary>
    public string? SettingsFolder
    {
        get => _settingsFolder ?? DataFolder;
        set => _settingsFolder = value;
    }
    private string? _settingsFolder;

    public IReadOnlyList<string> OpenedFolders => _openedFolders;
    private readonly List<string> _openedFolders = new();

    public virtual bool OpenFolder(string path)
    {
        if (LinksFail || string.IsNullOrEmpty(path)) { Log($"could not open the folder {path}"); return false; }
        _openedFolders.Add(path);
        return true;
    }

    /// <summary>When set, every link fails to open, as on a machine without a browser.</summary>
    public bool LinksFail { get; set; }

    public virtual bool OpenUrl(string address)
    {
        if (!IsWebAddress(address))
        {
            var shown = new string((address ?? "").Take(60).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
            Log($"refused to open '{shown}': only http and https addresses are opened");
            return false;
        }
        if (LinksFail) { Log($"could not open {address}: no browser"); return false; }
        _opened.Add(address);
        return true;
    }

    private readonly Queue<string> _failedLater = new();

    /// <summary>Reports <paramref name="address"/> as failed after it was handed on, as a browser that gives up does.</summary>
    public void FailLinkLater(string address) => _failedLater.Enqueue(address);

    public string? TakeFailedLink() => _failedLater.TryDequeue(out var a) ? a : null;

    /// <summary>Kept with the other lines (tests read them) but never echoed.</summary>
    public void LogDetail(string line)
    {
        if (_log.Count < 100_000) _log.Add(line);
    }

    /// <summary>Forgets the lines kept so far (long runs that read only the newest).</summary>
    public void ClearLog() => _log.Clear();

    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public void Quit() => QuitRequested = true;
    public int RandomInt(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public void Log(string line)
    {
        if (_log.Count < 100_000) _log.Add(line);
        if (EchoLog) Console.Error.WriteLine(line);
    }
}
