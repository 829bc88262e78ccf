using Tankline.Engine;
using Tankline.Game.Services;

namespace Tankline.Game.Menus;

/// <summary>Asks for the exit advert each time the exit prompt is shown.</summary>
public class on_Exit : Component
{
    public override void OnEnable() => Adscaller.Live?.on_exit_AD();
}
