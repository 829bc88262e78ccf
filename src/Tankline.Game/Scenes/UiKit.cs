using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>Builds the game's screens from a small set of widgets with one look: dark glass panels, amber accents.</summary>
public static class UiKit
{
    /// <summary>The dark blue-grey of every panel, pill and card; each screen picks how much of the world shows through.</summary>
    public static readonly Colour PanelTint = new(0.07f, 0.09f, 0.12f);
    public static readonly Colour PanelColour = PanelTint.WithAlpha(0.88f);
    /// <summary>The near-black laid over the 3D view to quiet it behind text and pages.</summary>
    public static readonly Colour ShadeTint = new(0.02f, 0.03f, 0.05f);
    public static readonly Colour PanelEdge = new(1f, 0.72f, 0.16f, 1f);
    public static readonly Colour Accent = new(1f, 0.72f, 0.16f);
    public static readonly Colour AccentDark = new(0.78f, 0.46f, 0.05f);
    public static readonly Colour ButtonColour = new(0.95f, 0.62f, 0.1f);
    public static readonly Colour ButtonAlt = new(0.2f, 0.45f, 0.75f);
    public static readonly Colour Danger = new(0.85f, 0.22f, 0.18f);
    /// <summary>The red of buttons (quit): a shade deeper than <see cref="Danger"/> so their white captions read.</summary>
    public static readonly Colour DangerButton = new(0.72f, 0.16f, 0.13f);
    public static readonly Colour Good = new(0.25f, 0.72f, 0.32f);
    public static readonly Colour TextColour = new(0.97f, 0.97f, 0.95f);
    public static readonly Colour Muted = new(0.7f, 0.74f, 0.8f);
    /// <summary>Captions on the bright buttons (amber, green), where white would not stand out.</summary>
    public static readonly Colour DarkCaption = new(0.08f, 0.07f, 0.05f);
    /// <summary>The least contrast a caption has against its button, as for body text on the web.</summary>
    public const double MinCaptionContrast = 4.5;

    public static readonly Sprite PanelSprite = new("panel", SpriteShape.Panel);
    public static readonly Sprite ButtonSprite = new("button", SpriteShape.Round);
    public static readonly Sprite CircleSprite = new("circle", SpriteShape.Circle);
    public static readonly Sprite LockSprite = new("lock", SpriteShape.Lock);
    public static readonly Sprite StarSprite = new("star", SpriteShape.Star);
    public static readonly Sprite CoinSprite = new("coin", SpriteShape.Coin);

    /// <summary>A full-screen canvas root.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Tankline.Engine.UI.Canvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>An empty rectangle to group children.</summary>
    public static SceneObject Group(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, bool stretch = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        o.AddComponent(new UIRect { Anchor = anchor, Size = size, Stretch = stretch });
        return o;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Colour? colour = null, Sprite sprite = null)
    {
        var o = Group(name, parent, anchor, offset, size);
        return o.AddComponent(new Image { Colour = colour ?? PanelColour, Sprite = sprite ?? PanelSprite, CornerRadius = 14 });
    }

    /// <summary>Full-screen image (fades, dimmers).</summary>
    public static Image FullScreen(string name, Transform parent, Colour colour, bool catchesTouches = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UIRect { Stretch = true });
        return o.AddComponent(new Image { Colour = colour, RaycastTarget = catchesTouches, CornerRadius = 0 });
    }

    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize = 24, Colour? colour = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Group(name, parent, anchor, offset, size);
        return o.AddComponent(new Text { Value = text, FontSize = fontSize, Colour = colour ?? TextColour, Align = align, Bold = bold });
    }

    /// <summary>A button with a caption; <paramref name="onClick"/> is bound as its operation.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, Colour? colour = null, float fontSize = 26, GameAction? shortcut = null)
    {
        var o = Group(name, parent, anchor, offset, size);
        o.AddComponent(new Image { Colour = colour ?? ButtonColour, Sprite = ButtonSprite, CornerRadius = size.Y * 0.3f });
        var b = o.AddComponent(new Button { Shortcut = shortcut });
        if (onClick != null) b.AddListener(onClick);
        if (!string.IsNullOrEmpty(caption))
        {
            var t = new SceneObject(name + "Caption", o.Transform);
            t.AddComponent(new UIRect { Stretch = true });
            var c = CaptionOn(colour ?? ButtonColour);
            t.AddComponent(new Text { Value = caption, FontSize = fontSize, Bold = true, Colour = c, Shadow = c == TextColour });
        }
        return b;
    }

    /// <summary>The caption colour that reads on <paramref name="button"/>: the usual white, or dark on a bright button.</summary>
    public static Colour CaptionOn(Colour button) => Contrast(TextColour, button) >= Contrast(DarkCaption, button) ? TextColour : DarkCaption;

    /// <summary>Puts <paramref name="caption"/> in the colour that reads on <paramref name="button"/> (a button whose colour changes).</summary>
    public static void Recolour(Text caption, Colour button)
    {
        if (caption == null) return;
        caption.Colour = CaptionOn(button);
        caption.Shadow = caption.Colour == TextColour;
    }

    /// <summary>The contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    public static double Contrast(Colour a, Colour b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Colour c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(Math.Clamp(c.R, 0, 1)) + 0.7152 * Linear(Math.Clamp(c.G, 0, 1)) + 0.0722 * Linear(Math.Clamp(c.B, 0, 1));
    }

    /// <summary>A horizontal bar drawn by fill amount (the garage's speed, acceleration and brake bars; progress).</summary>
    public static Image Bar(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Colour fill, float amount = 1f)
    {
        var back = Panel(name + "Back", parent, anchor, offset, size, new Colour(0, 0, 0, 0.55f));
        back.RaycastTarget = false;
        back.CornerRadius = size.Y * 0.5f;
        var o = new SceneObject(name, back.Transform);
        o.AddComponent(new UIRect { Stretch = true });
        var img = o.AddComponent(new Image { Colour = fill, FillAmount = amount, RaycastTarget = false, CornerRadius = size.Y * 0.5f });
        return img;
    }

    public static Slider ProgressBar(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, float max, Colour fill)
    {
        var o = Group(name, parent, anchor, offset, size);
        return o.AddComponent(new Slider { MinValue = 0, MaxValue = max, Fill = fill });
    }

    public static Vector2 V(float x, float y) => new(x, y);

    public static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 0f), Bottom = new(0.5f, 1f),
        TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);
}
