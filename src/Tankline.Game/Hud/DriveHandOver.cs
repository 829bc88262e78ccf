using Tankline.Engine;

namespace Tankline.Game.Hud;

/// <summary>
/// The start button comes up when the player gets the truck; at that moment the driving controls are shown
/// too, so the truck can be driven with the keys, the pad or the pedals.
/// </summary>
public class DriveHandOver : Component
{
    public Transform StartButton;
    private bool _wasShown;

    public override void OnEnable() => _wasShown = IsShown;

    private bool IsShown => StartButton != null && StartButton.LocalScale.X != 0 && StartButton.LocalScale.Y != 0;

    public override void LateUpdate()
    {
        bool shown = IsShown;
        if (shown && !_wasShown) UIManager.instance?.TruckControlsUIActive();
        _wasShown = shown;
    }
}
