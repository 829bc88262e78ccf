namespace Tankline.Engine.Animation;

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
