using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>
/// The crowds of the map: people at the fair's stalls, workers outside the depot office and a ring of people round
/// the town square's fountain. Each crowd is a spawner point (a trigger sphere on the spawner layer, as wide as the
/// distance at which the crowd is worth drawing) holding its figures, all off until the truck's audience volume, a
/// small sphere that rides with the truck, comes inside it. The figures are a handful of shared shapes and
/// materials with no colliders, so a crowd costs a few instanced draws while it is on and nothing while it is off.
/// </summary>
public static class Crowds
{
    /// <summary>How near the truck comes before a crowd is switched on, metres.</summary>
    public const float SwitchOnRadius = 85f;

    /// <summary>A crowd at a place of the map: how many, and over what ground (a ring round the place when <c>Ring</c> is set).</summary>
    public readonly record struct Spot(string Place, int Count, float Width, float Depth, bool Ring = false);

    public static readonly Spot[] Shipped =
    [
        new("FairCrowd", 40, 34, 7),
        new("DepotCrowd", 10, 14, 3),
        new("TownSquareCrowd", 28, 7, 15, Ring: true),
    ];

    private static readonly Material[] Shirts =
    [
        new("CrowdShirtRed", new Colour(0.78f, 0.2f, 0.18f)),
        new("CrowdShirtBlue", new Colour(0.2f, 0.38f, 0.72f)),
        new("CrowdShirtYellow", new Colour(0.92f, 0.76f, 0.24f)),
        new("CrowdShirtWhite", new Colour(0.88f, 0.88f, 0.86f)),
    ];
    private static readonly Material Trousers = new("CrowdTrousers", new Colour(0.16f, 0.18f, 0.24f));
    private static readonly Material Skin = new("CrowdSkin", new Colour(0.86f, 0.66f, 0.52f));

    /// <summary>Builds every shipped crowd that the map has a place for.</summary>
    public static List<PeopleSpawner> Build(WorldMap map, Transform parent)
    {
        var list = new List<PeopleSpawner>();
        foreach (var spot in Shipped)
            if (map.Places.ContainsKey(spot.Place)) list.Add(Build(spot, map.PointOf(spot.Place), map.Places[spot.Place].Yaw ?? 0, parent));
        return list;
    }

    public static PeopleSpawner Build(Spot spot, Vector3 at, float yaw, Transform parent)
    {
        var o = new SceneObject(spot.Place, parent) { Tag = Tags.SpawnerPoint, Layer = Layers.Spawner };
        o.Transform.SetPositionAndRotation(at, MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0)));
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = SwitchOnRadius });
        // Seeded by the place, so every load lays the crowd the same way.
        var rng = new Random(Seed(spot.Place));
        var people = new SceneObject[spot.Count];
        var phases = new float[spot.Count];
        for (int i = 0; i < spot.Count; i++)
        {
            Vector3 local;
            float facing;
            if (spot.Ring)
            {
                float a = (i + (float)rng.NextDouble() * 0.6f) / spot.Count * MathF.Tau;
                float r = spot.Width + (float)rng.NextDouble() * (spot.Depth - spot.Width);
                local = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
                // Most look in at the fountain; some chat with a neighbour.
                facing = a * MathUtil.Rad2Deg + 180 + (rng.Next(4) == 0 ? 90 : 0);
            }
            else
            {
                local = new Vector3(((float)rng.NextDouble() - 0.5f) * spot.Width, 0, ((float)rng.NextDouble() - 0.5f) * spot.Depth);
                facing = (float)(rng.NextDouble() * 120 - 60) + (rng.Next(3) == 0 ? 180 : 0);
            }
            people[i] = Figure(o.Transform, $"{spot.Place}Person{i}", local, facing, rng);
            phases[i] = (float)rng.NextDouble() * MathF.Tau;
        }
        var spawner = o.AddComponent(new PeopleSpawner { ActivePeople = people });
        o.AddComponent(new CrowdMotion { Spawner = spawner, Phases = phases });
        return spawner;
    }

    private static SceneObject Figure(Transform parent, string name, Vector3 at, float yaw, Random rng)
    {
        var o = new SceneObject(name, parent);
        float h = 0.9f + (float)rng.NextDouble() * 0.2f;
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(1, h, 1);
        Part(o.Transform, MeshShape.Box, Trousers, new Vector3(0.38f, 0.82f, 0.24f), new Vector3(0, 0.41f, 0));
        Part(o.Transform, MeshShape.Cylinder, Shirts[rng.Next(Shirts.Length)], new Vector3(0.5f, 0.66f, 0.32f), new Vector3(0, 1.14f, 0));
        Part(o.Transform, MeshShape.Sphere, Skin, new Vector3(0.25f, 0.27f, 0.25f), new Vector3(0, 1.62f, 0));
        o.SetActive(false);
        return o;
    }

    private static void Part(Transform t, MeshShape shape, Material m, Vector3 size, Vector3 at)
    {
        var o = new SceneObject(shape.ToString(), t);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size });
    }

    private static int Seed(string name)
    {
        int h = 23;
        foreach (var c in name) h = h * 31 + c;
        return h & 0x7fffffff;
    }

    /// <summary>The truck's audience volume: a small sphere on a body of its own that follows the truck in play.</summary>
    public static AudienceSystem Audience(Transform parent = null)
    {
        var o = new SceneObject("CrowdAudience", parent);
        o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1 });
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f, Center = new Vector3(0, 1, 0) });
        o.AddComponent(new FollowPlayerTruck());
        return o.AddComponent(new AudienceSystem());
    }
}
