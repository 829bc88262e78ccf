/*
 * Scales the turn by frame time, making RotateAngl times speed a per-second rate; without a target
 * nothing turns.
 */
using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Turns a transform steadily.</summary>
public class RotateCamera : Component
{
    public Transform RotateTarget;
    public Vector3 RotateAngl;
    public float speed = 1f;

    public override void Update() => RotateTarget?.Rotate(RotateAngl * speed * Host.Time.DeltaTime);
}
