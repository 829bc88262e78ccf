using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;

namespace Tankline.Game.World;

/// <summary>Keeps the direction arrow over the player's truck, pointing at the current objective's destination.</summary>
public sealed class DestinationPointer : Component
{
    public Transform Model;
    public float Height = 5.6f;
    /// <summary>How far ahead of the truck's origin it floats, metres.</summary>
    public float Ahead = 3f;

    /// <summary>How far along the route the arrow looks: far enough to turn before a junction, not so far it cuts corners.</summary>
    public float LookAlong = 22f;

    /// <summary>Where the arrow points instead of the current objective's destination (Free Drive's jobs); null keeps the objective's.</summary>
    public Func<Transform> Target;

    /// <summary>True while the player has the truck (the touch controls are shown); cut-scenes keep their pictures clean.</summary>
    public static bool PlayerDriving()
    {
        var controls = UIManager.instance?.PlayerTruckControls;
        return controls == null || controls.Transform.LocalScale.X > 0;
    }

    public override void LateUpdate()
    {
        var director = GamePlayHandler.instance;
        var truck = director?.PlayerTruck;
        var target = Target != null ? Target() : director?.CurrentObjective?.DestinationPoint;
        bool show = truck != null && target != null && truck.Object.ActiveInHierarchy && PlayerDriving();
        if (Model != null) Model.LocalScale = show ? Vector3.One : Vector3.Zero;
        if (!show) return;
        var from = truck.Position;
        Transform.Position = from + truck.Forward * Ahead + new Vector3(0, Height + MathF.Sin((float)Host.Time.Time * 2.4f) * 0.2f, 0);
        // Along the route when there is one, so the arrow turns where the road turns (and back after a missed gate).
        var route = director.MinimapRoute;
        var aim = route != null && route.HasRoute && route.Destination == target ? route.PointAhead(LookAlong) : target.Position;
        var to = aim - from;
        to.Y = 0;
        if (to.LengthSquared() > 1f) Transform.Rotation = MathUtil.LookRotation(to);
    }
}
