using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.Prefs;

namespace Tankline.Game.Progress;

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

    private static readonly HostSlot<PlayerData> Slot = new();
    /// <summary>The live accessor; a later one takes the slot over (they behave the same).</summary>
    public static PlayerData instance { get => Slot.Value; set => Slot.Value = value; }

    /// <summary>The store behind a guard: a store that refuses a write never stops the flow that made it.</summary>
    private IPreferenceStore Store => SaveGuard.Of(Host);

    /// <summary>The guarded store of <paramref name="host"/>, for the few keys the garage and rating panel keep themselves.</summary>
    public static IPreferenceStore StoreOf(GameHost host) => SaveGuard.Of(host);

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

    /// <summary>Adds to (or, negative, takes from) the balance; it stops at the 32-bit limits instead of wrapping.</summary>
    public void AddCoins(int amount) => Coins = SaturatingAdd(Coins, amount);

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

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
