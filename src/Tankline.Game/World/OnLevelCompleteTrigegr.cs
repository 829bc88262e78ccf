using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Game.World;

/// <summary>The finish zone: when the truck rolls in, the brake is held and the truck brought to rest.</summary>
public class OnLevelCompleteTrigegr : Component
{
    public SceneObject Partical;
    public bool OneTimeCheck;

    public override void OnEnable() => Partical?.SetActive(true);

    // The step the truck enters counts as a step inside.
    public override void OnTriggerEnter(Collider other) => Inside(other);
    public override void OnTriggerStay(Collider other) => Inside(other);

    private void Inside(Collider other)
    {
        if (other == null || !other.Object.CompareTag(Tags.Player) || OneTimeCheck) return;
        OneTimeCheck = true;
        ONTriggerAttachTrailer.HoldBrake(true);
        Partical?.SetActive(false);
        var rig = other.Object.GetComponent<RigidBody>();
        if (rig != null) StartRoutine(DelayStopCar(rig));
    }

    public IEnumerator<Wait> DelayStopCar(RigidBody rig)
    {
        yield return Wait.ForSeconds(1);
        if (!rig.IsDestroyed) rig.IsKinematic = true;
        yield return Wait.ForSeconds(1);
        if (!rig.IsDestroyed) rig.IsKinematic = false;
    }
}
