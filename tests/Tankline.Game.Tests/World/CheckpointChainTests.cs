/*
 * Exercises a checkpoint that moves along a list of places, holding the truck at each stop and
 * optionally playing a cut scene or dialogue. Build creates the checkpoint with its marker and
 * places, and the tests report arrivals by calling the rig handler's OnTriggerEnter with the
 * checkpoint's collider, so nothing has to be driven there. Time is then advanced to either side
 * of an expected frame. A new arrival counts only after the previous transition has ended and Busy
 * is false again.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.World;

namespace Tankline.Game.Tests.World;

public class CheckpointChainTests
{
    private const double Frame = 1.0 / 60;

    private sealed class Chain
    {
        public ICheckPointDestination Point;
        public SceneObject Marker;
        public Transform[] Places;
        public Collider Volume;
    }

    /// <summary>
    /// Options left null become empty arrays, which gives the plain chain: no fade, no
    /// repositioning of the truck and no dialogue.
    /// </summary>
    private static Chain Build(WorldRig rig, int places, Timeline[] cutScenes = null, Transform[] truckMarks = null, LevelMiddleObjective[] lines = null)
    {
        var c = new Chain { Marker = new SceneObject(rig.Host, "Marker") };
        c.Places = Enumerable.Range(0, places).Select(i =>
        {
            var p = new SceneObject(rig.Host, "Place" + i).Transform;
            // Each place gets its own position and heading (100 and 30 degrees, then 200 and 60
            // degrees), so a move to the wrong place cannot pass.
            p.Position = new Vector3(100 * (i + 1), 0, 0);
            p.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 30 * (i + 1), 0));
            return p;
        }).ToArray();
        var obj = rig.Volume("Checkpoint", new Vector3(0, 0, 30), new Vector3(6, 4, 6));
        c.Volume = obj.GetComponent<Collider>();
        c.Point = obj.AddComponent(new ICheckPointDestination
        {
            objType = ObjectiveType.CheckPoint,
            Partical = [c.Marker],
            NextTarget = c.Places,
            DestinationPointTimeline = cutScenes ?? [],
            PlayerPos = truckMarks ?? [],
            levelMideleDialoges = lines ?? [],
        });
        return c;
    }

    private static Timeline CutScene(WorldRig rig, double seconds)
    {
        var o = new SceneObject(rig.Host, "CutScene");
        o.SetActive(false);
        return o.AddComponent(new Timeline { Duration = seconds });
    }

    [Fact]
    public void A_chain_of_n_places_counts_n_plus_one_arrivals()
    {
        using var rig = new WorldRig();
        var chain = Build(rig, places: 2);
        rig.Hud.ActivePlayerController();

        for (int k = 0; k < 2; k++)
        {
            rig.Handler.OnTriggerEnter(chain.Volume);
            double arrived = rig.Host.Time.Time;
            Assert.Equal(k + 1, rig.Objectives[0].CurrentTaskCount);
            // The point moves on at once; the truck is held for 2 s without any cut-scene business.
            Assert.Equal(chain.Places[k].Position, chain.Point.Transform.Position);
            Assert.Equal(chain.Places[k].Rotation, chain.Point.Transform.Rotation);
            Assert.True(chain.Marker.ActiveSelf);
            rig.RunUntil(arrived + 2 - Frame / 2);
            Assert.True(rig.TruckBody.IsKinematic);
            Assert.True(chain.Point.Busy);
            // If this arrival were counted, the task count checked after the next real arrival
            // would be one too high.
            rig.Handler.OnTriggerEnter(chain.Volume); // busy: ignored
            rig.RunUntil(arrived + 2 + Frame / 2);
            Assert.False(rig.TruckBody.IsKinematic);
            Assert.False(chain.Point.Busy);
            Assert.Empty(rig.FadeInOuts);
            Assert.True(rig.ControlsShown);
            Assert.False(rig.DialogPanel.ActiveSelf);
            if (k == 0) chain.Volume.Enabled = false; // the last transition switches the volume back on
        }
        Assert.True(chain.Volume.Enabled);
        Assert.Equal(2, chain.Point.TransitionsDone);

        // With two places used up, the third arrival finishes the chain: the count reaches 3, the
        // marker goes out and the point stays at the second place.
        rig.Handler.OnTriggerEnter(chain.Volume);
        Assert.Equal(3, rig.Objectives[0].CurrentTaskCount);
        Assert.False(chain.Marker.ActiveSelf);
        Assert.Equal(chain.Places[1].Position, chain.Point.Transform.Position);
        rig.Host.RunFor(5);
        // After the final arrival the truck is not released, unlike the 2 s hold at the earlier
        // stops, and a further arrival adds nothing.
        Assert.True(rig.TruckBody.IsKinematic);
        rig.Handler.OnTriggerEnter(chain.Volume);
        Assert.Equal(3, rig.Objectives[0].CurrentTaskCount);
        Assert.False(chain.Marker.ActiveSelf);
    }

    /// <summary>
    /// One length is longer than the 2.5 s closing fade and one is shorter, which covers both sides
    /// of the Math.Max below.
    /// </summary>
    [Theory]
    [InlineData(6.0)]
    [InlineData(1.0)]
    public void A_transition_fades_plays_its_cut_scene_and_hands_the_truck_back(double length)
    {
        using var rig = new WorldRig();
        var cut = CutScene(rig, length);
        var seat = new SceneObject(rig.Host, "Seat").Transform;
        seat.Position = new Vector3(-30, 0, 5);
        var chain = Build(rig, places: 2, cutScenes: [cut], truckMarks: [seat]);
        rig.Hud.ActivePlayerController();

        rig.Handler.OnTriggerEnter(chain.Volume);
        double t0 = rig.Host.Time.Time;
        Assert.Equal([t0], rig.FadeInOuts);
        Assert.False(rig.Traffic.ActiveSelf);
        Assert.True(rig.TruckBody.IsKinematic);

        rig.RunUntil(t0 + 1.5 - Frame / 2);
        Assert.True(rig.ControlsShown);
        Assert.False(cut.Object.ActiveSelf);
        rig.RunUntil(t0 + 1.5 + Frame / 2);
        Assert.False(rig.ControlsShown);
        Assert.True(cut.IsPlaying);
        Assert.Equal(seat.Position, rig.Truck.Transform.Position);

        // A cut-scene shorter than the closing fade resumes on the next frame.
        double secondFade = t0 + 1.5 + Math.Max(length - 2.5, Frame);
        // The second fade is timed to finish with the cut scene. For 6 s it starts at 1.5 + 3.5 =
        // 5 s and ends at 7.5 s, just as the scene does. For 1 s the difference is negative, so
        // one frame is used and control returns at about 4.02 s.
        rig.RunUntil(secondFade + 2.5 + Frame / 2);
        Assert.Equal(2, rig.FadeInOuts.Count);
        Assert.InRange(rig.FadeInOuts[1], secondFade - Frame / 2, secondFade + Frame * 1.5);
        Assert.True(rig.ControlsShown);
        Assert.False(cut.Object.ActiveSelf);
        Assert.True(rig.Traffic.ActiveSelf);
        Assert.False(rig.TruckBody.IsKinematic);
        Assert.False(chain.Point.Busy);
    }

    [Fact]
    public void A_transition_shows_its_lines_at_their_own_pace()
    {
        using var rig = new WorldRig();
        var lines = new LevelMiddleObjective
        {
            dialogelist =
            [
                new LevelMideleDialoge { Name = "Dispatch", dialoge = "Fuel stop ahead.", DelayTime = 0.5f, ClearTime = 1f },
                new LevelMideleDialoge { Name = "Driver", dialoge = "Copy that.", DelayTime = 0.25f, ClearTime = 0.5f },
            ],
        };
        // The 8 s cut scene far outlasts the dialogue, so the panel closing by 3 s is due to the
        // lines' own clock.
        var chain = Build(rig, places: 1, cutScenes: [CutScene(rig, 8)], lines: [lines]);

        rig.Handler.OnTriggerEnter(chain.Volume);
        double t0 = rig.Host.Time.Time;
        rig.RunUntil(t0 + 1);
        // One second in, the first line is on screen: it prints at 0.5 s and clears at 1.5 s. The
        // second follows at 1.75 s and clears at 2.25 s.
        Assert.True(rig.DialogPanel.ActiveSelf);
        rig.RunUntil(t0 + 3);

        Assert.Equal(["Fuel stop ahead.", "Copy that."], rig.Printed.Select(p => p.Line));
        Assert.Equal(["Dispatch", "Driver"], rig.Printed.Select(p => p.Name));
        Assert.InRange(rig.Printed[0].Time - t0, 0.5 - Frame / 2, 0.5 + Frame * 1.5);
        Assert.InRange(rig.Printed[1].Time - t0, 1.75 - Frame / 2, 1.75 + Frame * 2.5);
        Assert.False(rig.DialogPanel.ActiveSelf);
    }
}
