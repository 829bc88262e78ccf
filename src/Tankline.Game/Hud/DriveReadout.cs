using System.Globalization;
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;

namespace Tankline.Game.Hud;

/// <summary>
/// The speedometer and the distance left to the objective, shown while the player has the truck (its driving
/// controls are shown, even faded). The distance is the route's, along the roads when the route knows them.
/// </summary>
public class DriveReadout : Component
{
    public Text Speed;
    public Text Distance;
    /// <summary>The part shown and hidden with the driving controls.</summary>
    public Transform Panel;

    public override void LateUpdate()
    {
        var hud = UIManager.instance;
        var director = GamePlayHandler.instance;
        var controls = hud?.PlayerTruckControls;
        var truck = director?.PlayerTruck?.Object;
        bool driving = controls != null && controls.ActiveInHierarchy && controls.Transform.LocalScale.X != 0 && truck != null;
        if (Panel != null) Panel.LocalScale = driving ? Vector3.One : Vector3.Zero;
        if (!driving) return;
        var vehicle = truck.GetComponent<Packages.VehicleController>();
        var body = truck.GetComponent<RigidBody>();
        float kmh = vehicle != null ? vehicle.SpeedKmh : body != null && body.IsActiveAndEnabled ? body.Velocity.Length() * 3.6f : 0;
        Span<char> text = stackalloc char[32];
        if (Speed != null) Show(Speed, text[..WriteSpeed(kmh, text)]);
        var route = director.MinimapRoute;
        float left = route != null && route.Object.ActiveInHierarchy ? route.RemainingDistance : -1;
        if (Distance != null) Show(Distance, text[..WriteDistance(left, text)]);
    }

    /// <summary>Writes the figure into the label only when it reads differently, so a steady figure makes no garbage.</summary>
    private static void Show(Text label, ReadOnlySpan<char> text)
    {
        if (!label.Value.AsSpan().SequenceEqual(text)) label.Value = text.ToString();
    }

    /// <summary>Whole km/h; a truck creeping at under half a km/h reads 0.</summary>
    public static string SpeedText(float kmh)
    {
        Span<char> text = stackalloc char[32];
        return text[..WriteSpeed(kmh, text)].ToString();
    }

    /// <summary>"350 m" under a kilometre (to 10 m), "1.4 km" beyond; nothing without a route.</summary>
    public static string DistanceText(float metres)
    {
        Span<char> text = stackalloc char[32];
        return text[..WriteDistance(metres, text)].ToString();
    }

    private static int WriteSpeed(float kmh, Span<char> into)
    {
        ((int)MathF.Round(MathF.Abs(kmh), MidpointRounding.AwayFromZero)).TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    private static int WriteDistance(float metres, Span<char> into)
    {
        if (metres < 0 || float.IsNaN(metres)) return 0;
        int n;
        if (metres < 995) ((int)(MathF.Round(metres / 10) * 10)).TryFormat(into, out n, default, CultureInfo.InvariantCulture);
        else (metres / 1000).TryFormat(into, out n, "0.0", CultureInfo.InvariantCulture);
        var unit = metres < 995 ? " m" : " km";
        unit.AsSpan().CopyTo(into[n..]);
        return n + unit.Length;
    }
}
