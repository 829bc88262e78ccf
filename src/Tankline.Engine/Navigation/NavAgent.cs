/*
 * Moves an object in a straight line over the ground towards a set point, one step per Update,
 * keeping its height and doing no path search. Arrival leaves HasDestination true.
 */
using System.Numerics;

namespace Tankline.Engine.Navigation;

/// <summary>Walks its object towards a destination on the ground, turning to face where it goes.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 1.4f;
    public float TurnSpeedDegrees = 360f;
    public float StoppingDistance = 0.1f;
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }

    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        HasDestination = true;
    }

    public float RemainingDistance => HasDestination ? Flat(Destination - Transform.Position).Length() : 0f;

    public override void Update()
    {
        if (!HasDestination) return;
        var to = Flat(Destination - Transform.Position);
        float dist = to.Length();
        // Also keeps the division by dist below away from zero, as long as StoppingDistance is not
        // negative.
        if (dist <= StoppingDistance) return;
        float step = MathF.Min(Speed * Host.Time.DeltaTime, dist);
        var dir = to / dist;
        Transform.Position += dir * step;
        var want = MathUtil.LookRotation(dir);
        // The turn is a fraction of the angle left, not a fixed rate: 360 degrees at 1/60 s gives
        // about 0.105, so it eases in.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathUtil.Clamp01(TurnSpeedDegrees * MathUtil.Deg2Rad * Host.Time.DeltaTime));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
