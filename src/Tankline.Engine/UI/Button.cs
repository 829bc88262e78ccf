using Tankline.Engine.Input;

namespace Tankline.Engine.UI;

/// <summary>A pressable element; its operations run on click (and while held for pedals).</summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();
    public bool Interactable = true;
    /// <summary>True while a pointer or key holds it down; other code may also hold it (the brake pedal).</summary>
    public bool IsHeld;
    /// <summary>Key or pad action that presses this button too (shown as a hint).</summary>
    public GameAction? Shortcut;
    /// <summary>Whether keyboard/pad focus can land on it in menus.</summary>
    public bool Focusable = true;

    public void AddListener(Action a) => _onClick.Add(a);
    public void ClearListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Presses the button as a click would: every bound operation runs, in order.</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var a in _onClick.ToArray()) a();
    }

    protected override void OnCloned() { }
}
