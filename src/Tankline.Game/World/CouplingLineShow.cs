using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>
/// Hooks the coupling line to the hitch of the truck in play, and shows it only while that truck is driven towards
/// this guide (not in cut-scenes, not while another objective is in play). Once the line has met its kingpin it
/// stays hidden. Its near end stands over the hitch, above the cab's roof while the trailer is far off, so the
/// chase view sees it over the cab, and sinks onto the hitch as the two close in (in the hood view it starts at the
/// hitch, under the driver's eye). While it shows, the chase view
/// rides higher, so the cab hides neither the line nor the trailer it leads to; it settles back once the line goes.
/// </summary>
public sealed class CouplingLineShow : Component
{
    public LineLenderDrawLine Line;
    public Transform Guide;

    /// <summary>How high over the hitch the line's near end stands at most, metres: clear of the tallest cab.</summary>
    public const float MaxRise = 3.2f;
    /// <summary>How much the near end sinks per metre the hitch comes closer to the kingpin.</summary>
    public const float RisePerMetre = 0.2f;

    /// <summary>The chase view's height while the line shows, metres over the truck.</summary>
    public const float CameraHeight = 7.5f;

    private Transform _rise;
    private VehicleCamera _lifted;
    private float _heightBefore;

    public override void Update()
    {
        if (Line == null || Line._LineRender == null) return;
        var director = GamePlayHandler.instance;
        var truck = director?.PlayerTruck;
        if (truck != null && (_rise == null || _rise.Object.IsDestroyed || !_rise.IsChildOf(truck))
            && truck.Object.GetComponent<PlayerManager>()?.TankerPos is { } hitch)
        {
            _rise = (hitch.Find(RiseName) ?? new SceneObject(Host, RiseName, hitch).Transform);
            Line.StartPoint = _rise;
        }
        if (_rise != null && Line.EndPoint != null)
        {
            var at = _rise.Parent.Position;
            var gap = Line.EndPoint.Position - at;
            float flat = MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z);
            // From the cab the eye is over the hitch already: the line runs from the hitch itself, under the view.
            bool hood = director?.VehicleTruckCamera is { HoodView: true };
            _rise.Position = at + new Vector3(0, hood ? 0 : MathF.Min(MaxRise, flat * RisePerMetre), 0);
            // The line read its ends before this moved; it is drawn from where the end is now.
            if (Line.Enabled && Line.StartPoint == _rise) Line._LineRender.SetPosition(0, _rise.Position);
        }
        bool show = Line.Enabled && Line.StartPoint != null && truck != null && truck.Object.ActiveInHierarchy
            && director.CurrentObjective?.DestinationPoint == Guide && DestinationPointer.PlayerDriving();
        if (Line.Enabled) Line._LineRender.Enabled = show;
        Lift(show ? director.VehicleTruckCamera : null);
    }

    public override void OnDisable() => Lift(null);

    /// <summary>Raises <paramref name="camera"/> while the line shows; null puts the one raised back as it was.</summary>
    private void Lift(VehicleCamera camera)
    {
        if (_lifted == camera) return;
        if (_lifted != null && !_lifted.IsDestroyed) _lifted.Height = _heightBefore;
        _lifted = camera;
        if (camera == null) return;
        _heightBefore = camera.Height;
        camera.Height = MathF.Max(camera.Height, CameraHeight);
    }

    public const string RiseName = "CouplingLineRise";
}
