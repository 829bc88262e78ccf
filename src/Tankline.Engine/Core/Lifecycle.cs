using System.Reflection;
using Tankline.Engine.Physics;

namespace Tankline.Engine;

/// <summary>Runs the activation callbacks and keeps the per-frame call lists.</summary>
public sealed class Lifecycle
{
    private readonly GameHost _host;
    private int _deferDepth;
    private readonly List<Component> _deferred = new();
    private readonly List<SceneObject> _deferredObjects = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBuffer = new();
    internal readonly UpdateList Updaters = new(0), FixedUpdaters = new(1), LateUpdaters = new(2);

    internal Lifecycle(GameHost host) { _host = host; }
    internal FrameTimings Timings => _host.Timings;

    /// <summary>Holds back Awake/OnEnable of everything created inside the scope until it ends, so a built scene or a clone wakes whole.</summary>
    public IDisposable Defer()
    {
        _deferDepth++;
        return new Scope(this);
    }

    private sealed class Scope(Lifecycle l) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--l._deferDepth > 0) return;
            var list = l._deferred.ToArray();
            var objects = l._deferredObjects.ToArray();
            l._deferred.Clear();
            l._deferredObjects.Clear();
            foreach (var c in list)
                if (!c.IsDestroyed && c.Object.ActiveInHierarchy) l.Activate(c);
            foreach (var o in objects)
                if (o.ActiveInHierarchy) l.ActivateTree(o);
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (_deferDepth > 0) { _deferred.Add(c); return; }
        if (c.Object.ActiveInHierarchy) Activate(c);
    }

    internal void ActivationChanged(SceneObject obj, bool wasActive)
    {
        bool now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        if (_deferDepth > 0)
        {
            // While a scene or clone is being built, switching off takes effect at once; switching on
            // waits until the build is whole, like the built objects themselves.
            if (now) _deferredObjects.Add(obj);
            else DeactivateTree(obj);
            return;
        }
        if (now) ActivateTree(obj);
        else DeactivateTree(obj);
    }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return; // an Awake/OnEnable switched it off again
            Activate(comps[i]);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) ActivateTree(kids[i].Object);
    }

    private void DeactivateTree(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            Deactivate(c);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].Object.ActiveSelf) DeactivateTree(kids[i].Object);
    }

    internal void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake());
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.Live) Enable(c);
    }

    private void Enable(Component c)
    {
        c.Live = true;
        Register(c);
        Guard(c, static x => x.OnEnable());
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStarts.Add(c); }
    }

    private void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        Guard(c, static x => x.OnDisable());
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled) { if (!c.Live) Enable(c); }
        else Deactivate(c);
    }

    private void Register(Component c)
    {
        var info = TypeInfoOf(c.GetType());
        if (info.Update) Updaters.Add(c);
        if (info.Fixed) FixedUpdaters.Add(c);
        if (info.Late) LateUpdaters.Add(c);
    }

    internal void RunPendingStarts()
    {
        // Objects made in a Start are started in the same pass; the bound stops a Start that keeps making more.
        for (int pass = 0; pass < 16 && _pendingStarts.Count > 0; pass++)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBuffer)
            {
                c.StartQueued = false;
                if (c.Started || !c.Live) continue; // Start waits until the component is live again
                c.Started = true;
                Guard(c, static x => x.Start());
            }
            _startBuffer.Clear();
        }
    }

    /// <summary>
    /// Switches off every live component of the tree, parents first, then destroys it. From the first step on the
    /// tree counts as inactive, so an OnDisable that switches something of it back on (a helper restoring what it
    /// hid) cannot bring a collider, body or joint back into the world after its object is gone.
    /// </summary>
    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.TearingDown) return;
        o.MarkTearingDown();
        SwitchOffTree(o);
        DestroyTree(o);
        if (o.Transform.Parent != null) o.Transform.DetachFromParentSilently();
        else o.Scene?.RemoveRoot(o);
    }

    private void SwitchOffTree(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            Deactivate(c);
        }
        foreach (var ch in o.Transform.Children.ToArray())
            if (ch.Object.Transform.Parent == o.Transform) SwitchOffTree(ch.Object);
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var ch in o.Transform.Children.ToArray()) DestroyTree(ch.Object);
        foreach (var c in o.ComponentList.ToArray())
        {
            c.StopAllRoutines();
            Deactivate(c); // anything still live (switched on after its parent went off) goes out of the world too
            if (c.Awoken) Guard(c, static x => x.OnDestroy());
        }
        o.MarkDestroyed();
    }

    internal void SendTrigger(SceneObject to, Collider other, int kind)
    {
        var comps = to.ComponentList;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live) continue;
            switch (kind)
            {
                case 0: Guard(c, other, static (x, o) => x.OnTriggerEnter(o)); break;
                case 1: Guard(c, other, static (x, o) => x.OnTriggerStay(o)); break;
                default: Guard(c, other, static (x, o) => x.OnTriggerExit(o)); break;
            }
        }
    }

    internal void SendCollision(SceneObject to, Collision collision)
    {
        var comps = to.ComponentList;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            if (comps[i].Live) Guard(comps[i], collision, static (x, o) => x.OnCollisionEnter(o));
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!_host.StrictErrors) { _host.ReportError(c, e); }
    }

    internal void Guard<T>(Component c, T arg, Action<Component, T> call)
    {
        try { call(c, arg); }
        catch (Exception e) when (!_host.StrictErrors) { _host.ReportError(c, e); }
    }

    private readonly record struct Overrides(bool Update, bool Fixed, bool Late);
    private static readonly Dictionary<Type, Overrides> TypeInfos = new();

    private static Overrides TypeInfoOf(Type t)
    {
        lock (TypeInfos)
        {
            if (TypeInfos.TryGetValue(t, out var o)) return o;
            return TypeInfos[t] = new Overrides(Overridden(t, "Update"), Overridden(t, "FixedUpdate"), Overridden(t, "LateUpdate"));
        }
        static bool Overridden(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
    }
}
