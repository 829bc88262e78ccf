using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.World;

namespace Tankline.Game.Gameplay;

/// <summary>An arrival point of Free Drive's jobs: a trigger volume that tells the board when the player's truck drives in.</summary>
public class JobPoint : Component
{
    public string Place;
    public JobBoard Board;

    public override void OnTriggerEnter(Collider other)
    {
        if (other?.Object.GetComponent<PlayerManager>() == null) return;
        Board?.Arrived(Place);
    }
}
