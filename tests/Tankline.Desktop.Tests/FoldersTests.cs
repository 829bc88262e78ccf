/*
 * Starts the built game as a separate headless process and then looks at which files it left on
 * disk. Each test gets a fresh temporary folder, and Start points HOME and the XDG base
 * directories into it, so the checks only have to look under that folder. One test covers the
 * default split into data, config and state folders with the move of an old settings file; the
 * other covers --data-dir. The folder is deleted after each test.
 */
using System.Diagnostics;
using Tankline.Game.Services;

namespace Tankline.Desktop.Tests;

/// <summary>Where a real start writes: saves, settings and the log in their own folders, or all in --data-dir.</summary>
public class FoldersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-folders-").FullName;

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use must not turn a passed test into a failed
        // one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Share => Path.Combine(_dir, "share", "tankline");
    private string Config => Path.Combine(_dir, "config", "tankline");
    private string State => Path.Combine(_dir, "state", "tankline");

    /// <summary>
    /// The tests compare this text exactly, so a start that rewrote the settings instead of moving
    /// or leaving them would fail.
    /// </summary>
    private const string OldSettings = """{ "musicVolume": 0.3, "effectsVolume": 0.45, "vsync": false }""";

    /// <summary>The shipped game, headless, as its own process with the base directories pointed into the test's folder.</summary>
    private (int Code, string Err) Start(params string[] args)
    {
        // DOTNET_HOST_PATH names the dotnet that runs the tests when the SDK sets it; otherwise
        // the one on PATH is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = _dir,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tankline.dll"));
        foreach (var a in (string[])["--headless", "--frames", "3", .. args]) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.Combine(_dir, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "share");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs. Waiting for the exit first could hang, since a
        // full pipe blocks the process that writes to it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end in two minutes");
        }
        return (p.ExitCode, err.Result + output.Result);
    }

    [Fact]
    public void SettingsLeftBesideTheSavesMoveToTheConfigFolderOnceAndTheLogGoesToTheStateFolder()
    {
        // On other systems the test passes without checking anything, as the XDG folders belong to
        // Linux.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Share);
        File.WriteAllText(Path.Combine(Share, UserSettings.FileName), OldSettings);

        var (code, err) = Start();
        Assert.True(code == 0, err);
        Assert.Equal(OldSettings, File.ReadAllText(Path.Combine(Config, UserSettings.FileName)));
        Assert.False(File.Exists(Path.Combine(Share, UserSettings.FileName)));
        Assert.True(File.Exists(Path.Combine(Share, "prefs.db")), "saved progress stays in the data folder");
        var log = File.ReadAllText(Path.Combine(State, "tankline.log"));
        Assert.Contains("moved", log);
        Assert.False(File.Exists(Path.Combine(Share, "tankline.log")));
        Assert.False(File.Exists(Path.Combine(Config, "tankline.log")));

        // a second start finds nothing to move, even when something wrote the old place again
        File.WriteAllText(Path.Combine(Share, UserSettings.FileName), """{ "musicVolume": 1 }""");
        (code, err) = Start();
        Assert.True(code == 0, err);
        Assert.Equal(OldSettings, File.ReadAllText(Path.Combine(Config, UserSettings.FileName)));
        // Splitting gives one part more than there are matches, so one move gives 2 - 1 = 1. The
        // log has to keep the first start's line through the second start for this to hold.
        Assert.Equal(1, File.ReadAllText(Path.Combine(State, "tankline.log")).Split("settings: moved").Length - 1);
    }

    [Fact]
    public void DataDirKeepsSavesSettingsAndTheLogInOneFolder()
    {
        var one = Path.Combine(_dir, "one");
        Directory.CreateDirectory(one);
        File.WriteAllText(Path.Combine(one, UserSettings.FileName), OldSettings);

        var (code, err) = Start("--data-dir", one);
        Assert.True(code == 0, err);
        Assert.Equal(OldSettings, File.ReadAllText(Path.Combine(one, UserSettings.FileName)));
        Assert.True(File.Exists(Path.Combine(one, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(one, "tankline.log")));
        // Start names these folders but does not create them, so one that exists was made by the
        // game.
        foreach (var other in new[] { "share", "config", "state", "home" })
            Assert.False(Directory.Exists(Path.Combine(_dir, other)), $"{other} was written to though --data-dir was given");
    }
}
