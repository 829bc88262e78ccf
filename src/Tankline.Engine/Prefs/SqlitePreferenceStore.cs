using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tankline.Engine.Prefs;

/// <summary>
/// Saved progress in an SQLite file (prefs.db) in the data folder: one table of keys with an integer or a text
/// value. Every write is its own committed transaction, so nothing waits to be flushed when the game stops.
/// </summary>
/// <remarks>
/// Only real damage sets a file aside: a file that is not an SQLite database, a failed integrity check, or a
/// table that is not ours. Trouble (a full disk, a read-only file or folder, a lock, a file this SQLite may only
/// read) leaves the file exactly as it is: the store says so in one line, keeps the changes in memory, and writes
/// them through at the next change, <see cref="Flush"/> or close once the file can be written again.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>A value that cannot be read as what the game asks for is copied to KEY + this (then -2, -3 …) first.</summary>
    public const string UnreadableSuffix = ".unreadable";
    private const string TableSql = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADb = 26;

    /// <summary>A row: the integer column as SQLite holds it (long, double, string, bytes or null) and the text column.</summary>
    private readonly record struct Row(object? Int, string? Text);

    private readonly string _folder;
    private readonly Action<string> _log;
    private readonly Action<SqliteConnection>? _onConnect;
    private readonly Dictionary<string, Row> _pending = new(StringComparer.Ordinal);
    /// <summary>The connection for writing, while there is one.</summary>
    private Link? _link;
    /// <summary>The file's rows, read once when it could be read but not written.</summary>
    private Dictionary<string, Row>? _snapshot;
    /// <summary>A healthy file could not even be read: writing our changes over it could undo progress we never saw.</summary>
    private bool _blind;
    private bool _disposed;

    private SqlitePreferenceStore(string folder, Action<string>? log, Action<SqliteConnection>? onConnect)
    {
        _folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _log = log ?? (_ => { });
        _onConnect = onConnect;
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Why changes are not reaching the file right now (one line for the player), or null when they are.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Changes held in memory because the file could not take them yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. <paramref name="notice"/> is one line for the player (a damaged
    /// file kept aside, or why progress cannot be saved right now), else null; later changes of that go to <paramref name="log"/>.
    /// Without a usable folder name the store lives in memory only.
    /// </summary>
    public static IPreferenceStore Open(string? folder, out string? notice, Action<string>? log = null)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            notice = "No data folder is known; this session's progress will be lost when the game closes.";
            return new MemoryPreferenceStore();
        }
        try
        {
            return OpenFile(folder, out notice, log);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            notice = $"Saved progress cannot be kept in '{Line(folder)}' ({Reason(e)}); this session's progress will be lost when the game closes.";
            return new MemoryPreferenceStore();
        }
    }

    /// <summary>Opens (or creates) prefs.db in <paramref name="folder"/>; never fails for a disk or permission problem.</summary>
    public static SqlitePreferenceStore OpenFile(string folder, out string? notice, Action<string>? log = null) =>
        OpenFile(folder, out notice, log, null);

    /// <summary>The same, with a step run on every connection the store opens (tests limit the file's size with it).</summary>
    internal static SqlitePreferenceStore OpenFile(string folder, out string? notice, Action<string>? log, Action<SqliteConnection>? onConnect)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("No data folder was given.", nameof(folder));
        var store = new SqlitePreferenceStore(Path.GetFullPath(folder), log, onConnect);
        notice = store.Attach(atStart: true);
        if (store._link == null) notice = store.ReadSnapshot(notice);
        store.SaveProblem = store._link == null ? notice : null;
        return store;
    }

    // ---- IPreferenceStore ---------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        if (Find(key) is not Row row) return defaultValue;
        switch (row.Int)
        {
            case long v when v is >= int.MinValue and <= int.MaxValue: return (int)v;
            case null when row.Text == null: return defaultValue;
            case long: KeepUnreadable(key, row, "does not fit a 32-bit integer"); return defaultValue;
            case null: KeepUnreadable(key, row, "holds text where a number belongs"); return defaultValue;
            default: KeepUnreadable(key, row, "holds something other than a whole number"); return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Put(key, new Row((long)value, null));

    public string GetString(string key, string defaultValue = "")
    {
        if (Find(key) is not Row row) return defaultValue;
        if (row.Text != null) return row.Text;
        // a number where text belongs is kept aside like any value read as the wrong kind, not overwritten unseen
        if (row.Int != null) KeepUnreadable(key, row, "holds a number where text belongs");
        return defaultValue;
    }

    public void SetString(string key, string value) => Put(key, new Row(null, value ?? ""));

    public bool HasKey(string key) => Find(key) != null;

    /// <summary>Writes through the changes held in memory; false while the file still cannot take them.</summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pending.Count == 0) return true;
        if (_blind) return false;
        if (_link == null)
        {
            var line = Attach(atStart: false);
            if (_link == null) { Trouble(line); return false; }
            if (line != null) _log(line); // a damaged file was set aside on the way
        }
        var link = _link;
        try
        {
            Execute(link.Db, "BEGIN IMMEDIATE");
            foreach (var (key, row) in _pending)
            {
                link.Set.Parameters["$key"].Value = key;
                link.Set.Parameters["$int"].Value = row.Int ?? DBNull.Value;
                link.Set.Parameters["$text"].Value = row.Text ?? (object)DBNull.Value;
                link.Set.ExecuteNonQuery();
            }
            Execute(link.Db, "COMMIT");
        }
        catch (SqliteException e)
        {
            RollBack();
            if ((e.SqliteErrorCode & 0xFF) is SqliteReadOnly or SqliteCantOpen)
            {
                // This connection will not write again: keep what it reads, and connect afresh at the next try.
                try { _snapshot = ReadAll(link.Db); } catch (SqliteException) { _snapshot ??= new(StringComparer.Ordinal); }
                CloseConnection();
            }
            Trouble($"Progress could not be saved to '{Line(FilePath)}' ({Diagnose(e)}); it is kept in memory and saved when the file can be written again.");
            return false;
        }
        _pending.Clear();
        _snapshot = null;
        if (SaveProblem != null)
        {
            SaveProblem = null;
            _log($"Progress is saved again in '{Line(FilePath)}'.");
        }
        return true;
    }

    /// <summary>Writes through what it can, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (!Flush())
            _log($"This session's last {_pending.Count} change(s) of progress could not be saved to '{Line(FilePath)}'.");
        _disposed = true;
        CloseConnection();
    }

    /// <summary>A setting of the store's own connection ("synchronous" or "journal_mode") as SQLite names it; null when detached.</summary>
    internal string? ConnectionSetting(string pragma)
    {
        if (_link == null) return null;
        using var c = _link.Db.CreateCommand();
        c.CommandText = pragma switch
        {
            "synchronous" => "PRAGMA synchronous",
            "journal_mode" => "PRAGMA journal_mode",
            _ => throw new ArgumentException($"'{pragma}' is not a setting the store reports", nameof(pragma)),
        };
        var v = c.ExecuteScalar();
        return v is long n ? n switch { 0 => "off", 1 => "normal", 2 => "full", 3 => "extra", _ => n.ToString(CultureInfo.InvariantCulture) } : v as string;
    }

    // ---- reading and writing --------------------------------------------------------------------

    private Row? Find(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        if (_pending.TryGetValue(key, out var held)) return held;
        if (_link != null)
        {
            try
            {
                _link.Get.Parameters["$key"].Value = key;
                using var r = _link.Get.ExecuteReader();
                if (!r.Read()) return null;
                return new Row(r.IsDBNull(0) ? null : r.GetValue(0), r.IsDBNull(1) ? null : r.GetValue(1) as string ?? Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture));
            }
            catch (SqliteException e) when (_snapshot != null)
            {
                _ = e; // the snapshot read at start-up answers instead
            }
        }
        return _snapshot != null && _snapshot.TryGetValue(key, out var seen) ? seen : null;
    }

    private void Put(string key, Row row)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        _pending[key] = row;
        Flush();
    }

    /// <summary>Copies a value the game cannot read as asked to a row of its own before the game's default is used.</summary>
    private void KeepUnreadable(string key, Row row, string problem)
    {
        for (int n = 1; n < 100; n++)
        {
            var copy = key + UnreadableSuffix + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "");
            var there = Find(copy);
            if (there is Row kept)
            {
                if (Equals(kept.Int, row.Int) && kept.Text == row.Text) return; // kept on an earlier read
                continue;
            }
            _log($"Saved value '{Line(key)}' {problem}; it was kept as '{Line(copy)}' and the default is used.");
            Put(copy, row);
            return;
        }
    }

    private void Trouble(string? line)
    {
        if (line == null || line == SaveProblem) return;
        bool first = SaveProblem == null;
        SaveProblem = line;
        if (first) _log(line);
    }

    private void RollBack()
    {
        try { if (_link != null && !IsAutocommit(_link.Db)) Execute(_link.Db, "ROLLBACK"); }
        catch (SqliteException) { } // a failed COMMIT may already have rolled back
    }

    private static bool IsAutocommit(SqliteConnection db) =>
        SQLitePCL.raw.sqlite3_get_autocommit(db.Handle) != 0;

    // ---- opening --------------------------------------------------------------------------------

    /// <summary>
    /// Checks the file, sets a damaged one aside and connects for writing. Returns the line for the player: what was
    /// set aside, or (with no connection made) why the file cannot be written now.
    /// </summary>
    private string? Attach(bool atStart)
    {
        string? kept = null;
        SqliteConnection? db = null;
        try
        {
            Directory.CreateDirectory(_folder);
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length > 0)
            {
                string? damage;
                using (var check = Connect(FilePath, SqliteOpenMode.ReadWrite)) damage = Inspect(check);
                if (damage != null)
                {
                    string aside;
                    try { aside = KeepAside(FilePath); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        return $"Saved progress file '{Line(FilePath)}' is not usable ({damage}) and cannot be moved aside ({Reason(e)}); progress is kept in memory until it can be.";
                    }
                    kept = $"Saved progress file '{Line(FilePath)}' is not usable ({damage}); it was kept as '{Line(aside)}' and a fresh store was started.";
                }
            }
            db = Connect(FilePath, SqliteOpenMode.ReadWriteCreate);
            // SQLite quietly opens a file it may not write for reading only; that is trouble to tell now, not at the first write.
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1 || WriteVersion(FilePath) > 2)
                throw new SqliteException("attempt to write a readonly database", SqliteReadOnly);
            Execute(db, "PRAGMA journal_mode=WAL");
            Execute(db, "PRAGMA synchronous=FULL");
            Execute(db, TableSql);
            UseConnection(db);
            db = null;
            return kept;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            var why = Diagnose(e);
            return kept ?? (atStart
                ? $"Saved progress in '{Line(FilePath)}' cannot be written ({why}); the file is left as it is and progress is kept in memory until it can be written again."
                : $"Progress could not be saved to '{Line(FilePath)}' ({why}); it is kept in memory and saved when the file can be written again.");
        }
        finally
        {
            db?.Dispose();
        }
    }

    /// <summary>With no connection for writing: reads the file's values once so the session starts from them.</summary>
    private string? ReadSnapshot(string? notice)
    {
        _snapshot = new Dictionary<string, Row>(StringComparer.Ordinal);
        if (!File.Exists(FilePath) || new FileInfo(FilePath).Length == 0) return notice;
        // A read-only connection needs the -shm file; "immutable" reads the main file alone (a clean close leaves no WAL).
        bool walLeft = File.Exists(FilePath + "-wal") && new FileInfo(FilePath + "-wal").Length > 0;
        Exception? last = null;
        foreach (var immutable in new[] { false, true })
        {
            if (immutable && walLeft) break;
            try
            {
                using var db = immutable ? ConnectImmutable(FilePath) : Connect(FilePath, SqliteOpenMode.ReadOnly);
                if (Inspect(db) is string damage)
                {
                    // Nothing of ours to lose: once the folder can be written the file is set aside and a fresh store begins.
                    return $"Saved progress file '{Line(FilePath)}' is not usable ({damage}) and cannot be moved aside now; progress is kept in memory until it can be.";
                }
                _snapshot = ReadAll(db);
                return notice;
            }
            catch (SqliteException e) { last = e; _snapshot.Clear(); }
        }
        _blind = true;
        // the first, ordinary try always runs, and only its failure comes this far
        return $"Saved progress in '{Line(FilePath)}' cannot be read ({Diagnose(last!)}); the file is left as it is and this session's progress is kept in memory only.";
    }

    private static Dictionary<string, Row> ReadAll(SqliteConnection db)
    {
        var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
        using var all = db.CreateCommand();
        all.CommandText = "SELECT key, int_value, text_value FROM prefs";
        using var r = all.ExecuteReader();
        while (r.Read())
            rows[r.GetString(0)] = new Row(r.IsDBNull(1) ? null : r.GetValue(1), r.IsDBNull(2) ? null : Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture));
        return rows;
    }

    private void UseConnection(SqliteConnection db)
    {
        CloseConnection();
        _link = new Link(db);
    }

    private void CloseConnection()
    {
        _link?.Dispose();
        _link = null;
    }

    /// <summary>A connection for writing with the store's two prepared commands on it.</summary>
    private sealed class Link : IDisposable
    {
        public readonly SqliteConnection Db;
        public readonly SqliteCommand Get, Set;

        public Link(SqliteConnection db)
        {
            Db = db;
            Get = db.CreateCommand();
            Get.CommandText = "SELECT int_value, text_value FROM prefs WHERE key = $key";
            Get.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
            Set = db.CreateCommand();
            Set.CommandText = "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $int, $text) " +
                              "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
            // No declared types: a value kept aside goes back exactly as SQLite held it.
            foreach (var name in new[] { "$key", "$int", "$text" }) Set.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        public void Dispose()
        {
            Get.Dispose();
            Set.Dispose();
            Db.Dispose();
        }
    }

    private SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        // No pooling: when the store is disposed the file is really closed (it may be moved or reopened).
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();
        return Opened(new SqliteConnection(cs));
    }

    private SqliteConnection ConnectImmutable(string path)
    {
        var uri = new Uri(path).AbsoluteUri + "?immutable=1";
        var cs = new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        return Opened(new SqliteConnection(cs));
    }

    private SqliteConnection Opened(SqliteConnection db)
    {
        try
        {
            db.Open();
            _onConnect?.Invoke(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    /// <summary>Why the file is not a store of ours (damage), or null when it is; trouble reading it is thrown.</summary>
    private static string? Inspect(SqliteConnection db)
    {
        try
        {
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                using var r = check.ExecuteReader();
                var first = r.Read() ? r.GetString(0) : "no answer";
                if (first != "ok") return $"integrity check failed: {Line(first)}";
            }
            var columns = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var keyedBy = new List<string>();
            using (var info = db.CreateCommand())
            {
                info.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs')";
                using var r = info.ExecuteReader();
                while (r.Read())
                {
                    columns[r.GetString(0)] = r.GetString(1);
                    if (r.GetInt32(2) > 0) keyedBy.Add(r.GetString(0));
                }
            }
            if (columns.Count == 0) return "it has no prefs table";
            foreach (var (name, type) in new[] { ("key", "TEXT"), ("int_value", "INTEGER"), ("text_value", "TEXT") })
                if (!columns.TryGetValue(name, out var t) || !string.Equals(t, type, StringComparison.OrdinalIgnoreCase))
                    return $"its prefs table lacks the {type} column '{name}'";
            // Our writes update a row by its key: any other primary key makes every one of them fail.
            if (keyedBy.Count != 1 || !string.Equals(keyedBy[0], "key", StringComparison.OrdinalIgnoreCase))
                return "its prefs table is not keyed by 'key' alone";
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return Reason(e);
        }
    }

    /// <summary>Moves the file (and its journal files) to prefs.db.damaged-YYYYMMDD-HHMMSS[-N]; never replaces a file.</summary>
    private static string KeepAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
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

    /// <summary>What keeps the file from being written, in the player's words.</summary>
    private string Diagnose(Exception e)
    {
        if (WriteVersion(FilePath) > 2) return "it was written by a newer SQLite that lets this game only read it";
        if (e is SqliteException { SqliteErrorCode: SqliteFull } || IsDiskFull(e)) return "the disk is full";
        if (e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }) return "another program holds the file locked";
        var folder = ProbeFolder();
        if (folder != null) return folder;
        if (File.Exists(FilePath) && !CanWriteFile(FilePath)) return "the file is read-only";
        if (e is SqliteException { SqliteErrorCode: SqliteReadOnly }) return "the file is read-only";
        return Reason(e);
    }

    /// <summary>Writes a scratch file beside the store: says whether the folder is read-only or the disk full.</summary>
    private string? ProbeFolder()
    {
        var probe = Path.Combine(_folder, $".prefs-probe-{Environment.ProcessId}");
        try
        {
            if (!Directory.Exists(_folder)) Directory.CreateDirectory(_folder);
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
                f.Write(new byte[8192]);
            return null;
        }
        catch (UnauthorizedAccessException) { return $"the folder '{Line(_folder)}' is not writable"; }
        catch (IOException e) when (IsDiskFull(e)) { return "the disk is full"; }
        catch (IOException e) when (e.HResult == 30) { return $"the folder '{Line(_folder)}' is not writable"; } // EROFS
        catch (IOException e) { return $"the folder '{Line(_folder)}' cannot be written ({Reason(e)})"; }
        finally
        {
            try { File.Delete(probe); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool CanWriteFile(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool IsDiskFull(Exception e) =>
        e is IOException { HResult: 28 or 0x70 or 0x27 } // ENOSPC; ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
        || (e is SqliteException s && (s.SqliteErrorCode & 0xFF) == SqliteFull);

    /// <summary>The file's write-format byte (offset 18 of the header); SQLite only reads a file whose value is above 2.</summary>
    private static int WriteVersion(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var head = new byte[19];
            return f.Read(head) == head.Length && head.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8) ? head[18] : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    private static string Reason(Exception e) => Line(e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            SqliteNotADb => "not an SQLite database",
            SqliteCorrupt => "the database is corrupt",
            SqliteCantOpen => "the file cannot be opened",
            SqliteReadOnly => "the file is read-only",
            SqliteFull => "the disk is full",
            _ => s.Message.Replace("SQLite Error", "SQLite error", StringComparison.Ordinal).TrimEnd('.'),
        },
        _ => e.Message.TrimEnd('.'),
    });

    /// <summary>Text for a one-line message: control characters shown as escapes, and not too long.</summary>
    internal static string Line(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var b = new System.Text.StringBuilder(Math.Min(text.Length, 240));
        foreach (var c in text)
        {
            if (b.Length >= 200) { b.Append('…'); break; }
            if (char.IsControl(c)) b.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
            else b.Append(c);
        }
        return b.ToString();
    }
}
