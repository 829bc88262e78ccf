/*
 * Holds delayed, parameterless calls on components and makes them once their time comes. Schedule
 * stamps each call with a due time and the current frame; Run moves what is due from _pending to
 * _due, then invokes it through reflection. Both lists are reused, so Run relies on not being
 * entered again by a call it makes.
 */
using System.Reflection;

namespace Tankline.Engine;

/// <summary>Delayed calls of a component's own operation by name.</summary>
public sealed class InvocationScheduler
{
    /// <summary>
    /// Absorbs rounding in the clock: a call due at 0.3 still goes when the time reads 0.2999999.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly GameHost _host;
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();

    private sealed class Pending
    {
        public required Component Target;
        public required MethodInfo Method;
        public double DueAt;
        public long Frame;
    }

    internal InvocationScheduler(GameHost host) { _host = host; }
    public int Count => _pending.Count;

    internal void Schedule(Component target, MethodInfo method, double delay) =>
        _pending.Add(new Pending { Target = target, Method = method, DueAt = _host.Time.Time + delay, Frame = _host.Time.FrameCount });

    /// <summary>True when a call of this name is waiting on the component.</summary>
    public bool IsPending(Component target, string name) => _pending.Exists(p => p.Target == target && p.Method.Name == name);

    internal void Run()
    {
        if (_pending.Count == 0) return;
        long frame = _host.Time.FrameCount;
        double now = _host.Time.Time;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            // Even a zero delay waits a frame: scheduled in frame 10, a call can go from frame 11
            // on.
            if (p.Frame < frame && now + Epsilon >= p.DueAt) _due.Add(p);
        }
        if (_due.Count == 0) return;
        // Removed before invoking, so a method that schedules itself again adds a new entry that
        // stays.
        foreach (var p in _due) _pending.Remove(p);
        foreach (var p in _due)
        {
            // An earlier call of this batch may have destroyed the target.
            if (p.Target.IsDestroyed) continue;
            try { p.Method.Invoke(p.Target, null); }
            catch (TargetInvocationException e) when (!_host.StrictErrors) { _host.ReportError(p.Target, e.InnerException ?? e); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        _due.Clear();
    }
}
