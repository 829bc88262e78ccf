/*
 * Holds an immutable RGBA value, read from hex text or derived as a changed copy.
 */
namespace Tankline.Engine.Rendering;

/// <summary>Colour with float channels 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static Colour FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour like #RRGGBB or #RRGGBBAA.");
        // Six digits carry no alpha, so an opaque byte is appended: 336699 becomes 336699FF, alpha
        // 1.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Colour(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
    public Colour WithAlpha(float a) => this with { A = a };
    /// <summary>
    /// Alpha is kept and nothing is clamped: 0.8 scaled by 2 gives 1.6.
    /// </summary>
    public Colour Scale(float k) => new(R * k, G * k, B * k, A);
}
