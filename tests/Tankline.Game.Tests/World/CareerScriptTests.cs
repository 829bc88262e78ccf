/*
 * Runs a career level's opening and ending on a WorldRig and pins down when each step happens.
 * Script builds the level script with an intro and an outro timeline, and a test then calls
 * ShowStartCutCam or ShowEndCutCam and notes the clock. From there RunUntil stops half a frame
 * before and half a frame after an expected moment, so a change must fall on that very frame. The
 * rig's records of printed lines and fades supply the remaining times.
 */
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Game.World;

namespace Tankline.Game.Tests.World;

public class CareerScriptTests
{
    private const double Frame = 1.0 / 60;

    private static Timeline CutScene(WorldRig rig, string name, double seconds)
    {
        var o = new SceneObject(rig.Host, name);
        o.SetActive(false);
        return o.AddComponent(new Timeline { Duration = seconds });
    }

    /// <summary>
    /// Both timelines are assigned whatever the flags say, so a test can also see that an unwanted
    /// cut scene stays unplayed.
    /// </summary>
    private static CareerModeLevelData Script(WorldRig rig, bool start = false, bool end = false, params DialogePack[] lines) =>
        new SceneObject(rig.Host, "LevelScript").AddComponent(new CareerModeLevelData
        {
            StartCutCam = start,
            EndCutCam = end,
            StartTimeLine = CutScene(rig, "Intro", 3),
            EndTimeLine = CutScene(rig, "Outro", 4),
            dialogePackslist = lines,
        });

    /// <summary>
    /// Delays and clear times add up: the first line prints at 0.5 s, the second at 0.5 + 1 + 0 =
    /// 1.5 s, and the last clears at 2 s.
    /// </summary>
    private static readonly DialogePack[] TwoLines =
    [
        new() { Name = "Dispatch", dialoge = "Tanker's ready.", DelayTime = 0.5f, ClearTime = 1f },
        new() { Name = "Driver", dialoge = "On my way.", DelayTime = 0f, ClearTime = 0.5f },
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_hands_over_after_its_cut_scene_while_the_lines_keep_their_own_pace(bool withCutScene)
    {
        using var rig = new WorldRig();
        var script = Script(rig, start: withCutScene, lines: TwoLines);

        script.ShowStartCutCam();
        double t0 = rig.Host.Time.Time;
        Assert.Equal(withCutScene, script.StartTimeLine.IsPlaying);
        // Without a cut scene the controls still arrive one frame later, not within the call.
        double handOver = withCutScene ? 3 : Frame;
        rig.RunUntil(t0 + handOver - Frame / 2);
        Assert.False(rig.ControlsShown);
        rig.RunUntil(t0 + handOver + Frame / 2);
        Assert.True(rig.ControlsShown);
        Assert.False(script.StartTimeLine.Object.ActiveSelf);

        rig.RunUntil(t0 + 3.5);
        Assert.Equal(["Tanker's ready.", "On my way."], rig.Printed.Select(p => p.Line));
        Assert.InRange(rig.Printed[0].Time - t0, 0.5 - Frame / 2, 0.5 + Frame * 1.5);
        // The upper bound is a frame wider than for the first line, because every wait ends on a
        // frame boundary and the overshoot adds up.
        Assert.InRange(rig.Printed[1].Time - t0, 1.5 - Frame / 2, 1.5 + Frame * 2.5);
        Assert.False(rig.DialogPanel.ActiveSelf);
    }

    [Fact]
    public void A_second_start_replays_the_cut_scene_without_lines()
    {
        using var rig = new WorldRig();
        var script = Script(rig, start: true, lines: TwoLines);
        script.ShowStartCutCam();
        // Four seconds outlast both the 3 s intro and the 2 s of lines, so the second start begins
        // from rest.
        rig.Host.RunFor(4);
        rig.Printed.Clear();

        script.ShowStartCutCam();
        rig.Host.RunFor(4);

        Assert.Equal(2, script.StartTimeLine.PlayCount);
        Assert.Empty(rig.Printed);
        Assert.False(rig.DialogPanel.ActiveSelf);
    }

    [Fact]
    public void Without_lines_the_dialog_panel_is_left_alone()
    {
        using var rig = new WorldRig();
        // An open panel with old text would show up either kind of interference, closing or
        // overwriting.
        rig.DialogPanel.SetActive(true);
        rig.DialogLine.Value = "earlier line";
        var script = Script(rig);

        script.ShowStartCutCam();
        rig.Host.RunFor(1);

        Assert.True(rig.DialogPanel.ActiveSelf);
        Assert.Equal("earlier line", rig.DialogLine.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_fades_hides_the_controls_and_leads_into_level_complete(bool withCutScene)
    {
        using var rig = new WorldRig();
        var script = Script(rig, end: withCutScene);
        rig.Hud.ActivePlayerController();

        script.ShowEndCutCam();
        double t0 = rig.Host.Time.Time;
        Assert.Equal([t0], rig.FadeInOuts);
        rig.RunUntil(t0 + 1.6 - Frame / 2);
        Assert.True(rig.ControlsShown);
        rig.RunUntil(t0 + 1.6 + Frame / 2);
        Assert.False(rig.ControlsShown);
        Assert.Equal(withCutScene, script.EndTimeLine.IsPlaying);
        Assert.Equal(!withCutScene, rig.Truck.ActiveSelf);

        // Completion comes at 5.6 s with the 4 s outro, or one frame after the 1.6 s mark without
        // it. The truck is hidden in the second case and stays visible in the first.
        double complete = t0 + 1.6 + (withCutScene ? 4 : Frame);
        rig.RunUntil(complete - Frame / 2);
        Assert.False(rig.CompleteSplash.ActiveSelf);
        rig.RunUntil(complete + Frame / 2);
        Assert.True(rig.CompleteSplash.ActiveSelf);
        Assert.False(script.EndTimeLine.Object.ActiveSelf);
        Assert.Equal(!withCutScene, rig.Truck.ActiveSelf);
    }
}
