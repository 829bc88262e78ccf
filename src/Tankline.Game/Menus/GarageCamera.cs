using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.Menus;

/// <summary>Frames the truck on show, and eases back to take in the longer trailer while the trailer panel is open.</summary>
public class GarageCamera : Component
{
    public SceneObject TrailerPanel;
    public Vector3 TruckPosition = new(-9.6f, 4.5f, 12.6f), TruckFocus = new(0, 2f, 0);
    public Vector3 TrailerPosition = new(-15f, 6f, 19f), TrailerFocus = new(0, 2.2f, 0);
    /// <summary>How far the view turns left so the vehicle stands right of the panel.</summary>
    public float LeftDegrees = 9f;
    private float _blend = -1;

    public override void OnEnable() => LateUpdate();

    public override void LateUpdate()
    {
        float target = TrailerPanel != null && TrailerPanel.ActiveInHierarchy ? 1 : 0;
        _blend = _blend < 0 ? target : MathUtil.MoveTowards(_blend, target, Host.Time.UnscaledDeltaTime * 2.5f);
        float t = _blend * _blend * (3 - 2 * _blend);
        Tankline.Game.Scenes.MainMenuScene.Aim(Transform, Vector3.Lerp(TruckPosition, TrailerPosition, t), Vector3.Lerp(TruckFocus, TrailerFocus, t), LeftDegrees);
    }
}
