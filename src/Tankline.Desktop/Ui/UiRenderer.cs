/*
 * Draws the UI for one frame from the canvases' element trees. Draw first walks the trees into a
 * flat list of entries, each with its components, its look and the pixels it may touch. The cache
 * then marks which entries come from its kept picture; that picture is redrawn only when it no
 * longer matches, laid down, and the remaining entries are drawn over it. DrawEntry paints both
 * kinds, so what it draws, what LookOf records and what Bounds covers must agree. The space, time
 * and frame number set at the start of Draw are shared by the other methods.
 */
using System.Numerics;
using Raylib_cs;
using Tankline.Desktop.Rendering;
using Tankline.Engine;
using Tankline.Packages;
using EImage = Tankline.Engine.UI.Image;
using Colour = Tankline.Engine.Rendering.Colour;

namespace Tankline.Desktop.Ui;

/// <summary>
/// The canvas over the whole window: the 1280×720 reference fitted by the smaller ratio and widened or heightened
/// to the window's shape, so elements anchored to an edge sit at that edge at any aspect ratio.
/// </summary>
internal readonly record struct UiSpace(float Scale, Vector2 Origin, int Width, int Height)
{
    /// <summary>
    /// Scale is pixels per canvas unit, the inverse of what Canvas gives: at 0.5 units per pixel
    /// Scale is 2, and a window 2560 wide has a canvas 1280 wide.
    /// </summary>
    public static UiSpace For(int width, int height) =>
        new(1f / Canvas.UnitsPerPixel(width, height), Vector2.Zero, width, height);

    /// <summary>The canvas in canvas units (the game lays its UI out in these).</summary>
    public Vector2 CanvasSize => new(Width / Scale, Height / Scale);

    /// <summary>
    /// Undoes ToScreen: the origin is taken off before dividing, since ToScreen adds it after
    /// scaling.
    /// </summary>
    public Vector2 ToCanvas(Vector2 screen) => (screen - Origin) / Scale;
    public Vector2 ToScreen(Vector2 canvas) => Origin + canvas * Scale;
}

/// <summary>Draws every active canvas, lowest sort order first, children in order.</summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly FontBank _fonts;
    private readonly SceneRenderer _scene;
    private readonly Shader _mask;
    private readonly int _maskRect, _maskRadius, _maskScreenH;
    /// <summary>
    /// Keyed by the Text object itself. An entry is refilled in place when its text, size, width or
    /// weight changes, so a Text has one layout at a time.
    /// </summary>
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled by DrawMinimap during the frame, then handed to the scene renderer so it can drop the
    /// minimaps that were not drawn.
    /// </summary>
    private readonly HashSet<MinimapView> _liveMinimaps = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Entries are structs: a change made to a copy is lost unless it is stored back at its index,
    /// as the cache's Plan does.
    /// </summary>
    private readonly List<UiEntry> _entries = new(256);
    private readonly UiCache _cache = new();
    /// <summary>
    /// ScreenRect answers with the space of the latest Draw, not with the window's size at the time
    /// of the call.
    /// </summary>
    private UiSpace _space;
    private float _time;
    /// <summary>
    /// Raised before use, so the first frame is 1. The cache measures how long a look has lasted in
    /// these numbers, so it must go up by one per Draw.
    /// </summary>
    private long _frame;

    public UiRenderer(FontBank fonts, SceneRenderer scene)
    {
        _fonts = fonts;
        _scene = scene;
        // The null vertex shader makes raylib use its default one. Loading needs a live graphics
        // context, so the window must be open before this is constructed.
        _mask = Raylib.LoadShaderFromMemory(null, MaskFragment);
        _maskRect = Raylib.GetShaderLocation(_mask, "rect");
        _maskRadius = Raylib.GetShaderLocation(_mask, "radius");
        _maskScreenH = Raylib.GetShaderLocation(_mask, "screenH");
    }

    /// <summary>
    /// Part of the look of the button concerned: when the pointer enters or leaves, that button's
    /// look changes and its count of calm frames starts again.
    /// </summary>
    public Button Hovered { get; set; }
    public Button Focused { get; set; }

    private sealed class TextLayout
    {
        /// <summary>
        /// Value, Px, Width and Bold are what the layout was made for, and Layout compares them to
        /// decide on reuse. FinalPx, Font and Lines are the result, where FinalPx may be smaller
        /// than Px.
        /// </summary>
        public string Value;
        public float Px, Width;
        public bool Bold;
        public float FinalPx;
        public Font Font;
        public readonly List<(string Line, float W)> Lines = new();
    }

    public void Draw(IReadOnlyList<SceneObject> canvases, UiSpace space, float time)
    {
        _space = space;
        _time = time;
        _frame++;
        _liveMinimaps.Clear();
        _entries.Clear();
        foreach (var root in canvases)
        {
            // The walk starts at the root's children, so the root gets no entry of its own and its
            // active flag is not tested here.
            var kids = root.Transform.Children;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i].Object);
        }
        // Plan writes Kept and Changed into the entries, so it must run before the picture is
        // checked and before either drawing loop reads them.
        bool cached = _cache.Plan(_entries, _frame, space, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rebuilt = false;
        if (cached)
        {
            if (!_cache.Valid(_entries, space))
            {
                _cache.Begin(_entries, _frame, space);
                // Kept entries go into the picture in list order, so overlaps among them come out
                // as in the tree.
                foreach (var e in _entries) if (e.Kept) DrawEntry(e);
                _cache.End();
                Rebuilt = true;
            }
            _cache.Draw();
        }
        foreach (var e in _entries) if (!e.Kept) DrawEntry(e);
        // Must follow the drawing loops, which fill the set. A shown minimap counts as moving and
        // so is drawn live, which puts it in the set on each frame it appears.
        _scene.DropMinimapsExcept(_liveMinimaps);
        // The entry count lets the cache skip its search when it remembers no more elements than
        // were listed this frame.
        _cache.Forget(_frame, _entries.Count);
        // Layouts of removed texts are not taken out one by one. Emptying the whole table past
        // 4000 bounds its memory, and the texts still shown are laid out again when next needed.
        if (_layouts.Count > 4000) _layouts.Clear();
    }

    /// <summary>True when this frame's still widgets were drawn into the kept picture again.</summary>
    public bool Rebuilt { get; private set; }

    /// <summary>Where a UI element is on screen, in pixels.</summary>
    public Rectangle ScreenRect(UIRect rect)
    {
        // This applies only to an outermost stretched layer at rest. Once it is moved or scaled,
        // as in a slide or zoom, it takes the ordinary path below so that the motion shows.
        if (rect.Stretch && rect.Transform.Parent?.Object.GetComponent<UIRect>() == null &&
            rect.Transform.LocalPosition.X == 0 && rect.Transform.LocalPosition.Y == 0 &&
            rect.Transform.LocalScale.X == 1 && rect.Transform.LocalScale.Y == 1)
            return new Rectangle(0, 0, _space.Width, _space.Height); // full-screen layers cover the margins too
        var (pos, size) = rect.CanvasRect();
        var p = _space.ToScreen(pos);
        // At Scale 1.5 with a zero origin, a canvas rectangle at (10, 20) sized 200 by 40 becomes
        // (15, 30) sized 300 by 60.
        return new Rectangle(p.X, p.Y, size.X * _space.Scale, size.Y * _space.Scale);
    }

    /// <summary>Notes what each element draws this frame, in drawing order (children after their parent).</summary>
    private void Walk(SceneObject o)
    {
        // Returning here leaves out the whole subtree. An object that merely has no UIRect adds no
        // entry, but its children are still walked.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            float eff = rect.EffectiveScale;
            // A scale of zero also hides the children, as the return comes before they are walked.
            if (eff <= 0) return;
            var e = new UiEntry
            {
                Object = o,
                Rect = ScreenRect(rect),
                Eff = eff,
                Image = o.GetComponent<EImage>(),
                Button = o.GetComponent<Button>(),
                Minimap = o.GetComponent<MinimapView>(),
                Slider = o.GetComponent<Slider>(),
                Text = o.GetComponent<Text>(),
            };
            // Clearing the reference makes DrawEntry fall back to the plain image. The Image
            // itself stays set even when disabled, because the focus ring and minimap read its
            // corner radius; ImageOn says whether it is drawn.
            if (e.Minimap is not { Enabled: true } || e.Minimap.MinimapCamera == null) e.Minimap = null;
            e.ImageOn = e.Image is { Enabled: true };
            if (e.Slider is { Enabled: false }) e.Slider = null;
            if (e.Text is { Enabled: false }) e.Text = null;
            // The order matters: LookOf relies on disabled parts having been cleared above, and
            // Bounds reads Focused and Badge from the look.
            e.Look = LookOf(e);
            e.Bounds = Bounds(e);
            // the focus ring pulses and the minimap follows the truck: both change every frame
            e.Moving = e.Minimap != null || e.Look.Focused;
            // An element that draws nothing is left out, yet its children are still visited below.
            // The cache forgets it meanwhile, so it must stay calm for the full wait again once it
            // reappears.
            if (!e.Bounds.IsEmpty) _entries.Add(e);
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].Object);
    }

    /// <summary>
    /// Later steps paint over earlier ones. Any new element state used here must also go into
    /// UiLook and its Equals, or a kept picture would go on showing the old state; anything drawn
    /// further out must also be covered by Bounds.
    /// </summary>
    private void DrawEntry(in UiEntry e)
    {
        var r = e.Rect;
        if (e.Minimap != null) DrawMinimap(e.Minimap, e.Image, r, e.Eff);
        else if (e.ImageOn) DrawImage(e.Image, r, e.Eff, e.Button);
        if (e.Slider != null) DrawSlider(e.Slider, r);
        if (e.Text != null) DrawText(e.Text, r, e.Eff);
        if (e.Look.Focused) FocusRing(r, e.Image, e.Eff);
        if (e.Look.Badge != null) ShortcutBadge(r, e.Look.Badge);
    }

    /// <summary>Everything an element's picture depends on, so an element that looks as it did can be kept.</summary>
    private UiLook LookOf(in UiEntry e)
    {
        var l = new UiLook { Rect = e.Rect, Eff = e.Eff };
        if (e.Image is { } img)
        {
            l.HasImage = e.ImageOn;
            l.ImageColour = img.Colour;
            l.Sprite = img.Sprite;
            l.Fill = img.FillAmount;
            l.FillDirection = img.FillDirection;
            l.Corner = img.CornerRadius;
        }
        if (e.Button is { } b)
        {
            l.HasButton = true;
            l.Interactable = b.Interactable;
            l.Held = b.IsHeld;
            l.Hovered = b == Hovered;
            l.Focused = b == Focused;
            // A badge needs an interactable button at least 34 canvas units high, which is 51
            // pixels at Scale 1.5. It is also null when the action has no key bound.
            l.Badge = b.Shortcut is { } key && b.Interactable && e.Rect.Height >= 34 * _space.Scale ? _badges.Of(key) : null;
        }
        if (e.Slider is { } s)
        {
            l.HasSlider = true;
            l.SliderValue = s.Normalized;
            l.SliderBack = s.Background;
            l.SliderFill = s.Fill;
            l.SliderLive = s.Interactable;
        }
        if (e.Text is { } t)
        {
            l.HasText = true;
            l.Value = t.Value;
            l.TextColour = t.Colour;
            l.FontSize = t.FontSize;
            l.Bold = t.Bold;
            l.Shadow = t.Shadow;
            l.Align = t.Align;
        }
        return l;
    }

    /// <summary>
    /// The pixels an element can touch: its rectangle with room for shadows, bases, rims and knobs around it, the
    /// badge above it and its text's lines where they run past it. Empty when it draws nothing.
    /// </summary>
    private UiBox Bounds(in UiEntry e)
    {
        var r = e.Rect;
        // Scale below 1 is ignored here, so a shrunken element gets a box that is too large rather
        // than too small. Too large only keeps more elements live; too small could put a kept
        // element beneath a live one it should cover, or lose pixels outside the picture's touched
        // tiles.
        float px = _space.Scale * MathF.Max(1, e.Eff);
        var box = UiBox.Empty;
        // pixels are filled by their centres, so a shape reaches at most a pixel past its outline
        const float edge = 1.5f;
        // The shadow is grown by 3 px and moved down by 3 px, hence 6, and the rim's thickness is
        // added: with px at 2 the margin is 12 + 6 + 1.5 = 19.5 pixels.
        if (e.Minimap != null) box = UiBox.Of(r, 6 * px + MathF.Max(2, 3 * px) + edge); // shadow below, rim outside
        else if (e.ImageOn && ImageShows(e.Image))
        {
            float reach = e.Image.Sprite?.Shape switch
            {
                null or SpriteShape.Circle => 0,
                SpriteShape.Panel => 6 * px, // the soft shadow under it
                SpriteShape.Round => e.Button != null ? 4 * px : 0, // the base under a button
                _ => 0.05f * MathF.Min(r.Width, r.Height) + 1, // icon strokes end in round caps
            };
            box = UiBox.Of(r, reach + edge);
        }
        // At either end the knob's centre lies on the rectangle's edge, so its whole radius sticks
        // out. A slider 20 high at Scale 1 gets 17 + 1.5 + 1.5 = 20 pixels.
        if (e.Slider != null) box = box.Union(UiBox.Of(r, r.Height * 0.85f + 1.5f * _space.Scale + edge)); // the knob at either end
        // The dark edge starts 6 px out and is 5.5 px thick, so 12 px covers it.
        if (e.Look.Focused) box = box.Union(UiBox.Of(r, 12 * px + edge));
        if (e.Look.Badge != null) box = box.Union(UiBox.Of(BadgeRect(r, e.Look.Badge).Badge, 2 * px + 2));
        // These tests, the size formula and the 3-pixel limit mirror DrawText; change them
        // together, or the box will not match what is drawn.
        if (e.Text is { } t && !string.IsNullOrEmpty(t.Value) && t.Colour.A > 0)
        {
            float tpx = t.FontSize * _space.Scale * e.Eff;
            if (tpx >= 3)
            {
                // The layout made here is stored, so DrawText finds it ready when it asks with the
                // same size and width.
                var layout = Layout(t, tpx, r.Width, r.Height);
                float fpx = layout.FinalPx, lineH = fpx * 1.2f;
                float total = lineH * (layout.Lines.Count - 1) + fpx;
                float y = r.Y + (r.Height - total) / 2, widest = 0;
                foreach (var (_, w) in layout.Lines) widest = MathF.Max(widest, w);
                float x = t.Align switch
                {
                    TextAlign.Left => r.X,
                    TextAlign.Right => r.X + r.Width - widest,
                    _ => r.X + (r.Width - widest) / 2,
                };
                // glyphs overhang their advance a little, and the shadow falls below and to the right
                box = box.Union(UiBox.Of(new Rectangle(x, y, widest, total), fpx * 0.15f + 3));
            }
        }
        return box;
    }

    private static bool ImageShows(EImage img)
    {
        var tint = img.Sprite?.Tint ?? Colour.White;
        // Tests alpha after conversion to a byte, as DrawImage does, so a colour too faint to
        // leave a byte above zero counts as not shown.
        return img.FillAmount > 0 && ToColor(new Colour(img.Colour.R * tint.R, img.Colour.G * tint.G, img.Colour.B * tint.B, img.Colour.A * tint.A)).A > 0;
    }

    private static Color ToColor(Colour c) => SceneRenderer.ToColor(c);

    private void DrawImage(EImage img, Rectangle r, float eff, Button button)
    {
        var tint = img.Sprite?.Tint ?? Colour.White;
        var c = ToColor(new Colour(img.Colour.R * tint.R, img.Colour.G * tint.G, img.Colour.B * tint.B, img.Colour.A * tint.A));
        if (c.A == 0 || img.FillAmount <= 0) return;
        float px = _space.Scale * eff;
        float radius = img.CornerRadius * px;
        bool pressed = false;
        if (button != null)
        {
            // Disabled wins over held, and held over hovered, so a disabled button under the
            // pointer does not light up.
            if (!button.Interactable) c = Painter.Fade(Desaturate(c), 0.75f);
            else if (button.IsHeld) { c = Painter.Shade(c, 0.88f); pressed = true; }
            else if (button == Hovered) c = Painter.Lighten(c, 0.12f);
        }
        var shape = img.Sprite?.Shape;

        // From 0.999 up, a fill counts as full and takes the ordinary path. Below that, a radial
        // fill is a flat sector without the sprite's own drawing.
        if (img.FillAmount < 0.999f && img.FillDirection == FillDirection.Radial)
        {
            RadialFill(r, img.FillAmount, c, shape is SpriteShape.Circle or SpriteShape.Round);
            return;
        }
        bool clip = img.FillAmount < 0.999f;
        if (clip)
        {
            // A vertical fill rises from the bottom: at 0.25 of a height of 100 the visible part
            // starts 75 down and is 25 high. Otherwise it grows from the left.
            var part = img.FillDirection == FillDirection.Vertical
                ? new Rectangle(r.X, r.Y + r.Height * (1 - img.FillAmount), r.Width, r.Height * img.FillAmount)
                : new Rectangle(r.X, r.Y, r.Width * img.FillAmount, r.Height);
            // The shape is drawn at full size and cut, so its corners and icon are not squeezed as
            // the fill shrinks. Flushing the batch on both sides confines the cut to what is drawn
            // in between.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
        }

        switch (shape)
        {
            case null:
                Painter.RoundRect(r, radius, c);
                break;
            case SpriteShape.Panel:
                Painter.Panel(r, radius, c, px);
                break;
            case SpriteShape.Round:
                if (button != null) Painter.Button(r, radius, c, px, pressed);
                else
                {
                    Painter.RoundRect(r, radius, c);
                    Painter.RoundRect(new Rectangle(r.X + 2 * px, r.Y + 2 * px, r.Width - 4 * px, r.Height * 0.45f), MathF.Max(0, radius - 2 * px), new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.14f)));
                }
                break;
            default:
                // An almost white coin is painted gold; any other tint is kept as given.
                if (shape == SpriteShape.Coin && c.R > 250 && c.G > 250 && c.B > 250) c = new Color((byte)255, (byte)196, (byte)46, c.A);
                // Icon returns false for a shape it does not draw, and a plain rounded rectangle
                // stands in.
                if (!Painter.Icon(shape.Value, r, c)) Painter.RoundRect(r, radius, c);
                break;
        }

        if (clip)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    private static Color Desaturate(Color c)
    {
        // Mixes one part colour with two parts weighted grey: pure red gives a grey of 76 and ends
        // as (135, 50, 50), with alpha unchanged.
        byte g = (byte)((c.R * 30 + c.G * 59 + c.B * 11) / 100);
        return new Color((byte)((c.R + g * 2) / 3), (byte)((c.G + g * 2) / 3), (byte)((c.B + g * 2) / 3), c.A);
    }

    /// <summary>Clockwise from twelve o'clock.</summary>
    private void RadialFill(Rectangle r, float amount, Color c, bool round)
    {
        var centre = Painter.Centre(r);
        // Raylib measures angles from three o'clock, clockwise on screen, so -90 is the top. An
        // amount of 0.25 sweeps from -90 to 0, ending at three o'clock.
        float start = -90, end = -90 + 360 * amount;
        if (round)
        {
            Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, start, end, 48, c);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        // The radius is half the diagonal plus one, so the sector reaches the corners and the
        // scissor trims it to the rectangle: 30 by 40 gives 26.
        Raylib.DrawCircleSector(centre, MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2 + 1, start, end, 64, c);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        float radius = r.Height / 2;
        Painter.RoundRect(Painter.Offset(Painter.Inset(r, -1), 0, 1.5f * _space.Scale), radius + 1, new Color((byte)0, (byte)0, (byte)0, (byte)60));
        Painter.RoundRect(r, radius, ToColor(s.Background));
        float n = Math.Clamp(s.Normalized, 0, 1);
        if (n > 0)
        {
            var fill = ToColor(s.Fill);
            Rlgl.DrawRenderBatchActive();
            // The bar is drawn at full length and cut at the value, so its left end stays round
            // however small the value is.
            Raylib.BeginScissorMode((int)r.X, (int)r.Y - 1, (int)MathF.Ceiling(r.Width * n), (int)MathF.Ceiling(r.Height) + 2);
            var inner = Painter.Inset(r, MathF.Min(2 * _space.Scale, r.Height * 0.12f));
            Painter.RoundRect(inner, inner.Height / 2, fill);
            Painter.RoundRect(new Rectangle(inner.X + inner.Height * 0.3f, inner.Y + inner.Height * 0.12f, inner.Width - inner.Height * 0.6f, inner.Height * 0.32f),
                inner.Height * 0.16f, new Color((byte)255, (byte)255, (byte)255, (byte)55));
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
        if (s.Interactable)
        {
            // The knob sits where the fill ends: at 0.25 of a 200-pixel slider, 50 pixels in. A
            // slider that is not interactable shows as a bare bar.
            var knob = new Vector2(r.X + r.Width * n, r.Y + r.Height / 2);
            Raylib.DrawCircleV(knob + new Vector2(0, 1.5f * _space.Scale), r.Height * 0.85f, new Color((byte)0, (byte)0, (byte)0, (byte)70));
            Raylib.DrawCircleV(knob, r.Height * 0.85f, Color.White);
            Raylib.DrawCircleV(knob, r.Height * 0.45f, ToColor(s.Fill));
        }
    }

    // ---- text ----------------------------------------------------------------------------------

    private void DrawText(Text t, Rectangle r, float eff)
    {
        if (string.IsNullOrEmpty(t.Value) || t.Colour.A <= 0) return;
        float px = t.FontSize * _space.Scale * eff;
        if (px < 3) return;
        var layout = Layout(t, px, r.Width, r.Height);
        float fpx = layout.FinalPx;
        float lineH = fpx * 1.2f;
        // The last line counts without its extra spacing, so three lines at 20 pixels take 24 × 2
        // + 20 = 68.
        float total = lineH * (layout.Lines.Count - 1) + fpx;
        float y = r.Y + (r.Height - total) / 2;
        var colour = ToColor(t.Colour);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.55f));
        float sh = MathF.Max(1f, fpx * 0.06f);
        foreach (var (line, w) in layout.Lines)
        {
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            // Only the drawn position is rounded; y keeps its fraction, so rounding errors do not
            // add up from line to line.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (t.Shadow) Raylib.DrawTextEx(layout.Font, line, pos + new Vector2(sh * 0.6f, sh), fpx, 0, shadow);
            Raylib.DrawTextEx(layout.Font, line, pos, fpx, 0, colour);
            y += lineH;
        }
    }

    /// <summary>Lines of the text wrapped to the rectangle's width; long words or tall blocks shrink the size a little.</summary>
    private TextLayout Layout(Text t, float px, float width, float height)
    {
        if (_layouts.TryGetValue(t, out var l) && l.Value == t.Value && l.Px == px && l.Width == width && l.Bold == t.Bold) return l;
        l ??= new TextLayout();
        l.Value = t.Value; l.Px = px; l.Width = width; l.Bold = t.Bold;
        float size = px;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            l.Font = _fonts.Get(t.Bold, size);
            bool fits = Wrap(l, t.Value, size, width);
            float total = size * 1.2f * (l.Lines.Count - 1) + size;
            // A block may run over the height by 35 percent before it shrinks, and a single line
            // is judged by width alone.
            if (fits && (total <= height * 1.35f || l.Lines.Count == 1)) break;
            // Each try is 0.9 of the last, so the sixth is about 0.59 of the asked size and stops
            // here at the latest. The loop thus ends right after a Wrap, and Lines and Font match
            // FinalPx.
            if (size <= px * 0.6f) break;
            size *= 0.9f;
        }
        l.FinalPx = size;
        _layouts[t] = l;
        return l;
    }

    /// <summary>
    /// Needs l.Font set for this size beforehand. Returns false when a line is over a pixel too
    /// wide, which tells Layout to try a smaller size.
    /// </summary>
    private static bool Wrap(TextLayout l, string value, float size, float width)
    {
        l.Lines.Clear();
        // one line that fits (a readout that changes every frame): no splitting, nothing made
        if (value.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            float whole = FontBank.Measure(l.Font, value, size).X;
            if (whole <= width)
            {
                l.Lines.Add((value, whole));
                return true;
            }
        }
        bool fits = true;
        // Blank lines survive as empty entries and take up a line's height: two line breaks
        // between words give three lines.
        foreach (var para in value.Replace("\r", "").Split('\n'))
        {
            var words = para.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A word is not split: one wider than the rectangle gets a line to itself and
                // makes the fit fail.
                if (current.Length > 0 && FontBank.Measure(l.Font, candidate, size).X > width)
                {
                    l.Lines.Add((current, FontBank.Measure(l.Font, current, size).X));
                    current = word;
                }
                else current = candidate;
            }
            float w = FontBank.Measure(l.Font, current, size).X;
            if (w > width + 1) fits = false;
            l.Lines.Add((current, w));
        }
        // Lines closed inside the word loop were not checked there, so an overlong word with more
        // words after it is caught here.
        foreach (var (_, w) in l.Lines) if (w > width + 1) fits = false;
        return fits;
    }

    // ---- focus and hints -------------------------------------------------------------------------

    private void FocusRing(Rectangle r, EImage img, float eff)
    {
        float px = _space.Scale * eff;
        // Swings between 0.6 and 1, so the bright ring's alpha runs from 153 to 255.
        float pulse = 0.8f + 0.2f * MathF.Sin(_time * 6f);
        // The ring lies 5 px outside the element, so its radius grows by the same amount to follow
        // the corners.
        float radius = (img?.CornerRadius ?? 8) * px + 5 * px;
        float thick = MathF.Max(2, 3.5f * px);
        // a dark edge under the bright ring keeps it visible on light and dark buttons alike
        Painter.RoundRectLines(Painter.Inset(r, -6 * px), radius + px, thick + 2 * px, new Color((byte)0, (byte)0, (byte)0, (byte)(110 * pulse)));
        Painter.RoundRectLines(Painter.Inset(r, -5 * px), radius, thick, new Color((byte)255, (byte)222, (byte)110, (byte)(255 * pulse)));
    }

    /// <summary>The player's own bindings, so a badge names the key they chose; the defaults when not set.</summary>
    public InputBindings Bindings { get => _badges.Bindings; set => _badges.Bindings = value; }

    private readonly ShortcutNames _badges = new();

    private (Rectangle Badge, Font Font, float Px, float PadX, float PadY) BadgeRect(Rectangle r, string label)
    {
        float px = 18 * _space.Scale;
        var font = _fonts.Get(true, px);
        var size = FontBank.Measure(font, label, px);
        float padX = 6 * _space.Scale, padY = 2 * _space.Scale;
        // The badge ends 4 units inside the element's right edge and rises above its top by 45
        // percent of the text height. Bounds and ShortcutBadge both take it from here, so the box
        // follows the drawing.
        return (new Rectangle(r.X + r.Width - size.X - padX * 2 - 4 * _space.Scale, r.Y - size.Y * 0.45f, size.X + padX * 2, size.Y + padY * 2), font, px, padX, padY);
    }

    private void ShortcutBadge(Rectangle r, string label)
    {
        var (badge, font, px, padX, padY) = BadgeRect(r, label);
        Painter.RoundRect(badge, badge.Height / 2, new Color((byte)16, (byte)20, (byte)28, (byte)215));
        Painter.RoundRectLines(badge, badge.Height / 2, MathF.Max(1, _space.Scale), new Color((byte)255, (byte)200, (byte)80, (byte)150));
        Raylib.DrawTextEx(font, label, new Vector2(MathF.Round(badge.X + padX), MathF.Round(badge.Y + padY)), px, 0, new Color((byte)240, (byte)240, (byte)235, (byte)255));
    }

    // ---- minimap ----------------------------------------------------------------------------------

    private void DrawMinimap(MinimapView view, EImage img, Rectangle r, float eff)
    {
        _liveMinimaps.Add(view);
        bool round = img?.Sprite?.Shape is SpriteShape.Circle;
        float radius = round ? MathF.Min(r.Width, r.Height) / 2 : (img?.CornerRadius ?? 12) * _space.Scale * eff;
        float px = _space.Scale * eff;
        Painter.RoundRect(Painter.Offset(Painter.Inset(r, -3 * px), 0, 3 * px), radius + 3 * px, new Color((byte)0, (byte)0, (byte)0, (byte)90));

        // Flushes the shapes queued so far, so they are drawn before the scene renderer does its
        // own work.
        Rlgl.DrawRenderBatchActive();
        var tex = _scene.RenderMinimap(view, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        if (tex is { } t)
        {
            var rect = new Vector4(r.X, r.Y, r.Width, r.Height);
            // The shader counts rows from the bottom of the window, and this height turns them
            // round: in a window 720 high, row 700 becomes 20 from the top.
            float screenH = Raylib.GetRenderHeight();
            Raylib.SetShaderValue(_mask, _maskRect, &rect, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_mask, _maskRadius, &radius, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_mask, _maskScreenH, &screenH, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_mask);
            byte a = (byte)Math.Clamp((int)((img?.Colour.A ?? 1) * 255), 0, 255);
            // The negative source height flips the picture, as render textures are stored bottom
            // row first.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), r, Vector2.Zero, 0, new Color((byte)255, (byte)255, (byte)255, a));
            Raylib.EndShaderMode();
        }
        else Painter.RoundRect(r, radius, new Color((byte)20, (byte)26, (byte)34, (byte)220));

        Painter.RoundRectLines(r, radius, MathF.Max(2, 3 * px), new Color((byte)255, (byte)255, (byte)255, (byte)215));
        // the truck sits at the middle, heading up
        var c = Painter.Centre(r);
        // On a map 200 pixels across s is 12, so the dark triangle is 24 wide with its tip 15.6
        // above the centre; the smaller bright one on top leaves it showing as an outline.
        float s = MathF.Min(r.Width, r.Height) * 0.06f;
        Painter.Tri(c + new Vector2(0, -s * 1.3f), c + new Vector2(-s, s), c + new Vector2(s, s), new Color((byte)20, (byte)20, (byte)20, (byte)200));
        Painter.Tri(c + new Vector2(0, -s), c + new Vector2(-s * 0.7f, s * 0.75f), c + new Vector2(s * 0.7f, s * 0.75f), new Color((byte)255, (byte)190, (byte)40, (byte)255));
    }

    public void Dispose()
    {
        // Frees what this class made itself; the fonts and scene renderer were handed in and are
        // left alone. The graphics context must still be alive.
        _cache.Dispose();
        if (_mask.Id != 0) Raylib.UnloadShader(_mask);
        _layouts.Clear();
    }

    /// <summary>
    /// Here d is the distance to the rounded rectangle's outline, negative inside. Alpha is full
    /// from half a pixel inside, half on the outline and zero from half a pixel outside, which
    /// gives a smooth edge. A radius of half a square's side makes a circle.
    /// </summary>
    private const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 rect;
        uniform float radius;
        uniform float screenH;
        void main() {
            vec2 p = vec2(gl_FragCoord.x, screenH - gl_FragCoord.y);
            vec2 c = rect.xy + rect.zw * 0.5;
            vec2 q = abs(p - c) - (rect.zw * 0.5 - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 t = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(t.rgb, t.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;
}
