using Tankline.Engine;
using Tankline.Game.Gameplay;

namespace Tankline.Game.World;

/// <summary>A one-shot destination: the first arrival freezes the truck and counts one step of its objective.</summary>
public class IDestinationPoint : Component, IInterface
{
    public ObjectiveType objType;
    public SceneObject Partical;

    private bool SingleTimeCheck;

    public bool Done => SingleTimeCheck;

    public void Intrectable()
    {
        if (SingleTimeCheck) return;
        GamePlayHandler.instance?.StopAndStartTruck(true);
        SingleTimeCheck = true;
        GamePlayHandler.instance?.IncrementiveObjective(objType);
        Partical?.SetActive(false);
    }
}
