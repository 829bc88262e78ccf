using System.Diagnostics;
using System.Net.NetworkInformation;
using Tankline.Engine;

namespace Tankline.Desktop;

/// <summary>The desktop machine: browser links, the file manager, the diagnostic log (stderr and tankline.log), quitting.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private const long MaxLogBytes = 4 << 20;
    private readonly Random _random;
    private readonly StreamWriter _logFile;
    private readonly bool _openLinks;
    private readonly object _logLock = new();
    private NetworkReachability _reach;
    private long _reachCheckedAt = long.MinValue;

    /// <summary>Everything, the log too, in <paramref name="dataFolder"/>; null keeps the log on stderr only.</summary>
    public DesktopPlatform(string dataFolder, bool openLinks, int? seed = null) : this(GameFolders.Together(dataFolder), openLinks, seed) { }

    /// <param name="folders">Where saves, settings and the log go; a null log folder keeps the log on stderr only.</param>
    /// <param name="openLinks">False in headless runs: links are logged, no browser starts.</param>
    /// <param name="seed">Fixed seed for repeatable runs; null for a fresh one each start.</param>
    public DesktopPlatform(GameFolders folders, bool openLinks, int? seed = null)
    {
        DataFolder = folders.Data;
        SettingsFolder = folders.Settings;
        _openLinks = openLinks;
        _random = seed is int s ? new Random(s) : new Random();
        var logFolder = folders.Log;
        if (logFolder == null) return;
        try
        {
            Directory.CreateDirectory(logFolder);
            var path = Path.Combine(logFolder, "tankline.log");
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxLogBytes) File.Move(path, path + ".1", overwrite: true);
            _logFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            LogPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tankline: cannot write the log in {logFolder}: {e.Message}");
        }
    }

    public string DataFolder { get; }
    /// <summary>Where settings.json is read and written; start-up moves it here from <see cref="DataFolder"/>, or keeps it there when it cannot.</summary>
    public string SettingsFolder { get; set; }
    public bool QuitRequested { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public int SleepTimeout { get; set; } = -2;
    public string PackageId => "com.tankline.game";
    public IReadOnlyList<string> OpenedUrls => _opened;
    private readonly List<string> _opened = new();

    public NetworkReachability Reachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - _reachCheckedAt > 5000)
            {
                _reachCheckedAt = now;
                try { _reach = NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
                catch (NetworkInformationException) { _reach = NetworkReachability.NotReachable; }
            }
            return _reach;
        }
    }

    public bool OpenUrl(string address)
    {
        if (!HeadlessPlatform.IsWebAddress(address) || address.Any(char.IsControl))
        {
            Log($"refused to open {Tankline.Game.Services.MessageText.Quote(address)}: only http and https addresses are opened");
            return false;
        }
        var uri = new Uri(address).AbsoluteUri;
        _opened.Add(uri);
        if (!_openLinks) { Log($"link not opened without a window: {uri}"); return true; }
        Process p;
        try { p = Process.Start(Opener(uri)); }
        catch (Exception e)
        {
            Log($"could not open {uri}: {e.Message}");
            return false;
        }
        Log($"opened {uri}");
        if (p != null) _ = WatchOpener(p, uri);
        return true;
    }

    /// <summary>How long an opener that fails is expected to take to say so; a browser still running later is fine.</summary>
    private static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(15);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failedLinks = new();

    /// <summary>
    /// The opener (xdg-open and the like) starts and then finds no browser: it ends with an error a moment later.
    /// That is reported through <see cref="TakeFailedLink"/> so the player hears of it.
    /// </summary>
    private async Task WatchOpener(Process p, string uri)
    {
        using (p)
        {
            try
            {
                var exited = p.WaitForExitAsync();
                if (await Task.WhenAny(exited, Task.Delay(OpenerVerdict)).ConfigureAwait(false) != exited) return;
                if (p.ExitCode == 0) return;
                Log($"could not open {uri}: the opener ended with code {p.ExitCode}");
                _failedLinks.Enqueue(uri);
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        }
    }

    public IReadOnlyList<string> OpenedFolders => _openedFolders;
    private readonly List<string> _openedFolders = new();

    /// <summary>Hands a folder of the game's to the file manager: only a full path to a folder that exists, as one argument.</summary>
    public bool OpenFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Any(char.IsControl) || !Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            Log($"refused to open the folder {Tankline.Game.Services.MessageText.Quote(path)}: it is not a folder of the game's");
            return false;
        }
        _openedFolders.Add(path);
        if (!_openLinks) { Log($"folder not opened without a window: {path}"); return true; }
        Process p;
        try { p = Process.Start(FolderOpener(path)); }
        catch (Exception e)
        {
            Log($"could not open the folder {path}: {e.Message}");
            return false;
        }
        Log($"opened the folder {path}");
        // explorer.exe ends with code 1 even when the window opened: its code says nothing
        if (p != null && !OperatingSystem.IsWindows()) _ = WatchOpener(p, path);
        else p?.Dispose();
        return true;
    }

    /// <summary>How a folder is handed to the file manager; tests put a stand-in here.</summary>
    internal Func<string, ProcessStartInfo> FolderOpener { get; init; } = FolderStart;

    /// <summary>The system's own opener with the path as its one argument; no shell reads it.</summary>
    internal static ProcessStartInfo FolderStart(string path)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(path);
        return psi;
    }

    public string TakeFailedLink() => _failedLinks.TryDequeue(out var uri) ? uri : null;

    /// <summary>How a page is handed to the browser; tests put a stand-in opener here.</summary>
    internal Func<string, ProcessStartInfo> Opener { get; init; } = BrowserStart;

    /// <summary>How the system browser is started: the address is one argument, no shell reads it.</summary>
    internal static ProcessStartInfo BrowserStart(string uri)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri);
        return psi;
    }

    public void Quit() => QuitRequested = true;
    public int RandomInt(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    public void Log(string line)
    {
        lock (_logLock)
        {
            Console.Error.WriteLine(line);
            try { _logFile?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}"); }
            catch (IOException) { }
        }
    }

    /// <summary>The log file, when there is one.</summary>
    public string LogPath { get; private set; }

    public void LogDetail(string line) => LogFileOnly(line);

    /// <summary>Writes to the log file only (long reports that would flood the terminal).</summary>
    public void LogFileOnly(string text)
    {
        lock (_logLock)
        {
            try { _logFile?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {text}"); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (_logLock) _logFile?.Dispose();
    }
}
