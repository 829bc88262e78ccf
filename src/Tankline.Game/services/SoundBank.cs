/*
 * Builds the game's sounds from code and caches the spoken lines it reads from disk. Each
 * synthesised clip is declared as a static field through Clip, which fixes its length at once but
 * keeps the renderer as a delegate to be run later. A renderer in Effects or one of the radio
 * track classes fills a float buffer, using Synth for timing, envelopes and levels and Biquad for
 * filtering; the tracks also write tunes with Compose and add notes through Inst. Clip then passes
 * the result through Synth.Fit, so the length and range hold whatever the renderer returned.
 * Random sources have fixed seeds, so a sound comes out the same on each run, and the order of
 * random draws is part of how it sounds. Voice is separate: it checks the name, then reads a WAV
 * under a lock and keeps it by path.
 */
using System.Text.RegularExpressions;
using Tankline.Engine;

namespace Tankline.Game;

/// <summary>
/// The game's sounds. Music, horns, engine, weather and effects are synthesised here (22050 Hz mono, made the
/// first time they are played); the spoken lines are shipped WAV files under content/audio/voice/.
/// </summary>
public static partial class SoundBank
{
    /// <summary>
    /// The synthesis code turns seconds into samples with this rate. DieselLoop also needs it to
    /// divide evenly by 35 (22050 / 35 = 630), so another rate could break that loop's join.
    /// </summary>
    public const int SampleRate = 22050;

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
        Clip("horn_deep_air", 1.7, () => Effects.AirHorn([98.0, 123.5, 146.8], 1.45, 1.2, 0.9)),
        Clip("horn_dual_tone", 1.1, () => Effects.AirHorn([349.2, 440.0], 0.85, 0.9, 1.6)),
        Clip("horn_triple_chime", 1.6, () => Effects.AirHorn([220.0, 277.2, 329.6], 1.35, 1.0, 1.2)),
        Clip("horn_double_blast", 1.0, Effects.DoubleBlast),
    ];

    /// <summary>The horn of a truck index, or nothing for an index without a horn.</summary>
    public static AudioClip Horn(int truckIndex) => truckIndex >= 0 && truckIndex < Horns.Count ? Horns[truckIndex] : null;

    /// <summary>Diesel idle, seamless; the window raises its pitch with speed.</summary>
    public static readonly AudioClip EngineLoop = Clip("engine_diesel_loop", 2.0, Effects.DieselLoop);
    /// <summary>Steady rain, seamless.</summary>
    public static readonly AudioClip RainLoop = Clip("rain_loop", 4.0, Effects.RainLoop);
    /// <summary>
    /// Played once rather than looped. The length here matches the 6.0 s that Effects.Thunder
    /// renders; if the two differed, Fit would cut the end off or pad it with silence.
    /// </summary>
    public static readonly AudioClip Thunder = Clip("thunder", 6.0, Effects.Thunder);
    /// <summary>Wind over a distant town, seamless.</summary>
    public static readonly AudioClip AmbienceLoop = Clip("ambience_wind_city", 8.0, Effects.WindCity);
    /// <summary>Coins counting up, seamless.</summary>
    public static readonly AudioClip CoinTickLoop = Clip("coin_tick_loop", 0.6, Effects.CoinTicks);
    /// <summary>Soft hum under the loading screens, seamless.</summary>
    public static readonly AudioClip LoadingHum = Clip("loading_hum", 4.0, Effects.LoadingHum);
    public static readonly AudioClip Click = Clip("ui_click", 0.08, Effects.Click);
    public static readonly AudioClip Crash = Clip("crash_thud", 1.5, Effects.Crash);
    public static readonly AudioClip DoorOpen = Clip("door_open", 0.6, Effects.DoorOpen);
    public static readonly AudioClip DoorClose = Clip("door_close", 0.5, Effects.DoorClose);
    /// <summary>A pedestrian knocked down.</summary>
    public static readonly AudioClip PedestrianOof = Clip("pedestrian_oof", 0.5, Effects.Oof);

    /// <summary>Every synthesised clip, for the window's preloading and for checks.</summary>
    public static IEnumerable<AudioClip> Synthesised =>
        RadioTracks.Concat(Horns).Concat([EngineLoop, RainLoop, Thunder, AmbienceLoop, CoinTickLoop, LoadingHum, Click, Crash, DoorOpen, DoorClose, PedestrianOof]);

    /// <summary>
    /// Makes every synthesised clip on a worker thread, so the first play of a radio track (about a second of
    /// synthesis) does not stall a frame. Safe to call more than once.
    /// </summary>
    public static Task PreloadAsync() => Task.Run(() =>
    {
        // Reading Samples is done only for its effect of getting the clip rendered. The clips are
        // made one after another, radio tracks first, and an exception from one ends the loop and
        // faults the task.
        foreach (var clip in Synthesised) _ = clip.Samples;
    });

    /// <summary>Voice lines read so far, by file path.</summary>
    private static readonly Dictionary<string, AudioClip> Voices = new(StringComparer.Ordinal);

    /// <summary>A spoken line from content/audio/voice/NAME.wav, read once and kept.</summary>
    public static AudioClip Voice(string name)
    {
        // Null is tested first because IsMatch would throw its own exception for it. Dots and path
        // separators do not match the pattern, so a name cannot climb out of the voice folder once
        // it is joined to the path below.
        if (name == null || !VoiceName().IsMatch(name))
            throw new ArgumentException($"'{name}' is not a voice line name (letters, digits, '_' and '-' only).", nameof(name));
        var path = ContentPaths.Combine("audio", "voice", name + ".wav");
        // The lock covers the lookup and the file read together, so two threads asking for the
        // same line cannot both load it. The price is that a request for another line waits while
        // a file is being read.
        lock (Voices)
        {
            if (Voices.TryGetValue(path, out var clip)) return clip;
            // A missing file is not remembered, so a later call looks on disk again and succeeds
            // if the file has appeared by then.
            if (!File.Exists(path)) throw new FileNotFoundException($"Voice line '{name}' is missing: {path}", path);
            // The entry is stored only after Read returns, so a failed read leaves no half-made
            // entry. The assignment's value is the new clip itself.
            return Voices[path] = WavFile.Read(path);
        }
    }

    /// <summary>The crash voice lines, in the order they are played.</summary>
    public static IReadOnlyList<AudioClip> CarVoiceOver() => CarVoiceOverNames.Select(Voice).ToArray();

    /// <summary>
    /// The plus sign demands at least one character, so an empty name is refused as well.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex VoiceName();

    /// <summary>
    /// Declares a clip without rendering it: only the sample count is worked out here, and make
    /// runs inside the delegate. The duration comes from the rounded count rather than from the
    /// seconds asked for, so it agrees with the buffer. For example 0.08 s gives 1764 samples.
    /// </summary>
    private static AudioClip Clip(string name, double seconds, Func<float[]> make)
    {
        int n = Synth.Samples(seconds);
        return new AudioClip(name, SampleRate, () => Synth.Fit(make(), n), n / (float)SampleRate);
    }

    // ================================================================================================
    // Synthesis helpers
    // ================================================================================================

    internal static class Synth
    {
        public const double Tau = Math.PI * 2;
        public const int Rate = SampleRate;

        /// <summary>
        /// Rounds instead of truncating, so a product that lands a hair under a whole number in
        /// floating point, as 0.6 * 22050 might, still gives 13230 and not 13229.
        /// </summary>
        public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
        /// <summary>
        /// Equal temperament from note 69 at 440 Hz: twelve steps up doubles the frequency, so 57
        /// gives 220 Hz and 81 gives 880 Hz.
        /// </summary>
        public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

        /// <summary>Exactly <paramref name="n"/> samples, finite and inside -1..1.</summary>
        public static float[] Fit(float[] s, int n)
        {
            // Resize makes a new array, cut at the end or padded with zeros, so callers must use
            // the returned array. When the length already fits, the caller's own buffer is edited
            // in place.
            if (s.Length != n) Array.Resize(ref s, n);
            // Clamp would let NaN through, so finiteness is tested first. Infinities also become
            // silence rather than a full-scale click.
            for (int i = 0; i < s.Length; i++) s[i] = float.IsFinite(s[i]) ? Math.Clamp(s[i], -1f, 1f) : 0f;
            return s;
        }

        /// <summary>Scales to a peak of <paramref name="peak"/>.</summary>
        public static float[] Normalize(float[] s, float peak = 0.89f)
        {
            // Works in place and expects finite samples: MathF.Max passes NaN on, so one NaN would
            // make the scale factor, and with it the whole buffer, NaN.
            float max = 0;
            foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
            // A silent or nearly silent buffer is returned as it is, which avoids dividing by zero
            // or blowing rounding noise up to full level.
            if (max < 1e-9f) return s;
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
            return s;
        }

        /// <summary>Gentle saturation that lifts quiet parts of a busy mix, then a peak normalise.</summary>
        public static float[] Master(float[] s, float drive = 1.6f, float peak = 0.9f)
        {
            // Bringing the peak to 1 first makes drive mean the same for a sparse mix as for a
            // dense one; without it the amount of saturation would depend on how many notes
            // happened to add up.
            Normalize(s, 1f);
            // Dividing by tanh(drive) maps a full-scale sample back to full scale while lower ones
            // rise. With drive 1.6, an input of 0.25 becomes tanh(0.4) / tanh(1.6), about 0.41.
            float norm = MathF.Tanh(drive);
            for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(drive * s[i]) / norm;
            return Normalize(s, peak);
        }

        /// <summary>
        /// Applies linear ramps in place, with the very first and very last samples at exactly
        /// zero. Ramps longer than the buffer are cut to its length, and a time of 0 gives an empty
        /// loop, so there is no division by zero. Where the two ramps overlap, both factors apply.
        /// </summary>
        public static void Fade(float[] s, double inSeconds, double outSeconds)
        {
            int a = Math.Min(s.Length, Samples(inSeconds)), b = Math.Min(s.Length, Samples(outSeconds));
            for (int i = 0; i < a; i++) s[i] *= i / (float)a;
            for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        }

        /// <summary>
        /// A seamless loop of <paramref name="n"/> samples: the source is a function of the position in the loop,
        /// rendered twice through the (stateful) chain, keeping the second pass so filters are settled and wrap cleanly.
        /// </summary>
        public static float[] Loop(int n, Func<int, float> chain)
        {
            // The chain is called 2n times in strict order, and its filters carry state from one
            // call to the next. Whatever else it reads must depend only on the position passed in:
            // a fresh random draw would differ between the passes, and the end would no longer
            // lead into the start.
            var o = new float[n];
            for (int i = 0; i < 2 * n; i++)
            {
                float v = chain(i % n);
                if (i >= n) o[i - n] = v;
            }
            return o;
        }

        /// <summary>
        /// Noise that can be looked up by position, as Loop requires: both passes read the same
        /// value at the same index. Values lie from -1 up to but not including 1, and the seed
        /// fixes the table.
        /// </summary>
        public static float[] NoiseTable(int n, int seed)
        {
            var r = new Random(seed);
            var t = new float[n];
            for (int i = 0; i < n; i++) t[i] = (float)(r.NextDouble() * 2 - 1);
            return t;
        }

        /// <summary>ADSR level at time t of a note held for <paramref name="hold"/> seconds.</summary>
        public static double Adsr(double t, double hold, double a, double d, double s, double r)
        {
            if (t < 0) return 0;
            // Rises linearly from 0 to 1 over a, falls to s over the next d, then stays at s until
            // the release.
            double level = t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
            if (t > hold)
            {
                // The release starts from the level actually reached at hold, so a note shorter
                // than its attack does not jump. With a = 0.05 and hold = 0.025 it falls from 0.5.
                // It reaches zero r seconds after hold, which is why the instruments using this
                // envelope render dur plus their release time.
                double atRelease = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
                level = Math.Max(0, atRelease * (1 - (t - hold) / r));
            }
            return level;
        }

        /// <summary>Band-limited sawtooth from its phase (cycles) with a polyBLEP edge.</summary>
        public static double Saw(double phase, double dt)
        {
            // Only the fractional part of the phase counts, so callers may let it grow without
            // wrapping it.
            double p = phase - Math.Floor(phase);
            double v = 2 * p - 1;
            // A raw sawtooth drops from 1 to -1 at the wrap, which would alias. Within one sample
            // step dt on either side, a parabola bends the wave so that both sides meet at 0: at p
            // = 0, -1 is corrected by +1, and just below p = 1, 1 is corrected by -1. So dt must
            // be the phase step per sample, and a caller that doubles the phase must double dt
            // too.
            if (p < dt) { double x = p / dt; v -= x + x - x * x - 1; }
            else if (p > 1 - dt) { double x = (p - 1) / dt; v -= x * x + x + x + 1; }
            return v;
        }
    }

    /// <summary>RBJ biquad filter.</summary>
    internal struct Biquad
    {
        /// <summary>
        /// Five normalised coefficients, then the last two inputs and outputs. Because the struct
        /// is mutable, a copy has its own history; keep a filter in one local or captured variable
        /// and call it there. A default instance has zero coefficients and gives silence until a
        /// Set method is called.
        /// </summary>
        private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        /// <summary>
        /// The factories return a filter with empty history, so the first few outputs are a
        /// settling transient. The default q of 0.707 gives a flat response with no peak at the
        /// cutoff.
        /// </summary>
        public static Biquad LowPass(double f, double q = 0.707) { var b = new Biquad(); b.SetLowPass(f, q); return b; }
        public static Biquad HighPass(double f, double q = 0.707) { var b = new Biquad(); b.SetHighPass(f, q); return b; }
        public static Biquad BandPass(double f, double q) { var b = new Biquad(); b.SetBandPass(f, q); return b; }

        /// <summary>
        /// Replaces only the coefficients and leaves the history alone, so a filter can be retuned
        /// while a signal runs through it without restarting.
        /// </summary>
        public void SetLowPass(double f, double q)
        {
            Prep(f, q, out double cos, out double alpha);
            // The three b terms add up to 2 - 2cos, and so do the three a terms, so a constant
            // input passes with gain 1.
            Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public void SetHighPass(double f, double q)
        {
            Prep(f, q, out double cos, out double alpha);
            // The b terms add up to zero, so a constant offset is removed completely, while the
            // top of the spectrum passes with gain 1.
            Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        /// <summary>Band-pass with 0 dB peak gain.</summary>
        public void SetBandPass(double f, double q)
        {
            Prep(f, q, out double cos, out double alpha);
            Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
        }

        private static void Prep(double f, double q, out double cos, out double alpha)
        {
            // The frequency is held between 10 and 9922.5 Hz. That keeps the angle below pi, where
            // the sine is positive and the filter is stable, even when a caller derives the cutoff
            // from a high note. q must be above zero, since alpha divides by it.
            double w = Synth.Tau * Math.Clamp(f, 10, Synth.Rate * 0.45) / Synth.Rate;
            cos = Math.Cos(w);
            alpha = Math.Sin(w) / (2 * q);
        }

        private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            // Dividing by a0 once here spares Process a division per sample.
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        }

        public float Process(double x)
        {
            // The output uses the history before it is shifted, and the shift then moves the older
            // slot first. Swapping either order would lose a sample of delay. Call it exactly once
            // per sample, in time order.
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return (float)y;
        }
    }

    // ================================================================================================
    // Instruments: each adds one note into a mix buffer at a time in seconds
    // ================================================================================================

    internal static class Inst
    {
        /// <summary>
        /// Start sample of a note. Of the instruments, only Pluck skips indexes below zero; the
        /// others need a start time that is not negative. Notes running past the end of the mix are
        /// simply cut off there.
        /// </summary>
        private static int Start(double at) => Synth.Samples(at);

        /// <summary>Plucked string (Karplus–Strong): guitar strums and picked leads.</summary>
        public static void Pluck(float[] o, double at, double dur, double freq, float amp, Random rng, double brightness = 0.5, double sustain = 0.996)
        {
            int s0 = Start(at), n = Synth.Samples(dur + 0.08);
            // The ring buffer holds one cycle of the string, so its length sets the pitch in whole
            // samples: 110 Hz gives 200 cells. At least two cells are needed so that the neighbour
            // used for averaging is a different cell.
            int period = Math.Max(2, (int)Math.Round(Synth.Rate / freq - 0.5));
            var buf = new float[period];
            float prev = 0;
            for (int i = 0; i < period; i++)
            {
                // Low-passing the excitation darkens the pluck.
                float x = (float)(rng.NextDouble() * 2 - 1);
                // Mixes each new noise value with the previous result: brightness 1 keeps raw
                // noise, smaller values dull it. One random draw is used per cell, so the note's
                // pitch decides how far the shared generator advances.
                prev = (float)(brightness * x + (1 - brightness) * prev);
                buf[i] = prev;
            }
            int idx = 0, hold = Synth.Samples(dur), rel = Synth.Samples(0.08);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                int next = idx + 1 == period ? 0 : idx + 1;
                float cur = buf[idx];
                // Averaging each cell with its neighbour wears down high harmonics faster than low
                // ones on each trip round the ring, which is the string's natural decay. sustain
                // below 1 adds an overall loss. cur is read beforehand because it is also the
                // sample to be played.
                buf[idx] = (float)(sustain * 0.5 * (cur + buf[next]));
                idx = next;
                // Full level while the note is held, then a straight ramp to zero over the extra
                // 0.08 s that n includes, so the string stops without a click.
                float env = i < hold ? 1 : 1 - (i - hold) / (float)rel;
                if (s0 + i >= 0) o[s0 + i] += amp * cur * env;
            }
        }

        /// <summary>Electric piano: a two-operator FM bell that mellows as it decays.</summary>
        public static void EPiano(float[] o, double at, double dur, double f, float amp)
        {
            int s0 = Start(at), n = Synth.Samples(dur + 0.3);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                // Three factors: a 4 ms attack against a click, a steady exponential decay, and a
                // 0.3 s release once dur has passed. The release length must match the 0.3 added
                // to n, or the note would end abruptly.
                double env = Math.Min(1, t / 0.004) * Math.Exp(-t * 1.6) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.3) : 1);
                // The modulation depth falls from 1.35 at the strike towards 0.25, so the tone
                // opens bright and settles near a pure sine.
                double index = 1.1 * Math.Exp(-t * 5) + 0.25;
                double v = Math.Sin(Synth.Tau * f * t + index * Math.Sin(Synth.Tau * f * t)) + 0.12 * Math.Sin(Synth.Tau * 2 * f * t);
                o[s0 + i] += (float)(amp * env * v);
            }
        }

        /// <summary>Drawbar organ with a slow rotating-speaker wobble.</summary>
        public static void Organ(float[] o, double at, double dur, double f, float amp)
        {
            // harm and gain are read in pairs by index, so they must keep the same length.
            ReadOnlySpan<double> harm = [1, 2, 3, 4, 6, 8];
            ReadOnlySpan<double> gain = [1.0, 0.55, 0.35, 0.22, 0.12, 0.07];
            int s0 = Start(at), n = Synth.Samples(dur + 0.06);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                // The wobble runs on absolute mix time, so notes of one chord swell together
                // whenever they were struck. The tone itself uses note time and starts at zero
                // phase.
                double t = i / (double)Synth.Rate, abs = at + t;
                double env = Synth.Adsr(t, dur, 0.008, 0.05, 0.85, 0.06) * (1 + 0.08 * Math.Sin(Synth.Tau * 5.8 * abs));
                double v = 0;
                // Harmonics at or above 9922.5 Hz are skipped, as they would fold back as false
                // tones. For a 1500 Hz note the sixth (9000 Hz) is kept and the eighth (12000 Hz)
                // is dropped.
                for (int h = 0; h < harm.Length; h++)
                    if (f * harm[h] < Synth.Rate * 0.45) v += gain[h] * Math.Sin(Synth.Tau * f * harm[h] * t);
                o[s0 + i] += (float)(amp * env * v * 0.5);
            }
        }

        /// <summary>Round electric bass: sine with a little growl, quick attack and decay.</summary>
        public static void Bass(float[] o, double at, double dur, double f, float amp)
        {
            int s0 = Start(at), n = Synth.Samples(dur + 0.04);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                // After the 6 ms attack the level sinks towards 55 % rather than zero, so long
                // bass notes keep sounding until the 0.04 s release.
                double env = Math.Min(1, t / 0.006) * (0.55 + 0.45 * Math.Exp(-t * 6)) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.04) : 1);
                double p = Synth.Tau * f * t;
                // The second harmonic fades within a fraction of a second, giving a growl at the
                // start only; the weak third one stays for the length of the note.
                double v = Math.Sin(p) + 0.35 * Math.Sin(2 * p) * Math.Exp(-t * 8) + 0.12 * Math.Sin(3 * p);
                o[s0 + i] += (float)(amp * env * v);
            }
        }

        /// <summary>Breathy whistle lead with delayed vibrato.</summary>
        public static void Flute(float[] o, double at, double dur, double f, float amp, Random rng)
        {
            int s0 = Start(at), n = Synth.Samples(dur + 0.12);
            double phase = 0;
            // The breath noise is centred an octave above the note, so it follows the melody.
            var breath = Biquad.BandPass(f * 2, 2);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                // Vibrato is absent for the first 0.18 s, then grows over 0.25 s to a depth of 0.6
                // %, so short notes stay straight.
                double vib = 1 + 0.006 * Math.Min(1, Math.Max(0, t - 0.18) / 0.25) * Math.Sin(Synth.Tau * 5.2 * t);
                // The phase is summed step by step because the frequency changes. Multiplying a
                // varying frequency by t would make the pitch error grow with the length of the
                // note.
                phase += f * vib / Synth.Rate;
                double env = Synth.Adsr(t, dur, 0.05, 0.1, 0.8, 0.12);
                double v = Math.Sin(Synth.Tau * phase) + 0.18 * Math.Sin(2 * Synth.Tau * phase) + 0.05 * Math.Sin(3 * Synth.Tau * phase);
                v += 0.25 * breath.Process(rng.NextDouble() * 2 - 1);
                o[s0 + i] += (float)(amp * env * v);
            }
        }

        /// <summary>Reedy harmonica-like lead: odd-heavy harmonics, vibrato, a small bend into the note.</summary>
        public static void Reed(float[] o, double at, double dur, double f, float amp)
        {
            int s0 = Start(at), n = Synth.Samples(dur + 0.08);
            double phase = 0;
            // Two gentle stages keep the reed warm rather than buzzy.
            var tone = Biquad.LowPass(2200, 0.7);
            var tone2 = Biquad.LowPass(3000, 0.6);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                // The note starts 0.7 of a semitone flat and reaches its pitch after 60 ms.
                double bend = Math.Pow(2, -0.7 / 12 * Math.Max(0, 1 - t / 0.06));
                double vib = 1 + 0.008 * Math.Sin(Synth.Tau * 6 * t) * Math.Min(1, t / 0.3);
                double df = f * bend * vib / Synth.Rate;
                phase += df;
                double env = Synth.Adsr(t, dur, 0.02, 0.08, 0.75, 0.08);
                // Subtracting two sawtooths half a cycle apart leaves a square wave, which has odd
                // harmonics only, and its edges are already smoothed by Saw. The minus sign in the
                // mix below makes the two fundamentals add up; with a plus they would work against
                // each other.
                double saw = Synth.Saw(phase, df), sq = Synth.Saw(phase + 0.5, df) - saw;
                o[s0 + i] += (float)(amp * env * tone2.Process(tone.Process(0.35 * saw - 0.3 * sq)));
            }
        }

        /// <summary>Warm pad: three slightly detuned sines, slow swell.</summary>
        public static void Pad(float[] o, double at, double dur, double f, float amp)
        {
            // The 0.6 s release rings past dur, so pads placed end to end cross-fade from one
            // chord to the next.
            int s0 = Start(at), n = Synth.Samples(dur + 0.6);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                double env = Synth.Adsr(t, dur, 0.5, 0.3, 0.8, 0.6);
                // The second sine is 0.4 % sharp and beats slowly against the first, about 0.9
                // times a second at 220 Hz. The 2.6 below is the sum of the three weights and
                // keeps the peak within amp.
                double v = Math.Sin(Synth.Tau * f * t) + Math.Sin(Synth.Tau * f * 1.004 * t) + 0.6 * Math.Sin(Synth.Tau * f * 2.003 * t);
                o[s0 + i] += (float)(amp * env * v / 2.6);
            }
        }

        /// <summary>
        /// A sine whose pitch drops from 155 Hz towards 45 Hz, with the phase accumulated because
        /// the frequency moves. A 1200 Hz tick that is gone within about 10 ms marks the attack.
        /// </summary>
        public static void Kick(float[] o, double at, float amp)
        {
            int s0 = Start(at), n = Synth.Samples(0.35);
            double phase = 0;
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                double f = 45 + 110 * Math.Exp(-t * 30);
                phase += f / Synth.Rate;
                double v = Math.Sin(Synth.Tau * phase) * Math.Exp(-t * 9) + 0.3 * Math.Exp(-t * 400) * Math.Sin(Synth.Tau * 1200 * t);
                o[s0 + i] += (float)(amp * v);
            }
        }

        /// <summary>
        /// Band-passed noise for the wires plus a short 185 Hz tone for the drum body. A smaller
        /// decay lets the noise ring longer. One random draw is taken per sample, so each hit moves
        /// the caller's generator on.
        /// </summary>
        public static void Snare(float[] o, double at, float amp, Random rng, double decay = 18)
        {
            int s0 = Start(at), n = Synth.Samples(0.25);
            var bp = Biquad.BandPass(2200, 0.7);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                double v = 0.8 * bp.Process(rng.NextDouble() * 2 - 1) * Math.Exp(-t * decay) + 0.5 * Math.Sin(Synth.Tau * 185 * t) * Math.Exp(-t * 35);
                o[s0 + i] += (float)(amp * v);
            }
        }

        /// <summary>
        /// Noise above about 7 kHz under a fast decay. At the default rate it has fallen below a
        /// thousandth by the end of the 0.12 s, so cutting it there is inaudible.
        /// </summary>
        public static void Hat(float[] o, double at, float amp, Random rng, double decay = 60)
        {
            int s0 = Start(at), n = Synth.Samples(0.12);
            var hp = Biquad.HighPass(7000, 0.8);
            for (int i = 0; i < n && s0 + i < o.Length; i++)
            {
                double t = i / (double)Synth.Rate;
                o[s0 + i] += (float)(amp * hp.Process(rng.NextDouble() * 2 - 1) * Math.Exp(-t * decay));
            }
        }

        /// <summary>Close voicing of a chord (pitch classes) around the middle of the keyboard.</summary>
        public static int[] Voicing(int[] pitchClasses, int low = 55)
        {
            var notes = new int[pitchClasses.Length];
            for (int k = 0; k < pitchClasses.Length; k++)
            {
                // Moves each pitch class to the one note it has in low..low+11. The second +12 and
                // % 12 are needed because the remainder is negative in C# for negative values.
                // With low 52, class 7 gives -45 % 12 = -9, then 3, so note 55.
                int n = low + ((pitchClasses[k] - low) % 12 + 12) % 12;
                notes[k] = n;
            }
            // After sorting, the first note is the lowest and not always the root: [2, 6, 9] from
            // 52 becomes 54, 57, 62. Callers that need the root must take it from the pitch
            // classes.
            Array.Sort(notes);
            return notes;
        }
    }

    // ================================================================================================
    // Composition: melodies built from chord tones on the beat and scale steps between
    // ================================================================================================

    internal readonly record struct Note(double Beat, double Length, int Pitch);

    /// <summary>
    /// Works in beats and note numbers only and makes no sound; the tracks convert its results to
    /// seconds and frequencies. Chords and scales are pitch classes 0 to 11, and a chord's first
    /// entry must be its root, since melodies end on it.
    /// </summary>
    internal static class Compose
    {
        /// <summary>
        /// A melody over <paramref name="bars"/> bars in 4-bar sentences: a 2-bar phrase, then its answer that
        /// repeats the rhythm and first bar and resolves onto the chord root.
        /// </summary>
        public static List<Note> Melody(Random rng, int bars, int beatsPerBar, Func<int, int[]> chordAt, int[] scale,
            int low, int high, double[][] rhythms, int startPitch)
        {
            var notes = new List<Note>();
            int p = startPitch;
            for (int g = 0; g < bars; g += 4)
            {
                // A rhythm is a flat list of pairs, start beat then length in beats, covering two
                // bars. An odd number of entries would run past the end of the array.
                var rhythm = rhythms[rng.Next(rhythms.Length)];
                var phrase = new List<Note>();
                for (int k = 0; k < rhythm.Length; k += 2)
                {
                    double beat = rhythm[k];
                    int bar = g + (int)(beat / beatsPerBar);
                    // Matters when bars is not a multiple of four: notes beyond the section are
                    // dropped, and so is their answer below.
                    if (bar >= bars) break;
                    // p carries over from note to note and between sentences, so the line moves by
                    // small intervals. startPitch is only the point the first step leaves from and
                    // is not itself played.
                    p = NextPitch(rng, p, Strong(beat, rhythm[k + 1]), chordAt(bar), scale, low, high);
                    phrase.Add(new Note(g * beatsPerBar + beat, rhythm[k + 1], p));
                }
                notes.AddRange(phrase);
                // The answer: same rhythm two bars later; first bar echoes the call fitted to the new chords.
                for (int k = 0; k < phrase.Count; k++)
                {
                    var call = phrase[k];
                    double local = call.Beat - g * beatsPerBar;
                    // Same place two bars on. In the sentence starting at bar 4, a call at beat 21
                    // has local beat 5, so its answer falls in bar 4 + 2 + 1 = 7 and takes that
                    // bar's chord.
                    int bar = g + 2 + (int)(local / beatsPerBar);
                    if (bar >= bars) break;
                    bool last = k == phrase.Count - 1;
                    int pitch;
                    // The closing note goes to the root nearest the previous note. Otherwise the
                    // first bar reuses the call's pitch moved to a tone that fits, and the second
                    // bar takes fresh steps.
                    if (last) pitch = Nearest(p, [chordAt(bar)[0]], low, high);
                    else if (local < beatsPerBar) pitch = Snap(call.Pitch, Strong(local, call.Length) ? chordAt(bar) : scale, low, high);
                    else pitch = NextPitch(rng, p, Strong(local, call.Length), chordAt(bar), scale, low, high);
                    // The next sentence sets off from the end of this answer rather than from the
                    // end of the call.
                    p = pitch;
                    // The closing note lasts at least 1.5 beats so that the sentence comes to
                    // rest.
                    notes.Add(new Note(call.Beat + 2 * beatsPerBar, last ? Math.Max(call.Length, 1.5) : call.Length, pitch));
                }
            }
            return notes;
        }

        /// <summary>Notes on the beat, and long ones anywhere, sit on chord tones; short off-beat ones may pass between.</summary>
        private static bool Strong(double beat, double length) => Math.Abs(beat - Math.Round(beat)) < 1e-6 || length >= 1;

        private static int NextPitch(Random rng, int p, bool strong, int[] chord, int[] scale, int low, int high)
        {
            // Repeated entries act as weights: -1, 1 and 2 are each drawn twice as often as the
            // other steps, so the line mostly moves to near notes and seldom leaps.
            ReadOnlySpan<int> steps = [-2, -1, -1, 1, 1, 2, 2, -3, 3, 0, 4, -4];
            int target = p + steps[rng.Next(steps.Length)];
            // A step past the edge is reflected rather than clamped, so the tune turns back
            // instead of sticking to the limit: with low 67, a target of 65 becomes 69. Snapping
            // comes last, so the result is a chord or scale tone.
            if (target < low) target = low + (low - target);
            if (target > high) target = high - (target - high);
            return Snap(target, strong ? chord : scale, low, high);
        }

        public static int Snap(int p, int[] pcs, int low, int high) => Nearest(p, pcs, low, high);

        private static int Nearest(int p, int[] pcs, int low, int high)
        {
            // Searches outwards one semitone at a time and tries the upper note first, so a tie
            // goes up: from 73, with classes 0 and 2 allowed, it returns 74 and not 72. Distances
            // 0 to 11 reach each pitch class once in either direction.
            for (int d = 0; d < 12; d++)
            {
                foreach (int c in new[] { p + d, p - d })
                    if (c >= low && c <= high && Array.IndexOf(pcs, ((c % 12) + 12) % 12) >= 0) return c;
            }
            // Reached only if no listed class has a note within range at that distance. The result
            // is then inside low..high but may lie outside the chord or scale.
            return Math.Clamp(p, low, high);
        }

        /// <summary>Drum pattern steps: 'x' loud, 'o' soft, anything else a rest.</summary>
        public static IEnumerable<(int Step, float Gain)> Steps(string pattern)
        {
            // The index is the step number, and the tracks treat one step as a sixteenth note, so
            // a 4/4 bar needs 16 characters.
            for (int i = 0; i < pattern.Length; i++)
                if (pattern[i] == 'x') yield return (i, 1f);
                else if (pattern[i] == 'o') yield return (i, 0.5f);
        }
    }

    // ================================================================================================
    // Radio tracks
    // ================================================================================================

    /// <summary>Bright road song in G: strummed guitar, bass, straight drums, whistled melody.</summary>
    internal static class OpenRoad
    {
        private const double Bpm = 112;
        private const int Bars = 28;
        private static double Beat => 60 / Bpm;
        /// <summary>
        /// 112 beats at 112 a minute last exactly 60 s; the extra 1.5 s lets the last chord ring.
        /// Render sizes its buffer from the same value, so it agrees with the declared clip.
        /// </summary>
        public static double Seconds => Bars * 4 * Beat + 1.5;

        /// <summary>
        /// One chord per bar, repeating every four bars, with the root first. Roots holds the bass
        /// note for the same index, so the two tables must change together.
        /// </summary>
        private static readonly int[][] Progression = [[7, 11, 2], [2, 6, 9], [4, 7, 11], [0, 4, 7]]; // G D Em C
        private static readonly int[] Roots = [43, 38, 40, 36];
        private static readonly int[] Scale = [7, 9, 11, 0, 2, 4, 6];

        public static float[] Render()
        {
            var mix = new float[Synth.Samples(Seconds)];
            // Strums, snares and hats all draw from this one generator in order, so adding,
            // removing or moving any of them changes the noise of what follows.
            var rng = new Random(101);
            double beat = Beat;
            // intro 0-3, verse 4-11, chorus 12-19, verse 20-23, outro 24-27
            for (int bar = 0; bar < Bars; bar++)
            {
                int c = bar % 4;
                double t0 = bar * 4 * beat;
                bool outro = bar >= 24, intro = bar < 4, chorus = bar is >= 12 and < 20;
                var chord = Inst.Voicing(Progression[c], 52);
                // Strum pattern: down, down-up, up-down-up on eighths.
                string strum = "D.DU.UDU";
                for (int e = 0; e < 8; e++)
                {
                    if (strum[e] == '.') continue;
                    // The last bar is one strum on the first beat, left to ring for 3.5 beats.
                    if (outro && bar == Bars - 1 && e > 0) break;
                    bool down = strum[e] == 'D';
                    double len = bar == Bars - 1 ? 3.5 * beat : 0.9 * beat;
                    for (int k = 0; k < chord.Length; k++)
                    {
                        // Down strokes run from the lowest string to the highest and up strokes
                        // the other way, with 12 ms between strings, so the chord sounds strummed
                        // rather than struck at once.
                        int idx = down ? k : chord.Length - 1 - k;
                        Inst.Pluck(mix, t0 + e * beat / 2 + k * 0.012, len, Synth.Midi(chord[idx]), down ? 0.16f : 0.1f, rng, 0.55);
                    }
                    if (down) Inst.Pluck(mix, t0 + e * beat / 2, len, Synth.Midi(chord[0] + 12), 0.07f, rng, 0.6);
                }
                if (!intro)
                {
                    int root = Roots[c];
                    Inst.Bass(mix, t0, beat * 1.4, Synth.Midi(root), 0.34f);
                    Inst.Bass(mix, t0 + 1.5 * beat, beat * 0.45, Synth.Midi(root), 0.22f);
                    Inst.Bass(mix, t0 + 2 * beat, beat * 1.4, Synth.Midi(root + 7), 0.3f);
                    // A pickup on the last off-beat. In the fourth bar of the cycle it is 36 + 7 =
                    // 43, the root of the bar that follows. The final bar has no next bar and
                    // holds its root instead.
                    if (bar < Bars - 1) Inst.Bass(mix, t0 + 3.5 * beat, beat * 0.45, Synth.Midi(root + (c == 3 ? 7 : 4)), 0.2f);
                    else Inst.Bass(mix, t0, 3.5 * beat, Synth.Midi(root), 0.3f);
                }
                if (bar == Bars - 1) { Inst.Kick(mix, t0, 0.6f); continue; }
                string kick = chorus ? "x.....x.x......." : "x.......x.x.....";
                string snare = "....x.......x...";
                string hats = chorus ? "x.o.x.o.x.o.x.oo" : "x.o.x.o.x.o.x.o.";
                double step = beat / 4;
                // The intro has hats only, until its last bar brings in kick and snare to lead
                // into the verse.
                if (!intro || bar == 3)
                {
                    foreach (var (s, g) in Compose.Steps(kick)) Inst.Kick(mix, t0 + s * step, 0.55f * g);
                    foreach (var (s, g) in Compose.Steps(snare)) Inst.Snare(mix, t0 + s * step, 0.3f * g, rng);
                }
                foreach (var (s, g) in Compose.Steps(hats)) Inst.Hat(mix, t0 + s * step, (intro ? 0.05f : 0.08f) * g, rng);
            }
            // A generator of its own, so changes to the backing leave the tune alone.
            var melodyRng = new Random(7);
            double[][] rhythms =
            [
                [0, 1, 1, 0.5, 1.5, 0.5, 2, 1.5, 4, 1, 5, 1, 6, 2],
                [0.5, 0.5, 1, 1, 2, 0.5, 2.5, 1.5, 4.5, 0.5, 5, 1, 6, 1.5],
                [0, 1.5, 1.5, 0.5, 2, 1, 3, 1, 4, 0.5, 4.5, 0.5, 5, 2.5],
            ];
            // First bar, number of bars and lift in semitones. The chorus lift moves only the
            // range and the starting note, to 72..88 from 76; the scale and chords stay put, so
            // the tune sits higher in the same key.
            foreach (var (from, count, lift) in new[] { (4, 8, 0), (12, 8, 5), (20, 4, 0) })
            {
                // Melody counts bars from 0 within the section, so the chord lookup adds the
                // section's first bar. Flute also draws its breath from melodyRng, once per
                // sample, so changing note lengths or the flute's tail changes the melodies of
                // later sections.
                var notes = Compose.Melody(melodyRng, count, 4, b => Progression[(from + b) % 4], Scale, 67 + lift, 83 + lift, rhythms, 71 + lift);
                foreach (var n in notes)
                    Inst.Flute(mix, (from * 4 + n.Beat) * beat, n.Length * beat * 0.95, Synth.Midi(n.Pitch), 0.2f, melodyRng);
            }
            // Fading comes before mastering: saturation leaves zero at zero, so the ends stay
            // silent, and the final level is set on the finished shape.
            Synth.Fade(mix, 0.02, 1.2);
            return Synth.Master(mix);
        }
    }

    /// <summary>Slow night cruise in A minor: electric piano, pad, soft half-time groove, reed lead.</summary>
    internal static class NightShift
    {
        private const double Bpm = 84;
        private const int Bars = 24;
        private static double Beat => 60 / Bpm;
        /// <summary>
        /// 96 beats at 84 a minute take about 68.6 s; the remaining 2 s hold the ringing chord, and
        /// the 2 s fade at the end covers just that part.
        /// </summary>
        public static double Seconds => Bars * 4 * Beat + 2;

        /// <summary>
        /// Four-note chords, one per bar and root first, in step with Roots.
        /// </summary>
        private static readonly int[][] Progression = [[9, 0, 4, 7], [5, 9, 0, 4], [0, 4, 7, 11], [7, 11, 2, 5]]; // Am7 Fmaj7 Cmaj7 G7
        private static readonly int[] Roots = [45, 41, 36, 43];
        private static readonly int[] Scale = [9, 11, 0, 2, 4, 5, 7];

        public static float[] Render()
        {
            var mix = new float[Synth.Samples(Seconds)];
            var rng = new Random(202);
            double beat = Beat, step = beat / 4;
            for (int bar = 0; bar < Bars; bar++)
            {
                int c = bar % 4;
                double t0 = bar * 4 * beat;
                bool intro = bar < 4, last = bar == Bars - 1, chorus = bar is >= 12 and < 20;
                var chord = Inst.Voicing(Progression[c], 57);
                // The pad plays the voicing an octave down, in 45..56, leaving the range above to
                // the piano.
                foreach (int n in chord) Inst.Pad(mix, t0, 4 * beat, Synth.Midi(n - 12), 0.07f);
                // Pairs of start and length in beats. The last bar has one chord held for all four
                // beats, and the others have an accented first chord and two softer ones off the
                // main pulse.
                foreach (var (on, len) in last ? new[] { (0.0, 4.0) } : new[] { (0.0, 1.4), (1.5, 1.0), (3.0, 0.9) })
                    for (int k = 0; k < chord.Length; k++)
                        Inst.EPiano(mix, t0 + on * beat + k * 0.006, len * beat, Synth.Midi(chord[k]), on == 0 ? 0.11f : 0.08f);
                if (!intro)
                {
                    int root = Roots[c];
                    if (last) Inst.Bass(mix, t0, 4 * beat, Synth.Midi(root), 0.36f);
                    else
                    {
                        Inst.Bass(mix, t0, 1.8 * beat, Synth.Midi(root), 0.36f);
                        Inst.Bass(mix, t0 + 2.5 * beat, 0.4 * beat, Synth.Midi(root + 7), 0.22f);
                        Inst.Bass(mix, t0 + 3 * beat, 0.9 * beat, Synth.Midi(root + 12), 0.26f);
                    }
                }
                // The last bar has no drums, so piano, pad and bass ring out alone.
                if (last) continue;
                string kick = "x.........x.....", snare = "........x.......";
                string hats = chorus ? "x.o.x.o.x.o.x.oo" : "o.o.o.o.o.o.o.o.";
                if (!intro || bar == 3)
                {
                    foreach (var (s, g) in Compose.Steps(kick)) Inst.Kick(mix, t0 + s * step, 0.5f * g);
                    foreach (var (s, g) in Compose.Steps(snare)) Inst.Snare(mix, t0 + s * step, 0.22f * g, rng, 12);
                }
                foreach (var (s, g) in Compose.Steps(hats)) Inst.Hat(mix, t0 + s * step, 0.06f * g, rng, 45);
            }
            var melodyRng = new Random(11);
            double[][] rhythms =
            [
                [0, 1.5, 1.5, 0.5, 2, 2, 4, 1, 5, 0.5, 5.5, 2.5],
                [0.5, 1, 1.5, 1, 2.5, 1.5, 4, 2, 6, 2],
                [0, 0.5, 0.5, 0.5, 1, 2, 4, 1.5, 5.5, 0.5, 6, 2],
            ];
            // The lead plays bars 4 to 11 and 12 to 19, each with a newly drawn melody; the last
            // four bars are left without one.
            foreach (var (from, count) in new[] { (4, 8), (12, 8) })
            {
                var notes = Compose.Melody(melodyRng, count, 4, b => Progression[(from + b) % 4], Scale, 64, 81, rhythms, 72);
                foreach (var n in notes)
                    Inst.Reed(mix, (from * 4 + n.Beat) * beat, n.Length * beat * 0.92, Synth.Midi(n.Pitch), 0.16f);
            }
            Synth.Fade(mix, 0.02, 2.0);
            return Synth.Master(mix, 1.3f);
        }
    }

    /// <summary>Shuffle boogie in E: twelve-bar blues with organ stabs, walking bass and a reed lead.</summary>
    internal static class DieselBoogie
    {
        private const double Bpm = 128;
        /// <summary>
        /// 2 + 12 * 3 = 38 bars, or 71.25 s at this tempo. The blues table and the lead's starting
        /// bar both depend on the intro length.
        /// </summary>
        private const int Intro = 2, Choruses = 3, Bars = Intro + 12 * Choruses;
        private static double Beat => 60 / Bpm;
        public static double Seconds => Bars * 4 * Beat + 1.5;

        private static readonly int[] Blues = [0, 0, 0, 0, 5, 5, 0, 0, 7, 5, 0, 7]; // offsets from E
        private static readonly int[] Scale = [4, 7, 9, 10, 11, 2]; // E blues

        /// <summary>
        /// Builds a dominant seventh chord, root first, on a note counted from E. Offset 5 gives r
        /// = 9 and the classes 9, 1, 4, 7.
        /// </summary>
        private static int[] ChordOf(int offset)
        {
            int r = (4 + offset) % 12;
            return [r, (r + 4) % 12, (r + 7) % 12, (r + 10) % 12];
        }

        /// <summary>Off-beat eighth lands two thirds through the beat.</summary>
        private static double Swing(double beats) => Math.Floor(beats) + (beats % 1 >= 0.5 ? 2.0 / 3 : 0);

        public static float[] Render()
        {
            var mix = new float[Synth.Samples(Seconds)];
            var rng = new Random(303);
            double beat = Beat;
            // Semitones above the bar's root, one per eighth note, climbing to the seventh and
            // coming back down.
            int[] walk = [0, 4, 7, 9, 10, 9, 7, 4];
            for (int bar = 0; bar < Bars; bar++)
            {
                double t0 = bar * 4 * beat;
                bool intro = bar < Intro, last = bar == Bars - 1;
                // The blues form starts after the intro, so the intro length is taken off before
                // the lookup.
                int offset = intro ? 0 : Blues[(bar - Intro) % 12];
                int root = 40 + offset;
                // The closing bar is a single hit of organ, bass, kick and snare on the home
                // chord, whatever the blues table says for it.
                if (last)
                {
                    foreach (int n in Inst.Voicing(ChordOf(0), 56)) Inst.Organ(mix, t0, 3 * beat, Synth.Midi(n), 0.14f);
                    Inst.Bass(mix, t0, 3 * beat, Synth.Midi(40), 0.4f);
                    Inst.Kick(mix, t0, 0.6f);
                    Inst.Snare(mix, t0, 0.3f, rng);
                    continue;
                }
                // e / 2.0 is the position in beats. Swing keeps even eighths on the beat and
                // delays odd ones: e = 3 is 1.5 and lands at 1.667. Off-beat notes are shorter
                // because only a third of a beat is left before the next one.
                for (int e = 0; e < 8; e++)
                    Inst.Bass(mix, t0 + Swing(e / 2.0) * beat, (e % 2 == 0 ? 0.6 : 0.3) * beat, Synth.Midi(root + walk[e]), e % 2 == 0 ? 0.32f : 0.24f);
                if (!intro)
                {
                    var chord = Inst.Voicing(ChordOf(offset), 56);
                    // The stab at 2 2/3 is written already swung, so it falls together with the
                    // bass and hat off-beats.
                    foreach (double on in new[] { 1.0, 2 + 2.0 / 3, 3.0 })
                        foreach (int n in chord) Inst.Organ(mix, t0 + on * beat, (on == 3.0 ? 0.8 : 0.3) * beat, Synth.Midi(n), 0.085f);
                }
                for (int b = 0; b < 4; b++)
                {
                    double tb = t0 + b * beat;
                    if (b % 2 == 0) Inst.Kick(mix, tb, 0.55f);
                    else Inst.Snare(mix, tb, 0.28f, rng);
                    Inst.Hat(mix, tb, 0.08f, rng);
                    Inst.Hat(mix, tb + beat * 2 / 3, 0.05f, rng);
                }
            }
            // The lead rests on the first chorus and plays riffs over the next two.
            var melodyRng = new Random(17);
            double[][] riffs =
            [
                [0, 0.5, 0.5, 0.5, 1, 1, 2.5, 1.5, 4, 0.5, 4.5, 0.5, 5, 2.5],
                [0, 1, 1, 0.5, 1.5, 0.5, 2, 2, 4.5, 0.5, 5, 1, 6, 2],
                [0.5, 0.5, 1, 0.5, 1.5, 1.5, 3, 1, 4, 1, 5, 0.5, 5.5, 2.5],
            ];
            // Bar 14 is the start of the second chorus, so b % 12 lines up with the blues table,
            // and the 24 bars end exactly with the track.
            int from = Intro + 12;
            var notes = Compose.Melody(melodyRng, 24, 4, b => ChordOf(Blues[b % 12]), Scale, 64, 83, riffs, 71);
            foreach (var n in notes)
            {
                // The melody is composed on straight eighths and swung only here. Its chord choice
                // depends on the straight beat, so the times must not be swung before Melody has
                // run.
                double on = Swing(n.Beat);
                Inst.Reed(mix, (from * 4 + on) * beat, n.Length * beat * 0.9, Synth.Midi(n.Pitch), 0.17f);
            }
            Synth.Fade(mix, 0.02, 1.0);
            return Synth.Master(mix, 1.4f);
        }
    }

    // ================================================================================================
    // Effects
    // ================================================================================================

    internal static class Effects
    {
        private const int R = Synth.Rate;
        private const double Tau = Synth.Tau;

        /// <summary>Air horn: brass-like tones that swell in with a slight pitch rise, a breath of air, a clean cut-off.</summary>
        public static float[] AirHorn(double[] freqs, double hold, double darkness, double brightHarmonics)
        {
            // The envelope is silent 0.16 s after hold, so the last 0.09 s are a short gap. hold +
            // 0.25 must equal the length declared for the clip, as with 1.45 and 1.7.
            int n = Synth.Samples(hold + 0.25);
            var o = new float[n];
            // The seed comes from the chord, so each horn has its own breath noise yet sounds the
            // same each time.
            var rng = new Random(freqs.Length * 31 + (int)freqs[0]);
            // The cutoff follows the lowest tone, raised by brightHarmonics and lowered by
            // darkness: 98 * 9 * 0.9 / 1.2 is about 660 Hz. The 5000 Hz cap stops high, bright
            // horns from getting shrill.
            var tone = Biquad.LowPass(Math.Min(5000, freqs[0] * 9 * brightHarmonics / darkness), 0.9);
            var air = Biquad.BandPass(1800, 0.8);
            var phases = new double[freqs.Length];
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                // The pitch starts a semitone flat and closes most of the gap within 0.2 s, as
                // when air pressure builds up.
                double rise = Math.Pow(2, -1.0 / 12 * Math.Exp(-t * 18));
                double env = Synth.Adsr(t, hold, 0.05, 0.1, 0.9, 0.16);
                double v = 0;
                for (int k = 0; k < freqs.Length; k++)
                {
                    // Each tone wavers at its own rate, 3, 4 or 5 Hz, so the chord drifts slightly
                    // instead of standing still.
                    double df = freqs[k] * rise * (1 + 0.002 * Math.Sin(Tau * (3 + k) * t)) / R;
                    phases[k] += df;
                    v += Synth.Saw(phases[k], df) + 0.4 * Synth.Saw(phases[k] * 2, 2 * df);
                }
                v = tone.Process(v / freqs.Length);
                v += 0.06 * air.Process(rng.NextDouble() * 2 - 1) * env;
                // The envelope is applied outside tanh, so the swell and release change the
                // loudness but not the amount of distortion.
                o[i] = (float)(env * Math.Tanh(1.8 * v));
            }
            return Synth.Normalize(o, 0.85f);
        }

        /// <summary>Two short blasts of a bright twin-reed horn.</summary>
        public static float[] DoubleBlast()
        {
            // One blast is rendered and mixed in twice, 0.42 s apart. It lasts 0.47 s, but its
            // envelope ends at 0.38 s, so the overlap is silent.
            var first = AirHorn([392.0, 466.2], 0.22, 0.8, 1.8);
            var o = new float[Synth.Samples(1.0)];
            int gap = Synth.Samples(0.42);
            for (int i = 0; i < first.Length; i++)
            {
                if (i < o.Length) o[i] += first[i];
                if (gap + i < o.Length) o[gap + i] += first[i];
            }
            return Synth.Normalize(o, 0.85f);
        }

        /// <summary>Six-cylinder diesel at idle: 35 firings a second, a crankshaft rumble and injector clatter.</summary>
        public static float[] DieselLoop()
        {
            int n = Synth.Samples(2.0);
            // Must change together with period below. The rumble also uses half this rate, and
            // 17.5 Hz makes 35 whole cycles in 2 s, so both rumble tones close at the join.
            const double firing = 35;
            int period = R / 35; // 630 samples: 70 firings in the loop exactly
            var noise = Synth.NoiseTable(n, 41);
            var rng = new Random(42);
            var gains = new double[70];
            // Each of the 70 firings gets its own strength between 0.8 and 1.2. Fixing them before
            // the loop lets both passes hear the same uneven idle.
            for (int k = 0; k < gains.Length; k++) gains[k] = 0.8 + 0.4 * rng.NextDouble();
            var body = Biquad.LowPass(260, 1.2);
            var clatter = Biquad.BandPass(2400, 1.5);
            var master = Biquad.LowPass(1800, 0.7);
            var o = Synth.Loop(n, i =>
            {
                int k = i / period, local = i % period;
                double tau = local / (double)R, t = i / (double)R;
                double g = gains[k % gains.Length];
                double pulse = g * Math.Exp(-tau * 55) * (Math.Sin(Tau * 2 * firing * tau) + 0.6 * body.Process(noise[i]));
                // Stepping through the table seven entries at a time gives the clatter noise
                // unlike that of the body, while it still depends only on i and so wraps with the
                // loop.
                double knock = 0.35 * g * Math.Exp(-tau * 500) * clatter.Process(noise[(i * 7) % n]);
                double rumble = 0.35 * Math.Sin(Tau * firing * t) + 0.2 * Math.Sin(Tau * firing / 2 * t);
                return (float)master.Process(pulse + knock + rumble);
            });
            return Synth.Normalize(o, 0.8f);
        }

        /// <summary>Steady rain: a hiss band, a low patter and scattered droplets.</summary>
        public static float[] RainLoop()
        {
            int n = Synth.Samples(4.0);
            var noise = Synth.NoiseTable(n, 51);
            var drops = new float[n];
            var rng = new Random(52);
            for (int d = 0; d < 260; d++)
            {
                int at = rng.Next(n);
                double f = 1800 + rng.NextDouble() * 3500, amp = 0.1 + rng.NextDouble() * 0.25, decay = 250 + rng.NextDouble() * 300;
                for (int i = 0; i < 400; i++)
                {
                    double t = i / (double)R;
                    // The index wraps, so a droplet that begins near the end continues at the
                    // start of the loop instead of being cut. 400 samples are about 18 ms, by
                    // which time even the slowest decay has faded to about 1 %.
                    drops[(at + i) % n] += (float)(amp * Math.Sin(Tau * f * t * (1 + 0.3 * t)) * Math.Exp(-t * decay));
                }
            }
            var hissLo = Biquad.HighPass(500, 0.7);
            var hissHi = Biquad.LowPass(6000, 0.7);
            var patter = Biquad.LowPass(350, 0.8);
            var o = Synth.Loop(n, i =>
            {
                double hiss = hissHi.Process(hissLo.Process(noise[i]));
                // The patter reads the same table in a different order, so hiss and patter do not
                // move together.
                double low = patter.Process(noise[(i * 3 + 17) % n]);
                return (float)(0.5 * hiss + 0.6 * low + drops[i]);
            });
            return Synth.Normalize(o, 0.7f);
        }

        /// <summary>A close crack, then rolling rumble that swells and dies away.</summary>
        public static float[] Thunder()
        {
            int n = Synth.Samples(6.0);
            var o = new float[n];
            var rng = new Random(61);
            var crack = Biquad.BandPass(1500, 0.6);
            var rumbleLp = Biquad.LowPass(140, 0.9);
            var rumbleLp2 = Biquad.LowPass(220, 0.7);
            double brown = 0;
            // ToArray fixes the six swells before the sample loop. Without it the query would run
            // again for each sample, drawing new swells and upsetting the generator.
            var swells = Enumerable.Range(0, 6).Select(_ => (at: 0.15 + rng.NextDouble() * 3.2, width: 0.25 + rng.NextDouble() * 0.6, gain: 0.5 + rng.NextDouble() * 0.5)).ToArray();
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                double white = rng.NextDouble() * 2 - 1;
                // A running sum of white noise gives the deep rumble, and the 0.995 leak keeps it
                // from drifting away.
                brown = 0.995 * brown + 0.05 * white;
                double shape = 0.35 * Math.Exp(-t * 0.7);
                foreach (var s in swells) shape += s.gain * Math.Exp(-Math.Pow((t - s.at) / s.width, 2));
                // The swells are bell curves; an overall decay makes later ones weaker, and a 20
                // ms ramp avoids a click at the start.
                shape *= Math.Exp(-t * 0.45) * Math.Min(1, t / 0.02);
                double rumble = rumbleLp2.Process(rumbleLp.Process(brown * 6)) * shape;
                // The crack dies fast and is cut at 0.6 s. About one sample in fifty is tripled,
                // which gives it a crackle.
                double c = crack.Process(white) * Math.Exp(-t * 9) * (t < 0.6 ? 1 : 0) * (1 + (rng.NextDouble() < 0.02 ? 2 : 0));
                o[i] = (float)(rumble + 0.5 * c);
            }
            Synth.Fade(o, 0.005, 1.0);
            return Synth.Normalize(o, 0.9f);
        }

        /// <summary>Gusting wind over the low drone of a distant town, with a car passing now and then.</summary>
        public static float[] WindCity()
        {
            int n = Synth.Samples(8.0);
            var noise = Synth.NoiseTable(n, 71);
            // Left without coefficients here because the first call to the chain has i = 0 and
            // sets them.
            var wind = new Biquad();
            var town = Biquad.LowPass(120, 0.8);
            var car = Biquad.LowPass(400, 0.7);
            double brown = 0;
            var o = Synth.Loop(n, i =>
            {
                double u = i / (double)n; // position in the loop, 0..1: every modulation fits whole cycles
                // Retuning every 32 samples saves most of the trigonometry, and steps that small
                // are not heard. Only the coefficients change, so the wind keeps flowing.
                if (i % 32 == 0) wind.SetBandPass(450 + 250 * Math.Sin(Tau * u) + 150 * Math.Sin(Tau * 3 * u + 1), 1.4);
                double gust = 0.55 + 0.3 * Math.Sin(Tau * 2 * u + 0.5) + 0.15 * Math.Sin(Tau * 5 * u);
                brown = 0.998 * brown + 0.04 * noise[(i * 5 + 3) % n];
                // Two cars, at 30 % and 78 % of the loop. Both curves are close to zero at the
                // ends, so no car is heard across the join.
                double pass = Math.Exp(-Math.Pow((u - 0.3) / 0.12, 2)) + 0.7 * Math.Exp(-Math.Pow((u - 0.78) / 0.1, 2));
                // 62 Hz makes 496 whole cycles in 8 s, so the engine tone also closes at the wrap.
                double engine = car.Process(Synth.Saw(i * 62.0 / R, 62.0 / R) + noise[(i * 11) % n] * 0.5) * pass;
                return (float)(0.9 * wind.Process(noise[i]) * gust + 2.5 * town.Process(brown) + 0.12 * engine);
            });
            return Synth.Normalize(o, 0.6f);
        }

        /// <summary>Bright coin ticks, ten a second, alternating two pitches.</summary>
        public static float[] CoinTicks()
        {
            int n = Synth.Samples(0.6);
            var o = new float[n];
            // 13230 / 6 = 2205 samples, exactly 0.1 s a tick. The count is even, so the two
            // pitches keep alternating when the loop restarts.
            int every = n / 6;
            for (int k = 0; k < 6; k++)
            {
                double f = k % 2 == 0 ? 2093 : 2349; // C7, D7
                for (int i = 0; i < every; i++)
                {
                    double t = i / (double)R;
                    // By the end of its slot a tick has fallen to about 1 %, so ticks do not need
                    // to overlap.
                    double env = Math.Min(1, t / 0.001) * Math.Exp(-t * 45);
                    double v = Math.Sin(Tau * f * t) + 0.5 * Math.Sin(Tau * f * 1.5 * t) * Math.Exp(-t * 40) + 0.3 * Math.Sin(Tau * f * 2.52 * t) * Math.Exp(-t * 80);
                    o[k * every + i] += (float)(env * v);
                }
            }
            return Synth.Normalize(o, 0.6f);
        }

        /// <summary>Open fifths with a slow shimmer; every frequency fits whole cycles in the 4 s loop.</summary>
        public static float[] LoadingHum()
        {
            int n = Synth.Samples(4.0);
            var o = new float[n];
            (double f, double g)[] partials = [(110, 1), (110.5, 0.7), (165, 0.6), (220, 0.45), (330, 0.2), (440.25, 0.1)];
            // No filter is involved, so a single pass is seamless without Synth.Loop. The
            // frequencies must stay multiples of 0.25 Hz: 440.25 * 4 = 1761 cycles. The 110 and
            // 110.5 Hz pair beats once every 2 s.
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                double v = 0;
                foreach (var (f, g) in partials) v += g * Math.Sin(Tau * f * t);
                o[i] = (float)(v * (0.8 + 0.2 * Math.Sin(Tau * 0.5 * t)));
            }
            return Synth.Normalize(o, 0.5f);
        }

        /// <summary>
        /// A high tick over a lower knock that dies more slowly, with 2 ms of noise for the
        /// contact. The very short fade-in removes the step that this noise would otherwise start
        /// with.
        /// </summary>
        public static float[] Click()
        {
            int n = Synth.Samples(0.08);
            var o = new float[n];
            var rng = new Random(81);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                double v = Math.Sin(Tau * 1700 * t) * Math.Exp(-t * 120) + 0.5 * Math.Sin(Tau * 420 * t) * Math.Exp(-t * 60);
                if (t < 0.002) v += (rng.NextDouble() * 2 - 1) * 0.6;
                o[i] = (float)v;
            }
            Synth.Fade(o, 0.0005, 0.01);
            return Synth.Normalize(o, 0.7f);
        }

        /// <summary>A heavy body thump, a crunch of panels and ringing metal.</summary>
        public static float[] Crash()
        {
            int n = Synth.Samples(1.5);
            var o = new float[n];
            var rng = new Random(91);
            var crunch = Biquad.BandPass(1200, 0.6);
            var debris = Biquad.HighPass(2500, 0.8);
            double[] metal = [523, 1307, 2011, 2833, 3767];
            double phase = 0;
            // Nine impact times within the first 0.7 s, fixed by ToArray so that they are not
            // drawn again for each sample.
            var hits = Enumerable.Range(0, 9).Select(_ => rng.NextDouble() * 0.7).ToArray();
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                double white = rng.NextDouble() * 2 - 1;
                // The thump slides from 100 Hz down towards 40 Hz, with the phase accumulated
                // because the frequency changes.
                phase += (40 + 60 * Math.Exp(-t * 12)) / R;
                double v = 0.9 * Math.Sin(Tau * phase) * Math.Exp(-t * 6);
                v += 0.7 * crunch.Process(white) * Math.Exp(-t * 9);
                // Higher partials die sooner, with decay rates from 3 for the lowest to 7 for the
                // highest, as in struck metal.
                for (int k = 0; k < metal.Length; k++) v += 0.09 * Math.Sin(Tau * metal[k] * t) * Math.Exp(-t * (3 + k));
                double rattle = 0;
                // Each impact opens the debris noise for 30 ms, and impacts that fall close
                // together add up.
                foreach (double h in hits) if (t >= h && t < h + 0.03) rattle += Math.Exp(-(t - h) * 150);
                v += 0.5 * debris.Process(white) * rattle;
                o[i] = (float)(v * Math.Min(1, t / 0.002));
            }
            Synth.Fade(o, 0, 0.2);
            return Synth.Normalize(o, 0.9f);
        }

        /// <summary>
        /// Adds a 40 ms latch click to a buffer the caller owns: a noise burst over a short 2600 Hz
        /// ring. It sets no level, so the caller normalises afterwards, and it draws from the
        /// caller's generator.
        /// </summary>
        private static void Latch(float[] o, double at, Random rng)
        {
            var hp = Biquad.HighPass(3000, 0.8);
            int s0 = Synth.Samples(at);
            for (int i = 0; i < Synth.Samples(0.04) && s0 + i < o.Length; i++)
            {
                double t = i / (double)R;
                o[s0 + i] += (float)(0.6 * hp.Process(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 300) + 0.4 * Math.Sin(Tau * 2600 * t) * Math.Exp(-t * 180));
            }
        }

        public static float[] DoorOpen()
        {
            var o = new float[Synth.Samples(0.6)];
            var rng = new Random(101);
            Latch(o, 0.0, rng);
            // A short hinge squeak rising in pitch.
            double phase = 0;
            // The squeak starts after the latch has ended at 0.04 s and is added over silence.
            for (int i = Synth.Samples(0.08); i < Synth.Samples(0.42); i++)
            {
                double t = i / (double)R - 0.08;
                double f = 800 + 500 * t / 0.34 + 30 * Math.Sin(Tau * 23 * t);
                phase += f / R;
                // Half a sine over the 0.34 s, squared below, so the squeak begins and ends
                // smoothly at zero. The 0.34 must equal the length of the loop's span, 0.42 -
                // 0.08.
                double env = Math.Sin(Math.PI * t / 0.34);
                o[i] += (float)(0.22 * env * env * (Math.Sin(Tau * phase) + 0.3 * Math.Sin(2 * Tau * phase)));
            }
            return Synth.Normalize(o, 0.75f);
        }

        public static float[] DoorClose()
        {
            int n = Synth.Samples(0.5);
            var o = new float[n];
            var rng = new Random(111);
            var thud = Biquad.LowPass(300, 0.9);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                double v = (Math.Sin(Tau * 78 * t) + 0.5 * Math.Sin(Tau * 156 * t)) * Math.Exp(-t * 22);
                v += 0.8 * thud.Process(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 30);
                o[i] = (float)(v * Math.Min(1, t / 0.002));
            }
            // Must come after the loop: the loop assigns to the buffer, so a latch written earlier
            // would be wiped out. The 30 ms delay puts the click just behind the thud.
            Latch(o, 0.03, rng);
            Synth.Fade(o, 0, 0.05);
            return Synth.Normalize(o, 0.85f);
        }

        /// <summary>A winded "oof": a falling voiced "oo" through two formants, ending in a breathy "f".</summary>
        public static float[] Oof()
        {
            int n = Synth.Samples(0.5);
            var o = new float[n];
            var rng = new Random(121);
            // Three narrow bands at fixed frequencies shape the buzz into a vowel; the falling
            // pitch of the pulse does not move them.
            var f1 = Biquad.BandPass(380, 5);
            var f2 = Biquad.BandPass(900, 6);
            var f3 = Biquad.BandPass(2400, 8);
            var fric = Biquad.HighPass(2500, 0.7);
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)R;
                double f0 = 125 + 95 * Math.Exp(-t * 7);
                phase += f0 / R;
                // Glottal pulse: a sharp-edged wave rich in harmonics, with a little breath mixed in.
                double p = phase - Math.Floor(phase);
                // Each cycle is half a sine for its first 40 % and then closed. The pulse averages
                // 0.4 * 2 / pi, about 0.25, so subtracting 0.25 leaves the wave roughly centred.
                double glottal = (p < 0.4 ? Math.Sin(Math.PI * p / 0.4) : 0) - 0.25 + 0.08 * (rng.NextDouble() * 2 - 1);
                double voiced = 2.2 * f1.Process(glottal) + 1.1 * f2.Process(glottal) + 0.35 * f3.Process(glottal);
                // The voice holds until 0.25 s and is gone at 0.35 s, while the breath starts at
                // 0.28 s, so the vowel runs into the "f" without a gap.
                double venv = Math.Min(1, t / 0.015) * (t < 0.25 ? 1 : Math.Max(0, 1 - (t - 0.25) / 0.1));
                double fenv = t < 0.28 ? 0 : Math.Min(1, (t - 0.28) / 0.03) * Math.Exp(-(t - 0.28) * 12);
                o[i] = (float)(voiced * venv + 0.06 * fric.Process(rng.NextDouble() * 2 - 1) * fenv);
            }
            Synth.Fade(o, 0, 0.03);
            return Synth.Normalize(o, 0.85f);
        }
    }
}
