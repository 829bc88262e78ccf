using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;

namespace Tankline.Game.World;

/// <summary>
/// The coupling guide at the spot where the truck meets its trailer: it takes the controls, fades, snaps the truck
/// onto the spot, lets the physics settle with the brake held and hands the truck back 10 s after it drove in.
/// </summary>
public class ONTriggerAttachTrailer : Component
{
    public SceneObject Trailer;

    private bool onTriggerOneTime;

    public bool Fired => onTriggerOneTime;

    private static UIManager Hud => UIManager.instance;
    private static GamePlayHandler Director => GamePlayHandler.instance;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.Object.CompareTag(Tags.Player) || onTriggerOneTime) return;
        // Any player collider uses up the guide; only the truck's own one starts it.
        onTriggerOneTime = true;
        var rig = other.Object.GetComponent<RigidBody>();
        var truck = other.Object.GetComponent<PlayerManager>();
        if (truck != null) StartRoutine(DelayOff(rig, truck));
    }

    public IEnumerator<Wait> DelayOff(RigidBody rig, PlayerManager playerTruckScript)
    {
        bool hasBody = rig != null;
        Hud?.TruckControlActive(0);
        Hud?.FadeINAndOutImage();
        HoldBrake(true);
        if (hasBody) rig.IsKinematic = true;
        yield return Wait.ForSeconds(1.7);

        if (!playerTruckScript.IsDestroyed)
        {
            var truck = playerTruckScript.Transform;
            if (hasBody && !rig.IsDestroyed && rig.IsActiveAndEnabled) rig.MoveTo(Transform.Position, Transform.Rotation);
            else truck.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
        yield return Wait.ForSeconds(0.3);

        yield return Wait.ForSeconds(1);

        HoldBrake(true);
        SetKinematic(rig, false);
        yield return Wait.ForSeconds(2);

        HoldBrake(false);
        SetKinematic(rig, true);
        if (!playerTruckScript.IsDestroyed) Trailer?.SetActive(false);
        yield return Wait.ForSeconds(1);

        yield return Wait.ForSeconds(2);

        var chase = Director?.VehicleTruckCamera;
        if (chase != null) chase.Enabled = false;
        yield return Wait.ForSeconds(2);

        SetKinematic(rig, false);
        Director?.ChangeCamera(false);
        chase = Director?.VehicleTruckCamera;
        if (chase != null) chase.Enabled = true;
        Hud?.TruckControlActive(1);
        Object.SetActive(false);
    }

    /// <summary>A truck without a body is only moved; the body steps are left out.</summary>
    private static void SetKinematic(RigidBody rig, bool value)
    {
        if (rig != null && !rig.IsDestroyed) rig.IsKinematic = value;
    }

    internal static void HoldBrake(bool held)
    {
        var brake = UIManager.instance?.BackBtn;
        if (brake != null) brake.IsHeld = held;
    }
}
