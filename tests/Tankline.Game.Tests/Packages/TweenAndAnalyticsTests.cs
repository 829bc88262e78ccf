/*
 * Exercises the tween helpers and the analytics log against a headless host. Tweens are started
 * once and then advanced only by running the host's frames, so the tests choose exact moments to
 * sample them. The analytics tests log through a host with or without a data folder and then
 * inspect the disk, cleaning up their temporary folders in finally blocks.
 */
using System.Numerics;
using System.Text.Json;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Engine.UI;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

public class TweenTests
{
    [Theory]
    [InlineData(1.0f)]
    [InlineData(2.5f)]
    public void Move_eases_out_and_lands_on_the_target_exactly_when_its_time_is_up(float seconds)
    {
        using var host = new GameHost(new HeadlessPlatform());
        var box = new SceneObject(host, "Box");
        var target = new Vector3(10, 0, -4);
        Tween.Move(box.Transform, target, seconds);

        host.RunFor(seconds / 2);
        float halfway = Vector3.Distance(Vector3.Zero, box.Transform.Position) / target.Length();
        Assert.InRange(halfway, 0.72f, 0.78f); // ease-out quad is 3/4 of the way at half time

        // Stops two 60 Hz frames short of the end, where the box must not have arrived yet; the
        // next two frames must put it exactly on the target.
        host.RunFor(seconds / 2 - 1 / 30f);
        Assert.NotEqual(target, box.Transform.Position);
        host.RunFor(1 / 30f);
        Assert.Equal(target, box.Transform.Position);
    }

    [Fact]
    public void Fill_runs_on_game_time_and_waits_while_the_game_is_paused()
    {
        using var host = new GameHost(new HeadlessPlatform());
        var img = new SceneObject(host, "Bar").AddComponent(new Image { FillAmount = 0 });
        Tween.Fill(img, 1f, 1f);
        host.RunFor(0.25);
        float before = img.FillAmount;

        host.Time.TimeScale = 0;
        // Frames still run here, but with a time scale of zero they add no game time.
        host.RunFor(2);
        Assert.Equal(before, img.FillAmount);

        host.Time.TimeScale = 1;
        // Completes 1 s of game time, 0.25 before the pause and 0.75 after it, so the bar is full
        // only if the tween resumed where it stopped.
        host.RunFor(0.75);
        Assert.Equal(1f, img.FillAmount);
        // Ease-out quad gives 1 - 0.75 * 0.75 = 0.44 at a quarter of the time; a linear fill would
        // give 0.25 and fail.
        Assert.InRange(before, 0.3f, 0.5f);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped_and_a_new_one_replaces_the_old()
    {
        using var host = new GameHost(new HeadlessPlatform());
        var gone = new SceneObject(host, "Gone");
        var box = new SceneObject(host, "Box");
        Tween.Move(gone.Transform, new Vector3(5, 0, 0), 1);
        Tween.Move(box.Transform, new Vector3(5, 0, 0), 1);
        host.RunFor(0.2);
        gone.Destroy();
        Tween.Move(box.Transform, new Vector3(0, 0, 8), 0.5f);

        // The second move ends 0.5 s in and the first would have ended 0.8 s in, so a first move
        // still alive would finish last and leave the box at (5, 0, 0).
        host.RunFor(1.5);
        Assert.Equal(new Vector3(0, 0, 8), box.Transform.Position);
    }
}

public class AnalyticsTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_name_and_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tankline-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its folder.
            using var host = new GameHost(new HeadlessPlatform(dataFolder: folder));
            var before = DateTime.UtcNow.AddSeconds(-1);
            Analytics.LogEvent(host, "Game_MainMenu");
            // The quotes in the name only survive the round trip if they are escaped in the JSON.
            Analytics.LogEvent(host, "StoryModeLevel_3 \"won\"");

            var lines = File.ReadAllLines(Path.Combine(folder, Analytics.FileName));
            Assert.Equal(new[] { "Game_MainMenu", "StoryModeLevel_3 \"won\"" }, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
            foreach (var l in lines)
            {
                var time = JsonDocument.Parse(l).RootElement.GetProperty("time").GetDateTime().ToUniversalTime();
                Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
            }
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_anywhere()
    {
        var cwd = Path.Combine(Path.GetTempPath(), "tankline-cwd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cwd);
        var old = Directory.GetCurrentDirectory();
        try
        {
            // A file written to a relative path would land in this empty folder and be noticed.
            // The setting is shared by the whole process, so it is put back afterwards, before the
            // folder is deleted.
            Directory.SetCurrentDirectory(cwd);
            using var host = new GameHost(new HeadlessPlatform(dataFolder: null));
            Analytics.LogEvent(host, "Game_MainMenu");
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        }
        finally
        {
            Directory.SetCurrentDirectory(old);
            Directory.Delete(cwd, true);
        }
    }
}
