using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Hides its object <see cref="DelayTime"/> seconds after each activation.</summary>
public class DisableMe : Component
{
    public float DelayTime;

    public override void OnEnable() => Invoke(nameof(DeactivateSelf), DelayTime);

    public void DeactivateSelf() => Object.SetActive(false);
}
