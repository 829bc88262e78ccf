using Raylib_cs;
using Tankline.Engine;
using Tankline.Packages;
using EImage = Tankline.Engine.UI.Image;
using Colour = Tankline.Engine.Rendering.Colour;

namespace Tankline.Desktop.Ui;

/// <summary>One element as the UI draws it this frame: where it is, what it has, what it looks like.</summary>
internal struct UiEntry
{
    public SceneObject Object;
    public Rectangle Rect;
    public float Eff;
    public EImage Image;
    public bool ImageOn;
    public Button Button;
    public MinimapView Minimap;
    public Slider Slider;
    public Text Text;
    public UiLook Look;
    public UiBox Bounds;
    /// <summary>Changes every frame whatever its look says (the minimap, a pulsing focus ring).</summary>
    public bool Moving;
    /// <summary>Drawn from the kept picture this frame.</summary>
    public bool Kept;
    /// <summary>The frame its look last changed.</summary>
    public long Changed;
}

/// <summary>What an element's picture depends on; two equal looks draw the same pixels.</summary>
internal struct UiLook : IEquatable<UiLook>
{
    public Rectangle Rect;
    public float Eff;
    public bool HasImage;
    public Colour ImageColour;
    public Sprite Sprite;
    public float Fill, Corner;
    public FillDirection FillDirection;
    public bool HasButton, Interactable, Held, Hovered, Focused;
    /// <summary>The key named on the button's badge; null when it shows none.</summary>
    public string Badge;
    public bool HasSlider, SliderLive;
    public float SliderValue;
    public Colour SliderBack, SliderFill;
    public bool HasText, Bold, Shadow;
    public string Value;
    public Colour TextColour;
    public float FontSize;
    public TextAlign Align;

    public readonly bool Equals(UiLook o) =>
        Rect.X == o.Rect.X && Rect.Y == o.Rect.Y && Rect.Width == o.Rect.Width && Rect.Height == o.Rect.Height && Eff == o.Eff &&
        HasImage == o.HasImage && ImageColour == o.ImageColour && ReferenceEquals(Sprite, o.Sprite) && Fill == o.Fill && Corner == o.Corner &&
        FillDirection == o.FillDirection &&
        HasButton == o.HasButton && Interactable == o.Interactable && Held == o.Held && Hovered == o.Hovered && Focused == o.Focused &&
        string.Equals(Badge, o.Badge) &&
        HasSlider == o.HasSlider && SliderLive == o.SliderLive && SliderValue == o.SliderValue && SliderBack == o.SliderBack && SliderFill == o.SliderFill &&
        HasText == o.HasText && Bold == o.Bold && Shadow == o.Shadow && string.Equals(Value, o.Value) && TextColour == o.TextColour &&
        FontSize == o.FontSize && Align == o.Align;

    public override readonly bool Equals(object obj) => obj is UiLook l && Equals(l);
    public override readonly int GetHashCode() => HashCode.Combine(Rect.X, Rect.Y, Value);
}

/// <summary>A box of screen pixels; empty when nothing is drawn.</summary>
internal readonly record struct UiBox(float X0, float Y0, float X1, float Y1)
{
    public static readonly UiBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public static UiBox Of(Rectangle r, float margin) =>
        r.Width <= 0 || r.Height <= 0 ? Empty : new(r.X - margin, r.Y - margin, r.X + r.Width + margin, r.Y + r.Height + margin);

    public UiBox Union(UiBox o) =>
        o.IsEmpty ? this : IsEmpty ? o : new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    public bool Overlaps(UiBox o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
}

/// <summary>
/// The UI's still part kept as a picture: elements whose look has not changed for a while are drawn into it once and
/// the picture is laid over the world each frame; elements that change (readouts, fades, the minimap, a hovered
/// button) are drawn live on top. An element is kept only when nothing drawn live before it touches its pixels, so
/// drawing the kept picture first changes no overlap. The picture holds colour already multiplied by its cover, so
/// laying it over the world blends each pixel as drawing the elements one by one would.
/// </summary>
internal sealed class UiCache : IDisposable
{
    /// <summary>Frames an element must look the same before it is kept: readouts that tick every few frames stay live.</summary>
    internal const int CalmFrames = 90;
    private const int Tile = 32;

    private sealed class Seen
    {
        public UiLook Look;
        public long Changed, LastFrame;
    }

    // sized for a busy screen up front, and notes of elements gone reused, so widgets coming and going make no garbage
    private readonly Dictionary<SceneObject, Seen> _seen = new(256, ReferenceEqualityComparer.Instance);
    private readonly Stack<Seen> _spare = new(256);
    private readonly List<SceneObject> _gone = new(256);
    private readonly List<UiBox> _live = new(256);
    private readonly List<SceneObject> _kept = new(256);
    private readonly List<Rectangle> _parts = new(256);
    private bool[] _cells = [];
    private RenderTexture2D _target;
    private UiSpace _builtSpace;
    private long _builtFrame = -1;
    private bool _building; // still set when drawing failed part-way: the picture is then drawn again

    /// <summary>
    /// Notes each element's look and marks the ones drawn from the kept picture.
    /// </summary>
    /// <returns>False when nothing is kept this frame (all of it is drawn live).</returns>
    public bool Plan(List<UiEntry> entries, long frame, UiSpace space, int renderW, int renderH)
    {
        // a window whose pixels are not its canvas units (high-density screens) is drawn as before
        bool usable = renderW == space.Width && renderH == space.Height && space.Width > 0 && space.Height > 0;
        _live.Clear();
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!_seen.TryGetValue(e.Object, out var s))
            {
                s = _spare.Count > 0 ? _spare.Pop() : new Seen();
                s.Look = e.Look;
                s.Changed = frame;
                _seen.Add(e.Object, s);
            }
            else if (!s.Look.Equals(e.Look))
            {
                s.Look = e.Look;
                s.Changed = frame;
            }
            s.LastFrame = frame;
            e.Changed = s.Changed;
            e.Kept = usable && !e.Moving && frame - s.Changed >= CalmFrames && !TouchesLive(e.Bounds);
            if (e.Kept) kept++;
            else _live.Add(e.Bounds);
            entries[i] = e;
        }
        return kept > 0;
    }

    private bool TouchesLive(UiBox b)
    {
        foreach (var l in _live) if (l.Overlaps(b)) return true;
        return false;
    }

    /// <summary>True when the kept picture holds exactly this frame's kept elements as they look now.</summary>
    public bool Valid(List<UiEntry> entries, UiSpace space)
    {
        if (_target.Id == 0 || _building || _builtSpace != space) return false;
        int k = 0;
        foreach (var e in entries)
        {
            if (!e.Kept) continue;
            if (k >= _kept.Count || !ReferenceEquals(_kept[k], e.Object) || e.Changed >= _builtFrame) return false;
            k++;
        }
        return k == _kept.Count;
    }

    /// <summary>Starts drawing the kept elements into the picture (cleared); <see cref="End"/> closes it.</summary>
    public void Begin(List<UiEntry> entries, long frame, UiSpace space)
    {
        int w = space.Width, h = space.Height;
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            // the UI is drawn without a depth test: its picture needs no depth buffer
            _target = Rendering.GlDirect.ColourTarget(w, h);
            if (_target.Id == 0) _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        }
        _builtFrame = frame;
        _builtSpace = space;
        _kept.Clear();
        int cols = (w + Tile - 1) / Tile, rows = (h + Tile - 1) / Tile;
        if (_cells.Length != cols * rows) _cells = new bool[cols * rows];
        else Array.Clear(_cells);
        foreach (var e in entries)
        {
            if (!e.Kept) continue;
            _kept.Add(e.Object);
            var b = e.Bounds;
            int c0 = Math.Clamp((int)MathF.Floor(b.X0 / Tile), 0, cols), c1 = Math.Clamp((int)MathF.Ceiling(b.X1 / Tile), 0, cols);
            int r0 = Math.Clamp((int)MathF.Floor(b.Y0 / Tile), 0, rows), r1 = Math.Clamp((int)MathF.Ceiling(b.Y1 / Tile), 0, rows);
            for (int r = r0; r < r1; r++)
                for (int c = c0; c < c1; c++) _cells[r * cols + c] = true;
        }
        // the picture is laid down in runs of touched tiles along each row; the rest of it is empty
        _parts.Clear();
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                if (!_cells[r * cols + c]) { c++; continue; }
                int start = c;
                while (c < cols && _cells[r * cols + c]) c++;
                float x = start * Tile, y = r * Tile;
                _parts.Add(new Rectangle(x, y, MathF.Min(c * Tile, w) - x, MathF.Min(y + Tile, h) - y));
            }
        }

        _building = true;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // colour blended as on screen, cover added up: the picture ends up holding premultiplied colour
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        _building = false;
    }

    /// <summary>Lays the kept picture over what is drawn so far.</summary>
    public void Draw()
    {
        if (_parts.Count == 0) return;
        float h = _target.Texture.Height;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var p in _parts)
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(p.X, h - p.Y - p.Height, p.Width, -p.Height), p, System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Forgets elements not drawn this frame.</summary>
    public void Forget(long frame, int drawn)
    {
        if (_seen.Count <= drawn) return;
        _gone.Clear();
        foreach (var (o, s) in _seen) if (s.LastFrame != frame) _gone.Add(o);
        foreach (var o in _gone)
            if (_seen.Remove(o, out var s))
            {
                s.Look = default; // lets go of the text it held
                _spare.Push(s);
            }
        _gone.Clear();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _seen.Clear();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
}
