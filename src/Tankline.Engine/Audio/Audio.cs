namespace Tankline.Engine;

/// <summary>A sound: mono PCM samples made on demand (synthesised, or read from a shipped WAV file).</summary>
public sealed class AudioClip
{
    private readonly Func<float[]> _make;
    private float[]? _samples;
    private readonly object _gate = new();

    public AudioClip(string name, int sampleRate, Func<float[]> make, float length)
    {
        Name = name; SampleRate = sampleRate; _make = make; Length = length;
    }

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name; SampleRate = sampleRate; _samples = samples; _make = () => samples; Length = samples.Length / (float)sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>
    /// Samples in -1..1, made once, the first time they are asked for. A worker thread may be making them: the array
    /// is published only when complete, and a second caller waits for it rather than making it again.
    /// </summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            lock (_gate)
            {
                s = _samples;
                if (s == null) Volatile.Write(ref _samples, s = _make());
                return s;
            }
        }
    }

    /// <summary>Whether the samples are made, so reading <see cref="Samples"/> returns at once.</summary>
    public bool IsReady => Volatile.Read(ref _samples) != null;
    public override string ToString() => Name;
}

/// <summary>The mixer's groups: each source is heard at its group's volume times the master volume.</summary>
public enum SoundGroup { Effects, Music, Radio, Voice, Ambience }

/// <summary>An audio source as state: what it plays, how loud, and whether it is playing. The window makes it heard.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>Which of the mixer's volumes this source follows (effects unless said).</summary>
    public SoundGroup Group;

    /// <summary>Music follows the music volume; set false, the source goes back to the effects.</summary>
    public bool IsMusic
    {
        get => Group == SoundGroup.Music;
        set => Group = value ? SoundGroup.Music : Group == SoundGroup.Music ? SoundGroup.Effects : Group;
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }
    /// <summary>Counts every start from the beginning, so the window can tell a restart.</summary>
    public int PlayId { get; private set; }
    public int PlayCount => PlayId;

    public void Play()
    {
        IsPlaying = Clip != null;
        IsPaused = false;
        PlaybackTime = 0;
        PlayId++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = Clip != null;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
    }

    /// <summary>Plays a clip once, overlapping whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Host.Audio.OneShot(this, clip, volumeScale);
    }

    /// <summary>Whether this source can be heard now (playing, enabled and its object active).</summary>
    public bool Audible => IsPlaying && Live;

    public override void OnEnable()
    {
        Host.Audio.Add(this);
        if (PlayOnAwake && !IsPlaying && !IsPaused) Play();
    }

    public override void OnDisable() => Host.Audio.Remove(this);

    public override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += Host.Time.UnscaledDeltaTime;
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop) PlaybackTime %= MathF.Max(Clip.Length, 1e-3f);
            else { IsPlaying = false; PlaybackTime = Clip.Length; }
        }
    }

    protected override void OnCloned() { IsPlaying = false; IsPaused = false; PlaybackTime = 0; PlayId = 0; }
}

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
    public float EffectiveVolume(AudioSource s) => Math.Clamp(s.Volume, 0, 1) * GroupVolume(s.Group);
}
