using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Progress;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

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
