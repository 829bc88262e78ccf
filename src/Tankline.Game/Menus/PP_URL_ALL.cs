using Tankline.Engine;
using Tankline.Game.Services;

namespace Tankline.Game.Menus;

/// <summary>The privacy-policy, rating and more-games links.</summary>
public class PP_URL_ALL : Component
{
    public bool AccountA, AccountB, AccountC, AccountD, AccountE, AccountF, AccountG, AccountH;

    /// <summary>Opens the privacy-policy page of the first account whose flag is set, AccountA first.</summary>
    public void Link_PP_With_Acc()
    {
        bool[] flags = [AccountA, AccountB, AccountC, AccountD, AccountE, AccountF, AccountG, AccountH];
        int first = Array.IndexOf(flags, true);
        if (first < 0) return;
        GameSettings.OpenPage(Host, GameSettings.Of(Host).AccountPrivacyPolicy(first));
    }

    public void Link_Rate_Us() => Adscaller.Live?.rateus_Link();

    public void Link_More_Game() => Adscaller.Live?.moreapps_Link();
}
