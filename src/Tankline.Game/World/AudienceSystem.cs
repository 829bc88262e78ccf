/*
 * Turns trigger events into on and off calls for the crowd spawner that entered or left. The state
 * is kept in the spawner's own IsPeopleActive, so a repeated enter or exit does nothing.
 */
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Game.World;

/// <summary>Switches crowd groups on while their spawner point is inside this volume, and off when it leaves.</summary>
public class AudienceSystem : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        var spawner = SpawnerOf(other);
        if (spawner == null || spawner.IsPeopleActive) return;
        spawner.IsPeopleActive = true;
        spawner.ActivePeopleFun(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        var spawner = SpawnerOf(other);
        if (spawner == null || !spawner.IsPeopleActive) return;
        spawner.IsPeopleActive = false;
        spawner.ActivePeopleFun(false);
    }

    private static PeopleSpawner SpawnerOf(Collider other)
    {
        if (other == null) return null;
        var obj = other.Object;
        // Tag and layer must both match before the component is looked up; anything else gives
        // null, which both handlers ignore.
        return obj.CompareTag(Tags.SpawnerPoint) && obj.Layer == Layers.Spawner ? obj.GetComponent<PeopleSpawner>() : null;
    }
}
