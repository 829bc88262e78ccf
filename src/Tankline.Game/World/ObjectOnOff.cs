using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Two lists that follow the owner: one is on exactly while it is on, the other off.</summary>
public class ObjectOnOff : Component
{
    public SceneObject[] OnActiveObjs = Array.Empty<SceneObject>();
    public SceneObject[] OnDeactivateObjs = Array.Empty<SceneObject>();

    public override void OnEnable()
    {
        SetObjectsActivationSystem(OnActiveObjs, true);
        SetObjectsActivationSystem(OnDeactivateObjs, false);
    }

    public override void OnDisable()
    {
        SetObjectsActivationSystem(OnActiveObjs, false);
        SetObjectsActivationSystem(OnDeactivateObjs, true);
    }

    /// <summary>Sets every entry active or inactive, in order; empty entries are passed over.</summary>
    public void SetObjectsActivationSystem(SceneObject[] list, bool value)
    {
        if (list == null) return;
        foreach (var o in list) o?.SetActive(value);
    }
}
