using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tankline.Engine;

namespace Tankline.Game;

/// <summary>
/// The player's own settings (music and effects volume, fullscreen), kept in settings.json in the data folder,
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
    private bool _fullscreen;
    private bool _writeFailed;

    private UserSettings(string folder, AudioMixer audio, Action<string> log)
    {
        FilePath = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        _audio = audio;
        _log = log ?? (_ => { });
    }

    /// <summary>The settings in use this run; the window reads <see cref="Fullscreen"/> from here.</summary>
    public static UserSettings Current { get; set; }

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

    /// <summary>Reads the settings of <paramref name="host"/>'s data folder, applies them and makes them <see cref="Current"/>.</summary>
    public static UserSettings Load(GameHost host)
    {
        var s = Load(host.Platform.DataFolder, host.Audio, host.Platform.Log);
        Current = s;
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
        string problem;
        Document doc = null;
        try
        {
            doc = JsonSerializer.Deserialize(json, SettingsJson.Default.Document);
            problem = doc == null ? "it holds no settings" : null;
        }
        catch (JsonException e)
        {
            problem = FirstLine(e.Message);
        }
        if (problem != null)
        {
            var kept = KeepAside();
            _log(kept != null
                ? $"settings: '{FilePath}' is not usable ({problem}); it was kept as '{kept}' and the defaults are in use"
                : $"settings: '{FilePath}' is not usable ({problem}) and could not be moved aside; the defaults are in use");
            return;
        }
        _music = Volume(doc.musicVolume ?? DefaultMusicVolume, DefaultMusicVolume);
        _effects = Volume(doc.effectsVolume ?? DefaultEffectsVolume, DefaultEffectsVolume);
        _fullscreen = doc.fullscreen ?? false;
    }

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
        var doc = new Document { musicVolume = Round(_music), effectsVolume = Round(_effects), fullscreen = _fullscreen };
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
        _audio.MusicVolume = _music;
        _audio.EffectsVolume = _effects;
    }

    private static float Volume(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    private static float Round(float v) => MathF.Round(v, 3);

    private static string FirstLine(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    internal sealed class Document
    {
        public float? musicVolume { get; set; }
        public float? effectsVolume { get; set; }
        public bool? fullscreen { get; set; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(UserSettings.Document))]
internal sealed partial class SettingsJson : JsonSerializerContext { }
