using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>
/// The game's members beside a trailer's controller: its rear lights take over from the truck's once it hangs on
/// the truck, and it knocks pedestrians down on its own, with its own 3 s latch.
/// </summary>
public class TrailerHandler : Component
{
    public SceneObject TrailerBackLights;
    public bool OnHitTrigger;

    public const float LightsDelay = 1f;

    public override void OnEnable() => Invoke(nameof(ActiveLights), LightsDelay);

    public void ActiveLights()
    {
        var truck = GetComponent<TrailerController>()?.AttachedTruck;
        if (truck == null || truck.IsDestroyed) return;
        var manager = truck.GetComponent<PlayerManager>();
        if (manager == null || TrailerBackLights == null || manager.TruckBackLight == null) return;
        TrailerBackLights.SetActive(true);
        manager.TruckBackLight.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other) => PedestrianHit.Check(this, other, ref OnHitTrigger);

    public void ActiveAgainHit() => OnHitTrigger = false;
}
