using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;
using Tankline.Engine.Prefs;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Game.World;

namespace Tankline.Game.Tests.Levels;

/// <summary>Free Drive in the shipped gameplay scene, started as "--free-drive" starts it.</summary>
public class FreeDriveTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A store that remembers every key written to it.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        public readonly MemoryPreferenceStore Inner = new();
        public readonly List<string> Written = new();
        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Written.Add(key); Inner.SetInt(key, value); }
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Written.Add(key); Inner.SetString(key, value); }
        public bool HasKey(string key) => Inner.HasKey(key);
    }

    private sealed class Rig : IDisposable
    {
        public readonly RecordingStore Store = new();
        public readonly GameHost Host;
        public readonly HeadlessPlatform Platform = new();
        public GameplayBuild Build;

        public Rig(Action<IPreferenceStore> seed = null, int? randomSeed = null)
        {
            seed?.Invoke(Store.Inner);
            if (randomSeed is int r) Platform = new HeadlessPlatform(r);
            Host = new GameHost(Platform, Store);
            GameScenes.RegisterAll(Host, new LaunchOptions { FreeDrive = true });
            Host.Scenes.Register(GameScenes.Gameplay, _ => Build = GameplayScene.Build(Host, new LaunchOptions { FreeDrive = true }));
            Host.Scenes.LoadNow(GameScenes.Gameplay);
            Host.Frames(3, Dt);
        }

        public FreeDriveBuild Free => Build.FreeDrive;
        public JobBoard Jobs => Free.Jobs;
        public int Coins => Store.GetInt(PlayerData.CoinsKey, 0);

        /// <summary>Puts the truck (held still, so its tanker does not swing it about) into a place's arrival point, or beside it.</summary>
        public void TruckTo(string place, float aside = 0)
        {
            var director = GamePlayHandler.instance;
            director.StopAndStartTruck(true);
            var at = Free.Points[place].Transform;
            director.Truck_Rig.MoveTo(at.Position + new Vector3(aside, 0, 0), at.Rotation);
            Host.Frames(4, Dt);
        }

        public void Dispose()
        {
            Host.Dispose();
        }
    }

    [Fact]
    public void Free_drive_hands_the_chosen_rig_over_at_once_with_no_objective_or_timer()
    {
        using var rig = new Rig();
        var director = GamePlayHandler.instance;
        var hud = UIManager.instance;

        Assert.Equal(MainMenuHandler.FreeDriveMode, GameManager.instance.CurrentMode);
        Assert.True(rig.Free.Drive.Started);
        Assert.Same(rig.Build.Trucks[0].Transform, director.PlayerTruck);
        Assert.True(director.PlayerTruck.Object.ActiveInHierarchy);
        Assert.NotNull(director.PlayerTrailer);
        Assert.True(director.PlayerTrailer.Object.ActiveInHierarchy);
        // The driver has it: controls, minimap and radio up, driving view open.
        Assert.Equal(1f, hud.PlayerTruckControls.Transform.LocalScale.X);
        Assert.True(hud.miniMap.ActiveSelf);
        Assert.True(hud.TruckBGMusicSource.Object.ActiveSelf);
        Assert.Equal(GamePlayHandler.DrivingFarClip, director.PlayerTruckCamera.FarClip);
        // No career level, objective card or clock.
        Assert.All(rig.Build.Levels, l => Assert.False(l.Root.ActiveSelf));
        Assert.False(hud.ObjectivePanel.ActiveSelf);
        Assert.False(hud.Timer.ActiveSelf);
        Assert.Equal(FreeDrive.Caption, hud.LevelShow.Value);
        // The map is lived in: walkers of the career, traffic and the weather cycle.
        Assert.Contains(rig.Free.Root.Transform.Children, c => c.Object.GetComponent<People>() != null);
        Assert.NotEmpty(rig.Build.Traffic.Routes);
        Assert.True(hud.StopRaining);
        // With no job there is no route to follow, and the job button is up.
        Assert.False(director.MinimapRoute.Object.ActiveSelf);
        Assert.True(rig.Free.TakeJob.Object.ActiveSelf);
        Assert.Same(rig.Free.TakeJob, ButtonAt(rig, rig.Free.TakeJob));

        // The pause menu lies over the job button: no job is taken from under it.
        hud.ShowPausePanel();
        Assert.NotSame(rig.Free.TakeJob, ButtonAt(rig, rig.Free.TakeJob));
    }

    private static Button ButtonAt(Rig rig, Button b) => UiHitTest.ButtonAt(rig.Host.Scenes.AllRoots(), MenuFocus.Centre(b), out _);

    [Fact]
    public void A_job_leads_to_its_pickup_then_its_drop_and_pays_on_arrival_exactly_once()
    {
        using var rig = new Rig();
        var jobs = rig.Jobs;
        var route = GamePlayHandler.instance.MinimapRoute;

        rig.Free.TakeJob.Click();
        var job = jobs.Current;
        Assert.NotNull(job);
        Assert.False(rig.Free.TakeJob.Object.ActiveSelf);
        Assert.True(route.Object.ActiveSelf);
        Assert.Same(rig.Free.Points[job.Pickup].Transform, route.Destination);
        rig.Host.Frames(2, Dt);
        Assert.True(route.HasRoute && route.RemainingDistance > 0);

        // Driving to the drop first collects nothing and pays nothing.
        rig.TruckTo(job.Drop);
        Assert.Equal((0, false), (rig.Coins, jobs.Collected));

        rig.TruckTo(job.Pickup);
        Assert.True(jobs.Collected);
        Assert.Same(rig.Free.Points[job.Drop].Transform, route.Destination);
        Assert.Equal(0, rig.Coins);

        rig.TruckTo(job.Drop);
        Assert.Equal(job.Reward, rig.Coins);
        Assert.Null(jobs.Current);
        Assert.False(route.Object.ActiveSelf);
        Assert.True(rig.Free.TakeJob.Object.ActiveSelf);

        // Out and back in, and the trigger's report played again: nothing more is paid.
        rig.TruckTo(job.Drop, aside: 40);
        rig.TruckTo(job.Drop);
        var truckCollider = GamePlayHandler.instance.PlayerTruck.Object.GetComponentInChildren<Collider>();
        rig.Free.Points[job.Drop].GetComponent<JobPoint>().OnTriggerEnter(truckCollider);
        jobs.Arrived(job.Drop);
        Assert.Equal(job.Reward, rig.Coins);
        Assert.Equal(1, jobs.Delivered);
    }

    /// <summary>A drive takes each hour-and-weather pair of the levels in turn by its roll, each pair once.</summary>
    [Theory]
    [InlineData(0, TimeOfDay.Morning, true)]
    [InlineData(1, TimeOfDay.Dusk, false)]
    [InlineData(2, TimeOfDay.Noon, true)]
    [InlineData(3, TimeOfDay.Morning, true)]
    [InlineData(-1, TimeOfDay.Noon, true)]
    public void The_drive_picks_one_of_the_levels_hours_and_weathers(int roll, TimeOfDay time, bool rain)
    {
        LevelFile F(TimeOfDay t, bool r) => new() { timeOfDay = t, rain = r };
        var files = new[] { F(TimeOfDay.Morning, true), F(TimeOfDay.Dusk, false), F(TimeOfDay.Morning, true), F(TimeOfDay.Noon, true) };
        Assert.Equal((time, rain), FreeDriveScene.PickWeather(files, roll));
        Assert.Equal((TimeOfDay.Noon, true), FreeDriveScene.PickWeather(Array.Empty<LevelFile>(), roll));
    }

    /// <summary>Over many drives of the shipped scene every pair the levels have comes up, and each lights the map and runs the rain as it says.</summary>
    [Fact]
    public void Shipped_drives_take_the_levels_hours_and_weathers_and_light_the_map_by_them()
    {
        var shipped = LevelContent.LoadAll().Select(f => (f.timeOfDay, f.rain)).ToHashSet();
        var seen = new HashSet<(TimeOfDay, bool)>();
        for (int seed = 0; seed < 40 && seen.Count < shipped.Count; seed++)
        {
            using var rig = new Rig(randomSeed: seed);
            var weather = rig.Free.Root.GetComponent<LevelWeather>();
            var pair = (weather.Time, weather.Rain);
            Assert.Contains(pair, shipped);
            Assert.Equal(weather.Rain, rig.Free.Drive.Rain);
            Assert.Equal(LevelWeather.LookOf(weather.Time, weather.Rain).SunColour, rig.Build.World.Sun.Colour);
            // The ambience cycle brings rain only on a wet drive.
            Assert.Equal(weather.Rain, UIManager.instance.StopRaining);
            seen.Add(pair);
        }
        Assert.Equal(shipped, seen);
    }

    /// <summary>The arrow over the truck comes on with the first job's route and stays on, hidden, once the job is dropped.</summary>
    [Fact]
    public void The_route_brings_the_arrow_on_with_the_first_job_and_leaves_it_on()
    {
        using var rig = new Rig();
        var route = GamePlayHandler.instance.MinimapRoute.Object;
        var arrow = rig.Free.Root.Transform.Find("DirectionArrow").Object;
        var model = arrow.Transform.Find("ArrowModel");
        Assert.Same(arrow, route.GetComponent<EnableMeSimple>().EnableObject);
        Assert.False(arrow.ActiveSelf);

        rig.Free.TakeJob.Click();
        rig.Host.Frames(2, Dt);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(Vector3.One, model.LocalScale);

        rig.Free.CancelJob.Click();
        rig.Host.Frames(2, Dt);
        Assert.False(route.ActiveSelf);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(Vector3.Zero, model.LocalScale);
    }

    /// <summary>A dropped job pays nothing when the truck later reaches its drop, and the next job is another one.</summary>
    [Fact]
    public void A_dropped_job_ends_its_route_and_pays_nothing()
    {
        using var rig = new Rig();
        var jobs = rig.Jobs;
        rig.Free.TakeJob.Click();
        var job = jobs.Current;
        rig.TruckTo(job.Pickup);
        Assert.True(rig.Free.CancelJob.Object.ActiveSelf);

        rig.Free.CancelJob.Click();
        Assert.Null(jobs.Current);
        Assert.False(GamePlayHandler.instance.MinimapRoute.Object.ActiveSelf);
        Assert.False(rig.Free.CancelJob.Object.ActiveSelf);
        Assert.True(rig.Free.TakeJob.Object.ActiveSelf);
        rig.TruckTo(job.Drop);
        Assert.Equal(0, rig.Coins);

        rig.Free.TakeJob.Click();
        Assert.NotEqual(job, jobs.Current);
        Assert.False(jobs.Collected);
    }

    /// <summary>Over the quarry's edge the failed panel says the tanker is lost, and no career level's failure is counted.</summary>
    [Fact]
    public void Losing_the_rig_in_free_drive_is_not_a_career_level_failed()
    {
        var dir = Directory.CreateTempSubdirectory("tankline-free-").FullName;
        try
        {
            using var rig = new Rig();
            rig.Platform.DataFolder = dir;
            rig.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            AdIDs.CheckAnalytics = true;
            var hud = UIManager.instance;

            hud.ShowLevelFailed();
            rig.Host.Frames((int)((UIManager.FailedPanelDelay + 0.5f) / Dt), Dt);
            Assert.True(hud.LevelFailedPanel.ActiveSelf);
            Assert.Equal(FreeDrive.LostCaption, hud.LevelFailedPanel.Transform.Find("FailedTitle").Object.GetComponent<Text>().Value);
            var file = Path.Combine(dir, Tankline.Packages.Analytics.FileName);
            Assert.DoesNotContain("_Fail", File.Exists(file) ? File.ReadAllText(file) : "");
            Assert.All(rig.Store.Written, key => Assert.Equal(PlayerData.CoinsKey, key));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Free_drive_leaves_the_career_progress_as_it_was()
    {
        var career = new Dictionary<string, int>
        {
            ["CurrentModeSelection"] = 0, ["0CurrentLevelSelection"] = 3, ["TotalLevel"] = 10, ["Star"] = 4, ["oneTimeTruckValuesSet"] = 1,
        };
        using var rig = new Rig(p =>
        {
            foreach (var (k, v) in career) p.SetInt(k, v);
            p.SetInt(PlayerData.CoinsKey, 500);
        });

        rig.Free.TakeJob.Click();
        var job = rig.Jobs.Current;
        rig.TruckTo(job.Pickup);
        rig.TruckTo(job.Drop);
        UIManager.instance.ShowPausePanel();
        UIManager.instance.Home();
        rig.Host.Frames(3, Dt);

        Assert.Equal(GameScenes.MainMenu, rig.Host.Scenes.ActiveScene.Name);
        Assert.Equal(500 + job.Reward, rig.Coins);
        Assert.All(rig.Store.Written, key => Assert.Equal(PlayerData.CoinsKey, key));
        foreach (var (k, v) in career) Assert.Equal(v, rig.Store.GetInt(k, -1));
    }
}
