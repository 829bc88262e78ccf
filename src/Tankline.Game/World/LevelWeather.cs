using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Content;
using Tankline.Game.Hud;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>
/// A level's light and weather: the hour sets the sun's height, heading and colour and the sky (the haze follows
/// the sky); rain dims the sun and greys the sky at any hour, and no rain switches the rain off.
/// </summary>
public sealed class LevelWeather : Component
{
    public bool Rain;
    public TimeOfDay Time = TimeOfDay.Noon;
    public Light Sun;
    public Camera Sky;

    public static readonly Colour ClearSky = new(0.55f, 0.72f, 0.9f), RainSky = new(0.45f, 0.5f, 0.56f);

    /// <summary>How the hour and the weather light the map.</summary>
    public readonly record struct Look(Vector3 SunEuler, Colour SunColour, float SunIntensity, Colour Sky);

    public static Look LookOf(TimeOfDay time, bool rain)
    {
        // Heading of the light as it travels: the morning sun shines from the east, the evening sun from the west.
        var look = time switch
        {
            TimeOfDay.Morning => new Look(new Vector3(22, -75, 0), new Colour(1f, 0.88f, 0.72f), 1.0f, new Colour(0.64f, 0.76f, 0.9f)),
            TimeOfDay.Dusk => new Look(new Vector3(11, 100, 0), new Colour(1f, 0.6f, 0.34f), 0.95f, new Colour(0.5f, 0.4f, 0.52f)),
            _ => new Look(new Vector3(48, -35, 0), new Colour(1f, 0.95f, 0.86f), 1.1f, ClearSky),
        };
        if (!rain) return look;
        float dim = time == TimeOfDay.Dusk ? 0.6f : time == TimeOfDay.Morning ? 0.9f : 1f;
        var grey = new Colour(0.86f, 0.9f, 0.95f);
        var sun = new Colour((look.SunColour.R + grey.R) * 0.5f, (look.SunColour.G + grey.G) * 0.5f, (look.SunColour.B + grey.B) * 0.5f);
        return look with { SunColour = sun, SunIntensity = 0.8f * dim, Sky = RainSky.Scale(dim) };
    }

    public override void OnEnable()
    {
        var look = LookOf(Time, Rain);
        if (Sun != null)
        {
            Sun.Transform.EulerAngles = look.SunEuler;
            Sun.Intensity = look.SunIntensity;
            Sun.Colour = look.SunColour;
        }
        if (Sky != null) Sky.Background = look.Sky;
        if (!Rain) UIManager.instance?.StopRainingfun();
    }
}
