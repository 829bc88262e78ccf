using Tankline.Engine;
using Tankline.Game.Progress;
using Tankline.Game.Services;

namespace Tankline.Game.Menus;

/// <summary>Clones its template each time its object becomes active.</summary>
public class Start_Scene : Component
{
    public SceneObject Obj;

    public override void OnEnable() => Check();

    public void Check()
    {
        if (Obj != null) SceneObject.Clone(Obj, Obj.Transform.Position, Obj.Transform.Rotation);
    }
}

/// <summary>Fixes the screen orientation and keeps the screen awake.</summary>
public class Setting_Screen : Component
{
    private static readonly HostSlot<Setting_Screen> Slot = new();
    public static Setting_Screen seTsc { get => Slot.Value; set => Slot.Value = value; }

    public bool Portrait;
    public bool Landscape;

    public override void Awake()
    {
        seTsc = this;
        Screen_Set();
    }

    public void Screen_Set()
    {
        if (Portrait) Host.Platform.Orientation = ScreenOrientation.Portrait;
        // Applied last, so landscape wins when both are set.
        if (Landscape) Host.Platform.Orientation = ScreenOrientation.LandscapeLeft;
        Host.Platform.SleepTimeout = -1;
    }
}

/// <summary>Swaps the start-up camera for the game content after <see cref="time"/> seconds.</summary>
public class Game_On : Component
{
    public float time;
    public SceneObject Camera;
    public SceneObject Game;

    public override void Start() => Invoke(nameof(onGame), time);

    public void onGame()
    {
        Camera?.SetActive(false);
        Game?.SetActive(true);
    }
}

/// <summary>Switches a group of objects off (one frame time) or on (two frame times) right after start.</summary>
public class Obj_Static : Component
{
    public bool Obj_S;
    public SceneObject[] Coins = Array.Empty<SceneObject>();

    public override void Awake()
    {
        float frame = Host.Time.DeltaTime;
        if (!Obj_S) Invoke(nameof(T1), frame);
        else Invoke(nameof(T2), frame * 2);
    }

    public void T1() => Switch(false);
    public void T2() => Switch(true);

    private void Switch(bool on)
    {
        if (Coins == null) return;
        foreach (var o in Coins) o?.SetActive(on);
    }
}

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

/// <summary>Asks for the level-selection advert each time its panel is shown, when switched on.</summary>
public class InterstitialAds : Component
{
    public bool Call_InT;

    public override void OnEnable()
    {
        if (Call_InT) Adscaller.Live?.on_levelselection();
    }
}

/// <summary>Asks for the exit advert each time the exit prompt is shown.</summary>
public class on_Exit : Component
{
    public override void OnEnable() => Adscaller.Live?.on_exit_AD();
}
