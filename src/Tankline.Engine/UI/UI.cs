using System.Numerics;

namespace Tankline.Engine;

/// <summary>Root of a screen layer. Children are laid out in a 1280×720 reference canvas scaled to the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>
    /// The screen the layouts are made for. A window of another shape gets a canvas as tall or as wide as this one
    /// (whichever fits), widened or heightened to the window's shape, so edge-anchored elements meet its edges.
    /// </summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>The canvas size, in canvas units, for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Vector2 SizeFor(float width, float height)
    {
        float s = UnitsPerPixel(width, height);
        return new Vector2(width * s, height * s);
    }

    /// <summary>Canvas units a pixel stands for: the reference screen fitted into the window.</summary>
    public static float UnitsPerPixel(float width, float height) =>
        width <= 0 || height <= 0 ? 1f : 1f / MathF.Max(0.05f, MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y));
    /// <summary>Higher orders draw on top and get clicks first.</summary>
    public int SortOrder;
}

/// <summary>
/// Placement of a UI element: an anchor point in its parent's rectangle (0..1), the element's size in canvas
/// units, and a pivot. Its transform's local X/Y is the offset from the anchor (Y grows downward); its local
/// scale scales it and its children (scale 0 hides it while it stays active).
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Size = new(100, 40);
    /// <summary>Stretch to the parent's full rectangle (with <see cref="Size"/> ignored).</summary>
    public bool Stretch;
    /// <summary>
    /// Draws this element and its children this much bigger, round its anchor (the offset grows too, so a corner
    /// element keeps its corner); the HUD scale setting. Apart from the transform's scale, which shows and hides.
    /// </summary>
    public float Zoom = 1f;

    /// <summary>Rectangle on the reference canvas: x, y (top-left), width, height.</summary>
    public (Vector2 Pos, Vector2 Size) CanvasRect()
    {
        var (ppos, psize, pscale) = ParentRect();
        var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) * pscale * Zoom;
        if (Stretch) return (ppos + new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) * pscale, psize * new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y));
        var anchor = ppos + psize * Anchor + new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) * pscale * Zoom;
        var size = Size * s;
        return (anchor - size * Pivot, size);
    }

    /// <summary>Accumulated scale of this element (0 when any ancestor is scaled to 0).</summary>
    public float EffectiveScale
    {
        get
        {
            var (_, _, ps) = ParentRect();
            ps *= Zoom;
            return ps.X * Transform.LocalScale.X * ps.Y * Transform.LocalScale.Y == 0 ? 0 : MathF.Min(ps.X * Transform.LocalScale.X, ps.Y * Transform.LocalScale.Y);
        }
    }

    private (Vector2 pos, Vector2 size, Vector2 scale) ParentRect()
    {
        var p = Transform.Parent?.Object.GetComponent<UIRect>();
        if (p == null)
        {
            var ls = Transform.Parent?.LossyScale ?? Vector3.One;
            return (Vector2.Zero, Object?.Host?.CanvasSize ?? Canvas.ReferenceSize, new Vector2(ls.X, ls.Y));
        }
        var (pos, size) = p.CanvasRect();
        var scale = new Vector2(p.Transform.LossyScale.X, p.Transform.LossyScale.Y) * p.ZoomChain;
        return (pos, size, scale);
    }

    /// <summary>This element's zoom times its ancestors'.</summary>
    private float ZoomChain => Zoom * (Transform.Parent?.Object.GetComponent<UIRect>()?.ZoomChain ?? 1f);

    public bool Contains(Vector2 canvasPoint)
    {
        var (pos, size) = CanvasRect();
        return canvasPoint.X >= pos.X && canvasPoint.Y >= pos.Y && canvasPoint.X <= pos.X + size.X && canvasPoint.Y <= pos.Y + size.Y;
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 24;
    public Colour Colour = Colour.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public bool Shadow = true;
    /// <summary>Clicks pass through text unless set.</summary>
    public bool CatchesTouches;
    public override string ToString() => Value;
}

/// <summary>How the window draws a sprite: one of three surfaces, or one of its flat icons in the image's colour.</summary>
public enum SpriteShape
{
    /// <summary>Dark glass panel: soft shadow, a lit rim on top, a hairline edge.</summary>
    Panel,
    /// <summary>Rounded face with a gloss; on a button, a raised key that sinks while held.</summary>
    Round,
    /// <summary>A plain rounded rectangle of the image's colour.</summary>
    Fill,
    Circle,
    Lock,
    Star,
    /// <summary>A gold coin (white images draw it gold).</summary>
    Coin,
    Plus,
    Minus,
    ArrowLeft,
    /// <summary>A right-pointing triangle: next, and play.</summary>
    ArrowRight,
    ArrowUp,
    Pause,
    Settings,
    /// <summary>The power symbol: leave the game.</summary>
    Exit,
    /// <summary>A shopping cart: buy.</summary>
    Cart,
    /// <summary>A drop: fuel and the tank trailer.</summary>
    Fuel,
    Truck,
    /// <summary>A steering wheel.</summary>
    Steer,
    /// <summary>A ribbed foot pedal (gas, brake).</summary>
    Pedal,
    Horn,
    Camera,
}

/// <summary>A sprite: a named picture the window draws (rounded panel, icon, bar...).</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape = SpriteShape.Panel, Colour? tint = null) { Name = name; Shape = shape; Tint = tint ?? Colour.White; }
    public string Name { get; }
    public SpriteShape Shape { get; }
    public Colour Tint { get; }
    public override string ToString() => Name;
}

public enum FillDirection { Horizontal, Vertical, Radial }

public sealed class Image : Component
{
    private float _fill = 1f;
    public Colour Colour = Colour.White;
    public Sprite? Sprite;
    public FillDirection FillDirection = FillDirection.Horizontal;
    /// <summary>Whether the image catches pointer presses so that what lies beneath cannot be pressed.</summary>
    public bool RaycastTarget = true;
    /// <summary>Corner rounding in canvas units.</summary>
    public float CornerRadius = 8;
    /// <summary>Fill amount, held between 0 and 1.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
}

public sealed class Slider : Component
{
    private float _value;
    public float MinValue = 0, MaxValue = 1;
    public Colour Fill = new(0.2f, 0.75f, 0.3f);
    public Colour Background = new(0.1f, 0.1f, 0.1f, 0.8f);
    public bool Interactable;
    public event Action<float>? ValueChanged;
    /// <summary>Value held between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
}

/// <summary>A pressable element; its operations run on click (and while held for pedals).</summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();
    public bool Interactable = true;
    /// <summary>True while a pointer or key holds it down; other code may also hold it (the brake pedal).</summary>
    public bool IsHeld;
    /// <summary>Key or pad action that presses this button too (shown as a hint).</summary>
    public GameAction? Shortcut;
    /// <summary>Whether keyboard/pad focus can land on it in menus.</summary>
    public bool Focusable = true;

    public void AddListener(Action a) => _onClick.Add(a);
    public void ClearListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Presses the button as a click would: every bound operation runs, in order.</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var a in _onClick.ToArray()) a();
    }

    protected override void OnCloned() { }
}

/// <summary>Finds what a pointer press at a canvas point reaches.</summary>
public static class UiHitTest
{
    /// <summary>
    /// The topmost visible element under <paramref name="point"/> that catches touches (a raycast-target image,
    /// a button, or text that catches touches), across all canvases; the button it belongs to, if any.
    /// </summary>
    public static Button? ButtonAt(IEnumerable<SceneObject> roots, Vector2 point, out SceneObject? topmost)
    {
        topmost = null;
        int bestOrder = int.MinValue;
        foreach (var root in roots) Consider(root, point, ref topmost, ref bestOrder);
        return Owner(topmost);
    }

    /// <summary>As above, over a list walked by index (no enumerator is made: the window asks every frame).</summary>
    public static Button? ButtonAt(IReadOnlyList<SceneObject> roots, Vector2 point, out SceneObject? topmost)
    {
        topmost = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < roots.Count; i++) Consider(roots[i], point, ref topmost, ref bestOrder);
        return Owner(topmost);
    }

    private static void Consider(SceneObject root, Vector2 point, ref SceneObject? topmost, ref int bestOrder)
    {
        if (!root.ActiveInHierarchy) return;
        var canvas = root.GetComponent<Canvas>();
        if (canvas == null) return;
        SceneObject? hit = null;
        Walk(root, point, ref hit);
        if (hit != null && canvas.SortOrder >= bestOrder) { bestOrder = canvas.SortOrder; topmost = hit; }
    }

    private static Button? Owner(SceneObject? topmost)
    {
        if (topmost == null) return null;
        var b = topmost.GetComponentInParent<Button>();
        return b != null && b.IsActiveAndEnabled ? b : null;
    }

    private static void Walk(SceneObject o, Vector2 p, ref SceneObject? hit)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UIRect>();
        if (rect != null && rect.EffectiveScale > 0 && rect.Contains(p) && CatchesTouches(o)) hit = o; // later (drawn on top) wins
        foreach (var ch in o.Transform.Children) Walk(ch.Object, p, ref hit);
    }

    private static bool CatchesTouches(SceneObject o)
    {
        var img = o.GetComponent<Image>();
        if (img != null && img.Enabled) return img.RaycastTarget;
        var btn = o.GetComponent<Button>();
        if (btn != null) return true;
        var txt = o.GetComponent<Text>();
        return txt != null && txt.CatchesTouches;
    }
}
