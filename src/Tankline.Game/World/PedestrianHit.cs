using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Game.World;

/// <summary>The hit check that truck and trailer each run against pedestrians.</summary>
public static class PedestrianHit
{
    /// <summary>Seconds a vehicle waits before it can knock down another pedestrian.</summary>
    public const float Cooldown = 3f;

    /// <summary>The vehicle's component must have a parameterless ActiveAgainHit that clears <paramref name="latch"/>.</summary>
    public static void Check(Component vehicle, Collider other, ref bool latch)
    {
        if (other == null || !other.Object.CompareTag(Tags.People) || latch) return;
        other.Object.GetComponent<People>()?.OnHitPeople(0);
        // A limb tagged "people" uses up the latch too.
        latch = true;
        vehicle.Invoke("ActiveAgainHit", Cooldown);
    }
}
