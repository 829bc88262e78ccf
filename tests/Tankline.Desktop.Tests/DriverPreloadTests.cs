/*
 * Checks where DriverPreload.Find looks for the driver file: the folders named in
 * LIBGL_DRIVERS_PATH come first, then the system folders, and null comes back when none holds it.
 * The variable lookup and the file check are handed in as delegates, so a case needs no real
 * variable or file.
 */
namespace Tankline.Desktop.Tests;

public class DriverPreloadTests
{
    // the folders that hold a driver file in each case, and the file expected to be loaded (null: nothing)
    [Theory]
    [InlineData(null, "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData(null, "/usr/lib64/dri", "/usr/lib64/dri/swrast_dri.so")]
    [InlineData("/opt/mesa/dri", "/opt/mesa/dri,/usr/lib/x86_64-linux-gnu/dri", "/opt/mesa/dri/swrast_dri.so")]
    [InlineData("/opt/a : /opt/b", "/opt/b,/usr/lib/dri", "/opt/b/swrast_dri.so")]
    [InlineData("/opt/mesa/dri", "/usr/lib/dri", "/usr/lib/dri/swrast_dri.so")]
    [InlineData("", "", null)]
    [InlineData("/opt/mesa/dri", "/opt/other", null)]
    public void TheDriverIsLookedForWhereTheLoaderLooksTheNamedFoldersFirst(string named, string holding, string expected)
    {
        // An empty holding string leaves an empty set, so Find is told that no file exists.
        var have = holding.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => Path.Combine(f, DriverPreload.DriverFile)).ToHashSet();
        var found = DriverPreload.Find(v => v == "LIBGL_DRIVERS_PATH" ? named : null, have.Contains);
        Assert.Equal(expected, found);
    }
}
