using System.Diagnostics;

namespace Tankline.Desktop;

/// <summary>Frame times of a run, for the summary printed when a run has a frame count.</summary>
internal sealed class FrameTimer
{
    private readonly List<double> _ms;
    private long _start;

    /// <summary>Room for <paramref name="frames"/> up front, so timing a run of known length allocates nothing.</summary>
    public FrameTimer(int? frames = null) { _ms = new List<double>(Math.Min(frames ?? 1024, 1_000_000)); }

    /// <summary>The last frame's time in milliseconds.</summary>
    public double Last { get; private set; }

    public void Begin() => _start = Stopwatch.GetTimestamp();
    public void End()
    {
        Last = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        if (_ms.Count < 1_000_000) _ms.Add(Last);
    }

    public double Median
    {
        get
        {
            if (_ms.Count == 0) return 0;
            var sorted = _ms.ToArray();
            Array.Sort(sorted);
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
    }

    public string Summary() => FormattableString.Invariant($"median frame {Median:0.00} ms");
}
