using Tankline.Game;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Turns the auto preset into low, medium or high. A software renderer (no graphics card: Mesa's llvmpipe or
/// softpipe, Windows' GDI renderer) gets low at once. Otherwise it starts on high and watches the first seconds of
/// frames: while the typical frame is well over the budget it steps down one preset and measures again.
/// </summary>
internal sealed class QualityPicker
{
    /// <summary>Frames thrown away after a change (shaders compiling, pictures being made) before measuring.</summary>
    public const int SettleFrames = 30;
    /// <summary>Frames measured for one verdict: about two seconds at 60 frames per second.</summary>
    public const int SampleFrames = 120;

    private readonly double _budgetMs;
    private readonly double[] _samples = new double[SampleFrames];
    private int _seen, _count;

    public QualityPicker(bool softwareRenderer, double budgetMs = 1000.0 / 60.0)
    {
        _budgetMs = budgetMs;
        Software = softwareRenderer;
        Level = softwareRenderer ? GraphicsQuality.Low : GraphicsQuality.High;
        Settled = softwareRenderer;
    }

    /// <summary>Whether the window is drawn without a graphics card.</summary>
    public bool Software { get; }

    /// <summary>The preset auto stands for now.</summary>
    public GraphicsQuality Level { get; private set; }

    /// <summary>True once the choice is final: nothing more is measured.</summary>
    public bool Settled { get; private set; }

    /// <summary>
    /// Feeds one frame's time (what the frame cost, not the wait for the screen); returns true when
    /// <see cref="Level"/> changed.
    /// </summary>
    public bool Feed(double frameMs)
    {
        if (Settled) return false;
        if (_seen++ < SettleFrames) return false;
        _samples[_count++] = frameMs;
        if (_count < SampleFrames) return false;
        Array.Sort(_samples);
        double median = _samples[SampleFrames / 2];
        _count = 0;
        _seen = 0;
        // a little over the budget is left alone: the cap or the screen's rate shows as a frame near it
        if (median <= _budgetMs * 1.15 || Level == GraphicsQuality.Low)
        {
            Settled = true;
            return false;
        }
        Level = Level == GraphicsQuality.High ? GraphicsQuality.Medium : GraphicsQuality.Low;
        return true;
    }

    /// <summary>Whether the OpenGL renderer string names a renderer without a graphics card.</summary>
    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software rasterizer")
            || r.Contains("gdi generic") || r.Contains("lavapipe") || r.Contains("swiftshader");
    }
}

/// <summary>Asks the current OpenGL context who draws it.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer string (for example "llvmpipe (LLVM 19.1.7, 256 bits)"), or null when it cannot be asked.</summary>
    public static string Renderer()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var s = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            return s == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)s);
        }
        return null;
    }
}
