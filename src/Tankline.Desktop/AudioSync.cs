using Raylib_cs;
using Tankline.Engine;

namespace Tankline.Desktop;

/// <summary>
/// Makes the host's audio state heard: each audible source plays its clip (restarting when it is played
/// again, looping when asked, paused when not audible) at its effective volume, and one-shots play over
/// it. Without a sound device the game runs silent; an audio failure switches sound off, never the game.
/// </summary>
internal sealed unsafe class AudioSync : IDisposable
{
    private const int OneShotVoicesPerClip = 4;
    private readonly Action<string> _log;
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();

    private sealed class Voice
    {
        public AudioClip Clip;
        public Sound Sound;
        public int PlayId = -1;
        public bool Paused;
    }

    public bool Enabled { get; private set; }

    public AudioSync(Action<string> log)
    {
        _log = log;
        try
        {
            QuietAlsa.Install();
            var level = TraceLogLevel.Warning;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error); // the one line below says it all
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(level);
            Enabled = Raylib.IsAudioDeviceReady();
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
            if (s.Clip == null) continue;
            if (!_voices.TryGetValue(s, out var v))
            {
                if (!s.Audible) continue;
                _voices[s] = v = new Voice();
            }
            if (v.Clip != s.Clip)
            {
                if (v.Sound.FrameCount > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
                v.Clip = s.Clip;
                v.Sound = Alias(s.Clip);
                v.PlayId = -1;
            }
            if (v.Sound.FrameCount == 0) continue;
            if (s.Audible)
            {
                Raylib.SetSoundVolume(v.Sound, mixer.EffectiveVolume(s));
                if (v.PlayId != s.PlayId) { Raylib.PlaySound(v.Sound); v.PlayId = s.PlayId; v.Paused = false; _log($"PROBE play {s.Clip.Name} vol {mixer.EffectiveVolume(s):0.00} playing={Raylib.IsSoundPlaying(v.Sound)} frames={v.Sound.FrameCount}"); }
                else if (v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
                else if (s.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
            }
            else if (s.IsPaused)
            {
                if (!v.Paused && Raylib.IsSoundPlaying(v.Sound)) { Raylib.PauseSound(v.Sound); v.Paused = true; }
            }
            else if (Raylib.IsSoundPlaying(v.Sound) || v.Paused)
            {
                _log($"PROBE stop {s.Clip.Name}");
                Raylib.StopSound(v.Sound);
                v.Paused = false;
            }
        }
        _gone.Clear();
        foreach (var s in _voices.Keys) if (!_seen.Contains(s)) _gone.Add(s);
        foreach (var s in _gone)
        {
            var v = _voices[s];
            if (v.Sound.FrameCount > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            _voices.Remove(s);
        }
    }

    private void PlayOneShot(AudioMixer mixer, AudioSource source, AudioClip clip, float scale)
    {
        if (clip == null) return;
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
        float volume = Math.Clamp(scale, 0, 1) * (source != null ? mixer.EffectiveVolume(source) : mixer.EffectsVolume);
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
        _log($"PROBE oneshot {clip.Name}");
    }

    /// <summary>A voice of its own for a clip; the samples are sent to the device once per clip.</summary>
    private Sound Alias(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var baseSound))
        {
            float[] samples;
            try { samples = clip.Samples; }
            catch (Exception e)
            {
                // one broken clip stays silent; the rest of the sound goes on
                _log($"sound '{clip.Name}' could not be made: {e.GetType().Name}: {e.Message}");
                _clips[clip] = default;
                return default;
            }
            if (samples == null || samples.Length == 0 || clip.SampleRate <= 0) { _clips[clip] = default; return default; }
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
            foreach (var v in _voices.Values) if (v.Sound.FrameCount > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            foreach (var pool in _oneShots.Values) foreach (var s in pool) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
            foreach (var s in _clips.Values) if (s.FrameCount > 0) Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) { _log($"sound did not close cleanly: {e.Message}"); }
        _voices.Clear(); _oneShots.Clear(); _clips.Clear();
    }

    public void Dispose() => Shutdown();
}

/// <summary>
/// Keeps the Linux sound library from printing its own complaints on stderr when there is no sound card;
/// the game says so itself in one line.
/// </summary>
internal static unsafe class QuietAlsa
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
            setHandler(&Ignore);
        }
        catch (Exception) { }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }
}
