using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Tankline.Desktop.Ui;

/// <summary>
/// The shipped typeface rasterised at a ladder of pixel sizes (loaded when first needed), so text is drawn
/// from an atlas close to its size on screen and stays crisp at any window size. Glyphs, atlas and its smaller
/// levels are made on the CPU (on a worker for the sizes the first screen uses, see <see cref="Prepare"/>); only
/// the finished levels go to the GPU, which a software renderer would otherwise spend a tenth of a second on.
/// </summary>
internal sealed unsafe class FontBank : IDisposable
{
    private static readonly int[] Ladder = { 12, 15, 18, 22, 27, 33, 40, 48, 58, 70, 86, 104, 128, 160 };
    /// <summary>What the main menu draws at 1280×720, its title first: made while the first frame is drawn.</summary>
    public static readonly (bool Bold, int Size)[] FirstScreen = { (true, 86), (true, 27), (true, 40), (true, 18), (true, 33) };
    private const int Padding = 4; // as raylib pads its own atlases

    private static readonly ConcurrentDictionary<(string Path, int Size), Lazy<Atlas>> Made = new();

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly string _regular, _bold;
    private readonly Action<string> _log;
    private bool _warned;

    public FontBank(string fontFolder, Action<string> log)
    {
        (_regular, _bold) = Files(fontFolder);
        _log = log;
    }

    private static (string Regular, string Bold) Files(string folder) =>
        (Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf"));

    private static readonly int[] Codepoints = MakeCodepoints();

    private static int[] MakeCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c); // Latin-1 and Latin Extended-A
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x266A, 0x25B6, 0x23F8 });
        return cps.ToArray();
    }

    /// <summary>
    /// Starts making the atlases of <paramref name="sizes"/> on a worker (no GPU needed), so the first screen's text
    /// is ready when the window is; <see cref="Get"/> takes them from there.
    /// </summary>
    public static Task Prepare(string fontFolder, IEnumerable<(bool Bold, int Size)> sizes)
    {
        var (regular, bold) = Files(fontFolder);
        var wanted = sizes.Select(s => Made.GetOrAdd((s.Bold ? bold : regular, s.Size), k => new Lazy<Atlas>(() => Atlas.Make(k.Path, k.Size)))).ToArray();
        return Task.Run(() => { foreach (var w in wanted) _ = w.Value; });
    }

    /// <summary>The atlas for text drawn <paramref name="pixelSize"/> pixels high.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Ladder[^1];
        foreach (var s in Ladder) if (s >= pixelSize * 0.92f) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        var path = bold ? _bold : _regular;
        var atlas = File.Exists(path) ? Made.GetOrAdd((path, size), k => new Lazy<Atlas>(() => Atlas.Make(k.Path, k.Size))).Value : null;
        Made.TryRemove((path, size), out _);
        if (atlas == null || !atlas.Ok)
        {
            if (!_warned) { _log(atlas == null ? $"font file missing: {path}; using the built-in font" : $"font file unreadable: {path}; using the built-in font"); _warned = true; }
            atlas?.Free();
            f = Raylib.GetFontDefault();
        }
        else f = atlas.Upload();
        _fonts[(bold, size)] = f;
        return f;
    }

    public static Vector2 Measure(Font font, string text, float pixelSize) => Raylib.MeasureTextEx(font, text, pixelSize, 0);

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        _fonts.Clear();
        // atlases made ahead that no screen asked for
        foreach (var key in Made.Keys.ToArray())
            if (Made.TryRemove(key, out var made) && made.IsValueCreated) made.Value.Free();
    }

    /// <summary>One size of a face on the CPU: glyphs, their places in the atlas, and the atlas with all its levels.</summary>
    private sealed class Atlas
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _image;
        private int _count, _size;
        public bool Ok => _glyphs != null && _image.Data != null;

        public static Atlas Make(string path, int size)
        {
            var a = new Atlas { _size = size };
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return a; }
            if (file.Length == 0) return a;
            fixed (byte* data = file)
            {
                fixed (int* cps = Codepoints)
                {
                    a._glyphs = Raylib.LoadFontData(data, file.Length, size, cps, Codepoints.Length, FontType.Default);
                    if (a._glyphs == null) return a;
                    a._count = Codepoints.Length;
                    Rectangle* recs = null;
                    a._image = Raylib.GenImageFontAtlas(a._glyphs, &recs, a._count, size, Padding, 0);
                    a._recs = recs;
                }
                // the smaller levels are made here, so the GPU gets them ready-made (trilinear filtering uses them)
                if (a._image.Data != null) Raylib.ImageMipmaps(ref a._image);
            }
            return a;
        }

        /// <summary>The texture made from the atlas (on the window's thread); the font then owns glyphs and places.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Texture = CoverOnly(_image),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Raylib.UnloadImage(_image);
            _image = default; _glyphs = null; _recs = null;
            return font;
        }

        /// <summary>
        /// The atlas on the graphics card as one channel of cover, read back as white: raylib's atlas is white in
        /// every pixel of every level, with the glyphs in its second channel, so the text looks the same from half
        /// the memory (under a software renderer, main memory). Any other atlas goes up as it is.
        /// </summary>
        private static Texture2D CoverOnly(Image image)
        {
            if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) return Raylib.LoadTextureFromImage(image);
            long pixels = 0;
            for (int l = 0, w = image.Width, h = image.Height; l < Math.Max(1, image.Mipmaps); l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                pixels += (long)w * h;
            var grey = (byte*)image.Data;
            var cover = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)pixels);
            try
            {
                for (long i = 0; i < pixels; i++)
                {
                    if (grey[i * 2] != 255) return Raylib.LoadTextureFromImage(image);
                    cover[i] = grey[i * 2 + 1];
                }
                uint id = Rlgl.LoadTexture(cover, image.Width, image.Height, PixelFormat.UncompressedGrayscale, Math.Max(1, image.Mipmaps));
                if (id == 0) return Raylib.LoadTextureFromImage(image);
                if (!Rendering.GlDirect.WhiteWithCover(id))
                {
                    Rlgl.UnloadTexture(id);
                    return Raylib.LoadTextureFromImage(image);
                }
                return new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = Math.Max(1, image.Mipmaps), Format = PixelFormat.UncompressedGrayscale };
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(cover); }
        }

        public void Free()
        {
            if (_image.Data != null) Raylib.UnloadImage(_image);
            if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
            if (_recs != null) Raylib.MemFree(_recs);
            _image = default; _glyphs = null; _recs = null;
        }
    }
}
