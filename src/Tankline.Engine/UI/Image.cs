using Tankline.Engine.Rendering;
namespace Tankline.Engine.UI;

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
