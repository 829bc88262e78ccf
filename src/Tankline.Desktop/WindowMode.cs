using Raylib_cs;
using Tankline.Game;

namespace Tankline.Desktop;

/// <summary>Keeps the window in the player's fullscreen setting; F11 or Alt+Enter switches the setting (and so the window).</summary>
internal static class WindowMode
{
    /// <summary>Called once a frame: fullscreen is a borderless window over the whole monitor.</summary>
    /// <param name="toggled">F11 or Alt+Enter went down since the last frame (from the key queue, so a quick tap counts).</param>
    public static void Sync(UserSettings settings, bool toggled)
    {
        if (settings == null) return;
        if (toggled) settings.Fullscreen = !settings.Fullscreen;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings.Fullscreen != borderless) Raylib.ToggleBorderlessWindowed();
    }
}
