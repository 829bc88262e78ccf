/*
 * Checks that the menus can be worked without a mouse. Each test sends menu actions such as
 * MenuDown, MenuConfirm or MenuBack through MenuRig.Press and then looks at rig.Focused, the open
 * panels or the scene. No button has the focus when a scene opens: the first arrow or confirm only
 * places the focus, and later presses move or use it. Focus belongs to one host, and moving the
 * pointer or leaving the scene clears it.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;

namespace Tankline.Game.Tests.Menus;

public class MenuFocusTests
{
    [Fact]
    public void The_arrows_walk_the_main_panel_and_enter_presses_the_focused_button()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        Assert.Null(rig.Focused);

        // With nothing focused, the first arrow lands on PlayBtn and does not step past it; only
        // the second moves on to SettingsBtn.
        rig.Press(GameAction.MenuDown);
        Assert.Same(rig.Btn("PlayBtn"), rig.Focused);
        rig.Press(GameAction.MenuDown);
        Assert.Same(rig.Btn("SettingsBtn"), rig.Focused);
        rig.Press(GameAction.MenuUp);
        Assert.Same(rig.Btn("PlayBtn"), rig.Focused);

        rig.Press(GameAction.MenuConfirm);
        Assert.True(MainMenuHandler.instance.ModeSelectionPanel.ActiveSelf);
        Assert.False(MainMenuHandler.instance.MainMenuPanel.ActiveSelf);
    }

    [Fact]
    public void Back_goes_one_step_from_the_level_grid_to_the_modes_to_the_main_panel_and_then_asks_to_quit()
    {
        using var rig = new MenuRig();
        var menu = rig.OpenLevelGrid();

        rig.Press(GameAction.MenuBack);
        Assert.True(menu.ModeSelectionPanel.ActiveSelf);
        Assert.False(menu.LevelSelectionPanel.ActiveSelf);

        // The loading overlay is on top for a moment and takes no back step.
        rig.Press(GameAction.MenuBack);
        Assert.True(menu.ModeSelectionPanel.ActiveSelf);
        rig.Seconds(MainMenuScene.LoadingOverlaySeconds);

        rig.Press(GameAction.MenuBack);
        Assert.True(menu.MainMenuPanel.ActiveSelf);
        Assert.False(menu.ModeSelectionPanel.ActiveSelf);

        rig.Press(GameAction.MenuBack);
        Assert.True(menu.ExitPanel.ActiveSelf);
        // On the quit question, back means no: the panel closes and nothing asks the platform to
        // quit.
        rig.Press(GameAction.MenuBack);
        Assert.False(menu.ExitPanel.ActiveSelf);
        Assert.False(rig.T.Platform.QuitRequested);
    }

    [Theory]
    [InlineData("SettingsBtn", "SettingPanel")]
    [InlineData("RateUsBtn", "RatePanel")]
    [InlineData("PrivacyPolicyBtn", "PopupPanel")]
    public void Back_closes_a_panel_opened_over_the_main_panel(string opener, string panel)
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu).Click(opener);
        Assert.True(rig.Find(panel).ActiveSelf);

        rig.Press(GameAction.MenuDown);
        Assert.NotNull(rig.Focused);
        // The main panel stays active beneath, so its buttons could still take the focus. It has
        // to stay inside the panel on top.
        Assert.True(rig.Focused.Object.Transform.IsChildOf(rig.Find(panel).Transform));

        rig.Press(GameAction.MenuBack);
        Assert.False(rig.Find(panel).ActiveSelf);
        Assert.True(MainMenuHandler.instance.MainMenuPanel.ActiveSelf);
    }

    [Fact]
    public void Focus_never_lands_on_a_locked_level()
    {
        using var rig = new MenuRig(p => p.SetInt("0CurrentLevelSelection", 1));
        var menu = rig.OpenLevelGrid();
        // With 1 stored, levels 0 and 1 are open, so the locked ones run from 2 to the last. Ten
        // cells, for example, give a range of eight starting at 2.
        var locked = Enumerable.Range(2, menu.UnlockLevelImage.Length - 2).Select(i => rig.Btn($"LevelBtn{i}")).ToHashSet();
        var seen = new HashSet<Button>();

        foreach (var step in new[] { GameAction.MenuUp, GameAction.MenuUp, GameAction.MenuLeft, GameAction.MenuRight, GameAction.MenuRight,
                     GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuUp, GameAction.MenuRight, GameAction.MenuRight })
        {
            rig.Press(step);
            Assert.NotNull(rig.Focused);
            Assert.DoesNotContain(rig.Focused, locked);
            seen.Add(rig.Focused);
        }
        // Proves that the walk really came among the level cells; without this, a focus that
        // stayed on other buttons would pass too.
        Assert.Contains(rig.Btn("LevelBtn1"), seen);

        // Focus is set by hand, so the confirm does not depend on where the walk happened to end.
        rig.Focused = rig.Btn("LevelBtn1");
        rig.Press(GameAction.MenuConfirm);
        Assert.Equal(1, rig.Selection.CurrentLevel);
    }

    [Fact]
    public void Two_games_keep_their_own_navigator_and_focus()
    {
        using var menu = new MenuRig();
        menu.Open(GameScenes.MainMenu);
        // Both rigs are alive together, so everything is read through each rig and not through the
        // static handler instances, which the two games would share.
        using var garage = new MenuRig();
        garage.Open(GameScenes.TruckSelection);

        menu.Press(GameAction.MenuDown);
        garage.Press(GameAction.MenuConfirm);
        Assert.Same(menu.Btn("PlayBtn"), menu.Focused);
        Assert.Same(garage.Btn("SelectBtn"), garage.Focused);

        // the garage leaving for its menu drops its own ring only
        garage.Press(GameAction.MenuBack);
        garage.Frame();
        Assert.Null(garage.Focused);
        Assert.Same(menu.Btn("PlayBtn"), menu.Focused);
        Assert.NotSame(MenuFocus.ActiveIn(menu.Host), MenuFocus.ActiveIn(garage.Host));
    }

    [Fact]
    public void Moving_the_mouse_drops_the_focus_ring()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        rig.Press(GameAction.MenuDown);
        Assert.NotNull(rig.Focused);

        // The move is noticed on the next frame, when the new pointer position is compared with
        // the earlier one.
        rig.Host.Input.Pointer = new Vector2(900, 300);
        rig.Frame();
        Assert.Null(rig.Focused);
    }

    [Fact]
    public void The_garage_answers_the_keys_and_back_leaves_for_the_menu()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;

        // This confirm only puts the focus on SelectBtn. It must not start the level, as the back
        // press that follows has to lead to the menu.
        rig.Press(GameAction.MenuConfirm);
        Assert.Same(rig.Btn("SelectBtn"), rig.Focused);
        rig.Press(GameAction.MenuBack);
        rig.Frame();
        Assert.Equal(GameScenes.MainMenu, rig.SceneName);
        Assert.Null(rig.Focused);
        // The static instance must not go on pointing at the garage that has just been left.
        Assert.NotSame(garage, TruckSelectionHandler.instance);
    }
}
