using System.Globalization;

namespace Tankline.Game.Progress;

/// <summary>How every coin amount is written on screen: digits grouped by thousands with commas, "37,500".</summary>
public static class CoinFormat
{
    public static string Of(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);
}
