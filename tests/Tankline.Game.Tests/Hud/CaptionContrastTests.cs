/*
 * Guards the legibility of the interface by walking the object tree of real screens and collecting
 * every text that breaks a limit. LowContrast pairs each button's plate colour with the captions
 * found by Captions and compares them through UiKit.Contrast; TooSmall multiplies font sizes by
 * the scales that Zoom gathers from the ancestors. Both return readable descriptions, so an empty
 * list means a pass and a failure names the culprits. Inactive objects are searched too, so panels
 * that are closed at the time are checked as well.
 */
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Game.Tests.Director;
using Tankline.Game.Tests.Menus;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.Hud;

/// <summary>Every caption on every button reads against the button it sits on.</summary>
public class CaptionContrastTests
{
    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) in relative luminance: white on black gives
    /// 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1.0)]
    [InlineData(1f, 1f, 1f, 0.4627f, 0.4627f, 0.4627f, 4.54)] // #767676 on white: the classic just-passing grey
    public void The_contrast_ratio_follows_relative_luminance(float r1, float g1, float b1, float r2, float g2, float b2, double ratio)
    {
        Assert.Equal(ratio, UiKit.Contrast(new Colour(r1, g1, b1), new Colour(r2, g2, b2)), 2);
        // Swapping the colours must not change the result, since callers need not know which one
        // is lighter.
        Assert.Equal(ratio, UiKit.Contrast(new Colour(r2, g2, b2), new Colour(r1, g1, b1)), 2);
    }

    /// <summary>The caption colour against the button's colour, each text over the button blended by its alpha.</summary>
    private static List<string> LowContrast(IEnumerable<SceneObject> roots)
    {
        var low = new List<string>();
        foreach (var root in roots)
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                var img = button.Object.GetComponent<Image>();
                // A button without an image, or with a mostly transparent one, has no plate colour
                // of its own to compare with, so it is passed over.
                if (img == null || img.Colour.A < 0.5f) continue;
                var tint = img.Sprite?.Tint ?? Colour.White;
                // The visible plate is the image colour times the sprite's tint, channel by
                // channel: 0.8 under a tint of 0.5 is seen as 0.4.
                var back = new Colour(img.Colour.R * tint.R, img.Colour.G * tint.G, img.Colour.B * tint.B);
                foreach (var text in Captions(button.Object))
                {
                    if (string.IsNullOrWhiteSpace(text.Value) || text.Colour.A <= 0.05f) continue;
                    float a = text.Colour.A;
                    // A see-through caption is judged by the colour that reaches the eye: white at
                    // alpha 0.5 over a black plate counts as mid grey.
                    var seen = new Colour(text.Colour.R * a + back.R * (1 - a), text.Colour.G * a + back.G * (1 - a), text.Colour.B * a + back.B * (1 - a));
                    double ratio = UiKit.Contrast(seen, back);
                    if (ratio < UiKit.MinCaptionContrast) low.Add($"{button.Object.Name} '{text.Value}' {ratio:0.00}:1");
                }
            }
        return low;
    }

    /// <summary>The texts drawn on a button (not those of a button inside it, checked on their own).</summary>
    private static IEnumerable<Text> Captions(SceneObject o)
    {
        foreach (var ch in o.Transform.Children)
        {
            // Skips the nested button with everything below it. The text check has to come before
            // the backing check, because a child's own text still counts when only its descendants
            // are left out.
            if (ch.Object.GetComponent<Button>() != null) continue;
            if (ch.Object.GetComponent<Text>() is { } t) yield return t;
            if (ch.Object.GetComponent<Image>() is { Colour.A: >= 0.5f }) continue; // a caption on a backing of its own
            foreach (var inner in Captions(ch.Object)) yield return inner;
        }
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.TruckSelection)]
    public void Every_menu_button_caption_has_enough_contrast(string scene)
    {
        using var rig = new MenuRig();
        rig.Open(scene);
        Assert.Empty(LowContrast(rig.Host.Scenes.AllRoots()));
    }

    /// <summary>The settings switches change colour when pressed; their captions follow.</summary>
    [Fact]
    public void Switch_captions_keep_their_contrast_both_ways()
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu);
        rig.Click("SettingsBtn");
        rig.Click("GraphicsBtn");
        rig.Frame();
        var panel = MainMenuHandler.instance.SettingPanel.GetComponent<SettingsPanel>();
        // Going on, off and on again covers the change in both directions. The frame after each
        // change lets the panel recolour its switches before they are read.
        foreach (var on in new[] { true, false, true })
        {
            panel.Settings.Fullscreen = on;
            panel.Settings.VSync = on;
            rig.Frame();
            Assert.Equal(on ? panel.OnColour : panel.OffColour, panel.FullscreenSwitch.Colour);
            Assert.Empty(LowContrast(rig.Host.Scenes.AllRoots()));
        }
    }

    [Fact]
    public void Every_button_caption_of_the_level_screen_has_enough_contrast()
    {
        using var f = new GameplayFixture().Load();
        f.Seconds(1);
        Assert.Empty(LowContrast(f.Host.Scenes.AllRoots()));
    }
}

/// <summary>No text of the menus or the driving screen is smaller than 18 px on the 1280×720 screen at 100 %.</summary>
public class TextSizeTests
{
    private const float Smallest = 18;

    private static List<string> TooSmall(IEnumerable<SceneObject> roots) =>
        roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true))
            .Where(t => t.FontSize * Zoom(t.Object) < Smallest - 0.01f)
            .Select(t => $"{t.Object.Name} '{t.Value}' {t.FontSize * Zoom(t.Object):0.#}")
            .ToList();

    /// <summary>The zoom of the text and its ancestors (scales that hide are left out: hidden text is not read).</summary>
    private static float Zoom(SceneObject o)
    {
        // Starts at the text itself and climbs to the root, multiplying as it goes: a 12 px font
        // under a zoom of 1.5 counts as 18 px.
        float k = 1;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<UIRect>() is { } r) k *= r.Zoom;
            if (t.LocalScale.X > 0) k *= t.LocalScale.X;
        }
        return k;
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.TruckSelection)]
    public void Menu_text_is_at_least_18_px(string scene)
    {
        using var rig = new MenuRig();
        rig.Open(scene);
        Assert.Empty(TooSmall(rig.Host.Scenes.AllRoots()));
    }

    [Fact]
    public void Driving_screen_text_is_at_least_18_px_and_grows_with_the_hud_scale()
    {
        using var f = new GameplayFixture().Load();
        // Installs settings for this host before the first measurement, so that the scale changed
        // below starts from a known object.
        UserSettings.Use(f.Host, UserSettings.Load((string)null, null, _ => { }));
        f.Frame();
        Assert.Empty(TooSmall(f.Host.Scenes.AllRoots()));
        var caption = f.Hud.Timer.Transform.Find("TimerCaption").Object.GetComponent<Text>();
        float before = caption.FontSize * caption.GetComponent<UIRect>().EffectiveScale;
        UserSettings.Of(f.Host).UiScale = 1.5f;
        f.Frame();
        // Growth is measured with EffectiveScale, and must follow the setting in proportion: 18 px
        // would become 27.
        Assert.Equal(before * 1.5f, caption.FontSize * caption.GetComponent<UIRect>().EffectiveScale, 2);
    }
}
