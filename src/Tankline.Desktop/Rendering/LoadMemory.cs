using System.Runtime.InteropServices;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Gives back what a load leaves behind: garbage on the managed heap (the merged scenery's vertex lists), and
/// room the graphics driver and raylib freed on the native heap, which the C library otherwise keeps for reuse.
/// </summary>
internal static unsafe class LoadMemory
{
    private static bool _looked;
    private static delegate* unmanaged<nuint, int> _mallocTrim;

    /// <summary>
    /// After a load's big, short-lived allocations, never on a steady frame: about 15 ms with
    /// <paramref name="managed"/> (a full collection that hands the freed heap back), 3 ms without.
    /// </summary>
    public static void Settle(bool managed)
    {
        if (managed) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!_looked)
        {
            _looked = true;
            // the GNU C library's; elsewhere there is nothing to ask
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
                _mallocTrim = (delegate* unmanaged<nuint, int>)trim;
        }
        if (_mallocTrim != null) _mallocTrim(0);
    }
}
