using System.Diagnostics;

namespace Tankline.Desktop.Tests;

/// <summary>
/// The shipped executable started on a copy of its content with one slip in the map or a level: it says which file,
/// level and field, and exits with code 3. Each run gets its own copy of the game folder, since the game reads the
/// content folder that lies beside it.
/// </summary>
public class BrokenWorldTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-world-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game's files beside a fresh content folder; the native libraries are shared, not copied.</summary>
    private string GameCopy()
    {
        var from = AppContext.BaseDirectory;
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(game);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(game, Path.GetFileName(f)));
        Directory.CreateSymbolicLink(Path.Combine(game, "runtimes"), Path.Combine(from, "runtimes"));
        CopyTree(Path.Combine(from, "content"), Path.Combine(game, "content"));
        return game;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static void Edit(string path, string find, string replace)
    {
        var text = File.ReadAllText(path);
        Assert.Contains(find, text); // the slip must land, or the test proves nothing
        File.WriteAllText(path, text.Replace(find, replace));
    }

    private (int Code, string Err) Run(string game, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(game, "tankline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop within two minutes");
        }
        return (p.ExitCode, err.Result);
    }

    public static TheoryData<string, string, string, string> Slips => new()
    {
        // file, text, replaced by, the line the game prints
        { "world.json", "\"name\": \"TankerNose\"", "\"name\": \"TankerPark\"",
            @"^tankline: world\.json, field 'places\[\d+\]\.name': 'TankerPark' is defined twice" },
        { "levels/level-04.json", "\"place\": \"DepotShedBay\"", "\"place\": \"DepotShedBey\"",
            @"^tankline: level-04\.json, level 4, field 'triggers\[\d+\]\.place': 'DepotShedBey' is not a place of the world \(world\.json\)" },
        { "levels/level-07.json", "\"path\": [[-20, -120], \"AvenueAtYardEast\"", "\"path\": [[-20, -120], \"AvenueAtYard\"",
            @"^tankline: level-07\.json, level 7, field 'autopilot\[0\]\.path\[1\]': 'AvenueAtYard' is not a place of the world" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_slip_in_the_map_or_a_level_stops_the_game_with_its_place_and_exit_code_three(string file, string find, string replace, string line)
    {
        var game = GameCopy();
        Edit(Path.Combine(game, "content", file), find, replace);

        var (code, err) = Run(game, "--headless", "--level", "0", "--frames", "5");

        Assert.True(code == 3, $"exit code {code}: {err}");
        Assert.Matches(line, err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void The_copied_game_runs_on_its_unbroken_content()
    {
        // The same copy without a slip plays: the failures above come from the slip, not from the copy.
        var (code, err) = Run(GameCopy(), "--headless", "--level", "0", "--frames", "5");
        Assert.True(code == 0, $"exit code {code}: {err}");
    }
}
