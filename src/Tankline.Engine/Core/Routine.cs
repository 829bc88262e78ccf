/*
 * Pairs a step iterator with its current wait, which RoutineScheduler fills in; a null Body means
 * it has ended.
 */
namespace Tankline.Engine;

/// <summary>A stepwise routine running on a component.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal IEnumerator<Wait>? Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long WaitFrame;
    internal long WaitStep;

    internal Routine(Component owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    public bool IsRunning => Body != null;

    /// <summary>
    /// The scheduler's list drops it during a later ResumeFrame.
    /// </summary>
    internal void Stop() { Body = null; }
}
