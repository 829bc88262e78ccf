using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Packages;

/// <summary>
/// Springs that hold a body at its designed ride height over whatever lies beneath its wheels. Each contact point
/// casts a short ray down; the spring is preloaded with the body's share of its weight, so at rest the body sits
/// exactly where it was built and its collider only kisses the road.
/// </summary>
internal sealed class GroundProbe
{
    /// <summary>How far above the designed contact point each ray starts.</summary>
    public const float RayAbove = 0.6f;

    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _compression = Array.Empty<float>();

    public int PointCount => _points.Length;
    /// <summary>The contact points, in the body's local space.</summary>
    internal IReadOnlyList<Vector3> Points => _points;
    /// <summary>The physics step the springs last pushed in, and with what: a copy of the world can hold the body the same way.</summary>
    internal long AppliedAtStep { get; private set; } = -1;
    internal float AppliedMass { get; private set; }
    internal float AppliedFrequency { get; private set; }
    internal float AppliedDamping { get; private set; }
    internal float AppliedTravel { get; private set; }
    public int Hits { get; private set; }
    public Vector3 Normal { get; private set; } = Vector3.UnitY;
    /// <summary>Share of contact points touching the ground, 0..1.</summary>
    public float GroundedFraction => _points.Length == 0 ? 0 : (float)Hits / _points.Length;

    /// <summary>Sets the contact points, in the body's local space, at the level where the tyres meet the road.</summary>
    public void SetPoints(IReadOnlyList<Vector3> localContacts)
    {
        _points = new Vector3[localContacts.Count];
        for (int i = 0; i < _points.Length; i++) _points[i] = localContacts[i];
        _compression = new float[_points.Length];
    }

    /// <summary>Casts the rays and pushes the body up where they find ground. Returns the share of points on the ground.</summary>
    public float Apply(RigidBody body, Collider? ignore, float mass, float frequencyHz, float dampingRatio, float travel, bool skip = false)
    {
        Hits = 0;
        Normal = Vector3.UnitY;
        if (_points.Length == 0) return 0;
        var physics = body.Host.Physics;
        AppliedAtStep = physics.StepCount;
        AppliedMass = mass; AppliedFrequency = frequencyHz; AppliedDamping = dampingRatio; AppliedTravel = travel;
        var t = body.Transform;
        var up = t.Up;
        var down = -up;
        float g = MathF.Max(-physics.Gravity.Y, 0f);
        float share = mass / _points.Length;
        float omega = 2f * MathF.PI * frequencyHz;
        float vy = Vector3.Dot(body.Velocity, up);
        float total = 0;
        Vector3 normalSum = Vector3.Zero;
        for (int i = 0; i < _points.Length; i++)
        {
            var origin = t.TransformPoint(_points[i]) + up * RayAbove;
            if (!physics.Raycast(origin, down, RayAbove + travel, out var hit, ignore)) { _compression[i] = 0; continue; }
            Hits++;
            normalSum += hit.Normal;
            float x = RayAbove - hit.Distance; // > 0: the road is higher than the tyre's rest point
            _compression[i] = x;
            float f = share * (g + omega * omega * x - 2f * dampingRatio * omega * vy);
            total += Math.Clamp(f, 0f, share * g * 5f); // a hard landing is caught, never flung
        }
        if (Hits > 0)
        {
            var n = normalSum / Hits;
            if (n.LengthSquared() > 1e-6f) Normal = Vector3.Normalize(n);
            if (!skip) body.AddForce(up * total);
        }
        return GroundedFraction;
    }

    /// <summary>Bounds, in <paramref name="root"/>'s local space, of the solid colliders that <paramref name="body"/> moves.</summary>
    public static (Vector3 Min, Vector3 Max, bool Found) LocalBounds(Transform root, RigidBody? body, out Collider? first)
    {
        first = null;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool found = false;
        foreach (var c in root.Object.GetComponentsInChildren<Collider>(true))
        {
            if (c.IsTrigger || c.AttachedBody != body) continue;
            first ??= c;
            var (wmin, wmax) = c.WorldBounds();
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? wmin.X : wmax.X, (i & 2) == 0 ? wmin.Y : wmax.Y, (i & 4) == 0 ? wmin.Z : wmax.Z);
                var l = root.InverseTransformPoint(corner);
                min = Vector3.Min(min, l); max = Vector3.Max(max, l);
            }
            found = true;
        }
        return (min, max, found);
    }
}
