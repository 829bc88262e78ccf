using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>The cab's door: a latch, then a hinge squeak opening or a thud closing.</summary>
internal static class CabDoor
{
    /// <summary>The latch giving, then a short squeak of the hinge.</summary>
    public static float[] Open()
    {
        var o = new float[Synth.Samples(0.6)];
        var rng = new Random(101);
        Latch(o, 0.0, rng);
        // A short hinge squeak rising in pitch.
        double phase = 0;
        for (int i = Synth.Samples(0.08); i < Synth.Samples(0.42); i++)
        {
            double t = i / (double)Synth.Rate - 0.08;
            double f = 800 + 500 * t / 0.34 + 30 * Math.Sin(Synth.Tau * 23 * t);
            phase += f / Synth.Rate;
            double env = Math.Sin(Math.PI * t / 0.34);
            o[i] += (float)(0.22 * env * env * (Math.Sin(Synth.Tau * phase) + 0.3 * Math.Sin(2 * Synth.Tau * phase)));
        }
        return Mixdown.Normalize(o, 0.75f);
    }

    /// <summary>A heavy thud of the door, and the latch catching just after.</summary>
    public static float[] Close()
    {
        int n = Synth.Samples(0.5);
        var o = new float[n];
        var rng = new Random(111);
        var thud = Biquad.LowPass(300, 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double v = (Math.Sin(Synth.Tau * 78 * t) + 0.5 * Math.Sin(Synth.Tau * 156 * t)) * Math.Exp(-t * 22);
            v += 0.8 * thud.Process(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 30);
            o[i] = (float)(v * Math.Min(1, t / 0.002));
        }
        Latch(o, 0.03, rng);
        Mixdown.Fade(o, 0, 0.05);
        return Mixdown.Normalize(o, 0.85f);
    }

    /// <summary>The lock's metallic snap, added in at a time in seconds.</summary>
    private static void Latch(float[] o, double at, Random rng)
    {
        var hp = Biquad.HighPass(3000, 0.8);
        int s0 = Synth.Samples(at);
        for (int i = 0; i < Synth.Samples(0.04) && s0 + i < o.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            o[s0 + i] += (float)(0.6 * hp.Process(rng.NextDouble() * 2 - 1) * Math.Exp(-t * 300) + 0.4 * Math.Sin(Synth.Tau * 2600 * t) * Math.Exp(-t * 180));
        }
    }
}
