using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Hud;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>Switches scene objects and the camera-rotation control as the vehicle camera enters or leaves the hood view.</summary>
public class HoodCamera : Component
{
    public SceneObject[] ObjectsOn = Array.Empty<SceneObject>();
    public SceneObject[] ObjectsOff = Array.Empty<SceneObject>();

    private VehicleCamera _camera;

    public override void OnEnable()
    {
        _camera = Object.GetComponentInParent<VehicleCamera>() ?? VehicleCamera.ActiveIn(Host);
        if (_camera == null) return;
        _camera.EnteredHoodView += FixShake;
        _camera.LeftHoodView += onDisableCameras;
    }

    public override void OnDisable()
    {
        if (_camera == null) return;
        _camera.EnteredHoodView -= FixShake;
        _camera.LeftHoodView -= onDisableCameras;
        _camera = null;
    }

    public void FixShake()
    {
        if (GetComponent<RigidBody>() != null && Object.ActiveInHierarchy) StartRoutine(FixShakeDelayed());
        UIManager.instance?.CamerRotationONOff(false);
        foreach (var o in ObjectsOn ?? Array.Empty<SceneObject>()) o?.SetActive(true);
        foreach (var o in ObjectsOff ?? Array.Empty<SceneObject>()) o?.SetActive(false);
        // The cab's own pieces in front of the driver's eye go with the objects hidden here.
        _camera?.HideCabPieces();
    }

    public void onDisableCameras()
    {
        UIManager.instance?.CamerRotationONOff(true);
        foreach (var o in ObjectsOn ?? Array.Empty<SceneObject>()) o?.SetActive(false);
        foreach (var o in ObjectsOff ?? Array.Empty<SceneObject>()) o?.SetActive(true);
        _camera?.ShowCabPieces();
    }

    /// <summary>Lets the body settle one step without blending, so the hood view does not judder as it takes over.</summary>
    public IEnumerator<Wait> FixShakeDelayed()
    {
        var body = GetComponent<RigidBody>();
        if (body == null) yield break;
        yield return Wait.PhysicsStep;
        body.Interpolation = Interpolation.None;
        yield return Wait.PhysicsStep;
        body.Interpolation = Interpolation.Interpolate;
    }
}
