using Raylib_cs;
using Tankline.Engine;

namespace Tankline.Desktop;

/// <summary>
/// Makes the host's audio state heard: each audible source plays its clip (restarting when it is played
/// again, paused when not audible) at its effective volume, and one-shots play over it. Looping sources
/// (engine, radio, rain) are streamed from their samples so the loop has no seam; the rest play as sounds.
/// Without a sound device the game runs silent; an audio failure switches sound off, never the game.
/// </summary>
internal sealed unsafe class AudioSync : IDisposable
{
    private const int OneShotVoicesPerClip = 4;
    /// <summary>Frames per stream half-buffer: two of them cover a few slow frames without running dry.</summary>
    private const int StreamFrames = 8192;
    private readonly Action<string> _log;
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, float[]> _samples = new(ReferenceEqualityComparer.Instance);
    /// <summary>Clips being made on a worker thread because they were wanted before they were ready.</summary>
    private readonly Dictionary<AudioClip, Task> _making = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly float[] _chunk = new float[StreamFrames];

    /// <summary>What plays one source: a sound for clips heard once, a fed stream for loops.</summary>
    private sealed class Voice
    {
        public AudioClip Clip;
        public bool Looping;
        public Sound Sound;
        public AudioStream Stream;
        public int Cursor;
        public int PlayId = -1;
        public bool Paused, Started;
        public bool Ready => Looping ? Stream.Buffer != IntPtr.Zero : Sound.FrameCount > 0;
    }

    public bool Enabled { get; private set; }

    public AudioSync(Action<string> log)
    {
        _log = log;
        try
        {
            QuietAlsa.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error); // the one line below says it all
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Enabled = Raylib.IsAudioDeviceReady();
            if (Enabled) Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Enabled = false;
        }
        if (!Enabled) _log("no sound device; running silent");
    }

    /// <summary>Brings the device in line with the mixer; one-shots are taken either way.</summary>
    public void Sync(AudioMixer mixer)
    {
        if (!Enabled) { mixer.ClearOneShots(); return; }
        try
        {
            SyncSources(mixer);
            foreach (var (source, clip, volume) in mixer.PendingOneShots) PlayOneShot(mixer, source, clip, volume);
        }
        catch (Exception e)
        {
            _log($"sound stopped after an error: {e.GetType().Name}: {e.Message}");
            Shutdown();
        }
        finally { mixer.ClearOneShots(); }
    }

    private void SyncSources(AudioMixer mixer)
    {
        _seen.Clear();
        foreach (var s in mixer.Sources)
        {
            _seen.Add(s);
            if (s.Clip == null) { if (_voices.TryGetValue(s, out var old)) Silence(old); continue; }
            if (!_voices.TryGetValue(s, out var v))
            {
                if (!s.Audible) continue;
                _voices[s] = v = new Voice();
            }
            if (v.Clip != s.Clip || v.Looping != s.Loop)
            {
                // a clip still being made is not waited for: the old one stops and the new one starts once made
                if (!ClipReady(s.Clip)) { Silence(v); continue; }
                Release(v);
                v.Clip = s.Clip;
                v.Looping = s.Loop;
                v.PlayId = -1;
                if (v.Looping) { if (Samples(s.Clip) is { Length: > 0 }) v.Stream = Raylib.LoadAudioStream((uint)s.Clip.SampleRate, 32, 1); }
                else v.Sound = Alias(s.Clip);
            }
            if (!v.Ready) continue;
            if (s.Audible) Play(v, s, mixer.EffectiveVolume(s));
            else if (s.IsPaused) Pause(v);
            else Silence(v);
        }
        _gone.Clear();
        foreach (var s in _voices.Keys) if (!_seen.Contains(s)) _gone.Add(s);
        foreach (var s in _gone)
        {
            Release(_voices[s]);
            _voices.Remove(s);
        }
    }

    private void Play(Voice v, AudioSource s, float volume)
    {
        bool restart = v.PlayId != s.PlayId;
        v.PlayId = s.PlayId;
        if (v.Looping)
        {
            Raylib.SetAudioStreamVolume(v.Stream, volume);
            if (restart || !v.Started)
            {
                Raylib.StopAudioStream(v.Stream);
                v.Cursor = (int)(s.PlaybackTime * s.Clip.SampleRate);
                Feed(v);
                Raylib.PlayAudioStream(v.Stream);
                v.Started = true;
                v.Paused = false;
            }
            else if (v.Paused) { Raylib.ResumeAudioStream(v.Stream); v.Paused = false; }
            Feed(v);
            return;
        }
        Raylib.SetSoundVolume(v.Sound, volume);
        if (restart) { Raylib.PlaySound(v.Sound); v.Paused = false; }
        else if (v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
    }

    /// <summary>Tops the stream up with the clip's next samples, wrapping round at its end.</summary>
    private void Feed(Voice v)
    {
        var samples = Samples(v.Clip);
        if (samples == null || samples.Length == 0) return;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                if (v.Cursor >= samples.Length || v.Cursor < 0) v.Cursor = 0;
                _chunk[i] = samples[v.Cursor++];
            }
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    private static void Pause(Voice v)
    {
        if (v.Paused) return;
        if (v.Looping) { if (v.Started) Raylib.PauseAudioStream(v.Stream); }
        else if (Raylib.IsSoundPlaying(v.Sound)) Raylib.PauseSound(v.Sound);
        else return;
        v.Paused = true;
    }

    private static void Silence(Voice v)
    {
        if (!v.Ready) return;
        if (v.Looping) { if (v.Started) Raylib.StopAudioStream(v.Stream); v.Started = false; }
        else if (Raylib.IsSoundPlaying(v.Sound) || v.Paused) Raylib.StopSound(v.Sound);
        v.Paused = false;
    }

    private static void Release(Voice v)
    {
        if (v.Stream.Buffer != IntPtr.Zero) { Raylib.StopAudioStream(v.Stream); Raylib.UnloadAudioStream(v.Stream); }
        if (v.Sound.FrameCount > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        v.Stream = default;
        v.Sound = default;
        v.Started = v.Paused = false;
    }

    private void PlayOneShot(AudioMixer mixer, AudioSource source, AudioClip clip, float scale)
    {
        if (clip == null || !ClipReady(clip)) return;
        if (!_oneShots.TryGetValue(clip, out var pool)) _oneShots[clip] = pool = new List<Sound>();
        Sound voice = default;
        foreach (var p in pool) if (!Raylib.IsSoundPlaying(p)) { voice = p; break; }
        if (voice.FrameCount == 0)
        {
            if (pool.Count >= OneShotVoicesPerClip) voice = pool[0];
            else
            {
                voice = Alias(clip);
                if (voice.FrameCount == 0) return;
                pool.Add(voice);
            }
        }
        float volume = Math.Clamp(scale, 0, 1) * (source != null ? mixer.EffectiveVolume(source, clip) : mixer.GroupVolume(clip.Group ?? SoundGroup.Effects));
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    /// <summary>
    /// Whether the clip's samples can be had without waiting. One that is not made yet is made on a worker thread
    /// (the start-up preload may already be at it), and the frame goes on without it.
    /// </summary>
    private bool ClipReady(AudioClip clip)
    {
        if (_samples.ContainsKey(clip) || clip.IsReady) return true;
        if (!_making.TryGetValue(clip, out var task))
        {
            _making[clip] = Task.Run(() => { _ = clip.Samples; });
            return false;
        }
        if (!task.IsCompleted) return false;
        _making.Remove(clip);
        if (task.Exception?.InnerException is { } e)
        {
            // not made again here: that would stall the frame only to fail once more
            _log($"sound '{clip.Name}' could not be made: {e.GetType().Name}: {e.Message}");
            _samples[clip] = null;
        }
        return true;
    }

    /// <summary>The clip's samples, made once; a clip that cannot be made stays silent and the rest goes on.</summary>
    private float[] Samples(AudioClip clip)
    {
        if (_samples.TryGetValue(clip, out var s)) return s;
        try { s = clip.Samples; }
        catch (Exception e)
        {
            _log($"sound '{clip.Name}' could not be made: {e.GetType().Name}: {e.Message}");
            s = null;
        }
        if (clip.SampleRate <= 0) s = null;
        return _samples[clip] = s;
    }

    /// <summary>A voice of its own for a clip; the samples are sent to the device once per clip.</summary>
    private Sound Alias(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var baseSound))
        {
            var samples = Samples(clip);
            if (samples == null || samples.Length == 0) { _clips[clip] = default; return default; }
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                baseSound = Raylib.LoadSoundFromWave(wave);
            }
            _clips[clip] = baseSound;
        }
        return baseSound.FrameCount == 0 ? default : Raylib.LoadSoundAlias(baseSound);
    }

    private void Shutdown()
    {
        if (!Enabled) return;
        Enabled = false;
        try
        {
            foreach (var v in _voices.Values) Release(v);
            foreach (var pool in _oneShots.Values) foreach (var s in pool) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
            foreach (var s in _clips.Values) if (s.FrameCount > 0) Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) { _log($"sound did not close cleanly: {e.Message}"); }
        _voices.Clear(); _oneShots.Clear(); _clips.Clear(); _samples.Clear(); _making.Clear();
    }

    public void Dispose() => Shutdown();
}
