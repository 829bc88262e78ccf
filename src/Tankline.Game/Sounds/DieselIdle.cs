/*
 * Synthesises a two-second engine loop as a train of firing pulses with a knock on each, over a
 * steady rumble, all run through one low-pass. Pulses and rumble fit the loop a whole number of
 * times, so the pattern carries on across the seam.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Six-cylinder diesel at idle: 35 firings a second, a crankshaft rumble and injector clatter.</summary>
internal static class DieselIdle
{
    public static float[] Render()
    {
        int n = Synth.Samples(2.0);
        const double firing = 35;
        int period = Synth.Rate / 35; // 630 samples: 70 firings in the loop exactly
        var noise = Synth.NoiseTable(n, 41);
        var rng = new Random(42);
        // One gain per firing, from 0.8 to 1.2, so the idle is uneven yet repeats with the loop.
        var gains = new double[70];
        for (int k = 0; k < gains.Length; k++) gains[k] = 0.8 + 0.4 * rng.NextDouble();
        var body = Biquad.LowPass(260, 1.2);
        var clatter = Biquad.BandPass(2400, 1.5);
        var master = Biquad.LowPass(1800, 0.7);
        var o = Mixdown.Loop(n, i =>
        {
            int k = i / period, local = i % period;
            double tau = local / (double)Synth.Rate, t = i / (double)Synth.Rate;
            double g = gains[k % gains.Length];
            double pulse = g * Math.Exp(-tau * 55) * (Math.Sin(Synth.Tau * 2 * firing * tau) + 0.6 * body.Process(noise[i]));
            double knock = 0.35 * g * Math.Exp(-tau * 500) * clatter.Process(noise[(i * 7) % n]);
            // 35 Hz and 17.5 Hz run 70 and 35 whole cycles in the 2 s; another frequency must also
            // fit, or the seam clicks.
            double rumble = 0.35 * Math.Sin(Synth.Tau * firing * t) + 0.2 * Math.Sin(Synth.Tau * firing / 2 * t);
            return (float)master.Process(pulse + knock + rumble);
        });
        return Mixdown.Normalize(o, 0.8f);
    }
}
