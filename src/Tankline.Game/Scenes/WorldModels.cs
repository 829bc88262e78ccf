/*
 * Holds the shared materials and the methods that put models together from boxes, cylinders, cones
 * and spheres. A model usually makes one object at the given position and adds its parts in local
 * coordinates through Piece, which creates the object, the renderer and, if asked, a collider
 * chosen from the shape. The methods are static and read their materials from the shared palette;
 * sign faces come from a locked cache that also outlives a single build. Nearly all models are
 * finished once built; the ferris wheel also registers an animation that moves its rim and
 * gondolas.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Physics;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>The world's materials and the models its parts place: each drawn from primitives around its own origin.</summary>
public sealed partial class WorldBuilder
{
    /// <summary>
    /// Each field is a material shared by the pieces that use it, so changing one changes them all.
    /// The string given to a material, not the field's name, is what world files write, and it has
    /// to be unique for All to keep both.
    /// </summary>
    private sealed class Palette
    {
        public readonly Material Grass = Mat("Grass", 0.34f, 0.53f, 0.25f, smooth: 0.05f);
        public readonly Material GrassDark = Mat("GrassDark", 0.27f, 0.45f, 0.2f, smooth: 0.05f);
        public readonly Material Asphalt = Mat("Asphalt", 0.17f, 0.17f, 0.18f, smooth: 0.2f);
        public readonly Material AsphaltPatch = Mat("AsphaltPatch", 0.21f, 0.21f, 0.22f, smooth: 0.15f);
        /// <summary>
        /// World files reach this one as "Marking"; the names of the yellow paint and the fair's
        /// colours differ from their fields in the same way.
        /// </summary>
        public readonly Material White = Mat("Marking", 0.93f, 0.93f, 0.9f, smooth: 0.3f);
        public readonly Material Yellow = Mat("MarkingYellow", 0.96f, 0.78f, 0.18f, smooth: 0.3f);
        public readonly Material Sidewalk = Mat("Sidewalk", 0.64f, 0.63f, 0.6f);
        public readonly Material Concrete = Mat("Concrete", 0.56f, 0.56f, 0.54f);
        public readonly Material Dirt = Mat("Dirt", 0.5f, 0.39f, 0.26f, smooth: 0.02f);
        public readonly Material Gravel = Mat("Gravel", 0.58f, 0.52f, 0.43f, smooth: 0.02f);
        public readonly Material Roof = Mat("Roof", 0.24f, 0.25f, 0.27f);
        public readonly Material Glass = new("Windows", new Colour(0.22f, 0.32f, 0.42f, 0.9f)) { Shader = MaterialShader.Glass, Smoothness = 0.9f };
        public readonly Material Steel = new("Steel", new Colour(0.84f, 0.86f, 0.88f)) { Metallic = 0.45f, Smoothness = 0.6f };
        public readonly Material SteelDark = new("SteelDark", new Colour(0.42f, 0.44f, 0.47f)) { Metallic = 0.7f, Smoothness = 0.5f };
        public readonly Material Pipe = new("Pipe", new Colour(0.86f, 0.62f, 0.2f)) { Metallic = 0.5f, Smoothness = 0.5f };
        public readonly Material PipeRed = new("PipeRed", new Colour(0.7f, 0.2f, 0.16f)) { Metallic = 0.4f, Smoothness = 0.5f };
        public readonly Material Trunk = Mat("Trunk", 0.36f, 0.25f, 0.16f);
        public readonly Material Leaves = Mat("Leaves", 0.2f, 0.46f, 0.19f);
        public readonly Material LeavesLight = Mat("LeavesLight", 0.34f, 0.55f, 0.2f);
        public readonly Material Pine = Mat("Pine", 0.13f, 0.34f, 0.2f);
        public readonly Material Pole = new("Pole", new Colour(0.3f, 0.31f, 0.33f)) { Metallic = 0.6f, Smoothness = 0.4f };
        public readonly Material Lamp = new("Lamp", new Colour(1f, 0.94f, 0.78f)) { Shader = MaterialShader.Emissive };
        public readonly Material Flame = new("Flame", new Colour(1f, 0.55f, 0.12f)) { Shader = MaterialShader.Emissive };
        public readonly Material Fence = new("Fence", new Colour(0.55f, 0.57f, 0.6f)) { Metallic = 0.5f, Smoothness = 0.4f };
        public readonly Material Hill = Mat("Hill", 0.3f, 0.47f, 0.24f, smooth: 0.05f);
        public readonly Material HillFar = Mat("HillFar", 0.36f, 0.5f, 0.36f, smooth: 0.05f);
        public readonly Material Rock = Mat("Rock", 0.5f, 0.47f, 0.43f);
        public readonly Material Water = new("Water", new Colour(0.16f, 0.33f, 0.45f, 0.85f)) { Shader = MaterialShader.Glass, Smoothness = 0.95f };
        public readonly Material Rail = new("Rail", new Colour(0.35f, 0.3f, 0.27f)) { Metallic = 0.6f };
        public readonly Material Hazard = Mat("Hazard", 0.95f, 0.7f, 0.1f);
        public readonly Material HazardDark = Mat("HazardDark", 0.12f, 0.12f, 0.12f);
        public readonly Material Red = Mat("FairRed", 0.86f, 0.2f, 0.18f, smooth: 0.5f);
        public readonly Material Blue = Mat("FairBlue", 0.18f, 0.42f, 0.82f, smooth: 0.5f);
        public readonly Material Cream = Mat("FairCream", 0.96f, 0.92f, 0.8f, smooth: 0.4f);
        public readonly Material Gold = new("FairGold", new Colour(0.98f, 0.78f, 0.26f)) { Metallic = 0.6f, Smoothness = 0.6f };
        public readonly Material Bulbs = new("Bulbs", new Colour(1f, 0.85f, 0.45f)) { Shader = MaterialShader.Emissive };
        public readonly Material SignGreen = Mat("SignGreen", 0.1f, 0.45f, 0.25f);
        /// <summary>A storey's window row, painted as one band round the building (opaque, so it merges with the scenery).</summary>
        public readonly Material WindowBand = Textured("WindowBand", new Colour(1f, 1f, 1f), smooth: 0.7f, new Texture
        {
            Name = "window row", Pattern = TexturePattern.WindowRow, Tint = new Colour(0.86f, 0.86f, 0.84f), Accent = new Colour(0.2f, 0.29f, 0.38f),
        });
        public readonly Material Door = Mat("Door", 0.3f, 0.2f, 0.13f);
        public readonly Material DoorGlass = Mat("DoorGlass", 0.16f, 0.22f, 0.28f, smooth: 0.7f);
        /// <summary>
        /// Door picks one by a remainder of the array's length, so adding or removing an entry
        /// recolours existing awnings.
        /// </summary>
        public readonly Material[] Awnings = [Mat("AwningRed", 0.72f, 0.2f, 0.17f), Mat("AwningGreen", 0.16f, 0.45f, 0.3f), Mat("AwningBlue", 0.2f, 0.34f, 0.62f)];
        /// <summary>
        /// FuelStation takes its kiosk wall by index, 6, so new walls belong at the end. World
        /// files use the names and don't depend on the order.
        /// </summary>
        public readonly Material[] Walls =
        [
            Mat("WallBrick", 0.62f, 0.31f, 0.24f), Mat("WallSand", 0.83f, 0.75f, 0.58f), Mat("WallTeal", 0.31f, 0.55f, 0.57f),
            Mat("WallCream", 0.9f, 0.87f, 0.78f), Mat("WallSlate", 0.46f, 0.52f, 0.62f), Mat("WallTerracotta", 0.77f, 0.46f, 0.31f),
            Mat("WallWhite", 0.88f, 0.88f, 0.86f), Mat("WallGraphite", 0.36f, 0.37f, 0.39f),
        ];

        /// <summary>Every material by its name, as world files name them.</summary>
        public Dictionary<string, Material> All()
        {
            // Names are compared by exact characters, so case matters in world files.
            var all = new Dictionary<string, Material>(StringComparer.Ordinal);
            // GetFields without flags returns public fields only, so a material in a private field
            // could not be named by a world file.
            foreach (var f in typeof(Palette).GetFields())
            {
                // Arrays are unpacked, so each wall and awning has its own entry. A repeated name
                // replaces the earlier material without an error.
                if (f.GetValue(this) is Material m) all[m.Name] = m;
                else if (f.GetValue(this) is Material[] list) foreach (var x in list) all[x.Name] = x;
            }
            return all;
        }

        /// <summary>
        /// Callers leave smooth out for ordinary matt surfaces. Materials that need a metallic
        /// value or another shader are built directly instead.
        /// </summary>
        private static Material Mat(string name, float r, float g, float b, float smooth = 0.25f) =>
            new(name, new Colour(r, g, b)) { Smoothness = smooth };

        private static Material Textured(string name, Colour c, float smooth, Texture map)
        {
            var m = new Material(name, c) { Smoothness = smooth };
            m.SetTexture("_MainTex", map);
            return m;
        }
    }

    // ---- models placed by the blocks ----------------------------------------------------------

    private static void LoadingRack(Transform t, Vector3 at)
    {
        // The parts hang under this object, so their coordinates are relative to the rack's middle
        // at ground level.
        var rack = new SceneObject("LoadingRack", t).Transform;
        rack.LocalPosition = at;
        foreach (var x in new[] { -6.5f, 6.5f })
            foreach (var z in new[] { -6f, 6f })
                Piece(rack, "RackLeg", MeshShape.Box, P.Hazard, new Vector3(0.6f, 7.5f, 0.6f), new Vector3(x, 3.75f, z), collider: true);
        // Its underside is at 7.5, exactly the height of the legs. The legs are the solid parts
        // and leave 12.4 between them across x.
        Piece(rack, "RackRoof", MeshShape.Box, P.SteelDark, new Vector3(15, 0.6f, 14), new Vector3(0, 7.8f, 0));
        Piece(rack, "RackDeck", MeshShape.Box, P.Hazard, new Vector3(2.2f, 0.3f, 12), new Vector3(-4.8f, 5.2f, 0));
        // Three stations at z = -4, 0 and 4, each with an arm tilted 70 degrees from upright and a
        // lamp just under the roof.
        for (int i = -1; i <= 1; i++)
        {
            Piece(rack, "LoadingArm", MeshShape.Cylinder, P.SteelDark, new Vector3(0.25f, 3.2f, 0.25f), new Vector3(-2.6f, 5.6f, i * 4f), euler: new Vector3(0, 0, 70));
            Piece(rack, "RackLamp", MeshShape.Box, P.Lamp, new Vector3(1.2f, 0.12f, 0.5f), new Vector3(0, 7.45f, i * 4f));
        }
    }


    private static void FuelStation(Transform t, Vector3 at)
    {
        var s = new SceneObject("FuelStation", t).Transform;
        s.LocalPosition = at;
        // The slab's top is at 0.1, and the pumps are placed to stand on it.
        Piece(s, "Forecourt", MeshShape.Box, P.Concrete, new Vector3(34, 0.1f, 26), new Vector3(0, 0.05f, 0));
        // Spans heights 6 to 7.2, so the posts of 6 meet its underside. The stripe is 0.1 larger
        // to show on all sides, and the lights lie just below 6.
        Piece(s, "Canopy", MeshShape.Box, P.Cream, new Vector3(22, 1.2f, 12), new Vector3(0, 6.6f, 0));
        Piece(s, "CanopyStripe", MeshShape.Box, P.PipeRed, new Vector3(22.1f, 0.45f, 12.1f), new Vector3(0, 6.4f, 0));
        Piece(s, "CanopyLights", MeshShape.Box, P.Lamp, new Vector3(20, 0.05f, 10), new Vector3(0, 5.97f, 0));
        foreach (var x in new[] { -7f, 0f, 7f })
        {
            // The posts and the kiosk walls are the solid parts here; the pumps have no collider.
            Piece(s, "CanopyPost", MeshShape.Box, P.Steel, new Vector3(0.5f, 6, 0.5f), new Vector3(x, 3, 0), collider: true);
            Piece(s, "Pump", MeshShape.Box, P.PipeRed, new Vector3(0.9f, 1.7f, 0.6f), new Vector3(x + 1.2f, 0.95f, 0));
        }
        // The position is local to the station, so the sum Door uses for the awning is the same at
        // each station: |-6.1 + 4.5| = 1.6, cut to 1, the green one. With a single floor the
        // window row stays beside the door.
        Building(s, "Kiosk", new Vector3(0, 0, -10), new Vector3(14, 4.5f, 6), P.Walls[6], floors: 1, front: Vector3.UnitZ);
        var pylon = Piece(s, "PriceSign", MeshShape.Box, P.PipeRed, new Vector3(2.4f, 7, 0.5f), new Vector3(15, 3.5f, 10));
        // A little deeper than the pylon, 0.55 against 0.5, so the one box shows on both faces.
        Piece(s, "PriceBoard", MeshShape.Box, P.Lamp, new Vector3(2, 2.2f, 0.55f), new Vector3(15, 5.5f, 10));
    }

    private static void WashBay(Transform t, Vector3 at)
    {
        var w = new SceneObject("WashBay", t).Transform;
        w.LocalPosition = at;
        // Solid walls on ±x only, so the bay is open at both z ends, with 13.4 clear between the
        // walls.
        foreach (var x in new[] { -7f, 7f })
            Piece(w, "WashWall", MeshShape.Box, P.Blue, new Vector3(0.6f, 6.5f, 20), new Vector3(x, 3.25f, 0), collider: true);
        Piece(w, "WashRoof", MeshShape.Box, P.Cream, new Vector3(15.2f, 0.5f, 20), new Vector3(0, 6.75f, 0));
        // Brushes alternate along the bay: -2, 0 and 2 stand at -x, while -1 and 1 stand at +x, as
        // -1 % 2 is -1 in C# and so not zero.
        for (int i = -2; i <= 2; i++)
            Piece(w, "Brush", MeshShape.Cylinder, P.Blue, new Vector3(0.8f, 4.5f, 0.8f), new Vector3(i % 2 == 0 ? -6.1f : 6.1f, 2.6f, i * 4f));
        // Sits just outside the roof's -z edge, because Sign letters the side that faces -z.
        Sign(w, new Vector3(0, 7.6f, -10.2f), 8, P.Blue, "TRUCK WASH");
    }


    private static void Carousel(Transform t, Vector3 at)
    {
        var carousel = new SceneObject("Carousel", t).Transform;
        carousel.LocalPosition = at;
        // Solid but far wider than tall, so Piece gives it a box 12 by 12 rather than a capsule.
        Piece(carousel, "CarouselBase", MeshShape.Cylinder, P.Cream, new Vector3(12, 0.8f, 12), new Vector3(0, 0.4f, 0), collider: true);
        Piece(carousel, "CarouselRoof", MeshShape.Cone, P.Red, new Vector3(13, 4, 13), new Vector3(0, 6.5f, 0));
        Piece(carousel, "CarouselPole", MeshShape.Cylinder, P.Gold, new Vector3(0.8f, 4.5f, 0.8f), new Vector3(0, 2.8f, 0));
        for (int i = 0; i < 8; i++)
        {
            // Eight horses at 45 degree steps on a circle of radius 4.5. Turning each by -a lays
            // its long side along the circle, so they follow each other round.
            float a = i * MathF.PI / 4;
            Piece(carousel, "Horse", MeshShape.Box, i % 2 == 0 ? P.Cream : P.Gold, new Vector3(0.6f, 1.1f, 1.6f), new Vector3(MathF.Cos(a) * 4.5f, 1.8f, MathF.Sin(a) * 4.5f), euler: new Vector3(0, -a * MathUtil.Rad2Deg, 0));
        }
    }

    /// <summary>A ferris wheel facing east–west; its animation turns the rim and keeps the gondolas hanging.</summary>
    private static SceneObject FerrisWheel(Transform t, Vector3 at, float yaw)
    {
        const float radius = 17f, hub = 20f;
        var root = new SceneObject("JoyLand", t);
        root.Transform.LocalPosition = at;
        // Turned so the wheel faces the middle road and the fair's entrance.
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = root.Transform;
        // Two A-frames, one on each side of the wheel. A leg leaning 20 degrees from z = ±3.6 at
        // half height ends close to z = 0 at the hub and about 7.3 out at the ground, so a new hub
        // height needs new numbers here.
        foreach (var side in new[] { -2.4f, 2.4f })
        {
            Piece(r, "WheelLeg", MeshShape.Box, P.Steel, new Vector3(0.8f, hub + 1.5f, 0.8f), new Vector3(side, hub * 0.5f, -3.6f), euler: new Vector3(20, 0, 0));
            Piece(r, "WheelLeg", MeshShape.Box, P.Steel, new Vector3(0.8f, hub + 1.5f, 0.8f), new Vector3(side, hub * 0.5f, 3.6f), euler: new Vector3(-20, 0, 0));
        }
        Piece(r, "WheelBase", MeshShape.Box, P.Concrete, new Vector3(8, 0.8f, 20), new Vector3(0, 0.4f, 0), collider: true);
        Piece(r, "WheelBooth", MeshShape.Box, P.Red, new Vector3(4, 2.6f, 3), new Vector3(4.5f, 1.3f, -4), collider: true);

        // Axle, rim and spokes hang under this object at the hub, so a single rotation turns them
        // together.
        var spin = new SceneObject("WheelRim", r);
        spin.Transform.LocalPosition = new Vector3(0, hub, 0);
        var s = spin.Transform;
        Piece(s, "Axle", MeshShape.Cylinder, P.Gold, new Vector3(1.6f, 5.5f, 1.6f), Vector3.Zero, euler: new Vector3(0, 0, 90));
        const int segments = 20;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            // The arc per segment plus 0.2, about 5.54 for radius 17 and 20 segments. The extra
            // length closes the joints between the straight pieces.
            float seg = MathF.Tau * radius / segments + 0.2f;
            foreach (var x in new[] { -1.6f, 1.6f })
                Piece(s, "Rim", MeshShape.Box, P.Cream, new Vector3(0.35f, 0.35f, seg), new Vector3(x, MathF.Sin(a) * radius, MathF.Cos(a) * radius), euler: new Vector3(-(a * MathUtil.Rad2Deg) - 90, 0, 0));
            // One bar per segment, wide enough to span both rims and placed 0.3 outside them. It
            // has the same tilt as the rim pieces, which lays it along the circle.
            Piece(s, "RimBulbs", MeshShape.Box, P.Bulbs, new Vector3(3.4f, 0.12f, 0.4f), new Vector3(0, MathF.Sin(a) * (radius + 0.3f), MathF.Cos(a) * (radius + 0.3f)), euler: new Vector3(-(a * MathUtil.Rad2Deg) - 90, 0, 0));
        }
        // Each box is a full diameter, so eight of them at 22.5 degree steps fill the half turn
        // and read as sixteen spokes.
        for (int i = 0; i < 8; i++)
            Piece(s, "Spoke", MeshShape.Box, P.Steel, new Vector3(0.18f, 2 * radius, 0.18f), Vector3.Zero, euler: new Vector3(i * 22.5f, 0, 0));
        var gondolas = new List<Transform>();
        var colours = new[] { P.Red, P.Blue, P.Gold, P.SignGreen };
        for (int i = 0; i < 10; i++)
        {
            // Parented to the wheel's root and not to the rim, so the rim's rotation doesn't tip
            // it over. It gets no position here: the animation callback places it.
            var g = new SceneObject("Gondola", r).Transform;
            // Hung below the object's origin, which is the point that rides on the rim.
            Piece(g, "Cabin", MeshShape.Box, colours[i % 4], new Vector3(2.2f, 1.8f, 1.8f), new Vector3(0, -1.4f, 0));
            Piece(g, "CabinRoof", MeshShape.Box, P.Cream, new Vector3(2.4f, 0.25f, 2f), new Vector3(0, -0.4f, 0));
            gondolas.Add(g);
        }
        var animator = root.AddComponent<Animator>();
        var hubPos = new Vector3(0, hub, 0);
        // The length of 90 and the divisor in the callback must agree. At time 90 the turn is a
        // full circle, the same pose as at 0, so the loop has no jump.
        animator.Add(new AnimationState("Spin", 90f, (obj, time) =>
        {
            float turn = time / 90f * MathF.Tau;
            // The minus sign makes the rim turn the same way as the gondolas, whose angle grows
            // from +z towards +y. Changing one sign alone would make them run against each other.
            s.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -turn);
            for (int i = 0; i < gondolas.Count; i++)
            {
                // Gondolas are spread evenly by their count, so ten stand 36 degrees apart. Only
                // the position is written, which keeps them hanging straight.
                float a = turn + i * MathF.Tau / gondolas.Count;
                gondolas[i].LocalPosition = hubPos + new Vector3(0, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            }
        }, loop: true));
        // Has to match the name of the state added above.
        root.AddComponent(new PlayOnEnable { State = "Spin" });
        return root;
    }


    /// <summary>The quarry pit at the end of the spur road; driving past its barrier into the pit ends the level.</summary>
    private static void Quarry(Transform t, Vector3 c)
    {
        // The pieces go straight into the block at c plus an offset, without an object for the
        // quarry. Floor and water are thin sheets; the water's top, at 0.09, lies above the
        // floor's, at 0.045.
        Piece(t, "QuarryFloor", MeshShape.Box, P.Dirt, new Vector3(70, 0.05f, 80), c + new Vector3(10, 0.02f, 0));
        Piece(t, "QuarryWater", MeshShape.Box, P.Water, new Vector3(44, 0.06f, 56), c + new Vector3(16, 0.06f, 0));
        // Each entry is an x and z offset and a size s. The centre is at 0.2 s, so a rock is
        // partly buried. Its collider is a sphere of radius 0.8 s, half the widest side: 16 for
        // the rock of size 20.
        foreach (var (dx, dz, s) in new[] { (42f, -30f, 16f), (46f, 12f, 20f), (30f, 36f, 14f), (-4f, 38f, 12f), (-2f, -40f, 13f), (36f, -44f, 10f) })
            Piece(t, "QuarryRock", MeshShape.Sphere, P.Rock, new Vector3(s * 1.6f, s, s * 1.4f), c + new Vector3(dx, s * 0.2f, dz), collider: true);
        // Warning boards and a broken barrier at the end of the spur road.
        for (int i = -2; i <= 2; i++)
        {
            // Five boards of 2.2 side by side make a barrier 11 long in alternating colours. They
            // have no collider, so they don't hold anything back.
            var p = c + new Vector3(-14, 0, i * 2.2f);
            Piece(t, "Barrier", MeshShape.Box, i % 2 == 0 ? P.Hazard : P.HazardDark, new Vector3(0.3f, 1.1f, 2.2f), p + new Vector3(0, 0.55f, 0));
        }
        Piece(t, "WarningBoard", MeshShape.Box, P.Hazard, new Vector3(0.2f, 2, 3.4f), c + new Vector3(-16, 2.6f, 7));
        Piece(t, "WarningPost", MeshShape.Cylinder, P.Pole, new Vector3(0.2f, 2, 0.2f), c + new Vector3(-16, 1, 7));
        // A trigger that only carries the tag; nothing here reacts to it. It spans x from c - 6 to
        // c + 34, so it begins 8 beyond the barrier.
        var fail = new SceneObject("QuarryEdge", t) { Tag = Tags.Finish };
        fail.Transform.LocalPosition = c + new Vector3(14, 0, 0);
        fail.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(40, 8, 60), Center = new Vector3(0, 4, 0) });
    }

    // ---- building blocks ------------------------------------------------------------------------

    private static void Building(Transform t, string name, Vector3 at, Vector3 size, Material wall, int floors, Material roofColour = null, Vector3? front = null)
    {
        // The object stands at ground level in the middle of the footprint, so heights below are
        // measured from the ground.
        var b = new SceneObject(name, t).Transform;
        b.LocalPosition = at;
        Piece(b, "Walls", MeshShape.Box, wall, size, new Vector3(0, size.Y * 0.5f, 0), collider: true);
        Piece(b, "RoofCap", MeshShape.Box, roofColour ?? P.Roof, new Vector3(size.X + 0.4f, 0.5f, size.Z + 0.4f), new Vector3(0, size.Y + 0.25f, 0));
        // A window row per floor round all four sides; a ground floor with a door keeps its row above the door.
        for (int f = 0; f < floors; f++)
        {
            // Centre height of the row: floors are 3.2 apart and the first row is at 1.9.
            float y = 1.9f + f * 3.2f;
            if (f == 0 && front != null && floors > 1) continue;
            // Rows that would come too near the top are left out, whatever the floor count says. A
            // wall 10 high takes rows at 1.9, 5.1 and 8.3; a fourth at 11.5 ends the loop.
            if (y + 1.0f > size.Y - 0.4f) break;
            // One box, 0.04 proud of each wall, so the row shows on all four sides at once.
            Piece(b, "Windows", MeshShape.Box, P.WindowBand, new Vector3(size.X + 0.08f, 1.8f, size.Z + 0.08f), new Vector3(0, y, 0));
        }
        // Without a front there is no door, and the ground floor keeps its windows.
        if (front is { } dir) Door(b, size, dir, at);
        // Only buildings of four floors or more get the box on the roof. It rests on the roof cap,
        // whose top is 0.5 above the walls.
        if (floors > 3)
            Piece(b, "RoofBox", MeshShape.Box, P.SteelDark, new Vector3(size.X * 0.3f, 2, size.Z * 0.3f), new Vector3(size.X * 0.15f, size.Y + 1.5f, 0));
    }

    /// <summary>A front door in the middle of the wall facing <paramref name="dir"/> (±x or ±z), under a small awning.</summary>
    private static void Door(Transform b, Vector3 size, Vector3 dir, Vector3 at)
    {
        // Expects a unit vector along one axis, as the distance to the wall is found by
        // multiplying it by half the size.
        bool alongX = MathF.Abs(dir.X) > MathF.Abs(dir.Z);
        float half = alongX ? size.X * 0.5f : size.Z * 0.5f;
        // Turns the pieces' local z to point out of the wall; for +x that is 90 degrees.
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        var face = dir * half;
        // A point d in front of the wall at height y. The growing distances below put the frame,
        // the door and the pane in front of each other, so none is hidden.
        Vector3 Out(float d, float y) => face + dir * d + new Vector3(0, y, 0);
        Piece(b, "DoorFrame", MeshShape.Box, P.SteelDark, new Vector3(2.4f, 2.9f, 0.12f), Out(0.06f, 1.45f), yaw);
        Piece(b, "Door", MeshShape.Box, P.Door, new Vector3(1.9f, 2.5f, 0.1f), Out(0.12f, 1.25f), yaw);
        Piece(b, "DoorPane", MeshShape.Box, P.DoorGlass, new Vector3(1.3f, 1.1f, 0.04f), Out(0.18f, 1.6f), yaw);
        // the colour only varies the street: picked from where the building stands, the same on every load
        int k = (int)MathF.Abs(at.X * 0.37f + at.Z * 0.61f + size.Y) % P.Awnings.Length;
        // Its depth of 1.3, centred 0.65 out, starts at the wall. As an example of the colour, at
        // (10, 20) with a height of 9 the sum is 3.7 + 12.2 + 9 = 24.9, cut to 24, and 24 % 3
        // gives the red one.
        Piece(b, "Awning", MeshShape.Box, P.Awnings[k], new Vector3(3.2f, 0.18f, 1.3f), Out(0.65f, 3.15f), yaw);
    }

    /// <summary>A board facing -z (turned by <paramref name="yaw"/>), lettered in white when it has words.</summary>
    private static void Sign(Transform t, Vector3 at, float width, Material m, string text = null, float yaw = 0)
    {
        // The position is the centre of the board, not its foot, and no post is added.
        var sign = new SceneObject("Sign", t).Transform;
        sign.LocalPosition = at;
        if (yaw != 0) sign.LocalEulerAngles = new Vector3(0, yaw, 0);
        Piece(sign, "Board", MeshShape.Box, m, new Vector3(width, 1.4f, 0.25f), Vector3.Zero);
        // The lettering is a thin box lying against the -z face, so the other side stays blank. It
        // is 0.3 narrower than the board, which leaves a border.
        if (text != null)
            Piece(sign, "Lettering", MeshShape.Box, Lettering(text, m.Colour, width - 0.3f, 0.62f), new Vector3(width - 0.3f, 1.15f, 0.03f), new Vector3(0, 0, -0.14f));
    }

    /// <summary>A post at a street corner with a blade for each name: the first along x, the second along z, lettered on both faces.</summary>
    private static void StreetSign(Transform t, Vector3 at, string[] names)
    {
        var post = new SceneObject("StreetSign", t).Transform;
        post.LocalPosition = at;
        Piece(post, "SignPost", MeshShape.Cylinder, P.Pole, new Vector3(0.1f, 3.3f, 0.1f), new Vector3(0, 1.65f, 0));
        for (int i = 0; i < names.Length; i++)
        {
            // Each further blade hangs 0.42 lower. A blade is 0.36 high, so they don't touch where
            // they cross.
            float yaw = i == 0 ? 0 : 90, y = 3.05f - i * 0.42f;
            var blade = new SceneObject("Blade", post).Transform;
            blade.LocalPosition = new Vector3(0, y, 0);
            blade.LocalEulerAngles = new Vector3(0, yaw, 0);
            Piece(blade, "BladeBoard", MeshShape.Box, P.SignGreen, new Vector3(2.1f, 0.36f, 0.04f), Vector3.Zero);
            // One material serves both faces of the blade; the second box below is turned by 180
            // degrees so that the words read correctly from behind too.
            var face = Lettering(names[i], P.SignGreen.Colour, 2.0f, 0.17f);
            Piece(blade, "Lettering", MeshShape.Box, face, new Vector3(2.0f, 0.3f, 0.01f), new Vector3(0, 0, -0.026f));
            Piece(blade, "Lettering", MeshShape.Box, face, new Vector3(2.0f, 0.3f, 0.01f), new Vector3(0, 0, 0.026f), yaw: 180);
        }
    }

    /// <summary>
    /// Keyed by text, board colour, width and letter height, all compared exactly, so the same
    /// words at another width get their own material. Entries are kept between builds and nothing
    /// here removes them.
    /// </summary>
    private static readonly Dictionary<(string, Colour, float, float), Material> Letterings = new();

    /// <summary>The face of a sign: the words in white on the board's colour, painted once and shared by every face with the same words.</summary>
    private static Material Lettering(string text, Colour board, float width, float letters)
    {
        // Covers both the lookup and the insertion, so builds on two threads can't make the same
        // face twice or write to the dictionary together.
        lock (Letterings)
        {
            if (Letterings.TryGetValue((text, board, width, letters), out var m)) return m;
            // The material itself is white and the board's colour is the texture's tint. These
            // materials aren't in ByName, so a world file can't ask for one by name.
            m = new Material("Lettering " + text, Colour.White) { Smoothness = 0.35f };
            m.SetTexture("_MainTex", new Texture
            {
                Name = text, Pattern = TexturePattern.Lettering, Text = text, Tile = width, LetterHeight = letters,
                Tint = board, Accent = new Colour(0.96f, 0.96f, 0.94f),
            });
            Letterings[(text, board, width, letters)] = m;
            return m;
        }
    }

    private static void Tank(Transform t, Vector3 at, float radius, float height, Material m, float stilts = 0)
    {
        var tank = new SceneObject("StorageTank", t).Transform;
        tank.LocalPosition = at;
        // Size takes full widths, hence the doubled radius. The collider depends on the
        // proportions: with radius 4, a height of 10 gives a capsule and a height of 6 a box of 8
        // by 6 by 8.
        Piece(tank, "Shell", MeshShape.Cylinder, m, new Vector3(radius * 2, height, radius * 2), new Vector3(0, stilts + height * 0.5f, 0), collider: true);
        // The cone is a quarter of the radius high, so half of that lifts its base onto the shell.
        Piece(tank, "Roof", MeshShape.Cone, m, new Vector3(radius * 2.02f, radius * 0.25f, radius * 2.02f), new Vector3(0, stilts + height + radius * 0.125f, 0));
        Piece(tank, "Band", MeshShape.Cylinder, P.SteelDark, new Vector3(radius * 2.03f, 0.3f, radius * 2.03f), new Vector3(0, stilts + height * 0.66f, 0));
        // Stilts stand at 0.6 of the radius in x and z, about 0.85 of it from the middle, and so
        // under the shell. A tank on the ground gets steps instead.
        if (stilts > 0)
            foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
                Piece(tank, "Stilt", MeshShape.Box, P.SteelDark, new Vector3(0.3f, stilts, 0.3f), new Vector3(x * radius, stilts * 0.5f, z * radius), collider: true);
        else
        {
            // Spiral-ish stair: a few steps up the side.
            for (int i = 0; i < 6; i++)
            {
                // Steps of 0.35 radians, about 20 degrees, while the height climbs by a seventh of
                // the tank's. For a height of 7 they lie from 1.5 to 6.5, each reaching outwards
                // from the shell.
                float a = i * 0.35f;
                Piece(tank, "Stair", MeshShape.Box, P.Hazard, new Vector3(1.2f, 0.15f, 0.6f), new Vector3(MathF.Cos(a) * (radius + 0.6f), 1.5f + i * height / 7f, MathF.Sin(a) * (radius + 0.6f)), euler: new Vector3(0, -a * MathUtil.Rad2Deg, 0));
            }
        }
    }

    private static void PipeRun(Transform t, Vector3 a, Vector3 b, Material m)
    {
        var mid = (a + b) * 0.5f;
        var d = b - a;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        // A cylinder stands along y, so 90 degrees about x lays it down and the yaw turns it from
        // a towards b. The yaw comes from x and z only, so both ends are expected at the same
        // height.
        Piece(t, "Pipe", MeshShape.Cylinder, m, new Vector3(0.6f, len, 0.6f), mid, euler: new Vector3(90, yaw, 0));
        // Number of spans, at least one so that the division below is valid; there is one support
        // more than that. A pipe of 30 gets two spans and supports at 0, 15 and 30.
        int supports = Math.Max(1, (int)(len / 12));
        for (int i = 0; i <= supports; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)supports);
            // Reaches from the ground to the pipe's axis, so its height is the height of the point
            // itself.
            Piece(t, "PipeSupport", MeshShape.Box, P.SteelDark, new Vector3(0.25f, p.Y, 0.25f), new Vector3(p.X, p.Y * 0.5f, p.Z));
        }
    }

    private static void FenceLine(Transform t, Vector3 a, Vector3 b)
    {
        var mid = (a + b) * 0.5f;
        var d = b - a;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        // The panel is the solid part, one box as long as the whole line; rail and posts add only
        // looks. Raising it by 1.1, half its height, sets it on the line between the ends.
        var fence = Piece(t, "Fence", MeshShape.Box, P.Fence, new Vector3(0.08f, 2.2f, len), mid + new Vector3(0, 1.1f, 0), euler: new Vector3(0, yaw, 0), collider: true);
        Piece(t, "FenceRail", MeshShape.Box, P.SteelDark, new Vector3(0.14f, 0.12f, len), mid + new Vector3(0, 2.2f, 0), euler: new Vector3(0, yaw, 0));
        // Rounded down, so posts are 6 or more apart once the fence is that long. A fence of 20
        // gets three spans and four posts, about 6.7 apart.
        int posts = Math.Max(1, (int)(len / 6));
        for (int i = 0; i <= posts; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)posts);
            Piece(t, "FencePost", MeshShape.Box, P.SteelDark, new Vector3(0.16f, 2.4f, 0.16f), p + new Vector3(0, 1.2f, 0));
        }
    }

    /// <summary>One static piece of scenery: a primitive with a material, optionally solid.</summary>
    internal static SceneObject Piece(Transform parent, string name, MeshShape shape, Material m, Vector3 size, Vector3 position, float yaw = 0, Vector3? euler = null, bool collider = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        // A full rotation wins over yaw, and without either the object keeps its default rotation.
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        else if (yaw != 0) o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        // The size goes to the renderer and not to the transform's scale, so the colliders below
        // have to be given it again.
        o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size, Static = true });
        // Cylinders and cones at least as tall as they are wide in x get a capsule, and flatter
        // ones fall through to the box. A sphere takes half its longest side, so the collider of a
        // squashed one reaches beyond the mesh.
        if (collider)
        {
            if (shape is MeshShape.Cylinder or MeshShape.Cone && size.Y >= size.X)
                o.AddComponent(new CapsuleCollider { Radius = MathF.Max(size.X, size.Z) * 0.5f, Height = MathF.Max(size.Y, size.X) });
            else if (shape == MeshShape.Sphere)
                o.AddComponent(new SphereCollider { Radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f });
            else
                o.AddComponent(new BoxCollider { Size = size });
        }
        return o;
    }
}
