/*
 * Checks the volume of the separate sound groups from two sides: a settings file that holds the
 * older volume keys, and the buttons of the sound panel in the main menu. The file test loads
 * UserSettings from a temporary folder into an AudioMixer and compares both with the file. The
 * panel test clicks through a MenuRig and compares effective volumes before and after. xUnit
 * builds a new instance for each test case, so the folder and log are not shared, and Dispose
 * removes the folder.
 */
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Menus;

public sealed class MixerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-mixer-").FullName;
    private readonly List<string> _log = new();
    private string FilePath => Path.Combine(_dir, UserSettings.FileName);

    [Fact]
    public void A_file_from_before_the_mixer_gives_radio_the_music_volume_and_voice_and_ambience_the_effects_one()
    {
        // There is no radio, voice, ambience or master key here. Radio must take music's 0.3,
        // voice and ambience the 0.6 of effects, and master, which has no older value to follow,
        // must be 1.
        File.WriteAllText(FilePath, """{ "musicVolume": 0.3, "effectsVolume": 0.6, "fullscreen": true }""");
        var mixer = new AudioMixer();
        var s = UserSettings.Load(_dir, mixer, _log.Add);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(0.3f, s.RadioVolume, 3);
        Assert.Equal(0.6f, s.VoiceVolume, 3);
        Assert.Equal(0.6f, s.AmbienceVolume, 3);
        Assert.Equal(0.3f, mixer.RadioVolume, 3);
        Assert.Equal(0.6f, mixer.AmbienceVolume, 3);

        // a change keeps the old two values written, so they still read as before
        s.RadioVolume = 0.9f;
        // The setter has already written the file, so it can be read back without a separate save.
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"musicVolume\": 0.3", text);
        Assert.Contains("\"effectsVolume\": 0.6", text);
        var again = UserSettings.Load(_dir, new AudioMixer(), _log.Add);
        Assert.Equal(0.9f, again.RadioVolume, 3);
        Assert.Equal(0.3f, again.MusicVolume, 3);
        Assert.True(again.Fullscreen);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(SoundGroup.Music)]
    [InlineData(SoundGroup.Radio)]
    [InlineData(SoundGroup.Voice)]
    [InlineData(SoundGroup.Effects)]
    [InlineData(SoundGroup.Ambience)]
    public void Each_mixer_row_is_heard_at_once_on_its_own_sounds_alone(SoundGroup? row)
    {
        using var rig = new MenuRig();
        rig.Open(GameScenes.MainMenu).Click("SettingsBtn");
        rig.Click("SoundBtn");
        Assert.True(rig.Find("SoundPanel").ActiveSelf);
        var mixer = rig.Host.Audio;
        var groups = Enum.GetValues<SoundGroup>();
        // One source per group, each at volume 1, so a difference in effective volume can come
        // only from the mixer.
        var sources = groups.ToDictionary(g => g, g => new AudioSource { Group = g, Volume = 1f });
        var before = groups.ToDictionary(g => g, g => mixer.EffectiveVolume(sources[g]));

        var id = "Mix" + MixerPage.Caption(row);
        rig.Click(id + "Down");
        rig.Click(id + "Down");

        foreach (var g in groups)
        {
            float now = mixer.EffectiveVolume(sources[g]);
            // A null row is the master, which must lower every group by more than 0.1. Any other
            // row may lower its own group alone, so the rest are compared for exact equality.
            if (row == null || row == g) Assert.True(now < before[g] - 0.1f, $"{g} did not go down with {MixerPage.Caption(row)}");
            else Assert.Equal(before[g], now);
        }
        Assert.EndsWith(" %", rig.Find(id + "Value").GetComponent<Text>().Value);
        rig.Click("SoundBack");
        Assert.False(rig.Find("SoundPanel").ActiveSelf);
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
