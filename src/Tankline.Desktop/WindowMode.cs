using Raylib_cs;
using Tankline.Game;

namespace Tankline.Desktop;

/// <summary>Keeps the window in the player's fullscreen setting; F11 switches the setting (and so the window).</summary>
internal static class WindowMode
{
    /// <summary>Called once a frame: fullscreen is a borderless window over the whole monitor.</summary>
    public static void Sync(UserSettings settings)
    {
        if (settings == null) return;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) settings.Fullscreen = !settings.Fullscreen;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings.Fullscreen != borderless) Raylib.ToggleBorderlessWindowed();
    }
}
