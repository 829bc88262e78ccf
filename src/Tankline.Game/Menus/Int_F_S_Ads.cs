using Tankline.Engine;
using Tankline.Game.Services;

namespace Tankline.Game.Menus;

/// <summary>Asks for the level-end or the pause advert each time its panel is shown.</summary>
public class Int_F_S_Ads : Component
{
    public bool F_S_Check;

    public override void OnEnable()
    {
        var ads = Adscaller.Live;
        if (ads == null) return;
        if (F_S_Check) ads.on_fail_sucess_commercial_AD();
        else ads.on_pause_AD();
    }
}
