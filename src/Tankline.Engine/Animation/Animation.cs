namespace Tankline.Engine;

/// <summary>One named animation state: a length and what it does to the scene at a given time.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, Action<SceneObject, float> apply, bool loop = false)
    {
        Name = name; Length = length; Apply = apply; Loop = loop;
    }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Applies the pose at <c>t</c> seconds into the state.</summary>
    public Action<SceneObject, float> Apply { get; }
}

/// <summary>Plays animation states by name (fades, doors, walking).</summary>
public sealed class Animator : Component
{
    public readonly Dictionary<string, AnimationState> States = new(StringComparer.Ordinal);
    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public int PlayCount { get; private set; }
    /// <summary>Unscaled animations run on while the game is paused (menus).</summary>
    public bool UnscaledTime;

    public void Add(AnimationState s) => States[s.Name] = s;

    /// <summary>Plays <paramref name="state"/> from its start. An unknown state is an error.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!States.TryGetValue(state, out var s))
            throw new ArgumentException($"'{Name}' has no animation state '{state}'.", nameof(state));
        CurrentState = state;
        StateTime = normalizedTime * s.Length;
        PlayCount++;
        s.Apply(Object, StateTime);
    }

    public override void Update()
    {
        if (CurrentState == null || !States.TryGetValue(CurrentState, out var s)) return;
        float dt = UnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.DeltaTime;
        StateTime += dt;
        float t = s.Loop && s.Length > 0 ? StateTime % s.Length : MathF.Min(StateTime, s.Length);
        s.Apply(Object, t);
    }
}

/// <summary>
/// A cut-scene timeline: plays when its object becomes active, runs for <see cref="Duration"/> seconds and
/// drives its tracks (camera moves, object moves, activations) at each frame.
/// </summary>
public sealed class Timeline : Component
{
    public double Duration = 5;
    public bool PlayOnAwake = true;
    public readonly List<Action<Timeline, double>> Tracks = new();
    public double Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        Time = 0;
        IsPlaying = true;
        PlayCount++;
        Evaluate();
    }

    public void Stop() => IsPlaying = false;

    public override void OnDisable() => IsPlaying = false;

    public override void Update()
    {
        if (!IsPlaying) return;
        Time += Host.Time.DeltaTime;
        if (Time >= Duration) { Time = Duration; Evaluate(); IsPlaying = false; return; }
        Evaluate();
    }

    private void Evaluate()
    {
        foreach (var t in Tracks) t(this, Time);
    }
}
