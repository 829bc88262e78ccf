using System.Runtime.InteropServices;
using Raylib_cs;
using Tankline.Engine;
using EngineTexture = Tankline.Engine.Rendering.Texture;
using Colour = Tankline.Engine.Rendering.Colour;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Small repeating textures made from the engine's texture data (tint, accent, pattern), one per texture
/// object, remade only when its data changes.
/// </summary>
internal sealed unsafe class TextureLibrary : IDisposable
{
    private const int Size = 128;
    private readonly Dictionary<EngineTexture, (int Key, Texture2D Tex)> _cache = new(ReferenceEqualityComparer.Instance);
    private Texture2D _white, _soft;

    /// <summary>A 1×1 white texture for materials without a picture.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = Raylib.GenImageColor(1, 1, Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return _white;
        }
    }

    /// <summary>A soft round spot for particles (dust, sparkles).</summary>
    public unsafe Texture2D SoftDot
    {
        get
        {
            if (_soft.Id == 0)
            {
                const int n = 64;
                var img = Raylib.GenImageColor(n, n, new Color(255, 255, 255, 0));
                var px = (Color*)img.Data;
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        float a = Math.Clamp(1 - d, 0, 1);
                        px[y * n + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * a * 255));
                    }
                _soft = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
            }
            return _soft;
        }
    }

    /// <summary>Metres one repeat of the pattern covers on a surface; 0 when the pattern is a plain colour.</summary>
    public static float TileMetres(EngineTexture t) => t == null ? 0 : t.Pattern switch
    {
        TexturePattern.Solid => 0,
        TexturePattern.Road => 8,
        TexturePattern.Brick => 2.5f,
        TexturePattern.Tiles => 2,
        TexturePattern.Grass => 5,
        TexturePattern.Noise => 4,
        TexturePattern.WindowRow => WindowRowTile,
        TexturePattern.Lettering => t.Tile > 0 ? t.Tile : 4,
        _ => throw new ArgumentOutOfRangeException(nameof(t), t.Pattern, "no tile size for this pattern"),
    };

    /// <summary>Metres one repeat of the window row spans: four windows along a facade.</summary>
    public const float WindowRowTile = 12f;
    /// <summary>Height of the window band the row is drawn for, centred on the band's middle.</summary>
    public const float WindowBandHeight = 1.8f;

    /// <summary>The picture for <paramref name="t"/>; plain colours use the white texture (the tint goes into the colour).</summary>
    public Texture2D Get(EngineTexture t, bool always = false)
    {
        if (t == null || (!always && TileMetres(t) == 0)) return White;
        int key = HashCode.Combine(t.Tint, t.Accent, t.Pattern, t.Text, t.Tile, t.LetterHeight);
        if (_cache.TryGetValue(t, out var entry))
        {
            if (entry.Key == key) return entry.Tex;
            Raylib.UnloadTexture(entry.Tex);
        }
        var tex = t.Pattern == TexturePattern.Lettering ? Letter(t) : Make(t);
        _cache[t] = (key, tex);
        return tex;
    }

    private static unsafe Texture2D Make(EngineTexture t)
    {
        var img = Raylib.GenImageColor(Size, Size, Color.White);
        var px = (Color*)img.Data;
        var pattern = t.Pattern;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                px[y * Size + x] = ToColor(Sample(pattern, u, v, t.Tint, t.Accent));
            }
        return Upload(img);
    }

    /// <summary>The picture to the GPU as a repeating, mipmapped texture; the CPU copy goes.</summary>
    private static unsafe Texture2D Upload(Raylib_cs.Image img)
    {
        var tex = UploadMipmapped(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height, 4);
        Raylib.UnloadImage(img);
        return tex;
    }

    /// <summary>
    /// A picture of <paramref name="channels"/> bytes a pixel (4: RGBA, 1: grey) to the GPU with its smaller
    /// levels made here and sent along, as a repeating, trilinear texture. A software renderer makes mipmaps by
    /// drawing each level with a shader it has to compile first, a tenth of a second on the way to the first frame.
    /// </summary>
    public static unsafe Texture2D UploadMipmapped(ReadOnlySpan<byte> pixels, int w, int h, int channels)
    {
        // the chain lives outside the managed heap only until the upload: made there, the heap kept its room
        int length = MipChainLength(w, h, channels, out int levels);
        var chain = (byte*)NativeMemory.Alloc((nuint)length);
        Texture2D tex;
        try
        {
            MipChain(pixels, w, h, channels, new Span<byte>(chain, length));
            var image = new Raylib_cs.Image
            {
                Data = chain, Width = w, Height = h, Mipmaps = levels,
                Format = channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        finally { NativeMemory.Free(chain); }
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// The picture followed by each half-size level down to one pixel, one after the other as the upload reads
    /// them; each texel the rounded mean of the 2×2 above it (a side of 1 stays 1), as the GPU's own would be.
    /// </summary>
    internal static byte[] MipChain(ReadOnlySpan<byte> pixels, int w, int h, int channels, out int levels)
    {
        var chain = new byte[MipChainLength(w, h, channels, out levels)];
        MipChain(pixels, w, h, channels, chain);
        return chain;
    }

    /// <summary>Bytes of the picture and all its smaller levels, and how many levels that is.</summary>
    internal static int MipChainLength(int w, int h, int channels, out int levels)
    {
        if (w <= 0 || h <= 0 || channels <= 0) throw new ArgumentException("the picture has no pixels");
        levels = 1;
        int total = w * h * channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += lw * lh * channels;
        }
        return total;
    }

    /// <summary>Writes the chain of <see cref="MipChain(ReadOnlySpan{byte}, int, int, int, out int)"/> into <paramref name="chain"/>.</summary>
    private static void MipChain(ReadOnlySpan<byte> pixels, int w, int h, int channels, Span<byte> chain)
    {
        if (w <= 0 || h <= 0 || channels <= 0 || pixels.Length < w * h * channels)
            throw new ArgumentException("the pixels do not fill the picture", nameof(pixels));
        pixels[..(w * h * channels)].CopyTo(chain);
        int from = 0, to = w * h * channels, sw = w, sh = h;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int stepX = sw > 1 ? 1 : 0, stepY = sh > 1 ? 1 : 0;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int x0 = x * 2 >= sw ? sw - 1 : x * 2, y0 = y * 2 >= sh ? sh - 1 : y * 2;
                    int a = from + (y0 * sw + x0) * channels, b = a + stepX * channels;
                    int c = a + stepY * sw * channels, d = c + stepX * channels;
                    int o = to + (y * dw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            from = to;
            to += dw * dh * channels;
            sw = dw; sh = dh;
        }
    }

    private const int LetterSize = 512;
    private Font _signFont;
    private bool _fontTried;

    /// <summary>The bold face the signs are lettered in; raylib's own when the file cannot be read.</summary>
    private Font SignFont()
    {
        if (!_fontTried)
        {
            _fontTried = true;
            try
            {
                var path = Tankline.Game.ContentPaths.Combine("fonts", "DejaVuSans-Bold.ttf");
                if (File.Exists(path)) _signFont = SignFace(File.ReadAllBytes(path), White);
            }
            catch (Exception e) when (e is IOException or DirectoryNotFoundException or UnauthorizedAccessException) { }
        }
        return _signFont.Glyphs != null ? _signFont : Raylib.GetFontDefault();
    }

    private const int SignFontSize = 96;
    private const int SignGlyphs = 95; // the printable ASCII characters, as raylib loads a face by default
    private const int SignGlyphPadding = 4;

    /// <summary>
    /// A face as raylib's own loading makes it (each glyph's picture cut from the packed atlas), but with no texture:
    /// lettering into a picture reads only the glyphs' pictures and places, and the atlas on the graphics card was
    /// 2 MiB of main memory under a software renderer.
    /// </summary>
    /// <param name="standIn">given as the face's texture: raylib measures text only for a face that has one (never drawn with)</param>
    internal static unsafe Font SignFace(byte[] file, Texture2D standIn)
    {
        var face = GlyphsOnly(file, SignFontSize);
        if (face.Glyphs != null) face.Texture = standIn;
        return face;
    }

    private static unsafe Font GlyphsOnly(byte[] file, int size)
    {
        if (file.Length == 0) return default;
        GlyphInfo* glyphs;
        fixed (byte* data = file) glyphs = Raylib.LoadFontData(data, file.Length, size, null, SignGlyphs, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, SignGlyphs, size, SignGlyphPadding, 0);
        for (int i = 0; i < SignGlyphs; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = SignGlyphs, GlyphPadding = SignGlyphPadding, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Lettering painted once at load: the text centred, then the picture turned so its middle sits on the tile's
    /// corner (a face's middle is where its coordinates start) and its top runs up the face.
    /// </summary>
    private Texture2D Letter(EngineTexture t) => Upload(LetterPicture(t, SignFont()));

    /// <summary>The picture <see cref="Letter"/> uploads, lettered in <paramref name="font"/> (CPU only).</summary>
    internal static unsafe Raylib_cs.Image LetterPicture(EngineTexture t, Font font)
    {
        const int n = LetterSize;
        var src = Raylib.GenImageColor(n, n, ToColor(t.Tint));
        float tile = TileMetres(t);
        float size = t.LetterHeight / tile * n / 0.72f; // a font's size is a little more than its capitals
        var text = t.Text ?? "";
        var measured = Raylib.MeasureTextEx(font, text, size, size * 0.04f);
        if (measured.X > n * 0.92f) { size *= n * 0.92f / measured.X; measured = Raylib.MeasureTextEx(font, text, size, size * 0.04f); }
        using (var utf8 = text.ToUtf8Buffer())
            Raylib.ImageDrawTextEx(&src, font, utf8.AsPointer(), new System.Numerics.Vector2((n - measured.X) * 0.5f, (n - measured.Y) * 0.5f), size, size * 0.04f, ToColor(t.Accent));
        var img = Raylib.GenImageColor(n, n, ToColor(t.Tint));
        var from = (Color*)src.Data;
        var to = (Color*)img.Data;
        for (int r = 0; r < n; r++)
        {
            int sr = ((n / 2 - r) % n + n) % n;
            for (int c = 0; c < n; c++) to[r * n + c] = from[sr * n + ((LetterMirror ? n / 2 - c : c + n / 2) % n + n) % n];
        }
        Raylib.UnloadImage(src);
        return img;
    }

    /// <summary>Faces read from their front (-z) side; the window's x runs the other way there.</summary>
    private const bool LetterMirror = false;

    /// <summary>The pattern's colour at (u, v) in one tile; patterns repeat seamlessly.</summary>
    internal static Colour Sample(TexturePattern pattern, float u, float v, Colour tint, Colour accent)
    {
        float grain = Noise(u, v, 16) * 0.6f + Noise(u, v, 48) * 0.4f;
        switch (pattern)
        {
            case TexturePattern.Solid:
                return tint;
            case TexturePattern.Tiles:
            {
                float gu = u * 4 % 1, gv = v * 4 % 1;
                bool joint = gu < 0.05f || gv < 0.05f;
                return joint ? Shade(accent, 0.9f + grain * 0.2f) : Shade(tint, 0.93f + grain * 0.12f);
            }
            case TexturePattern.Brick:
            {
                float row = v * 8;
                int r = (int)row;
                float bu = (u * 4 + (r % 2) * 0.5f) % 1;
                bool mortar = row % 1 < 0.12f || bu < 0.05f;
                float vary = Hash(r, (int)(u * 4 + (r % 2) * 0.5f) % 4, 64);
                return mortar ? Shade(accent, 0.95f + grain * 0.1f) : Shade(tint, 0.82f + vary * 0.25f + grain * 0.08f);
            }
            case TexturePattern.Road:
            {
                var c = Shade(tint, 0.86f + grain * 0.22f);
                // dashed centre line at the tile's edge (the middle of a road), three metres in eight
                float edge = MathF.Min(u, 1 - u);
                if (edge < 0.018f && v % 1 < 0.38f) c = Shade(accent, 0.95f + grain * 0.08f);
                return c;
            }
            case TexturePattern.Grass:
            {
                float blades = Noise(u, v, 90);
                var dry = new Colour(tint.R * 1.25f + 0.08f, tint.G * 1.1f + 0.04f, tint.B * 0.7f, tint.A);
                var mixT = Math.Clamp(Noise(u, v, 6) * 1.4f - 0.5f, 0, 1);
                var c = Lerp(tint, dry, mixT * 0.6f);
                return Shade(c, 0.78f + blades * 0.3f + grain * 0.1f);
            }
            case TexturePattern.WindowRow:
            {
                // v runs up the band from its middle (0) and wraps: rows near 0 and near 1 are all the band shows
                float up = (v < 0.5f ? v : v - 1) / (WindowBandHeight * 0.5f / WindowRowTile);
                float pu = u * 4 % 1;
                int pane = (int)(u * 4) % 4;
                if (up < -0.72f) return Shade(accent, 0.55f + grain * 0.1f);            // sill in shadow
                if (up > 0.8f || pu < 0.06f || pu > 0.94f || MathF.Abs(pu - 0.5f) < 0.018f)
                    return Shade(tint, 0.9f + grain * 0.1f);                           // frame and mullion
                float sheen = 0.75f + 0.5f * Math.Clamp((up + 0.72f) / 1.5f, 0, 1) + (pu + up * 0.3f) % 0.5f * 0.25f;
                var glass = Shade(accent, sheen);
                if (pane == 1) glass = Lerp(glass, new Colour(1f, 0.78f, 0.45f, 1f), 0.55f);           // a lit room
                if (pane == 3 && up > 0.05f) glass = Lerp(glass, Shade(tint, 0.8f), 0.7f);        // blind half down
                return glass;
            }
            case TexturePattern.Lettering:
                return tint; // painted with its text by Letter
            case TexturePattern.Noise:
            {
                float speck = Noise(u, v, 64) > 0.82f ? 1 : 0;
                var c = Shade(tint, 0.84f + grain * 0.3f);
                return Lerp(c, accent, speck * 0.35f);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(pattern), pattern, "no picture for this pattern");
        }
    }

    private static Colour Shade(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    private static Colour Lerp(Colour a, Colour b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Color ToColor(Colour c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    /// <summary>Value noise over one tile with <paramref name="freq"/> cells a side; it wraps, so tiles meet seamlessly.</summary>
    private static float Noise(float u, float v, int freq)
    {
        float x = u * freq, y = v * freq;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, freq), b = Hash(xi + 1, yi, freq), c = Hash(xi, yi + 1, freq), d = Hash(xi + 1, yi + 1, freq);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int period)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + period * 2246822519u);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    public void Dispose()
    {
        foreach (var (_, tex) in _cache.Values) Raylib.UnloadTexture(tex);
        _cache.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        if (_soft.Id != 0) Raylib.UnloadTexture(_soft);
        if (_signFont.Glyphs != null)
        {
            Raylib.UnloadFontData(_signFont.Glyphs, _signFont.GlyphCount);
            Raylib.MemFree(_signFont.Recs);
        }
        _signFont = default; _fontTried = false;
        _white = default; _soft = default;
    }
}
