/*
 * Checks objective markers by geometry, by motion and by a scripted drive, with a fresh TestHost
 * for each run. The geometry check carries each checkpoint through the places RouteGuidanceTests
 * lists and compares the world boxes of what its arch draws with the map's solid colliders. The
 * motion check samples a lone arch while time runs, then again with the time scale at zero. The
 * drive check has to go through the objective card, the opening and the hand-over of the truck, in
 * that order, before it moves the truck by hand and reads the route and arrow.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Scenes;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Levels;

/// <summary>The markers that show where each objective is, on the real map, and how they behave.</summary>
public class ObjectiveMarkerTests
{
    /// <summary>World box of everything a marker draws.</summary>
    private static List<(string Name, Vector3 Min, Vector3 Max)> DrawnBoxes(SceneObject marker)
    {
        var boxes = new List<(string, Vector3, Vector3)>();
        foreach (var r in marker.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.Transform.LocalToWorld;
            // Starting from inverted extremes makes the first corner replace both values, whatever
            // its coordinates.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            // The three bits of i pick the side on each axis: i = 5 (binary 101) gives +X, -Y, +Z.
            // All eight corners are transformed because a turned part can have its world extremes
            // at any of them.
            for (int i = 0; i < 8; i++)
            {
                var h = r.Size * 0.5f;
                var corner = r.Offset + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            boxes.Add((r.Object.Name, min, max));
        }
        return boxes;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share a face do not overlap: a part whose
    /// underside is at 5.0 clears a collider whose top is at 5.0.
    /// </summary>
    private static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X < bMax.X && aMax.X > bMin.X && aMin.Y < bMax.Y && aMax.Y > bMin.Y && aMin.Z < bMax.Z && aMax.Z > bMin.Z;

    [Theory]
    [MemberData(nameof(RouteGuidanceTests.Levels), MemberType = typeof(RouteGuidanceTests))]
    public void Every_checkpoint_arch_stands_clear_of_bridges_buildings_and_props_wherever_it_travels(int level)
    {
        using var t = new TestHost();
        var build = RouteGuidanceTests.Build(t, level);
        var solid = new List<Collider>();
        // Inactive colliders count too, so an arch may not run into something that is merely
        // hidden at the start. Triggers, the ground and whatever hangs under a rigid body are left
        // out.
        foreach (var root in new[] { build.World.Root, build.Levels[level].Root })
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (!c.IsTrigger && c.Object.Name != "Ground" && c.Object.GetComponentInParent<RigidBody>() == null) solid.Add(c);
        // With an empty list every overlap check below would pass without testing anything.
        Assert.True(solid.Count > 50, "the map's buildings were not found");

        bool RunsIntoSomething(SceneObject marker) =>
            DrawnBoxes(marker).Any(p => solid.Any(c => { var (min, max) = c.WorldBounds(); return Overlap(p.Min, p.Max, min, max); }));

        foreach (var o in build.Levels[level].Level.levelObjective)
        {
            var cp = o.DestinationPoint?.Object.GetComponent<ICheckPointDestination>();
            if (cp == null) continue;
            var marker = cp.Partical[0];
            Assert.NotNull(marker);
            foreach (var (name, at) in RouteGuidanceTests.Targets(o))
            {
                // The first place is the checkpoint's own transform, so this changes nothing then;
                // later ones are its next targets. The boxes have to be measured after the move,
                // as they come from the current world matrices.
                cp.Transform.SetPositionAndRotation(at.Position, at.Rotation);
                var drawn = DrawnBoxes(marker);
                // tall enough to see over a rig, the lamps and flags higher still
                Assert.True(drawn.Max(b => b.Max.Y) - at.Position.Y > ObjectiveMarkers.ArchHeight, name);
                foreach (var part in drawn)
                foreach (var c in solid)
                {
                    var (min, max) = c.WorldBounds();
                    Assert.False(Overlap(part.Min, part.Max, min, max),
                        $"level {level + 1}: the arch's {part.Name} at {name} ({at.Position.X:0}, {at.Position.Z:0}) runs into {c.Object.Name}");
                }
            }
            // the same look finds an arch put under the railway's deck
            cp.Transform.SetPositionAndRotation(new Vector3(0, 0, WorldMap.Load().RailZ), Quaternion.Identity);
            // A control for the checks above: it fails if the box test or the collider list could
            // not notice a collision at all.
            Assert.True(RunsIntoSomething(marker), "an arch under the railway deck went unnoticed");
        }
    }

    [Fact]
    public void A_marker_moves_and_pulses_with_game_time_and_stands_still_while_the_game_is_paused()
    {
        using var t = new TestHost();
        var at = new SceneObject(t.Host, "Checkpoint");
        var arch = ObjectiveMarkers.Arch(at.Transform, new Vector3(14, 6, 4));
        var chevrons = arch.Transform.Children.Select(c => c.Object).Where(o => o.Name == "Chevron").ToList();
        var flags = arch.Transform.Children.Select(c => c.Object).Where(o => o.Name == "FlagStaff").ToList();
        // Look reads the colour through this one reference, so the pulse has to show on this
        // material itself; a different material put on the band would go unseen.
        var glow = arch.GetComponentsInChildren<MeshRenderer>().First(r => r.Object.Name == "ArchBand").Material;
        Assert.Equal(3, chevrons.Count);
        Assert.Equal(2, flags.Count);

        (float[] Lifts, float Flag, float Bright) Look() =>
            (chevrons.Select(c => c.Transform.LocalPosition.Y).ToArray(), MathUtil.YawDegrees(flags[0].Transform.LocalRotation), glow.Colour.G);
        var seen = new List<(float[] Lifts, float Flag, float Bright)>();
        // 40 samples of 3 frames each cover 120 frames, or 2 seconds of game time, with a look
        // every 0.05 s.
        for (int i = 0; i < 40; i++) { t.Host.Frames(3, 1f / 60f); seen.Add(Look()); }
        // the chevrons bob (one after another, not all at once), the flags swing and the glow pulses
        Assert.True(seen.Max(s => s.Lifts[0]) - seen.Min(s => s.Lifts[0]) > 0.5f);
        // Both heights come from the same instant, so the gap shows the chevrons out of step with
        // each other.
        Assert.Contains(seen, s => MathF.Abs(s.Lifts[0] - s.Lifts[1]) > 0.2f);
        Assert.True(seen.Max(s => s.Flag) - seen.Min(s => s.Flag) > 20f);
        Assert.True(seen.Max(s => s.Bright) - seen.Min(s => s.Bright) > 0.2f);

        // The frames keep running with their usual step; only the scale is zero. The values must
        // then match exactly, since any leftover motion over those 30 frames would change them.
        t.Host.Time.TimeScale = 0;
        var paused = Look();
        t.Host.Frames(30, 1f / 60f);
        Assert.Equal(paused.Lifts, Look().Lifts);
        Assert.Equal(paused.Bright, Look().Bright);

        // every glowing part is a box of the one glow material, so the window draws them as one batch
        var glowing = arch.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material.Shader == MaterialShader.Emissive && r.Object.Name != "ArchFlag").ToList();
        Assert.True(glowing.Count >= 8);
        Assert.All(glowing, r => Assert.True(r.Material == glow && r.Shape == MeshShape.Box, r.Object.Name));
    }

    [Fact]
    public void A_checkpoint_passed_on_the_verge_counts_nothing_and_the_arrow_turns_back_while_the_distance_grows()
    {
        using var t = new TestHost();
        var build = RouteGuidanceTests.Build(t, 0);
        var d = build.Director;
        const float dt = 1f / 60f;
        // START on the objective card, SKIP the opening, and wait for the truck
        t.Host.Frames(5, dt);
        // Only a button with a listener does anything when clicked, so the first wired one on the
        // card is taken.
        build.Hud.ObjectivePanel.GetComponentsInChildren<Button>().First(b => b.ListenerCount > 0).Click();
        t.Host.Frames(30, dt);
        d.OnClickSkipCutCam();
        // The wait ends as soon as the truck is handed over and gives up after 1200 frames, 20
        // seconds of game time; the assertion below tells the two apart.
        for (int i = 0; i < 1200 && !DestinationPointer.PlayerDriving(); i++) t.Host.Frame(dt);
        Assert.True(DestinationPointer.PlayerDriving(), "the truck was never handed over");

        // the trailer is on; on to the checkpoint across the avenue at (0, -35)
        d.IncrementiveObjective(ObjectiveType.Trailer);
        // Read after the trailer step is counted, as that moves the director on. The reference is
        // kept so that the same objective's count can be checked after the drive.
        var checkpoint = d.CurrentObjective;
        Assert.Equal(ObjectiveType.CheckPoint, checkpoint.ObjectiveType);
        var arrow = build.Levels[0].Root.GetComponentsInChildren<DestinationPointer>(includeInactive: true).Single();
        // A kinematic body is not pushed by forces, so the truck stays on the poses set below.
        d.Truck_Rig.IsKinematic = true;

        // up the grass beside the avenue, past the checkpoint and on
        var distances = new List<(float Z, float Left)>();
        // 281 poses, 0.25 m apart, one per frame: a steady 15 m/s. The step is exact in binary, so
        // z lands on -60, -50 and -5 without drift.
        for (float z = -75; z <= -5; z += 0.25f)
        {
            d.PlayerTruck.SetPositionAndRotation(new Vector3(10.5f, 0, z), Quaternion.Identity);
            t.Host.Frame(dt);
            distances.Add((z, d.MinimapRoute.RemainingDistance));
        }
        t.Host.Frames(10, dt);
        Assert.Equal(0, checkpoint.CurrentTaskCount);

        // Samples are stored in rising z, so the first one at or beyond z is the nearest from that
        // side. Asking beyond -5 would throw.
        float At(float z) => distances.First(p => p.Z >= z).Left;
        Assert.True(At(-60) > At(-50) && At(-50) > At(-42), "the distance falls as the truck nears the checkpoint");
        // Compares eight pairs, from -21 with -19 up to -7 with -5. It starts 14 m past the
        // checkpoint at -35, leaving out the stretch where the route swings round.
        for (float z = -21; z + 2 <= -5; z += 2)
            Assert.True(At(z + 2) > At(z), $"the distance left does not grow past the checkpoint: {At(z):0.0} m at z {z}, {At(z + 2):0.0} m at z {z + 2}");
        // the arrow over the truck points back the way it came
        Assert.True(arrow.Model.LocalScale.X > 0, "the arrow is hidden");
        // A dot product below -0.5 between unit vectors means the arrow is more than 120 degrees
        // away from the truck's heading.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, d.PlayerTruck.Forward) < -0.5f, $"the arrow points {arrow.Transform.Forward} with the truck heading {d.PlayerTruck.Forward}");
    }
}
