/*
 * Exercises the main menu: level grid, mode cards, popups, store links, key rebinding, coin label,
 * quitting, logged events and timed overlays. Tests that depend on progress or coins seed the
 * preferences through the MenuRig constructor, before the menu reads them. They then click buttons
 * by object name and check the MainMenuHandler, the rig's selection or what the test platform
 * recorded. A click that leaves for the garage takes effect on the next frame, so a frame is run
 * before SceneName is read. Stored progress and the selection for the coming drive are separate
 * things, and several tests check that one does not leak into the other.
 */
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Platform;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Packages;

namespace Tankline.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// One letter per level cell: S selected (with the highlight), U unlocked, L locked (its overlay catches the
    /// press, so the level button beneath cannot be reached).
    /// </summary>
    [Theory]
    [InlineData(0, -1, "SLLLLLLLLL")]
    [InlineData(4, -1, "UUUUSLLLLL")]
    [InlineData(4, 2, "UUSUULLLLL")]
    [InlineData(9, 0, "SUUUUUUUUU")]
    public void The_level_grid_shows_locks_sprites_and_highlight(int storedLevel, int pressed, string expected)
    {
        // The stored value is the index of the highest open level. With 4 stored, cells 0 to 4 are
        // open and 4 is selected; pressing 2 moves the selection there and turns 4 back into a
        // plain unlocked cell, which gives UUSUULLLLL.
        using var rig = new MenuRig(p => p.SetInt("0CurrentLevelSelection", storedLevel));
        var menu = rig.OpenLevelGrid();
        if (pressed >= 0) rig.Click($"LevelBtn{pressed}");

        for (int i = 0; i < expected.Length; i++)
        {
            var overlay = menu.LoackLevelImages[i];
            // One overlay image per cell serves all three states, so the sprite alone tells them
            // apart.
            var sprite = expected[i] switch { 'S' => menu.SelectReffImage, 'U' => menu.UnlockReffImage, _ => menu.LockReffImage };
            Assert.Same(sprite, overlay.Sprite);
            // Only a locked cell's overlay may catch presses. On an open cell it has to let them
            // through to the level button lying beneath it.
            Assert.Equal(expected[i] == 'L', overlay.RaycastTarget);
            Assert.Equal(expected[i] == 'S', menu.LevelHeighlights[i].ActiveSelf);
            var reached = rig.Reached($"LevelBtn{i}");
            if (expected[i] == 'L') Assert.Null(reached);
            else Assert.Same(rig.Btn($"LevelBtn{i}"), reached);
        }
    }

    /// <summary>The grid opens with the highest unlocked level selected: CONTINUE plays that one, not the level played last.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 4)]
    [InlineData(7, 4)]
    [InlineData(3, 9)]
    public void Continuing_without_pressing_a_level_plays_the_level_the_grid_shows_selected(int before, int storedLevel)
    {
        using var rig = new MenuRig(p => p.SetInt("0CurrentLevelSelection", storedLevel));
        rig.Open(GameScenes.MainMenu);
        // A leftover choice is planted before the grid opens. With 7 here and 4 stored, level 7 is
        // still locked, so the grid has to replace the choice and not merely keep it.
        rig.Selection.CurrentLevel = before;
        var menu = rig.OpenLevelGrid();
        // If no cell were highlighted this would be -1, and the next line would fail on the index.
        int shown = Array.FindIndex(menu.LevelHeighlights, h => h.ActiveSelf);
        Assert.Same(menu.SelectReffImage, menu.LoackLevelImages[shown].Sprite);

        rig.Click("LevelContinueBtn");
        rig.Frame();
        Assert.Equal(GameScenes.TruckSelection, rig.SceneName);
        Assert.Equal(storedLevel, shown);
        Assert.Equal(shown, rig.Selection.CurrentLevel);
    }

    [Fact]
    public void A_level_button_chooses_its_level_for_the_garage()
    {
        // With 5 stored the grid opens on level 5, and level 3 is unlocked. The 3 found at the end
        // can therefore only come from the press.
        using var rig = new MenuRig(p => p.SetInt("0CurrentLevelSelection", 5));
        rig.OpenLevelGrid();
        rig.Click("LevelBtn3");
        rig.Click("LevelContinueBtn");
        rig.Frame();
        Assert.Equal(GameScenes.TruckSelection, rig.SceneName);
        Assert.Equal(3, rig.Selection.CurrentLevel);
    }

    /// <summary>
    /// Free Drive opens at the stored mode 1, or once three career levels are won (the stored level value of the
    /// stored mode reaches 3); the highlight stays on the stored mode either way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 2, true)]
    [InlineData(0, 3, false)]
    [InlineData(0, 9, false)]
    [InlineData(1, 0, false)]
    public void Free_drive_is_locked_and_cannot_be_pressed_until_three_levels_are_won(int storedMode, int storedLevel, bool locked)
    {
        using var rig = new MenuRig(p =>
        {
            p.SetInt("CurrentModeSelection", storedMode);
            // The level is written under the key of the stored mode itself. In the last case mode
            // 1 is stored with no level won, so the card is open through the mode alone.
            p.SetInt(PlayerData.LevelKeyFor(storedMode), storedLevel);
        });
        rig.Open(GameScenes.MainMenu).Click("PlayBtn");
        var menu = MainMenuHandler.instance;

        Assert.False(menu.LoackModeImages[0].ActiveSelf);
        Assert.Equal(locked, menu.LoackModeImages[1].ActiveSelf);
        // A locked card must be out of reach of a press, not only look locked. The career card
        // beside it stays reachable in every case.
        Assert.Equal(locked ? null : rig.Btn("ModeBtn1"), rig.Reached("ModeBtn1"));
        Assert.Same(rig.Btn("ModeBtn0"), rig.Reached("ModeBtn0"));
        for (int i = 0; i < menu.Heighlights.Length; i++) Assert.Equal(i == storedMode, menu.Heighlights[i].ActiveSelf);
    }

    /// <summary>Levels won under the stored mode 0 only: a level value kept under another mode's key opens nothing.</summary>
    [Fact]
    public void Free_drive_counts_the_level_value_of_the_stored_mode_only()
    {
        // The 9 is well past the three levels needed, so the card can stay locked only if the menu
        // ignores the key of mode 2. No mode is stored here, which counts as mode 0.
        using var rig = new MenuRig(p => p.SetInt(PlayerData.LevelKeyFor(2), 9));
        rig.Open(GameScenes.MainMenu).Click("PlayBtn");
        Assert.True(MainMenuHandler.instance.LoackModeImages[1].ActiveSelf);
    }

    /// <summary>
    /// Once open, the card goes straight to the garage with Free Drive chosen for the coming drive, and the stored
    /// mode (from which the career's progress key is made) is never written.
    /// </summary>
    [Fact]
    public void The_free_drive_card_opens_the_garage_and_leaves_the_stored_mode_alone()
    {
        // Three is the smallest stored level that opens the card.
        using var rig = new MenuRig(p => p.SetInt("0CurrentLevelSelection", 3));
        rig.Open(GameScenes.MainMenu).Click("PlayBtn");
        rig.Click("ModeBtn1");
        // One frame after the press the garage must be there, with no level grid in between.
        rig.Frame();

        Assert.Equal(GameScenes.TruckSelection, rig.SceneName);
        Assert.Equal(MainMenuHandler.FreeDriveMode, rig.Selection.CurrentMode);
        // HasKey is asked because reading the number could not tell a key that was never written
        // from one written with its default value.
        Assert.False(rig.T.Prefs.HasKey("CurrentModeSelection"));
        Assert.Equal(3, rig.T.Prefs.GetInt("0CurrentLevelSelection", -1));

        // Back in the menu later, it is still open.
        rig.Open(GameScenes.MainMenu).Click("PlayBtn");
        Assert.False(MainMenuHandler.instance.LoackModeImages[1].ActiveSelf);
    }

    [Fact]
    public void Selecting_a_mode_sets_the_mode_and_leaves_the_highlight()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu).Click("PlayBtn");
        var menu = MainMenuHandler.instance;

        // Called directly because the card is locked in a fresh game, so a click could not reach
        // it. The highlight stays on card 0 since it follows the stored mode and not the choice
        // for the coming drive.
        menu.OnclickSelectMode(1);
        Assert.Equal(1, rig.Selection.CurrentMode);
        Assert.True(menu.Heighlights[0].ActiveSelf);
        Assert.False(menu.Heighlights[1].ActiveSelf);
    }

    /// <summary>
    /// Names are matched with regard to case, and an empty or null name must be ignored without an
    /// exception. A null title marks the cases where the popup has to stay closed.
    /// </summary>
    [Theory]
    [InlineData("privacypolicy", "PRIVACY POLICY", "Do you want to visit our privacy policy?")]
    [InlineData("moregames", "MORE GAMES", "Do you want to visit our More Games?")]
    [InlineData("PrivacyPolicy", null, null)]
    [InlineData("MoreGames", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void The_popup_opens_only_for_its_two_exact_names(string panelName, string title, string line)
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        var menu = MainMenuHandler.instance;
        // A marker text shows whether a refused name leaves the title alone.
        menu.PopupTitle.Value = "untouched";

        menu.OnClickPopupPanel(panelName);

        Assert.Equal(title != null, menu.PopupPanel.ActiveSelf);
        Assert.Equal(title ?? "untouched", menu.PopupTitle.Value);
        if (line != null) Assert.Equal(line, menu.PopupDescription.Value);
        if (title == null) return;

        bool privacy = panelName == "privacypolicy";
        Assert.Equal(privacy, menu.PrivacyPolicyYesBtn.ActiveSelf);
        Assert.Equal(!privacy, menu.MoreYesBtn.ActiveSelf);
        rig.Click(privacy ? "PrivacyPolicyYesBtn" : "MoreYesBtn");
        var page = privacy ? GameSettings.Of(rig.Host).PrivacyPolicy : GameSettings.Of(rig.Host).MoreGames;
        // The whole list is compared, so opening a second page, or the same page twice, would fail
        // as well.
        Assert.Equal(new[] { page }, rig.T.Platform.OpenedUrls);
        Assert.False(menu.PopupPanel.ActiveSelf);
    }

    [Fact]
    public void The_privacy_popup_offers_the_publishers_privacy_page_and_the_more_games_popup_does_not()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        var menu = MainMenuHandler.instance;
        var account = rig.Btn("AccountPrivacyBtn").Object;

        menu.OnClickPopupPanel("moregames");
        Assert.False(account.ActiveInHierarchy);
        // Closed without pressing YES, so no page has been opened yet when the account button's
        // own page is checked below.
        menu.PopupPanel.SetActive(false);

        menu.OnClickPopupPanel("privacypolicy");
        Assert.True(account.ActiveInHierarchy);
        rig.Click("AccountPrivacyBtn");
        Assert.Equal(new[] { GameSettings.Of(rig.Host).AccountPrivacyPolicy(0) }, rig.T.Platform.OpenedUrls);
        Assert.False(menu.PopupPanel.ActiveSelf);

        // The popup is shared by both uses, so a button shown for the privacy text must be hidden
        // again when the panel is opened for the other one.
        menu.OnClickPopupPanel("moregames");
        Assert.False(account.ActiveInHierarchy);
    }

    /// <summary>
    /// RATE NOW and the more-games YES go through the links component on their panel to the advertising layer's
    /// store links: they open the settings' pages, and without the layer they open nothing.
    /// </summary>
    [Theory]
    [InlineData("RateNowBtn", true)]
    [InlineData("MoreYesBtn", true)]
    [InlineData("RateNowBtn", false)]
    [InlineData("MoreYesBtn", false)]
    public void The_rating_and_more_games_buttons_open_their_store_pages_through_the_links_component(string button, bool layerUp)
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        var menu = MainMenuHandler.instance;
        bool rate = button == "RateNowBtn";
        if (rate) rig.Click("RateUsBtn");
        else menu.OnClickPopupPanel("moregames");
        rig.Frame();
        var panel = rate ? rig.Find("RatePanel") : menu.PopupPanel;
        Assert.NotNull(panel.GetComponent<PP_URL_ALL>());
        // The layer goes away after the panel has opened and before the press, so the button
        // itself has to cope with its absence.
        if (!layerUp) Adscaller.instance.Object.Destroy();

        rig.Click(button);

        var page = rate ? GameSettings.Of(rig.Host).RateUs : GameSettings.Of(rig.Host).MoreGames;
        Assert.Equal(layerUp ? new[] { page } : Array.Empty<string>(), rig.T.Platform.OpenedUrls);
        // The popup closes on YES in both cases, even when no page could be opened.
        if (!rate) Assert.False(menu.PopupPanel.ActiveSelf);
    }

    /// <summary>The controls page: a slot waits for its press, takes it, tells the swap it made, and reset undoes it all.</summary>
    [Fact]
    public void The_controls_page_rebinds_by_the_next_press_and_shows_the_swap()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu).Click("SettingsBtn");
        rig.Click("ControlsBtn");
        Assert.True(rig.Find("ControlsPanel").ActiveSelf);
        // Looks the label up on each call, so it gives the text at that moment and not one
        // remembered from before a rebind.
        string Shown(string slot) => rig.Find(slot + "Value").GetComponent<Text>().Value;
        Assert.Equal("H", Shown("HornKey0"));
        Assert.Equal("X", Shown("HornPad0"));
        // A slot with no binding shows a dash, so an empty second slot can be told from a missing
        // label.
        Assert.Equal("—", Shown("HornKey1"));

        rig.Click("HornKey0");
        rig.Frame();
        Assert.True(rig.Host.Input.Capturing);
        Assert.Equal("press…", Shown("HornKey0"));
        rig.Host.Input.CapturedKey = Key.C; // what the window hands over when C is pressed
        rig.Frame();
        // Cleared by the test so that the next slot to wait does not find C still lying there.
        rig.Host.Input.CapturedKey = Key.None;
        Assert.False(rig.Host.Input.Capturing);
        Assert.Equal("C", Shown("HornKey0"));
        // C belonged to the camera switch, so the two actions trade: the horn goes from H to C and
        // the camera from C to H. No key ends up on two actions and neither action is left without
        // one.
        Assert.Equal("H", Shown("SwitchCameraKey0"));
        Assert.Contains("CAMERA VIEW now has H", rig.Find("ControlsStatus").GetComponent<Text>().Value);
        // The stored binding is checked as well as the label, since the game reads the binding.
        Assert.Equal(Key.C, UserSettings.Of(rig.Host).Bindings.Keys(GameAction.Horn)[0]);

        // Esc gives up and keeps what was there
        rig.Click("PauseKey0");
        rig.Frame();
        rig.Host.Input.CapturedKey = Key.Escape;
        rig.Frame();
        rig.Host.Input.CapturedKey = Key.None;
        Assert.False(rig.Host.Input.Capturing);
        Assert.Equal("Esc", Shown("PauseKey0"));

        // a pad slot takes a pad input; leaving the page mid-wait gives the keys back to the game
        rig.Click("HandbrakePad0");
        rig.Frame();
        rig.Host.Input.CapturedPad = PadInput.LeftStickPress;
        rig.Frame();
        rig.Host.Input.CapturedPad = PadInput.None;
        Assert.Equal("L stick press", Shown("HandbrakePad0"));
        rig.Click("HornPad1");
        rig.Click("ControlsBack");
        Assert.False(rig.Host.Input.Capturing);

        rig.Click("STEERINGUp");
        // One press raises the value from 1 to 1.1. It is compared to three decimals because 1.1
        // has no exact float value.
        Assert.Equal(1.1f, UserSettings.Of(rig.Host).SteerSensitivity, 3);
        rig.Click("ControlsReset");
        // By now the horn, the camera and the handbrake have changed. Comparing with a fresh
        // InputBindings covers the whole set, not just the slots touched here.
        Assert.True(UserSettings.Of(rig.Host).Bindings.SameAs(new InputBindings()));
        Assert.Equal(1f, UserSettings.Of(rig.Host).SteerSensitivity);
        Assert.Equal("H", Shown("HornKey0"));
    }

    [Fact]
    public void The_coin_label_shows_the_balance_and_quitting_asks_first()
    {
        using var rig = new MenuRig(p => p.SetInt("totalcoin", 12345));
        rig.Open(GameScenes.MainMenu);
        var menu = MainMenuHandler.instance;
        Assert.Equal("12,345", menu.AllCoinsText[0].Value);

        // The first button only opens the question; the quit request may come from the YES button
        // alone.
        rig.Click("ExitBtn");
        Assert.True(menu.ExitPanel.ActiveSelf);
        Assert.False(rig.T.Platform.QuitRequested);
        rig.Click("ExitYesBtn");
        Assert.True(rig.T.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void Menu_events_are_logged_only_while_analytics_may_be_written(NetworkReachability network, bool logged)
    {
        using var rig = new MenuRig();
        var dir = Directory.CreateTempSubdirectory("tankline-menu-").FullName;
        try
        {
            // The folder and the network state are set before the menu opens, because the events
            // are written on the way to the grid.
            rig.T.Platform.DataFolder = dir;
            rig.T.Platform.Reachability = network;
            // The path to the grid leads through the main menu and the mode page, which is why one
            // call is expected to log three events.
            rig.OpenLevelGrid();

            var file = Path.Combine(dir, Analytics.FileName);
            // With no network the log file may not exist at all, which counts as nothing logged.
            var lines = File.Exists(file) ? File.ReadAllText(file) : "";
            foreach (var name in new[] { "Game_MainMenu", "Game_ModeSelection", "Game_LevelSelection" })
                Assert.Equal(logged, lines.Contains($"\"{name}\""));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Leaving_the_grid_shows_the_loading_overlay_briefly_and_the_grid_comes_in_after_its_placeholder()
    {
        using var rig = new MenuRig();
        var menu = rig.OpenLevelGrid();
        // OpenLevelGrid returns with the intro already over, so the placeholder has to be gone by
        // now.
        Assert.False(menu.TempLevel.ActiveSelf);
        Assert.True(menu.LevelScroll.ActiveInHierarchy);

        rig.Click("LevelBackBtn");
        Assert.True(menu.LoadingScreen.ActiveInHierarchy);
        // The panels change at once beneath the overlay; only the overlay itself waits for its
        // time to run out.
        Assert.True(menu.ModeSelectionPanel.ActiveSelf);
        Assert.False(menu.LevelSelectionPanel.ActiveSelf);
        // The extra 0.1 s keeps the check clear of the exact frame on which the overlay goes away.
        rig.Seconds(MainMenuScene.LoadingOverlaySeconds + 0.1);
        Assert.False(menu.LoadingScreen.ActiveSelf);

        // Entering the grid a second time has to start the intro afresh: the placeholder first,
        // then the scrolling level list.
        rig.Click("ModeBtn0");
        Assert.True(menu.TempLevel.ActiveInHierarchy);
        Assert.False(menu.LevelScroll.ActiveSelf);
        rig.Seconds(MainMenuScene.LevelGridIntroSeconds + 0.1);
        Assert.True(menu.LevelScroll.ActiveInHierarchy);
    }
}
