using System.Numerics;

namespace Tankline.Engine.UI;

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
