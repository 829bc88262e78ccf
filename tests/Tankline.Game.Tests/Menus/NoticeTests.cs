/*
 * Checks the short on-screen line that appears when the platform cannot open a page or folder, and
 * how long that line lasts. The tests run the real menu on a MenuRig whose platform can be told to
 * refuse at once (LinksFail) or to report a failure afterwards (FailLinkLater). They then compare
 * the addresses or folders the platform recorded with the notice now showing. PressLink does the
 * shared walk to a link button and returns the address to expect.
 */
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Menus;

/// <summary>A link button on a machine where no browser opens says so on screen, with the page's address.</summary>
public class NoticeTests
{
    /// <summary>
    /// Null means that no notice is showing, which the tests use both for "never shown" and for
    /// "expired".
    /// </summary>
    private static string Notice(MenuRig rig) => Notices.Of(rig.Host).Current;

    /// <summary>Presses a link button the way a player reaches it: the panel it sits on first.</summary>
    private static string PressLink(MenuRig rig, string button)
    {
        rig.Open(GameScenes.MainMenu);
        var menu = MainMenuHandler.instance;
        // The rate panel is opened by its menu button, the other two by calling the menu handler
        // with the panel's key.
        switch (button)
        {
            case "RateNowBtn": rig.Click("RateUsBtn"); break;
            case "MoreYesBtn": menu.OnClickPopupPanel("moregames"); break;
            case "PrivacyPolicyYesBtn": menu.OnClickPopupPanel("privacypolicy"); break;
        }
        rig.Frame();
        rig.Click(button);
        rig.Frame();
        // The expected address comes from the game's own settings, so the tests still hold when an
        // address there changes.
        return button switch
        {
            "RateNowBtn" => GameSettings.Of(rig.Host).RateUs,
            "MoreYesBtn" => GameSettings.Of(rig.Host).MoreGames,
            _ => GameSettings.Of(rig.Host).PrivacyPolicy,
        };
    }

    [Theory]
    [InlineData("RateNowBtn")]
    [InlineData("MoreYesBtn")]
    [InlineData("PrivacyPolicyYesBtn")]
    public void A_link_that_cannot_open_is_told_on_screen_with_its_address_for_a_few_seconds(string button)
    {
        using var rig = new MenuRig();
        rig.T.Platform.LinksFail = true;
        var page = PressLink(rig, button);

        Assert.Empty(rig.T.Platform.OpenedUrls);
        var line = Notice(rig);
        Assert.NotNull(line);
        Assert.Contains("browser", line);
        Assert.Contains(page, line);

        // The first wait ends half a second before the notice is due to go and the second half a
        // second after it, which leaves room for the frame PressLink ran after the click.
        rig.Seconds(Notices.ShowSeconds - 0.5);
        Assert.Equal(line, Notice(rig));
        rig.Seconds(1);
        Assert.Null(Notice(rig));
    }

    [Fact]
    public void A_link_that_opens_shows_nothing()
    {
        using var rig = new MenuRig();
        var page = PressLink(rig, "RateNowBtn");
        Assert.Equal(new[] { page }, rig.T.Platform.OpenedUrls);
        Assert.Null(Notice(rig));
    }

    /// <summary>The opener started, then found no browser: the player hears of it as soon as the platform knows.</summary>
    [Fact]
    public void A_browser_that_gives_up_afterwards_is_told_too()
    {
        using var rig = new MenuRig();
        var page = PressLink(rig, "MoreYesBtn");
        rig.Seconds(1);
        Assert.Null(Notice(rig));

        // The platform accepted the address earlier, so the failure arrives on its own; a single
        // frame must be enough to bring up the notice.
        rig.T.Platform.FailLinkLater(page);
        rig.Frame();
        Assert.Contains(page, Notice(rig));
    }

    /// <summary>The settings page's folder button hands the data folder to the platform, and says where it is when nothing opens.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_data_folder_button_opens_the_saves_folder_or_says_where_it_is(bool failsAtOnce, bool failsLater)
    {
        using var rig = new MenuRig();
        const string folder = "/home/ann/.local/share/tankline";
        rig.T.Platform.DataFolder = folder;
        // The two folders differ, so the check on OpenedFolders also proves that the button hands
        // over the data folder and not the settings folder.
        rig.T.Platform.SettingsFolder = "/home/ann/.config/tankline";
        rig.T.Platform.LinksFail = failsAtOnce;
        rig.Open(GameScenes.MainMenu);
        rig.Click("SettingsBtn");
        rig.Frame();
        // Click calls the button directly and would work on a covered one, so the hit test first
        // shows that a pointer could reach it.
        Assert.Same(rig.Btn("DataFolderBtn"), rig.Reached("DataFolderBtn"));
        rig.Click("DataFolderBtn");
        rig.Frame();
        if (failsLater)
        {
            Assert.Null(Notice(rig));
            rig.T.Platform.FailLinkLater(folder);
            rig.Frame();
        }
        // A folder that fails later was still handed over and recorded; the list stays empty only
        // when the platform refuses at once.
        Assert.Equal(failsAtOnce ? Array.Empty<string>() : [folder], rig.T.Platform.OpenedFolders);
        if (failsAtOnce || failsLater) Assert.Equal(Notices.FolderFailed(folder), Notice(rig));
        else Assert.Null(Notice(rig));
        Assert.Empty(rig.T.Platform.OpenedUrls);
    }

    /// <summary>The line lasts in real time (over a paused game too), lasts across a scene change, and catches no click.</summary>
    [Fact]
    public void A_notice_keeps_its_real_time_over_a_pause_and_a_scene_change_and_lets_clicks_through()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        Notices.Show(rig.Host, "Screenshot saved: screenshots/shot.png");
        // With the time scale at 0 game time stands still, so the notice can run out below only if
        // it counts real time.
        rig.Host.Time.TimeScale = 0;
        rig.Seconds(1);
        Assert.Equal("Screenshot saved: screenshots/shot.png", Notice(rig));
        rig.Open(GameScenes.TruckSelection);
        Assert.Equal("Screenshot saved: screenshots/shot.png", Notice(rig));

        // The pill lives in the persistent scene, which is why loading the garage did not remove
        // it.
        var pill = rig.Host.Scenes.Persistent.Find("NoticePill").GetComponent<UIRect>();
        var (pos, size) = pill.CanvasRect();
        // The button found is ignored; what matters is the topmost object that catches the press,
        // which may be nothing or something of the garage, but not of the persistent scene.
        UiHitTest.ButtonAt(rig.Host.Scenes.AllRoots(), pos + size / 2, out var topmost);
        Assert.True(topmost == null || topmost.Scene != rig.Host.Scenes.Persistent, $"the notice caught the press ({topmost})");

        // Over a second has already passed, so a further full ShowSeconds goes beyond the end.
        rig.Seconds(Notices.ShowSeconds);
        Assert.Null(Notice(rig));
        rig.Host.Time.TimeScale = 1;
    }
}
