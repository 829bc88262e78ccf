using System.Runtime.InteropServices;

namespace Tankline.Desktop;

/// <summary>
/// Whether there is a display to open the window on, asked before raylib is (raylib crashes when there is none).
/// On Linux the window is an X11 one (under Wayland, through XWayland), so it needs DISPLAY and an X server there.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>What is missing, in words for the player; null when a window can be tried.</summary>
    public static string Problem(Func<string, string> environment = null, Func<string, bool> canConnect = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        canConnect ??= CanConnect;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "there is no display: DISPLAY is not set"
                : "there is no X display: DISPLAY is not set (under Wayland the window needs XWayland)";
        try
        {
            if (!canConnect(display)) return $"cannot connect to the display '{display}'";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing";
        }
        return null;
    }

    /// <summary>The one line printed when the window cannot open: what is missing, and the ways to run without it.</summary>
    public static string Message(string problem) =>
        $"tankline: cannot open the game window: {problem}. Run with --headless to play without a window, " +
        "or in a virtual display: xvfb-run -a ./tankline.sh";

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    // A display that was only just started, or one busy taking many windows at once, can refuse a first
    // connection; a few short retries (about 1.5 s in all) tell that apart from no display at all.
    private static bool CanConnect(string display)
    {
        for (int attempt = 0, waitMs = 100; ; attempt++, waitMs *= 2)
        {
            nint d = XOpenDisplay(display);
            if (d != 0)
            {
                XCloseDisplay(d);
                return true;
            }
            if (attempt == 4) return false;
            Thread.Sleep(waitMs);
        }
    }
}
