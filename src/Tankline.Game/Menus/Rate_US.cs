using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Progress;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

/// <summary>The rating panel: lights the stars up to the saved one and saves the one pressed.</summary>
public class Rate_US : Component
{
    public SceneObject[] Star = Array.Empty<SceneObject>();
    private int val;

    public override void OnEnable() => chk();

    public void chk()
    {
        var prefs = PlayerData.StoreOf(Host);
        // Written back so the key exists from the first showing on.
        prefs.SetInt(PlayerData.StarKey, prefs.GetInt(PlayerData.StarKey, 0));
        val = prefs.GetInt(PlayerData.StarKey, 0);
        if (Star == null) return;
        foreach (var s in Star) Paint(s, Colour.Black);
        for (int i = 0; i <= val && i < Star.Length; i++) Paint(Star[i], Colour.White);
    }

    /// <summary>A star button passes its own index, 0 for the first star.</summary>
    public void Star_Give(int a)
    {
        PlayerData.StoreOf(Host).SetInt(PlayerData.StarKey, a);
        chk();
    }

    public void OnClickRateusBtn() =>
        GameSettings.OpenPage(Host, GameSettings.Of(Host).StoreAppDetails + Uri.EscapeDataString(Host.Platform.PackageId ?? ""));

    private static void Paint(SceneObject star, Colour colour)
    {
        var image = star?.GetComponent<Image>();
        if (image != null) image.Colour = colour;
    }
}
