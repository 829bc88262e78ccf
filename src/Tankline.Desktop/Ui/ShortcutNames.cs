namespace Tankline.Desktop.Ui;

/// <summary>
/// The key a button's badge names: the first key the player has bound to its action, so a rebound key shows as
/// itself. Names are made once per key, not every frame.
/// </summary>
internal sealed class ShortcutNames
{
    private static readonly InputBindings Defaults = new();
    private readonly Dictionary<Key, string> _names = new();

    public InputBindings Bindings { get; set; }

    /// <summary>The key's name, or null when nothing on the keyboard does it (then no badge is drawn).</summary>
    public string Of(GameAction action)
    {
        var keys = (Bindings ?? Defaults).Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k == Key.None) continue;
            if (!_names.TryGetValue(k, out var name)) _names[k] = name = InputBindings.KeyName(k);
            return name;
        }
        return null;
    }
}
