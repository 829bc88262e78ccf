namespace Tankline.Engine;

public enum WaitKind : byte { NextFrame, Seconds, PhysicsStep }

/// <summary>What a routine waits for before its next step. A value type, so yielding it allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Seconds;
    private Wait(WaitKind kind, double seconds) { Kind = kind; Seconds = seconds; }

    /// <summary>Resume on the next frame, whatever the time scale.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    /// <summary>Resume once this much game time has passed (stands still while the game is paused); 0 resumes next frame.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Resume after the next physics step.</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0);
}
