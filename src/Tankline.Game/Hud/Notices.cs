using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Engine.UI;
using Tankline.Game.Scenes;

namespace Tankline.Game.Hud;

/// <summary>
/// A short line over every screen (a screenshot saved, a page that could not be opened): shown for a few seconds
/// in real time, so it also reads over a paused game, and never in the way of a click.
/// It also tells the player when the browser (or the file manager) gave up after the button was pressed.
/// </summary>
public class Notices : Component
{
    public const string ObjectName = "Notices";
    public const int SortOrder = 90;
    public const float ShowSeconds = 4f;
    private const float FadeSeconds = 0.25f;

    private Image _pill;
    private Text _line;
    private double _shownAt = double.NegativeInfinity;
    private float _seconds;

    /// <summary>The line on screen now, or null when none is.</summary>
    public string Current => _pill != null && _pill.Object.ActiveSelf ? _line.Value : null;

    /// <summary>The notices of <paramref name="host"/>, made (kept across scene loads) the first time they are needed.</summary>
    public static Notices Of(GameHost host)
    {
        if (host.Scenes.Persistent.Find(ObjectName)?.GetComponent<Notices>() is { IsDestroyed: false } n) return n;
        var canvas = new SceneObject(host, ObjectName);
        canvas.AddComponent(new Canvas { SortOrder = SortOrder });
        var notices = canvas.AddComponent<Notices>();
        canvas.KeepAcrossSceneLoads();
        return notices;
    }

    /// <summary>Shows <paramref name="line"/> for a few seconds in place of any line shown before it.</summary>
    public static void Show(GameHost host, string line, float seconds = ShowSeconds)
    {
        if (host == null || string.IsNullOrWhiteSpace(line)) return;
        Of(host).Put(line, seconds);
    }

    /// <summary>What the player reads when a page cannot be opened: that nothing opened, and where the page is.</summary>
    public static string LinkFailed(string address) => $"No web browser could be opened. The page is {address}";

    /// <summary>What the player reads when the file manager cannot show a folder: where the folder is.</summary>
    public static string FolderFailed(string path) => $"No file manager could be opened. The folder is {path}";

    /// <summary>The line for something the platform handed on and that then failed: a page or a folder.</summary>
    public static string OpenFailed(string target) => HeadlessPlatform.IsWebAddress(target) ? LinkFailed(target) : FolderFailed(target);

    public override void Awake()
    {
        var t = Object.Transform;
        _pill = UiKit.Panel("NoticePill", t, UiKit.Top, new Vector2(0, 112), new Vector2(400, 50));
        _pill.CornerRadius = 25;
        _pill.RaycastTarget = false;
        _line = UiKit.Label("NoticeLine", _pill.Transform, "", UiKit.Center, Vector2.Zero, new Vector2(400, 40), 20, UiKit.TextColour);
        _pill.Object.SetActive(false);
    }

    private void Put(string line, float seconds)
    {
        _line.Value = line;
        // the pill is as wide as its line (an estimate: the game has no font metrics)
        float width = Math.Clamp(line.Length * _line.FontSize * 0.5f + 56, 320, 1200);
        _pill.GetComponent<UIRect>().Size = new Vector2(width, 50);
        _line.GetComponent<UIRect>().Size = new Vector2(width - 32, 40);
        _shownAt = Host.Time.UnscaledTime;
        _seconds = seconds;
        _pill.Object.SetActive(true);
        Fade(0);
    }

    public override void Update()
    {
        if (Host.Platform.TakeFailedLink() is { } target) Put(OpenFailed(target), ShowSeconds);
        if (!_pill.Object.ActiveSelf) return;
        float age = (float)(Host.Time.UnscaledTime - _shownAt);
        if (age >= _seconds) { _pill.Object.SetActive(false); return; }
        Fade(age);
    }

    /// <summary>Shown at once (so even one frame of it reads), faded out over its last moment.</summary>
    private void Fade(float age)
    {
        float a = Math.Clamp((_seconds - age) / FadeSeconds, 0f, 1f);
        var c = UiKit.PanelColour;
        _pill.Colour = c with { A = c.A * a };
        _line.Colour = UiKit.TextColour with { A = a };
    }
}
