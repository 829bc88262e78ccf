/*
 * Renders a 24-bar track into one buffer: each pass of the bar loop adds pad, piano, bass and
 * drums for one bar, and the reed lead is added afterwards in two eight-bar sections. The chord is
 * picked by bar % 4 for backing and melody alike, which keeps them in harmony. Bars 0-3 are the
 * intro, bars 12-19 the chorus, and the last bar only holds its chord.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Slow night cruise in A minor: electric piano, pad, soft half-time groove, reed lead.</summary>
internal static class NightShift
{
    private const double Bpm = 84;
    private const int Bars = 24;
    private static double Beat => 60 / Bpm;
    /// <summary>
    /// 24 bars at 84 beats a minute last about 68.6 s; the extra 2 s leave room for the tails.
    /// </summary>
    public static double Seconds => Bars * 4 * Beat + 2;

    private static readonly int[][] Progression = [[9, 0, 4, 7], [5, 9, 0, 4], [0, 4, 7, 11], [7, 11, 2, 5]]; // Am7 Fmaj7 Cmaj7 G7
    /// <summary>
    /// MIDI bass notes, index for index with Progression, so reorder both together.
    /// </summary>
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
            var chord = Chords.Voicing(Progression[c], 57);
            foreach (int n in chord) Instruments.Pad(mix, t0, 4 * beat, Synth.Midi(n - 12), 0.07f);
            // Each pair is a start and a length in beats. The k * 0.006 below rolls the chord, its
            // fourth note coming 18 ms after the first.
            foreach (var (on, len) in last ? new[] { (0.0, 4.0) } : new[] { (0.0, 1.4), (1.5, 1.0), (3.0, 0.9) })
                for (int k = 0; k < chord.Length; k++)
                    Instruments.EPiano(mix, t0 + on * beat + k * 0.006, len * beat, Synth.Midi(chord[k]), on == 0 ? 0.11f : 0.08f);
            if (!intro)
            {
                int root = Roots[c];
                if (last) Instruments.Bass(mix, t0, 4 * beat, Synth.Midi(root), 0.36f);
                else
                {
                    Instruments.Bass(mix, t0, 1.8 * beat, Synth.Midi(root), 0.36f);
                    Instruments.Bass(mix, t0 + 2.5 * beat, 0.4 * beat, Synth.Midi(root + 7), 0.22f);
                    Instruments.Bass(mix, t0 + 3 * beat, 0.9 * beat, Synth.Midi(root + 12), 0.26f);
                }
            }
            if (last) continue;
            string kick = "x.........x.....", snare = "........x.......";
            string hats = chorus ? "x.o.x.o.x.o.x.oo" : "o.o.o.o.o.o.o.o.";
            // Kick and snare enter in bar 3, one bar before the bass; the hats below play from bar
            // 0.
            if (!intro || bar == 3)
            {
                foreach (var (s, g) in DrumPattern.Steps(kick)) Instruments.Kick(mix, t0 + s * step, 0.5f * g);
                foreach (var (s, g) in DrumPattern.Steps(snare)) Instruments.Snare(mix, t0 + s * step, 0.22f * g, rng, 12);
            }
            foreach (var (s, g) in DrumPattern.Steps(hats)) Instruments.Hat(mix, t0 + s * step, 0.06f * g, rng, 45);
        }
        var melodyRng = new Random(11);
        double[][] rhythms =
        [
            [0, 1.5, 1.5, 0.5, 2, 2, 4, 1, 5, 0.5, 5.5, 2.5],
            [0.5, 1, 1.5, 1, 2.5, 1.5, 4, 2, 6, 2],
            [0, 0.5, 0.5, 0.5, 1, 2, 4, 1.5, 5.5, 0.5, 6, 2],
        ];
        foreach (var (from, count) in new[] { (4, 8), (12, 8) })
        {
            // b counts from the section's start, so from + b gives the song bar. Both sections
            // draw on one melodyRng, so altering the first can change the second.
            var notes = Melody.Compose(melodyRng, count, 4, b => Progression[(from + b) % 4], Scale, 64, 81, rhythms, 72);
            foreach (var n in notes)
                Instruments.Reed(mix, (from * 4 + n.Beat) * beat, n.Length * beat * 0.92, Synth.Midi(n.Pitch), 0.16f);
        }
        Mixdown.Fade(mix, 0.02, 2.0);
        return Mixdown.Master(mix, 1.3f);
    }
}
