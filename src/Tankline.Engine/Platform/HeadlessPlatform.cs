namespace Tankline.Engine.Platform;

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
