using System.Globalization;
using Tankline.Engine;

namespace Tankline.Game;

/// <summary>Typed access to the saved progress. Holds nothing itself: every read and write goes to the store.</summary>
public class PlayerData : Component
{
    public const string CoinsKey = "totalcoin";
    public const string ModeKey = "CurrentModeSelection";
    public const string LevelKeySuffix = "CurrentLevelSelection";
    public const string TotalLevelKey = "TotalLevel";
    public const string TruckKeyPrefix = "buytruck";
    public const string TruckValuesSetKey = "oneTimeTruckValuesSet";
    public const string StarKey = "Star";

    /// <summary>The live accessor; a later one takes the slot over (they behave the same).</summary>
    public static PlayerData instance;

    private IPreferenceStore Store => Host.Prefs;

    public override void Awake()
    {
        instance = this;
        Object.KeepAcrossSceneLoads();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public int Coins
    {
        get => Store.GetInt(CoinsKey, 0);
        set => Store.SetInt(CoinsKey, value);
    }

    public int CurrentModeSelection => Store.GetInt(ModeKey, 0);

    /// <summary>Highest unlocked level; kept per stored mode, so the key is composed on every access.</summary>
    public int CurrentLevelSelection
    {
        get => Store.GetInt(LevelKey(), 0);
        set => Store.SetInt(LevelKey(), value);
    }

    public string BuyTrucks => Store.GetString(TruckKeyPrefix + "0", "true");

    private string LevelKey() => LevelKeyFor(CurrentModeSelection);

    public static string LevelKeyFor(int mode) => mode.ToString(CultureInfo.InvariantCulture) + LevelKeySuffix;

    public static string TruckKey(int truckIndex) => TruckKeyPrefix + truckIndex.ToString(CultureInfo.InvariantCulture);
}
