using Microsoft.Data.Sqlite;

namespace Tankline.Engine;

/// <summary>
/// Saved progress in an SQLite file (prefs.db) in the data folder: one table of keys with an integer or a text
/// value. Every write is its own committed transaction, so nothing waits to be flushed when the game stops.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";
    private const string TableSql = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    private readonly SqliteConnection _db;
    private readonly SqliteCommand _get, _set;
    private readonly SqliteParameter _getKey, _setKey, _setInt, _setText;
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection db)
    {
        FilePath = path;
        _db = db;
        _get = db.CreateCommand();
        _get.CommandText = "SELECT int_value, text_value FROM prefs WHERE key = $key";
        _getKey = _get.Parameters.Add("$key", SqliteType.Text);
        _set = db.CreateCommand();
        _set.CommandText = "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $int, $text) " +
                           "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
        _setKey = _set.Parameters.Add("$key", SqliteType.Text);
        _setInt = _set.Parameters.Add("$int", SqliteType.Integer);
        _setText = _set.Parameters.Add("$text", SqliteType.Text);
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, or falls back to a store in memory when the folder cannot be
    /// used. <paramref name="notice"/> is one line for the player (a damaged file kept aside, or the fallback), else null.
    /// </summary>
    public static IPreferenceStore Open(string folder, out string notice)
    {
        try
        {
            return OpenFile(folder, out notice);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or ArgumentException or NotSupportedException)
        {
            notice = $"Saved progress cannot be kept in '{folder}' ({Reason(e)}); this session's progress will be lost when the game closes.";
            return new MemoryPreferenceStore();
        }
    }

    /// <summary>Opens (or creates) prefs.db in <paramref name="folder"/>; throws when the folder cannot be written.</summary>
    public static SqlitePreferenceStore OpenFile(string folder, out string notice)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("No data folder was given.", nameof(folder));
        notice = null;
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);

        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            var problem = Inspect(path);
            if (problem != null)
            {
                var kept = KeepAside(path);
                notice = $"Saved progress file '{path}' is not usable ({problem}); it was kept as '{kept}' and a fresh store was started.";
            }
        }

        var db = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Execute(db, "PRAGMA journal_mode=WAL");
            Execute(db, "PRAGMA synchronous=FULL");
            Execute(db, TableSql);
            return new SqlitePreferenceStore(path, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    // ---- IPreferenceStore ---------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        using var r = Read(key);
        if (!r.Read() || r.IsDBNull(0)) return defaultValue;
        long v = r.GetInt64(0);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, value, null);

    public string GetString(string key, string defaultValue = "")
    {
        using var r = Read(key);
        if (!r.Read() || r.IsDBNull(1)) return defaultValue;
        return r.GetString(1);
    }

    public void SetString(string key, string value) => Write(key, null, value ?? "");

    public bool HasKey(string key)
    {
        using var r = Read(key);
        return r.Read();
    }

    private SqliteDataReader Read(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        _getKey.Value = key;
        return _get.ExecuteReader();
    }

    private void Write(string key, int? number, string text)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        _setKey.Value = key;
        _setInt.Value = number.HasValue ? number.Value : DBNull.Value;
        _setText.Value = text != null ? text : DBNull.Value;
        _set.ExecuteNonQuery(); // autocommit: the value is on disk when this returns
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _get.Dispose();
        _set.Dispose();
        _db.Dispose();
    }

    // ---- opening --------------------------------------------------------------------------------

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        // No pooling: when the store is disposed the file is really closed (it may be moved or reopened).
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        return db;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>Why the file is not a store of ours, or null when it is.</summary>
    private static string Inspect(string path)
    {
        try
        {
            using var db = Connect(path, SqliteOpenMode.ReadWrite);
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                using var r = check.ExecuteReader();
                var first = r.Read() ? r.GetString(0) : "no answer";
                if (first != "ok") return $"integrity check failed: {first}";
            }
            var columns = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            int primary = -1;
            using (var info = db.CreateCommand())
            {
                info.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs')";
                using var r = info.ExecuteReader();
                while (r.Read())
                {
                    columns[r.GetString(0)] = r.GetString(1);
                    if (r.GetInt32(2) == 1) primary = string.Equals(r.GetString(0), "key", StringComparison.OrdinalIgnoreCase) ? 1 : 0;
                }
            }
            if (columns.Count == 0) return "it has no prefs table";
            foreach (var (name, type) in new[] { ("key", "TEXT"), ("int_value", "INTEGER"), ("text_value", "TEXT") })
                if (!columns.TryGetValue(name, out var t) || !string.Equals(t, type, StringComparison.OrdinalIgnoreCase))
                    return $"its prefs table lacks the {type} column '{name}'";
            if (primary != 1) return "its prefs table is not keyed by 'key'";
            return null;
        }
        catch (SqliteException e)
        {
            return Reason(e);
        }
    }

    /// <summary>Moves the file (and its journal files) to prefs.db.damaged-YYYYMMDD-HHMMSS[-N]; never replaces a file.</summary>
    private static string KeepAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var target = $"{path}.damaged-{stamp}" + (n > 1 ? $"-{n}" : "");
            if (File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm")) continue;
            try { File.Move(path, target, overwrite: false); }
            catch (IOException) when (File.Exists(target)) { continue; } // taken between the check and the move
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side) && !File.Exists(target + side)) File.Move(path + side, target + side, overwrite: false);
            return target;
        }
    }

    private static string Reason(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode switch
        {
            26 => "not an SQLite database",
            11 => "the database is corrupt",
            14 => "the file cannot be opened",
            8 => "the file is read-only",
            _ => s.Message.TrimEnd('.'),
        },
        _ => e.Message.TrimEnd('.'),
    };
}
