using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Services;

namespace Tankline.Game.Menus;

/// <summary>
/// The mixer: master, music, radio, voice, effects and ambience, each a slider with step buttons for keys and pad.
/// A change is heard at once and saved with the other settings.
/// </summary>
public class MixerPage : Component
{
    /// <summary>A row's volume: null for the master, else the group it sets.</summary>
    public readonly List<(SoundGroup? Group, Slider Slider, Text Value)> Rows = new();

    private UserSettings _settings;
    public UserSettings Settings => _settings ??= UserSettings.For(Host);

    public override void Awake()
    {
        foreach (var (group, slider, _) in Rows)
            if (slider != null) slider.ValueChanged += v => Set(group, v);
        Settings.Changed += Refresh;
    }

    public override void OnEnable() => Refresh();

    public override void OnDestroy()
    {
        if (_settings != null) _settings.Changed -= Refresh;
    }

    public float Get(SoundGroup? g) => g is { } group ? Settings.VolumeOf(group) : Settings.MasterVolume;

    public void Set(SoundGroup? g, float v)
    {
        if (g is { } group) Settings.SetVolume(group, v);
        else Settings.MasterVolume = v;
    }

    public void Step(SoundGroup? g, int dir) => Set(g, SettingsPanel.Step(Get(g), dir));

    public void Refresh()
    {
        foreach (var (group, slider, value) in Rows)
        {
            float v = Get(group);
            if (slider != null) slider.Value = v;
            if (value != null) value.Value = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
        }
    }

    public static string Caption(SoundGroup? g) => g switch
    {
        null => "MASTER",
        SoundGroup.Music => "MUSIC",
        SoundGroup.Radio => "RADIO",
        SoundGroup.Voice => "VOICE",
        SoundGroup.Ambience => "AMBIENCE",
        _ => "EFFECTS",
    };

    public static string Hint(SoundGroup? g) => g switch
    {
        null => "everything",
        SoundGroup.Music => "menus, loading",
        SoundGroup.Radio => "the truck's radio",
        SoundGroup.Voice => "the driver's lines",
        SoundGroup.Ambience => "rain, thunder, wind, town",
        _ => "horn, engine, crashes",
    };
}
