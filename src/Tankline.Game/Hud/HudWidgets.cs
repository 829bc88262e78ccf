using System.Globalization;
using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Game.Progress;

namespace Tankline.Game.Hud;

/// <summary>
/// Shows the saved coin balance, read again twice a second. It steps aside while the level-complete panel is up:
/// the reward is already in the balance there, and the panel's own TOTAL COINS counts up to it.
/// </summary>
public class CoinReadout : Component
{
    public Text Label;
    public float RefreshSeconds = 0.5f;
    /// <summary>The panel it hides under; the HUD's level-complete panel when not set.</summary>
    public SceneObject HiddenUnder;
    private float _wait;
    private bool _hidden;

    public override void OnEnable() => Refresh();

    public override void Update()
    {
        _wait -= Host.Time.UnscaledDeltaTime;
        if (_wait <= 0) Refresh();
    }

    /// <summary>After the routines, so the pill goes in the frame the panel comes up.</summary>
    public override void LateUpdate()
    {
        var panel = HiddenUnder ?? UIManager.instance?.LevelCompletedPanel;
        bool hidden = panel != null && panel.ActiveInHierarchy;
        if (hidden == _hidden) return;
        _hidden = hidden;
        Transform.LocalScale = hidden ? Vector3.Zero : Vector3.One;
    }

    private void Refresh()
    {
        _wait = RefreshSeconds;
        var progress = PlayerData.instance;
        if (Label == null || progress == null || progress.IsDestroyed) return;
        // the figure is written out again only when the balance changed (or something else wrote the label)
        int coins = progress.Coins;
        if (coins == _shownCoins && _shown != null && Label.Value == _shown) return;
        _shownCoins = coins;
        _shown = CoinFormat.Of(coins);
        Label.Value = _shown;
    }

    private int _shownCoins;
    private string _shown;
}

/// <summary>The radio strip's station name, after the clip on the radio.</summary>
public class RadioReadout : Component
{
    public Text Label;
    public AudioSource Radio;
    private string _shownClip;

    public override void Update()
    {
        var radio = Radio ?? UIManager.instance?.TruckBGMusicSource;
        if (Label == null || radio?.Clip == null) return;
        // the name is made again only when the station changes (or something else wrote the label)
        var clip = radio.Clip.Name;
        if (ReferenceEquals(clip, _shownClip) && Label.Value == _shownName) return;
        _shownClip = clip;
        _shownName = StationName(clip);
        Label.Value = _shownName;
    }

    private string _shownName;

    /// <summary>"radio_open_road" reads "OPEN ROAD".</summary>
    public static string StationName(string clipName)
    {
        var name = clipName ?? "";
        if (name.StartsWith("radio_", StringComparison.Ordinal)) name = name["radio_".Length..];
        return name.Replace('_', ' ').ToUpperInvariant();
    }
}

/// <summary>
/// The start button comes up when the player gets the truck; at that moment the driving controls are shown
/// too, so the truck can be driven with the keys, the pad or the pedals.
/// </summary>
public class DriveHandOver : Component
{
    public Transform StartButton;
    private bool _wasShown;

    public override void OnEnable() => _wasShown = IsShown;

    private bool IsShown => StartButton != null && StartButton.LocalScale.X != 0 && StartButton.LocalScale.Y != 0;

    public override void LateUpdate()
    {
        bool shown = IsShown;
        if (shown && !_wasShown) UIManager.instance?.TruckControlsUIActive();
        _wasShown = shown;
    }
}

/// <summary>Plays its sound from the start every time its object is switched on (a thunder clap).</summary>
public class PlayOnActivate : Component
{
    public AudioSource Source;

    public override void OnEnable() => (Source ?? GetComponent<AudioSource>())?.Play();
}

/// <summary>
/// The speedometer and the distance left to the objective, shown while the player has the truck (its driving
/// controls are shown, even faded). The distance is the route's, along the roads when the route knows them.
/// </summary>
public class DriveReadout : Component
{
    public Text Speed;
    public Text Distance;
    /// <summary>The part shown and hidden with the driving controls.</summary>
    public Transform Panel;

    public override void LateUpdate()
    {
        var hud = UIManager.instance;
        var director = GamePlayHandler.instance;
        var controls = hud?.PlayerTruckControls;
        var truck = director?.PlayerTruck?.Object;
        bool driving = controls != null && controls.ActiveInHierarchy && controls.Transform.LocalScale.X != 0 && truck != null;
        if (Panel != null) Panel.LocalScale = driving ? Vector3.One : Vector3.Zero;
        if (!driving) return;
        var vehicle = truck.GetComponent<Packages.VehicleController>();
        var body = truck.GetComponent<RigidBody>();
        float kmh = vehicle != null ? vehicle.SpeedKmh : body != null && body.IsActiveAndEnabled ? body.Velocity.Length() * 3.6f : 0;
        Span<char> text = stackalloc char[32];
        if (Speed != null) Show(Speed, text[..WriteSpeed(kmh, text)]);
        var route = director.MinimapRoute;
        float left = route != null && route.Object.ActiveInHierarchy ? route.RemainingDistance : -1;
        if (Distance != null) Show(Distance, text[..WriteDistance(left, text)]);
    }

    /// <summary>Writes the figure into the label only when it reads differently, so a steady figure makes no garbage.</summary>
    private static void Show(Text label, ReadOnlySpan<char> text)
    {
        if (!label.Value.AsSpan().SequenceEqual(text)) label.Value = text.ToString();
    }

    /// <summary>Whole km/h; a truck creeping at under half a km/h reads 0.</summary>
    public static string SpeedText(float kmh)
    {
        Span<char> text = stackalloc char[32];
        return text[..WriteSpeed(kmh, text)].ToString();
    }

    /// <summary>"350 m" under a kilometre (to 10 m), "1.4 km" beyond; nothing without a route.</summary>
    public static string DistanceText(float metres)
    {
        Span<char> text = stackalloc char[32];
        return text[..WriteDistance(metres, text)].ToString();
    }

    private static int WriteSpeed(float kmh, Span<char> into)
    {
        ((int)MathF.Round(MathF.Abs(kmh), MidpointRounding.AwayFromZero)).TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    private static int WriteDistance(float metres, Span<char> into)
    {
        if (metres < 0 || float.IsNaN(metres)) return 0;
        int n;
        if (metres < 995) ((int)(MathF.Round(metres / 10) * 10)).TryFormat(into, out n, default, CultureInfo.InvariantCulture);
        else (metres / 1000).TryFormat(into, out n, "0.0", CultureInfo.InvariantCulture);
        var unit = metres < 995 ? " m" : " km";
        unit.AsSpan().CopyTo(into[n..]);
        return n + unit.Length;
    }
}

/// <summary>
/// A press on the open view (on no control) and a drag turn the driving camera round; let go and it eases back.
/// Sits on the HUD's full-screen drag area, beneath every other element.
/// </summary>
public class ViewDrag : Component
{
    private bool _dragging;
    private Vector2 _last;

    public override void Update()
    {
        var input = Host.Input;
        if (input.PointerDown)
        {
            var image = GetComponent<Image>();
            _dragging = false;
            if (image != null && image.Enabled)
            {
                UiHitTest.ButtonAt(Host.Scenes.AllRoots(), input.Pointer, out var top);
                _dragging = top == Object;
            }
            _last = input.Pointer;
            return;
        }
        if (!input.PointerHeld) { _dragging = false; return; }
        if (!_dragging) return;
        float dx = input.Pointer.X - _last.X;
        _last = input.Pointer;
        if (dx != 0) Packages.VehicleCamera.ActiveIn(Host)?.Drag(dx);
    }
}
