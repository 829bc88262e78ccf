using System.Numerics;

namespace Tankline.Engine;

public enum Interpolation { None, Interpolate }

/// <summary>Fixed tags and physics layers of the game's scenes.</summary>
public static class Tags
{
    public const string Player = "Player", Finish = "Finish", People = "people", Waypoint = "Waypoint",
        SpawnerPoint = "SpawnerPoint", DustArea = "DustArea", Bridge = "Bridge";
}

public static class Layers
{
    public const int Default = 0;
    /// <summary>Other vehicles, and objects whose collisions trigger voice lines.</summary>
    public const int Traffic = 10;
    /// <summary>Crowd spawners.</summary>
    public const int Spawner = 12;
}

/// <summary>A rigid body: moved by the physics world unless kinematic.</summary>
public sealed class RigidBody : Component
{
    private bool _kinematic;
    internal object? Backend;         // the physics world's own body
    internal Vector3 PendingImpulse, PendingForce, PendingAngularImpulse;

    public float Mass = 1f;
    public bool UseGravity = true;
    /// <summary>Linear and angular damping per second.</summary>
    public float Drag = 0.05f, AngularDrag = 0.5f;
    public Interpolation Interpolation = Interpolation.None;
    /// <summary>Centre of mass in local space, relative to the object's origin.</summary>
    public Vector3 CenterOfMass;
    /// <summary>Keeps the body upright: only yaw may turn (vehicles that must never roll over).</summary>
    public bool FreezeTilt;

    public bool IsKinematic
    {
        get => _kinematic;
        set { if (_kinematic == value) return; _kinematic = value; Object?.Host.Physics.KinematicChanged(this); }
    }

    public Vector3 Velocity { get => Host.Physics.GetVelocity(this); set => Host.Physics.SetVelocity(this, value); }
    public Vector3 AngularVelocity { get => Host.Physics.GetAngularVelocity(this); set => Host.Physics.SetAngularVelocity(this, value); }

    /// <summary>Speed along the body's forward axis, metres per second.</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Transform.Forward);

    /// <summary>Instant change of momentum, applied at the next physics step.</summary>
    public void AddImpulse(Vector3 impulse) => PendingImpulse += impulse;
    /// <summary>Force applied through the next physics step.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;
    public void AddTorqueImpulse(Vector3 impulse) => PendingAngularImpulse += impulse;

    /// <summary>Moves the body to a pose at once (teleport), keeping the transform and the solver in step.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Object?.Host.Physics.Teleport(this);
    }

    public override void OnEnable() => Host.Physics.Add(this);
    public override void OnDisable() => Host.Physics.Remove(this);
    protected override void OnCloned() { Backend = null; PendingImpulse = PendingForce = PendingAngularImpulse = default; }
}

/// <summary>A collision shape. With <see cref="IsTrigger"/> it reports enter/stay/leave instead of colliding.</summary>
public abstract class Collider : Component
{
    internal object? Backend;
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f, _restitution = 0.05f;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }
    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }
    /// <summary>Friction for solid contacts.</summary>
    public float Friction { get => _friction; set { if (_friction != value) { _friction = value; Changed(); } } }
    /// <summary>Bounciness 0..1 of solid contacts.</summary>
    public float Restitution { get => _restitution; set { if (_restitution != value) { _restitution = value; Changed(); } } }

    /// <summary>The physics world looks again only at colliders that changed, so every setter of the shape says so.</summary>
    private protected void Changed()
    {
        if (Backend != null) Host.Physics.ColliderChanged(this);
    }

    /// <summary>The body that moves this collider: the nearest enabled one on its own object or an ancestor (null: static geometry).</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            var own = Object;
            if (own == null) return null; // not on an object (yet)
            for (Transform? t = own.Transform; t != null; t = t.Parent)
            {
                var rb = t.Object.GetComponent<RigidBody>();
                if (rb != null && (rb.IsActiveAndEnabled || !own.ActiveInHierarchy)) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    public override void OnEnable() => Host.Physics.Add(this);
    public override void OnDisable() => Host.Physics.Remove(this);
    protected override void OnCloned() { Backend = null; }

    protected Vector3 WorldCenter => Transform.TransformPoint(Center);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    public override (Vector3, Vector3) WorldBounds()
    {
        var m = Transform.LocalToWorld;
        var half = Size * 0.5f;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    public override (Vector3, Vector3) WorldBounds()
    {
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = WorldCenter;
        return (c - new Vector3(r), c + new Vector3(r));
    }
}

/// <summary>Capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }

    public override (Vector3, Vector3) WorldBounds()
    {
        var s = Transform.LossyScale;
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = MathF.Max(Height * MathF.Abs(s.Y) * 0.5f - r, 0);
        var c = WorldCenter; var up = Transform.Up * h;
        var a = c + up; var b = c - up;
        return (Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }
}

/// <summary>A joint that hangs this object's body on <see cref="ConnectedBody"/> at <see cref="Anchor"/>.</summary>
public sealed class ConfigurableJoint : Component
{
    private RigidBody? _connected;
    internal object? Backend;

    /// <summary>Pivot in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>How far the joint may swing sideways (yaw) and tilt (pitch), in degrees.</summary>
    public float SwingLimitDegrees = 80f, TiltLimitDegrees = 12f;

    public RigidBody? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Object?.Host.Physics.JointChanged(this); }
    }

    public override void OnEnable() => Host.Physics.Add(this);
    public override void OnDisable() => Host.Physics.Remove(this);
    protected override void OnCloned() { Backend = null; }
}

/// <summary>One solid contact between two colliders, reported once when it begins.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }
    public SceneObject? Object => Collider?.Object;
    public RigidBody? Body => Collider?.AttachedBody;
    public int ContactCount { get; init; }
    public IReadOnlyList<Vector3> Contacts { get; init; } = Array.Empty<Vector3>();
    /// <summary>Speed of the two bodies towards each other at the contact, metres per second.</summary>
    public float RelativeSpeed { get; init; }
}
