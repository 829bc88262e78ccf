using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Hud;

namespace Tankline.Game.World;

/// <summary>A filling station: when the truck arrives the HUD's filling bar runs.</summary>
public sealed class FillingPoint : Component
{
    public float StartDelay = 0.5f;
    private bool _done;

    public override void OnTriggerEnter(Collider other)
    {
        if (_done || other?.Object.GetComponent<PlayerManager>() == null) return;
        _done = true;
        UIManager.instance?.OilFellingStart(StartDelay);
    }
}
