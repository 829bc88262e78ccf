using System.Diagnostics.CodeAnalysis;

namespace Tankline.Engine;

/// <summary>Scenes registered by name and loaded by name; a load takes effect at the end of the current frame.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(GameHost host)
    {
        _host = host;
        ActiveScene = new Scene("");
        Persistent = new Scene("(kept across loads)");
    }

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public int LoadCount { get; private set; }
    public string? PendingLoad => _pending;
    public IEnumerable<string> Registered => _builders.Keys;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered([NotNullWhen(true)] string? name) => name != null && _builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!IsRegistered(name))
            throw new ArgumentException($"There is no scene named '{name}'. Known scenes: {string.Join(", ", _builders.Keys)}.", nameof(name));
        _pending = name;
    }

    /// <summary>Replaces the current scene at once (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        // The whole scene counts as inactive from here on, so an OnDisable cannot switch on a part of it not yet
        // torn down. Objects made by OnDisable/OnDestroy of the old scene go too (they never wake); the bound stops
        // a scene that keeps making more.
        ActiveScene.Unloading = true;
        for (int pass = 0; pass < 8 && ActiveScene.Roots.Count > 0; pass++)
            foreach (var root in ActiveScene.Roots.ToArray()) root.Destroy();
        var scene = new Scene(name);
        ActiveScene = scene;
        using (_host.Lifecycle.Defer()) _builders[name](scene);
        LoadCount++;
        Loaded?.Invoke(scene);
    }

    internal void MoveToPersistent(SceneObject o)
    {
        if (o.Scene == Persistent) return;
        o.Scene?.RemoveRoot(o);
        foreach (var d in o.SelfAndDescendants()) d.Scene = Persistent;
        Persistent.AddRoot(o);
    }

    /// <summary>Roots of the active scene, then those kept across loads.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots) yield return r;
        foreach (var r in Persistent.Roots) yield return r;
    }

    /// <summary>The same roots as <see cref="AllRoots()"/>, put into <paramref name="into"/> (cleared first), for a caller that walks them every frame.</summary>
    public void AllRoots(List<SceneObject> into)
    {
        into.Clear();
        var active = ActiveScene.Roots;
        for (int i = 0; i < active.Count; i++) into.Add(active[i]);
        var kept = Persistent.Roots;
        for (int i = 0; i < kept.Count; i++) into.Add(kept[i]);
    }

    public SceneObject? Find(string name) => ActiveScene.Find(name) ?? Persistent.Find(name);
}
