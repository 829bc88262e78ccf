namespace Tankline.Engine.Audio;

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
