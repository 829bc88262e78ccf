using Tankline.Engine;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;

namespace Tankline.TestHost;

/// <summary>Picture pages for screenshots: the main menu opened at a page, the garage showing a given truck or trailer.</summary>
public static class MenuPages
{
    public const string LevelGrid = "Test.LevelGrid", Modes = "Test.Modes", Settings = "Test.Settings", Interface = "Test.Interface",
        GarageFocus = "Test.GarageFocus", GarageNext = "Test.GarageNext", GaragePainted = "Test.GaragePainted", GarageTrailer = "Test.GarageTrailer";

    public static void Register(GameHost host)
    {
        // The menu opened at the level grid, at the mode choice, or at its settings.
        host.Scenes.Register(LevelGrid, _ =>
        {
            var b = MainMenuScene.Build(host);
            new SceneObject("Showcase").AddComponent(new StartActions { Actions = { b.Play.Click, b.ModeButtons[0].Click } });
        });
        host.Scenes.Register(Modes, _ =>
        {
            var b = MainMenuScene.Build(host);
            new SceneObject("Showcase").AddComponent(new StartActions { Actions = { b.Play.Click } });
        });
        host.Scenes.Register(Settings, _ =>
        {
            var b = MainMenuScene.Build(host);
            new SceneObject("Showcase").AddComponent(new StartActions { Actions = { b.SettingsBtn.Click } });
        });
        host.Scenes.Register(Interface, _ =>
        {
            var b = MainMenuScene.Build(host);
            new SceneObject("Showcase").AddComponent(new StartActions { Actions = { b.SettingsBtn.Click, b.InterfaceBtn.Click } });
        });
        // The garage with its select button focused, the second truck on show, in its second paint, or the trailers.
        host.Scenes.Register(GarageFocus, _ =>
        {
            var b = TruckSelectionScene.Build(host);
            new SceneObject("Showcase").AddComponent(new StartActions { EveryFrame = true, Actions = { () => b.Focus.Current = b.Select } });
        });
        host.Scenes.Register(GarageNext, _ => Garage(host, g => g.NextArrow()));
        host.Scenes.Register(GaragePainted, _ => Garage(host, g => { g.NextArrow(); g.SetTruckTexture(1); }));
        host.Scenes.Register(GarageTrailer, _ => Garage(host, g => { g.OnClickTrailerPanelBtn(); g.SetTankerTexture(1); }));
    }

    private static void Garage(GameHost host, Action<TruckSelectionHandler> page)
    {
        var b = TruckSelectionScene.Build(host);
        // Woken after the handler, so it starts after the handler has put the first truck on show.
        new SceneObject("Showcase").AddComponent(new StartActions { Actions = { () => page(b.Handler) } });
    }
}
