namespace Tankline.Desktop.Tests;

public class PlatformTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-platform-").FullName;

    public void Dispose()
    {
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
        using var p = new DesktopPlatform(_dir, openLinks: false);
        Assert.False(p.OpenUrl(address));
        Assert.Empty(p.OpenedUrls);
    }

    [Fact]
    public void AWebAddressIsOpenedAsOneArgumentWithoutAShell()
    {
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
        Assert.Contains("https://example.com/more", File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }

    [Fact]
    public void LogLinesGoToTheDataFolder()
    {
        using (var p = new DesktopPlatform(_dir, openLinks: false)) p.Log("loading bar 42");
        Assert.Contains("loading bar 42", File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }
}
