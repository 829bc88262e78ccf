using Tankline.Engine;
using Tankline.Game.Services;

namespace Tankline.Game.Menus;

/// <summary>Asks for the level-selection advert each time its panel is shown, when switched on.</summary>
public class InterstitialAds : Component
{
    public bool Call_InT;

    public override void OnEnable()
    {
        if (Call_InT) Adscaller.Live?.on_levelselection();
    }
}
