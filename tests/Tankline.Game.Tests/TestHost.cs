using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Engine.Prefs;

namespace Tankline.Game.Tests;

/// <summary>
/// A headless game host with an in-memory store; its single-instance slots start empty, as every new host's do.
/// Use as <c>using var t = new TestHost();</c>.
/// </summary>
public sealed class TestHost : IDisposable
{
    public readonly HeadlessPlatform Platform;
    public readonly MemoryPreferenceStore Prefs;
    public readonly GameHost Host;

    public TestHost()
    {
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

    public void Dispose() => Host.Dispose();
}
