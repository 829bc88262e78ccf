using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>A group of pedestrians or crowd members switched on and off together.</summary>
public class PeopleSpawner : Component
{
    public SceneObject[] ActivePeople = Array.Empty<SceneObject>();
    public bool IsPeopleActive;

    public void ActivePeopleFun(bool value)
    {
        if (ActivePeople == null) return;
        foreach (var p in ActivePeople) p?.SetActive(value);
    }
}
