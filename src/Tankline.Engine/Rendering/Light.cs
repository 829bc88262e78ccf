/*
 * Holds a light's settings as mutable fields; a new light starts out directional.
 */
namespace Tankline.Engine.Rendering;

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Colour Colour = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public float Range = 10f;
}
