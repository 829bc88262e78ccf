using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;

namespace Tankline.Game.Hud;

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
