using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tankline.Engine.Physics;

/// <summary>The solver's side of one <see cref="RigidBody"/>.</summary>
internal sealed class BodyState
{
    public readonly RigidBody Body;
    public JBody J;
    public bool Removed;
    public readonly List<ColliderState> Solids = new();
    public bool ShapesDirty = true;

    // settings last handed to the solver
    public bool Configured, Kinematic, FreezeTilt, Gravity;
    public float Mass, Drag, AngularDrag, Dt;
    public Vector3 Com, Scale = Vector3.One;
    public Vector3 LossyScale = Vector3.One;   // its transform's, this step
    public Vector3 BuiltCom;             // centre-of-mass offset the present shapes were built around
    public float Thinnest = float.MaxValue; // smallest shape dimension, for deciding when a sweep is needed

    /// <summary>Transform version at the last sync; a different one means game code moved the object.</summary>
    public int SyncedVersion;
    public int Depth;

    public bool Following;               // kinematic, swept towards its transform this step
    public Vector3 FollowPos;
    public Quaternion FollowRot;

    public Vector3 PreV, PreW, PreCom;   // state before the solve, for closing speeds
    public Vector3 ShownCom;             // the solver pose its transform shows
    public Quaternion ShownOrient = Quaternion.Identity;
    public Vector3 PrevPos, CurrPos, RenderPos;
    public bool PoseTracked;             // CurrPos is this body's last step, not stale
    public Quaternion PrevRot = Quaternion.Identity, CurrRot = Quaternion.Identity, RenderRot = Quaternion.Identity;

    public BodyState(RigidBody body, JBody j) { Body = body; J = j; }
    public Vector3 ComOffset => Com * Scale;
}
