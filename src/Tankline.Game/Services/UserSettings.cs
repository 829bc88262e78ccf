using System.Runtime.CompilerServices;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Game.Content;

namespace Tankline.Game.Services;

/// <summary>
/// The player's own settings (the mixer's volumes, fullscreen and the window's place, graphics, controls), kept in settings.json in the settings folder,
/// apart from the saved progress. Each change is applied at once and written at once; a file that cannot be
/// read is kept aside as settings.json.damaged and the defaults are used.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";
    public const string DamagedSuffix = ".damaged";
    public const float DefaultMusicVolume = 0.8f, DefaultEffectsVolume = 1f;

    private readonly AudioMixer _audio;
    private readonly Action<string> _log;
    private float _music = DefaultMusicVolume, _effects = DefaultEffectsVolume;
    private float _master = 1f, _radio = DefaultMusicVolume, _voice = DefaultEffectsVolume, _ambience = DefaultEffectsVolume;
    private bool _fullscreen;
    private WindowPlacement _window;
    private bool _writeFailed;
    private GraphicsQuality _quality = GraphicsQuality.Auto;
    private float? _renderScale;
    private ShadowDetail? _shadows;
    private AntiAliasing? _antiAliasing;
    private bool _vsync = true;
    private int _frameCap = FrameCapDisplay;
    private bool _subtitles = true, _subtitleBackground = true;
    private SubtitleSize _subtitleSize = SubtitleSize.Medium;
    private float _uiScale = 1f;

    /// <summary>UI scales the interface page offers.</summary>
    public static readonly float[] UiScales = [0.9f, 1f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f];
    public const float MinUiScale = 0.9f, MaxUiScale = 1.5f;

    private float _steerSensitivity = 1f, _steerReturn = 1f;
    private bool _loading;

    /// <summary>Steering sensitivity and return speed the page offers, as shares of the truck's own.</summary>
    public const float MinSteer = 0.5f, MaxSteer = 2f, SteerStep = 0.1f;

    /// <summary>Frame caps the panel offers: the display's own rate, none, or frames per second.</summary>
    public const int FrameCapDisplay = -1, FrameCapNone = 0;
    public static readonly int[] FrameCaps = [FrameCapDisplay, 30, 60, 120, FrameCapNone];
    /// <summary>Render scales the panel offers; the 3D view is drawn this much smaller and scaled up.</summary>
    public static readonly float[] RenderScales = [0.5f, 0.67f, 0.75f, 0.85f, 1f];
    public const float MinRenderScale = 0.5f;

    private UserSettings(string folder, AudioMixer audio, Action<string> log)
    {
        FilePath = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        _audio = audio;
        _log = log ?? (_ => { });
        Bindings.Changed += () => { if (!_loading) SaveAndTell(); };
    }

    /// <summary>The keys and pad inputs of every action; a change is saved at once.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>How fast the wheel turns towards a lock (and a stick's reach), 0.5–2 times the truck's own.</summary>
    public float SteerSensitivity
    {
        get => _steerSensitivity;
        set => SetSteer(ref _steerSensitivity, value);
    }

    /// <summary>How fast the wheel springs back to centre, 0.5–2 times the truck's own.</summary>
    public float SteerReturn
    {
        get => _steerReturn;
        set => SetSteer(ref _steerReturn, value);
    }

    private void SetSteer(ref float field, float value)
    {
        var v = Steer(value, field);
        if (field == v) return;
        field = v;
        SaveAndTell();
    }

    private static float Steer(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v, 2), MinSteer, MaxSteer) : fallback;

    private sealed class Slot { public UserSettings Settings; }
    private static readonly ConditionalWeakTable<GameHost, Slot> ByHost = new();

    /// <summary>The settings <paramref name="host"/>'s game uses (the window reads <see cref="Fullscreen"/> from them); null before any are read.</summary>
    public static UserSettings Of(GameHost host) => host != null && ByHost.TryGetValue(host, out var slot) ? slot.Settings : null;

    /// <summary>Makes <paramref name="settings"/> the ones <paramref name="host"/>'s game uses.</summary>
    public static void Use(GameHost host, UserSettings settings) => ByHost.GetValue(host, static _ => new Slot()).Settings = settings;

    /// <summary>The settings <paramref name="host"/>'s game uses, read from its settings folder the first time.</summary>
    public static UserSettings For(GameHost host) => Of(host) ?? Load(host);

    /// <summary>Raised when any setting changes (the settings panel refreshes its labels).</summary>
    public event Action Changed;

    /// <summary>Raised with the new value when fullscreen is switched.</summary>
    public event Action<bool> FullscreenChanged;

    /// <summary>Where the settings are written; null when there is no data folder (they last this run only).</summary>
    public string FilePath { get; }

    public float MusicVolume
    {
        get => _music;
        set => Set(ref _music, Volume(value, _music));
    }

    public float EffectsVolume
    {
        get => _effects;
        set => Set(ref _effects, Volume(value, _effects));
    }

    public float MasterVolume
    {
        get => _master;
        set => Set(ref _master, Volume(value, _master));
    }

    public float RadioVolume
    {
        get => _radio;
        set => Set(ref _radio, Volume(value, _radio));
    }

    public float VoiceVolume
    {
        get => _voice;
        set => Set(ref _voice, Volume(value, _voice));
    }

    public float AmbienceVolume
    {
        get => _ambience;
        set => Set(ref _ambience, Volume(value, _ambience));
    }

    /// <summary>A mixer group's volume, as the mixer page steps it.</summary>
    public float VolumeOf(SoundGroup g) => g switch
    {
        SoundGroup.Music => _music, SoundGroup.Radio => _radio, SoundGroup.Voice => _voice, SoundGroup.Ambience => _ambience, _ => _effects,
    };

    public void SetVolume(SoundGroup g, float v)
    {
        switch (g)
        {
            case SoundGroup.Music: MusicVolume = v; break;
            case SoundGroup.Radio: RadioVolume = v; break;
            case SoundGroup.Voice: VoiceVolume = v; break;
            case SoundGroup.Ambience: AmbienceVolume = v; break;
            default: EffectsVolume = v; break;
        }
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (_fullscreen == value) return;
            _fullscreen = value;
            Save();
            FullscreenChanged?.Invoke(value);
            Changed?.Invoke();
        }
    }

    /// <summary>Where the window was and how big, when it last ran as a window (not fullscreen); null before that.</summary>
    public WindowPlacement Window
    {
        get => _window;
        set
        {
            var v = value is { Width: > 0, Height: > 0 } ? value : null;
            if (_window == v) return;
            _window = v;
            Save();
        }
    }

    /// <summary>The quality preset; auto picks one by measuring the machine.</summary>
    public GraphicsQuality Quality
    {
        get => _quality;
        set
        {
            if (!Enum.IsDefined(value)) return;
            // a new preset brings all of its own values: the player's own picks are dropped
            if (_quality == value && _renderScale == null && _shadows == null && _antiAliasing == null) return;
            _quality = value;
            _renderScale = null; _shadows = null; _antiAliasing = null;
            SaveAndTell();
        }
    }

    /// <summary>The player's render scale, or null to take the preset's.</summary>
    public float? RenderScale
    {
        get => _renderScale;
        set
        {
            var v = value is { } f ? Scale(f) : null;
            if (_renderScale == v) return;
            _renderScale = v;
            SaveAndTell();
        }
    }

    /// <summary>The player's shadow detail, or null to take the preset's.</summary>
    public ShadowDetail? Shadows
    {
        get => _shadows;
        set
        {
            if (value is { } v && !Enum.IsDefined(v) || _shadows == value) return;
            _shadows = value;
            SaveAndTell();
        }
    }

    /// <summary>The player's anti-aliasing, or null to take the preset's.</summary>
    public AntiAliasing? AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (value is { } v && !Enum.IsDefined(v) || _antiAliasing == value) return;
            _antiAliasing = value;
            SaveAndTell();
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            if (_vsync == value) return;
            _vsync = value;
            SaveAndTell();
        }
    }

    /// <summary>Frames per second at most: <see cref="FrameCapDisplay"/> for the display's rate, <see cref="FrameCapNone"/> for none.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            var v = Cap(value, _frameCap);
            if (_frameCap == v) return;
            _frameCap = v;
            SaveAndTell();
        }
    }

    /// <summary>Subtitles of the cut-scenes' lines; on unless the player turns them off.</summary>
    public bool Subtitles
    {
        get => _subtitles;
        set
        {
            if (_subtitles == value) return;
            _subtitles = value;
            SaveAndTell();
        }
    }

    public SubtitleSize SubtitleSize
    {
        get => _subtitleSize;
        set
        {
            if (!Enum.IsDefined(value) || _subtitleSize == value) return;
            _subtitleSize = value;
            SaveAndTell();
        }
    }

    /// <summary>A dark plate behind the subtitles; without it they stand on the picture with a shadow only.</summary>
    public bool SubtitleBackground
    {
        get => _subtitleBackground;
        set
        {
            if (_subtitleBackground == value) return;
            _subtitleBackground = value;
            SaveAndTell();
        }
    }

    /// <summary>How big the driving screen's HUD and the subtitles are drawn, 0.9 to 1.5.</summary>
    public float UiScale
    {
        get => _uiScale;
        set
        {
            var v = UiScaleOf(value, _uiScale);
            if (_uiScale == v) return;
            _uiScale = v;
            SaveAndTell();
        }
    }

    private static float UiScaleOf(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v, 2), MinUiScale, MaxUiScale) : fallback;

    /// <summary>What auto stands for on this machine now; told by the window, never saved.</summary>
    public GraphicsQuality AutoPick { get; private set; } = GraphicsQuality.High;

    /// <summary>Whether the window was made with multisampling (it is chosen when the window opens); never saved.</summary>
    public bool WindowMultisampled { get; private set; }

    /// <summary>Whether the window is drawn by a software renderer (high smooths edges with the filter there); never saved.</summary>
    public bool SoftwareRenderer { get; private set; }

    /// <summary>The window tells what it found; the panel shows it.</summary>
    public void SetMachine(GraphicsQuality autoPick, bool windowMultisampled, bool softwareRenderer = false)
    {
        if (autoPick == GraphicsQuality.Auto || !Enum.IsDefined(autoPick)) autoPick = GraphicsQuality.High;
        if (AutoPick == autoPick && WindowMultisampled == windowMultisampled && SoftwareRenderer == softwareRenderer) return;
        AutoPick = autoPick;
        WindowMultisampled = windowMultisampled;
        SoftwareRenderer = softwareRenderer;
        Changed?.Invoke();
    }

    /// <summary>What is drawn now: the preset (auto as picked) with the player's own values over it.</summary>
    public GraphicsPreset CurrentGraphics => Graphics(_quality == GraphicsQuality.Auto ? AutoPick : _quality);

    /// <summary>
    /// What is drawn with <paramref name="level"/> (auto already resolved) and the player's own picks over it, on a
    /// software renderer or not (<paramref name="softwareRenderer"/>; by default as the window last told).
    /// </summary>
    public GraphicsPreset Graphics(GraphicsQuality level, bool? softwareRenderer = null)
    {
        var p = GraphicsPreset.For(level, softwareRenderer ?? SoftwareRenderer);
        return p with
        {
            RenderScale = _renderScale ?? p.RenderScale,
            Shadows = _shadows ?? p.Shadows,
            AntiAliasing = _antiAliasing ?? p.AntiAliasing,
        };
    }

    private void SaveAndTell()
    {
        Save();
        Changed?.Invoke();
    }

    private static float? Scale(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v, 2), MinRenderScale, 1f) : null;

    private static int Cap(int v, int fallback) => v == FrameCapDisplay || v == FrameCapNone ? v : v is >= 15 and <= 1000 ? v : fallback;

    /// <summary>Reads the settings of <paramref name="host"/>'s settings folder, applies them and makes them the host's (<see cref="Of"/>).</summary>
    public static UserSettings Load(GameHost host)
    {
        var s = Load(host.Platform.SettingsFolder, host.Audio, host.Platform.Log);
        Use(host, s);
        return s;
    }

    /// <summary>Reads settings.json from <paramref name="folder"/> (defaults when it is absent) and applies the volumes.</summary>
    public static UserSettings Load(string folder, AudioMixer audio, Action<string> log)
    {
        var s = new UserSettings(folder, audio, log);
        if (s.FilePath != null && File.Exists(s.FilePath)) s.Read();
        s.Apply();
        return s;
    }

    private void Read()
    {
        string json;
        try { json = File.ReadAllText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: '{FilePath}' cannot be read ({e.Message}); the defaults are in use this run");
            return;
        }
        var doc = Parse(json, out var problem);
        if (problem != null)
        {
            var kept = KeepAside();
            _log(kept != null
                ? $"settings: '{FilePath}' is not usable ({problem}); it was kept as '{kept}' and the defaults are in use"
                : $"settings: '{FilePath}' is not usable ({problem}) and could not be moved aside; the defaults are in use");
            return;
        }
        Take(doc);
    }

    /// <summary>The file's text as a document, or null and what is wrong with it.</summary>
    private static Document Parse(string json, out string problem)
    {
        Document doc = null;
        try
        {
            doc = JsonSerializer.Deserialize(json, SettingsJson.Default.Document);
            problem = doc == null ? "it holds no settings" : null;
        }
        catch (JsonException e)
        {
            problem = MessageText.OneLine(ContentJson.FirstLine(e.Message));
        }
        return doc;
    }

    /// <summary>A readable file's values, each checked on its own.</summary>
    private void Take(Document doc)
    {
        _music = Volume(doc.musicVolume ?? DefaultMusicVolume, DefaultMusicVolume);
        _effects = Volume(doc.effectsVolume ?? DefaultEffectsVolume, DefaultEffectsVolume);
        // a file from before the mixer: the radio counted as music, voice and ambience as effects
        _master = Volume(doc.masterVolume ?? 1f, 1f);
        _radio = Volume(doc.radioVolume ?? _music, _music);
        _voice = Volume(doc.voiceVolume ?? _effects, _effects);
        _ambience = Volume(doc.ambienceVolume ?? _effects, _effects);
        _fullscreen = doc.fullscreen ?? false;
        _window = doc.window is { width: > 0, height: > 0, x: { } x, y: { } y } w ? new WindowPlacement(w.width.Value, w.height.Value, x, y) : null;
        // graphics values that cannot be read fall back one by one, keeping the rest of the file
        if (doc.quality != null && GraphicsNames.TryParse(doc.quality, out GraphicsQuality q)) _quality = q;
        _renderScale = doc.renderScale is { } rs ? Scale(rs) : null;
        _shadows = doc.shadows != null && GraphicsNames.TryParse(doc.shadows, out ShadowDetail sd) ? sd : null;
        _antiAliasing = doc.antiAliasing != null && GraphicsNames.TryParse(doc.antiAliasing, out AntiAliasing aa) ? aa : null;
        _vsync = doc.vsync ?? true;
        _frameCap = Cap(doc.frameCap ?? FrameCapDisplay, FrameCapDisplay);
        _subtitles = doc.subtitles ?? true;
        _subtitleSize = doc.subtitleSize != null && SubtitleSizes.TryParse(doc.subtitleSize, out var ss) ? ss : SubtitleSize.Medium;
        _subtitleBackground = doc.subtitleBackground ?? true;
        _uiScale = UiScaleOf(doc.uiScale ?? 1f, 1f);
        _steerSensitivity = Steer(doc.steerSensitivity ?? 1f, 1f);
        _steerReturn = Steer(doc.steerReturn ?? 1f, 1f);
        if (doc.controls != null)
        {
            // an action the file does not name keeps its defaults
            _loading = true;
            // the named actions are emptied first, so a swap saved in the file does not meet the defaults
            foreach (var a in InputBindings.Rebindable)
                if (doc.controls.TryGetValue(a.ToString(), out var c) && c != null)
                    for (int i = 0; i < InputBindings.Slots; i++)
                    {
                        if (c.keys != null) Bindings.Clear(new BindingSlot(a, false, i));
                        if (c.pad != null) Bindings.Clear(new BindingSlot(a, true, i));
                    }
            foreach (var a in InputBindings.Rebindable)
                if (doc.controls.TryGetValue(a.ToString(), out var c) && c != null) Bindings.Load(a, c.keys, c.pad);
            _loading = false;
        }
    }

    /// <summary>
    /// Reads a file of every kind of value once on a worker and throws it away: the JSON reader's code is compiled
    /// at its first use (about a twentieth of a second), so a start that calls this first finds it ready when the
    /// player's file is read just before the window opens. True when the sample was read as a whole.
    /// </summary>
    public static Task<bool> WarmUp() => Task.Run(() =>
    {
        var doc = Parse(WarmUpText, out var problem);
        if (doc == null) return false;
        var s = new UserSettings(null, null, null);
        s.Take(doc);
        return problem == null && s._window != null && s.Bindings.Pad(GameAction.Accelerate)[0] == PadInput.RightTrigger;
    });

    private const string WarmUpText = """
        {
          "musicVolume": 0.8, "effectsVolume": 1, "masterVolume": 1, "radioVolume": 0.8, "voiceVolume": 1, "ambienceVolume": 1,
          "fullscreen": false, "quality": "auto", "renderScale": 0.75, "shadows": "low", "antiAliasing": "off", "vsync": true, "frameCap": -1,
          "subtitles": true, "subtitleSize": "medium", "subtitleBackground": true, "uiScale": 1,
          "window": { "width": 1280, "height": 720, "x": 0, "y": 0 },
          "steerSensitivity": 1, "steerReturn": 1,
          // a comment and a trailing comma, as a player's hand-edited file may have
          "controls": { "Accelerate": { "keys": [ "W", "Up" ], "pad": [ "RightTrigger" ], }, "MenuBack": { "keys": [ "Escape" ], "pad": [ "FaceRight" ] } }
        }
        """;

    /// <summary>Moves a broken file to settings.json.damaged (or .damaged-2, -3 … when that is taken); never replaces one.</summary>
    private string KeepAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            var target = FilePath + DamagedSuffix + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "");
            if (File.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Writes the file through a temporary one, so a crash mid-write never leaves half a file.</summary>
    private void Save()
    {
        if (FilePath == null) return;
        var doc = new Document
        {
            musicVolume = Round(_music), effectsVolume = Round(_effects), fullscreen = _fullscreen,
            masterVolume = Round(_master), radioVolume = Round(_radio), voiceVolume = Round(_voice), ambienceVolume = Round(_ambience),
            quality = GraphicsNames.Of(_quality), renderScale = _renderScale,
            shadows = _shadows is { } sd ? GraphicsNames.Of(sd) : null,
            antiAliasing = _antiAliasing is { } aa ? GraphicsNames.Of(aa) : null,
            vsync = _vsync, frameCap = _frameCap,
            subtitles = _subtitles, subtitleSize = SubtitleSizes.Of(_subtitleSize), subtitleBackground = _subtitleBackground, uiScale = _uiScale,
            steerSensitivity = _steerSensitivity, steerReturn = _steerReturn,
            controls = Controls(),
            window = _window is { } w ? new WindowDocument { width = w.Width, height = w.Height, x = w.X, y = w.Y } : null,
        };
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.WriteAllText(tmp, JsonSerializer.Serialize(doc, SettingsJson.Default.Document));
            File.Move(tmp, FilePath, overwrite: true);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures, not one per slider step.
            if (!_writeFailed) _log($"settings: could not write '{FilePath}' ({e.Message}); changes last this run only");
            _writeFailed = true;
        }
    }

    private Dictionary<string, ControlDocument> Controls()
    {
        var d = new Dictionary<string, ControlDocument>();
        foreach (var a in InputBindings.Rebindable)
            d[a.ToString()] = new ControlDocument
            {
                keys = Bindings.Keys(a).Where(k => k != Key.None).Select(k => k.ToString()).ToArray(),
                pad = Bindings.Pad(a).Where(p => p != PadInput.None).Select(p => p.ToString()).ToArray(),
            };
        return d;
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Apply();
        Save();
        Changed?.Invoke();
    }

    private void Apply()
    {
        if (_audio == null) return;
        _audio.MasterVolume = _master;
        _audio.MusicVolume = _music;
        _audio.RadioVolume = _radio;
        _audio.VoiceVolume = _voice;
        _audio.EffectsVolume = _effects;
        _audio.AmbienceVolume = _ambience;
    }

    private static float Volume(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    private static float Round(float v) => MathF.Round(v, 3);


    internal sealed class Document
    {
        public float? musicVolume { get; set; }
        public float? effectsVolume { get; set; }
        public float? masterVolume { get; set; }
        public float? radioVolume { get; set; }
        public float? voiceVolume { get; set; }
        public float? ambienceVolume { get; set; }
        public bool? fullscreen { get; set; }
        public string quality { get; set; }
        public float? renderScale { get; set; }
        public string shadows { get; set; }
        public string antiAliasing { get; set; }
        public bool? vsync { get; set; }
        public int? frameCap { get; set; }
        public bool? subtitles { get; set; }
        public string subtitleSize { get; set; }
        public bool? subtitleBackground { get; set; }
        public float? uiScale { get; set; }
        public WindowDocument window { get; set; }
        public float? steerSensitivity { get; set; }
        public float? steerReturn { get; set; }
        public Dictionary<string, ControlDocument> controls { get; set; }
    }

    internal sealed class ControlDocument
    {
        public string[] keys { get; set; }
        public string[] pad { get; set; }
    }

    internal sealed class WindowDocument
    {
        public int? width { get; set; }
        public int? height { get; set; }
        public int? x { get; set; }
        public int? y { get; set; }
    }
}

/// <summary>A window's size and the screen position of its top-left corner, in pixels.</summary>
public sealed record WindowPlacement(int Width, int Height, int X, int Y);

[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(UserSettings.Document))]
internal sealed partial class SettingsJson : JsonSerializerContext { }
