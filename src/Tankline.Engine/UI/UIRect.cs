using System.Numerics;

namespace Tankline.Engine.UI;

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
