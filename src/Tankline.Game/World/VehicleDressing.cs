using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>Spins wheel transforms for a while after it becomes active (vehicles in cut-scenes).</summary>
public class AllWheelRotation : Component
{
    public Transform[] RightWheels = Array.Empty<Transform>();
    public Transform[] LeftWheels = Array.Empty<Transform>();
    public Vector3 RightWheelRotation;
    public Vector3 LeftWheelRotation;
    private bool Stopcheck;
    public float StartDelayTime = 0.01f;
    public float StopTimer;

    // Due times of the scheduled stops, so a stop that falls due this frame wins over the frame's turn.
    private readonly List<double> _stopsDue = new();

    public bool Spinning => Stopcheck;

    public override void OnEnable() => StartRoutine(StartDelayFun());

    public IEnumerator<Wait> StartDelayFun()
    {
        yield return Wait.ForSeconds(StartDelayTime);
        Stopcheck = true;
        _stopsDue.Add(Host.Time.Time + StopTimer);
        Invoke(nameof(StopTimerActive), StopTimer);
        StartRoutine(WheelRutation());
        StartRoutine(LeftWheelRutation());
    }

    public void StopTimerActive()
    {
        if (_stopsDue.Count > 0) _stopsDue.RemoveAt(0);
        Stopcheck = false;
    }

    public IEnumerator<Wait> WheelRutation() => Spin(() => RightWheels, () => RightWheelRotation);

    public IEnumerator<Wait> LeftWheelRutation() => Spin(() => LeftWheels, () => LeftWheelRotation);

    private IEnumerator<Wait> Spin(Func<Transform[]> wheels, Func<Vector3> rate)
    {
        while (Stopcheck && !StopFallsDue())
        {
            var step = rate() * Host.Time.DeltaTime;
            foreach (var w in wheels() ?? Array.Empty<Transform>()) w?.Rotate(step);
            yield return Wait.NextFrame;
        }
    }

    private bool StopFallsDue()
    {
        double now = Host.Time.Time;
        foreach (var due in _stopsDue) if (now + 1e-6 >= due) return true;
        return false;
    }
}

/// <summary>Shows, inside a cut-scene, its copies of the truck and trailer the player selected.</summary>
public class SetVehicleInTimeLine : Component
{
    public SceneObject[] Trucks = Array.Empty<SceneObject>();
    public SceneObject[] Trailers = Array.Empty<SceneObject>();

    public override void OnEnable() => delayEnableFun();

    public void delayEnableFun()
    {
        var director = GamePlayHandler.instance;
        if (director == null) return;
        // An index past the copies shows no copy.
        At(Trailers, director.TankerIndex)?.SetActive(true);
        At(Trucks, director.TruckIndex)?.SetActive(true);
    }

    private static SceneObject At(SceneObject[] list, int i) => list != null && i >= 0 && i < list.Length ? list[i] : null;
}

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

/// <summary>Draws a straight line between two transforms until they meet.</summary>
public class LineLenderDrawLine : Component
{
    public LineRenderer _LineRender;
    public Transform StartPoint;
    public Transform EndPoint;

    public const float MeetDistance = 0.5f;

    public override void Update()
    {
        if (_LineRender == null || StartPoint == null || EndPoint == null) return;
        _LineRender.SetPosition(0, StartPoint.Position);
        _LineRender.SetPosition(1, EndPoint.Position);
        if (Vector3.Distance(StartPoint.Position, EndPoint.Position) < MeetDistance)
        {
            _LineRender.Enabled = false;
            Enabled = false;
        }
    }
}

/// <summary>Turns a transform steadily.</summary>
public class RotateCamera : Component
{
    public Transform RotateTarget;
    public Vector3 RotateAngl;
    public float speed = 1f;

    public override void Update() => RotateTarget?.Rotate(RotateAngl * speed * Host.Time.DeltaTime);
}

/// <summary>A zone in which AI-driven vehicles keep to <see cref="targetSpeed"/> km/h.</summary>
public class AIBrakeZone : Component, ISpeedLimitZone
{
    public float targetSpeed = 50f;
    public float SpeedLimitKmh => targetSpeed;
}

public class SetDoubleCamera : Component
{
    public Camera[] Cameras = Array.Empty<Camera>();
}

public class TrailerManager : Component { }

public class TrafficData : Component { }
