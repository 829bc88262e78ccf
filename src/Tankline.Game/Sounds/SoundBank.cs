using System.Text.RegularExpressions;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>
/// The game's sounds by name. Music, horns, engine, weather and effects are synthesised (22050 Hz mono, made the
/// first time they are played), each by its own song or effect beside this file; the spoken lines are shipped WAV
/// files under content/audio/voice/.
/// </summary>
public static partial class SoundBank
{
    public const int SampleRate = Synth.Rate;

    /// <summary>Voice files the truck's crash reaction plays in turn.</summary>
    public static readonly string[] CarVoiceOverNames = ["watch_the_road", "careful_with_that_tanker", "easy_driver", "that_will_cost_you"];

    /// <summary>Radio tracks: a sunny road song, a night cruise and a boogie.</summary>
    public static readonly IReadOnlyList<AudioClip> RadioTracks =
    [
        Clip("radio_open_road", OpenRoad.Seconds, OpenRoad.Render),
        Clip("radio_night_shift", NightShift.Seconds, NightShift.Render),
        Clip("radio_diesel_boogie", DieselBoogie.Seconds, DieselBoogie.Render),
    ];

    /// <summary>One horn per truck, by truck index: deep air horn, dual-tone, triple chime, short double blast.</summary>
    public static readonly IReadOnlyList<AudioClip> Horns =
    [
        Effect("horn_deep_air", 1.7, () => AirHorn.Render([98.0, 123.5, 146.8], 1.45, 1.2, 0.9)),
        Effect("horn_dual_tone", 1.1, () => AirHorn.Render([349.2, 440.0], 0.85, 0.9, 1.6)),
        Effect("horn_triple_chime", 1.6, () => AirHorn.Render([220.0, 277.2, 329.6], 1.35, 1.0, 1.2)),
        Effect("horn_double_blast", 1.0, AirHorn.DoubleBlast),
    ];

    /// <summary>The horn of a truck index, or nothing for an index without a horn.</summary>
    public static AudioClip Horn(int truckIndex) => truckIndex >= 0 && truckIndex < Horns.Count ? Horns[truckIndex] : null;

    /// <summary>Diesel idle, seamless; the window raises its pitch with speed.</summary>
    public static readonly AudioClip EngineLoop = Clip("engine_diesel_loop", 2.0, DieselIdle.Render);
    /// <summary>Steady rain, seamless.</summary>
    public static readonly AudioClip RainLoop = Clip("rain_loop", 4.0, SteadyRain.Render);
    public static readonly AudioClip Thunder = Clip("thunder", 6.0, ThunderRoll.Render);
    /// <summary>Wind over a distant town, seamless.</summary>
    public static readonly AudioClip AmbienceLoop = Clip("ambience_wind_city", 8.0, WindCity.Render);
    /// <summary>Coins counting up, seamless.</summary>
    public static readonly AudioClip CoinTickLoop = Clip("coin_tick_loop", 0.6, CoinTicks.Render);
    /// <summary>Soft hum under the loading screens, seamless.</summary>
    public static readonly AudioClip LoadingHum = Clip("loading_hum", 4.0, FifthsHum.Render);
    public static readonly AudioClip Click = Clip("ui_click", 0.08, UiClick.Render);
    public static readonly AudioClip Crash = Clip("crash_thud", 1.5, CrashThud.Render);
    public static readonly AudioClip DoorOpen = Clip("door_open", 0.6, CabDoor.Open);
    public static readonly AudioClip DoorClose = Clip("door_close", 0.5, CabDoor.Close);
    /// <summary>A pedestrian knocked down.</summary>
    public static readonly AudioClip PedestrianOof = Clip("pedestrian_oof", 0.5, Oof.Render);

    /// <summary>Every synthesised clip, for the window's preloading and for checks.</summary>
    public static IEnumerable<AudioClip> Synthesised =>
        RadioTracks.Concat(Horns).Concat([EngineLoop, RainLoop, Thunder, AmbienceLoop, CoinTickLoop, LoadingHum, Click, Crash, DoorOpen, DoorClose, PedestrianOof]);

    /// <summary>
    /// Makes every synthesised clip on a worker thread, so the first play of a radio track (about a second of
    /// synthesis) does not stall a frame. Safe to call more than once.
    /// </summary>
    public static Task PreloadAsync() => Task.Run(() =>
    {
        foreach (var clip in Synthesised) _ = clip.Samples;
    });

    /// <summary>Voice lines read so far, by file path.</summary>
    private static readonly Dictionary<string, AudioClip> Voices = new(StringComparer.Ordinal);

    /// <summary>A spoken line from content/audio/voice/NAME.wav, read once and kept.</summary>
    public static AudioClip Voice(string name)
    {
        if (name == null || !VoiceName().IsMatch(name))
            throw new ArgumentException($"'{name}' is not a voice line name (letters, digits, '_' and '-' only).", nameof(name));
        var path = ContentPaths.Combine("audio", "voice", name + ".wav");
        lock (Voices)
        {
            if (Voices.TryGetValue(path, out var clip)) return clip;
            if (!File.Exists(path)) throw new FileNotFoundException($"Voice line '{name}' is missing: {path}", path);
            return Voices[path] = WavFile.Read(path);
        }
    }

    /// <summary>The crash voice lines, in the order they are played.</summary>
    public static IReadOnlyList<AudioClip> CarVoiceOver() => CarVoiceOverNames.Select(Voice).ToArray();

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex VoiceName();

    /// <summary>A horn: played on the voice source, heard on the effects row.</summary>
    private static AudioClip Effect(string name, double seconds, Func<float[]> make) => Clip(name, seconds, make, SoundGroup.Effects);

    private static AudioClip Clip(string name, double seconds, Func<float[]> make, SoundGroup? group = null)
    {
        int n = Synth.Samples(seconds);
        return new AudioClip(name, SampleRate, () => Mixdown.Fit(make(), n), n / (float)SampleRate) { Group = group };
    }
}
