using Tankline.Desktop.Rendering;
using Tankline.Engine;
using Tankline.Game;
using Tankline.Game.Scenes;

namespace Tankline.Desktop;

/// <summary>Start-up (data folder, saved progress, platform, host, scenes) and the headless loop.</summary>
public static class GameRunner
{
    /// <summary>Exit codes, as the README lists them.</summary>
    public const int UnexpectedError = 1, UsageError = 2, ContentError = 3, WindowError = 4, GraphicsError = 5;
    public const float FixedFrameTime = 1f / 60f;

    public static int Run(LaunchOptions options, Action<GameHost, LaunchOptions> addScenes = null)
    {
        StartTimes.Mark("run");
        // the settings reader is compiled on a worker while the folders, the log and the host are made
        if (!options.Headless) UserSettings.WarmUp();
        if (!options.Headless && DisplayCheck.Problem() is { } missing)
        {
            Console.Error.WriteLine(DisplayCheck.Message(missing));
            return WindowError;
        }
        var folders = DataFolders.ResolveAll(options.DataDir);
        var folder = folders.Data;
        DesktopPlatform platform = null;
        // The saved progress opens on a worker (a few hundredths of a second: the database library's first call)
        // while the settings are read and the window opens; it is in place before the first scene loads. The
        // store says later when saving stops and starts again; the log exists once the platform does.
        if (!options.Headless) SceneRenderer.PrepareClouds();
        var opening = Task.Run(() => (Store: SqlitePreferenceStore.Open(folder, out var said, line => platform?.Log(line)), Notice: said));
        // the store makes the folder; made here too, so whether it can be written is known before the store is open
        try { if (folder != null) Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        var usable = folder != null && Directory.Exists(folder) ? folder : null;
        using var _ = platform = new DesktopPlatform(folders with { Data = usable }, openLinks: !options.Headless, seed: options.FixedFrameTime || options.Headless ? 12345 : null);
        platform.SettingsFolder = SettingsHome.Settle(folder, folders.Settings, platform.Log);

        using var host = new GameHost(platform, new MemoryPreferenceStore()) { StrictErrors = false };
        bool attached = false;
        // the store in place of the stand-in the host started with (nothing has read or written it yet)
        void AttachPrefs()
        {
            if (attached) return;
            attached = true;
            var (prefs, notice) = opening.GetAwaiter().GetResult();
            host.Prefs = prefs;
            if (notice != null) platform.Log(notice);
        }
        ContentException broken = null;
        StreamWriter trace = null;
        WindowApp.Opened window = null;
        host.ErrorReported += (_, e) => broken ??= e as ContentException ?? e.InnerException as ContentException;
        int? Load()
        {
            AttachPrefs();
            GameScenes.RegisterAll(host, options);
            addScenes?.Invoke(host, options);
            if (options.Trace != null)
            {
                trace = OpenTrace(options.Trace);
                if (trace == null) return UsageError;
                GameTrace.Start(host, trace);
            }
            var first = options.Scene ?? GameScenes.FirstScene;
            if (!host.Scenes.IsRegistered(first))
            {
                Console.Error.WriteLine($"tankline: there is no scene named '{first}'; scenes: {string.Join(", ", host.Scenes.Registered)}");
                return UsageError;
            }
            host.Scenes.LoadNow(first);
            StartTimes.Mark($"{first} loaded");
            return null;
        }
        try
        {
            int? stopped;
            if (options.Headless) stopped = Load();
            else
            {
                // the window opens on this thread while the scenes load on a worker; each takes about a fifth of a second
                var settings = UserSettings.For(host);
                StartTimes.Mark("settings read");
                var loading = Task.Run(() =>
                {
                    host.MakeCurrent();
                    return Load();
                });
                window = WindowApp.Open(options, platform, settings);
                stopped = loading.GetAwaiter().GetResult();
                StartTimes.Mark("scenes loaded");
                host.MakeCurrent();
                if (window.Code != 0) return window.Code;
            }
            if (stopped is int early) return early;
            if (broken != null) throw broken;
            int code = options.Headless ? RunHeadless(host, options, () => broken) : WindowApp.Run(host, options, platform, () => broken, window);
            if (broken != null) throw broken;
            return code != 0 ? code : options.ExitCode ?? 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"tankline: {e.Message}");
            platform.LogFileOnly($"stopped: {e.Message}"); // the terminal has it once, above
            return ContentError;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // saved progress is written as it changes, so nothing is lost; the details go to the log file
            Console.Error.WriteLine($"tankline: stopped by an unexpected error: {e.GetType().Name}: {e.Message} (details in {platform.LogPath ?? "no log"})");
            platform.LogFileOnly($"stopped by an unexpected error: {e}");
            return UnexpectedError;
        }
        finally
        {
            WindowApp.Close(window);
            trace?.Dispose();
            // a run that stopped before its first scene still closes the store it opened (with the host)
            if (!attached)
                try { AttachPrefs(); }
                catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }

    /// <summary>The trace file, made afresh; null (with a line saying why) when it cannot be written.</summary>
    private static StreamWriter OpenTrace(string path)
    {
        try
        {
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tankline: cannot write the trace to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The same frame loop without a window or sound, as fast as it goes, 1/60 s of game time a frame.</summary>
    internal static int RunHeadless(GameHost host, LaunchOptions options, Func<ContentException> broken)
    {
        var timer = new FrameTimer(options.Frames);
        var stats = options.Stats != null ? new RunStats(options.Stats, options.Frames) : null;
        stats?.Begin(host.Time.PhysicsStepCount);
        long frame = 0;
        while (!host.QuitRequested && (options.Frames == null || frame < options.Frames))
        {
            timer.Begin();
            host.Frame(FixedFrameTime);
            host.Input.EndFrame();
            host.Audio.ClearOneShots();
            timer.End();
            stats?.Frame(timer.Last, timer.Last, host.Time.PhysicsStepCount);
            frame++;
            if (broken() != null) break;
        }
        stats?.Write("headless");
        if (options.Frames != null) Console.Error.WriteLine($"tankline: {frame} frames headless, {timer.Summary()}");
        return 0;
    }
}
