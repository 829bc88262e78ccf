/*
 * Checks that coin amounts are written with commas between thousands, first on CoinFormat.Of alone
 * and then on the labels that the main menu and the garage show for one stored balance.
 */
using System.Globalization;
using Tankline.Game.Menus;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;

namespace Tankline.Game.Tests.Menus;

public class CoinFormatTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(37_500, "37,500")]
    [InlineData(1_234_567, "1,234,567")]
    public void Coins_are_grouped_by_thousands_with_commas(int coins, string text) =>
        Assert.Equal(text, CoinFormat.Of(coins));

    [Fact]
    public void The_balance_and_a_price_read_the_same_way_in_the_menu_and_the_garage()
    {
        using var rig = new MenuRig(p => p.SetInt("totalcoin", 37_500));
        rig.Open(GameScenes.MainMenu);
        Assert.Equal("37,500", MainMenuHandler.instance.AllCoinsText[0].Value);

        rig.Open(GameScenes.TruckSelection);
        var garage = TruckSelectionHandler.instance;
        Assert.Equal("37,500", garage.CoinsText.Value);
        // The pattern below needs a comma, so the test looks for the first truck costing 1,000 or
        // more. The garage opens on truck 0, so its index is also the number of NextArrow clicks.
        int dear = Array.FindIndex(garage.truckGarageDetails, d => d.Price >= 1000);
        for (int i = 0; i < dear; i++) rig.Click("NextArrow");
        int price = garage.truckGarageDetails[dear].Price;
        Assert.Matches(@"^\d{1,3}(,\d{3})+$", garage.TruckPrice.Value);
        Assert.Equal(price, int.Parse(garage.TruckPrice.Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
    }
}
