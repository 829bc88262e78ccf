/*
 * Builds a four-second rain loop from three layers. Droplets are rendered into their own buffer
 * first, then one callback adds them to a hiss and a patter, both filtered from the same noise
 * table. Fixed seeds make the random choices repeatable.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Steady rain: a hiss band, a low patter and scattered droplets.</summary>
internal static class SteadyRain
{
    public static float[] Render()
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
                double t = i / (double)Synth.Rate;
                // The index wraps, so a droplet starting at n - 10 rings on from sample 0 instead
                // of being cut at the loop's end.
                drops[(at + i) % n] += (float)(amp * Math.Sin(Synth.Tau * f * t * (1 + 0.3 * t)) * Math.Exp(-t * decay));
            }
        }
        var hissLo = Biquad.HighPass(500, 0.7);
        var hissHi = Biquad.LowPass(6000, 0.7);
        var patter = Biquad.LowPass(350, 0.8);
        var o = Mixdown.Loop(n, i =>
        {
            double hiss = hissHi.Process(hissLo.Process(noise[i]));
            double low = patter.Process(noise[(i * 3 + 17) % n]);
            return (float)(0.5 * hiss + 0.6 * low + drops[i]);
        });
        return Mixdown.Normalize(o, 0.7f);
    }
}
