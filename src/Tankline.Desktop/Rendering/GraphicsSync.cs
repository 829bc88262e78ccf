using Raylib_cs;
using Tankline.Game;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Keeps the renderer and the window on the player's graphics settings. Read every frame, so a change in the
/// settings panel shows at once; only multisampling is fixed when the window is made (the edge filter stands in
/// for it until the next start).
/// </summary>
internal sealed class GraphicsSync
{
    private readonly GraphicsQuality? _runQuality;
    private readonly GraphicsQuality _settingsQualityAtStart;
    private readonly bool _uncapped;
    private bool? _vsync;
    private int _fps = int.MinValue;

    // the preset last made, and what it was made from (making one allocates, so only on a change)
    private GraphicsPreset _preset;
    private (GraphicsQuality Level, bool Software, bool Own, float? Scale, ShadowDetail? Shadows, AntiAliasing? Aa) _madeFrom;

    /// <param name="runQuality">--quality for this run: it holds until the player picks a preset in the panel.</param>
    public GraphicsSync(GraphicsQuality? runQuality, UserSettings settings, bool uncapped)
    {
        _runQuality = runQuality;
        _settingsQualityAtStart = settings?.Quality ?? GraphicsQuality.Auto;
        _uncapped = uncapped;
    }

    /// <summary>Turns auto into a preset and knows whether the renderer is a software one; until the window exists it stands for high on a graphics card.</summary>
    public QualityPicker Picker { get; set; }

    /// <summary>Whether the window was made with 4× multisampling.</summary>
    public bool WindowMsaa { get; set; }

    /// <summary>
    /// Whether the window was made multisampled but what is drawn, now the renderer is known, does not use it
    /// (high on a software renderer): the window is then made again without.
    /// </summary>
    public bool MsaaUnused(UserSettings s) => WindowMsaa && Preset(s).AntiAliasing != AntiAliasing.Msaa4x;

    /// <summary>The preset asked for: this run's --quality, or the settings' once the player changes it.</summary>
    public GraphicsQuality Requested(UserSettings s)
    {
        if (_runQuality is { } q && (s == null || s.Quality == _settingsQualityAtStart)) return q;
        return s?.Quality ?? GraphicsQuality.Auto;
    }

    /// <summary>Low, medium or high: auto resolved.</summary>
    public GraphicsQuality Level(UserSettings s)
    {
        var r = Requested(s);
        return r != GraphicsQuality.Auto ? r : Picker?.Level ?? GraphicsQuality.High;
    }

    /// <summary>What is drawn now: the preset with the player's own picks over it (a --quality run takes the preset as it is).</summary>
    public GraphicsPreset Preset(UserSettings s)
    {
        var level = Level(s);
        bool software = Picker?.Software ?? false;
        bool own = s != null && !(_runQuality != null && s.Quality == _settingsQualityAtStart);
        var from = (level, software, own, own ? s.RenderScale : null, own ? s.Shadows : null, own ? s.AntiAliasing : null);
        if (_preset != null && from == _madeFrom) return _preset;
        _madeFrom = from;
        if (!own) return _preset = GraphicsPreset.For(level, software);
        return _preset = s.Graphics(level, software);
    }

    /// <summary>The frames per second to hold, or 0 for as fast as it goes.</summary>
    public static int TargetFps(int frameCap, int displayHz) => frameCap switch
    {
        UserSettings.FrameCapNone => 0,
        UserSettings.FrameCapDisplay => displayHz is >= 30 and <= 360 ? displayHz : 60,
        _ => frameCap,
    };

    /// <summary>Vertical sync and the frame cap from the settings; an uncapped run keeps neither.</summary>
    public void Pace(UserSettings s)
    {
        bool vsync = !_uncapped && (s?.VSync ?? true);
        int cap = s?.FrameCap ?? UserSettings.FrameCapDisplay;
        int hz = cap == UserSettings.FrameCapDisplay ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 60;
        int fps = _uncapped ? 0 : TargetFps(cap, hz);
        if (vsync != _vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        if (fps != _fps)
        {
            Raylib.SetTargetFPS(fps);
            _fps = fps;
        }
    }
}
