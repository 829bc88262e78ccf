namespace Tankline.Engine.Audio.Synthesis;

/// <summary>
/// The basics every sound here is made from: time in samples at one fixed rate, pitch, a noise table, a band-limited
/// sawtooth and an ADSR envelope. Everything renders mono at <see cref="Rate"/>.
/// </summary>
public static class Synth
{
    public const double Tau = Math.PI * 2;
    /// <summary>Samples a second.</summary>
    public const int Rate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 is A 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>White noise in -1..1, the same for the same seed.</summary>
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
        double level = t < a ? t / a : t < a + d ? 1 - (1 - s) * (t - a) / d : s;
        if (t > hold)
        {
            double atRelease = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * (hold - a) / d : s;
            level = Math.Max(0, atRelease * (1 - (t - hold) / r));
        }
        return level;
    }

    /// <summary>Band-limited sawtooth from its phase (cycles) with a polyBLEP edge; dt is the phase step a sample.</summary>
    public static double Saw(double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        double v = 2 * p - 1;
        if (p < dt) { double x = p / dt; v -= x + x - x * x - 1; }
        else if (p > 1 - dt) { double x = (p - 1) / dt; v -= x * x + x + x + 1; }
        return v;
    }
}
