/*
 * Shows the stored settings on the widgets and turns button presses and slider drags into new
 * values. Control runs in a loop: a handler writes a property of the shared UserSettings, its
 * Changed event calls Refresh, and Refresh redraws the rows from what the settings now hold, so
 * handlers leave the labels alone. Choice rows walk fixed lists through Next, volumes move through
 * Step. Awake subscribes and OnDestroy unsubscribes, so a hidden panel still listens in between.
 */
using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Services;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

/// <summary>
/// The settings panel's controls: two volume sliders with step buttons for keys and pad, and the fullscreen
/// switch. Every change goes straight to <see cref="UserSettings"/>, which applies and saves it.
/// </summary>
public class SettingsPanel : Component
{
    /// <summary>
    /// A fraction of the 0 to 1 volume range, so ten presses lead from silence to full.
    /// </summary>
    public const float VolumeStep = 0.1f;

    public Slider MusicSlider;
    public Slider EffectsSlider;
    public Text MusicValue;
    public Text EffectsValue;
    public Text FullscreenValue;
    public Image FullscreenSwitch;
    public Colour OnColour = new(0.25f, 0.72f, 0.32f);
    public Colour OffColour = new(0.35f, 0.38f, 0.44f);

    // graphics: a page of its own, opened from this panel
    public SceneObject GraphicsPanel;
    public Text QualityValue, ScaleValue, ShadowsValue, AntiAliasingValue, VSyncValue, FrameCapValue, GraphicsNote;

    // interface: subtitles and the HUD's scale, a page of its own with a sample subtitle
    public SceneObject InterfacePanel;
    public Text SubtitlesValue, SubtitleSizeValue, SubtitleBackValue, UiScaleValue;
    public Image SubtitlesSwitch, SubtitleBackSwitch, SamplePlate;
    public Text SampleName, SampleLine;

    /// <summary>
    /// Array order is the order the arrows walk, and the first entry is where Next starts when the
    /// current value is not listed.
    /// </summary>
    private static readonly SubtitleSize[] SubtitleSteps = [SubtitleSize.Small, SubtitleSize.Medium, SubtitleSize.Large];

    private static readonly GraphicsQuality[] Qualities = [GraphicsQuality.Auto, GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High];
    private static readonly ShadowDetail[] ShadowSteps = [ShadowDetail.Off, ShadowDetail.Low, ShadowDetail.High];
    private static readonly AntiAliasing[] SmoothingSteps = [AntiAliasing.Off, AntiAliasing.Smooth, AntiAliasing.Msaa4x];

    private UserSettings _settings;

    /// <summary>
    /// Fetched from the host on first use and then kept, so subscribing and unsubscribing act on
    /// the same object.
    /// </summary>
    public UserSettings Settings => _settings ??= UserSettings.For(Host);

    public override void Awake()
    {
        if (MusicSlider != null) MusicSlider.ValueChanged += v => Settings.MusicVolume = v;
        if (EffectsSlider != null) EffectsSlider.ValueChanged += v => Settings.EffectsVolume = v;
        Settings.Changed += Refresh;
    }

    /// <summary>
    /// Brings the widgets up to date on showing, without waiting for a Changed event.
    /// </summary>
    public override void OnEnable() => Refresh();

    public override void OnDestroy()
    {
        // Tests the field rather than the property, so a panel that never fetched its settings
        // does not fetch them while being destroyed. Without the unsubscribe, Changed would keep
        // calling Refresh on a destroyed panel.
        if (_settings != null) _settings.Changed -= Refresh;
    }

    public void MusicDown() => Settings.MusicVolume = Step(Settings.MusicVolume, -1);
    public void MusicUp() => Settings.MusicVolume = Step(Settings.MusicVolume, +1);
    public void EffectsDown() => Settings.EffectsVolume = Step(Settings.EffectsVolume, -1);
    public void EffectsUp() => Settings.EffectsVolume = Step(Settings.EffectsVolume, +1);
    public void ToggleFullscreen() => Settings.Fullscreen = !Settings.Fullscreen;

    /// <summary>Shows the data folder (saves, screenshots) in the file manager, or says on screen why it cannot.</summary>
    public void OpenDataFolder()
    {
        var folder = Host.Platform.DataFolder;
        if (folder == null) Notices.Show(Host, "This run has no data folder: progress is kept in memory only");
        else if (!Host.Platform.OpenFolder(folder)) Notices.Show(Host, Notices.FolderFailed(folder));
    }

    public void OpenInterface() => InterfacePanel?.SetActive(true);
    public void CloseInterface() => InterfacePanel?.SetActive(false);
    public void ToggleSubtitles() => Settings.Subtitles = !Settings.Subtitles;
    public void SubtitleSizeStep(int dir) => Settings.SubtitleSize = Next(SubtitleSteps, Settings.SubtitleSize, dir);
    public void ToggleSubtitleBackground() => Settings.SubtitleBackground = !Settings.SubtitleBackground;
    /// <summary>
    /// UiScale is snapped to a listed scale first, because Next looks for an exact match and would
    /// otherwise start from the first entry.
    /// </summary>
    public void UiScaleStep(int dir) => Settings.UiScale = Next(UserSettings.UiScales, Nearest(UserSettings.UiScales, Settings.UiScale), dir);

    public void OpenGraphics() => GraphicsPanel?.SetActive(true);
    public void CloseGraphics() => GraphicsPanel?.SetActive(false);

    /// <summary>The next preset (arrows go round); a preset brings its own scale, shadows and smoothing.</summary>
    public void QualityStep(int dir) => Settings.Quality = Next(Qualities, Settings.Quality, dir);
    /// <summary>
    /// Starts from CurrentGraphics, the value Refresh displays, so a press moves on from what the
    /// row shows. Shadows and anti-aliasing do the same.
    /// </summary>
    public void ScaleStep(int dir) => Settings.RenderScale = Next(UserSettings.RenderScales, Nearest(UserSettings.RenderScales, Settings.CurrentGraphics.RenderScale), dir);
    public void ShadowsStep(int dir) => Settings.Shadows = Next(ShadowSteps, Settings.CurrentGraphics.Shadows, dir);
    public void AntiAliasingStep(int dir) => Settings.AntiAliasing = Next(SmoothingSteps, Settings.CurrentGraphics.AntiAliasing, dir);
    public void ToggleVSync() => Settings.VSync = !Settings.VSync;
    public void FrameCapStep(int dir) => Settings.FrameCap = Next(UserSettings.FrameCaps, Settings.FrameCap, dir);

    /// <summary>
    /// Moves dir places through the list and wraps at both ends. C# keeps the sign of a remainder,
    /// hence the added length: in a list of 4, index 0 with dir -1 gives (-1 + 4) % 4 = 3, the last
    /// entry. The list must not be empty.
    /// </summary>
    private static T Next<T>(T[] steps, T now, int dir)
    {
        int i = Array.IndexOf(steps, now);
        if (i < 0) i = 0;
        return steps[((i + dir) % steps.Length + steps.Length) % steps.Length];
    }

    /// <summary>
    /// Returns an element of the list itself, so the exact lookup in Next succeeds. With steps 0.5,
    /// 0.75 and 1, a value of 0.8 gives 0.75; on a tie the earlier entry stays.
    /// </summary>
    private static float Nearest(float[] steps, float v)
    {
        float best = steps[0];
        foreach (var s in steps) if (MathF.Abs(s - v) < MathF.Abs(best - v)) best = s;
        return best;
    }

    /// <summary>Moves to the next whole step, so a dragged 0.73 goes to 0.8 or 0.7.</summary>
    internal static float Step(float v, int dir)
    {
        float steps = v / VolumeStep;
        // The 1e-3 margin absorbs float error: if 0.7 / 0.1 came out just under 7, a plain floor
        // would give 6 + 1 = 7 and the press would change nothing.
        float next = dir > 0 ? MathF.Floor(steps + 1e-3f) + 1 : MathF.Ceiling(steps - 1e-3f) - 1;
        // At full volume a step up computes 1.1 and is held at 1; below zero is held at 0
        // likewise.
        return Math.Clamp(next * VolumeStep, 0f, 1f);
    }

    /// <summary>
    /// Each widget is optional: a null one is skipped, so a panel may carry only some of the rows.
    /// </summary>
    public void Refresh()
    {
        var s = Settings;
        if (MusicSlider != null) MusicSlider.Value = s.MusicVolume;
        if (EffectsSlider != null) EffectsSlider.Value = s.EffectsVolume;
        if (MusicValue != null) MusicValue.Value = Percent(s.MusicVolume);
        if (EffectsValue != null) EffectsValue.Value = Percent(s.EffectsVolume);
        if (FullscreenValue != null) FullscreenValue.Value = s.Fullscreen ? "ON" : "OFF";
        if (FullscreenSwitch != null)
        {
            FullscreenSwitch.Colour = s.Fullscreen ? OnColour : OffColour;
            Scenes.UiKit.Recolour(FullscreenValue, FullscreenSwitch.Colour);
        }

        Switch(SubtitlesSwitch, SubtitlesValue, s.Subtitles);
        Switch(SubtitleBackSwitch, SubtitleBackValue, s.SubtitleBackground);
        if (SubtitleSizeValue != null) SubtitleSizeValue.Value = SubtitleSizes.Of(s.SubtitleSize).ToUpperInvariant();
        if (UiScaleValue != null) UiScaleValue.Value = Percent(s.UiScale);
        if (SamplePlate != null)
        {
            // The sample disappears while subtitles are off, yet is still styled below, so it is
            // right when shown again.
            SamplePlate.Object.SetActive(s.Subtitles);
            SubtitleLook.Apply(SamplePlate, SampleName, SampleLine, s, SampleGap);
        }

        var g = s.CurrentGraphics;
        // Auto also names the preset it settled on, for example "AUTO (HIGH)".
        if (QualityValue != null) QualityValue.Value = s.Quality == GraphicsQuality.Auto ? $"AUTO ({Shown(s.AutoPick)})" : Shown(s.Quality);
        if (ScaleValue != null) ScaleValue.Value = GraphicsNames.Percent(g.RenderScale);
        if (ShadowsValue != null) ShadowsValue.Value = g.Shadows switch { ShadowDetail.Off => "OFF", ShadowDetail.Low => "LOW", _ => "HIGH" };
        if (AntiAliasingValue != null) AntiAliasingValue.Value = g.AntiAliasing switch { AntiAliasing.Off => "OFF", AntiAliasing.Smooth => "SMOOTH", _ => "4× MSAA" };
        if (VSyncValue != null) VSyncValue.Value = s.VSync ? "ON" : "OFF";
        if (FrameCapValue != null)
            FrameCapValue.Value = s.FrameCap switch
            {
                UserSettings.FrameCapDisplay => "DISPLAY",
                UserSettings.FrameCapNone => "NONE",
                var fps => fps.ToString(CultureInfo.InvariantCulture) + " FPS",
            };
        // The first matching case wins: multisampling the window lacks, then high quality on a
        // software renderer with no smoothing chosen by hand, then the Auto hint. The empty string
        // clears an outdated note.
        if (GraphicsNote != null)
            GraphicsNote.Value = g.AntiAliasing == AntiAliasing.Msaa4x && !s.WindowMultisampled
                ? "4× MSAA comes with the next start; smoothing stands in until then"
                : s.SoftwareRenderer && g.Quality == GraphicsQuality.High && s.AntiAliasing == null
                    ? "No graphics card: high smooths edges with the filter, not 4× MSAA"
                    : s.Quality == GraphicsQuality.Auto ? "Auto picks by how fast this machine draws" : "";
    }

    /// <summary>Where the sample subtitle's bottom edge sits above the page's bottom.</summary>
    public const float SampleGap = 100;

    /// <summary>
    /// Label and plate are handled separately, so a row without a plate still gets its ON or OFF.
    /// </summary>
    private void Switch(Image plate, Text value, bool on)
    {
        if (value != null) value.Value = on ? "ON" : "OFF";
        if (plate == null) return;
        plate.Colour = on ? OnColour : OffColour;
        Scenes.UiKit.Recolour(value, plate.Colour);
    }

    private static string Shown(GraphicsQuality q) => GraphicsNames.Of(q).ToUpperInvariant();

    /// <summary>
    /// Rounds before the cast, which alone would truncate: 0.738 shows as "74 %", not 73.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
