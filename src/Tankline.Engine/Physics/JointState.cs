/*
 * Ties a joint component to its two body states and the three solver constraints that enforce it.
 */
using Jitter2.Dynamics.Constraints;

namespace Tankline.Engine.Physics;

/// <summary>The solver's side of one <see cref="ConfigurableJoint"/>.</summary>
internal sealed class JointState
{
    public readonly ConfigurableJoint Joint;
    public bool Dirty = true;
    public BodyState? Own, Connected;
    public BallSocket? Ball;
    public EllipticalConeLimit? Cone;
    public TwistAngle? Twist;

    public JointState(ConfigurableJoint joint) { Joint = joint; }
    public bool Built => Ball != null;
    /// <summary>
    /// A null constraint fails its pattern too, so this is false before building, whereas Built
    /// looks at Ball alone.
    /// </summary>
    public bool Intact => Ball is { IsValid: true } && Cone is { IsValid: true } && Twist is { IsValid: true };
}
