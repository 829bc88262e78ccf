using Tankline.Engine;
using Tankline.Engine.Platform;

namespace Tankline.Game.Menus;

/// <summary>Fixes the screen orientation and keeps the screen awake.</summary>
public class Setting_Screen : Component
{
    private static readonly HostSlot<Setting_Screen> Slot = new();
    public static Setting_Screen seTsc { get => Slot.Value; set => Slot.Value = value; }

    public bool Portrait;
    public bool Landscape;

    public override void Awake()
    {
        seTsc = this;
        Screen_Set();
    }

    public void Screen_Set()
    {
        if (Portrait) Host.Platform.Orientation = ScreenOrientation.Portrait;
        // Applied last, so landscape wins when both are set.
        if (Landscape) Host.Platform.Orientation = ScreenOrientation.LandscapeLeft;
        Host.Platform.SleepTimeout = -1;
    }
}
