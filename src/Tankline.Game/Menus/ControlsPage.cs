/*
 * Lets the player rebind controls and step the two steering values, showing both on the page. A
 * rebind starts in Listen, which stores the slot and turns input capture on; Update then polls the
 * captured key, pad input, pointer and clock frame by frame. It ends in Finish when a binding was
 * tried, or in Cancel when the wait is given up, and both clear the slot and turn capture off.
 * Refresh redraws the table from the settings and the waiting slot, and also runs whenever the
 * settings raise Changed.
 */
using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

/// <summary>
/// The controls page: every action's two keys and two pad inputs, each a button. Pressing one waits for the new
/// key (or pad input); a binding another action had is swapped over and said in the line under the table.
/// Esc, a press on the other device, a click or waiting too long gives up (so Esc itself comes back with the defaults).
/// </summary>
public class ControlsPage : Component
{
    /// <summary>How long a slot waits for its press, seconds.</summary>
    public const double WaitSeconds = 6;

    /// <summary>
    /// The rows Refresh paints; it skips a null button or label.
    /// </summary>
    public readonly List<(BindingSlot Slot, Button Button, Text Label)> Slots = new();
    public Text Status, SensitivityValue, ReturnValue;
    public Colour SlotColour = new(0.16f, 0.2f, 0.27f), WaitingColour = new(0.78f, 0.46f, 0.05f);

    /// <summary>
    /// Null means idle, in which case Update and Cancel return at once.
    /// </summary>
    private BindingSlot? _waiting;
    /// <summary>
    /// Unscaled time at which the wait began, so a paused or slowed game clock does not stretch it.
    /// </summary>
    private double _since;
    /// <summary>Set by <see cref="Listen"/>: the click that chose the slot may still be in this frame's pointer.</summary>
    private bool _fresh;
    private UserSettings _settings;

    /// <summary>
    /// Looked up on first use and then kept, so OnDestroy unsubscribes from the same object that
    /// Awake subscribed to.
    /// </summary>
    public UserSettings Settings => _settings ??= UserSettings.For(Host);

    /// <summary>The slot waiting for its press, or null.</summary>
    public BindingSlot? Waiting => _waiting;

    public override void Awake() => Settings.Changed += Refresh;

    public override void OnEnable()
    {
        if (Status != null) Status.Value = "Choose a binding, then press the new key or pad button";
        Refresh();
    }

    /// <summary>
    /// Hiding the page in mid-wait must release input capture; the null reason leaves the status
    /// line as it is.
    /// </summary>
    public override void OnDisable() => Cancel(null);

    public override void OnDestroy()
    {
        // Tests the field, not the property, so that destruction does not look the settings up
        // just to unsubscribe.
        if (_settings != null) _settings.Changed -= Refresh;
    }

    /// <summary>Starts waiting for <paramref name="slot"/>'s new key or pad input.</summary>
    public void Listen(BindingSlot slot)
    {
        // Choosing another slot during a wait simply replaces the first and restarts the clock.
        _waiting = slot;
        _since = Host.Time.UnscaledTime;
        _fresh = true;
        Host.Input.Capturing = true;
        if (Status != null) Status.Value = $"{ActionName(slot.Action)}: press the new {(slot.Pad ? "pad button, stick or trigger" : "key")} (Esc or a {(slot.Pad ? "key" : "pad button")} gives up)";
        Refresh();
    }

    public void ResetDefaults()
    {
        // Ends a pending wait first, so that a later press cannot alter the restored defaults.
        Cancel(null);
        Settings.Bindings.Reset();
        Settings.SteerSensitivity = 1f;
        Settings.SteerReturn = 1f;
        if (Status != null) Status.Value = "Every control is back to its default";
    }

    /// <summary>
    /// dir counts steps and carries the sign: -1 takes one SteerStep off.
    /// </summary>
    public void SensitivityStep(int dir) => Settings.SteerSensitivity = Settings.SteerSensitivity + dir * UserSettings.SteerStep;
    public void ReturnStep(int dir) => Settings.SteerReturn = Settings.SteerReturn + dir * UserSettings.SteerStep;

    public override void Update()
    {
        if (_waiting is not { } slot) return;
        var input = Host.Input;
        // the window hands over presses from the next frame on
        if (_fresh) { _fresh = false; return; }
        var bindings = Settings.Bindings;
        // Tested before the slot's kind, so Esc gives up on key and pad slots alike and never
        // reaches BindKey.
        if (input.CapturedKey == Key.Escape) { Cancel("Nothing changed"); return; }
        // The slot's own device is tried before the other one, so if both report in the same frame
        // the binding wins over giving up.
        if (!slot.Pad && input.CapturedKey != Key.None)
        {
            var key = input.CapturedKey;
            if (Array.IndexOf(InputBindings.Reserved, key) >= 0) { Cancel($"{InputBindings.KeyName(key)} is kept for the window; nothing changed"); return; }
            Finish(bindings.BindKey(slot, key, out var conflict), slot, conflict);
        }
        else if (slot.Pad && input.CapturedPad != PadInput.None) Finish(bindings.BindPad(slot, input.CapturedPad, out var conflict), slot, conflict);
        else if (input.CapturedKey != Key.None || input.CapturedPad != PadInput.None) Cancel("Nothing changed");
        else if (input.PointerDown || Host.Time.UnscaledTime - _since > WaitSeconds) Cancel("Nothing changed");
    }

    /// <summary>
    /// Ends the wait after a bind attempt. When done is false, a Refused conflict names the action
    /// that would lose its only binding; when done is true, a conflict names the action that gave
    /// up the input.
    /// </summary>
    private void Finish(bool done, BindingSlot slot, BindingConflict? conflict)
    {
        _waiting = null;
        Host.Input.Capturing = false;
        // For example, a successful bind with Taken "W", Given "Up" and a conflict slot for
        // Accelerate reads "W was ACCELERATE's: ACCELERATE now has Up"; an empty Given reports one
        // binding fewer instead.
        if (Status != null)
            Status.Value = !done
                ? conflict is { Refused: true } r
                    ? $"{r.Taken} is {ActionName(r.Slot.Action)}'s only {(r.Slot.Pad ? "pad input" : "key")}: give it another first; nothing changed"
                    : "That cannot be bound here; nothing changed"
                : conflict is { } c
                    ? c.Given.Length > 0
                        ? $"{c.Taken} was {ActionName(c.Slot.Action)}'s: {ActionName(c.Slot.Action)} now has {c.Given}"
                        : $"{c.Taken} was {ActionName(c.Slot.Action)}'s: {ActionName(c.Slot.Action)} has one binding fewer"
                    : $"{ActionName(slot.Action)}: {Settings.Bindings.NameOf(slot)}";
        Refresh();
    }

    private void Cancel(string why)
    {
        // Without a wait, neither the capture flag nor the status text is touched.
        if (_waiting == null) return;
        _waiting = null;
        if (Host != null) Host.Input.Capturing = false;
        if (why != null && Status != null) Status.Value = why;
        Refresh();
    }

    public void Refresh()
    {
        var b = Settings.Bindings;
        foreach (var (slot, button, label) in Slots)
        {
            bool waiting = _waiting == slot;
            // A slot with no binding name shows a dash, so its button is not blank.
            if (label != null) label.Value = waiting ? "press…" : b.NameOf(slot) is { Length: > 0 } n ? n : "—";
            if (button?.GetComponent<Image>() is { } img) img.Colour = waiting ? WaitingColour : SlotColour;
        }
        if (SensitivityValue != null) SensitivityValue.Value = Percent(Settings.SteerSensitivity);
        if (ReturnValue != null) ReturnValue.Value = Percent(Settings.SteerReturn);
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a value just under a whole percent down by
    /// one; 1 gives "100 %".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// An action without its own case falls back to its enum name in capitals, so a newly added one
    /// still gets a label.
    /// </summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.Accelerate => "ACCELERATE",
        GameAction.Brake => "BRAKE, REVERSE",
        GameAction.SteerLeft => "STEER LEFT",
        GameAction.SteerRight => "STEER RIGHT",
        GameAction.Handbrake => "HANDBRAKE",
        GameAction.Horn => "HORN",
        GameAction.SwitchCamera => "CAMERA VIEW",
        GameAction.LookLeft => "LOOK LEFT",
        GameAction.LookRight => "LOOK RIGHT",
        GameAction.RadioNext => "RADIO NEXT",
        GameAction.RadioPrev => "RADIO BACK",
        GameAction.Pause => "PAUSE",
        GameAction.MenuUp => "MENU UP",
        GameAction.MenuDown => "MENU DOWN",
        GameAction.MenuLeft => "MENU LEFT",
        GameAction.MenuRight => "MENU RIGHT",
        GameAction.MenuConfirm => "MENU PRESS",
        GameAction.MenuBack => "MENU BACK",
        _ => a.ToString().ToUpperInvariant(),
    };
}
