using Tankline.Desktop.Rendering;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Game.Services;

namespace Tankline.Desktop.Tests;

public sealed class GraphicsSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-graphics-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private UserSettings Load() => UserSettings.Load(_dir, new AudioMixer(), _ => { });

    [Theory]
    // scale, anti-aliasing, window multisampled → view size, through a picture of its own, edge filter
    [InlineData(1f, AntiAliasing.Msaa4x, true, 1280, 720, false, false)]
    [InlineData(1f, AntiAliasing.Off, false, 1280, 720, false, false)]
    [InlineData(1f, AntiAliasing.Msaa4x, false, 1280, 720, true, true)] // no multisampling to be had: the filter stands in
    [InlineData(1f, AntiAliasing.Smooth, true, 1280, 720, true, true)]
    [InlineData(0.67f, AntiAliasing.Off, false, 858, 482, true, false)]
    [InlineData(0.5f, AntiAliasing.Smooth, false, 640, 360, true, true)]
    [InlineData(0.1f, AntiAliasing.Off, false, 640, 360, true, false)] // never below the smallest scale offered
    public void TheViewIsDrawnSmallerAndFilteredAsThePresetSays(float scale, AntiAliasing aa, bool windowMsaa, int w, int h, bool offscreen, bool filter)
    {
        var preset = GraphicsPreset.High with { RenderScale = scale, AntiAliasing = aa };
        Assert.Equal((w, h, offscreen, filter), SceneRenderer.ViewSize(preset, 1280, 720, windowMsaa));
    }

    [Fact]
    public void EachPresetSetsItsOwnScaleShadowsAndSmoothingAndLowDrawsLess()
    {
        var low = GraphicsPreset.For(GraphicsQuality.Low);
        var medium = GraphicsPreset.For(GraphicsQuality.Medium);
        var high = GraphicsPreset.For(GraphicsQuality.High);
        Assert.True(low.RenderScale < medium.RenderScale && medium.RenderScale < high.RenderScale);
        Assert.Equal(1f, high.RenderScale);
        Assert.Equal(AntiAliasing.Off, low.AntiAliasing);
        Assert.Equal(AntiAliasing.Msaa4x, high.AntiAliasing);
        Assert.Equal(ShadowDetail.High, high.Shadows);
        Assert.NotEqual(ShadowDetail.Off, low.Shadows); // low keeps the look: shadows stay, smaller
        Assert.True(low.DrawDistance < high.DrawDistance && low.PropDistance < high.PropDistance);
    }

    [Fact]
    public void ACommandLineQualityHoldsUntilThePlayerPicksAPresetAndThePlayersOwnPicksGoOverTheSettingsPreset()
    {
        var s = Load();
        s.Quality = GraphicsQuality.Medium;
        s.RenderScale = 0.5f;
        var run = new GraphicsSync(GraphicsQuality.High, s, uncapped: false);
        Assert.Equal(GraphicsQuality.High, run.Level(s));
        Assert.Equal(GraphicsPreset.High, run.Preset(s)); // the preset as it is, not the player's scale

        s.Quality = GraphicsQuality.Low; // picked in the panel: it applies at once
        Assert.Equal(GraphicsQuality.Low, run.Level(s));
        s.Shadows = ShadowDetail.Off;
        var p = run.Preset(s);
        Assert.Equal(ShadowDetail.Off, p.Shadows);
        Assert.Equal(GraphicsPreset.Low.RenderScale, p.RenderScale); // a new preset dropped the older own scale
        Assert.Same(p, run.Preset(s)); // nothing changed: the same preset, nothing made anew
        s.AntiAliasing = AntiAliasing.Smooth;
        Assert.Equal(AntiAliasing.Smooth, run.Preset(s).AntiAliasing);
    }

    [Fact]
    public void AutoIsHighUntilThePickerKnowsAndLowOnASoftwareRenderer()
    {
        var s = Load();
        var sync = new GraphicsSync(null, s, uncapped: false);
        Assert.Equal(GraphicsQuality.Auto, sync.Requested(s));
        Assert.Equal(GraphicsQuality.High, sync.Level(s));
        sync.Picker = new QualityPicker(softwareRenderer: true);
        Assert.Equal(GraphicsQuality.Low, sync.Level(s));
        Assert.Equal(GraphicsPreset.Low.RenderScale, sync.Preset(s).RenderScale);
    }

    [Theory]
    // on a software renderer high smooths edges with the filter, not the window's multisampling; low and medium are the same anywhere
    [InlineData(GraphicsQuality.Low, false, AntiAliasing.Off)]
    [InlineData(GraphicsQuality.Low, true, AntiAliasing.Off)]
    [InlineData(GraphicsQuality.Medium, true, AntiAliasing.Smooth)]
    [InlineData(GraphicsQuality.High, false, AntiAliasing.Msaa4x)]
    [InlineData(GraphicsQuality.High, true, AntiAliasing.Smooth)]
    public void OnASoftwareRendererHighUsesTheEdgeFilterAndKeepsTheRestOfHigh(GraphicsQuality q, bool software, AntiAliasing aa)
    {
        var s = Load();
        var sync = new GraphicsSync(q, s, uncapped: false) { WindowMsaa = true, Picker = new QualityPicker(software) };
        var p = sync.Preset(s);
        Assert.Equal(aa, p.AntiAliasing);
        Assert.Equal(GraphicsPreset.For(q) with { AntiAliasing = aa }, p); // nothing else of the preset changes
        // the window was made multisampled before the renderer was known: on software it goes unused, the filter draws the edges
        var (_, _, offscreen, filter) = SceneRenderer.ViewSize(p, 1280, 720, windowMsaa: true);
        Assert.Equal(aa == AntiAliasing.Smooth, offscreen && filter);
        if (q == GraphicsQuality.High) Assert.True(p.Shadows > GraphicsPreset.Medium.Shadows && p.DrawDistance > GraphicsPreset.Medium.DrawDistance);
    }

    [Theory]
    // --quality, the player's own anti-aliasing, software renderer → the multisampled window goes unused
    [InlineData(GraphicsQuality.High, null, false, false)]
    [InlineData(GraphicsQuality.High, null, true, true)]
    [InlineData(GraphicsQuality.High, AntiAliasing.Msaa4x, true, false)] // asked for by name
    [InlineData(GraphicsQuality.High, AntiAliasing.Smooth, true, false)] // never made multisampled
    [InlineData(GraphicsQuality.Medium, AntiAliasing.Msaa4x, true, false)]
    public void AWindowMadeMultisampledIsMadeAgainWithoutWhenTheRendererTurnsOutNotToUseIt(GraphicsQuality q, AntiAliasing? own, bool software, bool unused)
    {
        var s = Load();
        s.Quality = q;
        s.AntiAliasing = own;
        var sync = new GraphicsSync(null, s, uncapped: false);
        sync.WindowMsaa = sync.Preset(s).AntiAliasing == AntiAliasing.Msaa4x; // as the window is opened: the renderer not known yet
        Assert.True(sync.WindowMsaa || !unused);
        sync.Picker = new QualityPicker(software);
        Assert.Equal(unused, sync.MsaaUnused(s));
    }

    [Fact]
    public void ThePlayersOwnPicksOnASoftwareRendererGoOverHighsFilterAndFollowTheRendererFromTheFirstFrame()
    {
        var s = Load();
        s.Quality = GraphicsQuality.High;
        var sync = new GraphicsSync(null, s, uncapped: false) { WindowMsaa = true };
        Assert.Equal(AntiAliasing.Msaa4x, sync.Preset(s).AntiAliasing); // before the window knows: a graphics card
        sync.Picker = new QualityPicker(softwareRenderer: true);
        Assert.Equal(AntiAliasing.Smooth, sync.Preset(s).AntiAliasing); // the settings have not been told yet: the picker says
        s.AntiAliasing = AntiAliasing.Msaa4x; // asked for by name: multisampling it is
        Assert.Equal(AntiAliasing.Msaa4x, sync.Preset(s).AntiAliasing);
        Assert.False(SceneRenderer.ViewSize(sync.Preset(s), 1280, 720, windowMsaa: true).Filter);
        s.AntiAliasing = null;
        Assert.Equal(GraphicsPreset.HighSoftware, sync.Preset(s));
    }

    [Theory]
    [InlineData(UserSettings.FrameCapNone, 60, 0)]
    [InlineData(UserSettings.FrameCapDisplay, 144, 144)]
    [InlineData(UserSettings.FrameCapDisplay, 0, 60)] // a display that does not say: 60
    [InlineData(30, 144, 30)]
    public void TheFrameCapFollowsTheSetting(int cap, int hz, int fps) => Assert.Equal(fps, GraphicsSync.TargetFps(cap, hz));

    [Fact]
    public void TheCloudPictureWrapsWithoutASeamAndIsNotFlat()
    {
        var px = SkyPass.CloudNoise();
        int n = SkyPass.CloudSize;
        int maxStep = 0, seamX = 0, seamY = 0, lo = 255, hi = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int v = px[y * n + x];
                lo = Math.Min(lo, v); hi = Math.Max(hi, v);
                if (x > 0) maxStep = Math.Max(maxStep, Math.Abs(v - px[y * n + x - 1]));
                if (y > 0) maxStep = Math.Max(maxStep, Math.Abs(v - px[(y - 1) * n + x]));
            }
        for (int i = 0; i < n; i++)
        {
            seamX = Math.Max(seamX, Math.Abs(px[i * n] - px[i * n + n - 1]));
            seamY = Math.Max(seamY, Math.Abs(px[i] - px[(n - 1) * n + i]));
        }
        Assert.True(hi - lo > 80, $"clouds from {lo} to {hi}");
        Assert.True(seamX <= maxStep && seamY <= maxStep, $"seams {seamX}, {seamY} against steps of {maxStep}");
    }
}
