/*
 * Ties the sliders, step methods and fullscreen toggle to one UserSettings object. Input handlers
 * only write to the settings; Refresh copies the settings back into whichever controls are
 * assigned, both on the Changed event and whenever the panel is enabled. Awake subscribes to that
 * event and OnDestroy unsubscribes.
 */
using System.Globalization;
using Tankline.Engine;

namespace Tankline.Game;

/// <summary>
/// The settings panel's controls: two volume sliders with step buttons for keys and pad, and the fullscreen
/// switch. Every change goes straight to <see cref="UserSettings"/>, which applies and saves it.
/// </summary>
public class SettingsPanel : Component
{
    public const float VolumeStep = 0.1f;

    public Slider MusicSlider;
    public Slider EffectsSlider;
    public Text MusicValue;
    public Text EffectsValue;
    public Text FullscreenValue;
    public Image FullscreenSwitch;
    public Colour OnColour = new(0.25f, 0.72f, 0.32f);
    public Colour OffColour = new(0.35f, 0.38f, 0.44f);

    private UserSettings _settings;

    /// <summary>
    /// The first read takes UserSettings.Current, or loads the settings and publishes them there;
    /// the cached reference then stays the same, so OnDestroy unsubscribes from the object Awake
    /// subscribed to.
    /// </summary>
    public UserSettings Settings => _settings ??= UserSettings.Current ??= UserSettings.Load(Host);

    public override void Awake()
    {
        if (MusicSlider != null) MusicSlider.ValueChanged += v => Settings.MusicVolume = v;
        if (EffectsSlider != null) EffectsSlider.ValueChanged += v => Settings.EffectsVolume = v;
        Settings.Changed += Refresh;
    }

    public override void OnEnable() => Refresh();

    public override void OnDestroy()
    {
        // Tests the field, because reading the property here could load settings just to
        // unsubscribe.
        if (_settings != null) _settings.Changed -= Refresh;
    }

    public void MusicDown() => Settings.MusicVolume = Step(Settings.MusicVolume, -1);
    public void MusicUp() => Settings.MusicVolume = Step(Settings.MusicVolume, +1);
    public void EffectsDown() => Settings.EffectsVolume = Step(Settings.EffectsVolume, -1);
    public void EffectsUp() => Settings.EffectsVolume = Step(Settings.EffectsVolume, +1);
    public void ToggleFullscreen() => Settings.Fullscreen = !Settings.Fullscreen;

    /// <summary>Moves to the next whole step, so a dragged 0.73 goes to 0.8 or 0.7.</summary>
    private static float Step(float v, int dir)
    {
        float steps = v / VolumeStep;
        // The 1e-3 absorbs float error: a 0.7 that divides to 6.99999 still counts as step 7 and
        // goes up to 0.8, where a bare Floor would give 0.7 again.
        float next = dir > 0 ? MathF.Floor(steps + 1e-3f) + 1 : MathF.Ceiling(steps - 1e-3f) - 1;
        return Math.Clamp(next * VolumeStep, 0f, 1f);
    }

    public void Refresh()
    {
        var s = Settings;
        if (MusicSlider != null) MusicSlider.Value = s.MusicVolume;
        if (EffectsSlider != null) EffectsSlider.Value = s.EffectsVolume;
        if (MusicValue != null) MusicValue.Value = Percent(s.MusicVolume);
        if (EffectsValue != null) EffectsValue.Value = Percent(s.EffectsVolume);
        if (FullscreenValue != null) FullscreenValue.Value = s.Fullscreen ? "ON" : "OFF";
        if (FullscreenSwitch != null) FullscreenSwitch.Colour = s.Fullscreen ? OnColour : OffColour;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
