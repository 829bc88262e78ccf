using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Makes its object's first appearance come <see cref="DelayTime"/> seconds late; afterwards it is a plain object.</summary>
public class EnableMe : Component
{
    public bool ActiveSelfDelaySystem;
    public float DelayTime;

    public override void OnEnable()
    {
        if (ActiveSelfDelaySystem) Object.SetActive(false);
    }

    public override void OnDisable()
    {
        // Delayed calls run on inactive objects, so the object can bring itself back.
        if (ActiveSelfDelaySystem) Invoke(nameof(ActiveObject), DelayTime);
    }

    public void ActiveObject()
    {
        ActiveSelfDelaySystem = false;
        Object.SetActive(true);
    }
}

/// <summary>Switches a companion object on whenever its owner comes on.</summary>
public class EnableMeSimple : Component
{
    public SceneObject EnableObject;

    public override void OnEnable() => EnableObject?.SetActive(true);
}

/// <summary>Hides its object <see cref="DelayTime"/> seconds after each activation.</summary>
public class DisableMe : Component
{
    public float DelayTime;

    public override void OnEnable() => Invoke(nameof(DeactivateSelf), DelayTime);

    public void DeactivateSelf() => Object.SetActive(false);
}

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
