using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;
using Tankline.Engine.Prefs;
using Tankline.Engine.UI;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

/// <summary>A headless host with a flat static road and builders for a truck with its controls, trailers and cars.</summary>
public sealed class DrivingRig : IDisposable
{
    public readonly HeadlessPlatform Platform;
    public readonly GameHost Host;

    public DrivingRig(string dataFolder = null)
    {
        Platform = new HeadlessPlatform(dataFolder: dataFolder);
        Host = new GameHost(Platform, new MemoryPreferenceStore());
        var ground = new SceneObject(Host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(5000, 1, 5000) });
    }

    public sealed class Truck
    {
        public SceneObject Root;
        public RigidBody Body;
        public VehicleController Vehicle;
        public TouchControls Controls;
        public Transform Hitch;
    }

    /// <summary>A 9 t truck at road level, heading along <paramref name="yawDegrees"/>, with a full set of on-screen controls.</summary>
    public Truck AddTruck(Vector3 at, float yawDegrees = 0, float maxSpeedKmh = 90f)
    {
        var root = new SceneObject(Host, "Truck") { Tag = Tags.Player };
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        var body = root.AddComponent(new RigidBody { Mass = 9000f });
        root.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.4f, 7f), Center = new Vector3(0, 1.55f, 0) });
        var hitch = new SceneObject(Host, "Hitch", root.Transform);
        hitch.Transform.LocalPosition = new Vector3(0, 1.2f, -2.6f);

        var wheels = new List<WheelVisual>();
        foreach (float z in new[] { 2.4f, -2.0f })
            foreach (float x in new[] { -1.05f, 1.05f })
            {
                var w = new SceneObject(Host, z > 0 ? "WheelFront" + x : "WheelRear" + x, root.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0.5f, z);
                wheels.Add(new WheelVisual { Wheel = w.Transform, Steers = z > 0, Radius = 0.5f });
            }

        var hud = new SceneObject(Host, "Hud");
        hud.AddComponent(new Canvas());
        var controls = TouchControls.Build(hud.Transform);
        var vehicle = root.AddComponent(new VehicleController { Controls = controls, HitchPoint = hitch.Transform, MaxSpeedKmh = maxSpeedKmh, Wheels = wheels.ToArray() });
        return new Truck { Root = root, Body = body, Vehicle = vehicle, Controls = controls, Hitch = hitch.Transform };
    }

    /// <summary>A parked trailer whose coupling point is its origin, at kingpin height.</summary>
    public TrailerController AddTrailer(Vector3 couplingAt, float yawDegrees = 0)
    {
        var root = new SceneObject(Host, "Trailer") { Tag = Tags.Player };
        root.Transform.Position = couplingAt;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        root.AddComponent(new RigidBody { Mass = 7000f });
        // The tank hangs from the kingpin back over the rear axle, clear of the truck's cab.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 2.2f, 10f), Center = new Vector3(0, 0.6f, -6.5f) });
        var coupling = new SceneObject(Host, "Coupling", root.Transform);
        var axle = new SceneObject(Host, "TrailerWheel", root.Transform);
        axle.Transform.LocalPosition = new Vector3(0, -0.7f, -9.5f);
        return root.AddComponent(new TrailerController { CouplingPoint = coupling.Transform, WheelTransforms = new[] { axle.Transform }, WheelRadius = 0.5f });
    }

    /// <summary>A plain car driven by nobody, as an obstacle or for an AI driver.</summary>
    public VehicleController AddCar(Vector3 at, float yawDegrees = 0)
    {
        var root = new SceneObject(Host, "Car") { Layer = Layers.Traffic };
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        root.AddComponent(new RigidBody { Mass = 1300f });
        root.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.3f, 4.4f), Center = new Vector3(0, 0.82f, 0) });
        return root.AddComponent(new VehicleController
        {
            MotorForce = 5200f, MaxSpeedKmh = 70f, BrakeForce = 14000f, DefaultMass = 1300f, DragArea = 0.75f, MaxSteerAngle = 36f, MaxLateralAccel = 6.5f,
        });
    }

    /// <summary>Runs <paramref name="seconds"/> of 60 Hz frames.</summary>
    public void Run(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds or the time is up; returns the seconds it took, or infinity.</summary>
    public double RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(1f / 60f);
            if (done()) return (i + 1) / 60.0;
        }
        return double.PositiveInfinity;
    }

    public static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathUtil.Rad2Deg;

    public void Dispose() => Host.Dispose();
}
