using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tankline.Engine.Physics;

/// <summary>The solver's side of one <see cref="Collider"/>.</summary>
internal sealed class ColliderState
{
    public readonly Collider C;
    public readonly Transform T;     // the collider's own, read every step
    public readonly int Id;
    public bool Removed;
    public BodyState? Owner;         // the live body that carries it; null = static world geometry
    public bool InSolids;
    public ShapeDesc Desc;           // what the collider asks for now
    public ShapeDesc BuiltDesc;      // what its solver shape was built from
    public RigidBodyShape? Shape;
    public JBody? Static;            // its own static solver body when no rigid body carries it
    public int StaticVersion;
    public bool InStaticBoxes;       // short rays test it in the box grid, not through the solver's tree

    public WorldShape World;         // trigger geometry, cached by transform version
    public int WorldVersion = int.MinValue;
    public long WorldStep = -1;
    public Vector3 WorldDims, WorldCenter;
    public int WorldRev;             // bumped each time World is recomputed; 0 = never yet
    public int SweepKind = -1;       // which of the trigger sweep's lists it is in

    /// <summary>In the list of colliders to look at again: set, moved or new since the last sync.</summary>
    public bool Marked;
    // what the collider looked like at the last sync, to skip it while nothing changed
    public bool Synced, SyncTrigger;
    public int SyncVersion, SyncDelta, SyncDepth;
    public Vector3 SyncDims, SyncCenter, SyncBodyScale;
    public float SyncFriction, SyncRestitution;
    public Transform[] SyncChain = Array.Empty<Transform>();   // the transforms from its parent up to its body's

    public ColliderState(Collider c, int id) { C = c; T = c.Transform; Id = id; }
}
