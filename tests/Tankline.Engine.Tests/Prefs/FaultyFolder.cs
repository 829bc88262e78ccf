using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tankline.Engine.Prefs;

namespace Tankline.Engine.Tests.Prefs;

/// <summary>
/// A data folder that can be made full or read-only for real. As root it is a small tmpfs of its own (filled
/// with a scratch file; remounted read-only; a read-only bind mount over one file). Without mounting, read-only
/// is a chmod (which binds a user that is not root) and a full disk is SQLite's own page limit on the store's
/// connections, which fails a growing write with the same "database or disk is full".
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FaultyFolder : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tankline-fault-").FullName;
    private readonly List<string> _fileMounts = new();
    private bool _full;
    private readonly List<SqliteConnection> _capped = new();

    public FaultyFolder(int kib = 1024)
    {
        Path = System.IO.Path.Combine(_root, "data");
        Directory.CreateDirectory(Path);
        Mounted = Environment.IsPrivilegedProcess && Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0755", "tmpfs", Path) == 0;
    }

    public string Path { get; }
    /// <summary>The folder is a tmpfs of its own: full and read-only are the kernel's answers.</summary>
    public bool Mounted { get; }
    public string Db => System.IO.Path.Combine(Path, SqlitePreferenceStore.FileName);
    private string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>Hands this to the store: without a mount it caps the file at its size while the folder is "full".</summary>
    public Action<SqliteConnection> OnConnect => db =>
    {
        if (!_full || Mounted) return;
        using var c = db.CreateCommand();
        c.CommandText = "PRAGMA max_page_count = 1"; // SQLite keeps the larger of this and the file's size
        c.ExecuteNonQuery();
        _capped.Add(db);
    };

    public void Fill()
    {
        _full = true;
        if (!Mounted) return;
        using var f = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { } // no space left
    }

    public void Free()
    {
        _full = false;
        if (Mounted) File.Delete(Filler);
        foreach (var db in _capped.Where(d => d.State == System.Data.ConnectionState.Open))
        {
            using var c = db.CreateCommand();
            c.CommandText = "PRAGMA max_page_count = 1073741823";
            c.ExecuteNonQuery();
        }
        _capped.Clear();
    }

    public void MakeReadOnly()
    {
        if (Mounted) Check(Run("mount", "-o", "remount,ro", Path));
        else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    public void MakeWritable()
    {
        if (Mounted) Check(Run("mount", "-o", "remount,rw", Path));
        else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void MakeFileReadOnly(string file)
    {
        if (Mounted)
        {
            Check(Run("mount", "--bind", file, file));
            _fileMounts.Add(file);
            Check(Run("mount", "-o", "remount,bind,ro", file));
        }
        else File.SetUnixFileMode(file, UnixFileMode.UserRead);
    }

    public void MakeFileWritable(string file)
    {
        if (Mounted && _fileMounts.Remove(file)) Check(Run("umount", "-l", file));
        else if (!Mounted) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Names of the files in the folder, apart from the filler.</summary>
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Where(n => n != "filler").Order().ToArray()!;

    public void Dispose()
    {
        foreach (var f in _fileMounts) Run("umount", "-l", f);
        if (Mounted) Run("umount", "-l", Path);
        else try { MakeWritable(); } catch (IOException) { }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Check(int code) => Assert.True(code == 0, "a mount step of the fixture failed");

    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
