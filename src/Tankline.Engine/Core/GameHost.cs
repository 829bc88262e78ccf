using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;
using Tankline.Engine.Prefs;
using Tankline.Engine.UI;

namespace Tankline.Engine;

/// <summary>
/// The game's runtime: clock, scenes, lifecycle, physics, platform services and the preference store.
/// One frame, the same in the window and headless:
///   pending Starts → fixed physics steps (each: pending Starts, FixedUpdate, bodies, trigger and collision callbacks,
///   physics-step waits) → pending Starts → Update → routines due → delayed calls due → pending Starts → LateUpdate
///   → scene load, if one was asked for.
/// Awake and OnEnable run at once when a component or object becomes active (a built scene or a clone wakes
/// whole, after it is complete). Start runs at the next "pending Starts" point, so a component never gets
/// FixedUpdate, Update or LateUpdate before its Start; one woken during Update is started before LateUpdate and
/// gets its first Update next frame. Routines and delayed calls asked for in a frame resume at the earliest in
/// the next one; waits in seconds count game time (they stand still at time scale 0), frame waits do not.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;

    /// <summary>The host of this thread; objects created without a host join it.</summary>
    public static GameHost? Current => _current;

    /// <summary>The UI canvas in canvas units: the reference screen, widened or heightened to the window's shape.</summary>
    public System.Numerics.Vector2 CanvasSize { get; set; } = Canvas.ReferenceSize;

    private double _physicsAccumulator;

    public GameHost(IPlatform? platform = null, IPreferenceStore? prefs = null)
    {
        _current = this;
        Time = new TimeState();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Platform = platform ?? new HeadlessPlatform();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Audio = new AudioMixer();
    }

    public TimeState Time { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvocationScheduler Invocations { get; }
    public IPlatform Platform { get; }
    public IPreferenceStore Prefs { get; set; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public AudioMixer Audio { get; }
    /// <summary>Where the frames' time goes, when switched on.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>When set (tests), an exception in game code propagates; otherwise it is logged and the game goes on.</summary>
    public bool StrictErrors { get; set; } = true;
    public int ErrorCount { get; private set; }
    public bool QuitRequested => Platform.QuitRequested;

    /// <summary>Makes this host the one new objects join (a test may hold several in turn).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Advances the game by one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (Timings.Enabled) { TimedFrame(unscaledDeltaTime); return; }
        _current = this;
        Time.BeginFrame(unscaledDeltaTime);
        Lifecycle.RunPendingStarts();

        _physicsAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        double fixedDt = Time.FixedDeltaTime;
        while (_physicsAccumulator >= fixedDt - 1e-9)
        {
            if (steps == Time.MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            Lifecycle.RunPendingStarts(); // woken by the previous step's callbacks
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.FixedUpdaters.Run(Lifecycle);
                Physics.Step(Time.FixedDeltaTime);
                Time.PhysicsStepCount++;
                Routines.ResumePhysics();
            }
            finally { Time.InPhysicsStep = false; }
            _physicsAccumulator -= fixedDt;
            steps++;
        }
        Physics.Interpolate((float)(_physicsAccumulator / fixedDt));

        Lifecycle.RunPendingStarts();
        Lifecycle.Updaters.Run(Lifecycle);
        Routines.ResumeFrame();
        Invocations.Run();
        Lifecycle.RunPendingStarts(); // woken in Update, a routine or a delayed call
        Lifecycle.LateUpdaters.Run(Lifecycle);
        Scenes.ApplyPending();
    }

    /// <summary>The same frame as <see cref="Frame"/>, each phase timed into <see cref="Timings"/>.</summary>
    private void TimedFrame(float unscaledDeltaTime)
    {
        var tm = Timings;
        tm.Frames++;
        _current = this;
        Time.BeginFrame(unscaledDeltaTime);
        long t = FrameTimings.Now, u;
        Lifecycle.RunPendingStarts();
        tm.StartsMs += FrameTimings.Ms(t, u = FrameTimings.Now);

        _physicsAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        double fixedDt = Time.FixedDeltaTime;
        while (_physicsAccumulator >= fixedDt - 1e-9)
        {
            if (steps == Time.MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            t = FrameTimings.Now;
            Lifecycle.RunPendingStarts(); // woken by the previous step's callbacks
            tm.StartsMs += FrameTimings.Ms(t, u = FrameTimings.Now);
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.FixedUpdaters.Run(Lifecycle);
                tm.FixedUpdateMs += FrameTimings.Ms(u, t = FrameTimings.Now);
                Physics.Step(Time.FixedDeltaTime);
                Time.PhysicsStepCount++;
                tm.PhysicsMs += FrameTimings.Ms(t, u = FrameTimings.Now);
                Routines.ResumePhysics();
                tm.PhysicsRoutinesMs += FrameTimings.Ms(u, FrameTimings.Now);
            }
            finally { Time.InPhysicsStep = false; }
            _physicsAccumulator -= fixedDt;
            steps++;
        }
        t = FrameTimings.Now;
        Physics.Interpolate((float)(_physicsAccumulator / fixedDt));
        tm.InterpolateMs += FrameTimings.Ms(t, u = FrameTimings.Now);

        Lifecycle.RunPendingStarts();
        tm.StartsMs += FrameTimings.Ms(u, t = FrameTimings.Now);
        Lifecycle.Updaters.Run(Lifecycle);
        tm.UpdateMs += FrameTimings.Ms(t, u = FrameTimings.Now);
        Routines.ResumeFrame();
        tm.RoutinesMs += FrameTimings.Ms(u, t = FrameTimings.Now);
        Invocations.Run();
        tm.InvocationsMs += FrameTimings.Ms(t, u = FrameTimings.Now);
        Lifecycle.RunPendingStarts(); // woken in Update, a routine or a delayed call
        tm.StartsMs += FrameTimings.Ms(u, t = FrameTimings.Now);
        Lifecycle.LateUpdaters.Run(Lifecycle);
        tm.LateUpdateMs += FrameTimings.Ms(t, FrameTimings.Now);
        Scenes.ApplyPending();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(double seconds, float dt = 1f / 60f)
    {
        int n = (int)Math.Round(seconds / dt);
        Frames(n, dt);
    }

    /// <summary>Raised for each error the host logs and goes on from (the window stops on broken content).</summary>
    public event Action<Component, Exception>? ErrorReported;

    internal void ReportError(Component where, Exception e)
    {
        ErrorCount++;
        Platform.Log($"error in {where}: {e.GetType().Name}: {e.Message}");
        ErrorReported?.Invoke(where, e);
    }

    public void Dispose()
    {
        foreach (var r in Scenes.AllRoots().ToArray()) r.Destroy();
        (Prefs as IDisposable)?.Dispose();
        if (_current == this) _current = null;
    }
}
