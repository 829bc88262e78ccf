/*
 * Checks the matrices that DrawPose.Of gives for a small scene: a moving truck with an
 * interpolated body, a tank and beacon fixed to it, a rider with its own body, and a sign standing
 * apart. Each test runs host frames, walks the trees from their roots with parent matrices handed
 * down, and compares the results with the physics' blended pose or the transform's raw one. A
 * separate test measures that the walk allocates no memory.
 */
using System.Numerics;
using Tankline.Desktop.Rendering;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Rendering;

namespace Tankline.Desktop.Tests;

/// <summary>Where the window draws things on a moving truck: physics at 100 Hz, frames at 60 Hz.</summary>
public class DrawPoseTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly SceneObject _truck, _tank, _beacon, _rider, _riderLamp, _sign;

    public DrawPoseTests()
    {
        _truck = new SceneObject("Truck");
        _truck.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3, 8) });
        // Without gravity or drag nothing slows the truck, so it keeps moving and turning through
        // the frames of a test. Interpolation is what sets its blended pose apart from the raw
        // one.
        var body = _truck.AddComponent(new RigidBody { UseGravity = false, Drag = 0, AngularDrag = 0, Interpolation = Interpolation.Interpolate });
        _tank = Child("Tank", _truck, new Vector3(0, 1.2f, -3), 10);
        _beacon = Child("Beacon", _tank, new Vector3(0, 1.5f, 0), 0);
        _rider = Child("Rider", _truck, new Vector3(1, 0, 2), 0);
        // This body does not ask for interpolation, so the rider and the lamp below it should
        // leave the truck's blending.
        _rider.AddComponent(new RigidBody { IsKinematic = true });
        _riderLamp = Child("RiderLamp", _rider, new Vector3(0, 0.5f, 0), 0);
        _sign = new SceneObject("Sign");
        _sign.Transform.LocalPosition = new Vector3(4, 0, 9);
        _host.Frame(1f / 60);
        // The speed is about 10.8 units a second, or 0.108 per 10 ms step, well above the 0.02
        // shift that the blending test asks for.
        body.Velocity = new Vector3(6, 0, 9);
        body.AngularVelocity = new Vector3(0, 1.5f, 0);
    }

    private static SceneObject Child(string name, SceneObject parent, Vector3 at, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        // The local values are set after the parent, so they hold relative to it whatever
        // SetParent did to them.
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent(new MeshRenderer { Shape = MeshShape.Box });
        return o;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Walks the tree as the renderer does, parent matrices handed down.</summary>
    private Dictionary<SceneObject, Matrix4x4> Drawn()
    {
        var drawn = new Dictionary<SceneObject, Matrix4x4>();
        void Walk(SceneObject o, Matrix4x4 parent, bool blended)
        {
            // Of may change blended, and the children receive the changed value. Each call of Walk
            // has its own copy, so what the rider switches off does not reach its siblings.
            var m = DrawPose.Of(o, parent, _host.Physics, ref blended);
            drawn[o] = m;
            foreach (var k in o.Transform.Children) Walk(k.Object, m, blended);
        }
        Walk(_truck, Matrix4x4.Identity, false);
        Walk(_sign, Matrix4x4.Identity, false);
        return drawn;
    }

    /// <summary>
    /// Adds the distance between the origins to the difference between the forward directions, so a
    /// wrong heading counts even at the right place. A turn of 10 degrees alone gives about 0.17.
    /// </summary>
    private static float Gap(Matrix4x4 a, Matrix4x4 b) => Vector3.Distance(a.Translation, b.Translation) +
        Vector3.Distance(Vector3.TransformNormal(Vector3.UnitZ, a), Vector3.TransformNormal(Vector3.UnitZ, b));

    [Fact]
    public void EverythingOnAnInterpolatedBodyIsDrawnAtItsBlendedPose()
    {
        float largestShift = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            // A frame of 1/60 s is one and two thirds steps of 10 ms, so the part left over
            // changes from frame to frame and twelve frames meet different blends.
            _host.Frame(1f / 60);
            var drawn = Drawn();
            foreach (var o in new[] { _truck, _tank, _beacon })
                Assert.True(Gap(drawn[o], _host.Physics.RenderMatrix(o.Transform)) < 1e-4f, $"{o.Name} is off its blended pose on frame {frame}");
            // Guards against an empty success: if blended and raw poses were equal, the check
            // above would pass without any blending.
            largestShift = MathF.Max(largestShift, Gap(drawn[_beacon], _beacon.Transform.LocalToWorld));
        }
        // frames fall between steps, so the blended pose is behind the raw one on most of them
        Assert.True(largestShift > 0.02f, $"drawn no more than {largestShift} from the raw pose");
    }

    [Fact]
    public void WorkingOutTheDrawnPosesAllocatesNothing()
    {
        _host.Frame(1f / 60);
        float sum = 0;
        void Walk(SceneObject o, in Matrix4x4 parent, bool blended)
        {
            var m = DrawPose.Of(o, parent, _host.Physics, ref blended);
            sum += m.M41;
            var kids = o.Transform.Children;
            // An index is used because foreach over a list seen through an interface can allocate
            // an enumerator, which would be counted against the walk.
            for (int i = 0; i < kids.Count; i++) Walk(kids[i].Object, m, blended);
        }
        // The first walk takes the one-time costs, such as compiling the methods, out of the
        // measurement. The counter covers this thread only, so tests running on others do not
        // disturb it.
        Walk(_truck, Matrix4x4.Identity, false); // warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Walk(_truck, Matrix4x4.Identity, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sum));
    }

    [Fact]
    public void ABodyOfItsOwnRidingOnTheTruckAndAnythingOffItAreDrawnRaw()
    {
        for (int frame = 0; frame < 6; frame++)
        {
            _host.Frame(1f / 60);
            var drawn = Drawn();
            // The lamp has no body of its own, yet it must follow the rider above it and not the
            // truck's blend.
            foreach (var o in new[] { _rider, _riderLamp, _sign })
                Assert.True(Gap(drawn[o], o.Transform.LocalToWorld) < 1e-4f, $"{o.Name} is not at its own pose on frame {frame}");
        }
    }
}
