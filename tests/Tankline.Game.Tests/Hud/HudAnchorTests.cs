using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Services;
using Tankline.Game.Tests.Director;

namespace Tankline.Game.Tests.Hud;

/// <summary>The driving screen's HUD at any window shape and HUD scale: each widget keeps its own edge.</summary>
public class HudAnchorTests
{
    public static TheoryData<int, int, float> Screens()
    {
        var d = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (2560, 1080), (1280, 1024) })
            foreach (var k in new[] { 1f, 1.5f })
                d.Add(w, h, k);
        return d;
    }

    /// <summary>Where an element is on a screen of w × h pixels, in pixels.</summary>
    private static (Vector2 Pos, Vector2 Size) Pixels(SceneObject o, int w, int h)
    {
        var (pos, size) = o.GetComponent<UIRect>().CanvasRect();
        float perUnit = 1f / Canvas.UnitsPerPixel(w, h);
        return (pos * perUnit, size * perUnit);
    }

    private static SceneObject Find(GameplayFixture f, string name) =>
        f.Hud.Object.Transform.Find(name)?.Object ?? throw new InvalidOperationException($"no {name} on the HUD");

    [Theory]
    [MemberData(nameof(Screens))]
    public void Corner_widgets_sit_as_far_from_their_edges_as_on_the_reference_screen_scaled_alike(int w, int h, float uiScale)
    {
        using var f = new GameplayFixture().Load();
        UserSettings.Use(f.Host, UserSettings.Load((string)null, null, _ => { }));
        UserSettings.Of(f.Host).UiScale = uiScale;
        f.Frame();
        f.Hud.TruckControlActive(1);

        // the gaps on the 1280×720 screen at 100 %
        f.Host.CanvasSize = Canvas.ReferenceSize;
        UserSettings.Of(f.Host).UiScale = 1f;
        f.Frame();
        var refTimer = Pixels(f.Hud.Timer, 1280, 720);
        var refGas = Pixels(Find(f, "Accelerate"), 1280, 720);
        var refPause = Pixels(Find(f, "PauseBtn"), 1280, 720);

        f.Host.CanvasSize = Canvas.SizeFor(w, h);
        UserSettings.Of(f.Host).UiScale = uiScale;
        f.Frame();
        float k = uiScale * MathF.Min(w / 1280f, h / 720f); // pixels per reference pixel
        var timer = Pixels(f.Hud.Timer, w, h);
        var gas = Pixels(Find(f, "Accelerate"), w, h);
        var pause = Pixels(Find(f, "PauseBtn"), w, h);

        // top left, bottom right, top right: each gap to its own edges, and each size, grow by the same factor
        Assert.Equal(refTimer.Pos.X * k, timer.Pos.X, 1);
        Assert.Equal(refTimer.Pos.Y * k, timer.Pos.Y, 1);
        float kGas = MathF.Min(w / 1280f, h / 720f) * Find(f, "Accelerate").GetComponent<UIRect>().Zoom;
        Assert.InRange(kGas, MathF.Min(w / 1280f, h / 720f) * (uiScale > 1 ? 1.01f : 1f), k + 0.001f);
        Assert.Equal((1280 - refGas.Pos.X - refGas.Size.X) * kGas, w - gas.Pos.X - gas.Size.X, 1);
        Assert.Equal((720 - refGas.Pos.Y - refGas.Size.Y) * kGas, h - gas.Pos.Y - gas.Size.Y, 1);
        float kPause = MathF.Min(w / 1280f, h / 720f) * Find(f, "PauseBtn").GetComponent<UIRect>().Zoom;
        Assert.Equal((1280 - refPause.Pos.X - refPause.Size.X) * kPause, w - pause.Pos.X - pause.Size.X, 1);
        Assert.Equal(refTimer.Size.X * k, timer.Size.X, 1);
        Assert.Equal(refGas.Size.Y * kGas, gas.Size.Y, 1);
        if (w == 800 && uiScale == 1f) Assert.True(timer.Pos.X < 20, $"the timer sits {timer.Pos.X:0} px in from the left at 800×600");

        // and a press on a widget reaches it where it is drawn now (with the opening objective card put away)
        f.Hud.ObjectivePanel.SetActive(false);
        var pedal = Find(f, "Accelerate").GetComponent<Button>();
        var (cpos, csize) = pedal.Object.GetComponent<UIRect>().CanvasRect();
        Assert.Same(pedal, UiHitTest.ButtonAt(f.Host.Scenes.AllRoots(), cpos + csize / 2, out _));
    }

    /// <summary>Every widget of the driving screen stays wholly on screen at every shape and scale.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_driving_widget_leaves_the_screen(int w, int h, float uiScale)
    {
        using var f = new GameplayFixture().Load();
        UserSettings.Use(f.Host, UserSettings.Load((string)null, null, _ => { }));
        UserSettings.Of(f.Host).UiScale = uiScale;
        f.Host.CanvasSize = Canvas.SizeFor(w, h);
        f.Frame();
        var screen = f.Host.CanvasSize;
        var widgets = f.Hud.Object.GetComponent<HudScale>().Widgets;
        Assert.Contains(widgets, r => r.Object == f.Hud.Timer);
        foreach (var r in widgets)
        {
            var (pos, size) = r.CanvasRect();
            Assert.True(pos.X >= -0.5f && pos.Y >= -0.5f && pos.X + size.X <= screen.X + 0.5f && pos.Y + size.Y <= screen.Y + 0.5f,
                $"{r.Object.Name} at {pos} size {size} leaves the {screen} screen");
        }
        // and no two widgets meet (SKIP and the radio strip come and go with the cut-scenes, never both with the pedals)
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, asz) = widgets[i].CanvasRect();
                var (b, bsz) = widgets[j].CanvasRect();
                bool meet = a.X < b.X + bsz.X && b.X < a.X + asz.X && a.Y < b.Y + bsz.Y && b.Y < a.Y + asz.Y;
                Assert.False(meet, $"{widgets[i].Object.Name} and {widgets[j].Object.Name} overlap at {w}x{h}, {uiScale:P0}");
            }
    }
    /// <summary>The subtitle plate never lies over a live driving button, at any shape and HUD scale.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_subtitle_plate_keeps_off_the_driving_buttons(int w, int h, float uiScale)
    {
        using var f = new GameplayFixture().Load();
        UserSettings.Use(f.Host, UserSettings.Load((string)null, null, _ => { }));
        UserSettings.Of(f.Host).UiScale = uiScale;
        f.Host.CanvasSize = Canvas.SizeFor(w, h);
        f.Hud.TruckControlActive(1);
        f.Hud.DialogSystemOnOff(true);
        f.Hud.DialogePrint("Driver", "On my way. Let's get this run started, and mind the tanker on the bends.");
        f.Frame();

        var (p, ps) = f.Hud.DialogePanel.GetComponent<UIRect>().CanvasRect();
        var (t, ts) = f.Hud.DialogDescription.GetComponent<UIRect>().CanvasRect();
        Assert.True(t.X >= p.X && t.X + ts.X <= p.X + ps.X + 0.01f && t.Y + ts.Y <= p.Y + ps.Y + 0.01f, "the line leaves its plate");
        int buttons = 0;
        foreach (var r in f.Hud.Object.GetComponent<HudScale>().Widgets)
        {
            if (r.Object.GetComponent<Button>() == null || !r.Object.ActiveInHierarchy || r.EffectiveScale <= 0) continue;
            buttons++;
            var (b, bs) = r.CanvasRect();
            bool meet = p.X < b.X + bs.X && b.X < p.X + ps.X && p.Y < b.Y + bs.Y && b.Y < p.Y + ps.Y;
            Assert.False(meet, $"the subtitle plate covers {r.Object.Name} at {w}x{h}, {uiScale:P0}");
        }
        Assert.True(buttons >= 4, "the driving buttons are up");
        if (w == 1280 && h == 720 && uiScale == 1f) Assert.Equal(SubtitleLook.Width, ps.X, 1); // room enough: full width
    }
}
