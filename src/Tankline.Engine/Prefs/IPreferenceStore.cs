namespace Tankline.Engine.Prefs;

/// <summary>Persistent key–value store of integers and strings. Each write is kept at once.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Writes through whatever an earlier write could not put on disk; false while that is still so.</summary>
    bool Flush() => true;

    /// <summary>One line saying why progress is not being saved right now, or null when every change is kept.</summary>
    string? SaveProblem => null;
}
