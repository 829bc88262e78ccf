using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;

namespace Tankline.Game.World;

/// <summary>Keeps its object on the truck in play (out of the way while there is none).</summary>
public sealed class FollowPlayerTruck : Component
{
    public static readonly Vector3 Parked = new(0, -200, -900);

    public override void Update()
    {
        var truck = GamePlayHandler.instance?.PlayerTruck;
        Transform.Position = truck != null && truck.Object.ActiveInHierarchy ? truck.Position : Parked;
    }
}
