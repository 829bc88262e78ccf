using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Menus;

/// <summary>Settings left beside the saves by earlier versions move to the settings folder once, whole.</summary>
public sealed class SettingsHomeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-home-").FullName;
    private readonly List<string> _log = new();

    private string Data => Path.Combine(_dir, "share", "tankline");
    private string Config => Path.Combine(_dir, "config", "tankline");
    private static string File_(string folder) => Path.Combine(folder, UserSettings.FileName);

    // a field this version does not know stands for what a newer one may have written: it must come along too
    private const string Old = """
        {
          "musicVolume": 0.25,
          "effectsVolume": 0.4,
          "fullscreen": true,
          "window": { "width": 1024, "height": 640, "x": 30, "y": 40 },
          "somethingNewer": [1, 2, 3]
        }
        """;

    public SettingsHomeTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(File_(Data), Old);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_old_file_moves_byte_for_byte_and_a_later_one_in_the_old_place_is_never_taken()
    {
        var bytes = File.ReadAllBytes(File_(Data));
        Assert.Equal(Config, SettingsHome.Settle(Data, Config, _log.Add));
        Assert.Equal(bytes, File.ReadAllBytes(File_(Config)));
        Assert.False(File.Exists(File_(Data)));
        Assert.Contains(_log, l => l.Contains("moved") && l.Contains(Config));
        Assert.DoesNotContain(Directory.GetFiles(Config), f => !f.EndsWith(UserSettings.FileName, StringComparison.Ordinal));

        var s = UserSettings.Load(Config, new AudioMixer(), _log.Add);
        Assert.Equal((0.25f, 0.4f, true), (s.MusicVolume, s.EffectsVolume, s.Fullscreen));
        Assert.Equal(new WindowPlacement(1024, 640, 30, 40), s.Window);

        // an older copy of the game run since wrote the old place again: the moved file stays the player's
        s.MusicVolume = 0.6f;
        var moved = File.ReadAllBytes(File_(Config));
        File.WriteAllText(File_(Data), """{ "musicVolume": 1 }""");
        _log.Clear();
        Assert.Equal(Config, SettingsHome.Settle(Data, Config, _log.Add));
        Assert.Equal(moved, File.ReadAllBytes(File_(Config)));
        Assert.Equal("""{ "musicVolume": 1 }""", File.ReadAllText(File_(Data)));
        Assert.Empty(_log);
    }

    /// <summary>The settings folder cannot be made (a file stands in its way): the old file is read and written where it is.</summary>
    [Fact]
    public void A_move_that_cannot_be_done_keeps_the_old_file_in_use_and_says_so_in_one_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Config)!);
        File.WriteAllText(Config, "not a folder");

        var folder = SettingsHome.Settle(Data, Config, _log.Add);
        Assert.Equal(Data, folder);
        var line = Assert.Single(_log);
        Assert.Contains("could not move", line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal(Old, File.ReadAllText(File_(Data)));

        var s = UserSettings.Load(folder, new AudioMixer(), _log.Add);
        Assert.Equal(0.25f, s.MusicVolume);
        s.EffectsVolume = 0.9f;
        Assert.Equal(0.9f, UserSettings.Load(Data, null, _ => { }).EffectsVolume, 3);
    }

    [Theory]
    [InlineData(true)]   // --data-dir and Windows: one folder for everything
    [InlineData(false)]  // no settings folder could be found
    public void With_no_folder_apart_the_file_stays_beside_the_saves(bool together)
    {
        var folder = SettingsHome.Settle(Data, together ? Data + Path.DirectorySeparatorChar : null, _log.Add);
        Assert.Equal(Path.GetFullPath(Data), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar));
        Assert.Equal(Old, File.ReadAllText(File_(Data)));
        Assert.False(Directory.Exists(Config));
        Assert.Empty(_log);
    }
}
