/*
 * Turns two sets of wheels at their own rates for StopTimer seconds, once StartDelayTime has
 * passed. Enabling starts the delay routine, which raises Stopcheck, schedules the stop and starts
 * one spin routine per side. Both routines run until the flag drops or a recorded stop time is
 * reached.
 */
using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Spins wheel transforms for a while after it becomes active (vehicles in cut-scenes).</summary>
public class AllWheelRotation : Component
{
    public Transform[] RightWheels = Array.Empty<Transform>();
    public Transform[] LeftWheels = Array.Empty<Transform>();
    public Vector3 RightWheelRotation;
    public Vector3 LeftWheelRotation;
    private bool Stopcheck;
    public float StartDelayTime = 0.01f;
    public float StopTimer;

    // Due times of the scheduled stops, so a stop that falls due this frame wins over the frame's turn.
    private readonly List<double> _stopsDue = new();

    public bool Spinning => Stopcheck;

    public override void OnEnable() => StartRoutine(StartDelayFun());

    public IEnumerator<Wait> StartDelayFun()
    {
        yield return Wait.ForSeconds(StartDelayTime);
        Stopcheck = true;
        // Recorded before the spin routines start, so their first check sees it: with StopTimer 0
        // the wheels never turn.
        _stopsDue.Add(Host.Time.Time + StopTimer);
        Invoke(nameof(StopTimerActive), StopTimer);
        StartRoutine(WheelRutation());
        StartRoutine(LeftWheelRutation());
    }

    public void StopTimerActive()
    {
        if (_stopsDue.Count > 0) _stopsDue.RemoveAt(0);
        Stopcheck = false;
    }

    public IEnumerator<Wait> WheelRutation() => Spin(() => RightWheels, () => RightWheelRotation);

    public IEnumerator<Wait> LeftWheelRutation() => Spin(() => LeftWheels, () => LeftWheelRotation);

    /// <summary>
    /// Wheels and rate come as functions, so each frame reads the current fields; a null array or
    /// entry is skipped.
    /// </summary>
    private IEnumerator<Wait> Spin(Func<Transform[]> wheels, Func<Vector3> rate)
    {
        while (Stopcheck && !StopFallsDue())
        {
            var step = rate() * Host.Time.DeltaTime;
            foreach (var w in wheels() ?? Array.Empty<Transform>()) w?.Rotate(step);
            yield return Wait.NextFrame;
        }
    }

    private bool StopFallsDue()
    {
        double now = Host.Time.Time;
        // The small tolerance absorbs rounding: a start at 2.0 with StopTimer 3 ends the spin on
        // the frame at 5.0, without a turn.
        foreach (var due in _stopsDue) if (now + 1e-6 >= due) return true;
        return false;
    }
}
