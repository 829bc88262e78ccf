using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Gameplay;
using Tankline.Game.Scenes;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Levels;

public class TimeOfDayTests
{
    private static (Vector3 Light, Colour SunColour, Colour Sky, Colour Briefing) Play(int level)
    {
        using var t = new TestHost();
        GameScenes.EnsureKeptObjects(t.Host);
        GameManager.instance.CurrentLevel = level;
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        for (int i = 0; i < 5; i++) t.Host.Frame(1f / 60f);
        var sun = build.World.Sun;
        var briefing = t.Host.Scenes.Find("BriefingCamera")?.GetComponent<Camera>();
        // the briefing view takes its sky when it is shown
        briefing.Object.SetActive(true);
        return (sun.Transform.Forward, sun.Colour, build.Chase.Camera.Background, briefing.Background);
    }

    [Fact]
    public void The_shipped_levels_are_lit_by_their_hour_from_the_east_at_morning_high_at_noon_low_from_the_west_at_dusk()
    {
        // Morning Run (dry morning), Dusty Roads (rainy noon), Fair Supplies (dry dusk)
        var morning = Play(1);
        var noon = Play(2);
        var dusk = Play(3);

        // The light travels away from the sun: westward in the morning, eastward at dusk, and steepest at noon.
        Assert.True(morning.Light.X < -0.5f, $"morning light travels {morning.Light}");
        Assert.True(dusk.Light.X > 0.5f, $"dusk light travels {dusk.Light}");
        Assert.True(-noon.Light.Y > -morning.Light.Y && -morning.Light.Y > -dusk.Light.Y, $"sun heights: morning {morning.Light.Y}, noon {noon.Light.Y}, dusk {dusk.Light.Y}");
        Assert.True(dusk.Light.Y < -0.1f, "the dusk sun is still above the horizon");
        // The evening sun is orange; the dusk sky is darker and redder than the morning's.
        Assert.True(dusk.SunColour.B < dusk.SunColour.R * 0.5f, $"dusk sun {dusk.SunColour}");
        Assert.True(dusk.Sky.R + dusk.Sky.G + dusk.Sky.B < morning.Sky.R + morning.Sky.G + morning.Sky.B);
        Assert.True(dusk.Sky.R / dusk.Sky.B > morning.Sky.R / morning.Sky.B);
        // The objective card's view shows the level's own sky, rain included.
        Assert.Equal(noon.Sky, noon.Briefing);
        Assert.Equal(LevelWeather.RainSky, noon.Sky);
        Assert.Equal(dusk.Sky, dusk.Briefing);
    }
}
