/*
 * Checks how the folders for saves, settings and the log are chosen. The environment lookup, the
 * Windows flag and the base folders are passed in as arguments, so the tests neither read nor
 * change the real environment. Resolve is tested for the data folder alone and ResolveAll for all
 * three together.
 */
using Tankline.Engine;
using Tankline.Engine.Prefs;

namespace Tankline.Engine.Tests.Prefs;

public class DataFoldersTests
{
    /// <summary>
    /// The rows go down the order of precedence: a non-empty override, the application data folder
    /// on Windows, an absolute XDG_DATA_HOME, HOME, then the profile folder. An empty or relative
    /// XDG value counts as unset.
    /// </summary>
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
        // Both sides go through GetFullPath, so drive letters and separators cannot make equal
        // folders differ.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void ARelativeOverrideIsTakenFromTheWorkingFolder()
    {
        // The lookup finds nothing and both base folders are null, so the override must be enough
        // by itself.
        var folder = DataFolders.Resolve("saves", _ => null, false, null, null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), folder);
    }
}

public class GameFoldersTests
{
    /// <summary>Saves, settings and the log each follow their own base directory; --data-dir and Windows keep them together.</summary>
    [Theory]
    [InlineData("/srv/save", false, "/srv/save", "/srv/save", "/srv/save")]
    [InlineData(null, false, "/xd/tankline", "/xc/tankline", "/xs/tankline")]
    [InlineData(null, true, "/appdata/Tankline", "/appdata/Tankline", "/appdata/Tankline")]
    public void EachFolderFollowsItsOwnRule(string over, bool windows, string data, string settings, string log)
    {
        // Each variable has its own value, so a folder built from the wrong one shows up.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/xd", ["XDG_CONFIG_HOME"] = "/xc", ["XDG_STATE_HOME"] = "/xs", ["HOME"] = "/home/ann" };
        var f = DataFolders.ResolveAll(over, k => env.GetValueOrDefault(k), windows, "/appdata", "/profile");
        Assert.Equal((Path.GetFullPath(data), Path.GetFullPath(settings), Path.GetFullPath(log)),
            (Path.GetFullPath(f.Data), Path.GetFullPath(f.Settings), Path.GetFullPath(f.Log)));
    }

    [Theory]
    [InlineData("", "", "/home/ann")]
    [InlineData("relative", "also/relative", "/home/ann")]
    public void UnsetOrRelativeBaseDirectoriesFallBackToTheHomeFolder(string config, string state, string home)
    {
        // XDG_DATA_HOME is left out, so the data folder takes the fallback for a missing variable
        // while the other two take it for empty or relative ones.
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state, ["HOME"] = home };
        var f = DataFolders.ResolveAll(null, k => env.GetValueOrDefault(k), false, null, "/profile");
        Assert.Equal(Path.Combine(home, ".local", "share", "tankline"), f.Data);
        Assert.Equal(Path.Combine(home, ".config", "tankline"), f.Settings);
        Assert.Equal(Path.Combine(home, ".local", "state", "tankline"), f.Log);
    }
}
