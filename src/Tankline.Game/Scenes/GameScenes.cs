using Tankline.Engine;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Progress;
using Tankline.Game.Services;

namespace Tankline.Game.Scenes;

/// <summary>The game's scenes by name, and the one place where every scene builder is registered.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string MainMenu = "MainMenu";
    public const string TruckSelection = "TruckSelection";
    public const string Gameplay = "Gameplay";

    /// <summary>The scene every normal start opens with: the loading bar, then the main menu.</summary>
    public const string FirstScene = Boot;

    /// <summary>
    /// Registration hooks, run in this order; a later registration of a name replaces an earlier one, so the
    /// placeholders go first and each real scene adds its own line below them.
    /// </summary>
    private static readonly Action<GameHost, LaunchOptions>[] Registrations =
    [
        PlaceholderScenes.Register,
        BootScene.Register,
        MainMenuScene.Register,
        TruckSelectionScene.Register,
        GameplayScene.Register,
    ];

    /// <summary>
    /// Registers every scene, reads the settings (a bad file stops the start with a <see cref="ContentException"/>
    /// instead of failing on the first link pressed) and the player's own settings (applied at once), then creates the kept objects (saved progress, play selection,
    /// advertising layer) so that whichever scene opens first finds them.
    /// </summary>
    public static void RegisterAll(GameHost host, LaunchOptions options)
    {
        options ??= new LaunchOptions();
        foreach (var register in Registrations) register(host, options);
        _ = GameSettings.Of(host);
        // the window may have read them already, and keeps that object: a second copy would write its stale values
        // over the first's changes (a volume set in the menu lost when the window's place is saved)
        UserSettings.For(host);
        EnsureKeptObjects(host);
        SaveGuard.TellAtStart(host);
    }

    /// <summary>Creates the objects that live across scene loads, each only when it is not there yet.</summary>
    public static void EnsureKeptObjects(GameHost host)
    {
        if (PlayerData.instance == null || PlayerData.instance.IsDestroyed)
            new SceneObject(host, "PlayerData").AddComponent<PlayerData>();
        if (GameManager.instance == null || GameManager.instance.IsDestroyed)
            new SceneObject(host, "GameManager").AddComponent<GameManager>();
        if (Adscaller.Live == null)
            new SceneObject(host, "Adscaller").AddComponent<Adscaller>();
        Notices.Of(host);
    }
}
