/*
 * Checks that PlayerData reads and writes straight through to the host's preference store. Each
 * test starts a fresh TestHost, adds the component with Make and compares the properties with the
 * raw keys in t.Prefs. Level progress is the involved case: its key is the stored mode number
 * followed by "CurrentLevelSelection". The last test follows the static instance across scene
 * loads.
 */
using Tankline.Engine;
using Tankline.Game.Progress;

namespace Tankline.Game.Tests.Foundation;

public class PlayerDataTests
{
    private static PlayerData Make(TestHost t) => new SceneObject(t.Host, "Progress").AddComponent<PlayerData>();

    [Fact]
    public void A_fresh_store_reads_the_defaults_without_writing_anything()
    {
        using var t = new TestHost();
        var p = Make(t);

        Assert.Equal(0, p.Coins);
        Assert.Equal(0, p.CurrentModeSelection);
        Assert.Equal(0, p.CurrentLevelSelection);
        Assert.Equal("true", p.BuyTrucks);
        // HasKey tells a default handed back by a read from one written to the store, which the
        // values above cannot.
        Assert.False(t.Prefs.HasKey("totalcoin"));
        Assert.False(t.Prefs.HasKey("0CurrentLevelSelection"));
    }

    [Theory]
    [InlineData(0, "0CurrentLevelSelection")]
    [InlineData(2, "2CurrentLevelSelection")]
    [InlineData(-3, "-3CurrentLevelSelection")]
    public void Level_progress_is_kept_under_the_stored_mode(int storedMode, string key)
    {
        using var t = new TestHost();
        t.Prefs.SetInt("CurrentModeSelection", storedMode);
        t.Prefs.SetInt("0CurrentLevelSelection", 6);
        var p = Make(t);

        if (storedMode != 0) Assert.Equal(0, p.CurrentLevelSelection); // starts apart from mode 0's progress
        p.CurrentLevelSelection = 4;

        Assert.Equal(4, t.Prefs.GetInt(key, -1));
        // In modes 2 and -3 the seeded 6 must survive the write of 4; in mode 0 both share one
        // key, so 4 replaces it.
        Assert.Equal(storedMode == 0 ? 4 : 6, t.Prefs.GetInt("0CurrentLevelSelection"));
    }

    [Fact]
    public void The_level_key_is_composed_again_on_every_access()
    {
        using var t = new TestHost();
        var p = Make(t);
        p.CurrentLevelSelection = 3;

        // The mode changes in the store, not through the accessor, so a key kept from the first
        // access would still give 3.
        t.Prefs.SetInt("CurrentModeSelection", 1);
        Assert.Equal(0, p.CurrentLevelSelection);

        t.Prefs.SetInt("CurrentModeSelection", 0);
        Assert.Equal(3, p.CurrentLevelSelection);
    }

    [Theory]
    [InlineData(-250)]
    [InlineData(int.MaxValue)]
    public void Coins_are_stored_unchanged(int value)
    {
        using var t = new TestHost();
        var p = Make(t);
        p.Coins = value;
        Assert.Equal(value, t.Prefs.GetInt("totalcoin"));
        Assert.Equal(value, p.Coins);
    }

    [Fact]
    public void Truck_zero_ownership_reads_the_stored_text()
    {
        using var t = new TestHost();
        t.Prefs.SetString("buytruck0", "false");
        Assert.Equal("false", Make(t).BuyTrucks);
    }

    [Fact]
    public void The_accessor_survives_scene_loads_and_a_later_one_takes_the_slot()
    {
        using var t = new TestHost().WithScenes("A", "B");
        t.Host.Scenes.LoadNow("A");
        var first = Make(t);
        t.Host.Scenes.LoadNow("B");

        Assert.Same(first, PlayerData.instance);
        Assert.False(first.IsDestroyed);

        var second = Make(t);
        Assert.Same(second, PlayerData.instance);
        second.Coins = 70;
        // The older accessor sees the 70 because both read the same store.
        Assert.Equal(70, first.Coins);
    }
}
