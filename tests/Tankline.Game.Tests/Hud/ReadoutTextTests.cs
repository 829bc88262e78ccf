using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Tests.Director;

namespace Tankline.Game.Tests.Hud;

/// <summary>
/// The HUD's figures are written out again only when what they show changes: between changes the label keeps the
/// very same string, so a running level makes no garbage for them.
/// </summary>
public class ReadoutTextTests
{
    [Fact]
    public void The_timer_keeps_its_text_within_a_second_and_moves_on_with_the_next()
    {
        using var f = new GameplayFixture().Load();
        var timer = f.Hud.Timer.GetComponent<TimerScript>();
        f.Hud.ObjectivePanelHide();
        timer.TimeLeft = 4.05f;
        f.Frame();
        var first = timer.TimerText.Value;
        Assert.Equal("00 : 05", first);

        f.Frames(20); // 0.625 s more, still inside the same second
        Assert.Same(first, timer.TimerText.Value);

        f.Frames(12);
        Assert.Equal(TimerScript.Display(timer.TimeLeft), timer.TimerText.Value);
        Assert.Equal("00 : 06", timer.TimerText.Value);

        // something else wrote the label: the next frame puts the time back
        timer.TimerText.Value = "--";
        f.Frame();
        Assert.Equal(TimerScript.Display(timer.TimeLeft), timer.TimerText.Value);
    }

    [Theory]
    [InlineData(59.75f, "01 : 00")]   // the minute turns over on the way
    [InlineData(599.75f, "10 : 00")]
    public void The_timer_turns_over_on_the_frame_the_figure_changes(float end, string last)
    {
        using var f = new GameplayFixture().Load();
        var timer = f.Hud.Timer.GetComponent<TimerScript>();
        f.Hud.ObjectivePanelHide();
        timer.TimeLeft = end - 40 * GameplayFixture.Dt;
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            f.Frame();
            Assert.Equal(TimerScript.Display(timer.TimeLeft), timer.TimerText.Value);
            seen.Add(timer.TimerText.Value);
        }
        Assert.Equal(last, timer.TimerText.Value);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_coin_pill_keeps_its_text_until_the_balance_changes()
    {
        using var f = new GameplayFixture();
        f.Progress.Coins = 12_000;
        f.Load();
        var pill = f.Hud.Object.GetComponentsInChildren<CoinReadout>().Single();
        f.Frame();
        var shown = pill.Label.Value;
        Assert.Equal("12,000", shown);

        f.Seconds(2); // four refreshes, the same balance
        Assert.Same(shown, pill.Label.Value);

        f.Progress.Coins = 12_500;
        f.Seconds(0.6);
        Assert.Equal("12,500", pill.Label.Value);

        pill.Label.Value = "";
        f.Seconds(0.6);
        Assert.Equal("12,500", pill.Label.Value);
    }

    [Fact]
    public void The_radio_readout_names_the_station_again_only_when_it_changes()
    {
        using var t = new TestHost();
        var strip = new SceneObject(t.Host, "RadioStrip");
        var label = strip.AddComponent(new Text { Value = "RADIO" });
        var radio = new SceneObject(t.Host, "Radio").AddComponent(new AudioSource { Clip = new AudioClip("radio_open_road", 8000, new float[8]) });
        strip.AddComponent(new RadioReadout { Label = label, Radio = radio });
        t.Host.Frame(1f / 60f);
        var shown = label.Value;
        Assert.Equal("OPEN ROAD", shown);

        t.Host.Frames(30, 1f / 60f);
        Assert.Same(shown, label.Value);

        radio.Clip = new AudioClip("radio_night_shift", 8000, new float[8]);
        t.Host.Frame(1f / 60f);
        Assert.Equal("NIGHT SHIFT", label.Value);

        // a clip of the same name under another object still reads the same, and a label overwritten is put back
        radio.Clip = new AudioClip("radio_night_shift", 8000, new float[8]);
        label.Value = "RADIO";
        t.Host.Frame(1f / 60f);
        Assert.Equal("NIGHT SHIFT", label.Value);
    }
}
