/*
 * Measures the sounds that SoundBank hands out instead of listening to them: level, peaks, tails,
 * loop seams, pitch and likeness between songs. The theories pass clip names, and Named turns a
 * name back into its clip inside the test. LoopNames divides the synthesised clips in two: loops
 * are checked at the seam, the remainder for a tail that has died away. Rms, Correlation and
 * CrossingRate reduce samples to the single numbers that the thresholds judge. Voice lines are
 * read from content files, so their tests also look at the file header and at how bad names are
 * refused.
 */
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Game;
using Tankline.Game.Sounds;

namespace Tankline.Game.Tests;

public class SoundBankTests
{
    /// <summary>
    /// Single throws on a missing name and on a duplicate one, so clip names have to stay unique
    /// for the theories to work.
    /// </summary>
    private static AudioClip Named(string name) => SoundBank.Synthesised.Single(c => c.Name == name);

    public static TheoryData<string> AllClips() => new(SoundBank.Synthesised.Select(c => c.Name));

    /// <summary>
    /// A new looping clip must be added here. Otherwise OneShots picks it up and demands that it
    /// end near silence.
    /// </summary>
    private static readonly string[] LoopNames = new[] { SoundBank.EngineLoop, SoundBank.RainLoop, SoundBank.AmbienceLoop, SoundBank.CoinTickLoop, SoundBank.LoadingHum }.Select(c => c.Name).ToArray();

    public static TheoryData<string> Loops() => new(LoopNames);

    /// <summary>
    /// An empty span gives 0/0, which is NaN; NaN fails the "greater than" checks, so an empty clip
    /// counts as too quiet.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipIsAudibleFiniteAndUnclippedAtItsStatedLength(string name)
    {
        var clip = Named(name);
        var s = clip.Samples;

        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.Equal((int)Math.Round(clip.Length * clip.SampleRate), s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.True(Rms(s) > 0.03, $"{name} is too quiet: rms {Rms(s):F4}");
        // Hard clipping shows as runs at full scale; the mixes leave headroom.
        Assert.True(s.Count(v => MathF.Abs(v) > 0.99f) < s.Length / 1000 + 1, $"{name} clips");
    }

    public static TheoryData<string> OneShots() => new(SoundBank.Synthesised.Select(c => c.Name).Except(LoopNames));

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotsDieAwayInsteadOfBeingCutOff(string name)
    {
        var s = Named(name).Samples;
        var tail = s.AsSpan(s.Length - SoundBank.SampleRate / 200); // the last 5 ms
        float peak = 0;
        foreach (var v in tail) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.True(peak < 0.02f, $"{name} ends at {peak:F3} of full scale");
    }

    [Fact]
    public void TheRadioHasAtLeastThreeDistinctTracksOfFortyToNinetySeconds()
    {
        var tracks = SoundBank.RadioTracks;
        Assert.True(tracks.Count >= 3);
        Assert.All(tracks, t => Assert.InRange(t.Length, 40f, 90f));
        // Every stretch of a track has music in it: no silent gaps longer than a couple of seconds.
        foreach (var t in tracks)
        {
            // Two-second windows are laid end to end, from half a second in until two seconds
            // before the end, which leaves room for a fade-in and fade-out. In a 40 s track the
            // last window starts at 34.5 s.
            int window = 2 * t.SampleRate;
            for (int at = t.SampleRate / 2; at + window < t.Samples.Length - 2 * t.SampleRate; at += window)
                Assert.True(Rms(t.Samples.AsSpan(at, window)) > 0.03, $"{t.Name} goes quiet at {at / (float)t.SampleRate:F0} s");
        }
        // Different songs, not one song three times: their openings are uncorrelated.
        for (int a = 0; a < tracks.Count; a++)
            for (int b = a + 1; b < tracks.Count; b++)
                Assert.True(Math.Abs(Correlation(tracks[a].Samples, tracks[b].Samples, 20 * SoundBank.SampleRate)) < 0.3, $"{tracks[a].Name} and {tracks[b].Name} sound alike");
    }

    [Fact]
    public void EachTruckHasItsOwnHornAndTheDeepOneIsLowest()
    {
        Assert.Equal(4, SoundBank.Horns.Count);
        Assert.Equal(SoundBank.Horns.Count, SoundBank.Horns.Select(h => h.Name).Distinct().Count());
        for (int i = 0; i < SoundBank.Horns.Count; i++) Assert.Same(SoundBank.Horns[i], SoundBank.Horn(i));
        Assert.Null(SoundBank.Horn(SoundBank.Horns.Count));
        Assert.Null(SoundBank.Horn(-1));
        // The deep horn is known by its place in the list, index 0, so reordering the horns breaks
        // this test.
        double deep = CrossingRate(SoundBank.Horns[0].Samples);
        Assert.All(SoundBank.Horns.Skip(1), h => Assert.True(CrossingRate(h.Samples) > deep, $"{h.Name} is not higher than the deep horn"));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsJoinWithoutAClick(string name)
    {
        var s = Named(name).Samples;
        var steps = new double[s.Length - 1];
        for (int i = 0; i + 1 < s.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99.9th percentile of the clip's own steps is the limit for the seam. With 10,000
        // steps that is index 9,990, so nine larger steps inside the clip do not loosen it.
        double typicalLarge = steps[(int)(steps.Length * 0.999)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalLarge, $"{name} jumps by {Math.Abs(s[0] - s[^1]):F3} at the seam");
    }

    [Fact]
    public void TheCrashVoiceLinesAreShortMonoSpeechFiles()
    {
        var lines = SoundBank.CarVoiceOver();
        Assert.Equal(SoundBank.CarVoiceOverNames, lines.Select(l => l.Name));
        foreach (var name in SoundBank.CarVoiceOverNames)
        {
            var path = ContentPaths.Combine("audio", "voice", name + ".wav");
            // The offsets fit a plain 44-byte WAV header: channels at 22, sample rate at 24, bits
            // per sample at 34.
            var header = File.ReadAllBytes(path).AsSpan(0, 44);
            Assert.Equal(1, BitConverter.ToUInt16(header[22..])); // mono
            Assert.Equal(22050, BitConverter.ToInt32(header[24..]));
            Assert.Equal(16, BitConverter.ToUInt16(header[34..]));
            Assert.True(new FileInfo(path).Length < 200_000, $"{name} is large");
        }
        Assert.All(lines, l =>
        {
            Assert.InRange(l.Length, 0.4f, 4f);
            Assert.True(Rms(l.Samples) > 0.03, $"{l.Name} is silent");
        });
        Assert.Same(SoundBank.Voice(SoundBank.CarVoiceOverNames[0]), lines[0]); // read once, then kept
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("voice/line")]
    [InlineData("")]
    [InlineData(null)]
    public void AVoiceNameCannotReachOutsideTheVoiceFolder(string name)
    {
        // Assert.Throws wants the exact type, so an ArgumentNullException for null would fail
        // here.
        Assert.Throws<ArgumentException>(() => SoundBank.Voice(name));
    }

    [Fact]
    public void AMissingVoiceLineIsReportedWithItsPath()
    {
        var e = Assert.Throws<FileNotFoundException>(() => SoundBank.Voice("no_such_line"));
        Assert.Contains(Path.Combine("audio", "voice", "no_such_line.wav"), e.Message);
    }

    /// <summary>
    /// Normalised to -1..1 by both signals' energy, over at most the shorter length. A silent
    /// signal gives NaN, which fails the caller's comparison.
    /// </summary>
    private static double Correlation(float[] a, float[] b, int n)
    {
        n = Math.Min(n, Math.Min(a.Length, b.Length));
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return ab / Math.Sqrt(aa * bb);
    }

    /// <summary>Sign changes a second of the low-passed signal: a rough pitch.</summary>
    private static double CrossingRate(float[] s)
    {
        int crossings = 0;
        double y = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // A one-pole low-pass: y moves 15% of the way to each sample, which damps overtones
            // that would add crossings of their own.
            y += 0.15 * (s[i] - y);
            if (i > 0 && Math.Sign(y) != Math.Sign(prev)) crossings++;
            prev = y;
        }
        // A steady tone changes sign twice a cycle, so 100 Hz reads as about 200. That is enough
        // for ranking horns.
        return crossings / (s.Length / (double)SoundBank.SampleRate);
    }
}
