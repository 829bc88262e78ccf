using System.Numerics;

namespace Tankline.Engine.Physics;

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
