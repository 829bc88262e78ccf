/*
 * Draws the UI's surfaces and icons straight to the current raylib target, so calls belong inside
 * a frame being drawn. Nothing is kept between calls: shapes come from the rectangle and colour
 * passed in, and what is drawn later covers what came before, which makes the order of calls
 * within a picture its layering. Panel and Button stack rounded rectangles, while Icon places
 * shapes as fractions of its box, through the same helpers or raylib directly. Screen y grows
 * downwards, so negative offsets point up and raylib's angles run clockwise from the right.
 */
using System.Numerics;
using Raylib_cs;
using Tankline.Engine;

namespace Tankline.Desktop.Ui;

/// <summary>The UI's drawn pictures: panels, buttons, and a set of flat icons built from simple shapes.</summary>
internal static class Painter
{
    /// <summary>
    /// Clamped before the cast, as a byte would wrap: alpha 200 with k 1.5 gives 300, kept at 255
    /// instead of becoming 44.
    /// </summary>
    public static Color Fade(Color c, float k) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * k), 0, 255));
    /// <summary>
    /// Scales the three colour channels and leaves alpha alone, so a shaded part fades together
    /// with the colour it came from.
    /// </summary>
    public static Color Shade(Color c, float k) => new((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);
    /// <summary>
    /// Moves each channel the fraction t of its way to 255: 100 with t 0.35 becomes 154. Nothing is
    /// clamped here, so t has to stay within 0 to 1.
    /// </summary>
    public static Color Lighten(Color c, float t) => new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    public static void RoundRect(Rectangle r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float m = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || m <= 1) { Raylib.DrawRectangleRec(r, c); return; }
        // raylib wants the corner as a fraction of half the shorter side, not in pixels: radius 10
        // on a 100×40 rectangle gives 0.5, and from radius 20 up it stays at 1, fully round ends.
        float roundness = Math.Clamp(radius * 2 / m, 0, 1);
        Raylib.DrawRectangleRounded(r, roundness, Segments(radius), c);
    }

    public static void RoundRectLines(Rectangle r, float radius, float thick, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        float m = MathF.Min(r.Width, r.Height);
        float roundness = Math.Clamp(radius * 2 / MathF.Max(m, 1), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius), thick, c);
    }

    /// <summary>
    /// Larger corners get more segments to stay smooth: radius 10 gives 8, and from radius 30 the
    /// count stays at 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f) + 4, 4, 16);

    /// <summary>
    /// A negative d grows the rectangle, which is how Panel and Button size their shadows. Too
    /// large a d stops at zero size, which RoundRect then skips.
    /// </summary>
    public static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));
    public static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
    public static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>A dark glass panel: soft shadow, body, a lit rim on top and a hairline edge.</summary>
    public static void Panel(Rectangle r, float radius, Color c, float px)
    {
        // Shadow, rim and edge take their alpha from the panel's own, so a fading panel fades as a
        // whole.
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.28f));
        // Grown by 2 and moved down by 4, the shadow shows 6 units below the panel, 2 at the sides
        // and none above. Its radius grows by the same 2 to follow the panel's corners.
        RoundRect(Offset(Inset(r, -2 * px), 0, 4 * px), radius + 2 * px, shadow);
        RoundRect(r, radius, c);
        // a faint lit rim along the top edge
        float inset = MathF.Max(radius, 2 * px);
        // The rim covers only the straight part between the corners; a panel too narrow to have
        // one goes without.
        if (r.Width > inset * 2) Raylib.DrawRectangleRec(new Rectangle(r.X + inset, r.Y + 1.2f * px, r.Width - inset * 2, MathF.Max(1, 1.2f * px)), new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.09f)));
        RoundRectLines(r, radius, MathF.Max(1, 1.2f * px), new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.12f)));
    }

    /// <summary>A raised button: a darker base below, the face, and a gloss on its upper half.</summary>
    public static void Button(Rectangle r, float radius, Color c, float px, bool pressed)
    {
        // With px 1 and height 40, the resting face spans 0 to 36 and the base 4 to 40, leaving 4
        // of the base visible below. Pressed, the face spans 2.5 to 41 and hides the base's lower
        // edge, so the button seems to sink.
        float lift = pressed ? 1.5f * px : 4f * px;
        var face = new Rectangle(r.X, r.Y + (pressed ? 2.5f * px : 0), r.Width, r.Height - lift);
        RoundRect(Offset(Inset(r, -1.5f * px), 0, 2.5f * px), radius + 1.5f * px, new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.3f)));
        RoundRect(new Rectangle(r.X, r.Y + lift, r.Width, r.Height - lift), radius, Shade(c, 0.62f));
        RoundRect(face, radius, c);
        var gloss = new Rectangle(face.X + 2 * px, face.Y + 2 * px, face.Width - 4 * px, face.Height * 0.46f);
        RoundRect(gloss, MathF.Max(0, radius - 2 * px), new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.16f)));
    }

    // ---- icons -------------------------------------------------------------------------------

    /// <summary>Fills a triangle whatever the order of its corners.</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // raylib culls triangles wound clockwise on screen. With y downwards a positive cross
        // product means just that, as for (0,0), (1,0), (0,1), and swapping two corners turns the
        // winding round.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    public static void Poly(ReadOnlySpan<Vector2> pts, Color col)
    {
        // Fans triangles out from the average of the corners, so every edge must be visible from
        // that point; a star passes, a deep hook would not. Tri sorts out the winding, so the
        // corners may run either way round.
        var centre = Vector2.Zero;
        foreach (var p in pts) centre += p;
        centre /= pts.Length;
        for (int i = 0; i < pts.Length; i++) Tri(centre, pts[i], pts[(i + 1) % pts.Length], col);
    }

    public static void Star(Vector2 c, float outer, float inner, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, with even points on the outer radius and odd
            // ones on the inner.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        Poly(pts, col);
    }

    public static void Line(Vector2 a, Vector2 b, float thick, Color col)
    {
        Raylib.DrawLineEx(a, b, thick, col);
        // DrawLineEx ends square; the discs round both ends and carry the stroke half its
        // thickness past a and b.
        Raylib.DrawCircleV(a, thick / 2, col);
        Raylib.DrawCircleV(b, thick / 2, col);
    }

    /// <summary>Draws the icon <paramref name="shape"/> inside <paramref name="r"/>.</summary>
    /// <returns>False when the shape is a surface, not an icon.</returns>
    public static bool Icon(SpriteShape shape, Rectangle r, Color c)
    {
        // The shorter side sets the scale and the icon is centred, so an 80×40 rectangle gives a
        // 40×40 icon that is not stretched.
        float s = MathF.Min(r.Width, r.Height);
        var o = Centre(r);
        float t = MathF.Max(1.5f, s * 0.09f); // stroke
        // With s 40 and the centre at (100, 100), P(-0.3, 0) is (88, 100).
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s; // x, y in -0.5..0.5 of the icon box
        var dark = Shade(c, 0.55f);
        switch (shape)
        {
            case SpriteShape.Circle:
                // Follows both sides of r, so unlike the other icons it stretches to an ellipse in
                // an oblong box.
                Raylib.DrawEllipse((int)o.X, (int)o.Y, r.Width / 2, r.Height / 2, c);
                return true;
            case SpriteShape.Star:
                Star(o, s * 0.48f, s * 0.2f, c);
                return true;
            case SpriteShape.Lock:
            {
                // 180 to 360 degrees is the upper half, the shackle's bow. The two bars below are
                // as wide as the ring and run slightly into the body, so no seam shows.
                Raylib.DrawRing(P(0, -0.1f), s * 0.17f, s * 0.27f, 180, 360, 24, c);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.27f, -0.12f).X, P(0, -0.12f).Y, s * 0.1f, s * 0.12f), c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.17f, -0.12f).X, P(0, -0.12f).Y, s * 0.1f, s * 0.12f), c);
                RoundRect(new Rectangle(P(-0.36f, 0).X, P(0, -0.02f).Y, s * 0.72f, s * 0.5f), s * 0.08f, c);
                Raylib.DrawCircleV(P(0, 0.19f), s * 0.07f, dark);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.025f, 0).X, P(0, 0.2f).Y, s * 0.05f, s * 0.13f), dark);
                return true;
            }
            case SpriteShape.Plus:
                Line(P(-0.3f, 0), P(0.3f, 0), s * 0.13f, c);
                Line(P(0, -0.3f), P(0, 0.3f), s * 0.13f, c);
                return true;
            case SpriteShape.Minus:
                Line(P(-0.3f, 0), P(0.3f, 0), s * 0.13f, c);
                return true;
            case SpriteShape.ArrowLeft:
                Tri(P(-0.4f, 0), P(0.3f, -0.4f), P(0.3f, 0.4f), c);
                return true;
            case SpriteShape.ArrowRight:
                Tri(P(0.4f, 0), P(-0.3f, -0.4f), P(-0.3f, 0.4f), c);
                return true;
            case SpriteShape.ArrowUp:
                Tri(P(0, -0.4f), P(-0.4f, 0.3f), P(0.4f, 0.3f), c);
                return true;
            case SpriteShape.Pause:
                RoundRect(new Rectangle(P(-0.28f, -0.32f), new Vector2(s * 0.18f, s * 0.64f)), s * 0.04f, c);
                RoundRect(new Rectangle(P(0.1f, -0.32f), new Vector2(s * 0.18f, s * 0.64f)), s * 0.04f, c);
                return true;
            case SpriteShape.Settings:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The spokes' inner ends vanish under the disc of radius 0.3 drawn next,
                    // leaving eight teeth that reach 0.45 with their round caps.
                    Line(o + d * s * 0.2f, o + d * s * 0.38f, s * 0.14f, c);
                }
                Raylib.DrawCircleV(o, s * 0.3f, c);
                Raylib.DrawCircleV(o, s * 0.12f, dark);
                return true;
            case SpriteShape.Horn:
                RoundRect(new Rectangle(P(-0.42f, -0.08f), new Vector2(s * 0.2f, s * 0.16f)), s * 0.03f, c);
                Poly([P(-0.24f, -0.06f), P(0.16f, -0.3f), P(0.16f, 0.3f), P(-0.24f, 0.06f)], c);
                // Both arcs span 50 degrees either side of due right, as sound leaving the horn's
                // mouth.
                Raylib.DrawRing(P(0.16f, 0), s * 0.16f, s * 0.16f + t, -50, 50, 12, c);
                Raylib.DrawRing(P(0.16f, 0), s * 0.28f, s * 0.28f + t, -50, 50, 16, c);
                return true;
            case SpriteShape.Camera:
                RoundRect(new Rectangle(P(-0.42f, -0.22f), new Vector2(s * 0.84f, s * 0.52f)), s * 0.08f, c);
                RoundRect(new Rectangle(P(-0.16f, -0.34f), new Vector2(s * 0.32f, s * 0.16f)), s * 0.04f, c);
                Raylib.DrawCircleV(P(0, 0.04f), s * 0.17f, dark);
                Raylib.DrawCircleV(P(0, 0.04f), s * 0.1f, c);
                return true;
            case SpriteShape.Fuel:
                // The triangle's base is nearly as wide as the disc at that height (0.26 against
                // 0.263 each side), so the two join into a drop without a step.
                Tri(P(0, -0.44f), P(-0.26f, 0.06f), P(0.26f, 0.06f), c);
                Raylib.DrawCircleV(P(0, 0.12f), s * 0.27f, c);
                Raylib.DrawCircleV(P(-0.09f, 0.12f), s * 0.07f, Lighten(c, 0.45f));
                return true;
            case SpriteShape.Coin:
            {
                var gold = c;
                // Painted from back to front: this lowered disc shows only as a dark edge below,
                // and with 0.47 + 0.03 it just reaches the bottom of the box.
                Raylib.DrawCircleV(o + new Vector2(0, s * 0.03f), s * 0.47f, Shade(gold, 0.6f));
                Raylib.DrawCircleV(o, s * 0.47f, Shade(gold, 0.85f));
                Raylib.DrawCircleV(o, s * 0.37f, gold);
                Raylib.DrawRing(o, s * 0.36f, s * 0.39f, 0, 360, 32, Lighten(gold, 0.35f));
                Star(o, s * 0.22f, s * 0.095f, Shade(gold, 0.72f));
                // 180 to 270 degrees is the upper left quarter, where the glint sits.
                Raylib.DrawCircleSector(o - new Vector2(s * 0.12f, s * 0.14f), s * 0.1f, 180, 270, 8, Fade(Lighten(gold, 0.7f), 0.6f));
                return true;
            }
            case SpriteShape.Truck:
                RoundRect(new Rectangle(P(-0.46f, -0.22f), new Vector2(s * 0.56f, s * 0.38f)), s * 0.04f, c);
                RoundRect(new Rectangle(P(0.14f, -0.1f), new Vector2(s * 0.32f, s * 0.26f)), s * 0.06f, c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.2f, -0.04f), new Vector2(s * 0.14f, s * 0.09f)), dark);
                Raylib.DrawCircleV(P(-0.28f, 0.22f), s * 0.1f, c);
                Raylib.DrawCircleV(P(0.3f, 0.22f), s * 0.1f, c);
                Raylib.DrawCircleV(P(-0.28f, 0.22f), s * 0.04f, dark);
                Raylib.DrawCircleV(P(0.3f, 0.22f), s * 0.04f, dark);
                return true;
            case SpriteShape.Steer:
                Raylib.DrawRing(o, s * 0.33f, s * 0.44f, 0, 360, 40, c);
                Raylib.DrawCircleV(o, s * 0.1f, c);
                Line(P(-0.36f, 0), P(0.36f, 0), t * 1.1f, c);
                Line(o, P(0, 0.36f), t * 1.1f, c);
                return true;
            case SpriteShape.Cart:
                Poly([P(-0.34f, -0.22f), P(0.42f, -0.22f), P(0.32f, 0.12f), P(-0.24f, 0.12f)], c);
                Line(P(-0.46f, -0.34f), P(-0.34f, -0.22f), t, c);
                Raylib.DrawCircleV(P(-0.18f, 0.3f), s * 0.08f, c);
                Raylib.DrawCircleV(P(0.26f, 0.3f), s * 0.08f, c);
                return true;
            case SpriteShape.Exit:
                // The ring runs from -50 to 230 degrees, leaving an 80 degree gap centred on the
                // top for the upright stroke.
                Raylib.DrawRing(P(0, 0.04f), s * 0.3f, s * 0.3f + t * 1.2f, -50, 230, 32, c);
                Line(P(0, -0.42f), P(0, -0.02f), t * 1.2f, c);
                return true;
            case SpriteShape.Pedal:
                RoundRect(new Rectangle(P(-0.26f, -0.44f), new Vector2(s * 0.52f, s * 0.88f)), s * 0.12f, c);
                for (int i = 0; i < 4; i++)
                    Raylib.DrawRectangleRec(new Rectangle(P(-0.17f, -0.3f + i * 0.17f), new Vector2(s * 0.34f, s * 0.06f)), dark);
                return true;
        }
        // Shapes without a case draw nothing, and false tells the caller so.
        return false;
    }
}
