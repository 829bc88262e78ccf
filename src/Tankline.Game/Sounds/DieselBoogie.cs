/*
 * Renders the whole track into one mono buffer: a bar loop lays down bass, organ and drums, then a
 * second pass adds the composed lead, and the mix is faded and mastered. Blues gives each bar's
 * semitone offset, from which both the bass root and the organ chord are derived. Drums and melody
 * use separate fixed seeds, so changing the drum calls leaves the composed tune as it is.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Shuffle boogie in E: twelve-bar blues with organ stabs, walking bass and a reed lead.</summary>
internal static class DieselBoogie
{
    private const double Bpm = 128;
    private const int Intro = 2, Choruses = 3, Bars = Intro + 12 * Choruses;
    private static double Beat => 60 / Bpm;
    /// <summary>
    /// 38 bars of 1.875 s make 71.25 s, plus 1.5 s for the last notes to ring out.
    /// </summary>
    public static double Seconds => Bars * 4 * Beat + 1.5;

    private static readonly int[] Blues = [0, 0, 0, 0, 5, 5, 0, 0, 7, 5, 0, 7]; // offsets from E
    private static readonly int[] Scale = [4, 7, 9, 10, 11, 2]; // E blues

    private static int[] ChordOf(int offset)
    {
        // Builds a dominant seventh as pitch classes with C = 0: offset 5 gives r = 9 and [9, 1,
        // 4, 7], which is A7.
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
        int[] walk = [0, 4, 7, 9, 10, 9, 7, 4];
        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * 4 * beat;
            bool intro = bar < Intro, last = bar == Bars - 1;
            int offset = intro ? 0 : Blues[(bar - Intro) % 12];
            int root = 40 + offset;
            // The table would put the closing bar on offset 7; this branch holds the home chord
            // for three beats instead and skips the patterns.
            if (last)
            {
                foreach (int n in Chords.Voicing(ChordOf(0), 56)) Instruments.Organ(mix, t0, 3 * beat, Synth.Midi(n), 0.14f);
                Instruments.Bass(mix, t0, 3 * beat, Synth.Midi(40), 0.4f);
                Instruments.Kick(mix, t0, 0.6f);
                Instruments.Snare(mix, t0, 0.3f, rng);
                continue;
            }
            for (int e = 0; e < 8; e++)
                Instruments.Bass(mix, t0 + Swing(e / 2.0) * beat, (e % 2 == 0 ? 0.6 : 0.3) * beat, Synth.Midi(root + walk[e]), e % 2 == 0 ? 0.32f : 0.24f);
            if (!intro)
            {
                var chord = Chords.Voicing(ChordOf(offset), 56);
                foreach (double on in new[] { 1.0, 2 + 2.0 / 3, 3.0 })
                    foreach (int n in chord) Instruments.Organ(mix, t0 + on * beat, (on == 3.0 ? 0.8 : 0.3) * beat, Synth.Midi(n), 0.085f);
            }
            for (int b = 0; b < 4; b++)
            {
                double tb = t0 + b * beat;
                if (b % 2 == 0) Instruments.Kick(mix, tb, 0.55f);
                else Instruments.Snare(mix, tb, 0.28f, rng);
                Instruments.Hat(mix, tb, 0.08f, rng);
                Instruments.Hat(mix, tb + beat * 2 / 3, 0.05f, rng);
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
        int from = Intro + 12;
        // Blues can be indexed by b alone because the lead starts on a chorus boundary, bar 14.
        var notes = Melody.Compose(melodyRng, 24, 4, b => ChordOf(Blues[b % 12]), Scale, 64, 83, riffs, 71);
        foreach (var n in notes)
        {
            // Composed notes start on straight eighths; swinging them moves beat 2.5 to 2.67, in
            // line with the bass and hats.
            double on = Swing(n.Beat);
            Instruments.Reed(mix, (from * 4 + on) * beat, n.Length * beat * 0.9, Synth.Midi(n.Pitch), 0.17f);
        }
        Mixdown.Fade(mix, 0.02, 1.0);
        return Mixdown.Master(mix, 1.4f);
    }
}
