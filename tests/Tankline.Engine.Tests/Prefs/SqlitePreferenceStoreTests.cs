/*
 * Tests the SQLite preference store against real files in a temporary folder. Most tests open a
 * store, write, close it and then look at the result through a second store, a plain SQLite
 * connection or a separate probe process, so that a value held only in memory cannot pass. Others
 * put damaged or foreign files in place before opening and check that the old bytes are kept aside
 * while a fresh store starts. The last group plants values of the wrong type and checks that they
 * move to a suffixed key and are logged once.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tankline.Engine;
using Tankline.Engine.Prefs;

namespace Tankline.Engine.Tests.Prefs;

/// <summary>
/// xUnit creates a new instance for each test case, so every case works in a folder of its own and
/// Dispose removes it afterwards.
/// </summary>
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-prefs-").FullName;
    private string DbPath => Path.Combine(_dir, SqlitePreferenceStore.FileName);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind, so that cleanup does not fail a test
        // that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The notice is null after an ordinary opening and holds a message when an existing file had
    /// to be set aside.
    /// </summary>
    private SqlitePreferenceStore Open(out string notice) => SqlitePreferenceStore.OpenFile(_dir, out notice);

    [Fact]
    public void ValuesOutliveTheStoreAndAreReadByAnIndependentOne()
    {
        // The inner scope closes the first store before the second opens, so the values read below
        // come from the file.
        using (var s = Open(out var notice))
        {
            Assert.Null(notice);
            s.SetInt("totalcoin", 2500);
            s.SetInt("0CurrentLevelSelection", int.MinValue);
            s.SetString("buytruck1", "true");
            s.SetString("driver", "Zoë «tanker» 🚚");
            s.SetString("empty", "");
            s.SetString("Star", "3");
            s.SetInt("Star", 4); // a later integer write replaces the text
        }

        using var again = Open(out _);
        Assert.Equal(2500, again.GetInt("totalcoin"));
        Assert.Equal(int.MinValue, again.GetInt("0CurrentLevelSelection"));
        Assert.Equal("true", again.GetString("buytruck1"));
        Assert.Equal("Zoë «tanker» 🚚", again.GetString("driver"));
        Assert.Equal("", again.GetString("empty", "absent"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal(4, again.GetInt("Star"));
        // The integer write must also have cleared the text "3", or this read would return it in
        // place of the fallback.
        Assert.Equal("fallback", again.GetString("Star", "fallback"));
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// Runs the same calls on both implementations, so code tested with the memory store can rely
    /// on the same defaults and type rules in the real one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void BothStoresAnswerAlike(string kind)
    {
        using var sqlite = Open(out _);
        IPreferenceStore s = kind == "memory" ? new MemoryPreferenceStore() : sqlite;

        Assert.Equal(0, s.GetInt("totalcoin"));
        Assert.Equal(-7, s.GetInt("totalcoin", -7));
        Assert.Equal("", s.GetString("buytruck0"));
        Assert.False(s.HasKey("totalcoin"));
        s.SetInt("totalcoin", -300);
        Assert.Equal(-300, s.GetInt("totalcoin", 5));
        Assert.Equal("dflt", s.GetString("totalcoin", "dflt")); // an integer is not read as text
        s.SetString("totalcoin", "lots");
        Assert.Equal(9, s.GetInt("totalcoin", 9));
        Assert.True(s.HasKey("totalcoin"));
    }

    [Fact]
    public void KeysAndTextsAreDataNotSql()
    {
        // Pasted into a statement, this key would end the string and drop the table; the value
        // below tries the same with a delete. Both must come back unchanged.
        const string key = "x'); DROP TABLE prefs; --";
        using (var s = Open(out _)) s.SetString(key, "'; DELETE FROM prefs; --");
        using var again = Open(out var notice);
        Assert.Null(notice);
        Assert.Equal("'; DELETE FROM prefs; --", again.GetString(key));
    }

    [Fact]
    public void EachWriteIsOnDiskForAnotherProcessAtOnce()
    {
        using var s = Open(out _);
        s.SetInt("totalcoin", 12500); // store still open: nothing is held back until close

        Assert.Equal("12500", Probe("get-int", "totalcoin"));
        // Now the other process writes while this store is open. The read that follows must see
        // it, so values cannot be served from a copy loaded at opening.
        Probe("set-string", "buytruck2", "true");
        Assert.Equal("true", s.GetString("buytruck2"));
        Assert.Equal("True", Probe("has", "totalcoin"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("random")]
    [InlineData("torn-database")]
    public void ADamagedFileIsKeptAsideWithItsBytesAndAFreshStoreStarts(string kind)
    {
        // The three kinds are plain text, noise with no SQLite header, and a file whose header is
        // intact but whose content is not. The last cannot be caught by looking at the first bytes
        // alone.
        byte[] original = kind switch
        {
            "text" => "coins=999999\n"u8.ToArray(),
            "random" => RandomBytes(5000),
            _ => TornDatabase(),
        };
        File.WriteAllBytes(DbPath, original);

        using var s = Open(out var notice);

        // Single also fails when more than one file was set aside.
        var kept = Directory.GetFiles(_dir, "prefs.db.damaged-*").Single();
        Assert.Matches(@"prefs\.db\.damaged-\d{8}-\d{6}$", kept);
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.Contains(kept, notice);
        // The notice has to fit on one line.
        Assert.DoesNotContain('\n', notice);
        Assert.False(s.HasKey("totalcoin"));
        s.SetInt("totalcoin", 10);
        Assert.Equal(10, s.GetInt("totalcoin"));
    }

    /// <summary>
    /// Valid SQLite files that lack the expected table shape: another table, missing columns, key
    /// without a primary key, a text column for integers, the primary key on another column, and a
    /// key that is unique only together with int_value. Matching the table name or the column names
    /// alone would accept some of them.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE scores (name TEXT, points INTEGER)")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT)")]
    [InlineData("CREATE TABLE prefs (key TEXT, int_value INTEGER, text_value TEXT)")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, int_value TEXT, text_value TEXT)")]
    [InlineData("CREATE TABLE prefs (id INTEGER PRIMARY KEY, key TEXT, int_value INTEGER, text_value TEXT)")]
    [InlineData("CREATE TABLE prefs (key TEXT, int_value INTEGER, text_value TEXT, PRIMARY KEY (key, int_value))")]
    public void AnSqliteFileThatIsNotOursIsKeptAsideUntouched(string schema)
    {
        // Pooling is off so that disposing really closes the file before its bytes are read and
        // the store sets it aside.
        using (var foreign = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            foreign.Open();
            using var c = foreign.CreateCommand();
            c.CommandText = schema;
            c.ExecuteNonQuery();
        }
        var original = File.ReadAllBytes(DbPath);

        using var s = Open(out var notice);

        Assert.NotNull(notice);
        var kept = Directory.GetFiles(_dir, "prefs.db.damaged-*").Single();
        Assert.Equal(original, File.ReadAllBytes(kept));
        s.SetString("buytruck0", "true");
        Assert.Null(s.SaveProblem); // the fresh store takes the write
        Assert.Equal("true", Probe("get-string", "buytruck0"));
    }

    [Fact]
    public void TheStoreMakesItsFolderAndKeepsTheFileInWalWithFullSync()
    {
        var folder = Path.Combine(_dir, "not", "yet", "there");
        using (var s = SqlitePreferenceStore.OpenFile(folder, out var notice))
        {
            Assert.Null(notice);
            s.SetInt("totalcoin", 42);
            Assert.Null(s.SaveProblem);
            // The synchronous level belongs to a connection and is not stored in the file, so the
            // store's own connection has to be asked. The journal mode is stored, so another
            // connection can read it.
            Assert.Equal("full", s.ConnectionSetting("synchronous"));

            // What the file says, read by a connection of its own while the store is open.
            using var other = new SqliteConnection($"Data Source={Path.Combine(folder, SqlitePreferenceStore.FileName)};Mode=ReadOnly;Pooling=False");
            other.Open();
            using var c = other.CreateCommand();
            c.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", c.ExecuteScalar());
            c.CommandText = "SELECT int_value FROM prefs WHERE key = 'totalcoin'";
            // SQLite integers come back as long, hence 42L.
            Assert.Equal(42L, c.ExecuteScalar());
        }
        // Bytes 18 and 19 of an SQLite header are the write and read format versions; 2 means WAL
        // and 1 a rollback journal.
        var header = File.ReadAllBytes(Path.Combine(folder, SqlitePreferenceStore.FileName)).AsSpan(18, 2).ToArray();
        Assert.Equal(new byte[] { 2, 2 }, header); // the file's own read/write format bytes: WAL
    }

    /// <summary>
    /// The hook passed to OpenFile turns syncing off on the store's connection. The test passes
    /// only if the store sets its own level after the hook has run.
    /// </summary>
    [Fact]
    public void FullSyncIsTheStoresOwnSettingNotTheLibrarysDefault()
    {
        // Another build of SQLite may open connections at a lower level; the store's connection must still say full.
        using var s = SqlitePreferenceStore.OpenFile(_dir, out _, null, db =>
        {
            using var c = db.CreateCommand();
            c.CommandText = "PRAGMA synchronous=OFF";
            c.ExecuteNonQuery();
        });
        s.SetInt("totalcoin", 1);
        Assert.Equal("full", s.ConnectionSetting("synchronous"));
    }

    /// <summary>
    /// Both openings can fall within the same second, the finest unit in the name of a kept file,
    /// so the store must find another name and not overwrite the first one.
    /// </summary>
    [Fact]
    public void ASecondDamagedFileNeverReplacesTheFirst()
    {
        File.WriteAllBytes(DbPath, "first"u8.ToArray());
        Open(out _).Dispose();
        // Overwrites the fresh database that the first opening left in place.
        File.WriteAllBytes(DbPath, "second"u8.ToArray());
        Open(out var notice).Dispose();

        // Sorted by content, because the order of GetFiles is not guaranteed.
        var kept = Directory.GetFiles(_dir, "prefs.db.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
        Assert.NotNull(notice);
    }

    [Fact]
    public void AStoreOfOursOpensWithoutNotice()
    {
        using (var s = Open(out _)) s.SetInt("TotalLevel", 3);
        using var again = Open(out var notice);
        Assert.Null(notice);
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
        Assert.Equal(3, again.GetInt("TotalLevel"));
    }

    [Fact]
    public void AnEmptyFileLeftByAnInterruptedFirstStartIsSimplyUsed()
    {
        // SQLite treats a zero-length file as an empty database, so there is nothing to set aside.
        File.WriteAllBytes(DbPath, []);
        using var s = Open(out var notice);
        Assert.Null(notice);
        s.SetInt("totalcoin", 1);
        Assert.Equal(1, s.GetInt("totalcoin"));
    }

    /// <summary>
    /// SQLite column types are only preferences: an INTEGER column keeps 'lots' as text and 2.5 as
    /// a real. The two integer rows lie outside the int range, the second by just one.
    /// </summary>
    [Theory]
    [InlineData("1099511627776", "integer")]   // 2^40: does not fit the game's 32-bit integers
    [InlineData("-2147483649", "integer")]
    [InlineData("'lots'", "text")]             // text in the integer column
    [InlineData("2.5", "real")]
    public void AStoredValueThatDoesNotFitIsKeptUnderAnotherKeyBeforeTheDefaultIsUsed(string sqlValue, string sqlType)
    {
        using (var s = Open(out _)) s.SetInt("totalcoin", 1);
        // Changes the row behind the store's back, as SetInt could not write such a value.
        Sql($"UPDATE prefs SET int_value = {sqlValue} WHERE key = 'totalcoin'");
        var log = new List<string>();

        using (var s = SqlitePreferenceStore.OpenFile(_dir, out _, log.Add))
        {
            Assert.Equal(0, s.GetInt("totalcoin"));
            Assert.Equal(-5, s.GetInt("totalcoin", -5));
            var line = Assert.Single(log); // once, not at every read
            Assert.Contains("totalcoin", line);
            // Overwrites the bad value; the checks below show that it survives under the suffixed
            // key.
            s.SetInt("totalcoin", 2500);
        }

        // The stored type must match too, so the value has to be copied as it is and not converted
        // on the way.
        Assert.Equal(sqlType, Sql("SELECT typeof(int_value) FROM prefs WHERE key = 'totalcoin" + SqlitePreferenceStore.UnreadableSuffix + "'"));
        // Both values pass through the same conversion to text, so they are compared in the same
        // form.
        Assert.Equal(Sql($"SELECT {sqlValue}"), Sql("SELECT int_value FROM prefs WHERE key = 'totalcoin" + SqlitePreferenceStore.UnreadableSuffix + "'"));
        Assert.Equal("2500", Sql("SELECT int_value FROM prefs WHERE key = 'totalcoin'"));
    }

    [Fact]
    public void TextWhereANumberBelongsIsKeptAsideToo()
    {
        using (var s = Open(out _)) s.SetString("0CurrentLevelSelection", "nine");
        var log = new List<string>();
        using (var s = SqlitePreferenceStore.OpenFile(_dir, out _, log.Add))
        {
            // Reading the text as an integer gives the default. The write that follows would
            // destroy "nine" if it had not been kept under the suffixed key.
            Assert.Equal(0, s.GetInt("0CurrentLevelSelection"));
            s.SetInt("0CurrentLevelSelection", 1);
        }
        Assert.Single(log);
        using var again = Open(out _);
        Assert.Equal("nine", again.GetString("0CurrentLevelSelection" + SqlitePreferenceStore.UnreadableSuffix));
        Assert.Equal(1, again.GetInt("0CurrentLevelSelection"));
    }

    [Fact]
    public void ANumberWhereTextBelongsIsKeptAside()
    {
        using (var s = Open(out _)) s.SetInt("truckName", 7);
        var log = new List<string>();
        using (var s = SqlitePreferenceStore.OpenFile(_dir, out _, log.Add))
        {
            Assert.Equal("none", s.GetString("truckName", "none"));
            // The repeated read checks that the problem is logged once, not at each read.
            Assert.Equal("none", s.GetString("truckName", "none"));
            s.SetString("truckName", "Ridgeback");
        }
        Assert.Contains("truckName", Assert.Single(log));
        using var again = Open(out _);
        Assert.Equal(7, again.GetInt("truckName" + SqlitePreferenceStore.UnreadableSuffix));
        Assert.Equal("Ridgeback", again.GetString("truckName"));
    }

    /// <summary>
    /// Runs one statement on a connection of its own and returns the first value as text, or an
    /// empty string when there is no result, as with UPDATE. The invariant culture keeps 2.5 from
    /// becoming "2,5" on some systems.
    /// </summary>
    private string Sql(string sql)
    {
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs a helper program on the same folder and returns what it prints. It takes the folder
    /// first, then the command and its arguments. Being a separate process, it sees only what the
    /// store has made visible outside its own.
    /// </summary>
    private string Probe(params string[] args)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "PrefsProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(_dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the probe did not finish");
        Assert.True(p.ExitCode == 0, $"probe failed: {errors}");
        // Error output fails the test even when the exit code is 0.
        Assert.Equal("", errors);
        return output.Trim();
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(b);
        return b;
    }

    /// <summary>A real store whose pages past the header were overwritten.</summary>
    private byte[] TornDatabase()
    {
        var scratch = Path.Combine(_dir, "scratch");
        Directory.CreateDirectory(scratch);
        // Writes 300 texts of 200 characters, about 60 kB, so the database covers many pages.
        // Closing the store before the file is read lets SQLite move the write-ahead log into the
        // main file.
        using (var s = SqlitePreferenceStore.OpenFile(scratch, out _))
            for (int i = 0; i < 300; i++) s.SetString("key" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(Path.Combine(scratch, SqlitePreferenceStore.FileName));
        // The scratch store must be gone before the test starts, leaving only the torn file in the
        // folder.
        Directory.Delete(scratch, true);
        // The SQLite header is 100 bytes long. Keeping it makes the file still look like a
        // database, while everything after it is noise.
        var junk = RandomBytes(bytes.Length - 100);
        Array.Copy(junk, 0, bytes, 100, junk.Length);
        return bytes;
    }
}
