using System.Globalization;
using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Game.Progress;

namespace Tankline.Game.Menus;

/// <summary>A level cell's lock picture and number follow the sprite its overlay shows (locked, open, selected).</summary>
public class LevelCellLook : Component
{
    public Image Overlay;
    public Sprite LockedSprite;
    public SceneObject LockIcon;
    public Text Number;
    public Text Caption;
    public Colour OpenColour = Colour.White;
    public Colour LockedColour = new(0.55f, 0.58f, 0.63f);

    public override void LateUpdate()
    {
        bool locked = Overlay != null && Overlay.Sprite == LockedSprite;
        LockIcon?.SetActive(locked);
        // A locked cell shows its lock where the number goes.
        if (Number != null) Number.Colour = locked ? Colour.Clear : OpenColour;
        if (Caption != null) Caption.Colour = locked ? LockedColour.WithAlpha(0.7f) : OpenColour.WithAlpha(0.85f);
    }
}

/// <summary>Keeps every body panel of a showroom vehicle in the paint its main body panel was given.</summary>
public class PaintMirror : Component
{
    public MeshRenderer Source;
    public MeshRenderer[] Targets = Array.Empty<MeshRenderer>();

    public override void LateUpdate()
    {
        if (Source == null) return;
        foreach (var t in Targets)
            if (t != null) t.Material = Source.Material;
    }
}

/// <summary>
/// The garage's read-outs around the handler: the name and number of the truck on show, whether it is owned,
/// how many coins a locked one still needs, and which paint is chosen; the same for the trailer panel.
/// </summary>
public class GarageReadout : Component
{
    public TruckSelectionHandler Handler;
    public string[] TruckNames = Array.Empty<string>();
    public string[] TrailerNames = Array.Empty<string>();
    public Text TruckName;
    public Text TruckCounter;
    public Text TrailerName;
    public Text TrailerCounter;
    public SceneObject OwnedBadge;
    public SceneObject LockedBadge;
    public Text ShortfallText;
    /// <summary>Rings around the paint buttons; the chosen paint's ring is shown.</summary>
    public SceneObject[] PaintRings = Array.Empty<SceneObject>();
    public SceneObject[] TrailerPaintRings = Array.Empty<SceneObject>();
    /// <summary>The trailer panel's paint buttons, coloured from the trailer's paints.</summary>
    public Image[] TrailerPaintButtons = Array.Empty<Image>();
    public Colour[][] TrailerPaints = Array.Empty<Colour[]>();

    /// <summary>Filled on waking too, so the garage's first drawn frame reads right (woken after the handler).</summary>
    public override void OnEnable() => LateUpdate();

    public override void LateUpdate()
    {
        var h = Handler;
        if (h == null || h.truckGarageDetails.Length == 0) return;
        int i = h.TruckIndex;
        if (i >= 0 && i < h.truckGarageDetails.Length)
        {
            var d = h.truckGarageDetails[i];
            Set(TruckName, i < TruckNames.Length ? TruckNames[i].ToUpperInvariant() : "");
            Set(TruckCounter, Count(i, h.truckGarageDetails.Length));
            OwnedBadge?.SetActive(d.IsTruckLock);
            LockedBadge?.SetActive(!d.IsTruckLock);
            int missing = d.Price - h.totalCoins;
            Set(ShortfallText, !d.IsTruckLock && missing > 0 ? $"{CoinFormat.Of(missing)} MORE COINS NEEDED" : "");
        }
        var selection = GameManager.instance;
        for (int k = 0; k < PaintRings.Length; k++) PaintRings[k]?.SetActive(selection != null && selection.CurrentTruckTexture == k);
        for (int k = 0; k < TrailerPaintRings.Length; k++) TrailerPaintRings[k]?.SetActive(selection != null && selection.CurrentTrailerTexture == k);

        int j = h.TrailerIndex;
        if (j >= 0 && j < TrailerNames.Length)
        {
            Set(TrailerName, TrailerNames[j].ToUpperInvariant());
            Set(TrailerCounter, Count(j, TrailerNames.Length));
            if (j < TrailerPaints.Length)
                for (int k = 0; k < TrailerPaintButtons.Length && k < TrailerPaints[j].Length; k++)
                    if (TrailerPaintButtons[k] != null) TrailerPaintButtons[k].Colour = TrailerPaints[j][k];
        }
    }

    private static string Count(int i, int n) => $"{(i + 1).ToString(CultureInfo.InvariantCulture)} / {n.ToString(CultureInfo.InvariantCulture)}";

    private static void Set(Text t, string v)
    {
        if (t != null) t.Value = v;
    }
}

/// <summary>Frames the truck on show, and eases back to take in the longer trailer while the trailer panel is open.</summary>
public class GarageCamera : Component
{
    public SceneObject TrailerPanel;
    public Vector3 TruckPosition = new(-9.6f, 4.5f, 12.6f), TruckFocus = new(0, 2f, 0);
    public Vector3 TrailerPosition = new(-15f, 6f, 19f), TrailerFocus = new(0, 2.2f, 0);
    /// <summary>How far the view turns left so the vehicle stands right of the panel.</summary>
    public float LeftDegrees = 9f;
    private float _blend = -1;

    public override void OnEnable() => LateUpdate();

    public override void LateUpdate()
    {
        float target = TrailerPanel != null && TrailerPanel.ActiveInHierarchy ? 1 : 0;
        _blend = _blend < 0 ? target : MathUtil.MoveTowards(_blend, target, Host.Time.UnscaledDeltaTime * 2.5f);
        float t = _blend * _blend * (3 - 2 * _blend);
        Tankline.Game.Scenes.MainMenuScene.Aim(Transform, Vector3.Lerp(TruckPosition, TrailerPosition, t), Vector3.Lerp(TruckFocus, TrailerFocus, t), LeftDegrees);
    }
}

/// <summary>Runs a few operations before its first frame (the window's picture scenes open a menu at a given page).</summary>
public class StartActions : Component
{
    public List<Action> Actions = new();
    /// <summary>Runs them again after every frame too (a page that must hold its state for the picture).</summary>
    public bool EveryFrame;

    public override void Start()
    {
        foreach (var a in Actions) a();
    }

    public override void LateUpdate()
    {
        if (!EveryFrame) return;
        foreach (var a in Actions) a();
    }
}
