using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls the renderer needs that raylib's binding does not give: a depth copy between frame
/// buffers, depth or colour (the binding's copy lacks its arguments) and depth maps that compare in the sampler.
/// </summary>
internal static unsafe partial class GlDirect
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x100, ColourBufferBit = 0x4000;
    private const uint Texture2D = 0x0DE1;
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const uint CompareMode = 0x884C, CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    /// <summary>The depth of frame buffer <paramref name="from"/> into <paramref name="to"/>, both <paramref name="size"/>² (leaves <paramref name="to"/> bound).</summary>
    public static void CopyDepth(uint from, uint to, int size)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(0, 0, size, size, 0, 0, size, size, DepthBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, to);
    }

    /// <summary>
    /// The colour of frame buffer <paramref name="from"/> (<paramref name="size"/>² from its corner) into
    /// <paramref name="to"/> at (<paramref name="x"/>, <paramref name="y"/>); no frame buffer is left bound.
    /// </summary>
    public static void CopyColour(uint from, uint to, int size, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // the copy takes the corners of both rectangles
        Blit(0, 0, size, size, x, y, x + size, y + size, ColourBufferBit);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// A frame buffer with a colour picture of <paramref name="w"/>×<paramref name="h"/> and no depth buffer, for
    /// flat drawing that never tests depth: the software renderer keeps a depth buffer in main memory, as big again.
    /// Unloaded with <see cref="Raylib.UnloadRenderTexture"/>; its id is 0 when it could not be made.
    /// </summary>
    public static RenderTexture2D ColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    private static bool _looked;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<void> _releaseShaderCompiler;
    private static delegate* unmanaged<uint, uint, int*, void> _texParameteriv;

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var set))
            {
                _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                _texParameteri = (delegate* unmanaged<uint, uint, int, void>)set;
                if (NativeLibrary.TryGetExport(lib, "glReleaseShaderCompiler", out var release))
                    _releaseShaderCompiler = (delegate* unmanaged<void>)release;
                if (NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var setv))
                    _texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)setv;
                break;
            }
        }
    }

    /// <summary>
    /// Makes the one-channel texture <paramref name="id"/> read as white with its channel for cover (a text atlas
    /// whose colour is white everywhere, at half the size). False when the call cannot be found.
    /// </summary>
    public static bool WhiteWithCover(uint id)
    {
        Look();
        if (_texParameteriv == null || id == 0) return false;
        const uint SwizzleRgba = 0x8E46;
        const int One = 1, Red = 0x1903;
        int* swizzle = stackalloc int[] { One, One, One, Red };
        Rlgl.DrawRenderBatchActive();
        _bindTexture(Texture2D, id);
        _texParameteriv(Texture2D, SwizzleRgba, swizzle);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Tells the driver no programs are coming for a while: Mesa then frees the built-in functions it parsed for
    /// compiling (about 6 MiB), and parses them again for the next program. False where the call is missing.
    /// </summary>
    public static bool ReleaseShaderCompiler()
    {
        Look();
        if (_releaseShaderCompiler == null) return false;
        Rlgl.DrawRenderBatchActive();
        _releaseShaderCompiler();
        return true;
    }

    /// <summary>
    /// Makes depth texture <paramref name="id"/> answer a shadow lookup with how lit the spot is, blended across
    /// the four nearest texels: one lookup does what four compares did. False when the calls cannot be found.
    /// </summary>
    public static bool CompareInSampler(uint id)
    {
        Look();
        if (_texParameteri == null || id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        _bindTexture(Texture2D, id);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, LessOrEqual);
        _bindTexture(Texture2D, 0);
        return true;
    }
}
