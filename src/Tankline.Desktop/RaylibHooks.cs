using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Tankline.Desktop;

/// <summary>
/// Where raylib would act on its own, made ours: a window that cannot open ends the run with our message instead of
/// a crash, and raylib's own F12 picture (and Ctrl+F12 recording) never happens; only the game saves screenshots.
/// </summary>
internal static unsafe class RaylibHooks
{
    // ---- opening the window -------------------------------------------------------------------------

    private static Action<string> _note;
    private static Func<StartFailure, string, int> _failed;
    private static string _lastError;

    /// <summary>What raylib could not set up while opening the window.</summary>
    public enum StartFailure { Display, Graphics }

    /// <summary>
    /// Watches raylib's notes while the window opens. raylib carries on after a failed start and crashes a moment
    /// later, so on its "failed to initialize" note the run ends there, with <paramref name="failed"/>'s exit code.
    /// </summary>
    /// <param name="note">Where raylib's own lines go (the log file).</param>
    /// <param name="failed">Prints the one line for the player and returns the exit code.</param>
    public static void WatchStart(Action<string> note, Func<StartFailure, string, int> failed)
    {
        _note = note;
        _failed = failed;
        _lastError = null;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>raylib prints its own notes again.</summary>
    public static void EndWatch()
    {
        Raylib.SetTraceLogCallback(null);
        _note = null;
        _failed = null;
    }

    private const string GlfwError = "GLFW: Error: %i Description: %s";

    /// <summary>
    /// GLFW errors after which raylib cannot go on: no platform (no display), and no context of the OpenGL version
    /// raylib asks for (no such API, version or pixel format). raylib crashes right after them.
    /// </summary>
    internal static StartFailure? FatalError(int code) => code switch
    {
        0x1000E => StartFailure.Display,
        0x10006 or 0x10007 or 0x10009 => StartFailure.Graphics,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var format = Marshal.PtrToStringUTF8((nint)text) ?? "";
            StartFailure? failure = format switch
            {
                "GLFW: Failed to initialize GLFW" => StartFailure.Display,
                "GLFW: Failed to initialize Window" => StartFailure.Graphics,
                _ => null,
            };
            string line = format;
            if (format == GlfwError && ReadGlfwError(text, args) is var (code, description))
            {
                line = $"GLFW: Error: {code} Description: {description}";
                _lastError = description;
                failure ??= FatalError(code);
            }
            else line = Format(text, args) ?? format;
            _note?.Invoke("raylib: " + line);
            if (failure is { } f && _failed != null) Environment.Exit(_failed(f, _lastError));
        }
        catch (Exception) { } // nothing may escape into raylib
    }

    /// <summary>The code and text of a GLFW error note (its two values, an int and a string).</summary>
    private static (int Code, string Description)? ReadGlfwError(sbyte* text, sbyte* args)
    {
        if (OperatingSystem.IsWindows())
        {
            // the values lie one after the other in 8-byte slots
            return (*(int*)args, Marshal.PtrToStringUTF8(*(nint*)((byte*)args + 8)));
        }
        var line = Format(text, args);
        if (line == null) return null;
        const string mark = " Description: ";
        int cut = line.IndexOf(mark, StringComparison.Ordinal);
        if (cut < 0 || !int.TryParse(line.AsSpan(13, cut - 13), out int code)) return null;
        return (code, line[(cut + mark.Length)..]);
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>The note with its values filled in, where the C library can do it; null elsewhere.</summary>
    private static string Format(sbyte* text, sbyte* args)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return null;
            var buffer = stackalloc byte[1024];
            int n = VsnPrintf(buffer, 1024, text, args);
            return n < 0 ? null : Marshal.PtrToStringUTF8((nint)buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    // ---- screenshots --------------------------------------------------------------------------------

    /// <summary>
    /// raylib takes its own picture when it sees F12 pressed after polling the keys at the end of a frame. Holding F12
    /// "down" in raylib's key state means it never sees the press; the key queue still does, and the game reads F12
    /// from there (<see cref="RaylibDevices"/>). Called after the window opens and once every frame, after the key
    /// queue has been read.
    /// </summary>
    public static void HoldCaptureKey()
    {
        if (Raylib.IsKeyDown(KeyboardKey.F12)) return;
        var hold = new AutomationEvent { Type = 2 }; // a key going down
        hold.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(hold);
        // raylib queues a key going down from up as a press: that one is ours, not the player's
        while (Raylib.GetKeyPressed() != 0) { }
    }

    private static string _savingTo;

    /// <summary>Every file raylib writes passes here: only the one the game is saving now is written.</summary>
    public static void GuardFileWrites() => Raylib.SetSaveFileDataCallback(&OnSave);

    /// <summary>Exports <paramref name="image"/> to <paramref name="path"/>, the one write the guard lets through.</summary>
    public static bool Export(Image image, string path)
    {
        _savingTo = path;
        try { return Raylib.ExportImage(image, path); }
        finally { _savingTo = null; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnSave(sbyte* fileName, void* data, int size)
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((nint)fileName);
            if (_savingTo == null || name != _savingTo || size < 0) return false;
            using var f = new FileStream(name, FileMode.Create, FileAccess.Write);
            f.Write(new ReadOnlySpan<byte>(data, size));
            return true;
        }
        catch (Exception) { return false; }
    }
}
