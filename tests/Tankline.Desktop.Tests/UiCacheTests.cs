using Raylib_cs;
using Tankline.Desktop.Ui;
using Tankline.Engine;

namespace Tankline.Desktop.Tests;

/// <summary>Which widgets the UI draws from its kept picture and which it draws live, frame by frame.</summary>
public sealed class UiCacheTests : IDisposable
{
    private static readonly UiSpace Space = UiSpace.For(1280, 720);
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    private Widget W(string name, float x, float y, float w, float h, bool moving = false) => new(new SceneObject(_host, name), x, y, w, h) { Moving = moving };

    private sealed class Widget(SceneObject o, float x, float y, float w, float h)
    {
        public readonly SceneObject Object = o;
        public string Value = "00:10";
        public bool Hovered, Moving;
        public Rectangle Rect = new(x, y, w, h);

        public UiEntry Entry() => new()
        {
            Object = Object,
            Rect = Rect,
            Eff = 1,
            Moving = Moving,
            Look = new UiLook { Rect = Rect, Eff = 1, HasText = true, Value = Value, Hovered = Hovered },
            Bounds = UiBox.Of(Rect, 2),
        };
    }

    /// <summary>Runs <paramref name="frames"/> frames of the widgets in drawing order and returns the last frame's plan.</summary>
    private static List<UiEntry> Run(UiCache cache, ref long frame, int frames, params Widget[] widgets)
    {
        var entries = new List<UiEntry>();
        for (int f = 0; f < frames; f++)
        {
            frame++;
            entries.Clear();
            foreach (var w in widgets) entries.Add(w.Entry());
            cache.Plan(entries, frame, Space, 1280, 720);
        }
        return entries;
    }

    private static bool Kept(List<UiEntry> plan, Widget w) => plan.Single(e => ReferenceEquals(e.Object, w.Object)).Kept;

    [Fact]
    public void A_widget_is_kept_once_it_has_looked_the_same_for_a_while_and_drawn_live_the_frame_it_changes()
    {
        var cache = new UiCache();
        var panel = W("Panel", 20, 20, 200, 60);
        long frame = 0;
        var plan = Run(cache, ref frame, UiCache.CalmFrames, panel);
        Assert.False(Kept(plan, panel)); // new on screen: not yet
        plan = Run(cache, ref frame, 1, panel);
        Assert.True(Kept(plan, panel));

        // a hover, a new value: live at once, and only kept again after it settles
        foreach (var change in new Action[] { () => panel.Hovered = true, () => panel.Value = "00:11" })
        {
            change();
            Assert.False(Kept(Run(cache, ref frame, 1, panel), panel));
            Assert.False(Kept(Run(cache, ref frame, UiCache.CalmFrames - 1, panel), panel));
            Assert.True(Kept(Run(cache, ref frame, 1, panel), panel));
        }
    }

    [Theory]
    // the live readout is drawn before the still widget: the still one covers it where they meet, so it must
    // be drawn after it, live, when they overlap; apart, it can come from the picture drawn first
    [InlineData(100, false)]
    [InlineData(400, true)]
    public void A_still_widget_drawn_over_a_live_one_is_kept_only_where_they_do_not_touch(float x, bool kept)
    {
        var cache = new UiCache();
        var readout = W("Speed", 90, 20, 100, 40, moving: true);
        var label = W("Unit", x, 30, 60, 30);
        var under = W("Frame", 80, 10, 130, 60); // drawn before the readout: kept though they overlap
        long frame = 0;
        var plan = Run(cache, ref frame, UiCache.CalmFrames + 5, under, readout, label);
        Assert.True(Kept(plan, under));
        Assert.False(Kept(plan, readout));
        Assert.Equal(kept, Kept(plan, label));
    }

    [Fact]
    public void A_chain_of_overlaps_keeps_everything_after_a_live_widget_live()
    {
        var cache = new UiCache();
        var live = W("Minimap", 0, 0, 100, 100, moving: true);
        var ring = W("Ring", 90, 0, 100, 100); // touches the minimap
        var badge = W("Badge", 180, 0, 100, 100); // touches only the ring, which is live
        var apart = W("Apart", 600, 0, 100, 100);
        long frame = 0;
        var plan = Run(cache, ref frame, UiCache.CalmFrames + 5, live, ring, badge, apart);
        Assert.False(Kept(plan, ring));
        Assert.False(Kept(plan, badge));
        Assert.True(Kept(plan, apart));
    }

    [Fact]
    public void Nothing_is_kept_when_the_window_pixels_are_not_canvas_pixels()
    {
        var cache = new UiCache();
        var panel = W("Panel", 20, 20, 200, 60);
        var entries = new List<UiEntry>();
        bool any = false;
        for (long f = 1; f < UiCache.CalmFrames * 2; f++)
        {
            entries.Clear();
            entries.Add(panel.Entry());
            any |= cache.Plan(entries, f, Space, 2560, 1440); // a high-density screen
        }
        Assert.False(any);
        Assert.False(entries[0].Kept);
    }
}
