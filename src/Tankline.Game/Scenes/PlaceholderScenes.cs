/*
 * Registers a build callback for each of three scenes, and all of them call the same Build with
 * their own caption. Registering creates nothing; the camera, canvas, backdrop and labels are made
 * when a callback runs.
 */
using Tankline.Engine;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>Simple stand-ins for the scenes whose real builders register after these and replace them.</summary>
public static class PlaceholderScenes
{
    public static void Register(GameHost host, LaunchOptions options)
    {
        host.Scenes.Register(GameScenes.MainMenu, _ => Build("Main menu"));
        host.Scenes.Register(GameScenes.TruckSelection, _ => Build("Garage"));
        host.Scenes.Register(GameScenes.Gameplay, _ => Build("Gameplay"));
    }

    /// <summary>
    /// Only the second label differs between scenes. The canvas comes before the rest of the
    /// interface, which takes it as parent.
    /// </summary>
    private static void Build(string line)
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent(new Camera { Background = new Colour(0.06f, 0.08f, 0.11f) });

        var canvas = UiKit.Canvas("Canvas").Transform;
        UiKit.FullScreen("Backdrop", canvas, new Colour(0.05f, 0.07f, 0.1f), catchesTouches: false);
        UiKit.Label("Title", canvas, BootScene.Title, UiKit.Center, UiKit.V(0, -60), UiKit.V(900, 120), 96, UiKit.Accent, bold: true);
        UiKit.Label("Line", canvas, line, UiKit.Center, UiKit.V(0, 40), UiKit.V(900, 50), 34, UiKit.Muted);
    }
}
