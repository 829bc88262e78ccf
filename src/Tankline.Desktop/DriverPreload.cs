using System.Runtime.InteropServices;

namespace Tankline.Desktop;

/// <summary>
/// Loads the system's Mesa graphics driver on a worker while the settings are read. Opening the window loads it
/// anyway (one file for every Mesa driver, software or not, with the LLVM library it links to: about a fiftieth of a
/// second of mapping and linking); found already loaded then, it is not loaded twice. Nothing is done where no such
/// file is found (another driver, another system).
/// </summary>
internal static class DriverPreload
{
    public const string DriverFile = "swrast_dri.so";

    /// <summary>The folders the loader looks in for the driver, those named by LIBGL_DRIVERS_PATH first.</summary>
    private static readonly string[] Folders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/local/lib/dri"];

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        Task.Run(() =>
        {
            if (Find(Environment.GetEnvironmentVariable, File.Exists) is { } path) NativeLibrary.TryLoad(path, out _);
        });
    }

    /// <summary>The driver file to load, or null when there is none where the loader would look.</summary>
    internal static string Find(Func<string, string> environment, Func<string, bool> exists)
    {
        var named = environment("LIBGL_DRIVERS_PATH")?.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
        foreach (var folder in named.Concat(Folders))
        {
            var path = Path.Combine(folder, DriverFile);
            if (exists(path)) return path;
        }
        return null;
    }
}
