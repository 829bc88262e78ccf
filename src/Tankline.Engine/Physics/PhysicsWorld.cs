using System.Numerics;

namespace Tankline.Engine;

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>
/// The physics world: rigid bodies, solid colliders, joints and trigger volumes. Trigger enter/stay/leave are
/// reported per collider pair on each step, to the components of both colliders' objects and of their bodies' objects.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly GameHost _host;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private readonly Dictionary<RigidBody, (Vector3 V, Vector3 W)> _velocities = new();

    internal PhysicsWorld(GameHost host) { _host = host; }

    public Vector3 Gravity = new(0, -9.81f, 0);
    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(RigidBody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Remove(RigidBody b) { _bodies.Remove(b); _velocities.Remove(b); }
    internal void Add(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider c) { _colliders.Remove(c); DropPairsOf(c); }
    internal void Add(ConfigurableJoint j) { if (!_joints.Contains(j)) _joints.Add(j); }
    internal void Remove(ConfigurableJoint j) => _joints.Remove(j);
    internal void JointChanged(ConfigurableJoint j) { }
    internal void KinematicChanged(RigidBody b) { if (b.IsKinematic) _velocities.Remove(b); }
    internal void Teleport(RigidBody b) { }

    internal Vector3 GetVelocity(RigidBody b) => _velocities.TryGetValue(b, out var v) ? v.V : Vector3.Zero;
    internal void SetVelocity(RigidBody b, Vector3 v) => _velocities[b] = (v, GetAngularVelocity(b));
    internal Vector3 GetAngularVelocity(RigidBody b) => _velocities.TryGetValue(b, out var v) ? v.W : Vector3.Zero;
    internal void SetAngularVelocity(RigidBody b, Vector3 w) => _velocities[b] = (GetVelocity(b), w);

    internal void Step(float dt)
    {
        foreach (var b in _bodies.ToArray())
        {
            if (b.IsKinematic) { b.PendingImpulse = b.PendingForce = default; continue; }
            var v = GetVelocity(b) + (b.PendingImpulse + b.PendingForce * dt) / MathF.Max(b.Mass, 1e-3f);
            b.PendingImpulse = b.PendingForce = default;
            SetVelocity(b, v);
            b.Transform.Position += v * dt;
        }
        UpdateTriggers();
    }

    internal void Interpolate(float alpha) { }

    /// <summary>Nearest solid (non-trigger) collider along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Collider ignoreBodyOf = null)
    {
        hit = default;
        return false;
    }

    // ---- triggers -------------------------------------------------------------------------

    private readonly HashSet<(Collider, Collider)> _inside = new();
    private readonly HashSet<(Collider, Collider)> _seen = new();
    private readonly List<(Collider, Collider)> _left = new();

    private void UpdateTriggers()
    {
        _seen.Clear();
        var cols = _colliders.ToArray();
        for (int i = 0; i < cols.Length; i++)
        {
            var t = cols[i];
            if (!t.IsTrigger || !t.IsActiveAndEnabled) continue;
            var tb = t.WorldBounds();
            for (int j = 0; j < cols.Length; j++)
            {
                if (i == j) continue;
                var o = cols[j];
                if (!o.IsActiveAndEnabled) continue;
                if (o.IsTrigger && j < i) continue; // trigger pairs once
                if (t.AttachedBody == null && o.AttachedBody == null) continue;
                if (t.AttachedBody != null && t.AttachedBody == o.AttachedBody) continue;
                var ob = o.WorldBounds();
                if (!Overlaps(tb, ob)) continue;
                var pair = (t, o);
                _seen.Add(pair);
                if (_inside.Add(pair)) Report(t, o, 0); else Report(t, o, 1);
            }
        }
        _left.Clear();
        foreach (var p in _inside) if (!_seen.Contains(p)) _left.Add(p);
        foreach (var p in _left) { _inside.Remove(p); Report(p.Item1, p.Item2, 2); }
    }

    private static bool Overlaps((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void DropPairsOf(Collider c)
    {
        _inside.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    /// <summary>Sends one pair's event to both sides: each collider's object, and its body's object when that differs.</summary>
    private void Report(Collider a, Collider b, int kind)
    {
        Send(a, b, kind);
        Send(b, a, kind);
    }

    private void Send(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        _host.Lifecycle.SendTrigger(self.Object, other, kind);
        var body = self.AttachedBody;
        if (body != null && body.Object != self.Object && !body.IsDestroyed) _host.Lifecycle.SendTrigger(body.Object, other, kind);
    }
}
