using System.Diagnostics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.TestHost;
using Tankline.Engine.Rendering;

namespace Tankline.Desktop.Tests;

/// <summary>A test that needs a display; skipped with a note when there is none (run it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is unset (run the tests under xvfb-run to include the window tests)";
    }
}

/// <summary>
/// Real pixels: the built game is started as a child process (raylib is one per process), runs a few frames
/// and writes its last frame to a PNG, which is read back here.
/// </summary>
public class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private PngImage Screenshot(int frames, params string[] args) => Screenshot(frames, 0, args);

    private PngImage Screenshot(int frames, int exitCode, params string[] args)
    {
        var png = Path.Combine(_dir, "shot.png");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The check scenes are in the test host; everything else runs the shipped executable.
        bool check = Array.Exists(args, a => a.StartsWith("Test.", StringComparison.Ordinal));
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, check ? "tankline-testhost.dll" : "tankline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--frames", frames.ToString(), "--fixed-frame-time", "--uncapped", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its frames in two minutes");
        }
        Assert.True(p.ExitCode == exitCode, $"exit code {p.ExitCode}, not {exitCode}: {err.Result}");
        Assert.True(File.Exists(png), $"no screenshot was written: {err.Result}");
        return PngImage.Load(png);
    }

    private static bool Red((byte R, byte G, byte B) c) => c.R > 140 && c.G < 80 && c.B < 80;

    [WindowFact]
    public void TheBootScreenShowsItsLoadingBarPartway()
    {
        const int frames = 200;
        // the same frames run headless here tell where the bar is and how full it should be
        Slider bar;
        using (var host = new GameHost())
        {
            GameScenes.RegisterAll(host, new LaunchOptions());
            host.Scenes.LoadNow(GameScenes.FirstScene);
            host.Frames(frames);
            bar = host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Slider>()).First();
        }
        var (pos, size) = bar.GetComponent<UIRect>().CanvasRect();
        Assert.InRange(bar.Normalized, 0.05f, 0.95f);

        var shot = Screenshot(frames);
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);

        var lum = new List<int>();
        for (int y = 0; y < shot.Height; y += 8)
            for (int x = 0; x < shot.Width; x += 8)
            {
                var c = shot[x, y];
                lum.Add((c.R * 30 + c.G * 59 + c.B * 11) / 100);
            }
        Assert.True(lum.Max() - lum.Min() > 100, "the screenshot is nearly one flat colour");

        var fill = SceneColour(bar.Fill);
        int row = (int)(pos.Y + size.Y / 2);
        int filled = 0;
        for (int x = (int)pos.X; x < (int)(pos.X + size.X); x++)
        {
            var c = shot[x, row];
            if (Math.Abs(c.R - fill.R) < 40 && Math.Abs(c.G - fill.G) < 40 && Math.Abs(c.B - fill.B) < 40) filled++;
        }
        Assert.InRange(filled / size.X, bar.Normalized - 0.04f, bar.Normalized + 0.04f);
    }

    private static (int R, int G, int B) SceneColour(Colour c) => ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));

    [WindowFact]
    public void ARedBoxInFrontOfTheCameraFillsTheMiddle()
    {
        var shot = Screenshot(3, "--scene", TestScenes.RedBox);
        Assert.True(Red(shot[shot.Width / 2, shot.Height / 2]), $"middle pixel is {shot[shot.Width / 2, shot.Height / 2]}");
        Assert.False(Red(shot[8, 8]), "the corner should show the sky");
    }

    [WindowFact]
    public void EachBoxInARowOfColoursDrawnOneAfterAnotherShowsItsOwnColour()
    {
        var shot = Screenshot(3, "--scene", PaletteScene.Name);
        // the camera's 60 degrees span the height: metres across at the row's distance to pixels
        float pxPerMetre = shot.Height / 2f / (PaletteScene.Distance * MathF.Tan(MathF.PI / 6));
        for (int i = 0; i < PaletteScene.Boxes.Length; i++)
        {
            var (want, shader, _) = PaletteScene.Boxes[i];
            int x = (int)MathF.Round(shot.Width / 2f + PaletteScene.X(i) * pxPerMetre);
            var c = shot[x, shot.Height / 2];
            // lit faces are shaded, so compare which channels lead rather than exact values
            bool Leads(float w, float other, byte got, byte gotOther) => w > other + 0.3f ? got > gotOther + 50 : w < other - 0.3f ? gotOther > got + 50 : true;
            bool ok = Leads(want.R, want.G, c.R, c.G) && Leads(want.G, want.B, c.G, c.B) && Leads(want.R, want.B, c.R, c.B);
            Assert.True(ok, $"box {i} ({shader}) at x {x} shows {c}, wanted the colour {want}");
        }
        // the small grey boxes, drawn as copies of one mesh, each where it stands (the background is darker)
        for (int i = 0; i < PaletteScene.SmallCount; i++)
        {
            var at = PaletteScene.Small(i);
            int x = (int)MathF.Round(shot.Width / 2f + at.X * pxPerMetre), y = (int)MathF.Round(shot.Height / 2f - at.Y * pxPerMetre);
            var c = shot[x, y];
            Assert.True(Math.Min(c.R, Math.Min(c.G, c.B)) > 80 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 30,
                $"small box {i} at {x},{y} shows {c}, not grey");
        }
    }

    [WindowFact]
    public void AGameThatQuitsByItselfStillWritesItsLastFrame()
    {
        // far more frames are allowed than the scene runs: it is the game's own quit that ends the run
        var shot = Screenshot(600, 100 + TestScenes.QuitAfterFrames, "--scene", TestScenes.QuitsItself);
        Assert.True(Red(shot[shot.Width / 2, shot.Height / 2]), $"middle pixel is {shot[shot.Width / 2, shot.Height / 2]}");
    }

    [WindowFact]
    public void ACheckpointAHundredMetresDownTheRoadInRainStandsOutOfTheHaze()
    {
        var shot = Screenshot(30, "--scene", TestScenes.CheckpointInRain);
        static bool Glow((byte R, byte G, byte B) c) => c.G > c.R + 60 && c.B > c.R + 60;
        static bool Frame((byte R, byte G, byte B) c) => c.R > c.G + 30 && c.R > c.B + 40;
        int glow = 0, frame = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                if (Frame(c)) frame++;
                if (!Glow(c)) continue;
                glow++;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        // the glowing band, chevrons and strips read through the rain, across the whole road and a good height
        Assert.True(glow > 300, $"{glow} glowing pixels");
        Assert.True(maxX - minX > 80 && maxY - minY > 35, $"the glow covers only {maxX - minX}x{maxY - minY} pixels");
        Assert.InRange((minX + maxX) / 2, shot.Width / 2 - 60, shot.Width / 2 + 60);
        // and the warm frame holds them up
        Assert.True(frame > 300, $"{frame} frame pixels");
    }

    [WindowFact]
    public void AOneMetreFarClipShowsOnlyTheBackground()
    {
        var shot = Screenshot(3, "--scene", TestScenes.FarClip);
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
                Assert.False(Red(shot[x, y]), $"pixel {x},{y} shows the box five metres away");
    }

    /// <summary>Pixels of the pale floor in shade: greyish (the shade takes the sky's blue), and well darker than the sunlit floor.</summary>
    private static List<(int X, int Y)> ShadedFloor(PngImage shot)
    {
        var lit = new List<int>();
        static bool Grey((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 40;
        static int Lum((byte R, byte G, byte B) c) => (c.R * 30 + c.G * 59 + c.B * 11) / 100;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                if (Grey(shot[x, y])) lit.Add(Lum(shot[x, y]));
        lit.Sort();
        int sunlit = lit[lit.Count * 9 / 10];
        var shade = new List<(int, int)>();
        // below the strip of sky at the top
        for (int y = shot.Height / 6; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
                if (Grey(shot[x, y]) && Lum(shot[x, y]) < sunlit * 0.72f && Lum(shot[x, y]) > 20) shade.Add((x, y));
        return shade;
    }

    [WindowFact]
    public void AtLowTheStillBoxAndTheMovingBoxBothThrowShadowsAndTheMovingOneFollowsIt()
    {
        // the still box is scenery whose shade is kept from frame to frame; the moving box's is drawn over it each frame
        var early = ShadedFloor(Screenshot(20, "--scene", TestScenes.Shadows, "--quality", "low"));
        var late = ShadedFloor(Screenshot(80, "--scene", TestScenes.Shadows, "--quality", "low"));
        int mid = 640;
        var stillEarly = early.Where(p => p.X < mid).ToList();
        var movingEarly = early.Where(p => p.X >= mid).ToList();
        var stillLate = late.Where(p => p.X < mid).ToList();
        var movingLate = late.Where(p => p.X >= mid).ToList();
        Assert.True(stillEarly.Count > 400 && movingEarly.Count > 400, $"shade beside the still box {stillEarly.Count} px, the moving box {movingEarly.Count} px");
        // a second of sliding away from the camera: its shade has gone up the screen, the still one stayed
        double Y(List<(int X, int Y)> ps) => ps.Average(p => p.Y);
        Assert.True(Y(movingEarly) - Y(movingLate) > 25, $"the moving box's shade went from y {Y(movingEarly):0} to {Y(movingLate):0}");
        Assert.InRange(Y(stillEarly) - Y(stillLate), -4, 4);

        // with shadows off the floor is evenly lit: the same measure finds next to nothing
        File.WriteAllText(Path.Combine(_dir, "data", "settings.json"), """{ "quality": "low", "shadows": "off" }""");
        var off = ShadedFloor(Screenshot(20, "--scene", TestScenes.Shadows));
        Assert.True(off.Count < 100, $"{off.Count} shaded floor pixels with shadows off");
    }

    [WindowFact]
    public void HighIsMultisampledOnAGraphicsCardOnlyAndASoftwareRendererGetsAWindowWithout()
    {
        var stats = Path.Combine(_dir, "stats.json");
        var shot = Screenshot(5, "--scene", GameScenes.MainMenu, "--quality", "high", "--stats", stats);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var log = File.ReadAllLines(Path.Combine(_dir, "data", "tankline.log")).Last(l => l.Contains("graphics: "));
        bool software = Rendering.QualityPicker.IsSoftware(log[(log.IndexOf("graphics: ", StringComparison.Ordinal) + 10)..]);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(doc.RootElement.GetProperty("windowMsaa").GetBoolean() != software, $"{log}: the window multisampled is {doc.RootElement.GetProperty("windowMsaa")}");
    }

    [WindowFact]
    public void ARunningLevelInTheWindowMakesNoGarbageFromFrameToFrame()
    {
        // the first frames load the level and warm things up; what is left is the steady frame: input, sound,
        // drawing the world and the HUD, and the game's own frame. Bytes are counted, so a busy machine does not matter.
        const int frames = 500, steadyFrom = 250;
        var file = Path.Combine(_dir, "stats.json");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tankline.dll"));
        foreach (var a in new[] { "--level", "0", "--frames", frames.ToString(), "--fixed-frame-time", "--uncapped", "--stats", file, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its frames in three minutes");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var bytes = doc.RootElement.GetProperty("bytes").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        Assert.Equal(frames, bytes.Length);
        Assert.True(bytes[0] > 0, "loading the level makes garbage; nothing at all means nothing was measured");
        var steady = bytes[steadyFrom..];
        double perFrame = steady.Average();
        var worst = string.Join(", ", steady.Select((b, i) => (b, i: i + steadyFrom)).OrderByDescending(x => x.b).Take(5).Select(x => $"frame {x.i}: {x.b} B"));
        Assert.True(perFrame <= 64, $"{perFrame:0.0} bytes a frame in the running level (most: {worst})");
    }
}
