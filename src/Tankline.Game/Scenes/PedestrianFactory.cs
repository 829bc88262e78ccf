/*
 * Builds a walker as a flat tree: a root with the moving and sensing components, and torso, legs,
 * arms and head as its direct children. Build derives clothes, skin and speed from one number,
 * makes the torso first, then goes through Limbs, giving each limb its shapes, a collider and a
 * joint to the torso's body. The root's Animator gets the shared Walk state, whose ApplyWalk finds
 * those children by name and rewrites their local poses. The names in Limbs thus tie building and
 * animation together, and a rename must reach both.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Audio;
using Tankline.Engine.Navigation;
using Tankline.Engine.Physics;
using Tankline.Game.Sounds;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>
/// Makes a walker from primitives: legs, torso, arms and head, each limb with its own collider and body for the
/// ragdoll, hung on the torso by joints; the root carries the walker's agent, body, trigger capsule, the "Walk"
/// animation that swings the limbs, and the knock-down sound.
/// </summary>
public static class PedestrianFactory
{
    /// <summary>
    /// Sizes only the root's trigger capsule, centred at half of it; the limbs have measures of
    /// their own and do not scale with it.
    /// </summary>
    public const float Height = 1.75f;

    /// <summary>
    /// The materials are static and shared between walkers, so changing one at run time recolours
    /// everybody who wears it.
    /// </summary>
    private static readonly Material Skin = Mat("PedestrianSkin", 0.86f, 0.67f, 0.52f);
    private static readonly Material SkinDark = Mat("PedestrianSkinDark", 0.55f, 0.38f, 0.27f);
    private static readonly Material Hair = Mat("PedestrianHair", 0.16f, 0.11f, 0.08f);
    private static readonly Material Shoe = Mat("PedestrianShoe", 0.12f, 0.12f, 0.13f);
    private static readonly Material[] Shirts =
    [
        Mat("ShirtRed", 0.78f, 0.2f, 0.18f), Mat("ShirtBlue", 0.2f, 0.38f, 0.74f), Mat("ShirtGreen", 0.25f, 0.6f, 0.3f),
        Mat("ShirtYellow", 0.93f, 0.76f, 0.2f), Mat("ShirtWhite", 0.92f, 0.92f, 0.9f), Mat("ShirtOrange", 0.95f, 0.5f, 0.12f),
    ];
    private static readonly Material[] Trousers =
    [
        Mat("TrousersDenim", 0.2f, 0.27f, 0.42f), Mat("TrousersKhaki", 0.6f, 0.53f, 0.38f), Mat("TrousersGrey", 0.32f, 0.32f, 0.34f),
        Mat("TrousersBlack", 0.1f, 0.1f, 0.11f),
    ];

    // Rest pose of each limb's pivot (hip, shoulder, neck) under the root, whose origin is at the feet.
    private static readonly (string Name, Vector3 Pivot)[] Limbs =
    [
        ("LegL", new(-0.11f, 0.92f, 0)), ("LegR", new(0.11f, 0.92f, 0)),
        ("ArmL", new(-0.29f, 1.45f, 0)), ("ArmR", new(0.29f, 1.45f, 0)),
        ("Head", new(0, 1.52f, 0)),
    ];
    /// <summary>
    /// Level with the hips, so the torso leans from there. Kept out of Limbs because the torso is
    /// built first and has no joint of its own.
    /// </summary>
    private static readonly Vector3 TorsoPivot = new(0, 0.92f, 0);

    /// <summary>
    /// One state serves every walker's Animator, so ApplyWalk must keep nothing per walker and work
    /// only from the root and time it is given.
    /// </summary>
    private static readonly AnimationState Walk = new(People.WalkState, 1.1f, ApplyWalk, loop: true);

    /// <summary>
    /// A walker starting on <paramref name="waypoints"/>[<paramref name="startIndex"/>]; <paramref name="look"/> picks
    /// its clothes. Built whole, so it wakes with all its parts (inactive when <paramref name="parent"/> is).
    /// </summary>
    public static SceneObject Build(string name, Transform parent, Transform[] waypoints, int startIndex = 0, int look = 0)
    {
        var host = parent?.Object.Host ?? GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
        // Mod wraps any look, negative ones too, into the tables: look 0 gives the red shirt and
        // black trousers, look -1 the orange shirt, denim and dark skin. With 6 shirts, 4
        // trousers, 3 skin steps and 4 speeds, the combinations repeat every 12 looks.
        var shirt = Shirts[Mod(look, Shirts.Length)];
        var trousers = Trousers[Mod(look * 7 + 3, Trousers.Length)];
        var skin = Mod(look, 3) == 2 ? SkinDark : Skin;
        SceneObject root;
        // Everything up to the start position happens inside this scope, so no part wakes while
        // its siblings, joints or place are still missing.
        using (host.Lifecycle.Defer())
        {
            root = new SceneObject(host, name, parent) { Tag = Tags.People };
            var people = root.AddComponent(new People { Waypoints = waypoints ?? Array.Empty<Transform>(), indexValue = startIndex });
            root.AddComponent(new NavAgent { Speed = 1.2f + Mod(look, 4) * 0.1f, TurnSpeedDegrees = 240f, StoppingDistance = 0.05f });
            // The agent carries the walker; gravity would pull a body without solid shapes through the ground.
            root.AddComponent(new RigidBody { Mass = 70f, UseGravity = false, FreezeTilt = true });
            root.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.35f, Height = Height, Center = new Vector3(0, Height * 0.5f, 0) });
            var anim = root.AddComponent(new Animator());
            anim.Add(Walk);
            root.AddComponent(new AudioSource { Clip = SoundBank.PedestrianOof, Volume = 0.9f });

            // The torso must exist before the loop, since each limb's joint needs its body. Limb
            // masses add up to 30 + 5 + 2 × 10 + 2 × 4 = 63, apart from the root's own 70.
            var torso = Limb(root, "Torso", TorsoPivot, 30f);
            Visual(torso, "Chest", MeshShape.Box, shirt, new Vector3(0.44f, 0.56f, 0.26f), new Vector3(0, 0.3f, 0));
            Visual(torso, "Belt", MeshShape.Box, trousers, new Vector3(0.42f, 0.14f, 0.25f), new Vector3(0, 0.02f, 0));
            torso.AddComponent(new BoxCollider { Size = new Vector3(0.44f, 0.62f, 0.26f), Center = new Vector3(0, 0.28f, 0) });
            var torsoBody = torso.GetComponent<RigidBody>();

            foreach (var (limbName, pivot) in Limbs)
            {
                var limb = Limb(root, limbName, pivot, limbName == "Head" ? 5f : limbName.StartsWith("Leg") ? 10f : 4f);
                // The first letter picks the shapes: L for both legs, A for both arms, anything
                // else is built as a head.
                switch (limbName[0])
                {
                    case 'L':
                        Visual(limb, "Thigh", MeshShape.Capsule, trousers, new Vector3(0.17f, 0.86f, 0.17f), new Vector3(0, -0.44f, 0));
                        // The sole meets the ground: hip at 0.92, less 0.88 to the shoe's centre,
                        // less half its 0.08 height, is 0.
                        Visual(limb, "Shoe", MeshShape.Box, Shoe, new Vector3(0.13f, 0.08f, 0.26f), new Vector3(0, -0.88f, 0.05f));
                        limb.AddComponent(new CapsuleCollider { Radius = 0.085f, Height = 0.9f, Center = new Vector3(0, -0.45f, 0) });
                        break;
                    case 'A':
                        Visual(limb, "Sleeve", MeshShape.Capsule, shirt, new Vector3(0.13f, 0.34f, 0.13f), new Vector3(0, -0.14f, 0));
                        Visual(limb, "Forearm", MeshShape.Capsule, skin, new Vector3(0.11f, 0.42f, 0.11f), new Vector3(0, -0.42f, 0));
                        // One capsule covers sleeve and forearm together, reaching from just above
                        // the shoulder pivot to 0.65 below it.
                        limb.AddComponent(new CapsuleCollider { Radius = 0.06f, Height = 0.66f, Center = new Vector3(0, -0.32f, 0) });
                        break;
                    default:
                        Visual(limb, "Face", MeshShape.Sphere, skin, new Vector3(0.22f, 0.25f, 0.23f), new Vector3(0, 0.14f, 0));
                        Visual(limb, "Hair", MeshShape.Sphere, Hair, new Vector3(0.23f, 0.14f, 0.24f), new Vector3(0, 0.23f, -0.015f));
                        limb.AddComponent(new SphereCollider { Radius = 0.12f, Center = new Vector3(0, 0.14f, 0) });
                        break;
                }
                limb.AddComponent(new ConfigurableJoint
                {
                    ConnectedBody = torsoBody,
                    SwingLimitDegrees = limbName == "Head" ? 30f : 70f,
                    TiltLimitDegrees = limbName == "Head" ? 20f : 50f,
                });
            }
            // A null list, an index out of range or a null waypoint leaves the root where it was
            // created instead of throwing.
            var start = waypoints != null && startIndex >= 0 && startIndex < waypoints.Length ? waypoints[startIndex] : null;
            if (start != null) root.Transform.Position = start.Position;
            _ = people;
        }
        return root;
    }

    private static SceneObject Limb(SceneObject root, string name, Vector3 pivot, float mass)
    {
        // Limbs hang on the root, not on the torso, so FindChild reaches them and the torso's lean
        // does not carry them along.
        var o = new SceneObject(root.Host, name, root.Transform);
        o.Transform.LocalPosition = pivot;
        // Kinematic, so the walk's poses place the limb and physics does not pull against them.
        o.AddComponent(new RigidBody { Mass = mass, IsKinematic = true, Drag = 0.2f, AngularDrag = 1.5f });
        return o;
    }

    private static void Visual(SceneObject limb, string name, MeshShape shape, Material m, Vector3 size, Vector3 offset) =>
        limb.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size, Offset = offset });

    /// <summary>The walking pose at <paramref name="t"/> seconds: legs and arms swing in opposition, the body bobs.</summary>
    private static void ApplyWalk(SceneObject root, float t)
    {
        // One loop of the walk is one full turn. A quarter of the way in, at 0.275 s of 1.1, swing
        // is 1 and bob 0: the left leg is at 28 degrees, the right at -28, the left arm at -24. At
        // 0 s the legs are together and the body is 0.035 higher.
        float phase = t / Walk.Length * MathF.Tau;
        float swing = MathF.Sin(phase);
        float bob = MathF.Abs(MathF.Cos(phase)) * 0.035f;
        Pose(root, "Torso", TorsoPivot + new Vector3(0, bob, 0), new Vector3(4f, MathF.Sin(phase) * 4f, 0));
        foreach (var (name, pivot) in Limbs)
        {
            // The head turns at half the phase, from 0 to 6 degrees and back to 0 within a loop,
            // so it meets its start without a jump.
            var euler = name switch
            {
                "LegL" => new Vector3(swing * 28f, 0, 0),
                "LegR" => new Vector3(-swing * 28f, 0, 0),
                "ArmL" => new Vector3(-swing * 24f, 0, -4f),
                "ArmR" => new Vector3(swing * 24f, 0, 4f),
                _ => new Vector3(-2f, MathF.Sin(phase * 0.5f) * 6f, 0),
            };
            Pose(root, name, pivot + new Vector3(0, bob, 0), euler);
        }
    }

    private static void Pose(SceneObject root, string name, Vector3 position, Vector3 euler)
    {
        // Poses are rest pivot plus offset, never added to the last pose, so nothing drifts; a
        // limb that is not found is skipped.
        var limb = FindChild(root.Transform, name);
        if (limb == null) return;
        limb.LocalPosition = position;
        limb.LocalEulerAngles = euler;
    }

    private static Transform FindChild(Transform t, string name)
    {
        foreach (var c in t.Children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// C#'s % keeps the sign of a, so n is added before the second %: for -1 and 6 that is -1, then
    /// 5. n must be above zero.
    /// </summary>
    private static int Mod(int a, int n) => ((a % n) + n) % n;

    private static Material Mat(string name, float r, float g, float b) => new(name, new Colour(r, g, b)) { Smoothness = 0.2f };
}
