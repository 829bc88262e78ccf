using Tankline.Engine;

namespace Tankline.Game.Services;

/// <summary>
/// The advertising layer. This build shows no adverts: each interstitial request only leaves a line in the
/// diagnostic log. The rating and more-games links open their store pages from the settings.
/// </summary>
public class Adscaller : Component
{
    private static readonly HostSlot<Adscaller> Slot = new();
    public static Adscaller instance { get => Slot.Value; set => Slot.Value = value; }

    /// <summary>The registered layer while its object lives; null otherwise (callers then skip their request).</summary>
    public static Adscaller Live => instance != null && !instance.IsDestroyed ? instance : null;

    public override void Awake()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            Object.Destroy();
            return;
        }
        instance = this;
        Object.KeepAcrossSceneLoads();
        // The layer is up: analytics may be written from now on.
        AdIDs.CheckAnalytics = true;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void on_levelselection() => Interstitial("level selection");
    public void on_pause_AD() => Interstitial("pause");
    public void on_fail_sucess_commercial_AD() => Interstitial("level end");
    public void on_exit_AD() => Interstitial("exit");

    public void rateus_Link() => GameSettings.OpenPage(Host, GameSettings.Of(Host).RateUs);
    public void moreapps_Link() => GameSettings.OpenPage(Host, GameSettings.Of(Host).MoreGames);

    private void Interstitial(string moment) => Host.Platform.Log($"advert: interstitial requested ({moment}); none is shown");
}
