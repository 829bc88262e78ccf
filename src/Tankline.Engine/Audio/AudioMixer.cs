namespace Tankline.Engine.Audio;

/// <summary>Everything that can be heard this frame; the window's sound device reads it.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<(AudioSource Source, AudioClip Clip, float Volume)> _oneShots = new();
    private readonly List<string> _history = new();

    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.8f;
    public float RadioVolume { get; set; } = 0.8f;
    public float VoiceVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float AmbienceVolume { get; set; } = 1f;

    /// <summary>A group's own volume, 0..1 (before the master volume).</summary>
    public float Volume(SoundGroup g) => g switch
    {
        SoundGroup.Music => MusicVolume,
        SoundGroup.Radio => RadioVolume,
        SoundGroup.Voice => VoiceVolume,
        SoundGroup.Ambience => AmbienceVolume,
        _ => EffectsVolume,
    };

    public void SetVolume(SoundGroup g, float v)
    {
        switch (g)
        {
            case SoundGroup.Music: MusicVolume = v; break;
            case SoundGroup.Radio: RadioVolume = v; break;
            case SoundGroup.Voice: VoiceVolume = v; break;
            case SoundGroup.Ambience: AmbienceVolume = v; break;
            default: EffectsVolume = v; break;
        }
    }

    /// <summary>How loud a group is heard: its volume times the master volume.</summary>
    public float GroupVolume(SoundGroup g) => Math.Clamp(MasterVolume, 0, 1) * Math.Clamp(Volume(g), 0, 1);
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>One-shots asked for since the window last took them.</summary>
    public IReadOnlyList<(AudioSource Source, AudioClip Clip, float Volume)> PendingOneShots => _oneShots;
    /// <summary>Names of every one-shot played (for tests), newest last.</summary>
    public IReadOnlyList<string> OneShotHistory => _history;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void OneShot(AudioSource s, AudioClip clip, float volume)
    {
        if (_oneShots.Count < 64) _oneShots.Add((s, clip, volume));
        if (_history.Count < 10_000) _history.Add(clip.Name);
    }

    public void ClearOneShots() => _oneShots.Clear();

    /// <summary>Volume a source should play at, after the player's settings.</summary>
    public float EffectiveVolume(AudioSource s) => Math.Clamp(s.Volume, 0, 1) * GroupVolume(s.Clip?.Group ?? s.Group);

    /// <summary>Volume of a one-shot of <paramref name="clip"/> played on <paramref name="s"/>.</summary>
    public float EffectiveVolume(AudioSource s, AudioClip clip) => Math.Clamp(s.Volume, 0, 1) * GroupVolume(clip.Group ?? s.Group);
}
