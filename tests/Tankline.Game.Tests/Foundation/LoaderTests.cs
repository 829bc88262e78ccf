/*
 * Checks the loading bars, the filling display and the image filler by stepping a test host frame
 * by frame. Helpers build the objects, and for the bars and the display they leave the owner
 * inactive; the test activates it once everything is wired, and that starts the run. Expected
 * values follow from counting frames of 1/60 second, with a bar's first step taken on activation
 * itself.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Hud;

namespace Tankline.Game.Tests.Foundation;

public class LoaderTests
{
    /// <summary>
    /// Keeps hold of the parts around a bar, so that tests can inspect what the bar drives.
    /// </summary>
    private sealed class Bar
    {
        public SceneObject Screen, Owner;
        public Slider Slider;
        public Text Percent;
        public AudioSource Sound;
    }

    /// <summary>
    /// Both objects start inactive: the owner so that nothing runs before Fill has set the fields,
    /// the screen so that a test can see the bar switch it on. The sound has 80,000 samples at
    /// 8,000 a second, which outlasts the longest run of 300 frames, so it can't stop merely by
    /// running out.
    /// </summary>
    private static Bar Parts(TestHost t, float max)
    {
        var screen = new SceneObject(t.Host, "LoadingScreen");
        screen.SetActive(false);
        var owner = new SceneObject(t.Host, "Loader");
        owner.SetActive(false);
        return new Bar
        {
            Screen = screen,
            Owner = owner,
            Slider = owner.AddComponent(new Slider { MaxValue = max }),
            Percent = owner.AddComponent(new Text()),
            Sound = owner.AddComponent(new AudioSource { Clip = new AudioClip("hum", 8000, new float[80000]) }),
        };
    }

    /// <summary>
    /// Sets the fields before adding the component, so the bar is complete when its owner is
    /// activated. The generic type lets callers keep the concrete bar they passed in.
    /// </summary>
    private static T Fill<T>(T bar, Bar p, float end, float speed) where T : LoadingBar
    {
        bar.Loadingscreen = p.Screen;
        bar.slider = p.Slider;
        bar.EndValue = end;
        bar.Speed = speed;
        bar.PrecentageShow = p.Percent;
        bar.LoadingSound = p.Sound;
        p.Owner.AddComponent(bar);
        return bar;
    }

    /// <summary>
    /// A step is a twentieth of the speed, and the first one comes with activation. With end 10 and
    /// speed 10 the bar stands at 0.5 at once, at exactly 10 after 19 frames, which is not yet past
    /// the end, and at 10.5 after 20; frame 21 loads. With speed 9 it takes 223 steps of 0.45 to
    /// pass 100, so 222 frames, and frame 223 loads.
    /// </summary>
    [Theory]
    [InlineData(100f, 20f, 101)] // one point a frame
    [InlineData(10f, 10f, 21)]   // half a point a frame
    [InlineData(100f, 9f, 223)]  // the boot scene's bar
    public void The_first_bar_loads_the_main_menu_on_the_frame_after_it_passes_the_end(float end, float speed, int loadFrame)
    {
        using var t = new TestHost().WithScenes("Start", "MainMenu");
        t.Host.Scenes.LoadNow("Start");
        var p = Parts(t, end);
        // "Elsewhere" is not a registered scene: the test expects MainMenu whatever SceneName
        // says.
        var bar = Fill(new FirstLoading { SceneName = "Elsewhere" }, p, end, speed);
        p.Owner.SetActive(true);

        Assert.True(p.Screen.ActiveSelf);
        Assert.True(p.Sound.IsPlaying);

        // Stops one frame short: progress is past the end, yet the scene and the sound must be
        // unchanged.
        t.Host.Frames(loadFrame - 1);
        Assert.Equal("Start", t.Host.Scenes.ActiveScene.Name);
        Assert.True(bar.loadingtimeStart > end);
        Assert.True(p.Sound.IsPlaying);

        t.Host.Frame(1 / 60f);
        Assert.Equal("MainMenu", t.Host.Scenes.ActiveScene.Name);
        Assert.True(p.Sound.IsPaused);
    }

    [Fact]
    public void The_percentage_follows_the_bar_and_stops_at_its_range()
    {
        using var t = new TestHost().WithScenes("MainMenu");
        var p = Parts(t, 100);
        Fill(new FirstLoading(), p, 100, 20);
        p.Owner.SetActive(true);

        Assert.Equal("1 %", p.Percent.Value);
        // One point came with activation, so 41 frames give 42.
        t.Host.Frames(41);
        Assert.Equal("42 %", p.Percent.Value);
        // Brings the total to 100 frames, one before the menu would load, so the bar can still be
        // read.
        t.Host.Frames(59);
        Assert.Equal("100 %", p.Percent.Value); // progress is 101 now; the bar holds 100
        Assert.Equal(100, p.Slider.Value);
        Assert.Contains("Time 1", t.Platform.LogLines);
        Assert.Contains("Time 101", t.Platform.LogLines);
    }

    [Fact]
    public void The_overlay_bar_stops_at_the_end_and_loads_nothing()
    {
        using var t = new TestHost().WithScenes("Start", "MainMenu");
        t.Host.Scenes.LoadNow("Start");
        var p = Parts(t, 100);
        var bar = Fill(new Loading(), p, 100, 20);
        p.Owner.SetActive(true);

        // Far more than the 100 frames needed to pass the end; progress must stay at 101, the
        // first value beyond it.
        t.Host.Frames(300);

        Assert.Equal("Start", t.Host.Scenes.ActiveScene.Name);
        Assert.Null(t.Host.Scenes.PendingLoad);
        Assert.Equal(101f, bar.loadingtimeStart);
        Assert.Equal("100 %", p.Percent.Value);
        Assert.True(p.Sound.IsPaused);
        Assert.True(p.Screen.ActiveSelf);
    }

    [Fact]
    public void The_overlay_bar_restarts_from_zero_when_shown_again()
    {
        using var t = new TestHost();
        var p = Parts(t, 100);
        var bar = Fill(new Loading(), p, 100, 20);
        p.Owner.SetActive(true);
        // One step on activation and 30 frames make 31.
        t.Host.Frames(30);
        p.Owner.SetActive(false);
        t.Host.Frames(10);
        Assert.Equal(31f, bar.loadingtimeStart); // a hidden bar stands still

        // Activation resets progress to zero and takes the first step at once, hence 1 and not 0.
        p.Owner.SetActive(true);
        Assert.Equal(1f, bar.loadingtimeStart);
        Assert.Equal("1 %", p.Percent.Value);
    }

    // ---- the filling display ----

    private sealed class Filler
    {
        public OnChnageText Display;
        public Text Text;
        public Image Image;
        public Transform Marker, Start, End;
        public AudioSource Sound;
    }

    /// <summary>
    /// Builds the display under an inactive root. The fill of 0.6 and the marker at (50, 50) are
    /// deliberately not starting values, so the tests can tell that activation resets them. The
    /// clip of 800,000 samples lasts far longer than the runs below.
    /// </summary>
    private static Filler MakeFiller(TestHost t, float fillTime)
    {
        var root = new SceneObject(t.Host, "OilDisplay");
        root.SetActive(false);
        var f = new Filler
        {
            Text = root.AddComponent(new Text()),
            Image = root.AddComponent(new Image { FillAmount = 0.6f }),
            Sound = root.AddComponent(new AudioSource { Clip = new AudioClip("oil", 8000, new float[800000]) }),
            Marker = new SceneObject(t.Host, "Marker", root.Transform).Transform,
            Start = new SceneObject(t.Host, "From", root.Transform).Transform,
            End = new SceneObject(t.Host, "To", root.Transform).Transform,
        };
        f.Marker.LocalPosition = new Vector3(50, 50, 0);
        f.Start.LocalPosition = new Vector3(0, 200, 0);
        f.End.LocalPosition = new Vector3(0, -200, 0);
        f.Display = root.AddComponent(new OnChnageText
        {
            percentageText = f.Text, FillerImage = f.Image, MoveUp = f.Marker, StartPoint = f.Start, EndPoint = f.End,
            FillTime = fillTime, oilSound = f.Sound,
        });
        return f;
    }

    [Fact]
    public void The_filling_display_waits_half_a_second_then_counts_up_to_done()
    {
        using var t = new TestHost();
        var f = MakeFiller(t, 10);
        f.Display.Object.SetActive(true);

        Assert.Equal("0 %", f.Text.Value);
        Assert.Equal(0f, f.Image.FillAmount);
        Assert.Equal(f.Start.Position, f.Marker.Position);
        Assert.True(f.Sound.IsPlaying);

        // Just under the half second of delay, so nothing may have moved yet.
        t.Host.RunFor(0.45);
        Assert.Equal(0f, f.Image.FillAmount);
        Assert.Equal("0 %", f.Text.Value);

        // Collects each new text once, so that the check for "50 %" doesn't depend on the exact
        // frame.
        var seen = new List<string>();
        // Eleven seconds cover the rest of the delay and the fill time of 10; the limit keeps a
        // display that never finishes from looping for ever. The trailing space in "Done " is part
        // of the text.
        for (int i = 0; i < 60 * 11 && f.Text.Value != "Done "; i++)
        {
            t.Host.Frame(1 / 60f);
            if (seen.Count == 0 || seen[^1] != f.Text.Value) seen.Add(f.Text.Value);
            if (f.Text.Value != "Done ") Assert.True(f.Sound.IsPlaying);
        }

        Assert.Equal("Done ", f.Text.Value);
        // The text turns to "Done " slightly before the image is full, so only about 98 percent
        // can be asked for here; the exact 1 is checked after ten more seconds.
        Assert.True(f.Image.FillAmount > 0.979f);
        Assert.Contains("50 %", seen);
        Assert.True(f.Sound.IsPaused);
        Assert.Equal(0f, f.Sound.Volume);

        t.Host.RunFor(10);
        Assert.Equal("Done ", f.Text.Value);
        Assert.Equal(1f, f.Image.FillAmount);
        Assert.True(Vector3.Distance(f.End.Position, f.Marker.Position) < 0.01f);
    }

    [Fact]
    public void The_filling_display_starts_over_when_shown_again()
    {
        using var t = new TestHost();
        var f = MakeFiller(t, 1);
        f.Display.Object.SetActive(true);
        // Three seconds leave ample room for the delay of half a second and the fill time of 1.
        t.Host.RunFor(3);
        Assert.Equal("Done ", f.Text.Value);

        // Switching off and on again must reset the text and the fill even after a finished run.
        f.Display.Object.SetActive(false);
        f.Display.Object.SetActive(true);
        Assert.Equal("0 %", f.Text.Value);
        Assert.Equal(0f, f.Image.FillAmount);
        t.Host.RunFor(3);
        Assert.Equal("Done ", f.Text.Value);
    }

    // ---- the image filler ----

    private static (ImageFiller filler, Image image) MakeImageFiller(TestHost t, bool loop, float start = 0f)
    {
        // Unlike the helpers above, this object is active from the start, so the filler runs with
        // the first frame. A speed of 2 fills the image in half a second.
        var o = new SceneObject(t.Host, "Gauge");
        var image = o.AddComponent(new Image { FillAmount = start });
        var filler = o.AddComponent(new ImageFiller { FillSpeed = 2, FillerEffect = true, Loop = loop });
        return (filler, image);
    }

    [Fact]
    public void A_single_fill_stops_full()
    {
        using var t = new TestHost();
        var (_, image) = MakeImageFiller(t, loop: false);
        // A quarter second at speed 2 gives about 0.5; the range allows for a frame more or less.
        t.Host.RunFor(0.25);
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);
        t.Host.RunFor(2);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void A_looping_fill_empties_while_paused_but_only_fills_in_game_time()
    {
        using var t = new TestHost();
        var (_, image) = MakeImageFiller(t, loop: true);
        t.Host.RunFor(0.6); // full after 0.5 s, then emptying
        Assert.True(image.FillAmount < 1f);

        // Filling follows scaled time and emptying does not, so with a time scale of 0 the level
        // still falls but can't rise again.
        t.Host.Time.TimeScale = 0;
        float before = image.FillAmount;
        t.Host.Frames(6);
        Assert.True(image.FillAmount < before);

        t.Host.RunFor(1); // empty, and filling again stands still
        Assert.Equal(0f, image.FillAmount);
        t.Host.Frames(30);
        Assert.Equal(0f, image.FillAmount);

        t.Host.Time.TimeScale = 1;
        // Filling resumes from 0 once time runs, and reaches about 0.5 in a quarter second.
        t.Host.RunFor(0.25);
        Assert.InRange(image.FillAmount, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(true, 1f)]   // starts full while filling: never moves
    [InlineData(false, 0.3f)] // effect switched off
    public void A_filler_that_cannot_run_leaves_the_image_alone(bool effect, float start)
    {
        using var t = new TestHost();
        var (filler, image) = MakeImageFiller(t, loop: true, start);
        // Set before any frame runs, so the filler never gets a step with the other value.
        filler.FillerEffect = effect;
        t.Host.RunFor(1);
        Assert.Equal(start, image.FillAmount);
    }
}
