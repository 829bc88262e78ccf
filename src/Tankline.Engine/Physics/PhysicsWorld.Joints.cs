using Jitter2.Dynamics.Constraints;

namespace Tankline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<JointState> _jointStates = new();
    private readonly JointCollisionFilter _jointFilter = new();

    private void SyncJoints()
    {
        bool changed = false;
        for (int i = 0; i < _jointStates.Count; i++)
        {
            var js = _jointStates[i];
            var own = ResolveOwner(js.Joint.Transform);
            var con = js.Joint.ConnectedBody?.Backend as BodyState;
            if (con is { Removed: true }) con = null;
            if (!js.Dirty && own == js.Own && con == js.Connected && (!js.Built || js.Intact)) continue;
            RemoveConstraints(js);
            js.Dirty = false;
            js.Own = own;
            js.Connected = con;
            changed = true;
            if (own != null && con != null && own != con) Build(js, own, con);
        }
        if (changed) RebuildJointPairs();
    }

    /// <summary>
    /// A ball socket at the anchor, an elliptical cone that lets the joint's body swing sideways (yaw) up to the swing
    /// limit and pitch up to the tilt limit against the connected body's heading, and a twist limit that keeps its roll
    /// within the tilt limit. The bodies stay where they are: the present pose is the joint's rest.
    /// </summary>
    private void Build(JointState js, BodyState own, BodyState connected)
    {
        var j = js.Joint;
        // the socket is fixed from where both bodies stand now, so bring the solver up to where game code put them
        foreach (var bs in new[] { connected, own })
            if (bs.Body.Transform.Version != bs.SyncedVersion) PlaceFromTransform(bs);
        var a = connected.J;
        var b = own.J;
        var anchor = j.Transform.TransformPoint(j.Anchor);
        var ct = connected.Body.Transform;
        var ot = own.Body.Transform;
        var axisA = J(ct.Forward);
        var axisB = J(ot.Forward);
        var reference = J(ct.Right);
        float swing = Math.Clamp(j.SwingLimitDegrees, 1f, 175f);
        float tilt = Math.Clamp(j.TiltLimitDegrees, 0.5f, 90f);

        // contacts the two made before they were joined would otherwise keep pushing them apart
        var stale = new List<Jitter2.Dynamics.Arbiter>();
        foreach (var arbiter in a.Contacts)
            if (arbiter.Body1 == b || arbiter.Body2 == b) stale.Add(arbiter);
        foreach (var arbiter in stale) Solver.Remove(arbiter);

        js.Ball = Solver.CreateConstraint<BallSocket>(a, b);
        js.Ball.Initialize(J(anchor));
        js.Cone = Solver.CreateConstraint<EllipticalConeLimit>(a, b);
        js.Cone.Initialize(axisA, axisB, reference, AngularLimit.FromDegree(0, swing), AngularLimit.FromDegree(0, tilt));
        js.Twist = Solver.CreateConstraint<TwistAngle>(a, b);
        js.Twist.Initialize(axisA, axisB, AngularLimit.FromDegree(-tilt, tilt));
        // the solver's default compliance is tuned for bodies of about a kilogram; a loaded trailer would sag on it
        js.Ball.Softness = 0;
        js.Cone.Softness = 0;
        js.Twist.Softness = 0;
        Wake(a);
        Wake(b);
        _solverTouched = true;
    }

    private void RemoveConstraints(JointState js)
    {
        if (_world != null && !_world.IsDisposed && js.Built)
        {
            // a trailer let go of must roll or settle on its own
            if (js.Own is { Removed: false }) Wake(js.Own.J);
            if (js.Connected is { Removed: false }) Wake(js.Connected.J);
            _solverTouched = true;
        }
        if (_world != null && !_world.IsDisposed)
        {
            if (js.Ball is { IsValid: true }) _world.Remove(js.Ball);
            if (js.Cone is { IsValid: true }) _world.Remove(js.Cone);
            if (js.Twist is { IsValid: true }) _world.Remove(js.Twist);
        }
        js.Ball = null;
        js.Cone = null;
        js.Twist = null;
    }

    private void RebuildJointPairs()
    {
        var pairs = _jointFilter.Pairs;
        pairs.Clear();
        foreach (var js in _jointStates)
            if (js.Built && js.Own is { Removed: false } && js.Connected is { Removed: false })
                pairs.Add(JointCollisionFilter.Key(js.Own.J.RigidBodyId, js.Connected.J.RigidBodyId));
    }

    /// <summary>The joint's swing (yaw) and tilt angles in degrees right now, or null while it holds nothing.</summary>
    public (float Swing, float Tilt)? JointAngles(ConfigurableJoint joint)
    {
        if (joint.Backend is not JointState { Cone.IsValid: true } js) return null;
        js.Cone.GetSwing(out var along, out var across);
        return (along.Degree, across.Degree);
    }

    /// <summary>True while the joint holds its body on a connected body in the solver.</summary>
    public bool IsJointActive(ConfigurableJoint joint) => joint.Backend is JointState js && js.Built && js.Intact;
}
