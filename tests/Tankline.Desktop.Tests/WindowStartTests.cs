using System.Diagnostics;
using Tankline.Game.Services;
using Tankline.TestHost;

namespace Tankline.Desktop.Tests;

/// <summary>The window's start as a player meets it: no display, no OpenGL, and the window where it was left.</summary>
public class WindowStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>Runs the built game as its own process (raylib is one per process) with <paramref name="env"/> changed.</summary>
    private (int Code, string Err) Launch(Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        // The check scenes are in the test host; everything else runs the shipped executable.
        bool check = Array.Exists(args, a => a.StartsWith("Test.", StringComparison.Ordinal));
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, check ? "tankline-testhost.dll" : "tankline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Data);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end in two minutes");
        }
        return (p.ExitCode, err.Result + output.Result);
    }

    /// <summary>
    /// No display: one line that says what is missing and what to do instead, and exit code 4 (a crash would be
    /// 134 or 139, killed by a signal).
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "XWayland")]
    [InlineData(":97", null, "cannot connect to the display ':97'")]
    public void WithoutADisplayTheGameSaysWhatIsMissingAndExitsWithCodeFour(string display, string wayland, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, err) = Launch(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "5");
        Assert.True(code == GameRunner.WindowError, $"exit code {code}: {err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(said, line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    /// <summary>A driver that offers too old an OpenGL (Mesa told to report 2.1): one line and exit code 5, not a crash.</summary>
    [WindowFact]
    public void WithoutOpenGl33TheGameSaysSoAndExitsWithCodeFive()
    {
        var (code, err) = Launch(new() { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--frames", "5");
        // a driver other than Mesa ignores the override and simply runs
        if (code == 0) return;
        Assert.True(code == GameRunner.GraphicsError, $"exit code {code}: {err}");
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("OpenGL 3.3", line);
        Assert.Contains("--headless", line);
        Assert.Contains("GLFW", File.ReadAllText(Path.Combine(Data, "tankline.log"))); // raylib's own words, in the log
    }

    /// <summary>
    /// The window opens at the size and place it was left at and keeps them for next time; a place on no monitor
    /// (the screen under test is 1280×720 at 0,0) comes back centred.
    /// </summary>
    [WindowTheory]
    [InlineData(800, 600, 100, 60, 100, 60)]
    [InlineData(800, 600, 5000, 60, 240, 60)]
    [InlineData(960, 540, -2000, -900, 160, 90)]
    public void TheWindowComesBackWhereItWasLeft(int w, int h, int x, int y, int expectX, int expectY)
    {
        Directory.CreateDirectory(Data);
        var settingsFile = Path.Combine(Data, UserSettings.FileName);
        File.WriteAllText(settingsFile, $$"""{ "window": { "width": {{w}}, "height": {{h}}, "x": {{x}}, "y": {{y}} } }""");
        var shot = Path.Combine(_dir, "shot.png");

        var (code, err) = Launch(new(), "--frames", "20", "--fixed-frame-time", "--uncapped", "--screenshot", shot, "--scene", "MainMenu");
        Assert.True(code == 0, $"exit code {code}: {err}");

        var png = PngImage.Load(shot);
        Assert.True((w, h) == (png.Width, png.Height), $"the window opened at {png.Width}x{png.Height}: {err}");
        var kept = UserSettings.Load(Data, null, _ => { }).Window;
        Assert.True(new WindowPlacement(w, h, expectX, expectY) == kept, $"kept {kept}: {File.ReadAllText(settingsFile)} {err}");
    }

    private static string OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The scenes load on a worker while the window opens: what goes wrong while loading still ends the run as it did
    /// before the window existed, with the same line and exit code, and the window that was opened meanwhile is shut.
    /// </summary>
    [WindowTheory]
    [InlineData(GameRunner.ContentError, "--scene", TestScenes.BrokenContent)]
    [InlineData(GameRunner.UsageError, "--scene", "NoSuchScene")]
    public void ALoadThatFailsBesideTheOpeningWindowEndsTheRunWithItsOwnCode(int expected, params string[] args)
    {
        var (code, err) = Launch(new(), [.. args, "--frames", "5"]);
        Assert.True(code == expected, $"exit code {code}, not {expected}: {err}");
        Assert.Contains(expected == GameRunner.ContentError ? TestScenes.Broken().Message : "there is no scene named 'NoSuchScene'", err);
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// F12 (and Ctrl+F12, raylib's recording key) pressed in the real window: the game saves one picture each in the
    /// data folder's screenshots, and nothing else is written: no picture of raylib's own in the working or temp
    /// folder, and no folder of the game's left in temp. Needs xdotool to press the keys.
    /// </summary>
    [WindowFact]
    public void F12SavesTheGamesScreenshotAndNothingElseWritesOne()
    {
        var xdotool = OnPath("xdotool");
        if (xdotool == null || !OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = _dir,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "tankline.dll"), "--scene", "MainMenu", "--frames", "160", "--data-dir", Data })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        void Tool(params string[] args)
        {
            var t = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) t.ArgumentList.Add(a);
            using var p = Process.Start(t)!;
            p.WaitForExit(10_000);
        }
        // the window is up once the game has written its first lines to the log
        var log = Path.Combine(Data, "tankline.log");
        for (int i = 0; i < 200 && !(File.Exists(log) && File.ReadAllText(log).Contains("graphics:")); i++) Thread.Sleep(100);
        Thread.Sleep(1500);
        Tool("mousemove", "640", "360");
        Tool("key", "F12");
        Thread.Sleep(700);
        Tool("key", "ctrl+F12");
        if (!game.WaitForExit(TimeSpan.FromMinutes(2))) { game.Kill(true); Assert.Fail("the game did not end"); }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {err.Result}");

        var shots = Directory.Exists(Path.Combine(Data, "screenshots")) ? Directory.GetFiles(Path.Combine(Data, "screenshots")) : [];
        Assert.Equal(2, shots.Length);
        Assert.All(shots, f => Assert.Matches(@"tankline-\d{8}-\d{6}-\d{3}\.png$", f));
        Assert.Empty(Directory.GetFiles(_dir, "screenshot*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.gif"));
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), $"tankline-{game.Id}")), "a temp folder was left behind");
    }
}

public class WindowPlacerTests
{
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>Kept rectangle (x, y, w, h) on two monitors side by side → where the window goes.</summary>
    [Theory]
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]            // on the first monitor: as it was
    [InlineData(2000, 100, 1000, 700, 2000, 100, 1000, 700)]        // on the second: as it was
    [InlineData(1800, 50, 1000, 700, 1800, 50, 1000, 700)]          // across both, grabbable on the first
    [InlineData(3150, 50, 1000, 700, 460, 190, 1000, 700)]          // only a sliver on the second: centred on the first
    [InlineData(5000, 100, 1280, 720, 320, 180, 1280, 720)]         // right of every monitor: centred on the first
    [InlineData(100, -30, 1280, 720, 320, 180, 1280, 720)]          // title bar above the top: centred
    [InlineData(100, 1060, 1280, 720, 320, 180, 1280, 720)]         // only a sliver at the bottom: centred
    [InlineData(2000, 0, 2560, 1440, 1920, 0, 1280, 1024)]          // bigger than its monitor: fitted to it
    public void AKeptPlaceOnAMonitorStaysAndOneOnNoMonitorIsCentred(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = WindowPlacer.Decide(new ScreenRect(x, y, w, h), TwoMonitors, w, h);
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), placed);
    }

    [Fact]
    public void AFirstRunIsCentredAtTheDefaultSize()
    {
        var placed = WindowPlacer.Decide(null, TwoMonitors, WindowPlacer.DefaultWidth, WindowPlacer.DefaultHeight);
        Assert.Equal(new ScreenRect(320, 180, 1280, 720), placed);
    }
}

/// <summary>A table of window cases that needs a display, skipped without one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is unset (run the tests under xvfb-run to include the window tests)";
    }
}
