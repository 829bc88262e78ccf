/*
 * Places walls, decks, posts, cars and trailers around a truck and checks where VehicleCamera ends
 * up and what its picture holds. Most tests set up a DrivingRig through Chase, let the camera
 * settle, change the world or the input and step frames before asserting. The truck starts at the
 * origin facing +Z, so in tests where it stands still the camera's negative Z is its distance
 * behind. The hood test instead goes through every truck in the catalog. InPicture and
 * ShowsAcrossThePicture do the projection by hand, both for a 16:9 picture.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.Scenes;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Packages;

/// <summary>The chase camera against the world: walls, decks, a trailer in the way, looking round, and the hood view.</summary>
public class ChaseCameraClearanceTests
{
    private static (DrivingRig.Truck truck, VehicleCamera cam) Chase(DrivingRig rig)
    {
        var truck = rig.AddTruck(Vector3.Zero);
        var o = new SceneObject(rig.Host, "ChaseCamera");
        var cam = o.AddComponent(new VehicleCamera { Camera = o.AddComponent(new Camera()), Target = truck.Root.Transform });
        return (truck, cam);
    }

    /// <summary>A static slab of the world (no body), like a building's wall or a bridge deck.</summary>
    private static SceneObject Static(DrivingRig rig, string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(rig.Host, name);
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    private static void AssertLooksAtTruck(VehicleCamera cam, Transform truck)
    {
        // Aims 1.5 m above the truck's origin, nearer its body than its base. A dot product of
        // 0.85 allows about 32 degrees between that line and the view direction.
        var toTruck = Vector3.Normalize(truck.Position + Vector3.UnitY * 1.5f - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toTruck) > 0.85f, "the truck is in view");
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(-8f)]
    public void A_wall_between_camera_and_truck_brings_the_camera_in_front_of_it_and_it_eases_back_out_once_gone(float wallZ)
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        rig.Run(1);
        // Measured before the wall exists; the later checks compare with this resting distance
        // instead of a fixed number.
        float free = -cam.Transform.Position.Z;
        Assert.True(free > 10f, $"the camera rests {free} m behind with nothing in the way");

        // A wide, tall wall across the road behind the truck, between it and the camera.
        var wall = Static(rig, "Wall", new Vector3(0, 5, wallZ - 0.25f), new Vector3(40, 10, 0.5f));
        // Just one frame, because pulling in must be immediate, or the wall would fill the
        // picture. The slab is centred 0.25 m behind wallZ and is 0.5 m thick, so its near face
        // lies exactly at wallZ.
        rig.Host.Frame(1f / 60f);
        Assert.True(cam.Transform.Position.Z > wallZ + 0.2f, $"pulled in at once, in front of the wall at {wallZ}: camera at z {cam.Transform.Position.Z}");
        rig.Run(2);
        Assert.True(cam.Transform.Position.Z > wallZ + 0.2f, $"stays in front: camera at z {cam.Transform.Position.Z}");
        AssertLooksAtTruck(cam, truck.Root.Transform);

        wall.Destroy();
        rig.Host.Frame(1f / 60f);
        // One frame after the wall goes, the camera must still be at least 1 m short of its
        // resting distance; only the longer run below may bring it back.
        Assert.True(-cam.Transform.Position.Z < free - 1f, "eases back out rather than jumping");
        rig.Run(2);
        Assert.InRange(-cam.Transform.Position.Z, free - 0.3f, free + 0.3f);
    }

    [Fact]
    public void A_wall_behind_the_trailer_still_pulls_the_camera_in()
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        cam.Height = 2.5f; // low, so the line of sight runs through the tank all the way
        var trailer = rig.AddTrailer(truck.Hitch.Position);
        rig.Run(0.5);
        Assert.True(trailer.IsCoupled);
        // The near face is at z -14, beyond the trailer on the line from truck to camera. Ignoring
        // the trailer as an obstacle must not also end the search for what lies behind it.
        Static(rig, "Wall", new Vector3(0, 5, -14.25f), new Vector3(40, 10, 0.5f));
        rig.Run(1);
        Assert.True(cam.Transform.Position.Z > -14f, $"the trailer hid the wall from the camera: camera at z {cam.Transform.Position.Z}");
    }

    [Fact]
    public void Under_a_deck_the_camera_stays_beneath_it_and_beside_a_roof_it_is_not_lifted_onto_it()
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        // A bridge deck 5.5 m up over the truck and the camera's spot.
        Static(rig, "Deck", new Vector3(0, 6f, -5), new Vector3(14, 1f, 40));
        // The deck's underside is at 5.5 m and it reaches from z -25 to 15, so it covers the
        // camera's whole way back.
        rig.Run(1.5);
        Assert.True(cam.Transform.Position.Y < 5.4f, $"the camera went into or onto the deck: y {cam.Transform.Position.Y}");
        Assert.True(cam.Transform.Position.Y > cam.GroundClearance);
        // Without this, a camera pulled right up to the truck would pass the height checks as
        // well.
        Assert.True(-cam.Transform.Position.Z > 6f, "it keeps its distance under the deck");
        AssertLooksAtTruck(cam, truck.Root.Transform);
    }

    [Fact]
    public void Thin_posts_and_passing_cars_do_not_pull_the_camera_in()
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        rig.Run(1);
        float free = -cam.Transform.Position.Z;
        Static(rig, "LampPost", new Vector3(0, 3, -6), new Vector3(0.3f, 6, 0.3f));
        // The car stands across the line of sight, a wide obstacle like a wall, but one that moves
        // through the world and so must be ignored.
        rig.AddCar(new Vector3(0, 0, -7), 90);
        rig.Run(0.5);
        Assert.InRange(-cam.Transform.Position.Z, free - 0.5f, free + 0.5f);
    }

    /// <summary>
    /// Turns the point into camera space and divides by the half extents of the view at that depth,
    /// so 1 is the picture's edge and 0.95 leaves a small margin. With a 60 degree field of view, a
    /// point 10 m ahead and 4 m to the side gives 4 / 10.26 = 0.39 and is in; one 6 m up gives 6 /
    /// 5.77 = 1.04 and is out. The depth test comes first, as points behind the camera could divide
    /// to values that look inside.
    /// </summary>
    private static bool InPicture(VehicleCamera cam, Vector3 p)
    {
        var v = Vector3.Transform(p - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float tanV = MathF.Tan(cam.Camera.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanH = tanV * 16f / 9f;
        return v.Z > 0 && MathF.Abs(v.X / (v.Z * tanH)) <= 0.95f && MathF.Abs(v.Y / (v.Z * tanV)) <= 0.95f;
    }

    /// <summary>Each case: seconds of full lock after pulling away, and then seconds of reversing on full lock.</summary>
    [Theory]
    [InlineData(5.0, 0.0)]
    [InlineData(2.0, 5.0)]
    public void In_a_tight_turn_and_reversing_the_cab_and_the_trailer_tail_stay_in_the_picture(double turn, double reverse)
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        var trailer = rig.AddTrailer(truck.Hitch.Position);
        rig.Run(0.5);
        Assert.True(trailer.IsCoupled);
        // Empty child objects serve as markers: they follow the cab and the trailer through every
        // bend, so their world positions can be read each frame.
        var cabFront = new SceneObject(rig.Host, "CabFront", truck.Root.Transform).Transform;
        cabFront.LocalPosition = new Vector3(0, 1.5f, 3.5f);
        var tail = new SceneObject(rig.Host, "Tail", trailer.Transform).Transform;
        tail.LocalPosition = new Vector3(0, 1.7f, -9f); // the top of the tank near its back end

        truck.Controls.Accelerate.IsHeld = true;
        rig.Run(4);
        var lost = new List<string>();
        // Tests both markers on every frame and collects the misses with their times instead of
        // stopping at the first, so a failure shows when and which end was lost.
        void Watch(double seconds, string what)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                rig.Host.Frame(1f / 60f);
                if (!InPicture(cam, cabFront.Position)) lost.Add($"{what} {i / 60f:0.00}s: cab");
                if (!InPicture(cam, tail.Position)) lost.Add($"{what} {i / 60f:0.00}s: tail");
            }
        }
        rig.Host.Input.Set(GameAction.SteerLeft, true);
        Watch(turn, "turning");
        if (reverse > 0)
        {
            truck.Controls.Accelerate.IsHeld = false;
            // The brake first has to stop the rolling truck before it drives it backwards, so part
            // of this phase is still forward motion.
            rig.Host.Input.Set(GameAction.Brake, true);
            Watch(reverse, "reversing");
            // Guards the case itself: if the truck had never backed up, the picture checks would
            // prove nothing about reversing.
            Assert.True(truck.Vehicle.ForwardSpeedKmh < -2f, "it reversed");
        }
        Assert.True(lost.Count == 0, string.Join("; ", lost.Take(6)));
    }

    [Theory]
    [InlineData(GameAction.LookLeft)]
    [InlineData(GameAction.LookRight)]
    public void The_look_keys_swing_the_view_round_the_truck_and_it_eases_back(GameAction key)
    {
        using var rig = new DrivingRig();
        var (truck, cam) = Chase(rig);
        rig.Run(1);
        rig.Host.Input.Set(key, true);
        rig.Run(1);
        var t = truck.Root.Transform;
        // The truck's position takes on the camera's height, which makes the offset level. Only
        // the swing round the truck then counts, and a dot product of 0.5 is 60 degrees.
        var offset = Vector3.Normalize(cam.Transform.Position - t.Position with { Y = cam.Transform.Position.Y });
        Assert.True(Vector3.Dot(offset, -t.Forward) < 0.5f, "the camera has swung at least 60 degrees off the back");
        Assert.Equal(key == GameAction.LookRight, cam.LookAngle > 0);
        AssertLooksAtTruck(cam, t);
        // Kept with its sign, to be compared with the side the opposite key gives.
        float side = Vector3.Dot(cam.Transform.Position - t.Position, t.Right);

        rig.Host.Input.Set(key, false);
        rig.Run(2);
        Assert.Equal(0f, cam.LookAngle, 2);
        // This offset keeps its height, so even a camera exactly behind stays below 1; hence 0.9.
        Assert.True(Vector3.Dot(Vector3.Normalize(cam.Transform.Position - t.Position), -t.Forward) > 0.9f, "back behind the truck");

        // the other key swings it to the other side
        rig.Host.Input.Set(key == GameAction.LookLeft ? GameAction.LookRight : GameAction.LookLeft, true);
        rig.Run(1);
        Assert.True(MathF.Sign(Vector3.Dot(cam.Transform.Position - t.Position, t.Right)) == -MathF.Sign(side));
    }

    [Fact]
    public void A_drag_turns_the_view_by_hand_and_letting_go_eases_it_back()
    {
        using var rig = new DrivingRig();
        var (_, cam) = Chase(rig);
        rig.Run(0.5);
        // Drag is called before each frame to act as a finger still moving. Letting go needs no
        // call of its own: the calls simply stop.
        for (int i = 0; i < 20; i++) { cam.Drag(15); rig.Host.Frame(1f / 60f); }
        // LookAngle is in radians, so the 90 degrees dragged come to about 1.57.
        Assert.InRange(cam.LookAngle, 1.4f, 1.75f); // 300 units at 0.3 degrees each
        rig.Run(2);
        Assert.Equal(0f, cam.LookAngle, 2);
    }

    /// <summary>
    /// From the driver's eye, no piece of the truck may show in the picture above its bottom third, looking ahead or
    /// round as far as the look keys go: points on every piece still drawn are projected into the picture.
    /// </summary>
    [Fact]
    public void The_hood_view_of_every_truck_has_nothing_of_the_truck_across_the_windscreen()
    {
        using var t = new TestHost();
        var catalog = VehicleCatalog.Load(ContentPaths.Combine(VehicleCatalog.FileName));
        foreach (var entry in catalog.Trucks)
        {
            var camObject = new SceneObject($"Camera for {entry.Name}");
            // No Target is given; the camera has to find the truck by itself, which is checked
            // after the first frame.
            var cam = camObject.AddComponent(new VehicleCamera { Camera = camObject.AddComponent(new Camera()) });
            var truck = VehicleFactory.BuildTruck(entry, VehicleFactory.LookOf(entry), null, null);
            // No ground is laid here, so gravity would let the truck fall during the frames below.
            truck.GetComponent<RigidBody>().UseGravity = false;
            truck.SetActive(true);
            // Listed before the hood view hides anything, so the check at the end also covers the
            // pieces that were switched off.
            var renderers = truck.GetComponentsInChildren<MeshRenderer>().ToList();
            t.Host.Frame(1f / 60f);
            Assert.Same(truck.Transform, cam.Target);

            cam.HoodView = true;
            foreach (var look in new[] { 0f, -1f, 1f })
            {
                // Both keys are written on each pass, so going from left to right also releases
                // the left one. The 60 frames that follow give the view a second to swing fully
                // over.
                t.Host.Input.Set(GameAction.LookLeft, look < 0);
                t.Host.Input.Set(GameAction.LookRight, look > 0);
                for (int i = 0; i < 60; i++) t.Host.Frame(1f / 60f);
                var blocking = renderers.Where(r => r.IsActiveAndEnabled && ShowsAcrossThePicture(r, cam)).Select(r => r.Object.Name).Distinct();
                Assert.True(!blocking.Any(), $"{entry.Name}, looking {look}: {string.Join(", ", blocking)} in the picture");
            }
            t.Host.Input.Set(GameAction.LookLeft, false);
            t.Host.Input.Set(GameAction.LookRight, false);

            cam.HoodView = false;
            // Checked with no frame in between: leaving the hood view must switch the pieces back
            // on at once.
            Assert.All(renderers, r => Assert.True(r.Enabled, $"{r.Object.Name} shown again in the chase view"));
            truck.Destroy();
            camObject.Destroy();
            t.Host.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Tests 125 points spread through the piece's box, not its exact mesh, and reports true as
    /// soon as one lands in the guarded part of the picture.
    /// </summary>
    private static bool ShowsAcrossThePicture(MeshRenderer r, VehicleCamera cam)
    {
        var eye = cam.Transform.Position;
        var inv = Quaternion.Inverse(cam.Transform.Rotation);
        float tanV = MathF.Tan(cam.Camera.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanH = tanV * 16f / 9f;
        var m = r.Transform.LocalToWorld;
        var half = r.Size * 0.5f;
        // Brings the eye into the piece's own space, relative to the box centre, where the inside
        // test is a plain comparison even for a rotated piece. A matrix that can't be inverted
        // falls back to identity.
        var inside = Vector3.Transform(eye, Matrix4x4.Invert(m, out var back) ? back : Matrix4x4.Identity) - r.Offset;
        if (MathF.Abs(inside.X) <= half.X && MathF.Abs(inside.Y) <= half.Y && MathF.Abs(inside.Z) <= half.Z) return false; // seen from within: not drawn
        for (int x = -2; x <= 2; x++)
            for (int y = -2; y <= 2; y++)
                for (int z = -2; z <= 2; z++)
                {
                    // Steps of -2 to 2 times 0.5 run from one face to the other: with a half width
                    // of 1.2 the samples lie at -1.2, -0.6, 0, 0.6 and 1.2.
                    var p = Vector3.Transform(r.Offset + half * new Vector3(x, y, z) * 0.5f, m);
                    var v = Vector3.Transform(p - eye, inv);
                    // Points nearer than the near plane are not drawn; dropping them also keeps
                    // the depth positive for the division below.
                    if (v.Z < cam.Camera.NearClip || v.Z > 8f) continue;
                    float nx = v.X / (v.Z * tanH), ny = v.Y / (v.Z * tanV);
                    // Picture height runs from -1 to 1, so the bottom third ends near -0.33.
                    // Starting at -0.3 lets the truck show below that line but nowhere above it,
                    // over the full width.
                    if (MathF.Abs(nx) <= 1f && ny >= -0.3f && ny <= 1f) return true;
                }
        return false;
    }
}
