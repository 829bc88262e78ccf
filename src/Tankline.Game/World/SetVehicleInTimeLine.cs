using Tankline.Engine;
using Tankline.Game.Gameplay;

namespace Tankline.Game.World;

/// <summary>Shows, inside a cut-scene, its copies of the truck and trailer the player selected.</summary>
public class SetVehicleInTimeLine : Component
{
    public SceneObject[] Trucks = Array.Empty<SceneObject>();
    public SceneObject[] Trailers = Array.Empty<SceneObject>();

    public override void OnEnable() => delayEnableFun();

    public void delayEnableFun()
    {
        var director = GamePlayHandler.instance;
        if (director == null) return;
        // An index past the copies shows no copy.
        At(Trailers, director.TankerIndex)?.SetActive(true);
        At(Trucks, director.TruckIndex)?.SetActive(true);
    }

    private static SceneObject At(SceneObject[] list, int i) => list != null && i >= 0 && i < list.Length ? list[i] : null;
}
