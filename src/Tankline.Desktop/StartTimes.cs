using System.Diagnostics;

namespace Tankline.Desktop;

/// <summary>
/// With TANKLINE_START_TIMES=1, one line on the terminal at each step on the way to the first frame: milliseconds
/// since the process started, the thread, and the compiler's work so far on that thread (methods, milliseconds).
/// Off, a step costs one test of a flag.
/// </summary>
internal static class StartTimes
{
    private static readonly bool On = Environment.GetEnvironmentVariable("TANKLINE_START_TIMES") == "1";
    private static readonly DateTime Started = On ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string step)
    {
        if (!On) return;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"start: {(DateTime.Now - Started).TotalMilliseconds,7:0.0} ms  thread {Environment.CurrentManagedThreadId,2}  jit {System.Runtime.JitInfo.GetCompiledMethodCount(true),4} methods {System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds,4:0} ms  {step}"));
    }
}
