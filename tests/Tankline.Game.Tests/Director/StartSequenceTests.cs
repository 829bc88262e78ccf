/*
 * Checks the opening of a level, from the press of the objective button (ObjectivePanelHide) to
 * the moment the player gets the truck. WithIntro loads a level with one checkpoint objective,
 * with or without a cut scene and dialog lines. The tests then press the button, move simulated
 * time on and look at the HUD, the cameras and the driver figure. AssertHandedOver groups the
 * signs of a finished hand-over. A skip changes the view at once but leaves the cut-scene routine
 * running for its full duration.
 */
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using static Tankline.Game.Tests.Director.GameplayFixture;

namespace Tankline.Game.Tests.Director;

public class StartSequenceTests
{
    /// <summary>
    /// Zero seconds means no cut scene: the flag is false and StartCutCam stays null. Objectives
    /// has to be assigned before Load, which sets up the level the tests use.
    /// </summary>
    private static GameplayFixture WithIntro(double seconds, params LevelDialoge[] lines)
    {
        var f = new GameplayFixture();
        f.Objectives = g =>
        {
            var o = g.Objective(ObjectiveType.CheckPoint);
            o.IsAvailStartCutCam = seconds > 0;
            o.StartCutCam = seconds > 0 ? g.CutScene("Intro", seconds) : null;
            o.Startingdialogelist = lines;
            o.DirectionArrow = new SceneObject("Arrow", g.LevelRoot.Transform);
            o.DirectionArrow.SetActive(false);
            return new[] { o };
        };
        return f.Load();
    }

    /// <summary>
    /// One flag drives the six checks, so passing false also proves that none of them came early.
    /// It does not fit the state just after a skip, where the view and music are already given but
    /// the driver figure is not.
    /// </summary>
    private static void AssertHandedOver(GameplayFixture f, bool handedOver)
    {
        Assert.Equal(handedOver, f.Driver.ActiveSelf);
        Assert.Equal(handedOver, f.Director.FirstObjective.DirectionArrow.ActiveSelf);
        Assert.Equal(handedOver ? GamePlayHandler.DrivingFarClip : GamePlayHandler.BlindFarClip, f.DrivingCamera.FarClip);
        Assert.Equal(handedOver, f.Hud.miniMap.ActiveSelf);
        Assert.Equal(handedOver, f.Hud.TruckBGMusicSource.IsPlaying);
        Assert.Equal(handedOver, Shown(f.Hud.StartBtn));
    }

    [Fact]
    public void Without_a_cut_scene_the_truck_is_handed_over_one_frame_after_the_objective_button()
    {
        using var f = WithIntro(0);
        f.Hud.ObjectivePanelHide();

        Assert.False(f.Hud.ObjectivePanel.ActiveSelf);
        Assert.True(f.Hud.Timer.ActiveSelf);
        Assert.True(f.Hud.Timer.GetComponent<TimerScript>().TimerOn);
        // The panel and the timer change inside the button call itself; the hand-over needs one
        // more frame, even with nothing to play.
        AssertHandedOver(f, false);

        f.Frame();
        AssertHandedOver(f, true);
        Assert.False(Shown(f.Hud.SkipBtn));
        // The driver's controls come with the truck.
        Assert.True(Shown(f.Hud.PlayerTruckControls));
    }

    [Fact]
    public void A_cut_scene_plays_with_the_skip_button_and_hands_over_when_its_duration_has_passed()
    {
        using var f = WithIntro(3.0);
        var intro = f.Director.FirstObjective.StartCutCam;
        f.Hud.ObjectivePanelHide();

        Assert.True(intro.Object.ActiveSelf);
        Assert.True(intro.IsPlaying);
        Assert.Equal(3.0f, f.Director.CutCamLength);
        Assert.True(Shown(f.Hud.SkipBtn));

        int frames = f.FramesUntil(() => f.Driver.ActiveSelf);

        // The hand-over can only fall on a frame, hence the rounding up: with a Dt of 0.02, 3.0
        // seconds would take 150 frames.
        Assert.Equal((int)Math.Ceiling(3.0 / Dt), frames);
        AssertHandedOver(f, true);
        Assert.False(intro.Object.ActiveSelf);
        Assert.False(Shown(f.Hud.SkipBtn));
    }

    [Fact]
    public void Skip_during_a_line_keeps_that_line_to_its_end_and_shows_no_later_line()
    {
        // The two numbers are the wait before a line and the time it stays. The first line shows
        // from 0.5 to 2.5 s.
        using var f = WithIntro(4.0, Line("Dispatcher", "Tanker seven, you are cleared.", 0.5f, 2f), Line("Driver", "On my way.", 0.25f, 1f));
        var intro = f.Director.FirstObjective.StartCutCam;
        f.Hud.ObjectivePanelHide();
        f.Seconds(1.0);
        Assert.True(f.Hud.DialogePanel.ActiveSelf);
        Assert.Equal("Dispatcher", f.Hud.DialogeName.Value);

        f.Director.OnClickSkipCutCam();

        // The skip gives the view, the minimap, the start button and the music at once...
        Assert.False(intro.Object.ActiveSelf);
        Assert.Equal(GamePlayHandler.DrivingFarClip, f.DrivingCamera.FarClip);
        Assert.True(f.Hud.miniMap.ActiveSelf);
        Assert.True(Shown(f.Hud.StartBtn));
        Assert.True(f.Hud.TruckBGMusicSource.IsPlaying);
        // ...but leaves the skip button and the driver figure to the running cut-scene routine.
        Assert.True(Shown(f.Hud.SkipBtn));
        Assert.False(f.Driver.ActiveSelf);

        // The skip came at 1.0 s, so this reaches 2.4 s, just before the line ends; the next step
        // passes the end at 2.6 s.
        f.Seconds(1.4);
        Assert.Equal("Tanker seven, you are cleared.", f.Hud.DialogDescription.Value);
        f.Seconds(0.2);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);

        f.Seconds(3.0);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);
        Assert.Equal("", f.Hud.DialogeName.Value);
    }

    [Fact]
    public void After_a_skip_the_full_duration_still_ends_in_the_routine_hand_over()
    {
        using var f = WithIntro(4.0);
        f.Hud.ObjectivePanelHide();
        f.Seconds(1.0);
        f.Director.OnClickSkipCutCam();
        int playsAfterSkip = f.Hud.TruckBGMusicSource.PlayCount;

        int frames = f.FramesUntil(() => !Shown(f.Hud.SkipBtn));

        // The skip does not shorten the wait: with a Dt of 0.02, 200 frames in total less the 50
        // already run leave 150.
        Assert.Equal((int)Math.Ceiling(4.0 / Dt) - (int)Math.Round(1.0 / Dt), frames);
        Assert.True(f.Driver.ActiveSelf);
        // The routine starts the music again although the skip already did, which adds one play.
        Assert.Equal(playsAfterSkip + 1, f.Hud.TruckBGMusicSource.PlayCount);
    }

    [Fact]
    public void A_line_still_waiting_when_skipped_is_written_but_the_panel_stays_hidden()
    {
        // Due at 1.0 s and cleared at 2.0 s. The skip comes at 0.5 s, so the checks at 1.25 s and
        // 2.25 s fall inside and after the line.
        using var f = WithIntro(4.0, Line("Dispatcher", "Watch the bend.", 1f, 1f));
        f.Hud.ObjectivePanelHide();
        f.Seconds(0.5);
        f.Director.OnClickSkipCutCam();

        f.Seconds(0.75);
        Assert.Equal("Watch the bend.", f.Hud.DialogDescription.Value);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);
        f.Seconds(1.0);
        Assert.Equal("", f.Hud.DialogDescription.Value);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(5, true)]
    public void Skipping_stops_the_scenery_animation_only_in_level_index_six(int levelIndex, bool stillAnimated)
    {
        using var f = new GameplayFixture();
        f.Selection.CurrentLevel = levelIndex;
        f.Objectives = g =>
        {
            var o = g.Objective(ObjectiveType.CheckPoint);
            o.IsAvailStartCutCam = true;
            o.StartCutCam = g.CutScene("Intro", 3);
            return new[] { o };
        };
        f.Load();
        f.Hud.ObjectivePanelHide();
        f.Director.OnClickSkipCutCam();
        Assert.Equal(stillAnimated, f.JoyLand.GetComponent<Animator>().Enabled);
    }

    [Fact]
    public void Dialog_lines_follow_each_other_by_their_delay_and_clear_times()
    {
        // The second delay counts from the end of the first line: 1.0 to 3.0 s for the first, then
        // 3.5 to 4.5 s for the second. The expected times lie 0.1 s either side of those edges.
        using var f = WithIntro(0, Line("Dispatcher", "Fuel is waiting.", 1f, 2f), Line("Driver", "Copy that.", 0.5f, 1f));
        f.Hud.ObjectivePanelHide();

        // (seconds since the button, speaker shown or null for a hidden panel)
        var expected = new (double At, string Speaker)[]
        {
            (0.9, null), (1.1, "Dispatcher"), (2.9, "Dispatcher"), (3.1, null), (3.4, null), (3.6, "Driver"), (4.4, "Driver"), (4.6, null), (8.0, null),
        };
        f.Mark();
        foreach (var (at, speaker) in expected)
        {
            f.At(at);
            // Reads as (speaker != null) == ActiveSelf, since both operators have the same
            // precedence and group from the left.
            Assert.True(speaker != null == f.Hud.DialogePanel.ActiveSelf, $"panel at {at} s");
            if (speaker != null) Assert.Equal(speaker, f.Hud.DialogeName.Value);
        }
    }

    [Fact]
    public void An_empty_dialog_list_hides_the_panel_at_once()
    {
        using var f = WithIntro(0);
        // Switched on by hand so that the hiding can be seen; no frame runs afterwards, so it must
        // happen within the button call.
        f.Hud.DialogePanel.SetActive(true);
        f.Hud.ObjectivePanelHide();
        Assert.False(f.Hud.DialogePanel.ActiveSelf);
    }
}
