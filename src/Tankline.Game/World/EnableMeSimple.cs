using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Switches a companion object on whenever its owner comes on.</summary>
public class EnableMeSimple : Component
{
    public SceneObject EnableObject;

    public override void OnEnable() => EnableObject?.SetActive(true);
}
