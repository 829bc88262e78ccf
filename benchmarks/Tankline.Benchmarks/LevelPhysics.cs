/*
 * Builds a fixed yard of vehicles, walkers, buildings and trigger volumes, and measures what
 * stepping its physics costs. Build only fills the host it is given, so the general frame
 * benchmark can run it too, while Report makes its own host, warms it up, times batches of frames
 * and prints the middle one. During those frames Driver steers the truck and cars in the fixed
 * step, Walk moves the walkers in the frame update, and TriggerTally counts trigger callbacks.
 * Positions and speeds come from constants and loop indices, without random numbers, so each run
 * starts from the same layout.
 */
using System.Diagnostics;
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;

/// <summary>
/// A level's worth of physics: the 9 t truck (three colliders) driving a circle with its trailer on a joint, six
/// traffic cars on a ring road, eight walkers (a trigger capsule on a body, six animated kinematic limbs on
/// joints), forty buildings, thirty trigger volumes (checkpoints, dirt zones, waypoints) and the ground. Every
/// vehicle probes the ground with rays each step, as the suspension does.
/// </summary>
static class LevelPhysics
{
    /// <summary>
    /// The counts are plain text and must be kept in step with Build by hand. Bodies: truck,
    /// trailer, 6 cars and 8 walkers of 7 make 64. Colliders: ground 1, buildings 40, truck 3,
    /// trailer 1, cars 6, walkers 56 and triggers 30 make 137.
    /// </summary>
    public const string Name = "physics: level (64 bodies, 137 colliders)";
    public const int Batches = 20, BatchFrames = 300;

    public static void Build(GameHost host)
    {
        var ground = Place(host, "ground", new Vector3(0, -0.5f, 0));
        // One metre thick and centred at -0.5, so the top face lies at y = 0, the level the other
        // heights are reckoned from.
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        // buildings: a block in the middle of the truck's circle and a ring of them beyond the road
        for (int i = 0; i < 40; i++)
        {
            // The first eight form a 4 by 2 grid, x from -13.5 to 13.5 and z at -6 or 6, inside
            // the 36 m circle. The other 32 step by 0.196 rad, about one full turn, at radii 104,
            // 118 and 132.
            var at = i < 8
                ? new Vector3((i % 4 - 1.5f) * 9f, 4, (i / 4 - 0.5f) * 12f)
                : Ring(104 + i % 3 * 14, i * 0.196f, 6);
            var b = Place(host, "building" + i, at);
            b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            b.AddComponent(new BoxCollider { Size = new Vector3(8 + i % 5, 8 + i % 7 * 2, 10) });
        }

        // the player's truck and trailer on a 36 m circle
        var truck = Place(host, "truck", new Vector3(36, 0.5f, 0));
        truck.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 1f, 8f) });
        // Cab and deck sit on child objects without a RigidBody of their own, which keeps the
        // truck at one body with three colliders.
        Part(truck, "cab", new Vector3(0, 1.6f, 2.6f)).AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.2f, 2.6f) });
        Part(truck, "deck", new Vector3(0, 0.7f, -2f)).AddComponent(new BoxCollider { Size = new Vector3(2.3f, 0.4f, 3.5f) });
        var truckBody = truck.AddComponent(new RigidBody { Mass = 9000, CenterOfMass = new Vector3(0, -0.3f, 0.8f), Interpolation = Interpolation.Interpolate });
        truck.AddComponent(new Driver { Body = truckBody, Speed = 8f, Radius = 36, Probes = Wheels(1.1f, 3.2f, -3f) });
        truck.AddComponent(new TriggerTally());

        var trailer = Place(host, "trailer", new Vector3(36, 1.375f, -10.5f));
        trailer.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.75f, 11f) });
        trailer.AddComponent(new RigidBody { Mass = 7000, Interpolation = Interpolation.Interpolate });
        // The anchor is the middle of the trailer's front face: z = -10.5 + 5.5 = -5, one metre
        // behind the truck's rear at -4. The trailer has no Driver, so only this joint pulls it
        // along, and the truck's body must exist first.
        trailer.AddComponent(new ConfigurableJoint { Anchor = new Vector3(0, -0.5f, 5.5f), SwingLimitDegrees = 80, TiltLimitDegrees = 12 }).ConnectedBody = truckBody;

        // traffic on a 70 m ring
        for (int i = 0; i < 6; i++)
        {
            float angle = i * MathF.Tau / 6;
            var car = Place(host, "car" + i, Ring(70, angle, 0.66f));
            // Turning +Z by -angle about Y gives (-sin, 0, cos), the tangent Driver steers along,
            // so a car starts already facing its way round.
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            car.Layer = Layers.Traffic;
            car.AddComponent(new BoxCollider { Size = new Vector3(1.76f, 1.3f, 4.4f) });
            var body = car.AddComponent(new RigidBody { Mass = 1300, FreezeTilt = true });
            car.AddComponent(new Driver { Body = body, Speed = 12f, Radius = 70, Probes = Wheels(0.8f, 1.35f, -1.35f) });
        }

        // walkers on the pavements
        for (int i = 0; i < 8; i++)
        {
            var from = Ring(56, i * 0.8f, 0);
            var to = Ring(48, i * 0.8f + 0.1f, 0);
            Walker(host, "walker" + i, from, to, i * 0.13f);
        }

        // trigger volumes: checkpoints across the truck's circle, dirt zones, waypoints of the roads and pavements
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.Tau / 12;
            var cp = Place(host, "checkpoint" + i, Ring(36, angle, 2));
            // The same turn lays the 12 m side along the radius, so the gate spans radii 30 to 42
            // and the truck crosses its 1 m thickness.
            cp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            cp.Tag = Tags.Finish;
            cp.AddComponent(new BoxCollider { Size = new Vector3(12, 4, 1), IsTrigger = true });
            cp.AddComponent(new TriggerTally());
        }
        for (int i = 0; i < 6; i++)
        {
            var dirt = Place(host, "dirt" + i, Ring(38, i * 1.05f + 0.3f, 1));
            dirt.Tag = Tags.DustArea;
            dirt.AddComponent(new BoxCollider { Size = new Vector3(14, 2, 14), IsTrigger = true });
        }
        for (int i = 0; i < 12; i++)
        {
            var at = i < 8 ? Ring(70, i * MathF.Tau / 8 + 0.2f, 1) : Ring(52, (i - 8) * 1.6f + 0.1f, 1);
            var wp = Place(host, "waypoint" + i, at);
            wp.Tag = Tags.Waypoint;
            wp.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        }
    }

    /// <summary>
    /// Runs the scene and prints what a physics step costs, part by part: the middle one of twenty batches of frames,
    /// so a batch slowed by other work on the machine does not decide the figures.
    /// </summary>
    public static void Report()
    {
        using var host = new GameHost(new HeadlessPlatform()) { StrictErrors = true };
        Build(host);
        // About 33 simulated seconds, more than the 28 s the truck needs for a lap at 8 m/s, so
        // code is compiled and buffers have grown before timing starts.
        host.Frames(2_000, 1f / 60f);
        var timings = host.Physics.Timings;
        timings.Enabled = true;
        // Clears garbage left by building and warming up, so that its collection is less likely to
        // fall inside a timed batch.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var batches = new List<(double FrameMs, long Steps, double Sync, double Solve, double Write, double Triggers, long StepBytes, long FrameBytes)>();
        for (int b = 0; b < Batches; b++)
        {
            timings.Reset();
            // StepCount runs on across batches, so the batch's own steps are the difference.
            // Frames and fixed steps are counted apart because they need not match one to one.
            long steps0 = host.Physics.StepCount;
            // Counts this thread's allocations only; memory taken by other threads does not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < BatchFrames; i++) host.Frame(1f / 60f);
            watch.Stop();
            // The readings are taken before the list can grow, so its own allocation falls outside
            // every batch.
            batches.Add((watch.Elapsed.TotalMilliseconds / BatchFrames, host.Physics.StepCount - steps0, timings.SyncMs, timings.SolveMs,
                timings.WriteBackMs, timings.TriggersMs, timings.Bytes, GC.GetAllocatedBytesForCurrentThread() - before));
        }
        // Ordered by total physics time, and the four parts are taken from one batch so that they
        // add up to the step figure. With 20 batches, index 10 is the upper of the two middle
        // ones.
        var m = batches.OrderBy(x => x.Sync + x.Solve + x.Write + x.Triggers).ElementAt(Batches / 2);
        double perStep = 1.0 / m.Steps;
        Console.WriteLine($"{Name}: batches of {BatchFrames} frames, {m.Steps} steps of {host.Time.FixedDeltaTime} s, the middle batch");
        // Frame time has its own ordering and may come from another batch than the bytes beside
        // it, which belong to the batch chosen by physics time.
        Console.WriteLine($"  frame   {batches.OrderBy(x => x.FrameMs).ElementAt(Batches / 2).FrameMs,8:F4} ms   {m.FrameBytes / (double)BatchFrames,8:F1} bytes");
        Console.WriteLine($"  step    {(m.Sync + m.Solve + m.Write + m.Triggers) * perStep,8:F4} ms   {m.StepBytes * perStep,8:F1} bytes");
        Console.WriteLine($"    sync      {m.Sync * perStep,8:F4} ms");
        Console.WriteLine($"    solve     {m.Solve * perStep,8:F4} ms");
        Console.WriteLine($"    write     {m.Write * perStep,8:F4} ms");
        Console.WriteLine($"    triggers  {m.Triggers * perStep,8:F4} ms");
        var tally = FindTally(host, "truck");
        Console.WriteLine($"  the truck heard {tally?.Enters ?? 0} trigger enters and {tally?.Leaves ?? 0} leaves");
        Console.WriteLine();
    }

    /// <summary>
    /// Looks through physics bodies, so the named object must carry a RigidBody. The first match
    /// wins; with none the result is null, which Report prints as zeros.
    /// </summary>
    private static TriggerTally FindTally(GameHost host, string name)
    {
        foreach (var b in host.Physics.Bodies)
            if (b.Object.Name == name) return b.Object.GetComponent<TriggerTally>();
        return null;
    }

    private static SceneObject Place(GameHost host, string name, Vector3 at)
    {
        var o = new SceneObject(host, name);
        o.Transform.Position = at;
        return o;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(parent.Host, name, parent.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// Angle 0 lies on +X and grows towards +Z: Ring(36, 0, y) is (36, y, 0), and a quarter turn
    /// gives (0, y, 36).
    /// </summary>
    private static Vector3 Ring(float radius, float angle, float y) => new(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));

    private static Vector3[] Wheels(float x, float front, float rear) =>
        [new(-x, 0, front), new(x, 0, front), new(-x, 0, rear), new(x, 0, rear)];

    /// <summary>
    /// Order matters: the torso must come first because the others are jointed to it, and Walk
    /// swings by index. For limbs after the torso, a Y size of 0 means a sphere with X as its
    /// radius; otherwise X is a capsule's width and Y its length.
    /// </summary>
    private static readonly (string Name, Vector3 Pivot, Vector3 Size)[] Limbs =
    [
        ("Torso", new(0, 0.92f, 0), new(0.44f, 0.62f, 0.26f)),
        ("LegL", new(-0.11f, 0.92f, 0), new(0.17f, 0.9f, 0)), ("LegR", new(0.11f, 0.92f, 0), new(0.17f, 0.9f, 0)),
        ("ArmL", new(-0.29f, 1.45f, 0), new(0.12f, 0.66f, 0)), ("ArmR", new(0.29f, 1.45f, 0), new(0.12f, 0.66f, 0)),
        ("Head", new(0, 1.52f, 0), new(0.12f, 0, 0)),
    ];

    private static void Walker(GameHost host, string name, Vector3 from, Vector3 to, float phase)
    {
        SceneObject root;
        using (host.Lifecycle.Defer())
        {
            root = Place(host, name, from);
            root.Tag = Tags.People;
            // The root's only collider is a trigger, which holds nothing up, so gravity is off to
            // keep the walker from sinking through the ground.
            root.AddComponent(new RigidBody { Mass = 70, UseGravity = false, FreezeTilt = true });
            root.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            RigidBody torso = null;
            var limbs = new Transform[Limbs.Length];
            for (int i = 0; i < Limbs.Length; i++)
            {
                var (limbName, pivot, size) = Limbs[i];
                var limb = Part(root, limbName, pivot);
                var body = limb.AddComponent(new RigidBody { Mass = 5, IsKinematic = true });
                if (i == 0)
                {
                    limb.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, 0.28f, 0) });
                    torso = body;
                }
                else
                {
                    // Hanging the capsule half its length below the pivot makes the limb turn
                    // about its top end. A leg with its pivot at 0.92 and length 0.9 ends 0.02
                    // above the ground.
                    if (size.Y > 0) limb.AddComponent(new CapsuleCollider { Radius = size.X * 0.5f, Height = size.Y, Center = new Vector3(0, -size.Y * 0.5f, 0) });
                    else limb.AddComponent(new SphereCollider { Radius = size.X, Center = new Vector3(0, 0.14f, 0) });
                    limb.AddComponent(new ConfigurableJoint { ConnectedBody = torso, SwingLimitDegrees = 70, TiltLimitDegrees = 50 });
                }
                limbs[i] = limb.Transform;
            }
            root.AddComponent(new Walk { From = from, To = to, Phase = phase, Limbs = limbs });
        }
    }
}

/// <summary>
/// Drives a vehicle round a circle about the centre of the yard, counter-clockwise seen from above, steering back onto
/// it when pushed off, and reads the ground under its wheels.
/// </summary>
sealed class Driver : Component
{
    /// <summary>
    /// Body and Probes must be set before the first fixed step, which uses both without a null
    /// check.
    /// </summary>
    public RigidBody Body;
    public float Speed, Radius;
    public Vector3[] Probes;
    /// <summary>
    /// Sum of the last step's hit distances, measured from 1 m above each probe; a ray that misses
    /// adds nothing. Four probes at height 0.5 over flat ground give 6.
    /// </summary>
    public float Compression;

    public override void FixedUpdate()
    {
        var at = Transform.Position;
        var radial = Vector3.Normalize(new Vector3(at.X, 0, at.Z));
        var along = new Vector3(-radial.Z, 0, radial.X);
        float off = new Vector2(at.X, at.Z).Length() - Radius;
        // Blends the tangent with a pull back to the circle: 2 m outside gives 0.3 inward, about
        // 17 degrees. The clamp caps the correction at 45 degrees, from roughly 6.7 m off.
        var want = Vector3.Normalize(along - radial * Math.Clamp(off * 0.15f, -1f, 1f));
        var fwd = Transform.Forward;
        float error = MathF.Atan2(want.X, want.Z) - MathF.Atan2(fwd.X, fwd.Z);
        // The difference of two angles can pass half a turn; wrapping picks the short way.
        // Headings 3.0 and -3.0 differ by 6.0, which becomes about -0.28.
        if (error > MathF.PI) error -= MathF.Tau;
        if (error < -MathF.PI) error += MathF.Tau;
        var v = Body.Velocity;
        // Horizontal speed is set afresh each step, while the vertical part is kept so gravity and
        // contacts still act.
        Body.Velocity = new Vector3(fwd.X * Speed, v.Y, fwd.Z * Speed);
        var w = Body.AngularVelocity;
        // Yaw follows the error at up to 1 rad/s. Holding the truck's circle takes 8 / 36 = 0.22
        // rad/s, so it settles about 0.07 rad behind the wanted heading.
        Body.AngularVelocity = new Vector3(w.X, Math.Clamp(3f * error, -1f, 1f), w.Z);
        float sum = 0;
        foreach (var p in Probes)
            if (Host.Physics.Raycast(Transform.TransformPoint(p) + Vector3.UnitY, -Vector3.UnitY, 3f, out var hit, Body)) sum += hit.Distance;
        Compression = sum;
    }
}

/// <summary>Walks to and fro between two points, swinging its limbs.</summary>
sealed class Walk : Component
{
    public Vector3 From, To;
    public float Phase, Speed = 1.3f;
    public Transform[] Limbs;
    private float _t;

    public override void Update()
    {
        float len = Vector3.Distance(From, To);
        // Progress is counted in path lengths, so 1 is one way and 2 a round trip. From and To
        // must differ, since their distance is the divisor.
        _t += Host.Time.DeltaTime * Speed / len;
        float s = _t % 2f;
        // Folds the round trip into 0 to 1 and back: at 1.25 the walker is at 0.75, heading for
        // From.
        float k = s < 1 ? s : 2 - s;
        var dir = Vector3.Normalize(s < 1 ? To - From : From - To);
        Transform.SetPositionAndRotation(Vector3.Lerp(From, To, k), MathUtil.LookRotation(dir));
        // Multiplying by len / Speed turns progress back into seconds, giving one swing a second;
        // Phase is a fraction of a cycle.
        float swing = MathF.Sin((_t * len / Speed + Phase) * MathF.Tau);
        for (int i = 1; i < Limbs.Length; i++)
        {
            // Odd and even limbs swing in opposition by up to 28 degrees, the head by a fifth of
            // that. The loop starts at 1, so the torso stays upright.
            float a = (i % 2 == 0 ? 28f : -28f) * swing * (i < 5 ? 1 : 0.2f);
            Limbs[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * MathUtil.Deg2Rad);
        }
    }
}

/// <summary>Counts what a trigger pair reports, as the game's trigger handlers listen.</summary>
sealed class TriggerTally : Component
{
    /// <summary>
    /// Running totals that are not reset between batches, so the truck's figures include the
    /// warm-up, and a volume entered again on a later lap counts again.
    /// </summary>
    public int Enters, Stays, Leaves;
    public override void OnTriggerEnter(Collider other) => Enters++;
    public override void OnTriggerStay(Collider other) => Stays++;
    public override void OnTriggerExit(Collider other) => Leaves++;
}
