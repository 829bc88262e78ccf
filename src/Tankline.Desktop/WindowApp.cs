using Raylib_cs;
using Tankline.Desktop.Rendering;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Game;
using Tankline.Game.Scenes;

namespace Tankline.Desktop;

/// <summary>The game's window: read input, run a frame, play sound, draw the world and the UI.</summary>
internal static class WindowApp
{
    public const int Width = 1280, Height = 720;
    public const string Title = "Tankline";

    public static int Run(GameHost host, LaunchOptions options, DesktopPlatform platform, Func<ContentException> broken)
    {
        var settings = UserSettings.Current;
        var requested = options.Quality ?? settings?.Quality ?? GraphicsQuality.Auto;
        var flags = ConfigFlags.ResizableWindow;
        // multisampling is asked for with the window; auto leaves it off until it knows the machine
        if (requested != GraphicsQuality.Auto && (settings?.Graphics(requested) ?? GraphicsPreset.For(requested)).AntiAliasing == AntiAliasing.Msaa4x)
            flags |= ConfigFlags.Msaa4xHint;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib saves its own F12 picture into the folder it was started in; that is a scratch folder
        var scratch = Path.Combine(Path.GetTempPath(), $"tankline-{Environment.ProcessId}");
        var cwd = Directory.GetCurrentDirectory();
        Directory.CreateDirectory(scratch);
        Directory.SetCurrentDirectory(scratch);
        try { Raylib.InitWindow(Width, Height, Title); }
        finally { Directory.SetCurrentDirectory(cwd); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("tankline: cannot open a window (is there a display?); --headless runs without one");
            TryDelete(scratch);
            return GameRunner.WindowError;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game instead
        var glRenderer = GlInfo.Renderer();
        var picker = new QualityPicker(QualityPicker.IsSoftware(glRenderer));
        platform.LogFileOnly($"graphics: {glRenderer ?? "unknown renderer"}");
        Raylib.SetWindowMinSize(640, 360);
        if (!options.Uncapped)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }

        var screenshotPath = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        var screenshotsDir = platform.DataFolder != null ? Path.Combine(platform.DataFolder, "screenshots") : null;

        var audio = new AudioSync(platform.Log);
        if (audio.Enabled) Preload(platform);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // past start-up, raylib's notes (font glyph sizes) are noise
        var scene = new SceneRenderer();
        var fonts = new FontBank(Path.Combine(ContentPaths.Root, "fonts"), platform.Log);
        var ui = new UiRenderer(fonts, scene);
        using var devices = new RaylibDevices(platform.Log);
        var input = new InputMapper(platform.Log, devices, Raylib.GetTime);
        var timer = new FrameTimer(options.Frames);
        var gameTimer = new FrameTimer(options.Frames);
        var stats = options.Stats != null ? new RunStats(options.Stats, options.Frames) : null;
        stats?.Begin(host.Time.PhysicsStepCount);
        long frame = 0;
        int lastW = Width, lastH = Height, lastDrawCalls = 0, drawErrors = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                timer.Begin();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                (lastW, lastH) = (w, h);
                var space = UiSpace.For(w, h);

                input.Update(host, space, scene.Canvases);
                WindowMode.Sync(UserSettings.Current, input.FullscreenToggled);
                float dt = options.FixedFrameTime ? GameRunner.FixedFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                gameTimer.Begin();
                host.Frame(dt);
                gameTimer.End();
                bool wantShot = host.Input.Pressed(GameAction.Screenshot);
                host.Input.EndFrame();
                audio.Sync(host.Audio);
                if (broken() != null) break;

                frame++;
                // the game quitting by itself (the autopilot after its result) ends the run as --frames does
                bool last = options.Frames != null && frame >= options.Frames || host.QuitRequested;

                Raylib.BeginDrawing();
                try
                {
                    scene.Collect(host);
                    scene.RenderMain(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    lastDrawCalls = scene.DrawCalls;
                    scene.DrawFlash(w, h);
                    ui.Hovered = input.Hovered;
                    ui.Focused = MenuFocus.Active != null ? MenuFocus.Current : input.Focused;
                    ui.Draw(scene.Canvases, space, (float)host.Time.UnscaledTime);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // a picture that cannot be drawn must not end the game; say so now and then
                    if (drawErrors++ % 600 == 0) platform.Log($"drawing failed: {e.GetType().Name}: {e.Message}");
                    SceneRenderer.Recover();
                }
                if (wantShot && screenshotsDir != null) SaveScreen(Path.Combine(screenshotsDir, $"tankline-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"), platform);
                if (last && screenshotPath != null) SaveScreen(screenshotPath, platform);
                Raylib.EndDrawing();
                timer.End();
                stats?.Frame(timer.Last, gameTimer.Last, host.Time.PhysicsStepCount);
                if (last) break;
            }
        }
        finally
        {
            ui.Dispose();
            fonts.Dispose();
            scene.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
            TryDelete(scratch);
        }
        var quality = requested == GraphicsQuality.Auto ? $"{GraphicsNames.Of(picker.Level)} (auto)" : GraphicsNames.Of(requested);
        stats?.Write(quality);
        if (options.Frames != null) Console.Error.WriteLine($"tankline: {frame} frames at {lastW}x{lastH}, quality {quality}, {timer.Summary()} (game {gameTimer.Median:0.00} ms), {lastDrawCalls} draw calls");
        return 0;
    }

    /// <summary>
    /// Makes the synthesised sounds on a worker thread while the boot bar fills, so the first radio track does not
    /// stall the game; a sound wanted before it is ready is skipped until it is.
    /// </summary>
    private static void Preload(DesktopPlatform platform)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        SoundBank.PreloadAsync().ContinueWith(t =>
        {
            try
            {
                platform.LogFileOnly(t.Exception is { } e
                    ? $"sound preload stopped: {e.InnerException?.Message}"
                    : FormattableString.Invariant($"sounds made in {started.Elapsed.TotalSeconds:0.00} s"));
            }
            catch (ObjectDisposedException) { } // the game closed first
        }, TaskScheduler.Default);
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    private static void SaveScreen(string path, DesktopPlatform platform)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            platform.Log(ok ? $"screenshot saved: {path}" : $"screenshot could not be saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            platform.Log($"screenshot could not be saved: {e.Message}");
        }
    }
}
