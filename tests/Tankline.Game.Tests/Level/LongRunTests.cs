using System.Diagnostics;
using Tankline.Game.Content;
using Xunit.Abstractions;

namespace Tankline.Game.Tests.Levels;

/// <summary>Level after level in one run of the game, for minutes: every level after every other, and a soak.</summary>
[Trait("Category", "Long")]
public class LongRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// An order of the levels in which every ordered pair (a level, then the one played after it, itself included)
    /// comes exactly once: 101 plays for the 100 pairs.
    /// </summary>
    internal static List<int> EveryPairOnce(int n)
    {
        // The cycle through every two-digit word in base n (a de Bruijn sequence), closed by its first digit.
        var a = new int[2 * n];
        var seq = new List<int>();
        void Build(int t, int p)
        {
            if (t > 2) { if (2 % p == 0) for (int i = 1; i <= p; i++) seq.Add(a[i]); return; }
            a[t] = a[t - p];
            Build(t + 1, p);
            for (int j = a[t - p] + 1; j < n; j++) { a[t] = j; Build(t + 1, t); }
        }
        Build(1, 1);
        seq.Add(seq[0]);
        return seq;
    }

    [Fact]
    public void The_order_of_plays_holds_every_pair_of_levels_exactly_once()
    {
        var order = EveryPairOnce(LevelContent.LevelCount);
        var pairs = order.Zip(order.Skip(1)).ToList();
        Assert.Equal(LevelContent.LevelCount * LevelContent.LevelCount + 1, order.Count);
        Assert.Equal(pairs.Count, pairs.Distinct().Count());
        Assert.All(order, l => Assert.InRange(l, 0, LevelContent.LevelCount - 1));
    }

    /// <summary>Plays <paramref name="order"/>; a play not won is noted and the run goes on in a fresh game from the next level.</summary>
    private static List<string> PlayInOrder(IReadOnlyList<int> order, Action<LevelChain, int> afterEach = null, Func<bool> enough = null)
    {
        var faults = new List<string>();
        LevelChain chain = null;
        try
        {
            for (int i = 0; i < order.Count && enough?.Invoke() != true; i++)
            {
                int? verdict;
                if (chain == null)
                {
                    chain = new LevelChain(order[i]);
                    chain.LoadFirst();
                }
                else if (!chain.GoTo(order[i]))
                {
                    faults.Add($"play {i}: the way from level {order[i - 1] + 1} to level {order[i] + 1} got stuck");
                    chain.Dispose(); chain = null;
                    continue;
                }
                try { LevelChain.AssertPhysicsHoldsOnlyTheLiveScene(chain.Host); }
                catch (Exception e) { faults.Add($"play {i}: level {order[i] + 1}: {e.Message.ReplaceLineEndings(" ")}"); }
                verdict = chain.Play();
                afterEach?.Invoke(chain, i);
                if (verdict == 0) continue;
                faults.Add($"play {i}: level {order[i] + 1} after level {(i == 0 ? "none" : (order[i - 1] + 1).ToString())} was {(verdict == 1 ? "failed" : "not finished")}");
                chain.Dispose(); chain = null;
            }
        }
        finally { chain?.Dispose(); }
        return faults;
    }

    [LongFact]
    public void Every_level_is_won_after_every_other_in_one_run()
    {
        var order = EveryPairOnce(LevelContent.LevelCount);
        var watch = Stopwatch.StartNew();
        var faults = PlayInOrder(order);
        output.WriteLine($"{order.Count} plays covering {order.Count - 1} ordered pairs in {watch.Elapsed.TotalSeconds:0} s; {faults.Count} not won");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Level after level for TANKLINE_SOAK_MINUTES (10 unless set) in one run: every play won, and the managed heap
    /// (after a full collection) and the resident set stay flat from the end of the first round on.
    /// </summary>
    [LongFact]
    public void Soak_level_after_level_for_minutes()
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("TANKLINE_SOAK_MINUTES"), System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 10;
        var round = EveryPairOnce(LevelContent.LevelCount);
        round.RemoveAt(round.Count - 1); // rounds follow one another, the last level of one leads to the first of the next
        var samples = new List<(double At, long Heap, long Rss, int Play)>();
        var self = Process.GetCurrentProcess();
        var order = new List<int>();
        while (order.Count < 100_000) order.AddRange(round); // more than any run lasts
        var limit = TimeSpan.FromMinutes(minutes);
        int plays = 0;
        var watch = Stopwatch.StartNew();

        var faults = PlayInOrder(order, (chain, i) =>
        {
            plays = i + 1;
            chain.T.Platform.ClearLog(); // the test platform keeps every log line; the game's own goes to a file
            if (plays % 10 != 0) return;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            self.Refresh();
            samples.Add((watch.Elapsed.TotalSeconds, GC.GetTotalMemory(false), self.WorkingSet64, plays));
        }, () => watch.Elapsed >= limit);

        foreach (var s in samples)
            output.WriteLine($"{s.At,6:0} s  play {s.Play,4}  heap {s.Heap / 1048576.0,7:0.0} MB  rss {s.Rss / 1048576.0,7:0.0} MB");
        output.WriteLine($"{plays} plays in {watch.Elapsed.TotalMinutes:0.0} min; {faults.Count} not won");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(watch.Elapsed >= limit, "the run ended early");

        // Flat: from the end of the first round (everything built once, the JIT warm) to the end, the heap after a
        // full collection grows by less than 2 MB and the resident set by less than 48 MB.
        int warm = samples.FindIndex(s => s.Play >= round.Count);
        Assert.True(warm >= 0 && warm < samples.Count - 2, "too few rounds to tell");
        var first = samples[warm];
        var lastThird = samples.Skip(samples.Count * 2 / 3).ToList();
        long heapGrowth = lastThird.Max(s => s.Heap) - first.Heap, rssGrowth = lastThird.Max(s => s.Rss) - first.Rss;
        output.WriteLine($"from play {first.Play}: heap {heapGrowth / 1048576.0:+0.0;-0.0} MB, rss {rssGrowth / 1048576.0:+0.0;-0.0} MB");
        Assert.True(heapGrowth < 2 << 20, $"the managed heap grew by {heapGrowth / 1048576.0:0.0} MB");
        Assert.True(rssGrowth < 48 << 20, $"the resident set grew by {rssGrowth / 1048576.0:0.0} MB");
    }
}
