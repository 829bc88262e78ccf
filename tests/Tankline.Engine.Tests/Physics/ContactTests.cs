/*
 * Checks what the physics world reports when solid colliders meet, and what a ray hits. Collisions
 * are read from the logs that Log() attaches to the objects on both sides. The tests cover one
 * report per touch with its closing speed, no new report when a resting body's collider changes,
 * triggers that let bodies through, and rays that stop at the nearest solid collider.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using static Tankline.Engine.Tests.Physics.PhysicsKit;

namespace Tankline.Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(6f, 6f)]     // head-on into another moving body
    public void TouchingReportsOneCollisionToBothSidesWithTheClosingSpeed(float speed, float otherSpeed)
    {
        using var host = Host();
        var wall = Object("wall", new Vector3(6, 0, 0));
        var wallCollider = wall.Box(new Vector3(1, 4, 4));
        // Only the head-on case gives the wall a body; in the others it is still geometry.
        if (otherSpeed > 0) wall.Body(mass: 500, gravity: false).Velocity = new Vector3(-otherSpeed, 0, 0);
        var wallLog = wall.Log();
        var car = Object("car", Vector3.Zero);
        var bumper = Object("bumper", Vector3.Zero, car.Transform);
        var bumperCollider = bumper.Box(new Vector3(2, 1, 1));
        var body = car.Body(mass: 1000, gravity: false);
        body.Velocity = new Vector3(speed, 0, 0);
        var carLog = car.Log();
        var bumperLog = bumper.Log();

        // The gap is 4.5 m, which the slowest car at 5 m/s closes in 0.9 s, so 1.5 s is enough for
        // each case.
        host.RunFor(1.5);

        var hit = Assert.Single(wallLog.Collisions);
        Assert.Same(bumperCollider, hit.Collider);
        Assert.Same(body, hit.Body);
        Assert.InRange(hit.RelativeSpeed, (speed + otherSpeed) * 0.9f, (speed + otherSpeed) * 1.1f);
        Assert.True(hit.ContactCount >= 1);
        Assert.Equal(hit.ContactCount, hit.Contacts.Count);
        // The car covers its share of the 4.5 m gap: against a still wall the faces meet at 1 +
        // 4.5 = 5.5, and at 6 m/s each at 1 + 2.25 = 3.25. The margin of 0.35 m leaves room for
        // the 0.2 m that the fastest car covers in a step of 1/100 s.
        float met = 1f + speed * 4.5f / (speed + otherSpeed);   // the bumper's face starts at x = 1, the wall's at 5.5
        Assert.All(hit.Contacts, p => Assert.InRange(p.X, met - 0.35f, met + 0.35f));

        var seen = Assert.Single(carLog.Collisions);       // the body's object hears its child collider's contact
        Assert.Same(wallCollider, seen.Collider);
        Assert.Equal(hit.RelativeSpeed, seen.RelativeSpeed);
        Assert.Same(wallCollider, Assert.Single(bumperLog.Collisions).Collider);
    }

    [Theory]
    [InlineData("spin a wheel")]
    [InlineData("resize a skid")]
    public void ChangingAColliderOfARestingBodyIsNoNewCollision(string change)
    {
        using var host = Host();
        Ground();
        var truck = Object("truck", new Vector3(0, 0.5f, 0));
        truck.Box(new Vector3(2, 1, 4));
        var wheel = Object("wheel", new Vector3(1.3f, -0.1f, 1.5f), truck.Transform);
        wheel.AddComponent(new SphereCollider { Radius = 0.4f });
        // All three shapes start level with the ground at y = 0: the box at 0.5 - 0.5, the wheel
        // at 0.5 - 0.1 - 0.4 and the skid at 0.5 - 0.3 - 0.2. That is why three landings are
        // expected.
        var skid = Object("skid", new Vector3(-1.3f, -0.3f, -1.5f), truck.Transform);
        var skidBox = skid.Box(new Vector3(0.5f, 0.4f, 0.5f));
        truck.Body(mass: 2000);
        var log = truck.Log();
        host.RunFor(1.0);
        int landed = log.Collisions.Count;
        var rest = truck.Transform.Position;

        for (int i = 0; i < 120; i++)
        {
            // Turning a sphere leaves its surface where it was. The skid switches between 0.6 and
            // 0.5 m in width every 20 frames but keeps its height, so neither change breaks the
            // contact with the ground.
            if (change == "spin a wheel") wheel.Transform.Rotate(new Vector3(12, 0, 0));
            else if (i % 20 == 0) skidBox.Size = new Vector3(i % 40 == 0 ? 0.6f : 0.5f, 0.4f, 0.5f);
            host.Frame(Dt);
        }

        Assert.Equal(3, landed);                          // box, wheel and skid each met the ground once
        Assert.Equal(landed, log.Collisions.Count);
        Assert.True(Vector3.Distance(rest, truck.Transform.Position) < 0.003f, $"moved {Vector3.Distance(rest, truck.Transform.Position)} m");
    }

    [Fact]
    public void TriggersNeverCollide()
    {
        using var host = Host();
        var gate = Object("gate", new Vector3(3, 0, 0));
        gate.Box(new Vector3(1, 4, 4), trigger: true);
        var gateLog = gate.Log();
        var car = Object("car", Vector3.Zero);
        car.Box(Vector3.One);
        car.Body(gravity: false).Velocity = new Vector3(10, 0, 0);

        host.RunFor(1.0);

        // At 10 m/s the car covers 10 m in this second. It could not get past 9 m if the gate at x
        // = 3 held it up.
        Assert.True(car.Transform.Position.X > 9f);
        Assert.Empty(gateLog.Collisions);
        Assert.Equal(1, gateLog.Count("enter"));
    }

    /// <summary>
    /// Distances run to the near face: the wall at 6 is 0.5 thick, so 5.75 from the origin, and
    /// carB at 10 reaches 1 m, so 1 from x = 8. Where no hit is expected the distance is not looked
    /// at.
    /// </summary>
    public static TheoryData<float, string, float, string, float> Rays => new()
    {
        // origin x, ignore, max distance, expected hit, distance
        { 0f, "carA", 20f, "wall", 5.75f },     // through the trigger volume, onto the wall
        { 0f, "carA", 5f, null, 0f },
        { 0f, null, 20f, "carA", 0f },          // starting inside a collider hits it at once
        { 8f, null, 20f, "carB", 1f },
        { 8f, "carB", 20f, null, 0f },
        { -3f, null, 20f, "carA", 2f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayStopsAtTheNearestSolidColliderLeavingOutTheIgnoredBody(float fromX, string ignore, float max, string expected, float distance)
    {
        using var host = Host();
        var a = Object("carA", Vector3.Zero);
        var aCollider = a.Box(new Vector3(2, 1, 1));
        a.Body(gravity: false);
        Object("gate", new Vector3(3, 0, 0)).Box(new Vector3(1, 4, 4), trigger: true);
        Object("wall", new Vector3(6, 0, 0)).Box(new Vector3(0.5f, 4, 4));
        var b = Object("carB", new Vector3(10, 0, 0));
        b.Box(new Vector3(2, 1, 1));
        var bBody = b.Body(kinematic: true);

        // The ignored side is given once as a collider and once as a body. The first ray also has
        // a direction of length 3 and must still report 5.75, so the length of the direction does
        // not scale distances.
        bool found = ignore switch
        {
            "carA" => host.Physics.Raycast(new Vector3(fromX, 0, 0), Vector3.UnitX * 3, max, out var h1, aCollider) ? Keep(h1) : false,
            "carB" => host.Physics.Raycast(new Vector3(fromX, 0, 0), Vector3.UnitX, max, out var h2, bBody) ? Keep(h2) : false,
            _ => host.Physics.Raycast(new Vector3(fromX, 0, 0), Vector3.UnitX, max, out var h3) ? Keep(h3) : false,
        };

        Assert.Equal(expected != null, found);
        if (!found) return;
        Assert.Equal(expected, _hit.Collider.Name);
        Assert.Equal(distance, _hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(fromX + distance, 0, 0), _hit.Point) < 1e-3f);
        // A ray that starts inside a collider has distance 0 and has crossed no face, so its
        // normal is not checked.
        if (distance > 0) Assert.Equal(-1f, _hit.Normal.X, 3);
    }

    /// <summary>
    /// Each arm of the switch has its own out variable, so Keep stores the hit here and returns
    /// true to serve as the arm's result. xUnit makes a new instance for each case, so no hit
    /// carries over.
    /// </summary>
    private RaycastHit _hit;
    private bool Keep(RaycastHit h) { _hit = h; return true; }
}
