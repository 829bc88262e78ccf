/*
 * Checks how DesktopPlatform hands web addresses and folders to the system, and what it logs.
 * Opening has two stages: OpenUrl or OpenFolder answers at once whether an opener was started, and
 * TakeFailedLink is polled later for one that ended with an error. The tests swap in the small
 * programs "true" and "false" as openers, or switch launching off, so no browser or file manager
 * appears. Each class works in its own temporary folder, which also receives tankline.log.
 */
using System.Diagnostics;
namespace Tankline.Desktop.Tests;

public class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-platform-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("example.com")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string address)
    {
        // With launching off, an address wrongly accepted would show up in OpenedUrls instead of
        // starting a browser.
        using var p = new DesktopPlatform(_dir, openLinks: false);
        Assert.False(p.OpenUrl(address));
        Assert.Empty(p.OpenedUrls);
    }

    [Fact]
    public void AWebAddressIsOpenedAsOneArgumentWithoutAShell()
    {
        // The & and $(id) would mean something to a shell; they must arrive as plain text in one
        // argument.
        const string address = "https://example.com/privacy?lang=en&x=$(id)";
        var psi = DesktopPlatform.BrowserStart(new Uri(address).AbsoluteUri);
        if (OperatingSystem.IsWindows())
            Assert.True(psi.UseShellExecute);
        else
        {
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new Uri(address).AbsoluteUri, Assert.Single(psi.ArgumentList));
            Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "/bin/sh" });
        }
    }

    [Fact]
    public void WithoutAWindowLinksAreRecordedNotLaunched()
    {
        using (var p = new DesktopPlatform(_dir, openLinks: false))
        {
            Assert.True(p.OpenUrl("https://example.com/more"));
            Assert.Equal("https://example.com/more", Assert.Single(p.OpenedUrls));
        }
        // Read after the using block, when the platform has been disposed.
        Assert.Contains("https://example.com/more", File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }

    /// <summary>No opener at all fails at once; an opener that starts and then finds no browser fails a moment later.</summary>
    [Theory]
    [InlineData("/nonexistent/opener", false, true)]
    [InlineData("false", true, true)]
    [InlineData("true", true, false)]
    public void ALinkThatNoBrowserOpensIsReported(string opener, bool accepted, bool failed)
    {
        // The openers named in the cases are Unix programs.
        if (OperatingSystem.IsWindows()) return;
        const string address = "https://example.com/rate";
        using var p = new DesktopPlatform(_dir, openLinks: true) { Opener = _ => new ProcessStartInfo(opener) { UseShellExecute = false } };
        Assert.Equal(accepted, p.OpenUrl(address));

        string late = null;
        var until = DateTime.UtcNow.AddSeconds(10);
        // An opener that never started has nothing to report later, so the refused case skips the
        // wait.
        while (accepted && late == null && DateTime.UtcNow < until)
        {
            late = p.TakeFailedLink();
            // until is ten seconds after the start, so taking off eight leaves two. A success can
            // only be shown by silence, while a failure may use the whole ten seconds.
            if (!failed && DateTime.UtcNow > until.AddSeconds(-8)) break; // two seconds are plenty for "true" to end well
            Thread.Sleep(50);
        }
        Assert.Equal(accepted && failed ? address : null, late);
        // A failure is handed out once; asking again gives null.
        Assert.Null(p.TakeFailedLink());
        if (failed) Assert.Contains("could not open", File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }

    [Fact]
    public void LogLinesGoToTheDataFolder()
    {
        using (var p = new DesktopPlatform(_dir, openLinks: false)) p.Log("loading bar 42");
        Assert.Contains("loading bar 42", File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }
}

public class FolderOpenerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-opener-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("relative/folder")]
    [InlineData("/nonexistent/tankline-folder")]
    [InlineData("")]
    [InlineData(null)]
    public void OnlyAFolderThatIsThereByItsFullPathIsOpened(string path)
    {
        // The opener throws rather than starting anything, so a path wrongly let through launches
        // no real program.
        using var p = new DesktopPlatform(_dir, openLinks: true) { FolderOpener = _ => throw new InvalidOperationException("must not start") };
        Assert.False(p.OpenFolder(path));
        // The text before the line break is a real folder, so checking only that part would
        // wrongly accept the path.
        Assert.False(p.OpenFolder(_dir + "\n; rm -rf ~"));
        Assert.Empty(p.OpenedFolders);
    }

    [Fact]
    public void TheFolderIsHandedToTheOpenerAsOneArgumentWithoutAShell()
    {
        // A real folder whose name has blanks, quotes and $(id), to show that nothing splits or
        // expands it.
        var odd = Directory.CreateDirectory(Path.Combine(_dir, "a b $(id) 'c'")).FullName;
        var psi = DesktopPlatform.FolderStart(odd);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(odd, Assert.Single(psi.ArgumentList));
        Assert.DoesNotContain(Path.GetFileName(psi.FileName), new[] { "sh", "bash", "cmd.exe", "powershell.exe" });
    }

    /// <summary>An opener that ends with an error (no file manager) is reported like a link, with the folder's path.</summary>
    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void AFolderTheOpenerGivesUpOnIsReported(string opener, bool failed)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var p = new DesktopPlatform(_dir, openLinks: true) { FolderOpener = _ => new ProcessStartInfo(opener) { UseShellExecute = false } };
        Assert.True(p.OpenFolder(_dir));
        // The folder is recorded when the opener starts, even if that opener then fails.
        Assert.Equal(_dir, Assert.Single(p.OpenedFolders));
        string late = null;
        // The success case always waits its full two seconds, since no report is the result it
        // looks for.
        var until = DateTime.UtcNow.AddSeconds(failed ? 10 : 2);
        while (late == null && DateTime.UtcNow < until)
        {
            late = p.TakeFailedLink();
            Thread.Sleep(50);
        }
        Assert.Equal(failed ? _dir : null, late);
    }
}
