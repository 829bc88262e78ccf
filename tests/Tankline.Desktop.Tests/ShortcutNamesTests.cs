using Tankline.Desktop.Ui;
using Tankline.Engine.Input;

namespace Tankline.Desktop.Tests;

public sealed class ShortcutNamesTests
{
    [Fact]
    public void A_badge_names_the_key_the_player_bound_and_none_when_the_action_has_no_key()
    {
        var bindings = new InputBindings();
        var names = new ShortcutNames();
        Assert.Equal("Enter", names.Of(GameAction.MenuConfirm)); // before the settings are read: the defaults

        names.Bindings = bindings;
        Assert.True(bindings.BindKey(new BindingSlot(GameAction.MenuConfirm, false, 0), Key.Space, out _));
        Assert.Equal("Space", names.Of(GameAction.MenuConfirm));

        // the first slot emptied: the second key is named
        bindings.Clear(new BindingSlot(GameAction.MenuConfirm, false, 0));
        Assert.Equal("Num Enter", names.Of(GameAction.MenuConfirm));
        bindings.Clear(new BindingSlot(GameAction.MenuConfirm, false, 1));
        Assert.Null(names.Of(GameAction.MenuConfirm));
        Assert.Null(names.Of(GameAction.Screenshot)); // not one of the player's bindings
    }
}
