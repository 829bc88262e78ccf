using System.Collections;
using System.Diagnostics.CodeAnalysis;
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
    public SceneObject(string name, Transform? parent = null) : this(GameHost.Current ?? throw new InvalidOperationException("No game host is running."), name, parent) { }

    public SceneObject(GameHost host, string name, Transform? parent = null)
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
    /// <summary>Being destroyed: its components are being switched off, and nothing in its tree may come back on.</summary>
    internal bool TearingDown { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && !TearingDown && _activeSelf && Scene is not { Unloading: true }
                                     && (Transform.Parent == null || Transform.Parent.Object.ActiveInHierarchy);
    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Host.Lifecycle.ActivationChanged(this, was);
    }

    internal void OnParentChanged(bool wasActive, bool wasRoot)
    {
        // Roots are what a scene load tears down: a detached child becomes a root of its scene, and an object
        // put under another joins that object's scene (so it is kept, or unloaded, with it).
        var parent = Transform.Parent;
        if (parent != null)
        {
            if (wasRoot) Scene?.RemoveRoot(this);
            var scene = parent.Object.Scene;
            if (scene != Scene)
                foreach (var d in SelfAndDescendants()) d.Scene = scene;
        }
        else if (!wasRoot) Scene?.AddRoot(this);
        Host.Lifecycle.ActivationChanged(this, wasActive);
    }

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

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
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
    }

    /// <summary>The components <see cref="GetComponentsInChildren{T}(bool)"/> finds, added to <paramref name="into"/> (not cleared), so a walk made every frame can reuse one list.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        Collect(this, into, includeInactive);

    }

    private static void Collect<T>(SceneObject o, List<T> into, bool inactive) where T : class
    {
        if (!inactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components) if (c is T t) into.Add(t);
        foreach (var ch in o.Transform.Children) Collect(ch.Object, into, inactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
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

    internal void MarkTearingDown() => TearingDown = true;
    internal void MarkDestroyed() => IsDestroyed = true;
    internal List<Component> ComponentList => _components;
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public override string ToString() => Name;

    // ---- cloning ----------------------------------------------------------------------------

    /// <summary>
    /// Deep copy of <paramref name="template"/>, its children and components, placed at the given pose under
    /// <paramref name="parent"/> (or as a root). References inside the copied hierarchy point at the copies;
    /// references outside it (materials, clips, other objects) are shared. Lists, arrays, dictionaries and the
    /// game's own plain records held by the components are copied too, so a clone never edits its template's data.
    /// Run-time engine state starts fresh: the copy wakes (Awake, OnEnable, Start) as a new object, whole, and
    /// event subscriptions are not carried over (the copy's components make their own); delegates held in plain
    /// fields and lists (wiring such as button handlers) are kept.
    /// </summary>
    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var host = template.Host;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (host.Lifecycle.Defer())
        {
            copy = CopyTree(template, parent, map);
            if (parent == null) copy.Transform.LocalPosition = position; else copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            var components = new List<Component>();
            foreach (var value in map.Values) if (value is Component c) components.Add(c);
            foreach (var c in components) CopyFields(c, c.GetType(), map);
        }
        return copy;
    }

    public static SceneObject Clone(SceneObject template) => Clone(template, template.Transform.Position, template.Transform.Rotation);

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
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
    private static readonly Dictionary<Assembly, bool> OwnAssemblies = new();
    private static readonly MethodInfo ShallowCopy = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!; // every object has it

    /// <summary>Rewrites the fields of a fresh copy: references remapped, containers and plain records copied, subscriptions dropped.</summary>
    private static void CopyFields(object target, Type type, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(type))
        {
            if (IsEventField(f)) { f.SetValue(target, null); continue; }
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
            var value = f.GetValue(target);
            if (value == null) continue;
            var copied = CopyValue(value, map);
            if (!ReferenceEquals(copied, value) || value.GetType().IsValueType) f.SetValue(target, copied);
        }
    }

    [return: NotNullIfNotNull(nameof(value))]
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || value is Delegate) return value;
        if (!t.IsValueType && map.TryGetValue(value, out var mapped)) return mapped;
        if (value is Component or SceneObject or Engine.Transform) return value; // outside the copied hierarchy: shared

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[array] = copy;
            var element = t.GetElementType()!; // an array's type names its elements'
            if (!element.IsPrimitive && !element.IsEnum && element != typeof(string) && copy.Rank == 1)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
            return copy;
        }

        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var dst = (IList)New(t, src.Count);
                map[value] = dst;
                foreach (var e in src) dst.Add(CopyValue(e, map));
                return dst;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var dst = (IDictionary)New(t, ComparerOf(t, value));
                map[value] = dst;
                foreach (DictionaryEntry e in src) dst[CopyValue(e.Key, map)] = CopyValue(e.Value, map);
                return dst;
            }
            if (def == typeof(HashSet<>))
            {
                var dst = New(t, ComparerOf(t, value));
                map[value] = dst;
                var add = t.GetMethod("Add")!; // a hash set's
                foreach (var e in (IEnumerable)value) add.Invoke(dst, [CopyValue(e, map)]);
                return dst;
            }
        }

        if (!IsOwnType(t)) return value; // engine assets (materials, clips, sprites) and framework objects are shared
        if (t.IsValueType)
        {
            CopyFields(value, t, map); // value is already a boxed copy
            return value;
        }
        var record = ShallowCopy.Invoke(value, null)!; // a copy of a non-null object
        map[value] = record;
        CopyFields(record, t, map);
        return record;
    }

    /// <summary>A new list, dictionary or set of the given type (a constructor gives an object, never null).</summary>
    private static object New(Type t, object? arg) => Activator.CreateInstance(t, arg)!;

    /// <summary>The comparer of a dictionary or hash set, for its copy to use.</summary>
    private static object? ComparerOf(Type t, object collection) => t.GetProperty("Comparer")?.GetValue(collection);

    private static readonly Dictionary<FieldInfo, bool> EventFields = new();

    /// <summary>The hidden field behind an event: its subscribers belong to the template, not the copy.</summary>
    private static bool IsEventField(FieldInfo f)
    {
        if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        lock (EventFields)
        {
            if (EventFields.TryGetValue(f, out var known)) return known;
            var e = f.DeclaringType?.GetEvent(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            return EventFields[f] = e != null;
        }
    }

    /// <summary>Types of the game and its packages (assemblies built on the engine), whose plain records a clone copies.</summary>
    private static bool IsOwnType(Type t)
    {
        var asm = t.Assembly;
        lock (OwnAssemblies)
        {
            if (OwnAssemblies.TryGetValue(asm, out var own)) return own;
            var engine = typeof(SceneObject).Assembly.GetName().Name;
            own = asm != typeof(SceneObject).Assembly && asm.GetReferencedAssemblies().Any(n => n.Name == engine);
            return OwnAssemblies[asm] = own;
        }
    }

    /// <summary>Instance fields of a type and its bases (for components, those declared below Component).</summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[t] = list.ToArray();
        }
    }
}
