/*
 * Checks the sound synthesis code by numbers alone: it renders short signals into float arrays and
 * measures them, without playing anything. Sine, Peak and Gain supply test tones and loudness
 * readings, and PitchOf recovers a note's frequency from its samples. The composing tests build
 * tunes through Tune from fixed chords, scale and rhythms, and the instrument tests look up a
 * playing delegate by name in PitchedInstruments. Randomness comes from seeded generators, so a
 * result repeats from run to run.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Engine.Tests.Audio;

public class SynthesisTests
{
    private static float[] Sine(double f, int n) => Enumerable.Range(0, n).Select(i => (float)Math.Sin(Synth.Tau * f * i / Synth.Rate)).ToArray();

    /// <summary>
    /// Largest absolute sample, so a negative swing counts as much as a positive one; an empty span
    /// gives 0.
    /// </summary>
    private static double Peak(ReadOnlySpan<float> s)
    {
        double p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>How loud a steady sine comes out of the filter, once it has settled.</summary>
    private static double Gain(Biquad filter, double f)
    {
        // Half a second of a sine of amplitude 1, so the output's peak is the gain itself. Only
        // the second half is measured, because the filter's start from rest would distort the
        // reading. Pass a fresh filter: it keeps state between samples.
        var input = Sine(f, Synth.Rate / 2);
        var output = input.Select(x => filter.Process(x)).ToArray();
        return Peak(output.AsSpan(output.Length / 2));
    }

    [Theory]
    [InlineData("low", 500, 100, 0.9, 1.1)]
    [InlineData("low", 500, 5000, 0, 0.02)]
    [InlineData("high", 3000, 300, 0, 0.02)]
    [InlineData("high", 3000, 9000, 0.9, 1.1)]
    [InlineData("band", 1000, 1000, 0.95, 1.05)]
    [InlineData("band", 1000, 100, 0, 0.1)]
    [InlineData("band", 1000, 8000, 0, 0.1)]
    public void FiltersPassTheirBandAndCutTheRest(string kind, double corner, double tone, double least, double most)
    {
        // Any kind other than "low" or "high" gets the band-pass, so a misspelt name in a new row
        // would test the wrong filter.
        var filter = kind switch
        {
            "low" => Biquad.LowPass(corner),
            "high" => Biquad.HighPass(corner),
            _ => Biquad.BandPass(corner, 2),
        };
        Assert.InRange(Gain(filter, tone), least, most);
    }

    /// <summary>
    /// Worked from a=0.1, d=0.1, s=0.5, r=0.2 and a hold of 0.5 s: at 0.15 the decay is half way
    /// from 1 to 0.5, giving 0.75; at 0.6 the release, begun at 0.5, has half its 0.2 s left,
    /// giving 0.25.
    /// </summary>
    [Theory]
    [InlineData(-0.1, 0.0)]    // before the note
    [InlineData(0.05, 0.5)]    // half way up the attack
    [InlineData(0.1, 1.0)]     // top of the attack
    [InlineData(0.15, 0.75)]   // half way down the decay
    [InlineData(0.3, 0.5)]     // sustaining
    [InlineData(0.6, 0.25)]    // half way through the release
    [InlineData(0.7, 0.0)]     // released
    [InlineData(2.0, 0.0)]
    public void TheEnvelopeRisesDecaysHoldsAndReleases(double t, double level)
    {
        Assert.Equal(level, Synth.Adsr(t, hold: 0.5, a: 0.1, d: 0.1, s: 0.5, r: 0.2), 9);
    }

    [Fact]
    public void ANoteLetGoDuringItsAttackReleasesFromWhereItGotTo()
    {
        // let go at 0.05 s, half way up: the release falls from 0.5, not from the sustain level
        Assert.Equal(0.25, Synth.Adsr(0.15, hold: 0.05, a: 0.1, d: 0.1, s: 0.8, r: 0.2), 9);
        Assert.Equal(0.0, Synth.Adsr(0.25, hold: 0.05, a: 0.1, d: 0.1, s: 0.8, r: 0.2), 9);
    }

    /// <summary>
    /// Too long is cut, too short is padded with zeros, and values beyond ±1 are clamped. Infinity
    /// becomes 0 like NaN, not 1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0.5f, -0.5f, 0.25f }, 2, new float[] { 0.5f, -0.5f })]
    [InlineData(new float[] { 0.5f }, 3, new float[] { 0.5f, 0f, 0f })]
    [InlineData(new float[] { 1.5f, -3f, float.NaN, float.PositiveInfinity }, 4, new float[] { 1f, -1f, 0f, 0f })]
    public void AClipIsFittedToItsLengthFiniteAndInRange(float[] made, int length, float[] expected)
    {
        Assert.Equal(expected, Mixdown.Fit(made, length));
    }

    [Fact]
    public void NormalisingScalesToThePeakAndLeavesSilenceSilent()
    {
        // The peak here is 0.4, so reaching 0.8 doubles each sample and keeps its sign. Silence
        // has no peak to scale by and must come back as zeros, not NaN.
        Assert.Equal(new[] { 0.2f, -0.8f, 0.4f }, Mixdown.Normalize([0.1f, -0.4f, 0.2f], 0.8f));
        Assert.Equal(new float[3], Mixdown.Normalize(new float[3], 0.8f));
        var mastered = Mixdown.Master(Sine(220, 2000).Select(v => v * 0.1f).ToArray(), peak: 0.9f);
        Assert.Equal(0.9, Peak(mastered), 5);
    }

    [Fact]
    public void ALoopThroughAFilterJoinsWithoutAJump()
    {
        // A low-passed saw of whole cycles: rendered once, the filter starts from rest and the seam jumps.
        int n = 2205;
        var once = Biquad.LowPass(300);
        var first = new float[n];
        for (int i = 0; i < n; i++) first[i] = once.Process(Synth.Saw(i * 100.0 / Synth.Rate, 100.0 / Synth.Rate));
        var looped = Biquad.LowPass(300);
        var loop = Mixdown.Loop(n, i => looped.Process(Synth.Saw(i * 100.0 / Synth.Rate, 100.0 / Synth.Rate)));

        // The biggest step between neighbours inside the loop is the yardstick: the seam, from
        // last sample back to first, may not exceed it.
        double largestStep = Enumerable.Range(0, n - 1).Max(i => Math.Abs(loop[i + 1] - loop[i]));
        Assert.True(Math.Abs(first[0] - first[^1]) > 2 * largestStep, "the fixture should show the jump of a single pass");
        Assert.True(Math.Abs(loop[0] - loop[^1]) <= largestStep, $"the loop jumps by {Math.Abs(loop[0] - loop[^1]):F4} at its seam");
    }

    /// <summary>
    /// Each pitch class takes its first place at or above the low note, and the result is sorted
    /// upwards. With low 55, class 7 lands on 55 while 0 and 4 land on 60 and 64, so the root need
    /// not be lowest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 4, 7 }, 55, new[] { 55, 60, 64 })]   // C major from G3: G C E
    [InlineData(new[] { 7, 11, 2 }, 52, new[] { 55, 59, 62 })]  // G major from E3
    [InlineData(new[] { 9, 0, 4, 7 }, 57, new[] { 57, 60, 64, 67 })]
    public void AChordIsVoicedCloseAboveTheLowestNote(int[] pitchClasses, int low, int[] notes)
    {
        Assert.Equal(notes, Chords.Voicing(pitchClasses, low));
    }

    [Fact]
    public void ADrumRowGivesLoudSoftAndRestingSteps()
    {
        Assert.Equal([(0, 1f), (2, 0.5f), (5, 1f)], DrumPattern.Steps("x.o..x-"));
    }

    /// <summary>
    /// Pitch classes with the root first in each chord; the melody test reads element 0 as the
    /// root.
    /// </summary>
    private static readonly int[][] Progression = [[0, 4, 7], [9, 0, 4], [5, 9, 0], [7, 11, 2]]; // C Am F G
    private static readonly int[] CMajor = [0, 2, 4, 5, 7, 9, 11];
    /// <summary>
    /// Flat pairs of start beat and length, each row filling two four-beat bars: the last pairs,
    /// 5.5 + 2.5 and 6 + 2, both end at 8.
    /// </summary>
    private static readonly double[][] Rhythms = [[0, 1, 1, 0.5, 1.5, 0.5, 2, 2, 4, 1, 5, 0.5, 5.5, 2.5], [0.5, 0.5, 1, 1.5, 2.5, 1.5, 4, 2, 6, 2]];

    private static List<Note> Tune(int seed, int bars = 8) =>
        Melody.Compose(new Random(seed), bars, 4, b => Progression[b % 4], CMajor, 60, 79, Rhythms, 67);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AMelodySitsOnChordTonesOnTheBeatAndInKeyBetweenAndEndsEachSentenceOnTheRoot(int seed)
    {
        var notes = Tune(seed);
        Assert.NotEmpty(notes);
        foreach (var n in notes)
        {
            Assert.InRange(n.Pitch, 60, 79);
            // Beat to bar to chord: beat 21 is in bar 5, and 5 % 4 picks the A minor chord.
            var chord = Progression[(int)(n.Beat / 4) % 4];
            // A note of a beat or longer must be a chord tone even when it starts off the beat,
            // such as one at 5.5 lasting 2.5.
            bool onBeat = Math.Abs(n.Beat - Math.Round(n.Beat)) < 1e-6 || n.Length >= 1;
            Assert.Contains(n.Pitch % 12, onBeat ? chord : CMajor);
        }
        // the last note of each four-bar sentence lands on its bar's root
        foreach (var sentence in notes.GroupBy(n => (int)(n.Beat / 16)))
        {
            var last = sentence.MaxBy(n => n.Beat);
            Assert.Equal(Progression[(int)(last.Beat / 4) % 4][0], last.Pitch % 12);
        }
        Assert.Equal(notes.Count, notes.Select(n => n.Beat).Distinct().Count()); // one line: no two notes at once
    }

    [Fact]
    public void TheSameGeneratorGivesTheSameTuneAndAnotherADifferentOne()
    {
        Assert.Equal(Tune(5), Tune(5));
        Assert.NotEqual(Tune(5).Select(n => n.Pitch), Tune(6).Select(n => n.Pitch));
    }

    public static TheoryData<string> Pitched() => new(PitchedInstruments.Keys);

    /// <summary>
    /// Arguments are the mix to write into, start and duration in seconds, and frequency in hertz.
    /// Noise-using instruments get a new generator per call, so test order cannot change their
    /// sound.
    /// </summary>
    private static readonly Dictionary<string, Action<float[], double, double, double>> PitchedInstruments = new()
    {
        ["pluck"] = (o, at, dur, f) => Instruments.Pluck(o, at, dur, f, 0.5f, new Random(1)),
        ["epiano"] = (o, at, dur, f) => Instruments.EPiano(o, at, dur, f, 0.5f),
        ["organ"] = (o, at, dur, f) => Instruments.Organ(o, at, dur, f, 0.5f),
        ["bass"] = (o, at, dur, f) => Instruments.Bass(o, at, dur, f, 0.5f),
        ["flute"] = (o, at, dur, f) => Instruments.Flute(o, at, dur, f, 0.5f, new Random(1)),
        ["reed"] = (o, at, dur, f) => Instruments.Reed(o, at, dur, f, 0.5f),
        ["pad"] = (o, at, dur, f) => Instruments.Pad(o, at, dur, f, 0.5f),
    };

    [Theory]
    [MemberData(nameof(Pitched))]
    public void EveryInstrumentPlaysTheNoteItIsGivenWhereItIsAskedFor(string instrument)
    {
        var o = new float[Synth.Rate];
        PitchedInstruments[instrument](o, 0.25, 0.5, Synth.Midi(57)); // A3, 220 Hz, from a quarter second

        Assert.Equal(0, Peak(o.AsSpan(0, Synth.Samples(0.25))));
        Assert.True(Peak(o) > 0.05, $"{instrument} is silent");
        // The stretch runs from 0.45 to 0.65 s, clear of the note's onset at 0.25 and its end at
        // 0.75. The 3% tolerance allows 6.6 Hz either way.
        Assert.Equal(220, PitchOf(o.AsSpan(Synth.Samples(0.45), Synth.Samples(0.2))), 220 * 0.03);
    }

    [Theory]
    [MemberData(nameof(Pitched))]
    public void ANoteRunningPastTheEndOfTheMixIsCutThere(string instrument)
    {
        // The note would last until 1.2 s in a mix of 0.3 s, so writing without a bounds check
        // would throw here.
        var o = new float[Synth.Samples(0.3)];
        PitchedInstruments[instrument](o, 0.2, 1.0, 440);
        Assert.True(Peak(o.AsSpan(Synth.Samples(0.2))) > 0, $"{instrument} left no sound before the end");
    }

    [Fact]
    public void DrumsAddAShortHitThatDiesAway()
    {
        var rng = new Random(3);
        foreach (Action<float[]> hit in new Action<float[]>[] { o => Instruments.Kick(o, 0.1, 0.8f), o => Instruments.Snare(o, 0.1, 0.8f, rng), o => Instruments.Hat(o, 0.1, 0.8f, rng) })
        {
            var o = new float[Synth.Rate];
            hit(o);
            Assert.Equal(0, Peak(o.AsSpan(0, Synth.Samples(0.1))));
            Assert.True(Peak(o.AsSpan(Synth.Samples(0.1), Synth.Samples(0.05))) > 0.05);
            // Exactly zero from 0.4 s after the hit: the tail must end, not merely become quiet.
            Assert.Equal(0, Peak(o.AsSpan(Synth.Samples(0.5))));
        }
    }

    /// <summary>
    /// The pitch of a steady stretch: the shortest lag, from a third to one and a half of 220 Hz's period, that
    /// matches the stretch nearly as well as the best one (so an octave up shows as one).
    /// </summary>
    private static double PitchOf(ReadOnlySpan<float> s)
    {
        double period = Synth.Rate / 220.0;
        int from = (int)(period / 3), to = (int)(period * 1.5);
        var score = new double[to + 1];
        for (int lag = from; lag <= to; lag++)
        {
            double sum = 0, energy = 0;
            for (int i = 0; i + lag < s.Length; i++) { sum += s[i] * s[i + lag]; energy += s[i + lag] * s[i + lag]; }
            // Dividing by the lagged part's energy keeps a loud patch from winning on level alone;
            // the tiny addend avoids 0/0 on silence.
            score[lag] = sum / Math.Sqrt(energy + 1e-12);
        }
        double best = score.Max();
        // A tone at 440 Hz matches at half the period and again at the full one; taking the first
        // lag within 90% of the best reports 440, where the best alone might report 220.
        int first = Enumerable.Range(from, to - from + 1).First(lag => score[lag] >= 0.9 * best);
        // the peak round the first good lag, not its rising edge
        while (first < to && score[first + 1] > score[first]) first++;
        return Synth.Rate / (double)first;
    }
}
