using System.Numerics;
using Jitter2.Dynamics;

namespace Tankline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Two colliders that part and touch again within this many steps are still in the same collision: a swept contact
    /// predicted a step early turns into the real one, resting contacts flicker, and a rebuilt shape is the same collider.
    /// </summary>
    private const int RetouchSteps = 10;

    /// <summary>Solid collider pairs in contact, with the last step they were seen touching. The lower id comes first.
    /// Kept by collider, not by solver shape, so a rebuilt shape is still the same collider.</summary>
    private readonly Dictionary<(ColliderState, ColliderState), long> _touching = new();
    private readonly List<(ColliderState, ColliderState)> _untouched = new();
    private List<(ColliderState A, ColliderState B, Vector3[] Points, float Speed)> _newContacts = new(), _sendingContacts = new();

    /// <summary>
    /// A new touching pair of shapes, raised inside the solver's step: recorded here, heard by game code once the step is
    /// over. The closing speed uses the bodies' motion from before the solve, so it is the speed of the impact, not what
    /// is left after it.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var d = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(d.Key.Key1, out var a) || !_byShapeId.TryGetValue(d.Key.Key2, out var b)) return;
        if (a.Id > b.Id) (a, b) = (b, a);
        var key = (a, b);
        bool known = _touching.ContainsKey(key);       // also true for the second body's call of the same pair
        _touching[key] = _stepIndex;
        if (known) return;

        uint mask = d.UsageMask & 0xF;
        var points = new Vector3[System.Numerics.BitOperations.PopCount(mask)];
        var origin = V(arbiter.Body1.Position);
        var normal = Vector3.Zero;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref d, k);
            points[n++] = origin + V(c.RelativePosition1);
            normal = V(c.Normal);
        }
        var at = n > 0 ? points[0] : (V(arbiter.Body1.Position) + V(arbiter.Body2.Position)) * 0.5f;
        var rel = VelocityAt(a, at) - VelocityAt(b, at);
        float speed = normal.LengthSquared() > 1e-12f ? MathF.Abs(Vector3.Dot(rel, Vector3.Normalize(normal))) : rel.Length();
        _newContacts.Add((a, b, points, speed));
    }

    /// <summary>Marks the pairs still touching after the step and forgets those apart for longer than the retouch time.</summary>
    private void RefreshTouching()
    {
        long step = _stepIndex;
        var contacts = Solver.RawData.Contacts;     // a sleeping pair still touches
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var d = ref contacts[i];
            if ((d.UsageMask & 0xF) == 0) continue;
            if (!_byShapeId.TryGetValue(d.Key.Key1, out var a) || !_byShapeId.TryGetValue(d.Key.Key2, out var b)) continue;
            _touching[a.Id < b.Id ? (a, b) : (b, a)] = step;
        }
        foreach (var kv in _touching)
            if (step - kv.Value > RetouchSteps || kv.Key.Item1.Removed || kv.Key.Item2.Removed) _untouched.Add(kv.Key);
        foreach (var key in _untouched) _touching.Remove(key);
        _untouched.Clear();
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private static Vector3 VelocityAt(ColliderState cs, Vector3 point)
    {
        if (cs.Shape?.RigidBody?.Tag is not BodyState bs) return Vector3.Zero;   // static geometry stands still
        return bs.PreV + Vector3.Cross(bs.PreW, point - bs.PreCom);
    }

    private void DispatchCollisions()
    {
        if (_newContacts.Count == 0) return;
        // the callbacks may touch the world, so they are sent from a list of their own
        (_sendingContacts, _newContacts) = (_newContacts, _sendingContacts);
        foreach (var (a, b, points, speed) in _sendingContacts)
        {
            SendCollision(a, new Collision { Collider = b.C, ContactCount = points.Length, Contacts = points, RelativeSpeed = speed });
            SendCollision(b, new Collision { Collider = a.C, ContactCount = points.Length, Contacts = points, RelativeSpeed = speed });
        }
        _sendingContacts.Clear();
    }

    private void SendCollision(ColliderState self, Collision collision)
    {
        if (self.Removed || self.C.IsDestroyed) return;
        var obj = self.C.Object;
        _host.Lifecycle.SendCollision(obj, collision);
        var owner = self.Owner;
        if (owner is { Removed: false } && owner.Body.Object != obj && !owner.Body.IsDestroyed)
            _host.Lifecycle.SendCollision(owner.Body.Object, collision);
    }
}
