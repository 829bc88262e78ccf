/*
 * Renders a 28-bar song into one buffer: the bar loop strums the chord and adds bass and drums,
 * then three melody sections are composed and played over bars 4-23. Chord, bass root and melody
 * harmony all follow bar % 4, so Progression and Roots must stay in step. Fixed seeds make each
 * render repeat the same performance.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Bright road song in G: strummed guitar, bass, straight drums, whistled melody.</summary>
internal static class OpenRoad
{
    private const double Bpm = 112;
    private const int Bars = 28;
    private static double Beat => 60 / Bpm;
    /// <summary>
    /// 28 bars at 112 beats a minute are exactly 60 s, plus 1.5 s of ring-out.
    /// </summary>
    public static double Seconds => Bars * 4 * Beat + 1.5;

    private static readonly int[][] Progression = [[7, 11, 2], [2, 6, 9], [4, 7, 11], [0, 4, 7]]; // G D Em C
    private static readonly int[] Roots = [43, 38, 40, 36];
    private static readonly int[] Scale = [7, 9, 11, 0, 2, 4, 6];

    public static float[] Render()
    {
        var mix = new float[Synth.Samples(Seconds)];
        var rng = new Random(101);
        double beat = Beat;
        // intro 0-3, verse 4-11, chorus 12-19, verse 20-23, outro 24-27
        for (int bar = 0; bar < Bars; bar++)
        {
            int c = bar % 4;
            double t0 = bar * 4 * beat;
            bool outro = bar >= 24, intro = bar < 4, chorus = bar is >= 12 and < 20;
            var chord = Chords.Voicing(Progression[c], 52);
            // Strum pattern: down, down-up, up-down-up on eighths.
            string strum = "D.DU.UDU";
            for (int e = 0; e < 8; e++)
            {
                if (strum[e] == '.') continue;
                // The last bar keeps only its first downstroke, which is held for 3.5 beats.
                if (outro && bar == Bars - 1 && e > 0) break;
                bool down = strum[e] == 'D';
                double len = bar == Bars - 1 ? 3.5 * beat : 0.9 * beat;
                for (int k = 0; k < chord.Length; k++)
                {
                    // An upstroke runs through the chord backwards while k still sets the delay,
                    // so three notes sound at 0, 12 and 24 ms either way.
                    int idx = down ? k : chord.Length - 1 - k;
                    Instruments.Pluck(mix, t0 + e * beat / 2 + k * 0.012, len, Synth.Midi(chord[idx]), down ? 0.16f : 0.1f, rng, 0.55);
                }
                if (down) Instruments.Pluck(mix, t0 + e * beat / 2, len, Synth.Midi(chord[0] + 12), 0.07f, rng, 0.6);
            }
            if (!intro)
            {
                int root = Roots[c];
                Instruments.Bass(mix, t0, beat * 1.4, Synth.Midi(root), 0.34f);
                Instruments.Bass(mix, t0 + 1.5 * beat, beat * 0.45, Synth.Midi(root), 0.22f);
                Instruments.Bass(mix, t0 + 2 * beat, beat * 1.4, Synth.Midi(root + 7), 0.3f);
                // A pickup into the next bar: on C (36) adding 7 gives 43, the G root that
                // follows.
                if (bar < Bars - 1) Instruments.Bass(mix, t0 + 3.5 * beat, beat * 0.45, Synth.Midi(root + (c == 3 ? 7 : 4)), 0.2f);
                else Instruments.Bass(mix, t0, 3.5 * beat, Synth.Midi(root), 0.3f);
            }
            if (bar == Bars - 1) { Instruments.Kick(mix, t0, 0.6f); continue; }
            string kick = chorus ? "x.....x.x......." : "x.......x.x.....";
            string snare = "....x.......x...";
            string hats = chorus ? "x.o.x.o.x.o.x.oo" : "x.o.x.o.x.o.x.o.";
            double step = beat / 4;
            // Kick and snare come in at bar 3, one bar before the bass, while the hats play
            // through the intro more quietly.
            if (!intro || bar == 3)
            {
                foreach (var (s, g) in DrumPattern.Steps(kick)) Instruments.Kick(mix, t0 + s * step, 0.55f * g);
                foreach (var (s, g) in DrumPattern.Steps(snare)) Instruments.Snare(mix, t0 + s * step, 0.3f * g, rng);
            }
            foreach (var (s, g) in DrumPattern.Steps(hats)) Instruments.Hat(mix, t0 + s * step, (intro ? 0.05f : 0.08f) * g, rng);
        }
        var melodyRng = new Random(7);
        double[][] rhythms =
        [
            [0, 1, 1, 0.5, 1.5, 0.5, 2, 1.5, 4, 1, 5, 1, 6, 2],
            [0.5, 0.5, 1, 1, 2, 0.5, 2.5, 1.5, 4.5, 0.5, 5, 1, 6, 1.5],
            [0, 1.5, 1.5, 0.5, 2, 1, 3, 1, 4, 0.5, 4.5, 0.5, 5, 2.5],
        ];
        // The chorus moves the pitch range up 5 semitones, from 67-83 to 72-88, over the same
        // scale and chords.
        foreach (var (from, count, lift) in new[] { (4, 8, 0), (12, 8, 5), (20, 4, 0) })
        {
            var notes = Melody.Compose(melodyRng, count, 4, b => Progression[(from + b) % 4], Scale, 67 + lift, 83 + lift, rhythms, 71 + lift);
            // Flute is handed the same melodyRng as Compose, so whatever it draws moves the notes
            // of later sections; reordering these calls can change the tune.
            foreach (var n in notes)
                Instruments.Flute(mix, (from * 4 + n.Beat) * beat, n.Length * beat * 0.95, Synth.Midi(n.Pitch), 0.2f, melodyRng);
        }
        Mixdown.Fade(mix, 0.02, 1.2);
        return Mixdown.Master(mix);
    }
}
