using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Services;

namespace Tankline.Game.Hud;

/// <summary>
/// The driving screen's HUD scale: each widget grows round its own corner or edge by the player's setting, so the
/// timer stays in its corner and the pedals in theirs. The panels over the game (pause, results, the objective
/// card) and the subtitles (they have a size of their own) keep their size.
/// </summary>
public class HudScale : Component
{
    public readonly List<UIRect> Widgets = new();
    /// <summary>The most a widget grows, by name: where a corner's widgets would meet, they grow less.</summary>
    public readonly Dictionary<string, float> Caps = new();

    /// <summary>The widgets of a HUD whose root is <paramref name="root"/>: its own elements, and those of the groups named.</summary>
    public void Collect(Transform root, IReadOnlyCollection<string> groups, IReadOnlyCollection<string> kept)
    {
        foreach (var child in root.Children)
        {
            var rect = child.Object.GetComponent<UIRect>();
            if (rect == null || kept.Contains(child.Object.Name)) continue;
            if (!rect.Stretch) Widgets.Add(rect);
            else if (groups.Contains(child.Object.Name))
                foreach (var inner in child.Children)
                    if (inner.Object.GetComponent<UIRect>() is { Stretch: false } r) Widgets.Add(r);
        }
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        float k = UserSettings.Of(Host)?.UiScale ?? 1f;
        foreach (var w in Widgets) w.Zoom = Caps.TryGetValue(w.Object.Name, out var cap) ? MathF.Min(k, cap) : k;
    }
}
