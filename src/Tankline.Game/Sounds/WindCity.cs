using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Gusting wind over the low drone of a distant town, with a car passing now and then.</summary>
internal static class WindCity
{
    public static float[] Render()
    {
        int n = Synth.Samples(8.0);
        var noise = Synth.NoiseTable(n, 71);
        var wind = new Biquad();
        var town = Biquad.LowPass(120, 0.8);
        var car = Biquad.LowPass(400, 0.7);
        double brown = 0;
        var o = Mixdown.Loop(n, i =>
        {
            double u = i / (double)n; // position in the loop, 0..1: every modulation fits whole cycles
            if (i % 32 == 0) wind.SetBandPass(450 + 250 * Math.Sin(Synth.Tau * u) + 150 * Math.Sin(Synth.Tau * 3 * u + 1), 1.4);
            double gust = 0.55 + 0.3 * Math.Sin(Synth.Tau * 2 * u + 0.5) + 0.15 * Math.Sin(Synth.Tau * 5 * u);
            brown = 0.998 * brown + 0.04 * noise[(i * 5 + 3) % n];
            double pass = Math.Exp(-Math.Pow((u - 0.3) / 0.12, 2)) + 0.7 * Math.Exp(-Math.Pow((u - 0.78) / 0.1, 2));
            double engine = car.Process(Synth.Saw(i * 62.0 / Synth.Rate, 62.0 / Synth.Rate) + noise[(i * 11) % n] * 0.5) * pass;
            return (float)(0.9 * wind.Process(noise[i]) * gust + 2.5 * town.Process(brown) + 0.12 * engine);
        });
        return Mixdown.Normalize(o, 0.6f);
    }
}
