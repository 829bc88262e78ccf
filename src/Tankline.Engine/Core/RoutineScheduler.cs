/*
 * Advances routines one wait at a time. Begin takes the first step at once, and Step records the
 * wait the body yields; ResumeFrame then serves frame and timed waits, ResumePhysics those for a
 * physics step. An ended routine has a null Body, and only ResumeFrame removes it from _running,
 * after its loop, so indexes hold while steps start or stop routines.
 */
namespace Tankline.Engine;

/// <summary>Resumes routines when their waits fall due.</summary>
public sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly GameHost _host;
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(GameHost host) { _host = host; }
    public int Count => _running.Count;

    internal void Begin(Routine r)
    {
        _running.Add(r);
        Step(r);
    }

    private void Step(Routine r)
    {
        var body = r.Body;
        if (body == null) return;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e) when (!_host.StrictErrors)
        {
            _host.ReportError(r.Owner, e);
            more = false;
        }
        catch
        {
            Finish(r);
            throw;
        }
        // A step can stop its own routine, which clears Body; the wait it yielded is then ignored.
        if (!more || r.Body == null) { Finish(r); return; }
        var w = body.Current;
        r.Kind = w.Kind;
        r.WaitFrame = _host.Time.FrameCount;
        r.WaitStep = _host.Time.PhysicsStepCount;
        r.ResumeAt = _host.Time.Time + w.Seconds;
    }

    private static void Finish(Routine r)
    {
        r.Body = null;
        r.Owner.Routines?.Remove(r);
    }

    internal void ResumeFrame()
    {
        long frame = _host.Time.FrameCount;
        double now = _host.Time.Time;
        // Fixed before the loop: routines begun by these steps have already taken their first
        // step.
        int n = _running.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Body == null) { dead = true; continue; }
            // A wait recorded in frame 10 is served from frame 11 on.
            if (r.WaitFrame >= frame) continue;
            if (r.Kind == WaitKind.NextFrame || (r.Kind == WaitKind.Seconds && now + Epsilon >= r.ResumeAt)) Step(r);
            if (r.Body == null) dead = true;
        }
        if (dead) _running.RemoveAll(static r => r.Body == null);
    }

    internal void ResumePhysics()
    {
        long step = _host.Time.PhysicsStepCount;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Body != null && r.Kind == WaitKind.PhysicsStep && r.WaitStep < step) Step(r);
        }
    }
}
