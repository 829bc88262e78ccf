namespace Tankline.Engine.Input;

/// <summary>Which binding of an action: one of two keys, or one of two pad inputs.</summary>
public readonly record struct BindingSlot(GameAction Action, bool Pad, int Index);

/// <summary>A binding taken from another action of the same group: <see cref="Action"/> now has <see cref="Given"/> in its place (None: nothing).</summary>
public readonly record struct BindingConflict(BindingSlot Slot, string Taken, string Given, bool Refused = false);

/// <summary>
/// The keys and pad inputs of every action the player can rebind, two of each. Driving and menu actions are
/// separate groups: one input may drive and work a menu (Esc pauses and goes back), but never two actions of a
/// group. Binding an input that another action of the group has swaps the two.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    /// <summary>The actions in the order the controls page lists them.</summary>
    public static readonly GameAction[] Rebindable =
    [
        GameAction.Accelerate, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake,
        GameAction.Horn, GameAction.SwitchCamera, GameAction.LookLeft, GameAction.LookRight,
        GameAction.RadioNext, GameAction.RadioPrev, GameAction.Pause,
        GameAction.MenuUp, GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuRight, GameAction.MenuConfirm, GameAction.MenuBack,
    ];

    /// <summary>Keys the window keeps for itself (fullscreen, screenshot, focus walk): never bound to an action.</summary>
    public static readonly Key[] Reserved = [Key.F11, Key.F12, Key.Tab];

    private readonly Dictionary<GameAction, Key[]> _keys = new();
    private readonly Dictionary<GameAction, PadInput[]> _pad = new();

    public InputBindings()
    {
        foreach (var a in Rebindable) { _keys[a] = new Key[Slots]; _pad[a] = new PadInput[Slots]; }
        Reset();
    }

    public static bool IsMenu(GameAction a) => a is >= GameAction.MenuUp and <= GameAction.MenuBack;

    /// <summary>The desktop defaults: WASD and the arrows, triggers for the pedals, the left stick steers, B is the handbrake.</summary>
    public void Reset()
    {
        Put(GameAction.Accelerate, [Key.W, Key.Up], [PadInput.RightTrigger]);
        Put(GameAction.Brake, [Key.S, Key.Down], [PadInput.LeftTrigger]);
        Put(GameAction.SteerLeft, [Key.A, Key.Left], [PadInput.LeftStickLeft, PadInput.DpadLeft]);
        Put(GameAction.SteerRight, [Key.D, Key.Right], [PadInput.LeftStickRight, PadInput.DpadRight]);
        // Space is the handbrake only: on the brake as well it would reverse a truck held at a standstill
        Put(GameAction.Handbrake, [Key.Space], [PadInput.FaceRight]);
        Put(GameAction.Horn, [Key.H], [PadInput.FaceLeft]);
        Put(GameAction.SwitchCamera, [Key.C], [PadInput.FaceUp]);
        Put(GameAction.LookLeft, [Key.Q], [PadInput.RightStickLeft]);
        Put(GameAction.LookRight, [Key.E], [PadInput.RightStickRight]);
        Put(GameAction.RadioNext, [Key.N], [PadInput.RightBumper]);
        Put(GameAction.RadioPrev, [Key.P], [PadInput.LeftBumper]);
        Put(GameAction.Pause, [Key.Escape], [PadInput.Start]);
        Put(GameAction.MenuUp, [Key.Up], [PadInput.DpadUp, PadInput.LeftStickUp]);
        Put(GameAction.MenuDown, [Key.Down], [PadInput.DpadDown, PadInput.LeftStickDown]);
        Put(GameAction.MenuLeft, [Key.Left], [PadInput.DpadLeft, PadInput.LeftStickLeft]);
        Put(GameAction.MenuRight, [Key.Right], [PadInput.DpadRight, PadInput.LeftStickRight]);
        Put(GameAction.MenuConfirm, [Key.Enter, Key.KpEnter], [PadInput.FaceDown]);
        Put(GameAction.MenuBack, [Key.Escape, Key.Backspace], [PadInput.FaceRight]);
        Changed?.Invoke();
    }

    private void Put(GameAction a, Key[] keys, PadInput[] pad)
    {
        for (int i = 0; i < Slots; i++)
        {
            _keys[a][i] = i < keys.Length ? keys[i] : Key.None;
            _pad[a][i] = i < pad.Length ? pad[i] : PadInput.None;
        }
    }

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Changed;

    public IReadOnlyList<Key> Keys(GameAction a) => _keys.TryGetValue(a, out var k) ? k : [];
    public IReadOnlyList<PadInput> Pad(GameAction a) => _pad.TryGetValue(a, out var p) ? p : [];

    /// <summary>The name of what a slot holds, as the page shows it ("" when empty).</summary>
    public string NameOf(BindingSlot s) => s.Pad ? PadName(_pad[s.Action][s.Index]) : KeyName(_keys[s.Action][s.Index]);

    /// <summary>
    /// Puts <paramref name="key"/> in a key slot. Another action of the same group holding it gets this slot's old key
    /// (or nothing), and is returned as the conflict; a reserved key is refused (false), and so is taking another
    /// action's only key when this slot has none to give back (false, with the conflict marked refused).
    /// </summary>
    public bool BindKey(BindingSlot slot, Key key, out BindingConflict? conflict)
    {
        conflict = null;
        if (slot.Pad || !_keys.ContainsKey(slot.Action) || (uint)slot.Index >= Slots || Array.IndexOf(Reserved, key) >= 0 || !Enum.IsDefined(key) || key == Key.None) return false;
        var mine = _keys[slot.Action];
        var old = mine[slot.Index];
        if (old == key) return true;
        // the same key in the other slot of this action moves rather than doubles
        int twin = Array.IndexOf(mine, key);
        if (twin >= 0) mine[twin] = old;
        else foreach (var other in Rebindable)
        {
            if (other == slot.Action || IsMenu(other) != IsMenu(slot.Action)) continue;
            int at = Array.IndexOf(_keys[other], key);
            if (at < 0) continue;
            var given = Array.IndexOf(_keys[other], old) >= 0 ? Key.None : old;
            // taking an action's only key would leave it unplayable from the keyboard
            if (given == Key.None && Held(_keys[other]) == 1)
            {
                conflict = new BindingConflict(new BindingSlot(other, false, at), KeyName(key), "", Refused: true);
                return false;
            }
            _keys[other][at] = given;
            conflict = new BindingConflict(new BindingSlot(other, false, at), KeyName(key), KeyName(given));
        }
        mine[slot.Index] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Puts a pad input in a pad slot, as <see cref="BindKey"/> does for keys.</summary>
    public bool BindPad(BindingSlot slot, PadInput input, out BindingConflict? conflict)
    {
        conflict = null;
        if (!slot.Pad || !_pad.ContainsKey(slot.Action) || (uint)slot.Index >= Slots || !Enum.IsDefined(input) || input == PadInput.None) return false;
        var mine = _pad[slot.Action];
        var old = mine[slot.Index];
        if (old == input) return true;
        int twin = Array.IndexOf(mine, input);
        if (twin >= 0) mine[twin] = old;
        else foreach (var other in Rebindable)
        {
            if (other == slot.Action || IsMenu(other) != IsMenu(slot.Action)) continue;
            int at = Array.IndexOf(_pad[other], input);
            if (at < 0) continue;
            var given = Array.IndexOf(_pad[other], old) >= 0 ? PadInput.None : old;
            if (given == PadInput.None && Held(_pad[other]) == 1)
            {
                conflict = new BindingConflict(new BindingSlot(other, true, at), PadName(input), "", Refused: true);
                return false;
            }
            _pad[other][at] = given;
            conflict = new BindingConflict(new BindingSlot(other, true, at), PadName(input), PadName(given));
        }
        mine[slot.Index] = input;
        Changed?.Invoke();
        return true;
    }

    private static int Held<T>(T[] slots) where T : struct, Enum
    {
        int n = 0;
        foreach (var s in slots) if (!EqualityComparer<T>.Default.Equals(s, default)) n++;
        return n;
    }

    /// <summary>Empties a slot.</summary>
    public void Clear(BindingSlot slot)
    {
        if (slot.Pad) _pad[slot.Action][slot.Index] = PadInput.None;
        else _keys[slot.Action][slot.Index] = Key.None;
        Changed?.Invoke();
    }

    /// <summary>Sets an action's bindings as read from a file, quietly: names that are not known are skipped, and an input an earlier action of its group has is dropped.</summary>
    public void Load(GameAction a, IReadOnlyList<string> keys, IReadOnlyList<string> pad)
    {
        if (!_keys.ContainsKey(a)) return;
        if (keys != null)
        {
            var list = new List<Key>();
            foreach (var n in keys)
                if (Enum.TryParse(n, true, out Key k) && Enum.IsDefined(k) && k != Key.None && Array.IndexOf(Reserved, k) < 0 && !list.Contains(k) && !KeyTaken(a, k)) list.Add(k);
            for (int i = 0; i < Slots; i++) _keys[a][i] = i < list.Count ? list[i] : Key.None;
        }
        if (pad != null)
        {
            var list = new List<PadInput>();
            foreach (var n in pad)
                if (Enum.TryParse(n, true, out PadInput p) && Enum.IsDefined(p) && p != PadInput.None && !list.Contains(p) && !PadTaken(a, p)) list.Add(p);
            for (int i = 0; i < Slots; i++) _pad[a][i] = i < list.Count ? list[i] : PadInput.None;
        }
    }

    private bool KeyTaken(GameAction a, Key k)
    {
        foreach (var o in Rebindable)
            if (o != a && IsMenu(o) == IsMenu(a) && Array.IndexOf(_keys[o], k) >= 0) return true;
        return false;
    }

    private bool PadTaken(GameAction a, PadInput p)
    {
        foreach (var o in Rebindable)
            if (o != a && IsMenu(o) == IsMenu(a) && Array.IndexOf(_pad[o], p) >= 0) return true;
        return false;
    }

    /// <summary>Whether every binding equals another set's.</summary>
    public bool SameAs(InputBindings other)
    {
        foreach (var a in Rebindable)
            if (!_keys[a].AsSpan().SequenceEqual(other._keys[a]) || !_pad[a].AsSpan().SequenceEqual(other._pad[a])) return false;
        return true;
    }

    public static string KeyName(Key k) => k switch
    {
        Key.None => "",
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.Escape => "Esc", Key.Backspace => "Backspace", Key.KpEnter => "Num Enter",
        >= Key.Zero and <= Key.Nine => ((int)k - (int)Key.Zero).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + ((int)k - (int)Key.Kp0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift", Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt", Key.RightAlt => "R Alt",
        _ => k.ToString(),
    };

    public static string PadName(PadInput p) => p switch
    {
        PadInput.None => "",
        PadInput.DpadUp => "D-pad ↑", PadInput.DpadDown => "D-pad ↓", PadInput.DpadLeft => "D-pad ←", PadInput.DpadRight => "D-pad →",
        PadInput.FaceDown => "A", PadInput.FaceRight => "B", PadInput.FaceLeft => "X", PadInput.FaceUp => "Y",
        PadInput.LeftBumper => "LB", PadInput.RightBumper => "RB", PadInput.LeftTrigger => "LT", PadInput.RightTrigger => "RT",
        PadInput.Back => "Back", PadInput.Guide => "Guide", PadInput.Start => "Start",
        PadInput.LeftStickPress => "L stick press", PadInput.RightStickPress => "R stick press",
        PadInput.LeftStickLeft => "L stick ←", PadInput.LeftStickRight => "L stick →", PadInput.LeftStickUp => "L stick ↑", PadInput.LeftStickDown => "L stick ↓",
        PadInput.RightStickLeft => "R stick ←", PadInput.RightStickRight => "R stick →", PadInput.RightStickUp => "R stick ↑", PadInput.RightStickDown => "R stick ↓",
        _ => p.ToString(),
    };
}
