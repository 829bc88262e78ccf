using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>
/// The player truck's own component. Level triggers recognise the truck by finding it on the entering collider's
/// object; it also holds the driver figure, the rear lights, the trailer mount and the truck's reaction to dirt zones.
/// </summary>
public class PlayerManager : Component
{
    public SceneObject Driver;
    public SceneObject TruckBackLight;
    public Collider SphareLayer;
    public SceneObject TruckcttachedPoint;
    /// <summary>Where the director places a cloned trailer behind this truck.</summary>
    public Transform TankerPos;
    public bool isTrailerAttched;
    public bool TruckEnterCheckPoint;
    public Material TruckMaterial, TankerMaterial;
    public Texture[] TruckList = Array.Empty<Texture>();
    public Texture[] TankerList = Array.Empty<Texture>();
    public SceneObject TruckDustStart, TruckRemoveDust, TrailerDustStart, TrailerRemoveDust;

    /// <summary>Seconds between meeting a dirt zone and the dust starting to build up.</summary>
    public const float DirtZoneDelay = 5f;

    private bool isTruckDurty;

    /// <summary>The truck is dirty already, or has met its one effective dirt zone.</summary>
    public bool IsTruckDurty => isTruckDurty;

    public override void OnEnable()
    {
        // A truck that starts the objective dirty ignores dirt zones until it is placed again.
        isTruckDurty = GamePlayHandler.instance != null && !GamePlayHandler.instance.IsDestroyed
            && GamePlayHandler.instance.SetTruckDirtyOrNot();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.Object.CompareTag(Tags.DustArea) || isTruckDurty) return;
        isTruckDurty = true;
        StartRoutine(StartDurtEffect(DirtZoneDelay));
    }

    public void ActiveDriverOrDeactivate(bool value) => Driver?.SetActive(value);

    public IEnumerator<Wait> StartDurtEffect(float delayTime)
    {
        yield return Wait.ForSeconds(delayTime);
        GamePlayHandler.instance?.SlowDustEffectStart();
    }
}
