using System.Diagnostics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;

// With no arguments, measures the headless frame loop: what a frame costs with nothing in it, with 500 components each running a
// routine, and with 500 components updating every frame; and what a steady-state frame allocates.
// "game": the whole game against its bare baselines (window, start-up, memory, physics step); see GameReport.
if (args.Length > 0 && args[0] == "game") return GameReport.Run(args[1..]);

const int Frames = 10_000;
const float Dt = 1f / 60f;

bool debug = typeof(GameHost).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
    .OfType<DebuggableAttribute>().Any(a => a.IsJITOptimizerDisabled);
if (debug) Console.WriteLine("warning: the engine was built without optimisation; run with -c Release for real figures.\n");

var results = new List<(string Scene, double MsPerFrame, double Fps, double BytesPerFrame)>
{
    Measure("empty scene", _ => { }),
    Measure("500 routines (next frame, some seconds)", host =>
    {
        for (int i = 0; i < 500; i++) new SceneObject(host, "r" + i).AddComponent(new RoutineRunner { Seed = i });
    }),
    Measure("500 per-frame updates", host =>
    {
        for (int i = 0; i < 500; i++) new SceneObject(host, "u" + i).AddComponent(new Spinner());
    }),
    Measure("physics: 20 boxes at rest, 1 trigger", host =>
    {
        var ground = new SceneObject(host, "ground");
        ground.Transform.LocalPosition = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(200, 1, 200) });
        for (int i = 0; i < 20; i++)
        {
            var box = new SceneObject(host, "crate" + i);
            box.Transform.LocalPosition = new System.Numerics.Vector3(i % 5 * 3, 0.5f, i / 5 * 3);
            box.AddComponent(new RigidBody { Mass = 50 });
            box.AddComponent(new BoxCollider());
        }
        var zone = new SceneObject(host, "zone");
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new System.Numerics.Vector3(4, 2, 4) });
    }),
    Measure(LevelPhysics.Name, LevelPhysics.Build),
};

Console.WriteLine($"Headless frame loop, {Frames:N0} frames of 1/60 s after warm-up (.NET {Environment.Version}, {Environment.ProcessorCount} cores)");
Console.WriteLine();
Console.WriteLine($"{"scene",-42} {"ms/frame",10} {"frames/s",12} {"bytes/frame",12}");
Console.WriteLine(new string('-', 79));
foreach (var r in results)
    Console.WriteLine($"{r.Scene,-42} {r.MsPerFrame,10:F4} {r.Fps,12:N0} {r.BytesPerFrame,12:F1}");
Console.WriteLine();
LevelPhysics.Report();

// The targets are the frame loop's own: the physics row is shown for the record.
var routines = results[1];
bool fast = routines.MsPerFrame - results[0].MsPerFrame < 0.5;
bool quiet = results.Take(3).All(r => r.BytesPerFrame < 1);
Console.WriteLine($"500 routines under 0.5 ms a frame: {(fast ? "yes" : "NO")}");
Console.WriteLine($"steady-state frames allocate nothing: {(quiet ? "yes" : "NO")}");
return fast && quiet ? 0 : 1;

static (string, double, double, double) Measure(string name, Action<GameHost> build)
{
    using var host = new GameHost(new HeadlessPlatform()) { StrictErrors = true };
    build(host);
    host.Frames(2_000, Dt); // warm-up: JIT, first allocations, lists at their working size

    GC.Collect();
    GC.WaitForPendingFinalizers();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Frames; i++) host.Frame(Dt);
    watch.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

    double ms = watch.Elapsed.TotalMilliseconds / Frames;
    return (name, ms, 1000 / ms, allocated / (double)Frames);
}

/// <summary>A routine like the game's: mostly frame waits, now and then a wait in seconds.</summary>
sealed class RoutineRunner : Component
{
    public int Seed;
    public int Steps;

    public override void Start() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        int i = Seed;
        while (true)
        {
            Steps++;
            if (++i % 50 == 0) yield return Wait.ForSeconds(0.25 + (Seed % 7) * 0.05);
            else yield return Wait.NextFrame;
        }
    }
}

/// <summary>Per-frame work like a wheel spinner.</summary>
sealed class Spinner : Component
{
    public float Angle;
    public override void Update() => Angle += 90f * Host.Time.DeltaTime;
}
