using System.Diagnostics;

namespace Tankline.Engine.Physics;

/// <summary>
/// Where the physics steps' time went, summed over the steps since the last <see cref="Reset"/>. Off unless
/// <see cref="Enabled"/> is set (the benchmark turns it on), so the game's steps pay nothing for it.
/// </summary>
public sealed class PhysicsTimings
{
    public bool Enabled;
    public long Steps;
    /// <summary>Picking up game code's changes: owners, shapes, settings, teleports, kinematic moves, impulses.</summary>
    public double SyncMs;
    /// <summary>The solver's own step.</summary>
    public double SolveMs;
    /// <summary>Writing poses back and keeping the list of touching pairs.</summary>
    public double WriteBackMs;
    /// <summary>Collision callbacks, trigger overlaps and trigger callbacks.</summary>
    public double TriggersMs;
    /// <summary>Managed memory the steps allocated on this thread, callbacks included.</summary>
    public long Bytes;
    /// <summary>Rays game code cast (wheels, cameras), in steps or out of them, and their time: counted only while this is set as well.</summary>
    public bool TimeRays;
    public long Rays;
    public double RaysMs;

    public double TotalMs => SyncMs + SolveMs + WriteBackMs + TriggersMs;

    public void Reset() { Steps = 0; SyncMs = SolveMs = WriteBackMs = TriggersMs = RaysMs = 0; Bytes = Rays = 0; }

    internal static long Now => Stopwatch.GetTimestamp();
    internal static long Allocated => GC.GetAllocatedBytesForCurrentThread();
    internal static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
