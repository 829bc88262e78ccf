/*
 * Checks how the subtitle settings reach the HUD's dialogue panel in a loaded gameplay fixture.
 * Each test takes a fixture and a settings object from Level, switches the dialogue system on,
 * changes a setting and prints the line. It then reads the panel, its image and its text back from
 * the HUD. A changed setting is always followed by another DialogePrint before anything is
 * asserted, so the tests cover the look given to a newly printed line.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Services;
using Tankline.Game.Tests.Director;

namespace Tankline.Game.Tests.Hud;

/// <summary>Subtitles follow the player's settings: on or off, three sizes, with or without their plate.</summary>
public class SubtitleTests
{
    private const string Line = "Easy on the brakes with a full tank: the load keeps pushing long after you stop pressing.";

    private static (GameplayFixture F, UserSettings S) Level()
    {
        // The settings object must be handed to the fixture's host before it is returned, so that
        // a test changing a property on it changes what the HUD reads.
        var f = new GameplayFixture().Load();
        var s = UserSettings.Load((string)null, null, _ => { });
        UserSettings.Use(f.Host, s);
        return (f, s);
    }

    /// <summary>
    /// Canvas Y grows downwards, so Pos.Y is the top edge and Pos.Y + Size.Y the bottom one.
    /// </summary>
    private static (Vector2 Pos, Vector2 Size) Plate(GameplayFixture f) => f.Hud.DialogePanel.GetComponent<UIRect>().CanvasRect();

    [Fact]
    public void Subtitles_turned_off_never_show_and_turned_on_show_the_line()
    {
        var (f, s) = Level();
        // The fixture arrives inside a tuple, so this second variable exists only to dispose it
        // when the test ends.
        using var _ = f;
        s.Subtitles = false;
        f.Hud.DialogSystemOnOff(true);
        f.Hud.DialogePrint("DISPATCH", Line);
        Assert.False(f.Hud.DialogePanel.ActiveSelf);

        s.Subtitles = true;
        f.Hud.DialogSystemOnOff(true);
        f.Hud.DialogePrint("DISPATCH", Line);
        Assert.True(f.Hud.DialogePanel.ActiveSelf);
        Assert.Equal(Line, f.Hud.DialogDescription.Value);
    }

    /// <summary>A bigger size is bigger text on a taller plate whose bottom edge stays put, above the pedals.</summary>
    [Fact]
    public void Each_size_grows_the_text_and_the_plate_upwards_from_the_same_bottom_edge()
    {
        var (f, s) = Level();
        using var _ = f;
        f.Hud.DialogSystemOnOff(true);
        var seen = new List<(float Font, float Top, float Bottom, float Width)>();
        foreach (var size in new[] { SubtitleSize.Small, SubtitleSize.Medium, SubtitleSize.Large })
        {
            s.SubtitleSize = size;
            f.Hud.DialogePrint("DISPATCH", Line);
            var (pos, box) = Plate(f);
            seen.Add((f.Hud.DialogDescription.FontSize, pos.Y, pos.Y + box.Y, box.X));
            var (tpos, tbox) = f.Hud.DialogDescription.GetComponent<UIRect>().CanvasRect();
            Assert.True(tpos.Y >= pos.Y && tpos.Y + tbox.Y <= pos.Y + box.Y + 0.01f, $"{size}: the line leaves its plate");
            // The room needed is wrapped lines times font size times 1.2: two lines at size 20
            // need a box at least 48 high.
            Assert.True(tbox.Y >= SubtitleLook.Lines(Line, f.Hud.DialogDescription.FontSize) * f.Hud.DialogDescription.FontSize * 1.2f, $"{size}: no room for the wrapped line");
        }
        Assert.True(seen[0].Font >= 18, "the small size is still readable");
        Assert.True(seen[0].Font < seen[1].Font && seen[1].Font < seen[2].Font);
        // A smaller Y is higher on the canvas, so falling tops with equal bottoms mean the plate
        // grew upwards.
        Assert.True(seen[0].Top > seen[1].Top && seen[1].Top > seen[2].Top);
        Assert.All(seen, v => Assert.Equal(seen[0].Bottom, v.Bottom, 2));
        Assert.All(seen, v => Assert.Equal(seen[0].Width, v.Width, 2));
    }

    [Fact]
    public void Without_its_plate_the_line_stands_on_the_picture_with_a_shadow()
    {
        var (f, s) = Level();
        using var _ = f;
        f.Hud.DialogSystemOnOff(true);
        f.Hud.DialogePrint("DISPATCH", Line);
        var plate = f.Hud.DialogePanel.GetComponent<Image>();
        Assert.True(plate.Colour.A >= 0.85f, "the plate is dark enough to read on any sky");
        s.SubtitleBackground = false;
        f.Hud.DialogePrint("DISPATCH", Line);
        Assert.Equal(0f, plate.Colour.A);
        Assert.True(f.Hud.DialogDescription.Shadow);
    }
}
