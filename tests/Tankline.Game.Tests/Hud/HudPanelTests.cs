/*
 * Exercises the driving HUD inside a loaded gameplay level: fades, pausing, the coin pill, the
 * timer, oil filling, dialog and scene buttons. A test calls the HUD's methods or sets input,
 * steps the fixture's frames, then reads panels, labels and the time scale. Mark sets the zero
 * from which later At calls measure their seconds. Anything a level needs from its start, such as
 * objectives or coins, is set before Load. Tests that need the timer or the dialog waits running
 * first call ObjectivePanelHide, because they stand still while the objective card is up.
 */
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Scenes;
using Tankline.Game.Tests.Director;
using Tankline.Packages;
using static Tankline.Game.Tests.Director.GameplayFixture;

namespace Tankline.Game.Tests.Hud;

public class HudPanelTests
{
    /// <summary>
    /// The two kinds of hiding must stay apart: the driving controls, SKIP and START stay active
    /// and are hidden by scale, so ActiveSelf is true while Shown is false. The panels listed after
    /// them are really inactive.
    /// </summary>
    [Fact]
    public void The_level_opens_with_a_fade_out_and_the_driving_controls_skip_and_start_hidden_by_scale()
    {
        using var f = new GameplayFixture().Load();

        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(f.Hud.StopRaining);
        Assert.True(f.Hud.FadeImage.Object.ActiveSelf);
        Assert.Equal(UIManager.FadeOutState, f.Hud.FadeImage.Object.GetComponent<Animator>().CurrentState);
        foreach (var hidden in new[] { f.Hud.PlayerTruckControls, f.Hud.SkipBtn, f.Hud.StartBtn })
        {
            Assert.True(hidden.ActiveSelf, hidden.Name);
            Assert.False(Shown(hidden), hidden.Name);
        }
        Assert.All(new[] { f.Hud.PausePanel, f.Hud.DialogePanel, f.Hud.LevelCompletedPanel, f.Hud.LevelCompleteSplash, f.Hud.LevelFailedPanel, f.Hud.LevelFailedSplash, f.Hud.OilFiller.Object },
            o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Same(f.Hud.PlayerTruckControls.GetComponent<TouchControls>().Brake, f.Hud.BackBtn);

        // By 1.6 s the opening fade has run out and has switched off its own image.
        f.Seconds(1.6);
        Assert.False(f.Hud.FadeImage.Object.ActiveSelf);
    }

    /// <summary>
    /// The alpha functions depend only on the seconds since the fade began, so they are checked
    /// directly, without loading a level.
    /// </summary>
    [Fact]
    public void The_fade_states_run_black_to_clear_and_clear_to_black_and_back()
    {
        Assert.Equal(1f, GameplayHud.FadeOutAlpha(0));
        Assert.Equal(0f, GameplayHud.FadeOutAlpha(UIManager.FadeOutSeconds));
        Assert.Equal(0f, GameplayHud.FadeInOutAlpha(0));
        // Black over the moment the cuts switch their view (1.5 to 1.6 s after the call).
        Assert.Equal(1f, GameplayHud.FadeInOutAlpha(1.5f));
        Assert.Equal(1f, GameplayHud.FadeInOutAlpha(1.6f));
        Assert.Equal(0f, GameplayHud.FadeInOutAlpha(UIManager.FadeInOutSeconds));
    }

    /// <summary>
    /// Hiding belongs to each call and is not put off by a later one. The second fade starts 2.0 s
    /// after the first, yet the image goes between 3.56 and 3.63 s, when the second has run only
    /// about 1.6 s.
    /// </summary>
    [Fact]
    public void Of_two_overlapping_fades_the_earlier_one_hides_the_image()
    {
        using var f = new GameplayFixture().Load();
        f.Seconds(2);
        f.Hud.FadeINAndOutImage();
        f.Mark();
        f.At(2.0);
        f.Hud.FadeINAndOutImage();

        f.At(3.56);
        Assert.True(f.Hud.FadeImage.Object.ActiveSelf);
        f.At(3.63);
        Assert.False(f.Hud.FadeImage.Object.ActiveSelf);
    }

    [Fact]
    public void Pausing_stands_the_timer_sound_and_waits_still_and_resuming_goes_on()
    {
        using var f = new GameplayFixture();
        // The objective's only line waits 1 s before it shows. It has to be set before Load, which
        // builds the level from it.
        f.Objectives = g => { var o = g.Objective(ObjectiveType.CheckPoint); o.Startingdialogelist = new[] { Line("Dispatcher", "Roll out.", 1f, 5f) }; return new[] { o }; };
        f.Load();
        f.Hud.ObjectivePanelHide();
        f.Seconds(0.5);
        var timer = f.Hud.Timer.GetComponent<TimerScript>();
        float counted = timer.TimeLeft;

        f.Hud.ShowPausePanel();
        // Ten seconds of frames pass with the time scale at 0, so the timer must keep its exact
        // figure and the waiting line must not appear.
        f.Seconds(10);

        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(f.Hud.PausePanel.ActiveSelf);
        Assert.Equal(counted, timer.TimeLeft);
        Assert.False(f.Hud.TruckBGMusicSource.Enabled);
        Assert.False(f.Hud.VoiceOverSource.Enabled);
        Assert.False(f.Director.VehicleSound.ActiveSelf);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);

        f.Hud.OnResume();
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Assert.True(f.Hud.TruckBGMusicSource.Enabled);
        Assert.True(f.Hud.VoiceOverSource.Enabled);
        Assert.True(f.Director.VehicleSound.ActiveSelf);

        // The line's delay goes on from where it stood: half a second was left.
        f.Seconds(0.4);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);
        // Of the line's 1 s delay, 0.5 s passed before the pause and 0.4 s after it, so at 0.9 s
        // the panel is still off; this step takes it to 1.1 s.
        f.Seconds(0.2);
        Assert.True(f.Hud.DialogePanel.ActiveSelf);
        Assert.True(timer.TimeLeft > counted);
    }

    [Fact]
    public void The_pause_key_pauses_and_resumes()
    {
        using var f = new GameplayFixture().Load();

        PressPause(f);
        Assert.True(f.Hud.PausePanel.ActiveSelf);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        PressPause(f);
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    /// <summary>Each case: the flow, seconds after it starts, what is then on screen.</summary>
    [Theory]
    [InlineData("complete", 1.0, "LevelCompleteSplash")]
    [InlineData("complete", 4.5, "LevelCompletedPanel")]
    [InlineData("failed", 0.5, "LevelFailedSplash")]
    [InlineData("failed", 1.5, "LevelFailedPanel")]
    public void The_pause_key_does_nothing_over_the_results(string flow, double after, string shown)
    {
        // The four cases cover both stages of each result. The win splash gives way to its panel
        // after 4 s and the fail splash after 1 s, so 1.0 and 0.5 s land on the splash, 4.5 and
        // 1.5 s on the panel.
        using var f = new GameplayFixture().Load();
        f.Hud.ObjectivePanelHide();
        f.Frame();
        if (flow == "complete") f.Hud.ShowLevelComplete(); else f.Hud.ShowLevelFailed();
        f.Seconds(after);
        Assert.True(f.Host.Scenes.ActiveScene.Find(shown).ActiveSelf);

        PressPause(f);

        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release, a second call
    /// would find the key still down and would not be a new press.
    /// </summary>
    private static void PressPause(GameplayFixture f)
    {
        f.Host.Input.Set(GameAction.Pause, true);
        f.Frame();
        f.Host.Input.Set(GameAction.Pause, false);
        f.Frame();
    }

    [Fact]
    public void The_coin_pill_follows_the_balance_while_the_level_runs()
    {
        using var f = new GameplayFixture();
        f.Progress.Coins = 1200;
        f.Load();
        var pill = f.Host.Scenes.ActiveScene.Find("CoinText").GetComponent<Text>();
        Assert.Equal("1,200", pill.Value);

        f.Progress.Coins = 37_500;
        // The pill rereads the balance about twice a second rather than each frame, so 0.6 s is
        // long enough to include one refresh.
        f.Seconds(0.6);
        Assert.Equal("37,500", pill.Value);

        f.Hud.ShowLevelComplete();
        f.Seconds(0.6);
        // Completing the level pays 2,500 on top of 37,500, and the pill picks that up with no
        // call from the test.
        Assert.Equal("40,000", pill.Value);
    }

    [Fact]
    public void Losing_the_window_focus_mid_level_pauses_and_stops_the_timer_but_not_over_the_objective_card_or_the_results()
    {
        using var f = new GameplayFixture().Load();
        // The frame inside the helper lets the HUD notice the change before the next assertion.
        void Focus(bool on) { f.Host.Input.WindowFocused = on; f.Frame(); }

        // on the objective card nothing runs yet: no pause
        Assert.True(f.Hud.ObjectivePanel.ActiveSelf);
        Focus(false);
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Focus(true);

        f.Hud.ObjectivePanelHide();
        f.Seconds(2);
        var timer = f.Hud.Timer.GetComponent<TimerScript>();
        Focus(false);
        Assert.True(f.Hud.PausePanel.ActiveSelf);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        float stopped = timer.TimeLeft;
        f.Seconds(3);
        Assert.Equal(stopped, timer.TimeLeft);

        // coming back leaves the game paused until the player resumes; a second loss changes nothing
        Focus(true);
        Assert.True(f.Hud.PausePanel.ActiveSelf);
        f.Hud.OnResume();
        f.Seconds(1);
        Assert.True(timer.TimeLeft > stopped);

        f.Hud.ShowLevelFailed();
        Focus(false);
        Assert.False(f.Hud.PausePanel.ActiveSelf);
    }

    /// <summary>
    /// The figure is the whole seconds plus one, not a rounding up: exactly 59 already reads as 60
    /// s, so "01 : 00", and 61.25 gives 62 s, so "01 : 02". Minutes never roll into hours and may
    /// take three digits, as 5999 shows.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "00 : 01")]
    [InlineData(59f, "01 : 00")]
    [InlineData(3599f, "60 : 00")]
    [InlineData(5999f, "100 : 00")]
    [InlineData(61.25f, "01 : 02")]
    public void The_timer_shows_minutes_and_seconds_one_second_ahead(float timeLeft, string shown) =>
        Assert.Equal(shown, TimerScript.Display(timeLeft));

    /// <summary>
    /// TimeLeft counts upwards from zero, so two seconds after the card is hidden it holds 2. A
    /// negative value switches counting off: both the number and a label written by hand stay as
    /// they are.
    /// </summary>
    [Fact]
    public void The_timer_counts_game_time_from_the_objective_button_and_a_negative_start_never_runs()
    {
        using var f = new GameplayFixture().Load();
        var timer = f.Hud.Timer.GetComponent<TimerScript>();
        f.Hud.ObjectivePanelHide();
        f.Seconds(2);
        Assert.Equal(TimerScript.Display(timer.TimeLeft), timer.TimerText.Value);
        Assert.Equal(2f, timer.TimeLeft, 3);

        timer.TimeLeft = -1;
        timer.TimerText.Value = "--";
        f.Seconds(1);
        Assert.Equal((-1f, "--"), (timer.TimeLeft, timer.TimerText.Value));
    }

    /// <summary>
    /// The first three values are exact in binary, so times 100 they fall right on a half: 37.5
    /// goes up to 38, while 12.5 and 62.5 go down to 12 and 62.
    /// </summary>
    [Theory]
    [InlineData(0.375f, "38%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.994f, "99%")]
    public void textUpdate_shows_a_fraction_as_a_percentage_rounding_halves_to_even(float value, string shown)
    {
        using var f = new GameplayFixture().Load();
        f.Hud.textUpdate(value);
        Assert.Equal(shown, f.Hud.OilFellingText.Value);
    }

    /// <summary>
    /// Unlike textUpdate, this reads the bar's own value, which already runs to 100, and cuts the
    /// fraction off; rounding would give 38.
    /// </summary>
    [Fact]
    public void OnChangeText_shows_the_whole_part_of_the_bar()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.OilFiller.Value = 37.9f;
        f.Hud.OnChangeText();
        Assert.Equal("37", f.Hud.OilFellingText.Value);
    }

    [Fact]
    public void Oil_filling_shows_the_bar_after_its_delay_fills_it_and_hides_it_after_a_pause()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.OilFillingSpeed = 400; // 4 per frame
        f.Hud.OilFellingStart(2f);
        f.Mark();

        f.At(1.97);
        Assert.False(f.Hud.OilFiller.Object.ActiveSelf);
        f.At(2.0);
        Assert.True(f.Hud.OilFiller.Object.ActiveSelf);
        // The bar appears at 2.0 s but starts to fill later: at 2.5 s it has made just its first
        // step of 4.
        f.At(2.5);
        Assert.Equal("4", f.Hud.OilFellingText.Value);

        // From 4 to 100 in steps of 4 takes 96 / 4 = 24 frames. A changed step or an extra frame
        // in the loop shows up here.
        int frames = f.FramesUntil(() => f.Hud.OilFiller.Value >= UIManager.OilFull);
        Assert.Equal(24, frames);
        Assert.Equal("100", f.Hud.OilFellingText.Value);
        f.Mark();
        // The full bar stays up for about 1.5 s before it is hidden, bracketed by a check on
        // either side.
        f.At(1.47);
        Assert.True(f.Hud.OilFiller.Object.ActiveSelf);
        f.At(1.53);
        Assert.False(f.Hud.OilFiller.Object.ActiveSelf);
    }

    /// <summary>
    /// Switching the panel on clears both labels, so a line printed beforehand is lost. Callers
    /// have to switch on first and print afterwards.
    /// </summary>
    [Fact]
    public void The_dialog_panel_shows_empty_until_a_line_is_printed()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.DialogePrint("Old", "line");
        f.Hud.DialogSystemOnOff(true);
        Assert.True(f.Hud.DialogePanel.ActiveSelf);
        Assert.Equal(("", ""), (f.Hud.DialogeName.Value, f.Hud.DialogDescription.Value));
        f.Hud.DialogePrint("Dispatcher", "Go.");
        Assert.Equal(("Dispatcher", "Go."), (f.Hud.DialogeName.Value, f.Hud.DialogDescription.Value));
    }

    /// <summary>
    /// No frame runs after either call, so only the requested scene is checked, and the later
    /// request replaces the earlier one.
    /// </summary>
    [Fact]
    public void Restart_and_home_load_their_scenes()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.Home();
        Assert.Equal(GameScenes.MainMenu, f.Host.Scenes.PendingLoad);
        f.Hud.ResartGame();
        Assert.Equal(GameScenes.Gameplay, f.Host.Scenes.PendingLoad);
    }
}
