using Microsoft.Data.Sqlite;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Engine.Prefs;
using Tankline.Engine.Tests.Prefs;
using Tankline.Game.Content;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.Tests.Director;
using Tankline.Game.Tests.Menus;

namespace Tankline.Game.Tests.Foundation;

/// <summary>
/// A save that cannot be written never stops play: the level still ends with its splash, panel and counters, the
/// garage still sells, the rating panel still lights; the file stays byte for byte as it was and the player is
/// told once.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the faulty folder mounts and chmods as Linux does
public sealed class SaveFaultTests : IDisposable
{
    private readonly FaultyFolder _folder = new();
    private readonly List<string> _storeLog = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A store that refuses every write the way SQLite says a full disk.</summary>
    private sealed class RefusingStore(IPreferenceStore inner) : IPreferenceStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) => throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13);
        public void SetString(string key, string value) => throw new SqliteException("SQLite Error 13: 'database or disk is full'.", 13);
    }

    private byte[] _before;

    /// <summary>A save of 7,500 coins with level 3 unlocked, then the fault; the store the game gets and what it was told.</summary>
    private (IPreferenceStore store, string notice) Faulted(string fault, Action<IPreferenceStore> seed)
    {
        if (fault == "refusing store")
        {
            var memory = new MemoryPreferenceStore();
            seed(memory);
            return (new RefusingStore(memory), null);
        }
        using (var s = SqlitePreferenceStore.OpenFile(_folder.Path, out _)) seed(s);
        switch (fault)
        {
            case "full disk": _folder.Fill(); break;
            case "read-only folder": _folder.MakeReadOnly(); break;
            case "read-only file": _folder.MakeFileReadOnly(_folder.Db); break;
            case "newer write version":
                var bytes = File.ReadAllBytes(_folder.Db);
                bytes[18] = 3;
                File.WriteAllBytes(_folder.Db, bytes);
                break;
        }
        _before = File.ReadAllBytes(_folder.Db);
        var store = SqlitePreferenceStore.OpenFile(_folder.Path, out var notice, _storeLog.Add, _folder.OnConnect);
        return (store, notice);
    }

    private static string Reason(string fault) => fault switch
    {
        "refusing store" or "full disk" => "disk is full",
        "read-only folder" => "is not writable",
        "read-only file" => "the file is read-only",
        _ => "newer SQLite",
    };

    /// <summary>What the screen said right after the first write that could not be kept.</summary>
    private void AssertToldOnScreen(string fault, string onScreen)
    {
        if (fault == "full disk" && !_folder.Mounted) return; // the page cap shows only on growth
        Assert.NotNull(onScreen);
        Assert.StartsWith("Progress cannot be saved: ", onScreen);
        Assert.Contains(Reason(fault), onScreen);
    }

    private void AssertUntouchedAndTold(string fault, string notice, HeadlessPlatform platform)
    {
        if (fault == "refusing store")
        {
            Assert.Single(platform.LogLines, l => l.Contains("Progress could not be saved") && l.Contains("disk is full"));
            return;
        }
        Assert.Equal(_before, File.ReadAllBytes(_folder.Db));
        Assert.DoesNotContain(_folder.Files(), f => f.Contains("damaged"));
        if (fault == "full disk" && !_folder.Mounted) return; // the page cap shows only on growth
        Assert.NotNull(notice);
        Assert.Contains(fault switch
        {
            "full disk" => "the disk is full",
            "read-only folder" => "is not writable",
            "read-only file" => "the file is read-only",
            _ => "newer SQLite",
        }, notice);
    }

    public static TheoryData<string> Faults => new() { "refusing store", "full disk", "read-only folder", "read-only file", "newer write version" };

    private static void Seed(IPreferenceStore p)
    {
        p.SetInt(PlayerData.CoinsKey, 7500);
        p.SetInt(PlayerData.LevelKeyFor(0), 3);
        p.SetInt(PlayerData.StarKey, 1);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_level_still_ends_with_its_splash_panel_and_counters(string fault)
    {
        var (store, notice) = Faulted(fault, Seed);
        using var f = new GameplayFixture();
        f.Host.Prefs = store;
        f.Selection.CurrentLevel = 3;
        f.Load();

        f.Hud.ShowLevelComplete();
        Assert.True(f.Hud.LevelCompleteSplash.ActiveSelf);
        AssertToldOnScreen(fault, Notices.Of(f.Host).Current);
        f.FramesUntil(() => f.Hud.TotalRewardText.Value == CoinFormat.Of(10_000));
        // told once: the line has gone by the time the panel is up, and the later writes do not bring it back
        f.Frames(60 * 10);
        Assert.Null(Notices.Of(f.Host).Current);

        Assert.True(f.Hud.LevelCompletedPanel.ActiveSelf);
        Assert.Equal(10_000, f.Progress.Coins); // this session remembers what was won
        Assert.Equal(4, f.Progress.CurrentLevelSelection);
        f.Host.Dispose();
        AssertUntouchedAndTold(fault, notice, f.Platform);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_garage_still_sells_and_the_rating_panel_still_lights(string fault)
    {
        int price = VehicleCatalog.Load().Trucks[1].Price;
        var (store, notice) = Faulted(fault, p => p.SetInt(PlayerData.CoinsKey, price + 40));
        using var rig = new MenuRig();
        rig.Host.Prefs = store;
        rig.Open(GameScenes.TruckSelection);
        rig.Click("NextArrow");

        rig.Click("LockBtn");
        AssertToldOnScreen(fault, Notices.Of(rig.Host).Current);

        Assert.Equal(40, PlayerData.instance.Coins);
        Assert.True(TruckSelectionHandler.instance.SelectBtn.ActiveSelf);
        Assert.Equal("true", PlayerData.StoreOf(rig.Host).GetString(PlayerData.TruckKey(1)));

        var stars = new SceneObject(rig.Host, "Rating");
        var rate = stars.AddComponent(new Rate_US());
        rate.Star_Give(3);
        Assert.Equal(3, PlayerData.StoreOf(rig.Host).GetInt(PlayerData.StarKey));
        rig.Host.Dispose();
        AssertUntouchedAndTold(fault, notice, rig.T.Platform);
    }

    [Theory]
    [InlineData(2_147_483_000, UIManager.CompletionReward, int.MaxValue)]
    [InlineData(int.MaxValue, UIManager.CompletionReward, int.MaxValue)]
    [InlineData(-2_147_483_000, -5000, int.MinValue)]
    [InlineData(100, UIManager.CompletionReward, 2600)]
    public void Coins_stop_at_the_32_bit_limits_instead_of_wrapping(int balance, int change, int after)
    {
        using var t = new TestHost();
        var progress = new SceneObject(t.Host, "PlayerData").AddComponent<PlayerData>();
        progress.Coins = balance;
        progress.AddCoins(change);
        Assert.Equal(after, t.Prefs.GetInt(PlayerData.CoinsKey));
    }

    [Fact]
    public void A_level_won_on_a_balance_near_the_limit_pays_up_to_it()
    {
        using var f = new GameplayFixture();
        f.Progress.Coins = int.MaxValue - 1000;
        f.Load();
        f.Hud.ShowLevelComplete();
        Assert.Equal(int.MaxValue, f.Progress.Coins);
    }
}
