using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tankline.Engine.Physics;

/// <summary>
/// Bodies hung on each other by a joint never collide with each other (a trailer's nose rides over the truck). Nor do
/// two bodies of which neither is dynamic: nothing could be pushed, so the solver never has to look at a walker's limbs
/// brushing each other or the buildings resting on the ground.
/// </summary>
internal sealed class JointCollisionFilter : IBroadPhaseFilter
{
    public readonly HashSet<(ulong, ulong)> Pairs = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return true;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        if (Pairs.Count == 0) return true;
        return !Pairs.Contains(Key(ba.RigidBodyId, bb.RigidBodyId));
    }

    public static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);
}
