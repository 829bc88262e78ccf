using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Services;

namespace Tankline.Game.Hud;

/// <summary>
/// Keeps the subtitle plate off the driving buttons: at a large HUD scale the arrows and pedals grow in under it,
/// so the plate narrows to the room between the live buttons at its height (keeping its bottom edge; the line wraps
/// and the plate grows upwards). Worked out after the frame's updates, so a line printed this frame is placed too.
/// </summary>
public class SubtitleRoom : Component
{
    /// <summary>Narrowest plate, and the room kept between the plate and a button.</summary>
    public const float MinWidth = 300, Gap = 10;

    public UIManager Hud;
    public HudScale Scale;

    /// <summary>The plate's width now.</summary>
    public float Width { get; private set; } = SubtitleLook.Width;

    public override void LateUpdate()
    {
        var plate = Hud?.DialogePanel;
        if (plate == null || Scale == null || !plate.ActiveInHierarchy) return;
        // a narrower plate is taller, and a taller one may meet more: settle in a few steps
        for (int i = 0; i < 3; i++)
        {
            float width = Room(plate.GetComponent<UIRect>());
            if (MathF.Abs(width - Width) < 0.5f) return;
            Width = width;
            SubtitleLook.Apply(plate.GetComponent<Image>(), Hud.DialogeName, Hud.DialogDescription, UserSettings.Of(Host), width: Width);
        }
    }

    private float Room(UIRect plate)
    {
        var (pos, size) = plate.CanvasRect();
        float centre = pos.X + size.X / 2, top = pos.Y, bottom = pos.Y + size.Y;
        float half = SubtitleLook.Width / 2;
        foreach (var w in Scale.Widgets)
        {
            if (w.Object.GetComponent<Button>() == null || !w.Object.ActiveInHierarchy || w.EffectiveScale <= 0) continue;
            var (wp, ws) = w.CanvasRect();
            if (wp.Y >= bottom || wp.Y + ws.Y <= top) continue;
            if (wp.X + ws.X <= centre) half = MathF.Min(half, centre - (wp.X + ws.X) - Gap);
            else if (wp.X >= centre) half = MathF.Min(half, wp.X - centre - Gap);
        }
        return MathF.Round(Math.Clamp(2 * half, MinWidth, SubtitleLook.Width));
    }
}
