using System.Numerics;
using Raylib_cs;

namespace Tankline.Desktop.Ui;

/// <summary>
/// The shipped typeface rasterised at a ladder of pixel sizes (loaded when first needed), so text is drawn
/// from an atlas close to its size on screen and stays crisp at any window size.
/// </summary>
internal sealed class FontBank : IDisposable
{
    private static readonly int[] Ladder = { 12, 15, 18, 22, 27, 33, 40, 48, 58, 70, 86, 104, 128, 160 };
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly string _regular, _bold;
    private readonly int[] _codepoints;
    private readonly Action<string> _log;
    private bool _warned;

    public FontBank(string fontFolder, Action<string> log)
    {
        _regular = Path.Combine(fontFolder, "DejaVuSans.ttf");
        _bold = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        _log = log;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c); // Latin-1 and Latin Extended-A
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x266A, 0x25B6, 0x23F8 });
        _codepoints = cps.ToArray();
    }

    /// <summary>The atlas for text drawn <paramref name="pixelSize"/> pixels high.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Ladder[^1];
        foreach (var s in Ladder) if (s >= pixelSize * 0.92f) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        var path = bold ? _bold : _regular;
        if (!File.Exists(path))
        {
            if (!_warned) { _log($"font file missing: {path}; using the built-in font"); _warned = true; }
            f = Raylib.GetFontDefault();
        }
        else
        {
            f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        _fonts[(bold, size)] = f;
        return f;
    }

    public static Vector2 Measure(Font font, string text, float pixelSize) => Raylib.MeasureTextEx(font, text, pixelSize, 0);

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values) if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
