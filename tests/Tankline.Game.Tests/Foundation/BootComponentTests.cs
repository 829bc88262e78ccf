/*
 * Checks the small components used around start-up and the menus: screen setting, web links,
 * rating panel, delayed switches, a template spawner, advert triggers and the analytics gate. Each
 * test builds its own TestHost, adds a component to a scene object and reads the outcome from the
 * platform, the preferences or the state of objects. WithSettings supplies the link addresses, and
 * Ads creates the advertising layer that some components look up. Some tests leave that layer out
 * on purpose, as the components then have to stay silent.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Foundation;

public class BootComponentTests
{
    /// <summary>
    /// The account addresses end in different letters, so a test can tell which one was opened.
    /// storeAppDetails ends in "id=" because the package id is appended to it.
    /// </summary>
    private const string Settings = """
        {
          "privacyPolicy": "https://pages.test/privacy",
          "moreGames": "https://pages.test/more",
          "storeAppDetails": "https://store.test/details?id=",
          "rateUs": "https://store.test/rate",
          "accountPrivacyPolicies": {
            "AccountA": "https://pages.test/a", "AccountB": "https://pages.test/b", "AccountC": "https://pages.test/c",
            "AccountD": "https://pages.test/d", "AccountE": "https://pages.test/e", "AccountF": "https://pages.test/f",
            "AccountG": "https://pages.test/g", "AccountH": "https://pages.test/h"
          }
        }
        """;

    private static TestHost WithSettings()
    {
        var t = new TestHost();
        GameSettings.Use(t.Host, GameSettings.Parse(Settings, "test settings"));
        return t;
    }

    /// <summary>
    /// Creating the component is enough to make the layer available, which is why callers may
    /// ignore the result.
    /// </summary>
    private static Adscaller Ads(TestHost t) => new SceneObject(t.Host, "Ads").AddComponent<Adscaller>();

    [Theory]
    [InlineData(false, false, ScreenOrientation.PortraitUpsideDown)]
    [InlineData(true, false, ScreenOrientation.Portrait)]
    [InlineData(false, true, ScreenOrientation.LandscapeLeft)]
    [InlineData(true, true, ScreenOrientation.LandscapeLeft)]
    public void The_screen_setting_applies_landscape_last_and_always_keeps_the_screen_awake(bool portrait, bool landscape, ScreenOrientation expected)
    {
        using var t = new TestHost();
        // Neither flag leads to this orientation, so the case without flags proves that nothing
        // was written.
        t.Platform.Orientation = ScreenOrientation.PortraitUpsideDown;
        var s = new SceneObject(t.Host, "Screen").AddComponent(new Setting_Screen { Portrait = portrait, Landscape = landscape });

        Assert.Equal(expected, t.Platform.Orientation);
        Assert.Equal(-1, t.Platform.SleepTimeout);
        Assert.Same(s, Setting_Screen.seTsc);
    }

    [Theory]
    [InlineData("C,F", "https://pages.test/c")]
    [InlineData("H", "https://pages.test/h")]
    [InlineData("A,B,C,D,E,F,G,H", "https://pages.test/a")]
    [InlineData("", null)]
    public void The_privacy_link_opens_the_first_flagged_account(string flags, string expected)
    {
        using var t = WithSettings();
        var set = flags.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var links = new SceneObject(t.Host, "Links").AddComponent(new PP_URL_ALL
        {
            AccountA = set.Contains("A"), AccountB = set.Contains("B"), AccountC = set.Contains("C"), AccountD = set.Contains("D"),
            AccountE = set.Contains("E"), AccountF = set.Contains("F"), AccountG = set.Contains("G"), AccountH = set.Contains("H"),
        });

        links.Link_PP_With_Acc();

        // The whole list is compared, so a second flagged account must not open a second page: C
        // and F give only C's.
        Assert.Equal(expected == null ? [] : new[] { expected }, t.Platform.OpenedUrls);
    }

    [Fact]
    public void The_rating_and_more_games_links_go_through_the_advertising_layer_only_when_it_is_there()
    {
        using var t = WithSettings();
        var links = new SceneObject(t.Host, "Links").AddComponent<PP_URL_ALL>();
        // Without the layer the calls open nothing, although the addresses are loaded.
        links.Link_Rate_Us();
        links.Link_More_Game();
        Assert.Empty(t.Platform.OpenedUrls);

        // The layer arrives after the links component was built, so the component has to look it
        // up at the click.
        Ads(t);
        links.Link_Rate_Us();
        links.Link_More_Game();
        Assert.Equal(new[] { "https://store.test/rate", "https://pages.test/more" }, t.Platform.OpenedUrls);
    }

    /// <summary>
    /// Builds the panel hidden and shows it last, because the stars are painted on activation and
    /// must exist by then.
    /// </summary>
    private static (Rate_US panel, Image[] stars) RatingPanel(TestHost t, int stars = 5)
    {
        var images = new Image[stars];
        var objects = new SceneObject[stars];
        for (int i = 0; i < stars; i++)
        {
            objects[i] = new SceneObject(t.Host, "Star" + i);
            // Grey is neither of the two colours Lit accepts, so a star left unpainted fails
            // there.
            images[i] = objects[i].AddComponent(new Image { Colour = new Colour(0.5f, 0.5f, 0.5f) });
        }
        var panel = new SceneObject(t.Host, "Rating");
        panel.SetActive(false);
        var rate = panel.AddComponent(new Rate_US { Star = objects });
        panel.SetActive(true);
        return (rate, images);
    }

    /// <summary>
    /// Counts the white stars and checks that they form one run from the left. White, black, white
    /// would count 2 and fail at index 1, which should then be white.
    /// </summary>
    private static int Lit(Image[] stars)
    {
        int lit = 0;
        foreach (var s in stars)
        {
            Assert.True(s.Colour == Colour.White || s.Colour == Colour.Black);
            if (s.Colour == Colour.White) lit++;
        }
        for (int i = 0; i < stars.Length; i++) Assert.Equal(i < lit, stars[i].Colour == Colour.White);
        return lit;
    }

    [Fact]
    public void A_fresh_rating_panel_lights_the_first_star_and_creates_the_key()
    {
        using var t = new TestHost();
        var (rate, stars) = RatingPanel(t);
        Assert.Equal(1, Lit(stars));
        Assert.True(t.Prefs.HasKey("Star"));
        // The fallback -9 tells a stored 0 from a missing key.
        Assert.Equal(0, t.Prefs.GetInt("Star", -9));

        // Star numbers start at 0, so number 2 lights three stars.
        rate.Star_Give(2);
        Assert.Equal(2, t.Prefs.GetInt("Star"));
        Assert.Equal(3, Lit(stars));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 5)]
    [InlineData(12, 5)]
    public void A_saved_star_outside_the_row_lights_none_or_all(int saved, int lit)
    {
        using var t = new TestHost();
        // Saved before the panel is shown, as it is read on activation. A saved n lights n + 1
        // stars within the row: -1 gives none, 4 gives five, and 12 would give thirteen but stops
        // at five.
        t.Prefs.SetInt("Star", saved);
        var (_, stars) = RatingPanel(t);
        Assert.Equal(lit, Lit(stars));
        // The number outside the row is kept in the preferences, not corrected.
        Assert.Equal(saved, t.Prefs.GetInt("Star"));
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_of_this_app()
    {
        using var t = WithSettings();
        t.Platform.PackageId = "org.example.hauler";
        var (rate, _) = RatingPanel(t, 1);
        rate.OnClickRateusBtn();
        Assert.Equal(new[] { "https://store.test/details?id=org.example.hauler" }, t.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_static_group_switches_once_after_one_or_two_frame_times(bool switchOn, int frames)
    {
        using var t = new TestHost();
        t.Host.Frame(1 / 60f); // so the frame time read at creation is a real one
        var coins = new[] { new SceneObject(t.Host, "Coin0"), new SceneObject(t.Host, "Coin1") };
        foreach (var c in coins) c.SetActive(!switchOn);
        new SceneObject(t.Host, "Group").AddComponent(new Obj_Static { Obj_S = switchOn, Coins = coins });

        // Switching off takes one frame, so no frame runs here; switching on takes two, so one
        // does.
        t.Host.Frames(frames - 1);
        Assert.All(coins, c => Assert.Equal(!switchOn, c.ActiveSelf));
        t.Host.Frame(1 / 60f);
        Assert.All(coins, c => Assert.Equal(switchOn, c.ActiveSelf));

        // Set back by hand: a component that acted again within the ten frames would undo this.
        foreach (var c in coins) c.SetActive(!switchOn);
        t.Host.Frames(10);
        Assert.All(coins, c => Assert.Equal(!switchOn, c.ActiveSelf)); // it never acts twice
    }

    [Fact]
    public void The_start_up_camera_gives_way_to_the_game_after_its_delay()
    {
        using var t = new TestHost();
        var cam = new SceneObject(t.Host, "IntroCamera");
        var game = new SceneObject(t.Host, "Game");
        game.SetActive(false);
        new SceneObject(t.Host, "Swap").AddComponent(new Game_On { time = 0.5f, Camera = cam, Game = game });

        // 0.45 s lies just before the delay of 0.5 s, and the next step ends just after it at 0.55
        // s.
        t.Host.RunFor(0.45);
        Assert.Equal((true, false), (cam.ActiveSelf, game.ActiveSelf));
        t.Host.RunFor(0.1);
        Assert.Equal((false, true), (cam.ActiveSelf, game.ActiveSelf));
    }

    [Fact]
    public void Each_activation_clones_the_template_at_its_pose_without_a_parent()
    {
        using var t = new TestHost();
        var holder = new SceneObject(t.Host, "Holder");
        // The offset makes local and world positions differ: the template stands at (101, 2, 3),
        // and a clone without a parent must end up there too.
        holder.Transform.LocalPosition = new Vector3(100, 0, 0);
        var template = new SceneObject(t.Host, "Crate", holder.Transform);
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var spawner = new SceneObject(t.Host, "Spawner");
        spawner.SetActive(false);
        spawner.AddComponent(new Start_Scene { Obj = template });

        spawner.SetActive(true);
        spawner.SetActive(false);
        spawner.SetActive(true);

        // The template has a parent and so is not among the roots; only its clones are found.
        var clones = t.Host.Scenes.ActiveScene.Roots.Where(r => r.Name == "Crate").ToList();
        Assert.Equal(2, clones.Count);
        Assert.All(clones, c => Assert.Equal(template.Transform.Position, c.Transform.Position));
        Assert.All(clones, c => Assert.Null(c.Transform.Parent));
    }

    [Theory]
    [InlineData(typeof(Int_F_S_Ads), true, "level end")]
    [InlineData(typeof(Int_F_S_Ads), false, "pause")]
    [InlineData(typeof(InterstitialAds), true, "level selection")]
    [InlineData(typeof(InterstitialAds), false, null)]
    [InlineData(typeof(on_Exit), false, "exit")]
    public void Advert_triggers_ask_for_their_advert_each_time_their_panel_is_shown(Type trigger, bool flag, string moment)
    {
        using var t = new TestHost();
        Ads(t);
        var panel = new SceneObject(t.Host, "Panel");
        panel.SetActive(false);
        // Created by type so that one test covers three components. The flag is set before the
        // component joins the panel; for on_Exit its value goes unused.
        var c = (Component)Activator.CreateInstance(trigger);
        if (c is Int_F_S_Ads f) f.F_S_Check = flag;
        if (c is InterstitialAds i) i.Call_InT = flag;
        panel.AddComponent(c);

        // Shown twice with a hiding between, so two requests are expected.
        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);

        var requests = t.Platform.LogLines.Where(l => l.StartsWith("advert:")).ToList();
        // The moment is the part in parentheses, cut from the first '(' to the first ')'; the rest
        // of the log line is not compared.
        if (moment == null) Assert.Empty(requests);
        else Assert.Equal(new[] { $"({moment})", $"({moment})" }, requests.Select(r => r[r.IndexOf('(')..(r.IndexOf(')') + 1)]));
    }

    [Fact]
    public void Advert_triggers_do_nothing_without_the_advertising_layer()
    {
        using var t = new TestHost();
        var panel = new SceneObject(t.Host, "Panel");
        // The panel is already active, so the triggers need no SetActive call to be put to the
        // test.
        panel.AddComponent(new Int_F_S_Ads { F_S_Check = true });
        panel.AddComponent(new InterstitialAds { Call_InT = true });
        panel.AddComponent<on_Exit>();
        Assert.DoesNotContain(t.Platform.LogLines, l => l.StartsWith("advert:"));
    }

    [Theory]
    [InlineData(true, NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(true, NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(true, NetworkReachability.NotReachable, false)]
    [InlineData(false, NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void Analytics_need_the_advertising_layer_and_a_network(bool layerStarted, NetworkReachability net, bool allowed)
    {
        using var t = new TestHost();
        t.Platform.Reachability = net;
        // CheckAnalytics is static, so this also shows that nothing is left over from an earlier
        // host.
        Assert.False(AdIDs.CheckAnalytics);
        if (layerStarted) Ads(t);
        Assert.Equal(layerStarted, AdIDs.CheckAnalytics);
        // Needs both conditions: with the layer started but the network NotReachable,
        // CheckAnalytics is true and the gate still says no.
        Assert.Equal(allowed, AnalyticsGate.Allowed(t.Host));
    }
}
