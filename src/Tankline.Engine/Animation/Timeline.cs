namespace Tankline.Engine.Animation;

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
