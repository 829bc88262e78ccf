/*
 * Checks the player's settings from file to screen: reading, applying, writing back, and the menu
 * pages that change them. UserSettingsTests covers the file itself, including damaged and
 * out-of-range content, then drives the settings and graphics pages through a MenuRig.
 * InterfaceSettingsTests does the same file checks for subtitles and interface scale. Setters
 * write at once, so the tests prove that a change was saved by loading a second copy from the same
 * folder. Each test case has its own temporary folder, removed in Dispose.
 */
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Menus;

public sealed class UserSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-settings-").FullName;
    /// <summary>
    /// Collects what loading reports; an empty list is the proof that a file was accepted without
    /// complaint.
    /// </summary>
    private readonly List<string> _log = new();

    private string FilePath => Path.Combine(_dir, UserSettings.FileName);

    /// <summary>
    /// Reads the folder afresh on every call, so the result shows what is on disk and not what
    /// another copy holds in memory.
    /// </summary>
    private UserSettings Load(AudioMixer mixer = null) => UserSettings.Load(_dir, mixer ?? new AudioMixer(), _log.Add);

    [Fact]
    public void Each_game_reads_its_own_settings_once_and_keeps_them()
    {
        using var first = new TestHost();
        first.Platform.DataFolder = _dir;
        using var second = new TestHost();
        // Of only looks up what a host already has and gives null before that; For reads the
        // settings on first use and returns the same object afterwards.
        Assert.Null(UserSettings.Of(first.Host));

        var read = UserSettings.For(first.Host);
        read.MusicVolume = 0.3f;
        Assert.Same(read, UserSettings.For(first.Host));
        Assert.Equal(0.3f, first.Host.Audio.MusicVolume, 3);
        // Settings belong to a host: the first one's change must neither create nor alter anything
        // for the second.
        Assert.Null(UserSettings.Of(second.Host));
        Assert.Equal(UserSettings.DefaultMusicVolume, UserSettings.For(second.Host).MusicVolume, 3);
    }

    /// <summary>The window reads the settings before the scenes register; the game must then go on with that same copy.</summary>
    [Fact]
    public void The_settings_the_window_read_are_the_game_s_so_no_change_is_written_over()
    {
        using var t = new TestHost();
        t.Platform.DataFolder = _dir;
        var forWindow = UserSettings.For(t.Host);
        GameScenes.RegisterAll(t.Host, new LaunchOptions());

        UserSettings.Of(t.Host).MusicVolume = 0.2f;                  // the player's change in the menu
        // A write carries all settings. If registering the scenes had made a second copy, this one
        // would still hold the old volume and put it back over the 0.2.
        forWindow.Window = new WindowPlacement(1000, 600, 40, 50);   // then the window settles somewhere

        var again = Load();
        Assert.Equal(0.2f, again.MusicVolume, 3);
        Assert.Equal(new WindowPlacement(1000, 600, 40, 50), again.Window);
    }

    [Fact]
    public void Changes_are_applied_and_written_at_once_and_read_back_by_the_next_start()
    {
        var mixer = new AudioMixer();
        var s = Load(mixer);
        // Loading from an empty folder must not create a file; the first change does.
        Assert.False(File.Exists(FilePath));

        s.MusicVolume = 0.35f;
        // The mixer gets the value directly, so it is compared exactly; values that went through
        // the file are compared to three decimals.
        Assert.Equal(0.35f, mixer.MusicVolume);
        Assert.True(File.Exists(FilePath));
        s.EffectsVolume = 0.6f;
        s.Fullscreen = true;

        var next = new AudioMixer();
        var again = Load(next);
        Assert.Equal(0.35f, again.MusicVolume, 3);
        Assert.Equal(0.6f, again.EffectsVolume, 3);
        Assert.True(again.Fullscreen);
        Assert.Equal(0.35f, next.MusicVolume, 3);
        Assert.Equal(0.6f, next.EffectsVolume, 3);
        Assert.Empty(_log);
        // No temporary file may be left next to the settings once they are written.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>The window's place goes round the file with the other settings, and a change of it keeps them.</summary>
    [Fact]
    public void The_window_place_is_kept_with_the_other_settings()
    {
        var s = Load();
        Assert.Null(s.Window);
        s.MusicVolume = 0.4f;
        // A negative x is a valid place, for instance on a monitor to the left of the main one,
        // and must survive the file.
        s.Window = new WindowPlacement(1024, 640, -1200, 35);

        var again = Load();
        Assert.Equal(new WindowPlacement(1024, 640, -1200, 35), again.Window);
        Assert.Equal(0.4f, again.MusicVolume, 3);
        // Changes a different setting on a loaded copy, so the rewritten file keeps the window
        // only if loading had kept it.
        again.Fullscreen = true;
        Assert.Equal(new WindowPlacement(1024, 640, -1200, 35), Load().Window);
    }

    /// <summary>
    /// Zero width, a missing y, a negative width and null: none gives a usable place, yet the rest
    /// of the file is still good.
    /// </summary>
    [Theory]
    [InlineData("{ \"window\": { \"width\": 0, \"height\": 600, \"x\": 1, \"y\": 1 } }")]
    [InlineData("{ \"window\": { \"width\": 800, \"height\": 600, \"x\": 1 } }")]
    [InlineData("{ \"window\": { \"width\": -800, \"height\": 600, \"x\": 1, \"y\": 1 } }")]
    [InlineData("{ \"window\": null, \"musicVolume\": 0.5 }")]
    public void A_window_place_that_cannot_be_used_is_dropped_alone(string json)
    {
        File.WriteAllText(FilePath, json);
        var s = Load();
        Assert.Null(s.Window);
        Assert.True(File.Exists(FilePath), "the file was moved aside for one bad value");
        Assert.Empty(_log);
    }

    /// <summary>
    /// A cut-off object, a list at the top, a word for a number, an empty file and control
    /// characters: each makes the file as a whole unreadable, unlike a single value out of range.
    /// </summary>
    [Theory]
    [InlineData("{ \"musicVolume\": 0.8, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"musicVolume\": \"loud\" }")]
    [InlineData("")]
    [InlineData("\u0000\u0001binary")]
    public void A_broken_file_is_kept_aside_with_one_line_and_the_defaults_are_used(string broken)
    {
        File.WriteAllText(FilePath, broken);
        // The mixer starts at 0.1, so finding the default on it shows that loading really applied
        // the defaults.
        var mixer = new AudioMixer { MusicVolume = 0.1f, EffectsVolume = 0.1f };

        var s = Load(mixer);

        Assert.Equal(UserSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(UserSettings.DefaultEffectsVolume, mixer.EffectsVolume);
        Assert.False(s.Fullscreen);
        var kept = FilePath + UserSettings.DamagedSuffix;
        Assert.Equal(broken, File.ReadAllText(kept));
        Assert.False(File.Exists(FilePath));
        var line = Assert.Single(_log);
        Assert.Contains(kept, line);

        // The next change starts a new settings file under the usual name and must leave the kept
        // copy as it was.
        s.MusicVolume = 0.5f;
        Assert.Equal(broken, File.ReadAllText(kept));
        Assert.Equal(0.5f, Load().MusicVolume, 3);
    }

    [Fact]
    public void A_second_broken_file_does_not_replace_the_first_one_kept()
    {
        // The kept name is already taken, so the second damaged file must get the same name with
        // "-2" added.
        File.WriteAllText(FilePath + UserSettings.DamagedSuffix, "first");
        File.WriteAllText(FilePath, "second{");
        Load();
        Assert.Equal("first", File.ReadAllText(FilePath + UserSettings.DamagedSuffix));
        Assert.Equal("second{", File.ReadAllText(FilePath + UserSettings.DamagedSuffix + "-2"));
    }

    [Fact]
    public async Task The_start_up_warm_up_reads_its_whole_sample_and_writes_nothing()
    {
        // a sample the reader refused, or read only in part, would leave the real file's reading uncompiled
        Assert.True(await UserSettings.WarmUp());
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// Out-of-range numbers go to the nearest limit, 3 to 1 and -1 to 0, while a missing value
    /// takes its default. The text "NaN" also ends at the default and, unlike "loud" above, does
    /// not make the file count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{ \"musicVolume\": 3, \"effectsVolume\": -1 }", 1f, 0f)]
    [InlineData("{ \"effectsVolume\": 0.25 }", UserSettings.DefaultMusicVolume, 0.25f)]
    [InlineData("{ \"musicVolume\": \"NaN\" }", UserSettings.DefaultMusicVolume, UserSettings.DefaultEffectsVolume)]
    public void Readable_values_out_of_range_or_missing_fall_back_without_losing_the_file(string json, float music, float effects)
    {
        File.WriteAllText(FilePath, json);
        var s = Load();
        Assert.Equal(music, s.MusicVolume);
        Assert.Equal(effects, s.EffectsVolume);
        Assert.Empty(_log);
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void The_settings_panel_steps_the_volumes_and_switches_fullscreen()
    {
        using var rig = new MenuRig();
        rig.T.Platform.DataFolder = _dir;
        // The rig's constructor has registered the scenes before DataFolder could be set, so the
        // settings are loaded here explicitly from the test's folder.
        UserSettings.Load(rig.Host);
        var fullscreen = new List<bool>();
        UserSettings.Of(rig.Host).FullscreenChanged += fullscreen.Add;
        rig.Open(GameScenes.MainMenu).Click("SettingsBtn");
        var panel = rig.Find("SettingPanel").GetComponent<SettingsPanel>();

        rig.Click("MUSICDown");
        rig.Click("MUSICDown");
        rig.Click("EFFECTSUp");
        rig.Click("FullscreenBtn");

        Assert.Equal(0.6f, rig.Host.Audio.MusicVolume, 3);
        Assert.Equal(1f, rig.Host.Audio.EffectsVolume, 3);
        Assert.Equal(0.6f, panel.MusicSlider.Value, 3);
        Assert.Equal("60 %", panel.MusicValue.Value);
        Assert.Equal("ON", panel.FullscreenValue.Value);
        // One click on the switch must raise the event exactly once, with the new value.
        Assert.Equal(new[] { true }, fullscreen);
        Assert.Equal(0.6f, Load().MusicVolume, 3);

        panel.EffectsSlider.Value = 0.3f; // a drag
        // Setting the slider alone must reach the mixer and the label, just as the buttons do.
        Assert.Equal(0.3f, rig.Host.Audio.EffectsVolume, 3);
        Assert.Equal("30 %", panel.EffectsValue.Value);
    }

    [Fact]
    public void The_settings_panel_opens_on_what_the_file_holds_and_writes_a_music_drag_and_the_switch_back()
    {
        // The file has to be in place before the load below; its values are then what the panel
        // must open on.
        File.WriteAllText(FilePath, "{ \"musicVolume\": 0.35, \"effectsVolume\": 0.9, \"fullscreen\": true }");
        using var rig = new MenuRig();
        rig.T.Platform.DataFolder = _dir;
        UserSettings.Load(rig.Host);
        rig.Open(GameScenes.MainMenu).Click("SettingsBtn");
        var panel = rig.Find("SettingPanel").GetComponent<SettingsPanel>();
        var label = rig.Find("FullscreenValue").GetComponent<Text>();
        var music = rig.Find("MUSICValue").GetComponent<Text>();

        Assert.Equal(0.35f, panel.MusicSlider.Value, 3);
        Assert.Equal("35 %", music.Value);
        Assert.Equal(("ON", panel.OnColour), (label.Value, panel.FullscreenSwitch.Colour));

        panel.MusicSlider.Value = 0.8f; // a drag
        rig.Click("FullscreenBtn");

        Assert.Equal(0.8f, rig.Host.Audio.MusicVolume, 3);
        Assert.Equal("80 %", music.Value);
        Assert.Equal(("OFF", panel.OffColour), (label.Value, panel.FullscreenSwitch.Colour));
        // Parsed as plain JSON and not through UserSettings, so the key names themselves are
        // checked, and also that the untouched effects volume is still 0.9.
        var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement;
        Assert.Equal(0.8f, file.GetProperty("musicVolume").GetSingle(), 3);
        Assert.Equal(0.9f, file.GetProperty("effectsVolume").GetSingle(), 3);
        Assert.False(file.GetProperty("fullscreen").GetBoolean());

        // F11 in the window switches the setting itself; the open panel follows.
        UserSettings.Of(rig.Host).Fullscreen = true;
        // No frame runs in between, so the panel must update from the change itself.
        Assert.Equal(("ON", panel.OnColour), (label.Value, panel.FullscreenSwitch.Colour));
    }

    [Fact]
    public void The_graphics_page_steps_each_value_shows_it_at_once_and_writes_it()
    {
        using var rig = new MenuRig();
        rig.T.Platform.DataFolder = _dir;
        UserSettings.Load(rig.Host);
        var s = UserSettings.Of(rig.Host);
        // Low is what automatic quality comes to on this machine, hence "AUTO (LOW)" and Low's
        // render scale below.
        s.SetMachine(GraphicsQuality.Low, windowMultisampled: false); // what the window found
        rig.Open(GameScenes.MainMenu).Click("SettingsBtn");
        rig.Click("GraphicsBtn");
        string Shown(string name) => rig.Find(name + "Value").GetComponent<Text>().Value;

        Assert.Equal("AUTO (LOW)", Shown("QUALITY"));
        Assert.Equal(GraphicsNames.Percent(GraphicsPreset.Low.RenderScale), Shown("RENDERSCALE"));

        // Three steps up lead from automatic through low and medium to high.
        rig.Click("QUALITYUp");
        rig.Click("QUALITYUp");
        rig.Click("QUALITYUp");
        Assert.Equal(GraphicsQuality.High, s.Quality);
        Assert.Equal(("HIGH", "100 %", "HIGH", "4× MSAA"), (Shown("QUALITY"), Shown("RENDERSCALE"), Shown("SHADOWS"), Shown("ANTIALIASING")));
        // the window was made without multisampling: the page says when it comes
        Assert.Contains("next start", rig.Find("GraphicsNote").GetComponent<Text>().Value);

        // Each value moves one step from the High preset: scale 100 to 85 %, shadows from the top
        // round to off, 4× MSAA down to the smoothing filter. The quality itself stays High, as
        // the reloaded copy confirms.
        rig.Click("RENDERSCALEDown");
        rig.Click("SHADOWSUp");
        rig.Click("ANTIALIASINGDown");
        rig.Click("FRAMECAPUp");
        rig.Click("VSyncBtn");
        Assert.Equal(("85 %", "OFF", "SMOOTH", "30 FPS", "OFF"), (Shown("RENDERSCALE"), Shown("SHADOWS"), Shown("ANTIALIASING"), Shown("FRAMECAP"), Shown("VSync")));
        var p = s.CurrentGraphics;
        Assert.Equal((0.85f, ShadowDetail.Off, AntiAliasing.Smooth), (p.RenderScale, p.Shadows, p.AntiAliasing));

        // A fresh read must bring back the single choices together with the preset they depart
        // from.
        var back = Load();
        Assert.Equal((GraphicsQuality.High, 0.85f, ShadowDetail.Off, AntiAliasing.Smooth, false, 30),
            (back.Quality, back.RenderScale, back.Shadows, back.AntiAliasing, back.VSync, back.FrameCap));

        rig.Click("QUALITYDown"); // another preset brings all its own values again
        Assert.Equal(("MEDIUM", GraphicsNames.Percent(GraphicsPreset.Medium.RenderScale)), (Shown("QUALITY"), Shown("RENDERSCALE")));
        rig.Click("GraphicsCloseBtn");
        // Closing the graphics page leads back to the settings panel, not out of the settings.
        Assert.False(rig.Find("GraphicsPanel").ActiveSelf);
        Assert.True(rig.Find("SettingPanel").ActiveSelf);
    }

    [Fact]
    public void On_a_software_renderer_the_graphics_page_shows_high_smoothing_with_the_filter_until_the_player_asks_for_msaa()
    {
        using var rig = new MenuRig();
        rig.T.Platform.DataFolder = _dir;
        UserSettings.Load(rig.Host);
        var s = UserSettings.Of(rig.Host);
        // The window does have multisampling here, so the software renderer is the one reason left
        // for High to show SMOOTH instead of 4× MSAA.
        s.SetMachine(GraphicsQuality.Low, windowMultisampled: true, softwareRenderer: true);
        s.Quality = GraphicsQuality.High;
        rig.Open(GameScenes.MainMenu).Click("SettingsBtn");
        rig.Click("GraphicsBtn");
        string Shown(string name) => rig.Find(name + "Value").GetComponent<Text>().Value;
        string Note() => rig.Find("GraphicsNote").GetComponent<Text>().Value;

        Assert.Equal(("HIGH", "100 %", "HIGH", "SMOOTH"), (Shown("QUALITY"), Shown("RENDERSCALE"), Shown("SHADOWS"), Shown("ANTIALIASING")));
        Assert.Equal(AntiAliasing.Smooth, s.CurrentGraphics.AntiAliasing);
        Assert.Contains("No graphics card", Note());

        rig.Click("ANTIALIASINGUp"); // the player's own pick holds, and the window has it
        Assert.Equal(("4× MSAA", AntiAliasing.Msaa4x), (Shown("ANTIALIASING"), s.CurrentGraphics.AntiAliasing));
        Assert.DoesNotContain("No graphics card", Note());

        rig.Click("QUALITYDown"); // medium is medium on any machine
        // The whole preset is compared, so the player's earlier pick of MSAA must not linger once
        // another quality is chosen.
        Assert.Equal(GraphicsPreset.Medium, s.CurrentGraphics);
        Assert.DoesNotContain("No graphics card", Note());
    }

    public void Dispose() => Directory.Delete(_dir, true);
}

/// <summary>
/// Covers the subtitle choices and the interface scale, loading without a mixer because no volume
/// is looked at.
/// </summary>
public sealed class InterfaceSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-interface-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Subtitle_and_scale_choices_go_round_the_file()
    {
        var s = UserSettings.Load(_dir, null, _ => { });
        // With no file yet, these are the defaults; the four changes below each move away from
        // one, so a value that was not saved would show.
        Assert.Equal((true, SubtitleSize.Medium, true, 1f), (s.Subtitles, s.SubtitleSize, s.SubtitleBackground, s.UiScale));
        s.Subtitles = false;
        s.SubtitleSize = SubtitleSize.Large;
        s.SubtitleBackground = false;
        s.UiScale = 1.3f;
        var again = UserSettings.Load(_dir, null, _ => { });
        Assert.Equal((false, SubtitleSize.Large, false, 1.3f), (again.Subtitles, again.SubtitleSize, again.SubtitleBackground, again.UiScale));
    }

    /// <summary>
    /// The scale is held between 0.9 and 1.5: 3 becomes 1.5 and 0.2 becomes 0.9. Size names are
    /// read in any case, so "SMALL" works, while the unknown "huge" falls back to Medium. A bare
    /// NaN is not valid JSON, and the scale then ends at 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "uiScale": 3, "subtitleSize": "huge" }""", 1.5f, SubtitleSize.Medium)]
    [InlineData("""{ "uiScale": 0.2, "subtitleSize": "SMALL" }""", 0.9f, SubtitleSize.Small)]
    [InlineData("""{ "uiScale": NaN, "musicVolume": 0.5 }""", 1f, SubtitleSize.Medium)]
    public void Values_out_of_range_are_brought_in_and_unknown_ones_fall_back(string json, float scale, SubtitleSize size)
    {
        File.WriteAllText(Path.Combine(_dir, UserSettings.FileName), json);
        var s = UserSettings.Load(_dir, null, _ => { });
        Assert.Equal(scale, s.UiScale);
        Assert.Equal(size, s.SubtitleSize);
        // Infinity is ignored, not cut down to the upper limit: in the second case the scale must
        // stay 0.9 and not jump to 1.5.
        s.UiScale = float.PositiveInfinity;
        Assert.Equal(scale, s.UiScale);
    }
}
