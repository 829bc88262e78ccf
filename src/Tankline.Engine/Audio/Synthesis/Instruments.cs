/*
 * Synthesises single notes and drum hits and adds them to a caller's sample buffer, so calls
 * overlap and mix in whatever order they come. Each instrument turns its start into a sample
 * index, renders a little past the asked duration to leave room for a release (drums have a fixed
 * length instead), and stops early at the buffer's end. Oscillator phases and filters are local to
 * a call, so notes share nothing but the buffer and the caller's random generator, whose draws
 * depend on the order of calls. Except in Pluck, the start must not be negative, because the index
 * is used unchecked.
 */
namespace Tankline.Engine.Audio.Synthesis;

/// <summary>
/// The band: each instrument adds one note into a mix buffer, starting at a time in seconds. A note that runs past
/// the end of the buffer is cut there.
/// </summary>
public static class Instruments
{
    private static int Start(double at) => Synth.Samples(at);

    /// <summary>Plucked string (Karplus–Strong): guitar strums and picked leads.</summary>
    public static void Pluck(float[] o, double at, double dur, double freq, float amp, Random rng, double brightness = 0.5, double sustain = 0.996)
    {
        int s0 = Start(at), n = Synth.Samples(dur + 0.08);
        // The averaging in the loop below delays the wave by half a sample, so that half is taken
        // off first: a wavelength of 100.3 samples gives a buffer of 100 and sounds as 100.5. The
        // minimum of 2 keeps a distinct neighbour to average with.
        int period = Math.Max(2, (int)Math.Round(Synth.Rate / freq - 0.5));
        var buf = new float[period];
        float prev = 0;
        for (int i = 0; i < period; i++)
        {
            // Low-passing the excitation darkens the pluck.
            float x = (float)(rng.NextDouble() * 2 - 1);
            // At a brightness of 1 the noise passes unchanged; at 0 the string stays silent.
            prev = (float)(brightness * x + (1 - brightness) * prev);
            buf[i] = prev;
        }
        int idx = 0, hold = Synth.Samples(dur), rel = Synth.Samples(0.08);
        for (int i = 0; i < n && s0 + i < o.Length; i++)
        {
            int next = idx + 1 == period ? 0 : idx + 1;
            float cur = buf[idx];
            // Averaging neighbours wears down high harmonics first, as on a real string. Sustain
            // applies once per trip round the buffer: 0.996 leaves about 67% after 100 trips, and
            // a value above 1 could make the note grow.
            buf[idx] = (float)(sustain * 0.5 * (cur + buf[next]));
            idx = next;
            float env = i < hold ? 1 : 1 - (i - hold) / (float)rel;
            // Samples before the buffer are skipped, but the string has still moved on, so a note
            // with a negative start enters already partly decayed.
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
            // The last factor is the release: it falls to zero over the 0.3 s added to the length,
            // so the note ends without a click.
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t * 1.6) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.3) : 1);
            // The modulation depth drops from 1.35 at the strike towards 0.25, which takes the
            // bright overtones away.
            double index = 1.1 * Math.Exp(-t * 5) + 0.25;
            double v = Math.Sin(Synth.Tau * f * t + index * Math.Sin(Synth.Tau * f * t)) + 0.12 * Math.Sin(Synth.Tau * 2 * f * t);
            o[s0 + i] += (float)(amp * env * v);
        }
    }

    /// <summary>Drawbar organ with a slow rotating-speaker wobble.</summary>
    public static void Organ(float[] o, double at, double dur, double f, float amp)
    {
        ReadOnlySpan<double> harm = [1, 2, 3, 4, 6, 8];
        ReadOnlySpan<double> gain = [1.0, 0.55, 0.35, 0.22, 0.12, 0.07];
        int s0 = Start(at), n = Synth.Samples(dur + 0.06);
        for (int i = 0; i < n && s0 + i < o.Length; i++)
        {
            // The wobble runs on buffer time, not note time, so all notes of a chord sway
            // together.
            double t = i / (double)Synth.Rate, abs = at + t;
            double env = Synth.Adsr(t, dur, 0.008, 0.05, 0.85, 0.06) * (1 + 0.08 * Math.Sin(Synth.Tau * 5.8 * abs));
            double v = 0;
            // Harmonics near or above half the sample rate would fold back as false tones, so they
            // are left out.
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
            double env = Math.Min(1, t / 0.006) * (0.55 + 0.45 * Math.Exp(-t * 6)) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.04) : 1);
            double p = Synth.Tau * f * t;
            // The second harmonic is the growl and fades quickly; the third stays in proportion to
            // the fundamental.
            double v = Math.Sin(p) + 0.35 * Math.Sin(2 * p) * Math.Exp(-t * 8) + 0.12 * Math.Sin(3 * p);
            o[s0 + i] += (float)(amp * env * v);
        }
    }

    /// <summary>Breathy whistle lead with delayed vibrato.</summary>
    public static void Flute(float[] o, double at, double dur, double f, float amp, Random rng)
    {
        int s0 = Start(at), n = Synth.Samples(dur + 0.12);
        double phase = 0;
        var breath = Biquad.BandPass(f * 2, 2);
        for (int i = 0; i < n && s0 + i < o.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // Vibrato starts after 0.18 s and reaches its full 0.6% depth at 0.43 s.
            double vib = 1 + 0.006 * Math.Min(1, Math.Max(0, t - 0.18) / 0.25) * Math.Sin(Synth.Tau * 5.2 * t);
            // Phase is summed step by step because the pitch varies; multiplying a changing
            // frequency by the time would distort the pitch more as the note goes on.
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
            // The note starts 0.7 of a semitone flat and reaches pitch after 60 ms.
            double bend = Math.Pow(2, -0.7 / 12 * Math.Max(0, 1 - t / 0.06));
            double vib = 1 + 0.008 * Math.Sin(Synth.Tau * 6 * t) * Math.Min(1, t / 0.3);
            double df = f * bend * vib / Synth.Rate;
            phase += df;
            double env = Synth.Adsr(t, dur, 0.02, 0.08, 0.75, 0.08);
            // Subtracting a saw from its half-cycle shift cancels the even harmonics. In the mix
            // below, odd harmonics end up weighted 0.95 and even ones 0.35.
            double saw = Synth.Saw(phase, df), sq = Synth.Saw(phase + 0.5, df) - saw;
            o[s0 + i] += (float)(amp * env * tone2.Process(tone.Process(0.35 * saw - 0.3 * sq)));
        }
    }

    /// <summary>Warm pad: three slightly detuned sines, slow swell.</summary>
    public static void Pad(float[] o, double at, double dur, double f, float amp)
    {
        int s0 = Start(at), n = Synth.Samples(dur + 0.6);
        for (int i = 0; i < n && s0 + i < o.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double env = Synth.Adsr(t, dur, 0.5, 0.3, 0.8, 0.6);
            // The detuned pair beats slowly: at 220 Hz they differ by 0.88 Hz.
            double v = Math.Sin(Synth.Tau * f * t) + Math.Sin(Synth.Tau * f * 1.004 * t) + 0.6 * Math.Sin(Synth.Tau * f * 2.003 * t);
            // 2.6 is the sum of the three sine gains, which keeps the peak within amp times the
            // envelope.
            o[s0 + i] += (float)(amp * env * v / 2.6);
        }
    }

    public static void Kick(float[] o, double at, float amp)
    {
        int s0 = Start(at), n = Synth.Samples(0.35);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < o.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // The pitch drops from 155 Hz towards 45 Hz and is near 50 Hz after 0.1 s; the 1200 Hz
            // term below is only a click lasting a few milliseconds.
            double f = 45 + 110 * Math.Exp(-t * 30);
            phase += f / Synth.Rate;
            double v = Math.Sin(Synth.Tau * phase) * Math.Exp(-t * 9) + 0.3 * Math.Exp(-t * 400) * Math.Sin(Synth.Tau * 1200 * t);
            o[s0 + i] += (float)(amp * v);
        }
    }

    /// <summary>
    /// Band-passed noise over a 185 Hz body; at the default decay the noise outlasts the body.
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
    /// The hit is cut at 0.12 s whatever the decay: at 60 it has all but vanished by then, while at
    /// 10 it would still be at 30%.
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
}
