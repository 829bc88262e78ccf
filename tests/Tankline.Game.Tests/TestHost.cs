using Tankline.Engine;

namespace Tankline.Game.Tests;

/// <summary>
/// A headless game host with an in-memory store, and a clean slate of the game's single-instance slots.
/// Use as <c>using var t = new TestHost();</c>. Add a line to <see cref="ResetStatics"/> for each new slot.
/// </summary>
public sealed class TestHost : IDisposable
{
    public readonly HeadlessPlatform Platform;
    public readonly MemoryPreferenceStore Prefs;
    public readonly GameHost Host;

    public TestHost()
    {
        ResetStatics();
        Platform = new HeadlessPlatform();
        Prefs = new MemoryPreferenceStore();
        Host = new GameHost(Platform, Prefs);
    }

    /// <summary>Registers empty scenes under these names so code can load them.</summary>
    public TestHost WithScenes(params string[] names)
    {
        foreach (var n in names) Host.Scenes.Register(n, _ => { });
        return this;
    }

    public static void ResetStatics()
    {
        PlayerData.instance = null;
        GameManager.instance = null;
        Adscaller.instance = null;
        AdIDs.CheckAnalytics = false;
        Setting_Screen.seTsc = null;
        GamePlayHandler.instance = null;
        UIManager.instance = null;
        MainMenuHandler.instance = null;
        TruckSelectionHandler.instance = null;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
