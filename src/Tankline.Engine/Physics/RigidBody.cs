using System.Numerics;

namespace Tankline.Engine.Physics;

public enum Interpolation { None, Interpolate }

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
