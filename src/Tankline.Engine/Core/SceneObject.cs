using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tankline.Engine;

/// <summary>An object of a scene: a name, tag, physics layer, a transform and a list of components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the host's current scene (or under <paramref name="parent"/>).</summary>
    public SceneObject(string name, Transform parent = null) : this(GameHost.Current ?? throw new InvalidOperationException("No game host is running."), name, parent) { }

    public SceneObject(GameHost host, string name, Transform parent = null)
    {
        Host = host;
        Name = name ?? "Object";
        Transform = new Transform(this);
        if (parent != null)
        {
            Scene = parent.Object.Scene;
            Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            Scene = host.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent == null || Transform.Parent.Object.ActiveInHierarchy);
    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Host.Lifecycle.ActivationChanged(this, was);
    }

    internal void OnParentChanged(bool wasActive) => Host.Lifecycle.ActivationChanged(this, wasActive);

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component} already belongs to an object.");
        component.Object = this;
        _components.Add(component);
        Host.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t) into.Add(t);
            foreach (var ch in o.Transform.Children) Collect(ch.Object, into, inactive);
        }
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and all its descendants.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in Transform.Children)
            foreach (var d in ch.Object.SelfAndDescendants()) yield return d;
    }

    // ---- life -------------------------------------------------------------------------------

    /// <summary>Keeps this root object alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        Host.Scenes.MoveToPersistent(this);
    }

    public void Destroy() => Host.Lifecycle.Destroy(this);

    internal void MarkDestroyed() => IsDestroyed = true;
    internal List<Component> ComponentList => _components;
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;

    // ---- cloning ----------------------------------------------------------------------------

    /// <summary>
    /// Deep copy of <paramref name="template"/>, its children and components, placed at the given pose under
    /// <paramref name="parent"/> (or as a root). References inside the copied hierarchy point at the copies;
    /// references outside it (materials, other objects) are shared. Run-time engine state starts fresh.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var host = template.Host;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (host.Lifecycle.Defer())
        {
            copy = CopyTree(template, parent, map);
            if (parent == null) copy.Transform.LocalPosition = position; else copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            foreach (var pair in map)
                if (pair.Value is Component c) RemapReferences(c, map);
        }
        return copy;
    }

    public static SceneObject Clone(SceneObject template) => Clone(template, template.Transform.Position, template.Transform.Rotation);

    private static SceneObject CopyTree(SceneObject src, Transform parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Host, src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        dst._activeSelf = src._activeSelf;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            var cc = c.CloneShallow();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        foreach (var ch in src.Transform.Children) CopyTree(ch.Object, dst.Transform, map);
        return dst;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            if (value is Array arr && IsRemappable(f.FieldType.GetElementType()))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (value is IList list && f.FieldType.IsGenericType && IsRemappable(f.FieldType.GetGenericArguments()[0]))
            {
                var copy = (IList)Activator.CreateInstance(f.FieldType);
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsRemappable(Type t) => t != null && (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(object));

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[t] = list.ToArray();
        }
    }
}
