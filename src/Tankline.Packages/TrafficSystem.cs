/*
 * Start turns each car's index into a distance along its route, PointAt turns that distance into a
 * position and heading, and BuildCar assembles the car there. From then on Update only switches
 * tail light materials and passes on a changed player; the driving is left to the AIDriver and
 * VehicleController on each car. BuildCar records each car with its tail light renderers, and that
 * list is what Update walks. The cars share one set of materials, which stays null until Start has
 * run.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Rendering;

namespace Tankline.Packages;

/// <summary>One road that traffic drives: its points in order, whether it closes into a loop, and how many cars use it.</summary>
public class TrafficRoute
{
    /// <summary>
    /// Start skips a route with fewer than two points, since one point gives no direction to face.
    /// </summary>
    public List<Vector3> Points = new();
    public bool Loop = true;
    public int Cars = 2;
}

/// <summary>
/// Road traffic. When it starts it builds small cars (body, cabin, glass, wheels, head and tail lights, in random
/// colours) as its children on physics layer 10, spaced evenly along each route, each driven by an
/// <see cref="AIDriver"/> that keeps its distance from the cars ahead and brakes for the <see cref="Player"/>.
/// Deactivating this object takes the traffic away.
/// </summary>
public class TrafficSystem : Component
{
    public Transform? Player;
    public List<TrafficRoute> Routes = new();
    /// <summary>No car is placed nearer than this to the player.</summary>
    public float PlayerClearance = 18f;
    public float CruiseKmh = 38f;

    private List<AIDriver> _drivers = new();
    /// <summary>
    /// The player last handed to the drivers, kept so that Update writes to them only when Player
    /// changes.
    /// </summary>
    private Transform? _playerGiven;
    private Materials? _materials;
    private List<(VehicleController Car, MeshRenderer[] Tails)> _lights = new();

    public IReadOnlyList<AIDriver> Drivers => _drivers;

    private static readonly Colour[] Palette =
    {
        new(0.78f, 0.1f, 0.1f), new(0.1f, 0.3f, 0.72f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.13f),
        new(0.95f, 0.75f, 0.1f), new(0.2f, 0.55f, 0.3f), new(0.55f, 0.57f, 0.6f), new(0.9f, 0.45f, 0.1f),
        new(0.35f, 0.2f, 0.5f), new(0.6f, 0.8f, 0.9f),
    };

    public override void Start()
    {
        var materials = _materials ??= new Materials();
        int n = 0;
        foreach (var route in Routes)
        {
            if (route?.Points == null || route.Points.Count < 2 || route.Cars <= 0) continue;
            float length = RouteLength(route);
            // Cars on a loop share its whole length: 200 m with 4 cars puts them 50 m apart, the
            // last 50 m short of the first. An open road caps the gap at 25 m, so 2 cars on 300 m
            // start at 0 and 25.
            float spacing = route.Loop ? length / route.Cars : MathF.Min(length / route.Cars, 25f);
            for (int i = 0; i < route.Cars; i++)
            {
                float s = i * spacing;
                // Slide a car further along when it would stand on the player.
                for (int tries = 0; tries < 8 && Player != null && Vector3.Distance(PointAt(route, s, out _), Player.Position) < PlayerClearance; tries++)
                    s += PlayerClearance;
                // A loop needs no limit here because PointAt wraps the distance round it; an open
                // road ends at its last point.
                if (!route.Loop && s > length) s = length;
                var pos = PointAt(route, s, out var dir);
                _drivers.Add(BuildCar(materials, route, pos, dir, n++));
            }
        }
        // With null here, the first Update sees any set Player as new and gives it to the drivers.
        _playerGiven = null;
    }

    public override void Update()
    {
        // Tail lights glow brighter while a car brakes (there are cars, and their materials, once it has started).
        if (_materials is { } materials)
            foreach (var (car, tails) in _lights)
            {
                // Light braking counts only while the car moves, hard braking even at rest: 0.1 at
                // 20 km/h lights up, 0.1 at a standstill does not, 0.6 at a standstill does.
                var m = car.BrakingAmount > 0.05f && car.SpeedKmh > 0.5f || car.BrakingAmount > 0.5f ? materials.Brake : materials.Tail;
                // The materials are shared between cars, so the renderer is pointed at another
                // one; recolouring the shared material would light up the other cars too.
                foreach (var r in tails) r.Material = m;
            }
        // A Player set back to null also counts as a change, and clears Avoid on the drivers.
        if (Player == _playerGiven) return;
        _playerGiven = Player;
        foreach (var d in _drivers) d.Avoid = Player;
    }

    private AIDriver BuildCar(Materials materials, TrafficRoute route, Vector3 position, Vector3 direction, int index)
    {
        var paint = materials.Paints[Host.Platform.RandomInt(0, materials.Paints.Length)];
        var root = new SceneObject(Host, "TrafficCar" + index, Transform) { Layer = Layers.Traffic };
        root.Transform.Position = position;
        // Height is dropped from the direction, so a car placed on a slope starts level and takes
        // only its heading from the road.
        root.Transform.Rotation = MathUtil.LookRotation(new Vector3(direction.X, 0, direction.Z));

        // Body and cabin sit above road level; the collider stops a hand's width above the road.
        Part(root, "Body", MeshShape.Box, new Vector3(1.72f, 0.56f, 4.3f), new Vector3(0, 0.68f, 0), paint);
        Part(root, "Cabin", MeshShape.Box, new Vector3(1.56f, 0.56f, 2.0f), new Vector3(0, 1.22f, -0.25f), paint);
        // Slightly wider and longer than the cabin, so the glass stands 2 cm proud at the sides
        // and 4 cm at the ends, but lower, so paint shows above and below it.
        Part(root, "Windows", MeshShape.Box, new Vector3(1.6f, 0.4f, 2.08f), new Vector3(0, 1.23f, -0.25f), materials.Glass);
        Part(root, "BumperFront", MeshShape.Box, new Vector3(1.76f, 0.2f, 0.16f), new Vector3(0, 0.45f, 2.16f), materials.Trim);
        Part(root, "BumperRear", MeshShape.Box, new Vector3(1.76f, 0.2f, 0.16f), new Vector3(0, 0.45f, -2.16f), materials.Trim);
        var tails = new MeshRenderer[2];
        int tl = 0;
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            Part(root, "HeadLight", MeshShape.Box, new Vector3(0.34f, 0.13f, 0.06f), new Vector3(x, 0.8f, 2.16f), materials.Head);
            tails[tl++] = Part(root, "TailLight", MeshShape.Box, new Vector3(0.34f, 0.13f, 0.06f), new Vector3(x, 0.82f, -2.16f), materials.Tail);
        }

        var wheels = new WheelVisual[4];
        int w = 0;
        foreach (float z in new[] { 1.35f, -1.35f })
            foreach (float x in new[] { -0.8f, 0.8f })
            {
                var wheel = new SceneObject(Host, z > 0 ? "WheelFront" : "WheelRear", root.Transform) { Layer = Layers.Traffic };
                // The height equals the wheel radius, which puts the bottom of the tyre at the
                // car's origin, on the route point's level.
                wheel.Transform.LocalPosition = new Vector3(x, 0.33f, z);
                // The cylinder's axis is its local Y; a quarter turn about Z lays it across the
                // car.
                wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                wheel.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Material = materials.Tyre, Size = new Vector3(0.66f, 0.26f, 0.66f) });
                var hub = new SceneObject(Host, "Hub", wheel.Transform) { Layer = Layers.Traffic };
                // That quarter turn points the wheel's local +Y to the car's -X, so a wheel at
                // positive x needs a negative offset to bring its hub outside.
                hub.Transform.LocalPosition = new Vector3(0, x > 0 ? -0.1f : 0.1f, 0); // on the outer face
                hub.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Material = materials.Rim, Size = new Vector3(0.4f, 0.08f, 0.4f) });
                wheels[w++] = new WheelVisual { Wheel = wheel.Transform, Steers = z > 0, Radius = 0.33f };
            }

        root.AddComponent(new RigidBody { Mass = 1300f, Drag = 0.02f, AngularDrag = 0.8f, FreezeTilt = true });
        // Spans 0.2 to 1.5 above the origin: the top meets the cabin roof (1.22 + 0.28).
        root.AddComponent(new BoxCollider { Size = new Vector3(1.76f, 1.3f, 4.4f), Center = new Vector3(0, 0.85f, 0) });
        var car = root.AddComponent(new VehicleController
        {
            MotorForce = 5200f, MaxSpeedKmh = 70f, MaxReverseKmh = 12f, MaxSteerAngle = 36f, BrakeForce = 14000f,
            DefaultMass = 1300f, DragArea = 0.75f, EngineBraking = 0.25f, LateralGrip = 0.9f, MaxLateralAccel = 6.5f, HighSpeedSteerFactor = 0.4f,
            SuspensionFrequency = 2.2f, Gears = 5, Wheels = wheels,
        });
        // Each car gets its own share of the cruise speed so they don't all move alike: at 38 km/h
        // a draw of 0 gives 34.2 and a draw of 5 gives 38.
        var driver = root.AddComponent(new AIDriver
        {
            Path = route.Points, Loop = route.Loop, CruiseKmh = CruiseKmh * (0.9f + 0.02f * Host.Platform.RandomInt(0, 10)),
            FollowDistance = 12f, Avoid = Player,
        });
        _lights.Add((car, tails));
        return driver;
    }

    private MeshRenderer Part(SceneObject root, string name, MeshShape shape, Vector3 size, Vector3 at, Material m)
    {
        var o = new SceneObject(Host, name, root.Transform) { Layer = Layers.Traffic };
        o.Transform.LocalPosition = at;
        return o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size });
    }

    /// <summary>The cars' paints and parts, made once per traffic system when it starts.</summary>
    private sealed class Materials
    {
        public readonly Material[] Paints = new Material[Palette.Length];
        public readonly Material Glass, Tyre, Rim, Head, Tail, Brake, Trim;

        public Materials()
        {
            for (int i = 0; i < Palette.Length; i++) Paints[i] = new Material("TrafficPaint" + i, Palette[i]) { Metallic = 0.4f, Smoothness = 0.65f };
            Glass = new Material("TrafficGlass", new Colour(0.1f, 0.14f, 0.2f, 0.95f)) { Shader = MaterialShader.Glass, Smoothness = 0.9f };
            Tyre = new Material("TrafficTyre", new Colour(0.07f, 0.07f, 0.08f)) { Smoothness = 0.1f };
            Rim = new Material("TrafficRim", new Colour(0.72f, 0.74f, 0.78f)) { Metallic = 0.8f, Smoothness = 0.7f };
            Trim = new Material("TrafficTrim", new Colour(0.15f, 0.15f, 0.16f));
            Head = new Material("TrafficHeadLight", new Colour(1f, 0.97f, 0.85f)) { Shader = MaterialShader.Emissive };
            Tail = new Material("TrafficTailLight", new Colour(0.55f, 0.05f, 0.04f)) { Shader = MaterialShader.Emissive };
            Brake = new Material("TrafficBrakeLight", new Colour(1f, 0.12f, 0.08f)) { Shader = MaterialShader.Emissive };
        }
    }

    /// <summary>
    /// A loop also counts the leg from the last point back to the first: four corners of a 10 m
    /// square give 40 closed and 30 open.
    /// </summary>
    private static float RouteLength(TrafficRoute route)
    {
        float len = 0;
        var p = route.Points;
        for (int i = 1; i < p.Count; i++) len += Vector3.Distance(p[i - 1], p[i]);
        if (route.Loop) len += Vector3.Distance(p[^1], p[0]);
        return len;
    }

    /// <summary>The point <paramref name="s"/> metres along the route, and the road's direction there.</summary>
    private static Vector3 PointAt(TrafficRoute route, float s, out Vector3 dir)
    {
        var p = route.Points;
        int segments = route.Loop ? p.Count : p.Count - 1;
        float total = RouteLength(route);
        // Wraps the distance, so 45 on a 40 m loop becomes 5. A zero total is left out because the
        // remainder would be NaN.
        if (route.Loop && total > 0) s %= total;
        for (int i = 0; i < segments; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Count];
            float d = Vector3.Distance(a, b);
            // The last segment takes whatever distance is left, so rounding or an overlong s ends
            // on its far point.
            if (s <= d || i == segments - 1)
            {
                // Two points in the same place have no direction; +Z stands in and avoids dividing
                // by zero.
                dir = d > 1e-4f ? (b - a) / d : Vector3.UnitZ;
                return a + dir * MathF.Min(s, d);
            }
            s -= d;
        }
        // Reached only when there are no segments, as with a single point on an open route.
        dir = Vector3.UnitZ;
        return p[0];
    }

    protected override void OnCloned()
    {
        // New lists are assigned instead of clearing the old ones, so the source's entries stay
        // intact and the clone's Update touches no car of the source. Null materials keep its
        // light pass off until its own Start.
        _drivers = new List<AIDriver>();
        _lights = new List<(VehicleController, MeshRenderer[])>();
        _materials = null;
    }
}
