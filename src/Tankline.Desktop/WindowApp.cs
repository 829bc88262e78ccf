using Raylib_cs;
using Tankline.Desktop.Rendering;
using Tankline.Desktop.Ui;
using Tankline.Engine;
using Tankline.Game;
using Tankline.Game.Scenes;
using Tankline.Game.Sounds;

namespace Tankline.Desktop;

/// <summary>The game's window: read input, run a frame, play sound, draw the world and the UI.</summary>
internal static class WindowApp
{
    public const int Width = 1280, Height = 720;
    public const string Title = "Tankline";

    /// <summary>Set by the executable's entry: the process ends when the run does (a test host runs windows one after another).</summary>
    internal static bool ProcessEndsWithRun;

    /// <summary>
    /// Whether the window is left to the process's exit instead of closed: the graphics context then goes with the
    /// process instead of freeing its pictures, meshes and programs one by one (about 40 ms before the process could
    /// end). A fullscreen window is still closed, so the monitor is handed back as it was.
    /// </summary>
    private static bool LeftToExit() =>
        ProcessEndsWithRun && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen();

    /// <summary>A window <see cref="Open"/> opened, and what its start decided.</summary>
    internal sealed class Opened
    {
        /// <summary>Not 0: no window (the line saying why has been printed), the run ends with this code.</summary>
        public int Code;
        public GraphicsQuality Requested;
        public WindowPlacer Placer;
        public int StartW, StartH;
        public QualityPicker Picker;
        public GraphicsSync Graphics;
        public AudioSync Audio;
        public SceneRenderer Scene;
        public FontBank Fonts;
        public UiRenderer Ui;
        public RaylibDevices Devices;
        public InputMapper Input;
        public bool Closed;

        /// <summary>
        /// Lets go of the sound device and, unless <paramref name="pictures"/> is false, the renderer's and the UI's
        /// pictures, meshes and programs (the window stays). At the end of the run they are left to the graphics
        /// context, which frees them all as the window closes: unloaded one by one first, they only delay the exit.
        /// </summary>
        public void Release(bool pictures = true)
        {
            if (pictures)
            {
                Ui?.Dispose();
                Fonts?.Dispose();
                Scene?.Dispose();
            }
            Audio?.Dispose();
            Ui = null; Fonts = null; Scene = null; Audio = null;
        }
    }

    /// <summary>
    /// Opens the window from the player's <paramref name="settings"/>, with the sound device, the renderer (its
    /// programs compiled), the fonts and the input. It needs only the platform (for the log), so the game's scenes
    /// can load on a worker meanwhile.
    /// </summary>
    public static Opened Open(LaunchOptions options, DesktopPlatform platform, UserSettings settings)
    {
        var graphics = new GraphicsSync(options.Quality, settings, options.Uncapped);
        var requested = graphics.Requested(settings);
        var flags = ConfigFlags.ResizableWindow;
        // multisampling is asked for with the window; auto leaves it off until it knows the machine
        graphics.WindowMsaa = requested != GraphicsQuality.Auto && graphics.Preset(settings).AntiAliasing == AntiAliasing.Msaa4x;
        if (graphics.WindowMsaa) flags |= ConfigFlags.Msaa4xHint;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var placer = new WindowPlacer(settings);
        var (startW, startH) = placer.StartSize();
        if (!Init(platform, startW, startH)) return new Opened { Code = GameRunner.WindowError };
        var glRenderer = GlInfo.Renderer();
        var picker = new QualityPicker(QualityPicker.IsSoftware(glRenderer));
        graphics.Picker = picker;
        if (graphics.MsaaUnused(settings))
        {
            // multisampling was asked for before the window knew who draws it; a software renderer's high does
            // without, and an unused multisampled window still costs it about a fifth of each frame: made again without
            Raylib.CloseWindow();
            platform.LogFileOnly($"window: made again without multisampling for {glRenderer}");
            // the display lets the closed window's connection go a moment later: a new one at once was now and then refused
            Thread.Sleep(50);
            graphics.WindowMsaa = false;
            Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
            if (!Init(platform, startW, startH)) return new Opened { Code = GameRunner.WindowError };
        }
        RaylibHooks.GuardFileWrites();
        RaylibHooks.HoldCaptureKey();
        placer.Place();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game instead
        platform.LogFileOnly($"graphics: {glRenderer ?? "unknown renderer"}");
        Raylib.SetWindowMinSize(640, 360);
        graphics.Pace(settings);
        StartTimes.Mark("window open");

        var audio = new AudioSync(platform.Log);
        if (audio.Enabled) Preload(platform);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // past start-up, raylib's notes (font glyph sizes) are noise
        // the main menu's text is rasterised on a worker while the first picture of the world is drawn
        bool menuFirst = options.Scene is null or GameScenes.Boot or GameScenes.MainMenu;
        if (menuFirst) FontBank.Prepare(Path.Combine(ContentPaths.Root, "fonts"), FontBank.FirstScreen);
        var scene = new SceneRenderer(menuFirst);
        var fonts = new FontBank(Path.Combine(ContentPaths.Root, "fonts"), platform.Log);
        var ui = new UiRenderer(fonts, scene);
        var devices = new RaylibDevices(platform.Log);
        var input = new InputMapper(platform.Log, devices, Raylib.GetTime);
        StartTimes.Mark("renderer ready");
        return new Opened
        {
            Requested = requested, Placer = placer, StartW = startW, StartH = startH, Picker = picker, Graphics = graphics,
            Audio = audio, Scene = scene, Fonts = fonts, Ui = ui, Devices = devices, Input = input,
        };
    }

    /// <summary>Makes the window with the flags set; false (the line saying why printed) when there is none.</summary>
    private static bool Init(DesktopPlatform platform, int w, int h)
    {
        // raylib goes on after a failed start and crashes; the watch ends the run with a clear line instead
        RaylibHooks.WatchStart(platform.LogFileOnly, (failure, reason) =>
        {
            bool display = failure == RaylibHooks.StartFailure.Display;
            var missing = display ? "the display refused the connection" : "no OpenGL 3.3 graphics context could be made";
            Console.Error.WriteLine(DisplayCheck.Message(reason != null ? $"{missing} ({reason})" : missing));
            return display ? GameRunner.WindowError : GameRunner.GraphicsError;
        });
        try { Raylib.InitWindow(w, h, Title); }
        finally { RaylibHooks.EndWatch(); }
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine(DisplayCheck.Message("the window could not be made"));
        return false;
    }

    /// <summary>Closes a window that was opened for a game that then stopped before its first frame.</summary>
    public static void Close(Opened window)
    {
        if (window == null || window.Code != 0 || window.Closed) return;
        window.Closed = true;
        window.Release();
        Raylib.CloseWindow();
        window.Devices?.Dispose();
    }

    public static int Run(GameHost host, LaunchOptions options, DesktopPlatform platform, Func<ContentException> broken, Opened window = null)
    {
        window ??= Open(options, platform, UserSettings.Of(host));
        if (window.Code != 0) return window.Code;
        var (requested, placer, picker, startW, startH) = (window.Requested, window.Placer, window.Picker, window.StartW, window.StartH);
        var graphics = window.Graphics;
        // the settings page shows from the first frame what this machine draws with
        UserSettings.Of(host)?.SetMachine(picker.Level, graphics.WindowMsaa, picker.Software);

        var screenshotPath = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        var screenshotsDir = platform.DataFolder != null ? Path.Combine(platform.DataFolder, "screenshots") : null;

        var (audio, scene, ui, input) = (window.Audio, window.Scene, window.Ui, window.Input);
        using var devices = window.Devices;
        var timer = new FrameTimer(options.Frames);
        var gameTimer = new FrameTimer(options.Frames);
        var stats = options.Stats != null ? new RunStats(options.Stats, options.Frames) : null;
        stats?.Begin(host.Time.PhysicsStepCount);
        long frame = 0;
        int lastW = startW, lastH = startH, lastDrawCalls = 0, drawErrors = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                timer.Begin();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                (lastW, lastH) = (w, h);
                var space = UiSpace.For(w, h);
                host.CanvasSize = space.CanvasSize;

                input.Update(host, space, scene.Canvases);
                placer.Track(Raylib.GetTime());
                graphics.Pace(UserSettings.Of(host));
                WindowMode.Sync(UserSettings.Of(host), input.FullscreenToggled);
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
                    scene.Apply(graphics.Preset(UserSettings.Of(host)), graphics.WindowMsaa);
                    scene.Collect(host);
                    scene.RenderMain(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    lastDrawCalls = scene.DrawCalls;
                    scene.DrawFlash(w, h);
                    ui.Hovered = input.Hovered;
                    ui.Focused = MenuFocus.ActiveIn(host) is { } menu ? menu.Current : input.Focused;
                    ui.Bindings = UserSettings.Of(host)?.Bindings;
                    ui.Draw(scene.Canvases, space, (float)host.Time.UnscaledTime);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // a picture that cannot be drawn must not end the game; say so now and then
                    if (drawErrors++ % 600 == 0) platform.Log($"drawing failed: {e.GetType().Name}: {e.Message}");
                    SceneRenderer.Recover();
                }
                if (wantShot) Screenshot(host, screenshotsDir, platform);
                if (last && screenshotPath != null) SaveScreen(screenshotPath, platform);
                Raylib.EndDrawing();
                if (frame == 1) StartTimes.Mark("first frame drawn");
                // one program a frame that the first frame did not need, on the boot screen or the menu; with none
                // left, the driver lets go of its compiler's tables (again after any program compiled later)
                scene.CompileWaiting();
                timer.End();
                picker.Feed(timer.Last);
                UserSettings.Of(host)?.SetMachine(picker.Level, graphics.WindowMsaa, picker.Software);
                stats?.Frame(timer.Last, gameTimer.Last, host.Time.PhysicsStepCount);
                if (last) break;
            }
        }
        finally
        {
            window.Release(pictures: false);
            placer.Save();
            window.Closed = true;
            if (!LeftToExit()) Raylib.CloseWindow();
        }
        requested = graphics.Requested(UserSettings.Of(host));
        var quality = requested == GraphicsQuality.Auto ? $"{GraphicsNames.Of(picker.Level)} (auto)" : GraphicsNames.Of(requested);
        stats?.Write(quality, graphics.WindowMsaa);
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

    /// <summary>F12: the picture goes to the data folder's screenshots, and a line on screen says which file it is.</summary>
    private static void Screenshot(GameHost host, string folder, DesktopPlatform platform)
    {
        if (folder == null)
        {
            Notices.Show(host, "Screenshots need a data folder; this run has none");
            return;
        }
        var name = $"tankline-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        bool ok = SaveScreen(Path.Combine(folder, name), platform);
        Notices.Show(host, ok ? $"Screenshot saved: {Path.GetFileName(folder)}/{name}" : "The screenshot could not be saved (see the log)");
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    private static bool SaveScreen(string path, DesktopPlatform platform)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = RaylibHooks.Export(image, path);
            Raylib.UnloadImage(image);
            platform.Log(ok ? $"screenshot saved: {path}" : $"screenshot could not be saved: {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            platform.Log($"screenshot could not be saved: {e.Message}");
            return false;
        }
    }
}
