using System.Diagnostics;

namespace Tankline.Engine;

/// <summary>
/// Where the frames' time went, phase by phase and by kind of component, summed over the frames since the last
/// <see cref="Reset"/>. Off unless <see cref="Enabled"/> is set (the benchmark turns it on), so the game's frames pay
/// nothing for it but a flag.
/// </summary>
public sealed class FrameTimings
{
    public bool Enabled;
    public long Frames;
    /// <summary>Starts run before the steps and between the later phases.</summary>
    public double StartsMs;
    /// <summary>Components' FixedUpdate, over every physics step.</summary>
    public double FixedUpdateMs;
    /// <summary>The physics world's steps (see the world's own timings for their parts).</summary>
    public double PhysicsMs;
    /// <summary>Routines waiting on a physics step.</summary>
    public double PhysicsRoutinesMs;
    public double InterpolateMs, UpdateMs, RoutinesMs, InvocationsMs, LateUpdateMs;
    /// <summary>FixedUpdate, Update and LateUpdate of each kind of component.</summary>
    public readonly Dictionary<Type, double> ByType = new();

    public double TotalMs => StartsMs + FixedUpdateMs + PhysicsMs + PhysicsRoutinesMs + InterpolateMs + UpdateMs + RoutinesMs + InvocationsMs + LateUpdateMs;

    public void Reset()
    {
        Frames = 0;
        StartsMs = FixedUpdateMs = PhysicsMs = PhysicsRoutinesMs = InterpolateMs = UpdateMs = RoutinesMs = InvocationsMs = LateUpdateMs = 0;
        ByType.Clear();
    }

    internal void AddTo(Type type, long from, long to)
    {
        ByType.TryGetValue(type, out double ms);
        ByType[type] = ms + Ms(from, to);
    }

    internal static long Now => Stopwatch.GetTimestamp();
    internal static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
