/*
 * Freezes a player-tagged body that enters the trigger by making it kinematic, waits HoldSeconds,
 * then releases it and has GamePlayHandler place the truck. It acts only while OneTimeCheck is
 * true, which is not its default, and clears it on use.
 */
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;

namespace Tankline.Game.World;

/// <summary>Holds the truck for a moment and then places it at the current objective's start.</summary>
public class ChnageDestinationPoint : Component
{
    public bool LastDestination;
    public bool OneTimeCheck;

    public const float HoldSeconds = 1.5f;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.Object.CompareTag(Tags.Player) || !OneTimeCheck) return;
        OneTimeCheck = false;
        var rig = other.Object.GetComponent<RigidBody>();
        if (rig != null) StartRoutine(DelayFun(rig));
    }

    public IEnumerator<Wait> DelayFun(RigidBody rig)
    {
        rig.IsKinematic = true;
        yield return Wait.ForSeconds(HoldSeconds);
        // The body may have been destroyed during the wait.
        if (!rig.IsDestroyed) rig.IsKinematic = false;
        GamePlayHandler.instance?.SetTruckPosition();
    }
}
