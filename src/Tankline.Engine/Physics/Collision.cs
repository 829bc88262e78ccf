using System.Numerics;

namespace Tankline.Engine.Physics;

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
