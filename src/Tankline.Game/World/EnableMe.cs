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
