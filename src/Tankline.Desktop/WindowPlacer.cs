using Raylib_cs;
using Tankline.Game;

namespace Tankline.Desktop;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// The window comes back where the player left it: its size and place are kept in the settings once it settles
/// after a move and when the game closes (the windowed ones, also when it closes fullscreen); a place on no monitor
/// now falls back to centred.
/// </summary>
internal sealed class WindowPlacer
{
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 640, MinHeight = 360;
    /// <summary>How much of the window's top edge (where its title bar is grabbed) must be on a monitor to count.</summary>
    public const int GrabWidth = 120, GrabHeight = 40;

    private readonly UserSettings _settings;
    private WindowPlacement _last;

    public WindowPlacer(UserSettings settings)
    {
        _settings = settings;
        _last = settings?.Window;
    }

    /// <summary>The size to open the window at, before any monitor is known.</summary>
    public (int Width, int Height) StartSize()
    {
        var w = _settings?.Window;
        return w == null ? (DefaultWidth, DefaultHeight) : (Math.Clamp(w.Width, MinWidth, 16384), Math.Clamp(w.Height, MinHeight, 16384));
    }

    /// <summary>Once the window is open: moves it to the kept place, or centres it when that place is on no monitor.</summary>
    public void Place()
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var (w, h) = StartSize();
        var rect = Decide(_settings?.Window is { } kept ? new ScreenRect(kept.X, kept.Y, w, h) : null, monitors, w, h);
        if (rect.Width != Raylib.GetScreenWidth() || rect.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
        _last = new WindowPlacement(rect.Width, rect.Height, rect.X, rect.Y);
        _placedAt = Raylib.GetTime();
    }

    /// <summary>How long the window may take to show up where it was put; until then what it reports is not noted.</summary>
    public const double ArriveSeconds = 3;
    private double _placedAt = double.NaN;

    /// <summary>How long the window must stay put after a move or resize before its new place is written.</summary>
    public const double SettleSeconds = 1.5;
    private double _movedAt = double.NaN;

    /// <summary>
    /// Once a frame: notes the window's place while it is an ordinary window, and writes it once it has settled
    /// (so a run that is killed still comes back where it was).
    /// </summary>
    public void Track(double now)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), x = (int)p.X, y = (int)p.Y;
        // a new record only when the window moved: an unmoved frame allocates nothing
        var place = _last is { } l && l.Width == w && l.Height == h && l.X == x && l.Y == y ? l : new WindowPlacement(w, h, x, y);
        if (!double.IsNaN(_placedAt))
        {
            // a window not yet shown (a busy display) reports where it was made, not where it was put
            if (place != _last && now - _placedAt < ArriveSeconds) return;
            _placedAt = double.NaN;
        }
        if (place != _last) _movedAt = now;
        _last = place;
        if (now - _movedAt >= SettleSeconds)
        {
            _movedAt = double.NaN;
            Save();
        }
    }

    /// <summary>Keeps the last windowed place in the settings (written when it changed).</summary>
    public void Save()
    {
        if (_settings != null && _last != null) _settings.Window = _last;
    }

    /// <summary>
    /// Where the window goes: <paramref name="kept"/> when its top edge is on a monitor (fitted to it if too big),
    /// otherwise a window of the kept (or default) size centred on the first monitor.
    /// </summary>
    public static ScreenRect Decide(ScreenRect? kept, IReadOnlyList<ScreenRect> monitors, int width, int height)
    {
        if (monitors.Count == 0) return kept ?? new ScreenRect(0, 0, width, height);
        if (kept is { } k)
            foreach (var m in monitors)
            {
                int overlap = Math.Min(k.X + k.Width, m.X + m.Width) - Math.Max(k.X, m.X);
                bool grabbable = overlap >= Math.Min(GrabWidth, k.Width) && k.Y >= m.Y && k.Y + GrabHeight <= m.Y + m.Height;
                if (!grabbable) continue;
                if (k.Width <= m.Width && k.Height <= m.Height) return k;
                // too big for that monitor now (a smaller one took its place): fitted to it
                int w = Math.Min(k.Width, m.Width), h = Math.Min(k.Height, m.Height);
                return new ScreenRect(Math.Clamp(k.X, m.X, m.X + m.Width - w), Math.Clamp(k.Y, m.Y, m.Y + m.Height - h), w, h);
            }
        var first = monitors[0];
        int cw = Math.Min(width, first.Width), ch = Math.Min(height, first.Height);
        return new ScreenRect(first.X + (first.Width - cw) / 2, first.Y + (first.Height - ch) / 2, cw, ch);
    }
}
