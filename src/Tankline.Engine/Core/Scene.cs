namespace Tankline.Engine;

public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    /// <summary>Set when another scene replaces this one: none of its objects may become active again.</summary>
    public bool Unloading { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>First object with this name anywhere in the scene, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var t = r.Transform.Find(name);
            if (t != null) return t.Object;
        }
        return null;
    }
}
