/*
 * Plays one long path through the real scenes: boot, main menu, level grid, garage with a purchase
 * and two paints, gameplay, and home again. Progress is kept in an SQLite store in a temporary
 * folder, and the host is stepped by hand at 60 frames a second. Click and RunUntil assert as they
 * go, so a hidden button or a late scene change stops the test where it happens. After the host is
 * disposed, Probe starts a second process on the same folder to show that the purchase reached the
 * disk.
 */
using System.Diagnostics;
using Tankline.Engine;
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
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Menus;

/// <summary>The whole way through, by the buttons of the real scenes, with progress in a real store on disk.</summary>
public sealed class SceneChainTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-chain-").FullName;

    [Fact]
    public void Boot_menu_grid_garage_buy_paint_both_start_home_and_a_second_process_sees_the_purchase()
    {
        var catalog = VehicleCatalog.Load();
        int price = catalog.Trucks[1].Price;
        // The extra 777 is exactly what must be left once truck 1 is paid for.
        int coins = price + 777;

        var store = SqlitePreferenceStore.OpenFile(_dir, out var notice);
        Assert.Null(notice);
        // Seeded before the host exists, so the scenes already find the coins and the level value
        // when they load.
        store.SetInt("totalcoin", coins);
        store.SetInt("0CurrentLevelSelection", 2);
        var platform = new HeadlessPlatform(dataFolder: _dir);
        var host = new GameHost(platform, store);
        try
        {
            GameScenes.RegisterAll(host, new LaunchOptions());
            host.Scenes.LoadNow(GameScenes.FirstScene);
            RunUntil(host, GameScenes.MainMenu, 10);

            Click(host, "PlayBtn");
            Click(host, "ModeBtn0");
            // Waits out the grid's intro, because Click below accepts a button only if a pointer
            // at its centre would reach it.
            host.RunFor(MainMenuScene.LevelGridIntroSeconds + 0.1, Dt);
            Assert.Equal(0, GameManager.instance.CurrentMode);
            Click(host, "LevelBtn2");
            Click(host, "LevelContinueBtn");
            RunUntil(host, GameScenes.TruckSelection, 1);

            // The arrow moves on to truck 1 and the lock button buys it; the store must show the
            // lower balance straight away, with no frame in between.
            Click(host, "NextArrow");
            Click(host, "LockBtn");
            Assert.Equal(coins - price, store.GetInt("totalcoin"));
            Click(host, "TextureBtn1");
            Click(host, "TrailerBtn");
            Click(host, "TankerTextureBtn1");
            Click(host, "TrailerBackBtn");
            Click(host, "SelectBtn");
            // Brackets the garage's delay after Select: still there at 4.9 s, and gameplay active
            // no later than about 5.4 s.
            host.RunFor(4.9, Dt);
            Assert.Equal(GameScenes.TruckSelection, host.Scenes.ActiveScene.Name);
            RunUntil(host, GameScenes.Gameplay, 0.5);
            host.Frames(2, Dt);

            var director = GamePlayHandler.instance;
            Assert.Equal(2, director.LevelIndex);
            Assert.Equal(1, director.TruckIndex);
            Assert.Equal(1, director.TruckTextureIndex);
            var body = director.TruckList[1].TruckMaterial;
            var paint = body.GetTexture(GamePlayHandler.ColorMapProperty);
            // The colour seen is the material's colour multiplied by its texture's tint, so the
            // product is compared with the catalogue's paint.
            Assert.Equal(catalog.Trucks[1].Paints[1], Tinted(body.Colour, paint.Tint));
            // The trailer hitched for the level wears the tank paint picked on the trailer panel.
            var tank = director.TankerList[director.TankerIndex].TankerMaterial;
            var tankPaint = tank.GetTexture(GamePlayHandler.ColorMapProperty);
            Assert.Equal(catalog.Trailers[director.TankerIndex].TankPaints[1], Tinted(tank.Colour, tankPaint.Tint));
            // Guards against a false match: paint 1 must also differ from paint 0, or the check
            // above would pass with the choice lost.
            Assert.NotEqual(catalog.Trailers[director.TankerIndex].TankPaints[0], Tinted(tank.Colour, tankPaint.Tint));
            // The list entry alone would not show that the paint is in use, so some renderer of
            // the hitched trailer must carry this material.
            Assert.Contains(director.PlayerTrailer.Object.GetComponentsInChildren<MeshRenderer>(), r => r.Material == tank);
            Assert.True(director.TruckList[1].Truck.Object.ActiveInHierarchy);
            Assert.False(director.TruckList[0].Truck.Object.ActiveInHierarchy);

            UIManager.instance.Home();
            RunUntil(host, GameScenes.MainMenu, 1);
            Assert.Equal(CoinFormat.Of(coins - price), MainMenuHandler.instance.AllCoinsText[0].Value);
            var events = File.ReadAllText(Path.Combine(_dir, Tankline.Packages.Analytics.FileName));
            foreach (var e in new[] { "Game_MainMenu", "Game_ModeSelection", "Game_LevelSelection", "Game_TruckSelection" })
                Assert.Contains($"\"{e}\"", events);
        }
        finally
        {
            // Runs before the probes, so they look at the store after this host has let go of its
            // resources.
            host.Dispose();
        }

        Assert.Equal("true", Probe("get-string", "buytruck1"));
        // Truck 2 was never bought, so its flag shows that the purchase unlocked no more than the
        // truck paid for.
        Assert.Equal("false", Probe("get-string", "buytruck2"));
        Assert.Equal((coins - price).ToString(System.Globalization.CultureInfo.InvariantCulture), Probe("get-int", "totalcoin"));
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included: a red of 0.5 under a tint of 0.5 gives 0.25.
    /// </summary>
    private static Colour Tinted(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Presses a button of the active scene, failing with the scene's name if it is missing.
    /// </summary>
    private static void Click(GameHost host, string name)
    {
        var button = host.Scenes.ActiveScene.Find(name)?.GetComponent<Button>();
        Assert.True(button != null, $"no button '{name}' in {host.Scenes.ActiveScene.Name}");
        var rect = button.GetComponent<UIRect>().CanvasRect();
        // Only what a pointer could press: shown, and not under anything that catches the touch.
        Assert.Same(button, UiHitTest.ButtonAt(host.Scenes.AllRoots(), rect.Pos + rect.Size / 2, out _));
        button.Click();
    }

    private static void RunUntil(GameHost host, string scene, double seconds)
    {
        // The scene is checked before each frame, so one that is already active costs no frames;
        // 10 seconds allows about 600. The assertion after the loop turns running out of time into
        // a failure.
        for (int i = 0; i < seconds / Dt && host.Scenes.ActiveScene.Name != scene; i++) host.Frame(Dt);
        Assert.Equal(scene, host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Runs the PrefsProbe program from the test's output folder, passing the store's folder first
    /// and then the given arguments. The answer is its trimmed standard output; a non-zero exit
    /// code fails the test with its error text.
    /// </summary>
    private string Probe(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsProbe.dll"));
        psi.ArgumentList.Add(_dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the probe did not finish");
        Assert.True(p.ExitCode == 0, $"probe failed: {errors}");
        return output.Trim();
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
