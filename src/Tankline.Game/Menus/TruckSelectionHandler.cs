using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Progress;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

/// <summary>One showroom truck of the garage.</summary>
public class TruckGarageDetails
{
    /// <summary>The paintable body; the paint buttons swap its material.</summary>
    public MeshRenderer TruckBody;
    /// <summary>True when the truck is owned (despite the name); loaded from the store on every visit.</summary>
    public bool IsTruckLock;
    public int Price;
    public Colour Truc1Color;
    public Colour Truc2Color;
    /// <summary>Paint materials of the body, by paint index.</summary>
    public Material[] TruckMaterial = Array.Empty<Material>();
    public Material[] Glass = Array.Empty<Material>();
    public Material[] Tyer = Array.Empty<Material>();
    public float tuckSpeed;
    public float tuckAcceleration;
    public float truckBrake;
}

/// <summary>One showroom trailer of the garage.</summary>
public class TrailerGarageDetails
{
    public MeshRenderer TrailerBody;
    public Material[] TrailerMaterial = Array.Empty<Material>();
    public Material[] Glass = Array.Empty<Material>();
    public Material[] Tyer = Array.Empty<Material>();
}

/// <summary>
/// The garage: browse the showroom trucks, buy locked ones with coins, paint them and start the level with the
/// truck on show; a second panel browses and paints trailers. Ownership lives in the store ("buytruck" + index).
/// </summary>
public class TruckSelectionHandler : Component
{
    public const float StartDelaySeconds = 5f;

    private static readonly HostSlot<TruckSelectionHandler> Slot = new();
    public static TruckSelectionHandler instance { get => Slot.Value; set => Slot.Value = value; }

    public SceneObject TruckSelectionPanel;
    public SceneObject TrailerSelectionPanel;
    public SceneObject LoadingScreen;
    public SceneObject[] TruckList = Array.Empty<SceneObject>();
    public SceneObject[] TrailersList = Array.Empty<SceneObject>();
    public Vector3[] TrucktempPos = Array.Empty<Vector3>();
    public Vector3[] TrailertempPos = Array.Empty<Vector3>();
    public Image[] TextureBtns = Array.Empty<Image>();
    public Image[] TruckSpecification = Array.Empty<Image>();
    public SceneObject SelectBtn;
    public SceneObject LockBtn;
    public Material[] TrucksMaterial = Array.Empty<Material>();
    public TruckGarageDetails[] truckGarageDetails = Array.Empty<TruckGarageDetails>();
    public TrailerGarageDetails[] trailerGarageDetails = Array.Empty<TrailerGarageDetails>();
    public int TruckIndex;
    public int TrailerIndex;
    public int totalCoins;
    public Text CoinsText;
    public Text TruckPrice;

    private static PlayerData Progress => PlayerData.instance != null && !PlayerData.instance.IsDestroyed ? PlayerData.instance : null;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Entering the garage: first-visit ownership, the coin balance, then every truck's ownership from the store.</summary>
    public override void OnEnable()
    {
        var progress = Progress;
        if (progress != null)
        {
            var prefs = PlayerData.StoreOf(Host);
            if (prefs.GetInt(PlayerData.TruckValuesSetKey, 0) == 0)
            {
                prefs.SetInt(PlayerData.TruckValuesSetKey, 1);
                for (int i = 0; i < TruckList.Length; i++)
                    prefs.SetString(PlayerData.TruckKey(i), i == 0 ? "true" : "false");
            }
            totalCoins = progress.Coins;
            SetText(CoinsText, progress.Coins);
            for (int i = 0; i < TruckList.Length; i++)
                truckGarageDetails[i].IsTruckLock = Owned(prefs.GetString(PlayerData.TruckKey(i), ""));
        }
        if (AnalyticsGate.Allowed(Host)) Analytics.LogEvent(Host, "Game_TruckSelection");
        // The window draws a freshly loaded scene once before any Start runs: put the truck on show now, so
        // that first picture already has its truck, price, bars and buttons. Start shows it again, unchanged.
        if (TruckIndex >= 0 && TruckIndex < TruckList.Length) ActiveTruck(true);
    }

    /// <summary>A flag that is absent or not "true"/"false" (a truck added after the first visit) reads as not owned.</summary>
    public static bool Owned(string flag) => bool.TryParse(flag, out var owned) && owned;

    public override void Start()
    {
        if (TrucktempPos.Length < TruckList.Length) TrucktempPos = new Vector3[TruckList.Length];
        if (TrailertempPos.Length < TrailersList.Length) TrailertempPos = new Vector3[TrailersList.Length];
        for (int i = 0; i < TruckList.Length; i++) TrucktempPos[i] = TruckList[i].Transform.Position;
        for (int j = 0; j < TrailersList.Length; j++) TrailertempPos[j] = TrailersList[j].Transform.Position;
        ActiveTruck(true);
    }

    // ---- trucks ----------------------------------------------------------------------------------

    /// <summary>Shows or hides the truck on show; the buttons, bars and price always describe it.</summary>
    public void ActiveTruck(bool value)
    {
        TruckList[TruckIndex].SetActive(value);
        TruckSpecifications();
        TruckLockOrNot();
    }

    public void TruckSpecifications()
    {
        var d = truckGarageDetails[TruckIndex];
        SetColour(TextureBtns, 0, d.Truc1Color);
        SetColour(TextureBtns, 1, d.Truc2Color);
        SetFill(TruckSpecification, 0, d.tuckSpeed);
        SetFill(TruckSpecification, 1, d.tuckAcceleration);
        SetFill(TruckSpecification, 2, d.truckBrake);
    }

    public void TruckLockOrNot()
    {
        var d = truckGarageDetails[TruckIndex];
        SelectBtn?.SetActive(d.IsTruckLock);
        LockBtn?.SetActive(!d.IsTruckLock);
        SetText(TruckPrice, d.Price);
    }

    public void PrevArrow()
    {
        int n = TruckList.Length;
        if (TruckIndex >= 1) { ActiveTruck(false); TruckIndex--; }
        else if (TruckIndex == 0) { ActiveTruck(false); TruckIndex = n - 1; }
        else return;
        ShowTruckAtHome();
    }

    public void NextArrow()
    {
        int n = TruckList.Length;
        if (TruckIndex <= n - 2 && TruckIndex >= 0) { ActiveTruck(false); TruckIndex++; }
        else if (TruckIndex == n - 1) { ActiveTruck(false); TruckIndex = 0; }
        else return;
        ShowTruckAtHome();
    }

    private void ShowTruckAtHome()
    {
        TruckList[TruckIndex].Transform.Position = TrucktempPos[TruckIndex];
        ActiveTruck(true);
    }

    /// <summary>Buys the truck on show when the coins suffice (a price equal to the balance is enough).</summary>
    public void BuyTruck()
    {
        var d = truckGarageDetails[TruckIndex];
        var progress = Progress;
        if (progress != null && totalCoins >= d.Price)
        {
            progress.AddCoins(-d.Price);
            totalCoins -= d.Price;
            SetText(CoinsText, totalCoins);
            d.IsTruckLock = true;
            PlayerData.StoreOf(Host).SetString(PlayerData.TruckKey(TruckIndex), "true");
        }
        TruckLockOrNot();
    }

    /// <summary>Paints the showroom truck and remembers the paint for the level (it stays chosen while browsing).</summary>
    public void SetTruckTexture(int TruckMaterialIndex)
    {
        var d = truckGarageDetails[TruckIndex];
        if (d.TruckBody != null) d.TruckBody.Material = d.TruckMaterial[TruckMaterialIndex];
        GameManager.instance.CurrentTruckTexture = TruckMaterialIndex;
    }

    public void OnClickTruckSelectionBtn()
    {
        LoadingScreen?.SetActive(true);
        GameManager.instance.CurrentTruckIndex = TruckIndex;
        StartRoutine(DelayLoadScene(GameScenes.Gameplay, StartDelaySeconds));
    }

    public void OnClickTruckSelectionBackBtn() => StartRoutine(DelayLoadScene(GameScenes.MainMenu, 0));

    // ---- trailers -----------------------------------------------------------------------------

    public void PrevArrowOfTrailer()
    {
        int m = TrailersList.Length;
        if (TrailerIndex >= 1) { ActiveTrailer(false); TrailerIndex--; }
        else if (TrailerIndex == 0) { ActiveTrailer(false); TrailerIndex = m - 1; }
        else return;
        ShowTrailerAtHome();
    }

    public void NextArrowOfTrailer()
    {
        int m = TrailersList.Length;
        if (TrailerIndex <= m - 2 && TrailerIndex >= 0) { ActiveTrailer(false); TrailerIndex++; }
        else if (TrailerIndex == m - 1) { ActiveTrailer(false); TrailerIndex = 0; }
        else return;
        ShowTrailerAtHome();
    }

    private void ShowTrailerAtHome()
    {
        TrailersList[TrailerIndex].Transform.Position = TrailertempPos[TrailerIndex];
        ActiveTrailer(true);
    }

    /// <summary>
    /// Paints the showroom trailer, and — our choice — carries the paint into the level, as the truck's paint is.
    /// </summary>
    public void SetTankerTexture(int TankerMaterialIndex)
    {
        var t = trailerGarageDetails[TrailerIndex];
        if (t.TrailerBody != null) t.TrailerBody.Material = t.TrailerMaterial[TankerMaterialIndex];
        GameManager.instance.CurrentTrailerTexture = TankerMaterialIndex;
    }

    public void ActiveTrailer(bool value) => TrailersList[TrailerIndex].SetActive(value);

    /// <summary>Starts the level from the trailer panel; the trailer on show goes along (our choice), the truck stays the selected one.</summary>
    public void OnClickTrailerSelectionBtn()
    {
        LoadingScreen?.SetActive(true);
        GameManager.instance.CurrentTrailerIndex = TrailerIndex;
        StartRoutine(DelayLoadScene(GameScenes.Gameplay, StartDelaySeconds));
    }

    public void OnClickTrailerSelectionBackBtn()
    {
        ActiveTrailer(false);
        ActiveTruck(true);
        TruckSelectionPanel?.SetActive(true);
        TrailerSelectionPanel?.SetActive(false);
    }

    /// <summary>Opens the trailer panel: the truck steps off the stand and the trailer on show takes its place.</summary>
    public void OnClickTrailerPanelBtn()
    {
        ActiveTruck(false);
        ActiveTrailer(true);
        TrailerSelectionPanel?.SetActive(true);
        TruckSelectionPanel?.SetActive(false);
    }

    /// <summary>Waits (a wait of 0 still lasts until the next frame), then loads the scene.</summary>
    public IEnumerator<Wait> DelayLoadScene(string SceneName, float Delaytime)
    {
        yield return Wait.ForSeconds(Delaytime);
        Host.Scenes.Load(SceneName);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static void SetText(Text label, int value)
    {
        if (label != null) label.Value = CoinFormat.Of(value);
    }

    private static void SetColour(Image[] list, int i, Colour c)
    {
        if (list != null && i < list.Length && list[i] != null) list[i].Colour = c;
    }

    private static void SetFill(Image[] list, int i, float v)
    {
        if (list != null && i < list.Length && list[i] != null) list[i].FillAmount = v;
    }
}
