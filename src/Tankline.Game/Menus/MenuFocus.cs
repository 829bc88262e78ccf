using System.Numerics;
using System.Runtime.CompilerServices;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;

namespace Tankline.Game.Menus;

/// <summary>One screen of a menu for keyboard and pad: the panel, and what going back from it does.</summary>
public sealed class MenuLayer
{
    public SceneObject Panel;
    /// <summary>Esc / B on this panel; null when back does nothing here (a loading overlay).</summary>
    public Action Back;
    /// <summary>Where focus lands first: the first of these that can be reached.</summary>
    public Button[] First = Array.Empty<Button>();
}

/// <summary>
/// Keyboard and pad control of a menu scene: the arrows (or d-pad and stick) move a focus among the buttons
/// of the top-most open panel that a click could reach now, Enter (A) presses the focused one and Esc (B)
/// goes back one step. The window outlines the <see cref="Current"/> of the host's <see cref="ActiveIn"/> navigator.
/// </summary>
public sealed class MenuFocus : Component
{
    private sealed class Slot { public MenuFocus Navigator; }
    private static readonly ConditionalWeakTable<GameHost, Slot> ByHost = new();

    /// <summary>The navigator of <paramref name="host"/>'s scene in play, or null; while one runs the window leaves menu focus to it.</summary>
    public static MenuFocus ActiveIn(GameHost host) => host != null && ByHost.TryGetValue(host, out var slot) ? slot.Navigator : null;

    /// <summary>The focused button, or null; the window draws its ring.</summary>
    public Button Current;

    /// <summary>The panels, top-most first: the first open one is the one navigated.</summary>
    public readonly List<MenuLayer> Layers = new();

    private Vector2 _lastPointer;
    private bool _pointerKnown;

    public MenuLayer Add(SceneObject panel, Action back, params Button[] first)
    {
        var layer = new MenuLayer { Panel = panel, Back = back, First = first };
        Layers.Add(layer);
        return layer;
    }

    public override void OnEnable()
    {
        ByHost.GetValue(Host, static _ => new Slot()).Navigator = this;
        Current = null;
        _pointerKnown = false;
    }

    public override void OnDisable()
    {
        if (ByHost.TryGetValue(Host, out var slot) && slot.Navigator == this) slot.Navigator = null;
        Current = null;
    }

    /// <summary>The open panel navigation works in now, or null.</summary>
    public MenuLayer TopLayer
    {
        get
        {
            foreach (var l in Layers)
                if (l.Panel != null && l.Panel.ActiveInHierarchy) return l;
            return null;
        }
    }

    public override void Update()
    {
        var input = Host.Input;
        // The mouse takes over from the keys: moving it drops the ring (its first reading is only where it rests).
        if (_pointerKnown && Vector2.DistanceSquared(input.Pointer, _lastPointer) > 4) Current = null;
        _lastPointer = input.Pointer;
        _pointerKnown = true;

        var layer = TopLayer;
        if (layer == null) { Current = null; return; }

        if (input.Pressed(GameAction.MenuBack))
        {
            Current = null;
            layer.Back?.Invoke();
            return;
        }

        var candidates = Reachable(layer.Panel);
        if (Current != null && !candidates.Contains(Current)) Current = null;
        if (candidates.Count == 0) return;

        if (input.Pressed(GameAction.MenuConfirm))
        {
            if (Current == null) Current = Default(layer, candidates);
            else Current.Click();
            return;
        }

        Vector2? dir = input.Pressed(GameAction.MenuUp) ? new Vector2(0, -1)
            : input.Pressed(GameAction.MenuDown) ? new Vector2(0, 1)
            : input.Pressed(GameAction.MenuLeft) ? new Vector2(-1, 0)
            : input.Pressed(GameAction.MenuRight) ? new Vector2(1, 0)
            : null;
        if (dir is not { } d) return;
        Current = Current == null ? Default(layer, candidates) : Nearest(Current, candidates, d) ?? Current;
    }

    private static Button Default(MenuLayer layer, List<Button> candidates)
    {
        foreach (var b in layer.First ?? Array.Empty<Button>())
            if (b != null && candidates.Contains(b)) return b;
        return candidates.OrderBy(b => Centre(b).Y).ThenBy(b => Centre(b).X).First();
    }

    /// <summary>
    /// Buttons under <paramref name="panel"/> that a click at their centre would press now: shown, interactable,
    /// focusable, and not covered by anything that catches touches (a locked level's overlay, a popup).
    /// </summary>
    public List<Button> Reachable(SceneObject panel)
    {
        var list = new List<Button>();
        var roots = Host.Scenes.AllRoots();
        foreach (var b in panel.GetComponentsInChildren<Button>())
        {
            if (!b.Interactable || !b.Focusable || !b.IsActiveAndEnabled) continue;
            var rect = b.GetComponent<UIRect>();
            if (rect == null || rect.EffectiveScale <= 0) continue;
            if (UiHitTest.ButtonAt(roots, Centre(b), out _) == b) list.Add(b);
        }
        return list;
    }

    public static Vector2 Centre(Button b)
    {
        var (pos, size) = b.GetComponent<UIRect>().CanvasRect();
        return pos + size / 2;
    }

    /// <summary>The candidate best placed in direction <paramref name="dir"/>: ahead, near, and close to the line of travel.</summary>
    public static Button Nearest(Button from, IEnumerable<Button> candidates, Vector2 dir)
    {
        var origin = Centre(from);
        Button best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
