using Microsoft.Data.Sqlite;
using Tankline.Engine;
using Tankline.Engine.Prefs;

namespace Tankline.Engine.Tests.Prefs;

/// <summary>
/// Trouble is not damage: a full disk, a read-only folder or file, or a file this SQLite may only read leaves the
/// saved progress byte for byte as it was, says what is wrong in one line, and the session plays on in memory,
/// saving through once the file can be written again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the faulty folder mounts and chmods as Linux does
public sealed class StoreFaultTests : IDisposable
{
    private readonly FaultyFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    private SqlitePreferenceStore Open(out string notice) =>
        SqlitePreferenceStore.OpenFile(_folder.Path, out notice, _log.Add, _folder.OnConnect);

    private void SaveSomeProgress()
    {
        using var s = Open(out _);
        s.SetInt("totalcoin", 7500);
        s.SetInt("0CurrentLevelSelection", 3);
        s.SetString("buytruck1", "true");
    }

    private void Break(string fault)
    {
        switch (fault)
        {
            case "full disk": _folder.Fill(); break;
            case "read-only folder": _folder.MakeReadOnly(); break;
            case "read-only file": _folder.MakeFileReadOnly(_folder.Db); break;
            case "newer write version":
                var bytes = File.ReadAllBytes(_folder.Db);
                bytes[18] = 3; // the file's write format: SQLite only reads a file above 2
                File.WriteAllBytes(_folder.Db, bytes);
                break;
        }
    }

    private void Mend(string fault)
    {
        switch (fault)
        {
            case "full disk": _folder.Free(); break;
            case "read-only folder": _folder.MakeWritable(); break;
            case "read-only file": _folder.MakeFileWritable(_folder.Db); break;
        }
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "full disk", "the disk is full" },
        { "read-only folder", "is not writable" },
        { "read-only file", "the file is read-only" },
        { "newer write version", "newer SQLite" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AtStartTheSaveIsLeftAsItIsReadAndToldTruthfully(string fault, string said)
    {
        SaveSomeProgress();
        Break(fault);
        var before = File.ReadAllBytes(_folder.Db);
        var files = _folder.Files();
        if (fault == "full disk" && !_folder.Mounted) return; // without a disk of its own a full disk shows only on a write (below)

        using (var s = Open(out var notice))
        {
            Assert.NotNull(notice);
            Assert.Contains(said, notice);
            Assert.DoesNotContain("not usable", notice);
            Assert.DoesNotContain('\n', notice);
            Assert.Equal(notice, s.SaveProblem);
            Assert.Equal(7500, s.GetInt("totalcoin"));
            Assert.Equal(3, s.GetInt("0CurrentLevelSelection"));
            Assert.Equal("true", s.GetString("buytruck1"));

            s.SetInt("totalcoin", 10000); // a level won in the meantime
            Assert.Equal(10000, s.GetInt("totalcoin"));
            Assert.False(s.Flush());
        }

        Assert.Equal(before, File.ReadAllBytes(_folder.Db));
        Assert.DoesNotContain(_folder.Files(), f => f.Contains("damaged") || !files.Contains(f) && !f.EndsWith("-shm") && !f.EndsWith("-wal"));
        Assert.Contains(_log, l => l.Contains("could not be saved"));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    [InlineData("read-only file")]
    public void ProgressHeldInMemoryIsWrittenThroughOnceTheFileCanBeWrittenAgain(string fault)
    {
        SaveSomeProgress();
        Break(fault);
        using (var s = Open(out var notice))
        {
            if (fault == "full disk" && !_folder.Mounted) Assert.Null(notice);
            s.SetInt("totalcoin", 10000);
            s.SetString("buytruck2", new string('x', 20_000)); // a change that needs more room in the file
            Assert.NotNull(s.SaveProblem);
            int lines = _log.Count;
            s.SetInt("Star", 4);
            Assert.Equal(lines, _log.Count); // said once, not at every change

            Mend(fault);
            s.SetInt("TotalLevel", 2);
            Assert.Null(s.SaveProblem);
            Assert.Contains(_log, l => l.Contains("saved again"));
        }

        using var again = Open(out var later);
        Assert.Null(later);
        Assert.Equal(10000, again.GetInt("totalcoin"));
        Assert.Equal(4, again.GetInt("Star"));
        Assert.Equal(2, again.GetInt("TotalLevel"));
        Assert.Equal(3, again.GetInt("0CurrentLevelSelection"));
    }

    [Fact]
    public void ADiskThatFillsDuringPlayKeepsTheChangeUntilClose()
    {
        SaveSomeProgress();
        using (var s = Open(out _))
        {
            _folder.Fill();
            s.SetString("buytruck2", new string('y', 20_000));
            s.SetInt("totalcoin", 2500);
            Assert.Contains("the disk is full", s.SaveProblem);
            Assert.Equal(2500, s.GetInt("totalcoin"));
            _folder.Free();
        } // closing writes it through

        using var again = Open(out _);
        Assert.Equal(2500, again.GetInt("totalcoin"));
        Assert.Equal(20_000, again.GetString("buytruck2").Length);
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsNoDamageAndPlayGoesOnInMemory()
    {
        var blocker = Path.Combine(_folder.Path, "blocker");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "tankline"); // below a plain file no folder can be made, even by root

        using var s = SqlitePreferenceStore.OpenFile(folder, out var notice, _log.Add);

        Assert.Contains(folder, notice);
        Assert.DoesNotContain('\n', notice);
        s.SetInt("totalcoin", 5);
        Assert.Equal(5, s.GetInt("totalcoin"));
        Assert.Equal("", File.ReadAllText(blocker));
    }
}
