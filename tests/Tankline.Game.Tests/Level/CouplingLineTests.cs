/*
 * Plays the first level under the autopilot and watches the guide line on every frame it is
 * visible. The loop gathers counts and worst values while the truck drives to the parked trailer,
 * couples and is handed back, and most of them are judged after the loop. One short switch to the
 * hood view checks the line's other starting point. Checks on the state after coupling come before
 * the visibility test in the loop, because the line is gone by then.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Levels;

/// <summary>The guide line from hitch to kingpin in the shipped first level, played by the autopilot.</summary>
public class CouplingLineTests
{
    [Fact]
    public void The_line_joins_hitch_and_kingpin_while_the_driver_lines_up_and_is_gone_once_coupled()
    {
        using var t = new TestHost();
        var options = new LaunchOptions { Level = 0, Autoplay = true };
        GameScenes.RegisterAll(t.Host, options);
        GameplayBuild build = null;
        // Registered after RegisterAll under the same scene name, so that loading the scene leaves
        // its build in the local variable.
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host, options));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        var level = build.Levels[0].Root.Transform;
        var line = level.Find("CoupleGuide").Find("CouplingLine").Object.GetComponent<LineRenderer>();
        var parked = level.Find("DepotTanker").Object.GetComponent<TrailerController>();

        int shownDriving = 0, shownInCutScene = 0, shownAfterCoupling = 0;
        bool coupled = false;
        // The minimum starts at the largest float and would pass untouched if the line never
        // showed; the count of driving frames asserted below rules that out.
        float worstEnds = 0, lowestLift = float.MaxValue, highestStart = 0;
        float restingHeight = 0;
        bool checkedSettled = false;
        // The cap is four simulated minutes, 14,400 frames, so a stuck autopilot ends in failed
        // assertions and not in an endless loop.
        for (int frame = 0; frame < 60 * 60 * 4 && !t.Host.QuitRequested; frame++)
        {
            t.Host.Frame(1f / 60f);
            // Latches: once a truck has been attached this stays true for the rest of the run.
            coupled |= parked.AttachedTruck != null;
            // The truck's own chase height, as its camera settings give it.
            restingHeight = build.Director.PlayerTruck?.Object.GetComponent<CameraConfig>()?.height ?? restingHeight;
            // Given back to the player after coupling: the view is at the truck's own height again.
            if (coupled && !checkedSettled && DestinationPointer.PlayerDriving())
            {
                Assert.Equal(restingHeight, build.Chase.Height);
                checkedSettled = true;
            }
            // Everything below samples only frames on which the line can be seen.
            if (!line.Enabled || !line.Object.ActiveInHierarchy) continue;
            lowestLift = MathF.Min(lowestLift, build.Chase.Height);
            if (coupled) shownAfterCoupling++;
            if (!DestinationPointer.PlayerDriving()) shownInCutScene++;
            else shownDriving++;
            if (shownDriving == 30)
            {
                // A look from the cab for two frames: the line then starts at the hitch itself.
                build.Chase.HoodView = true;
                t.Host.Frames(2, 1f / 60f);
                var from = build.Director.PlayerTruck.Object.GetComponent<PlayerManager>().TankerPos.Position;
                Assert.True(Vector3.Distance(line.Points[0], from) < 0.05f, $"in the hood view the line starts {Vector3.Distance(line.Points[0], from)} m from the hitch");
                // The chase view is restored and given a frame, so the measurements below see the
                // line starting above the hitch again.
                build.Chase.HoodView = false;
                t.Host.Frame(1f / 60f);
            }
            var hitch = build.Director.PlayerTruck.Object.GetComponent<PlayerManager>().TankerPos.Position;
            // The near end stands straight over the hitch, higher the farther the kingpin is.
            var over = line.Points[0] - hitch;
            var flat = parked.CouplingPoint.Position - hitch;
            // The rise follows the level distance only: an offset of 3 m in X and 4 m in Z gives 5
            // m times RisePerMetre, capped at MaxRise.
            float rise = MathF.Min(CouplingLineShow.MaxRise, MathF.Sqrt(flat.X * flat.X + flat.Z * flat.Z) * CouplingLineShow.RisePerMetre);
            highestStart = MathF.Max(highestStart, over.Y);
            // Height error counts for a fifth, so the 0.05 limit below allows 0.25 m of it when
            // the near end is exactly over the hitch. The far end is held to its full distance
            // from the kingpin.
            worstEnds = MathF.Max(worstEnds, MathF.Max(new Vector2(over.X, over.Z).Length() + MathF.Abs(over.Y - rise) * 0.2f, Vector3.Distance(line.Points[1], parked.CouplingPoint.Position)));
        }

        Assert.True(coupled, "the autopilot never coupled the depot tanker");
        Assert.True(shownDriving > 60, $"the line showed for only {shownDriving} frames while the truck was driven to the trailer");
        Assert.Equal(0, shownInCutScene);
        Assert.Equal(0, shownAfterCoupling);
        Assert.False(line.Object.GetComponent<LineLenderDrawLine>().Enabled, "the line never met its kingpin");
        Assert.True(worstEnds < 0.05f, $"the line's ends strayed {worstEnds} m from the hitch and kingpin");
        Assert.True(highestStart > 2.5f, $"the line's near end rose only {highestStart} m over the hitch, under the cab's roof");
        Assert.True(lowestLift >= CouplingLineShow.CameraHeight, $"the chase view sank to {lowestLift} m while the line showed");
        Assert.True(checkedSettled, "the truck was never handed back after coupling");
        // Keeps the camera check meaningful: the truck's own height is below CameraHeight, so the
        // view must have been raised while the line showed.
        Assert.True(restingHeight < CouplingLineShow.CameraHeight);
    }
}
