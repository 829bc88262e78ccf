/*
 * Runs the game's scene registration in a simulated host and checks the boot sequence and the
 * objects that outlive it. Started registers the scenes and loads the first one immediately; the
 * tests then advance frames and compare what is visible with the times in BootScene. Two tests
 * call RegisterAll themselves, as they look at the state before a scene is loaded. PlayerData,
 * GameManager and Adscaller are reached through static instances, which must stay the same across
 * repeated boots.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Foundation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. This matters because one
/// test here redirects the static ContentPaths.Root, which RegisterAll depends on.
/// </summary>
[Collection(ContentFolderTests.Name)]
public class BootSceneTests
{
    private static TestHost Started()
    {
        var t = new TestHost();
        GameScenes.RegisterAll(t.Host, new LaunchOptions());
        t.Host.Scenes.LoadNow(GameScenes.FirstScene);
        return t;
    }

    [Fact]
    public void The_boot_scene_runs_its_bar_for_a_few_seconds_then_opens_the_main_menu()
    {
        using var t = Started();
        Assert.Equal(ScreenOrientation.LandscapeLeft, t.Platform.Orientation);
        Assert.Equal(-1, t.Platform.SleepTimeout);
        var bar = t.Host.Scenes.ActiveScene.Find("Loader").GetComponent<FirstLoading>();
        Assert.True(bar.Loadingscreen.ActiveInHierarchy);

        t.Host.Frames(200);
        Assert.Equal(GameScenes.Boot, t.Host.Scenes.ActiveScene.Name);
        Assert.InRange(bar.slider.Value, 0.5f * bar.EndValue, bar.EndValue);

        int frames = 200;
        // The limit of 600 frames, ten seconds, makes a boot that never ends fail at the next
        // check instead of looping for ever.
        while (t.Host.Scenes.ActiveScene.Name == GameScenes.Boot && frames < 600) { t.Host.Frame(1 / 60f); frames++; }
        Assert.Equal(GameScenes.MainMenu, t.Host.Scenes.ActiveScene.Name);
        Assert.InRange(frames / 60f, 3f, 4f);
    }

    [Fact]
    public void The_loading_hint_comes_up_a_moment_after_the_bar_and_stays()
    {
        using var t = Started();
        // The true argument includes inactive children, needed because the hint is still hidden.
        var hint = t.Host.Scenes.ActiveScene.Find("Loader").GetComponent<FirstLoading>().Loadingscreen.GetComponentsInChildren<Text>(true).Single(x => x.Name == "Hint").Object;
        t.Host.Frame(1 / 60f);
        Assert.False(hint.ActiveSelf);
        // With the frame above, this stops two frames short of HintDelay; the four that follow end
        // two frames beyond it.
        t.Host.Frames((int)(BootScene.HintDelay * 60) - 3, 1 / 60f);
        Assert.False(hint.ActiveSelf);
        t.Host.Frames(4, 1 / 60f);
        Assert.True(hint.ActiveSelf);
        t.Host.Frames(60, 1 / 60f);
        Assert.True(hint.ActiveSelf);
    }

    /// <summary>
    /// The boot opens on a close-up of the rig, whose lamps light just after the first picture; after the close-up the
    /// wide shot takes over and brings one car down the road, copied from its template. The bar runs from the start.
    /// </summary>
    [Fact]
    public void The_boot_cuts_from_the_close_up_to_the_wide_shot_with_a_passing_car_and_lights_the_rig()
    {
        using var t = Started();
        var scene = t.Host.Scenes.ActiveScene;
        var intro = scene.Find("BootIntroCamera");
        var wide = scene.Find("BootWideShot");
        var lamps = scene.Find("RigLampsOn").GetComponent<Obj_Static>().Coins;
        // Looks the roots up anew at each call, since the car only appears after the cut.
        SceneObject[] Cars() => scene.Roots.Where(r => r.Name == "PassingCar").ToArray();
        Assert.Contains(lamps, l => l.Name == "Headlamp");
        Assert.All(lamps, l => Assert.False(l.ActiveSelf));
        Assert.True(intro.ActiveSelf);
        Assert.False(wide.ActiveSelf);

        // Obj_Static needs two frames to switch a group on, so three are enough for the lamps.
        t.Host.Frames(3, 1 / 60f);
        Assert.All(lamps, l => Assert.True(l.ActiveInHierarchy));
        Assert.True(scene.Find("Loader").GetComponent<FirstLoading>().Loadingscreen.ActiveInHierarchy);

        // Three frames have run, so this ends three short of IntroSeconds; the next six end three
        // beyond it.
        t.Host.Frames((int)(BootScene.IntroSeconds * 60) - 6, 1 / 60f);
        Assert.True(intro.ActiveSelf);
        Assert.Empty(Cars());

        t.Host.Frames(6, 1 / 60f);
        Assert.False(intro.ActiveSelf);
        Assert.True(wide.ActiveSelf);
        var car = Assert.Single(Cars());
        Assert.True(car.ActiveInHierarchy);
        Assert.False(scene.Find("BootTemplates").ActiveSelf);
        var from = car.Transform.Position;
        // 60 frames of 1/60 s make one second, so the distance covered equals the speed; the 1f in
        // the check is the allowed difference.
        t.Host.Frames(60, 1 / 60f);
        Assert.Equal(BootScene.PassingSpeed, Vector3.Distance(from, car.Transform.Position), 1f);
        Assert.Single(Cars());
    }

    [Fact]
    public void The_kept_objects_are_there_before_any_scene_and_are_not_doubled_by_a_second_boot()
    {
        using var t = new TestHost();
        GameScenes.RegisterAll(t.Host, new LaunchOptions());
        // Read before a scene is loaded, so RegisterAll alone must have created them.
        var progress = PlayerData.instance;
        var selection = GameManager.instance;
        var ads = Adscaller.instance;
        Assert.NotNull(progress);
        Assert.NotNull(selection);
        Assert.NotNull(ads);
        Assert.True(AdIDs.CheckAnalytics);

        // A value set here survives only if the later boots keep the same GameManager.
        selection.CurrentLevel = 5;
        t.Host.Scenes.LoadNow(GameScenes.Boot);
        t.Host.Scenes.LoadNow(GameScenes.MainMenu);
        t.Host.Scenes.LoadNow(GameScenes.Boot);

        Assert.Same(progress, PlayerData.instance);
        Assert.Same(selection, GameManager.instance);
        Assert.Same(ads, Adscaller.instance);
        Assert.Equal(5, GameManager.instance.CurrentLevel);
        // Counted among the persistent roots too, as a second copy could exist without replacing
        // the static instance.
        Assert.Single(t.Host.Scenes.Persistent.Roots, r => r.GetComponent<GameManager>() != null);
        Assert.Single(t.Host.Scenes.Persistent.Roots, r => r.GetComponent<PlayerData>() != null);
    }

    [Fact]
    public void A_broken_settings_file_stops_the_start_before_any_scene()
    {
        using var t = new TestHost();
        var dir = Directory.CreateTempSubdirectory("tankline-content-").FullName;
        // Well-formed JSON with just one of the addresses, so reading the settings must fail on
        // what is missing.
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{ \"moreGames\": \"https://pages.test/more\" }");
        var shipped = ContentPaths.Root;
        // Root is static and shared with other tests, which is why the finally block puts it back
        // even when an assertion fails.
        ContentPaths.Root = dir;
        try
        {
            var e = Assert.Throws<ContentException>(() => GameScenes.RegisterAll(t.Host, new LaunchOptions()));
            Assert.Contains(GameSettings.FileName, e.Message);
            // The settings are checked before the kept objects are created, so a failure leaves no
            // PlayerData behind.
            Assert.Null(PlayerData.instance);
        }
        finally
        {
            // Restored before the delete, so that an error while deleting cannot leave Root
            // pointing at the temporary folder.
            ContentPaths.Root = shipped;
            Directory.Delete(dir, true);
        }
    }
}
