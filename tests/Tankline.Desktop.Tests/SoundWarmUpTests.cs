/*
 * Checks how AudioClip makes its samples on demand. One test holds the generator on an event, to
 * look at the clip while it is half made and asked for twice; the other uses a generator that
 * throws.
 */
using Tankline.Engine;
using Tankline.Engine.Audio;

namespace Tankline.Desktop.Tests;

/// <summary>Radio tracks are made on a worker thread at start-up while the game asks after them every frame.</summary>
public class SoundWarmUpTests
{
    [Fact]
    public async Task AClipBeingMadeIsNotReadyUntilWholeAndIsMadeOnlyOnceWhoeverAsks()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int makes = 0;
        var clip = new AudioClip("radio", 100, () =>
        {
            // The count is atomic because two callers running the generator at once is the very
            // case being ruled out.
            Interlocked.Increment(ref makes);
            started.Set();
            var s = new float[1000];
            // The array exists here but is still all zeros, so a clip handed out too early would
            // show in the last check.
            release.Wait();
            Array.Fill(s, 0.5f);
            return s;
        }, 10);

        var worker = Task.Run(() => clip.Samples);
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var second = Task.Run(() => clip.Samples);
        Assert.NotSame(second, await Task.WhenAny(second, Task.Delay(200))); // a second caller waits for the whole clip
        Assert.False(clip.IsReady);

        release.Set();
        var made = await Task.WhenAll(worker, second).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(clip.IsReady);
        Assert.Equal(1, makes);
        // Both callers must get the same array, not equal copies.
        Assert.Same(made[0], made[1]);
        Assert.All(clip.Samples, v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void AClipThatFailsToBeMadeIsNeverReadyAndFailsAgainWhenAsked()
    {
        var clip = new AudioClip("broken", 100, () => throw new InvalidDataException("no notes"), 1);
        Assert.Throws<InvalidDataException>(() => clip.Samples);
        Assert.False(clip.IsReady);
        Assert.Throws<InvalidDataException>(() => clip.Samples);
    }
}
