using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tankline.Engine.Physics;

namespace Tankline.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: Awake (once, when the object is first active),
/// OnEnable (each time it becomes active and enabled), Start (once, before its first frame), then per frame
/// FixedUpdate (per physics step), trigger/collision callbacks, Update, routines, delayed calls, LateUpdate.
/// OnDisable when it becomes inactive; OnDestroy when its object is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool StartQueued;
    internal List<Routine>? Routines;

    // set as the component is added to its object, before any of its callbacks: a component is used once added
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public GameHost Host => Object.Host;
    public string Name => Object.Name;
    public bool IsDestroyed => Object == null || Object.IsDestroyed;

    /// <summary>Switches the component's callbacks on or off; routines keep running (they stop with the object).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Host.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    // ---- routines -------------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs at once. It stops when this object becomes inactive or is destroyed.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        if (Object == null || Object.IsDestroyed) throw new InvalidOperationException("A routine cannot start on a destroyed object.");
        if (!Object.ActiveInHierarchy) throw new InvalidOperationException($"Routine started on inactive object '{Name}'.");
        var r = new Routine(this, body);
        (Routines ??= new List<Routine>()).Add(r);
        Host.Routines.Begin(r);
        return r;
    }

    public void StopRoutine(Routine? r) { r?.Stop(); }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }

    // ---- delayed invocation ---------------------------------------------------------------

    /// <summary>
    /// Calls this component's own parameterless operation <paramref name="methodName"/> once, after
    /// <paramref name="delaySeconds"/> of game time. Not cancelled by deactivation; skipped if the object is destroyed.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = FindOperation(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} on '{Name}' has no operation '{methodName}' to call later.", nameof(methodName));
        Host.Invocations.Schedule(this, method, delaySeconds);
    }

    private static MethodInfo? FindOperation(Type? t, string name)
    {
        for (; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

    // ---- lookups ----------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => Object.GetComponents<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => Object.TryGetComponent(out component);
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>Shallow copy used by cloning; the engine then remaps references and resets run-time state.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        // the copy is added to its own object next
        c.Object = null!; c.Awoken = false; c.Started = false; c.Live = false; c.StartQueued = false; c.Routines = null;
        c.OnCloned();
        return c;
    }

    /// <summary>Hook for components that hold engine-side state that must not be shared by a clone.</summary>
    protected virtual void OnCloned() { }

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}
