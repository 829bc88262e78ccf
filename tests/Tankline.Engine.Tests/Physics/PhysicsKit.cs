/*
 * Shared building blocks for the physics tests: a headless host, scene objects with colliders and
 * bodies made in one call, and two components to attach to them. The extension methods return the
 * component they add, so a test can keep it or go on setting it up. ContactLog collects callbacks
 * while the host runs and Cruise steers a body from FixedUpdate. The builders take no host; the
 * tests create one before they build a scene.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.Platform;

namespace Tankline.Engine.Tests.Physics;

/// <summary>Writes down every trigger and collision callback its object receives, with the physics step it came in.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(string Kind, string Other, long Step)> Triggers = new();
    public readonly List<Collision> Collisions = new();

    public override void OnTriggerEnter(Collider other) => Triggers.Add(("enter", other.Name, Host.Time.PhysicsStepCount));
    public override void OnTriggerStay(Collider other) => Triggers.Add(("stay", other.Name, Host.Time.PhysicsStepCount));
    public override void OnTriggerExit(Collider other) => Triggers.Add(("leave", other.Name, Host.Time.PhysicsStepCount));
    public override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);

    /// <summary>
    /// Evaluated lazily over the live list, with a name repeated for each event that carried it.
    /// </summary>
    public IEnumerable<string> Others(string kind) => Triggers.Where(e => e.Kind == kind).Select(e => e.Other);
    public int Count(string kind) => Triggers.Count(e => e.Kind == kind);
}

/// <summary>Holds a body's speed and turn rate each physics step, as a vehicle controller does, level at its height.</summary>
public sealed class Cruise : Component
{
    public RigidBody Body;
    public float Speed;
    public float TurnRate;

    public override void FixedUpdate()
    {
        // Replaces the whole velocity, so whatever gravity or contacts added since the last step
        // is dropped. Body has to be set before the first step.
        Body.Velocity = Transform.Forward * Speed;
        Body.AngularVelocity = new Vector3(0, TurnRate, 0);
    }
}

public static class PhysicsKit
{
    public const float Dt = 1f / 60f;

    public static GameHost Host() => new(new HeadlessPlatform()) { StrictErrors = true };

    public static SceneObject Object(string name, Vector3 position, Transform parent = null)
    {
        var o = new SceneObject(name, parent);
        // The position is in world space for a root object but relative to the parent for a child.
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        return o;
    }

    public static BoxCollider Box(this SceneObject o, Vector3 size, bool trigger = false) =>
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });

    /// <summary>
    /// Both drags are zero, so a speed that a test sets is not damped; the slow drift test in
    /// SleepTests depends on this.
    /// </summary>
    public static RigidBody Body(this SceneObject o, float mass = 1f, bool gravity = true, bool kinematic = false) =>
        o.AddComponent(new RigidBody { Mass = mass, UseGravity = gravity, IsKinematic = kinematic, Drag = 0, AngularDrag = 0 });

    public static ContactLog Log(this SceneObject o) => o.AddComponent(new ContactLog());

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public static SceneObject Ground(float size = 200f)
    {
        var g = Object("ground", new Vector3(0, -0.5f, 0));
        g.Box(new Vector3(size, 1, size));
        return g;
    }

    public static float TiltDegrees(Quaternion q)
    {
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Rounding can push up.Y just past 1, where Acos would return NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    public static float WrapDegrees(float a)
    {
        // The remainder keeps the sign of a and lies within one turn, so a single correction is
        // enough: 270 becomes -90, -270 becomes 90, and 540 becomes 180.
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }
}
