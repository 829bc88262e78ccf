/*
 * Drives the truck and trailer garage and checks what it shows, what it stores and which scene
 * follows. Apart from the flag and arrow tests, each test builds a MenuRig, opens the truck
 * selection scene and clicks buttons by object name. Stored coins and ownership flags are seeded
 * through the rig's constructor, so they are in place before the garage reads them.
 * TruckSelectionHandler.instance is fetched only after the scene has opened. Expected prices and
 * names come from the catalog, while the arrow test builds a small handler by hand to vary the
 * number of trucks.
 */
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Menus;

public class GarageTests
{
    /// <summary>
    /// Every access loads the catalog again, so compare values taken from it, such as prices and
    /// names, and not object identity with what the garage holds.
    /// </summary>
    private static VehicleCatalog Catalog => VehicleCatalog.Load();

    [Fact]
    public void The_first_visit_owns_truck_zero_only_and_marks_the_flags_written()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;
        var prefs = rig.T.Prefs;

        Assert.Equal(1, prefs.GetInt("oneTimeTruckValuesSet"));
        // Ownership is stored as the text "true" or "false" under a key ending in the truck's
        // index. Each truck in the catalog must get a flag, not only the one that is owned.
        for (int i = 0; i < Catalog.Trucks.Count; i++)
            Assert.Equal(i == 0 ? "true" : "false", prefs.GetString($"buytruck{i}"));
        Assert.True(garage.SelectBtn.ActiveSelf);
        Assert.False(garage.LockBtn.ActiveSelf);

        rig.Click("NextArrow");
        Assert.False(garage.SelectBtn.ActiveSelf);
        Assert.True(garage.LockBtn.ActiveSelf);
        Assert.Equal(CoinFormat.Of(Catalog.Trucks[1].Price), garage.TruckPrice.Value);
    }

    /// <summary>
    /// The window draws a scene once right after loading it, before any Start: that picture must already be the
    /// garage of the truck on show, not the blank set with LOCKED, price 0 and full bars.
    /// </summary>
    [Fact]
    public void The_garage_is_complete_in_the_frame_it_is_loaded_before_anything_starts()
    {
        using var rig = new MenuRig(p => p.SetInt("totalcoin", 37_500));
        rig.Open(GameScenes.MainMenu);
        // The scene is loaded directly and given a single frame, so the checks below see the very
        // first picture. Running more frames here would hide a garage that fills itself in late.
        rig.Host.Scenes.Load(GameScenes.TruckSelection);
        rig.Frame();
        Assert.Equal(GameScenes.TruckSelection, rig.SceneName);

        var garage = TruckSelectionHandler.instance;
        var first = Catalog.Trucks[0];
        Assert.True(garage.TruckList[0].ActiveInHierarchy);
        Assert.Equal(first.Name.ToUpperInvariant(), rig.Find("TruckName").GetComponent<Text>().Value);
        Assert.True(rig.Find("OwnedBadge").ActiveInHierarchy);
        Assert.False(rig.Find("LockedBadge").ActiveInHierarchy);
        Assert.True(rig.Find("SelectBtn").ActiveInHierarchy);
        Assert.False(rig.Find("LockBtn").ActiveInHierarchy);
        Assert.Equal(CoinFormat.Of(first.Price), garage.TruckPrice.Value);
        // The order of the bars is part of the rule: 0 is speed, 1 is acceleration and 2 is brake.
        Assert.Equal(new[] { first.Speed, first.Acceleration, first.Brake }, garage.TruckSpecification.Select(b => b.FillAmount));
        Assert.Equal("37,500", garage.CoinsText.Value);
    }

    [Fact]
    public void A_later_visit_keeps_the_stored_flags_and_shows_a_bought_truck_owned()
    {
        // With the marker already at 1 the first-visit defaults must not be written over these
        // flags. If they were, buytruck2 would come back as "false".
        using var rig = new MenuRig(p =>
        {
            p.SetInt("oneTimeTruckValuesSet", 1);
            p.SetString("buytruck0", "true");
            p.SetString("buytruck1", "false");
            p.SetString("buytruck2", "true");
            // Capitals and surrounding spaces must not cost the player a truck: this flag has to
            // read as owned.
            p.SetString("buytruck3", " TRUE ");
        });
        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;

        Assert.Equal("true", rig.T.Prefs.GetString("buytruck2"));
        // Despite its name, IsTruckLock is true for a truck that is owned: the stored flags true,
        // false, true and TRUE come out as true, false, true, true.
        Assert.Equal(new[] { true, false, true, true }, garage.truckGarageDetails.Take(4).Select(d => d.IsTruckLock));
        garage.NextArrow();
        garage.NextArrow();
        Assert.True(garage.SelectBtn.ActiveSelf);
    }

    /// <summary>
    /// Owned only parses the text, so no scene is needed. Anything that is not a form of "true"
    /// counts as not owned and must not throw, even values such as "yes" or "1".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("1")]
    public void A_flag_that_is_missing_or_not_true_or_false_reads_as_not_owned(string flag) =>
        Assert.False(TruckSelectionHandler.Owned(flag));

    /// <summary>
    /// The spare value is the balance minus the price. With 0 the purchase goes through and leaves
    /// 0 coins; with -1 the player is one coin short, so nothing is taken and the truck stays
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_needs_the_price_and_a_price_equal_to_the_balance_is_enough(int spare, bool bought)
    {
        int price = Catalog.Trucks[1].Price;
        using var rig = new MenuRig(p => p.SetInt("totalcoin", price + spare));
        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;
        rig.Click("NextArrow");

        // On a truck that is not owned, LockBtn is the buy button. A successful purchase hides it
        // and shows SelectBtn in its place.
        rig.Click("LockBtn");

        int left = bought ? spare : price + spare;
        Assert.Equal(left, rig.T.Prefs.GetInt("totalcoin"));
        Assert.Equal(CoinFormat.Of(left), garage.CoinsText.Value);
        Assert.Equal(bought ? "true" : "false", rig.T.Prefs.GetString("buytruck1"));
        Assert.Equal(bought, garage.SelectBtn.ActiveSelf);
        Assert.Equal(!bought, garage.LockBtn.ActiveSelf);
    }

    [Fact]
    public void A_paint_stays_chosen_for_the_next_truck_whose_body_keeps_its_own_paint()
    {
        // The balance has to cover truck 1, because the test buys it and SelectBtn appears only on
        // an owned truck.
        using var rig = new MenuRig(p => p.SetInt("totalcoin", 1_000_000));
        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;
        var next = garage.truckGarageDetails[1];
        // Remembered before any click, so that the last check compares against the material the
        // body had when the garage opened.
        var ownPaint = next.TruckBody.Material;

        rig.Click("TextureBtn1");
        Assert.Same(garage.truckGarageDetails[0].TruckMaterial[1], garage.truckGarageDetails[0].TruckBody.Material);
        rig.Click("NextArrow");
        rig.Click("LockBtn");
        rig.Click("SelectBtn");

        // The paint number chosen on truck 0 is carried into the drive along with truck 1,
        // although the garage leaves truck 1's body in its own material.
        Assert.Equal(1, rig.Selection.CurrentTruckTexture);
        Assert.Equal(1, rig.Selection.CurrentTruckIndex);
        Assert.Same(ownPaint, next.TruckBody.Material);
    }

    /// <summary>
    /// The case with 1 is the telling one: a garage that reset the paint to 0 on opening would
    /// still pass the case with 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Starting_without_a_paint_press_keeps_the_paint_chosen_before(int before)
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        rig.Selection.CurrentTruckTexture = before;
        rig.Open(GameScenes.TruckSelection);
        rig.Click("SelectBtn");
        Assert.Equal(before, rig.Selection.CurrentTruckTexture);
    }

    [Theory]
    [InlineData("SelectBtn", GameScenes.Gameplay, 5.0)]
    [InlineData("TrailerSelectBtn", GameScenes.Gameplay, 5.0)]
    [InlineData("GarageBackBtn", GameScenes.MainMenu, 0.0)]
    public void Start_loads_the_level_after_five_seconds_and_back_loads_the_menu_next_frame(string button, string scene, double delay)
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.TruckSelection);
        // TrailerSelectBtn belongs to the trailer panel, so that panel has to be opened before the
        // button can be pressed.
        if (button == "TrailerSelectBtn") rig.Click("TrailerBtn");
        int frames = Math.Max(1, (int)Math.Round(delay / MenuRig.Dt)); // a wait of 0 s still lasts until the next frame

        rig.Click(button);
        // The loading screen belongs to the way into the level only; going back to the menu must
        // not show it.
        Assert.Equal(delay > 0, TruckSelectionHandler.instance.LoadingScreen.ActiveSelf);
        // Stops one frame before the change is due, then runs that last frame alone, which pins
        // the delay to an exact frame. For the back button this runs no frames at all.
        rig.Frames(frames - 1);
        Assert.Equal(GameScenes.TruckSelection, rig.SceneName);
        rig.Frame();
        Assert.Equal(scene, rig.SceneName);
    }

    [Fact]
    public void The_trailer_panel_takes_the_stand_browses_and_paints_and_hands_back_to_the_truck()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;
        // Taken from the garage itself, so the wrap checks hold for whatever number of trailers
        // there is.
        int last = garage.TrailersList.Length - 1;

        rig.Click("TrailerBtn");
        Assert.True(garage.TrailerSelectionPanel.ActiveSelf);
        Assert.False(garage.TruckSelectionPanel.ActiveSelf);
        Assert.False(garage.TruckList[0].ActiveSelf);
        Assert.True(garage.TrailersList[0].ActiveSelf);

        // previous from the second tanker is the first, and from the first it wraps to the last
        rig.Click("NextArrowOfTrailer");
        Assert.Equal(1, garage.TrailerIndex);
        rig.Click("PrevArrowOfTrailer");
        Assert.Equal(0, garage.TrailerIndex);
        // The whole list is checked, since a trailer left visible after a step would stand inside
        // the new one.
        for (int j = 0; j <= last; j++) Assert.Equal(j == 0, garage.TrailersList[j].ActiveSelf);

        rig.Click("PrevArrowOfTrailer");
        Assert.Equal(last, garage.TrailerIndex);
        for (int j = 0; j <= last; j++) Assert.Equal(j == last, garage.TrailersList[j].ActiveSelf);
        rig.Click("TankerTextureBtn1");
        Assert.Same(garage.trailerGarageDetails[last].TrailerMaterial[1], garage.trailerGarageDetails[last].TrailerBody.Material);
        // Trailer paint has its own field in the selection, apart from CurrentTruckTexture.
        Assert.Equal(1, rig.Selection.CurrentTrailerTexture);

        // Going back must hide the trailer on show, here the last one and not the first, and put
        // the truck back on the stand.
        rig.Click("TrailerBackBtn");
        Assert.False(garage.TrailersList[last].ActiveSelf);
        Assert.True(garage.TruckList[0].ActiveSelf);
        Assert.True(garage.TruckSelectionPanel.ActiveSelf);
        Assert.False(garage.TrailerSelectionPanel.ActiveSelf);
    }

    /// <summary>Each case: coins short of truck 2's price, the line shown under the locked truck.</summary>
    [Theory]
    [InlineData(8500, "8,500 MORE COINS NEEDED")]
    [InlineData(1, "1 MORE COINS NEEDED")]
    [InlineData(0, "")]
    [InlineData(-1, "")]
    public void A_locked_truck_shows_its_badge_and_how_many_coins_it_still_needs(int coinsShort, string shortfall)
    {
        // The balance is the price minus the shortage, so -1 means one coin more than needed.
        // Truck 2 must cost at least 8,500, or the first case would seed a negative balance.
        int price = Catalog.Trucks[2].Price;
        using var rig = new MenuRig(p => p.SetInt("totalcoin", price - coinsShort));
        rig.Open(GameScenes.TruckSelection);
        var owned = rig.Find("OwnedBadge");
        var locked = rig.Find("LockedBadge");
        var line = rig.Find("Shortfall").GetComponent<Text>();
        Assert.True(owned.ActiveSelf);
        Assert.False(locked.ActiveSelf);
        Assert.Equal("", line.Value);

        rig.Click("NextArrow");
        rig.Click("NextArrow");
        rig.Frame();
        Assert.False(owned.ActiveSelf);
        Assert.True(locked.ActiveSelf);
        Assert.Equal(shortfall, line.Value);

        rig.Click("LockBtn");
        rig.Frame();
        bool bought = coinsShort <= 0;
        Assert.Equal(bought, owned.ActiveSelf);
        Assert.Equal(!bought, locked.ActiveSelf);
        // One expected text fits both outcomes: a failed purchase leaves the shortage as it was,
        // and with enough coins the line is empty both before and after buying.
        Assert.Equal(shortfall, line.Value);
    }

    /// <summary>Each case: trucks in the garage, the truck on show, the arrow, the truck shown after it.</summary>
    [Theory]
    [InlineData(1, 0, "prev", 0)]
    [InlineData(1, 0, "next", 0)]
    [InlineData(4, 0, "prev", 3)]
    [InlineData(4, 3, "next", 0)]
    [InlineData(4, 1, "next", 2)]
    [InlineData(4, 2, "prev", 1)]
    [InlineData(4, 1, "prev", 0)]
    public void The_arrows_wrap_round_the_trucks(int trucks, int from, string arrow, int to)
    {
        using var t = new TestHost();
        new SceneObject(t.Host, "PlayerData").AddComponent<PlayerData>();
        var garage = SmallGarage(t.Host, trucks, from);
        // The handler must fill TrucktempPos before the next line moves a truck. Otherwise (50, 0,
        // 50) would itself be taken as the home and the position check below would prove nothing.
        t.Host.Frame(MenuRig.Dt);
        garage.TruckList[to].Transform.Position = new System.Numerics.Vector3(50, 0, 50); // wandered off its home

        if (arrow == "prev") garage.PrevArrow(); else garage.NextArrow();

        Assert.Equal(to, garage.TruckIndex);
        for (int i = 0; i < trucks; i++) Assert.Equal(i == to, garage.TruckList[i].ActiveSelf);
        Assert.Equal(garage.TrucktempPos[to], garage.TruckList[to].Transform.Position);
        // The speeds differ from truck to truck, so a bar left over from the previous truck is
        // caught: truck 3 must give 0.4, truck 0 gives 0.1.
        Assert.Equal(garage.truckGarageDetails[to].tuckSpeed, garage.TruckSpecification[0].FillAmount);
        Assert.Equal(garage.truckGarageDetails[to].Truc2Color, garage.TextureBtns[1].Colour);
    }

    /// <summary>A garage of <paramref name="n"/> plain trucks, truck <paramref name="shown"/> on show.</summary>
    private static TruckSelectionHandler SmallGarage(GameHost host, int n, int shown)
    {
        var trucks = new SceneObject[n];
        var details = new TruckGarageDetails[n];
        for (int i = 0; i < n; i++)
        {
            trucks[i] = new SceneObject(host, $"Truck{i}");
            trucks[i].Transform.Position = new System.Numerics.Vector3(i * 10, 0, 0);
            // All trucks start hidden, so whichever one is visible later was shown by the handler.
            trucks[i].SetActive(false);
            // Values grow with the index to tell the trucks apart. Truck 2, for example, has price
            // 200, speed 0.3 and second paint colour (0, 2, 1).
            details[i] = new TruckGarageDetails { Price = 100 * i, tuckSpeed = 0.1f * (i + 1), Truc1Color = new Colour(i, 0, 0), Truc2Color = new Colour(0, i, 1) };
        }
        var o = new SceneObject(host, "Garage");
        // The fields are filled before the component is attached, so the handler finds its lists
        // complete from its first call on.
        return o.AddComponent(new TruckSelectionHandler
        {
            TruckList = trucks,
            truckGarageDetails = details,
            TruckIndex = shown,
            TextureBtns = [new SceneObject(host, "Paint0").AddComponent(new Image()), new SceneObject(host, "Paint1").AddComponent(new Image())],
            TruckSpecification = [new SceneObject(host, "Bar0").AddComponent(new Image()), new SceneObject(host, "Bar1").AddComponent(new Image()), new SceneObject(host, "Bar2").AddComponent(new Image())],
            SelectBtn = new SceneObject(host, "Select"),
            LockBtn = new SceneObject(host, "Lock"),
        });
    }
}
