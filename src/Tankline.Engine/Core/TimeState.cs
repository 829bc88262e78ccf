namespace Tankline.Engine;

/// <summary>Game clock: scaled game time, unscaled time and the physics step.</summary>
public sealed class TimeState
{
    private float _scale = 1f;

    /// <summary>Game time of the frame, in seconds (scaled).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of game time since start (scaled), kept in double so long runs stay exact.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Length of one physics step; 1/100 s keeps the solver stable for heavy vehicles.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;

    /// <summary>Global time scale: 0 pauses physics and every wait in seconds; frame waits go on.</summary>
    public float TimeScale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.") : value;
    }

    internal void BeginFrame(float unscaledDt)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        FrameDeltaTime = unscaledDt * _scale;
        Time += FrameDeltaTime;
        UnscaledTime += unscaledDt;
    }
}
