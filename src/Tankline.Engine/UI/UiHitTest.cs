using System.Numerics;

namespace Tankline.Engine.UI;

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
