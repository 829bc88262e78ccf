using Tankline.Engine;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>Puts the scene's chase camera behind this truck when the director brings it out.</summary>
public sealed class ChaseCameraTarget : Component
{
    public Transform HoodPoint;

    public override void OnEnable()
    {
        var cam = VehicleCamera.ActiveIn(Host);
        if (cam == null) return;
        cam.Target = Transform;
        cam.HoodPoint = HoodPoint;
    }
}
