using System.Numerics;

namespace Tankline.Engine.Physics;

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
