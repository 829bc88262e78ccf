using System.Runtime.CompilerServices;
using Tankline.Engine;
using Tankline.Engine.Prefs;
using Tankline.Game.Hud;
using Tankline.Game.Services;

namespace Tankline.Game.Progress;

/// <summary>
/// The game's way into the preference store. A store that throws (it cannot be written, or read) never stops a
/// flow: the change is kept for this session, the player is told once in the log, and it is written through
/// with the next change that the store takes.
/// </summary>
internal sealed class SaveGuard : IPreferenceStore
{
    private static readonly ConditionalWeakTable<IPreferenceStore, SaveGuard> Guards = new();

    private readonly IPreferenceStore _inner;
    private readonly Func<GameHost> _host;
    /// <summary>Changes the store refused, by key: an int or a string.</summary>
    private readonly Dictionary<string, object> _held = new(StringComparer.Ordinal);
    private bool _told;

    private SaveGuard(IPreferenceStore inner, Func<GameHost> host)
    {
        _inner = inner;
        _host = host;
    }

    /// <summary>The guard around <paramref name="host"/>'s store (one per store, so what it holds lasts the session).</summary>
    public static IPreferenceStore Of(GameHost host)
    {
        var store = host.Prefs;
        if (store is SaveGuard) return store;
        return Guards.GetValue(store, s => new SaveGuard(s, () => host));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _held.TryGetValue(key, out var v) ? v as int? ?? defaultValue : Read(() => _inner.GetInt(key, defaultValue), defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        _held.TryGetValue(key, out var v) ? v as string ?? defaultValue : Read(() => _inner.GetString(key, defaultValue), defaultValue);

    public bool HasKey(string key) => _held.ContainsKey(key) || Read(() => _inner.HasKey(key), false);

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value ?? "");

    public bool Flush()
    {
        WriteHeld();
        return _held.Count == 0 && Read(_inner.Flush, false);
    }

    public string SaveProblem => _held.Count > 0 ? $"progress could not be saved ({OneLine(_lastError ?? "the store refused it")})" : _inner.SaveProblem;

    private string _lastError;

    private void Write(string key, object value)
    {
        _held.Remove(key);
        WriteHeld();
        if (!TryPut(key, value)) _held[key] = value;
        ShowTrouble();
    }

    /// <summary>Puts the store's trouble on screen when the game starts with it (a full disk, a read-only folder).</summary>
    public static void TellAtStart(GameHost host)
    {
        if (Of(host) is SaveGuard g) g.ShowTrouble();
    }

    private string _shown;

    /// <summary>
    /// The player reads it on screen, once for each spell of trouble: progress is not being saved and why. The
    /// log has the whole line; the screen has the reason.
    /// </summary>
    private void ShowTrouble()
    {
        string problem;
        try { problem = SaveProblem; }
        catch (Exception e) when (e is not OutOfMemoryException) { problem = e.Message; }
        if (problem == null) { _shown = null; return; }
        if (_shown != null) return;
        _shown = problem;
        Notices.Show(_host(), ScreenLine(problem), Notices.ShowSeconds * 2);
    }

    /// <summary>"Progress cannot be saved: REASON. Play goes on." — the reason is what the store put in brackets.</summary>
    public static string ScreenLine(string problem)
    {
        int open = problem.IndexOf('(');
        int close = open < 0 ? -1 : problem.IndexOf(')', open + 1);
        var reason = close > open + 1 ? problem[(open + 1)..close] : null;
        return MessageText.OneLine(reason == null
            ? "Progress cannot be saved right now. Play goes on and it is saved once it can be."
            : $"Progress cannot be saved: {reason}. Play goes on and it is saved once it can be.");
    }

    private void WriteHeld()
    {
        foreach (var (key, value) in _held.ToArray())
        {
            if (!TryPut(key, value)) return;
            _held.Remove(key);
        }
    }

    private bool TryPut(string key, object value)
    {
        try
        {
            if (value is int n) _inner.SetInt(key, n);
            else _inner.SetString(key, (string)value);
            return true;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or ArgumentNullException or ObjectDisposedException))
        {
            Tell(e);
            return false;
        }
    }

    private T Read<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception e) when (e is not (OutOfMemoryException or ArgumentNullException or ObjectDisposedException))
        {
            Tell(e);
            return fallback;
        }
    }

    private void Tell(Exception e)
    {
        _lastError = e.Message;
        if (_told) return;
        _told = true;
        _host()?.Platform.Log($"Progress could not be saved ({OneLine(e.Message)}); play goes on and this session's progress is kept in memory.");
    }

    private static string OneLine(string message)
    {
        var line = new string(message.Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        return line.Length > 160 ? line[..160] + "…" : line.TrimEnd('.');
    }
}
