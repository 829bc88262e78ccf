using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>Gives the chase camera this truck's distance and height, and lowers the view under bridges.</summary>
public class CameraConfig : Component
{
    public (Vector3 Min, Vector3 Max) combinedBounds;
    public float distance = 12f;
    public float height = 4.5f;
    public VehicleCamera cam;
    public bool UnderpassCrossing;

    /// <summary>Chase-view height under a bridge.</summary>
    public const float UnderpassHeight = 1.18f;
    public const float HeightRate = 0.1f;

    public override void OnEnable()
    {
        cam = VehicleCamera.ActiveIn(Host);
        SetCameraSettings();
    }

    public override void Start()
    {
        // A truck woken before its camera picks the camera up here.
        cam ??= VehicleCamera.ActiveIn(Host);
        SetCameraSettings();
    }

    public void SetCameraSettings()
    {
        if (cam == null) return;
        cam.Distance = distance;
        cam.Height = height;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.Object.CompareTag(Tags.Bridge) || UnderpassCrossing || cam == null) return;
        UnderpassCrossing = true;
        UpdateValue(UnderpassHeight);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.Object.CompareTag(Tags.Bridge) || !UnderpassCrossing || cam == null) return;
        UnderpassCrossing = false;
        ReSetUpdateValue(height);
    }

    public void UpdateValue(float Targetvalue)
    {
        if (cam == null) return;
        float step = HeightRate * Host.Time.DeltaTime;
        // With the clock stopped the stepping would never arrive: land on the target.
        if (!(step > 0)) { if (cam.Height > Targetvalue) cam.Height = Targetvalue; return; }
        while (cam.Height > Targetvalue) cam.Height += -step;
    }

    public void ReSetUpdateValue(float Targetvalue)
    {
        if (cam == null) return;
        float step = HeightRate * Host.Time.DeltaTime;
        if (!(step > 0)) { if (cam.Height < Targetvalue) cam.Height = Targetvalue; return; }
        while (cam.Height < Targetvalue) cam.Height += step;
    }
}
