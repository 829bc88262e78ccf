/*
 * Checks how reports of finished tasks move objectives forward and what follows when the last one
 * completes. A test calls IncrementiveObjective on the director with a kind of objective, then
 * reads the task counters, the completed count, the route or the HUD. Completing one objective
 * turns the route to the next; completing them all starts the end sequence, which runs over later
 * frames through a fade and an optional cut-scene to the level-complete splash. The last two tests
 * cover stopping and freeing the truck.
 */
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using static Tankline.Game.Tests.Director.GameplayFixture;

namespace Tankline.Game.Tests.Director;

public class ObjectiveTests
{
    /// <summary>
    /// Judged by two things the end sequence changes, the rain flag and the traffic. Both must be
    /// off, so the traffic alone, active from the build on, keeps this false during play.
    /// </summary>
    private static bool EndSequenceStarted(GameplayFixture f) => !f.Hud.StopRaining && !f.Traffic.ActiveSelf;

    [Fact]
    public void A_report_counts_towards_every_pending_objective_of_its_kind_up_to_the_first_that_completes()
    {
        using var f = new GameplayFixture();
        // Two checkpoint objectives with different totals stand around a parking one, so a single
        // report can count twice and the later objective can finish first.
        f.Objectives = g => new[] { g.Objective(ObjectiveType.CheckPoint, 3), g.Objective(ObjectiveType.Parking, 1), g.Objective(ObjectiveType.CheckPoint, 2) };
        f.Load();
        var o = f.Director.Objectives;
        (int, int, int) Counts() => (o[0].CurrentTaskCount, o[1].CurrentTaskCount, o[2].CurrentTaskCount);

        // One report raises both checkpoint counters from 0 to 1 and leaves parking at 0.
        f.Director.IncrementiveObjective(ObjectiveType.CheckPoint);
        Assert.Equal((1, 0, 1), Counts());
        Assert.Equal(0, f.Director.ObjectiveCompleteCount);

        // The first objective now has 2 of 3 and stays open, while the third reaches 2 of 2 and
        // completes, so completion need not follow list order.
        f.Director.IncrementiveObjective(ObjectiveType.CheckPoint);
        Assert.Equal((2, 0, 2), Counts());
        Assert.True(o[2].isLevelCompleted);
        Assert.False(o[0].isLevelCompleted);
        Assert.Equal(1, f.Director.ObjectiveCompleteCount);

        // Only the first objective is still open to checkpoints: it reaches 3 of 3, and the
        // completed third stays at 2. With parking pending the end sequence must not start.
        f.Director.IncrementiveObjective(ObjectiveType.CheckPoint);
        Assert.Equal((3, 0, 2), Counts());
        Assert.True(o[0].isLevelCompleted);
        Assert.Equal(2, f.Director.ObjectiveCompleteCount);
        Assert.False(EndSequenceStarted(f));

        f.Director.IncrementiveObjective(ObjectiveType.Parking);
        Assert.True(o[1].isLevelCompleted);
        Assert.Equal(3, f.Director.ObjectiveCompleteCount);
        Assert.True(EndSequenceStarted(f));
    }

    [Fact]
    public void Once_an_objective_completes_the_route_leads_to_the_next_objectives_destination()
    {
        using var f = new GameplayFixture();
        // Filled in by the callback, because their parent, the level root, exists only once the
        // scene is being built.
        Transform yard = null, gate = null;
        f.Objectives = g =>
        {
            yard = new SceneObject("Yard", g.LevelRoot.Transform).Transform;
            gate = new SceneObject("Gate", g.LevelRoot.Transform).Transform;
            var couple = g.Objective(ObjectiveType.Trailer);
            couple.DestinationPoint = yard;
            var through = g.Objective(ObjectiveType.CheckPoint, 2);
            through.DestinationPoint = gate;
            return new[] { couple, through, g.Objective(ObjectiveType.Parking) };
        };
        f.Load();
        // At the start the route leads to the first objective's destination.
        Assert.Same(yard, f.Director.MinimapRoute.Destination);

        // A report that completes nothing (one checkpoint of two) leaves the route where it is.
        f.Director.IncrementiveObjective(ObjectiveType.CheckPoint);
        Assert.Same(yard, f.Director.MinimapRoute.Destination);

        // Completes the first objective, so the route moves to the second, which is still open
        // with 1 of 2 checkpoints.
        f.Director.IncrementiveObjective(ObjectiveType.Trailer);
        Assert.Same(gate, f.Director.MinimapRoute.Destination);
        Assert.True(f.Route.ActiveSelf);
    }

    /// <summary>
    /// The first matching report brings the counter to 1, which already meets a total of 1, 0 or
    /// -2.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-2)]
    public void An_objective_needing_one_report_or_fewer_completes_on_its_first_matching_report(int total)
    {
        using var f = new GameplayFixture();
        f.Objectives = g => new[] { g.Objective(ObjectiveType.Filler, total) };
        f.Load();

        // A report of another kind changes nothing, so even a total of 0 or less doesn't complete
        // an objective without a matching report.
        f.Director.IncrementiveObjective(ObjectiveType.washing);
        Assert.Equal(0, f.Director.Objectives[0].CurrentTaskCount);
        Assert.False(EndSequenceStarted(f));

        f.Director.IncrementiveObjective(ObjectiveType.Filler);
        Assert.True(f.Director.Objectives[0].isLevelCompleted);
        Assert.Equal(1, f.Director.ObjectiveCompleteCount);
        Assert.True(EndSequenceStarted(f));

        // A complete objective takes no more counts.
        f.Director.IncrementiveObjective(ObjectiveType.Filler);
        Assert.Equal(1, f.Director.Objectives[0].CurrentTaskCount);
        Assert.Equal(1, f.Director.ObjectiveCompleteCount);
    }

    [Fact]
    public void A_restarted_level_begins_with_the_authored_counters()
    {
        using var f = new GameplayFixture();
        f.Objectives = g => new[] { g.Objective(ObjectiveType.CheckPoint, 3), g.Objective(ObjectiveType.Parking) };
        f.Load();
        f.Director.IncrementiveObjective(ObjectiveType.CheckPoint);
        f.Director.IncrementiveObjective(ObjectiveType.Parking);

        f.Hud.ResartGame();
        // The frame lets the restart take effect. The director is then read through the fixture
        // again, as a new build replaces it and its objectives.
        f.Frame();

        Assert.Equal(0, f.Director.ObjectiveCompleteCount);
        Assert.All(f.Director.Objectives, o => Assert.Equal((0, false), (o.CurrentTaskCount, o.isLevelCompleted)));
    }

    /// <param name="endCutScene">seconds of the end cut-scene, 0 for none</param>
    [Theory]
    [InlineData(0)]
    [InlineData(2.0)]
    [InlineData(5.0)]
    public void The_level_complete_flow_follows_the_fade_and_the_end_cut_scene(double endCutScene)
    {
        using var f = new GameplayFixture();
        f.Objectives = g =>
        {
            var o = g.Objective(ObjectiveType.Parking);
            // The flag and the timeline are set together, so with 0 seconds the objective has
            // neither.
            o.IsAvailEndCutCam = endCutScene > 0;
            o.EndCutCam = endCutScene > 0 ? g.CutScene("Outro", endCutScene) : null;
            return new[] { o };
        };
        f.Load();
        f.Director.IncrementiveObjective(ObjectiveType.Parking);

        // No frame runs between the report and this call, so the result is the full delay from
        // report to splash.
        int frames = f.FramesUntil(() => f.Hud.LevelCompleteSplash.ActiveSelf);

        // The fade wait resumes on the first frame at or after 1.6 s; then the cut-scene's d − 3 s, where a
        // wait of zero or less (no cut-scene, or one shorter than 3 s) resumes on the next frame.
        int fadeFrames = (int)Math.Ceiling(1.6 / Dt);
        // With frames of 1/32 s the fade takes 51.2, rounded up to 52 frames. A 5 s cut-scene adds
        // 2 s, or 64 frames, for 116 in all; none, or one of 2 s, adds a single frame, for 53.
        int cutFrames = endCutScene > 3 ? (int)Math.Ceiling((endCutScene - 3.0) / Dt) : 1;
        Assert.Equal(fadeFrames + cutFrames, frames);
        Assert.False(f.Hud.Timer.ActiveSelf);
        if (endCutScene > 0)
        {
            Assert.True(f.Director.FirstObjective.EndCutCam.Object.ActiveSelf);
            // The truck is hidden while the end cut-scene has the stage; without a cut-scene this
            // is not checked.
            Assert.False(f.Truck.ActiveSelf);
        }
    }

    [Fact]
    public void The_end_sequence_clears_the_road_the_arrow_and_the_weather_and_plays_the_end_lines()
    {
        using var f = new GameplayFixture();
        f.Objectives = g =>
        {
            var o = g.Objective(ObjectiveType.Parking);
            o.DirectionArrow = new SceneObject("Arrow", g.LevelRoot.Transform);
            o.Endingdialogelist = new[] { Line("Dispatcher", "Nicely parked.", 0.5f, 1f) };
            return new[] { o };
        };
        f.Load();
        f.Hud.ObjectivePanelHide();
        f.Frame();
        // Rain and the dialogue flag are switched on first, so that the checks below see the end
        // sequence turn them off and not a state they already had.
        f.Hud.RainingPartical.SetActive(true);
        f.Director.DialogStopCheck = true;

        f.Director.IncrementiveObjective(ObjectiveType.Parking);

        // No frame has run since the report, so everything down to the fade image must happen
        // within the call itself.
        Assert.False(f.Director.DialogStopCheck);
        Assert.False(f.Director.FirstObjective.DirectionArrow.ActiveSelf);
        Assert.False(f.Traffic.ActiveSelf);
        Assert.False(f.Hud.RainingPartical.ActiveSelf);
        Assert.True(f.Hud.TruckBGMusicSource.IsPaused);
        Assert.True(f.Hud.FadeImage.Object.ActiveSelf);

        // 0.75 s lies after the line's delay of 0.5 s and before it is cleared, so the text has to
        // be showing.
        f.Seconds(0.75);
        Assert.Equal("Nicely parked.", f.Hud.DialogDescription.Value);
        Assert.True(f.Hud.DialogePanel.ActiveSelf);
        // Now 1.75 s after the report, past the line's 0.5 s delay and 1 s display and also past
        // the 1.6 s fade, so the panel, the controls and the driving view must be gone.
        f.Seconds(1.0);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);
        Assert.False(GameplayFixture.Shown(f.Hud.PlayerTruckControls));
        Assert.Equal(GamePlayHandler.BlindFarClip, f.DrivingCamera.FarClip);
    }

    [Fact]
    public void StopTruck_brakes_for_0_8_s_freezes_for_0_7_s_and_frees_the_truck()
    {
        using var f = new GameplayFixture().Load();
        var body = f.Truck.GetComponent<RigidBody>();
        f.Director.StopTruck();
        // The brake is held at once, before any frame has run.
        Assert.True(f.Hud.BackBtn.IsHeld);

        // (seconds since the call, brake held, body frozen)
        f.Mark();
        // Times are chosen beside the changes at about 0.8 s and 1.5 s, not on them, so rounding
        // to frames can't flip a result. They fall on frames 25, 27, 46 and 50, which are 0.781,
        // 0.844, 1.438 and 1.563 s.
        var expected = new (double At, bool Held, bool Frozen)[] { (0.78, true, false), (0.85, false, true), (1.45, false, true), (1.56, false, false) };
        foreach (var (at, held, frozen) in expected)
        {
            f.At(at);
            // Compares both states in one go and names the moment, so a failure tells which step
            // of the sequence went wrong.
            Assert.True((held, frozen) == (f.Hud.BackBtn.IsHeld, body.IsKinematic), $"at {at} s");
        }
    }

    [Fact]
    public void StopAndStartTruck_freezes_and_frees_the_placed_truck()
    {
        using var f = new GameplayFixture().Load();
        var body = f.Truck.GetComponent<RigidBody>();
        // Takes effect within the call, with no frame in between. A kinematic body ignores forces,
        // which is what holds the truck still.
        f.Director.StopAndStartTruck(true);
        Assert.True(body.IsKinematic);
        f.Director.StopAndStartTruck(false);
        Assert.False(body.IsKinematic);
    }
}
