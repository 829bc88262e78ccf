using Tankline.Engine;

namespace Tankline.Engine.Tests.Prefs;

public class DataFoldersTests
{
    [Theory]
    [InlineData("/srv/save", "/xdg", "/home/ann", false, "/srv/save")]
    [InlineData(null, "/xdg", "/home/ann", false, "/xdg/tankline")]
    [InlineData("", "", "/home/ann", false, "/home/ann/.local/share/tankline")]
    [InlineData(null, "relative/dir", "/home/ann", false, "/home/ann/.local/share/tankline")]
    [InlineData(null, "/xdg", "/home/ann", true, "/appdata/Tankline")]
    [InlineData(null, null, null, false, "/profile/.local/share/tankline")]
    public void TheFolderFollowsTheOverrideThenTheSystemRules(string over, string xdg, string home, bool windows, string expected)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var folder = DataFolders.Resolve(over, k => env.GetValueOrDefault(k), windows, "/appdata", "/profile");
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void ARelativeOverrideIsTakenFromTheWorkingFolder()
    {
        var folder = DataFolders.Resolve("saves", _ => null, false, null, null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), folder);
    }
}
