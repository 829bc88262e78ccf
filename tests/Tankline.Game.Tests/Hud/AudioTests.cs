/*
 * Exercises the sound side of the level HUD: loading voice lines, the radio's track list, the
 * horn, volume ramps and the timed ambience cycle of rain and thunder. Each test loads a
 * GameplayFixture, often swaps in short silent clips, calls the HUD's methods and steps frames or
 * simulated seconds. Results are read from the audio sources (clip, play count, volume) and from
 * the mixer's OneShotHistory, which lists the names of one-shot sounds in order. Timed tests call
 * Mark first, and At then counts from that moment.
 */
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Game.Hud;
using Tankline.Game.Sounds;
using Tankline.Game.Tests.Director;

namespace Tankline.Game.Tests.Hud;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the damaged
/// voice line test changes ContentPaths.Root, which is shared by the whole process.
/// </summary>
[Collection(ContentFolderTests.Name)]
public class AudioTests
{
    /// <summary>
    /// Builds silence at 100 samples per second, so a 10-second clip is an array of 1,000 zeros.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 100, new float[(int)(seconds * 100)]);

    /// <summary>
    /// Swaps the list after Load, so that loading cannot overwrite it. The source is put on track 0
    /// to agree with the starting index, but is not started.
    /// </summary>
    private static GameplayFixture WithTracks(int count)
    {
        var f = new GameplayFixture().Load();
        f.Hud.TruckBGMusicList = Enumerable.Range(0, count).Select(i => Clip("track" + i, 10 + i)).ToList();
        f.Hud.TruckBGMusicSource.Clip = f.Hud.TruckBGMusicList[0];
        return f;
    }

    [Theory]
    [InlineData("chunk size near 2^31")]
    [InlineData("cut short")]
    [InlineData("not a sound")]
    public void A_damaged_voice_line_is_left_out_with_one_log_line_and_the_level_plays_on(string damage)
    {
        // Kept so that the finally block can put the shared root back even when an assertion
        // fails.
        var shipped = ContentPaths.Root;
        var copy = Path.Combine(Path.GetTempPath(), $"tankline-content-{Guid.NewGuid():N}");
        try
        {
            // The damage is done to a copy, which leaves the shipped content whole for the other
            // tests.
            CopyTree(shipped, copy);
            var bad = SoundBank.CarVoiceOverNames[1];
            var path = Path.Combine(copy, "audio", "voice", bad + ".wav");
            var bytes = File.ReadAllBytes(path);
            switch (damage)
            {
                // In a plain WAV file bytes 16 to 19 hold the size of the format chunk. 0x7FFFFFF8
                // is 2^31 - 8, so adding it to the chunk's start at 20 passes the largest 32-bit
                // int.
                case "chunk size near 2^31": System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 0x7FFFFFF8); break;
                // Thirty bytes end inside the format chunk, which normally runs from byte 20 to
                // 35, so no sample data is left.
                case "cut short": bytes = bytes[..30]; break;
                default: bytes = "<html>not found</html>\n"u8.ToArray(); break;
            }
            File.WriteAllBytes(path, bytes);
            ContentPaths.Root = copy;

            // The root must already point at the copy when the fixture loads. Being declared
            // inside the try block, the fixture is disposed before the finally block deletes the
            // folder.
            using var f = new GameplayFixture().Load();
            f.Frames(3);

            Assert.Equal(SoundBank.CarVoiceOverNames.Where(n => n != bad), f.Hud.CarVoiceOver.Select(c => c.Name));
            var line = Assert.Single(f.Platform.LogLines, l => l.Contains(bad));
            Assert.Contains("left out", line);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain(f.Platform.LogLines, l => l.Contains("unexpected", StringComparison.OrdinalIgnoreCase));
            for (int i = 0; i < 4; i++) f.Hud.PlayVoiceOver(); // the crash lines still play, in turn, without it
            var kept = SoundBank.CarVoiceOverNames.Where(n => n != bad).ToArray();
            // Four plays must give the kept names and then the first one again, so this expects
            // exactly three kept lines out of four shipped. A change in the number of voice lines
            // needs a change here and in the loop above.
            Assert.Equal([.. kept, kept[0]], f.Host.Audio.OneShotHistory.TakeLast(4));
        }
        finally
        {
            ContentPaths.Root = shipped;
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target itself is made
        // separately, for a source with no subfolders; creating a folder that exists does nothing.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <param name="moves">"+" next, "-" previous, from track 0</param>
    [Theory]
    [InlineData("+++", 3)]
    [InlineData("++++", 0)]
    [InlineData("-", 3)]
    [InlineData("+-", 0)]
    [InlineData("--", 2)]
    public void The_radio_wraps_round_four_tracks(string moves, int track)
    {
        using var f = WithTracks(4);
        // From track 0, "-" steps below the start and lands on 3, while "++++" steps past 3 and
        // lands on 0.
        foreach (var m in moves)
            if (m == '+') f.Hud.TruckMusicChangeNext(); else f.Hud.TruckMusicChangePrev();

        Assert.Same(f.Hud.TruckBGMusicList[track], f.Hud.TruckBGMusicSource.Clip);
        Assert.Equal(track, f.Hud.CurrentTrackIndex);
        Assert.True(f.Hud.TruckBGMusicSource.IsPlaying);
    }

    [Fact]
    public void A_random_track_comes_from_the_list()
    {
        using var f = WithTracks(4);
        // Twelve draws check that the index and the clip agree after each one; how evenly the
        // tracks come up is not tested.
        for (int i = 0; i < 12; i++)
        {
            f.Hud.TruckMusicRandomSet();
            Assert.Same(f.Hud.TruckBGMusicList[f.Hud.CurrentTrackIndex], f.Hud.TruckBGMusicSource.Clip);
        }
    }

    [Fact]
    public void The_radio_keys_change_tracks_once_the_radio_is_on()
    {
        using var f = WithTracks(4);
        // Holds the action for a single frame, so one press can account for one track change at
        // most.
        void Press(GameAction a)
        {
            f.Host.Input.Set(a, true);
            f.Frame();
            f.Host.Input.Set(a, false);
        }

        // With the radio still off the key must do nothing. Once it is on, next, next and previous
        // lead from 0 to 1, 2 and back to 1.
        Press(GameAction.RadioNext);
        Assert.Equal(0, f.Hud.CurrentTrackIndex);

        f.Hud.PlayMusic();
        Press(GameAction.RadioNext);
        Press(GameAction.RadioNext);
        Press(GameAction.RadioPrev);
        Assert.Equal(1, f.Hud.CurrentTrackIndex);
    }

    [Fact]
    public void Voice_lines_play_in_turn_and_start_over()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.CarVoiceOver = new List<AudioClip> { Clip("line0", 1), Clip("line1", 1), Clip("line2", 1) };

        for (int i = 0; i < 5; i++) f.Hud.PlayVoiceOver();

        // Only the last five entries are compared, so sounds played while loading do not matter.
        Assert.Equal(new[] { "line0", "line1", "line2", "line0", "line1" }, f.Host.Audio.OneShotHistory.TakeLast(5));
    }

    [Fact]
    public void The_horn_of_the_truck_in_use_plays_on_the_voice_source_and_restarts()
    {
        using var f = new GameplayFixture();
        // The truck is chosen before Load so that the level starts with it, and horn 0 is the one
        // expected.
        f.Selection.CurrentTruckIndex = 0;
        f.Load();
        f.Hud.TruckHorn = new List<AudioClip> { Clip("horn0", 1), Clip("horn1", 1) };

        f.Hud.OnplayTruckHorn();
        f.Hud.OnplayTruckHorn();

        Assert.Same(f.Hud.TruckHorn[0], f.Hud.VoiceOverSource.Clip);
        Assert.Equal(2, f.Hud.VoiceOverSource.PlayCount);

        // Index 5 lies outside the list of two horns: the call must neither throw nor start a
        // sound, so the count stays at 2.
        f.Director.TruckIndex = 5;
        f.Hud.OnplayTruckHorn();
        Assert.Equal(2, f.Hud.VoiceOverSource.PlayCount);
    }

    [Fact]
    public void The_game_s_horn_follows_the_effects_row_though_it_plays_on_the_voice_source()
    {
        using var f = new GameplayFixture().Load();
        var mixer = f.Host.Audio;
        f.Hud.OnplayTruckHorn();
        var voice = f.Hud.VoiceOverSource;
        Assert.Same(SoundBank.Horns[0], voice.Clip);

        // Opposite settings show which row applies: with voice at 0 and effects at 0.5, a horn
        // treated as a voice line would come out silent.
        mixer.SetVolume(SoundGroup.Voice, 0f);
        mixer.SetVolume(SoundGroup.Effects, 0.5f);
        Assert.Equal(0.5f * voice.Volume, mixer.EffectiveVolume(voice), 3);

        // the voice lines on the same source keep to the voice row
        var line = Clip("line0", 1);
        // Passing a clip asks for the volume that clip would have on this source, so the group
        // depends on the clip as well as the source.
        Assert.Equal(0f, mixer.EffectiveVolume(voice, line));
        Assert.Equal(0.5f * voice.Volume, mixer.EffectiveVolume(voice, SoundBank.Horns[0]), 3);
    }

    [Fact]
    public void The_horn_button_sounds_the_horn()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.TruckControlActive(1);
        var controls = f.Hud.PlayerTruckControls.GetComponent<Tankline.Packages.TouchControls>();
        // Compared as a difference, since the source may have played before the click.
        int before = f.Hud.VoiceOverSource.PlayCount;

        controls.Horn.Click();

        Assert.Equal(before + 1, f.Hud.VoiceOverSource.PlayCount);
        Assert.Same(f.Hud.TruckHorn[f.Director.TruckIndex], f.Hud.VoiceOverSource.Clip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_ramp_waits_three_seconds_then_moves_a_fixed_step_per_frame(bool up)
    {
        using var f = new GameplayFixture().Load();
        var radio = f.Hud.TruckBGMusicSource;
        radio.Volume = up ? 0.02f : 0.18f;
        float start = radio.Volume;
        float sign = up ? 1 : -1;
        if (up) f.Hud.SetVolume(0.18f); else f.Hud.SetVolumeLow(0.02f);
        f.Mark();

        // One frame before the three seconds are up nothing has moved. The frame at 3.0 makes the
        // first step, so four frames later five steps have been made, not four.
        f.At(3.0 - GameplayFixture.Dt);
        Assert.Equal(start, radio.Volume);
        f.At(3.0);
        Assert.Equal(start + sign * UIManager.VolumeStep, radio.Volume, 6);
        f.At(3.0 + 4 * GameplayFixture.Dt);
        Assert.Equal(start + sign * 5 * UIManager.VolumeStep, radio.Volume, 6);
    }

    [Fact]
    public void A_downward_ramp_stops_at_its_target()
    {
        using var f = new GameplayFixture().Load();
        var radio = f.Hud.TruckBGMusicSource;
        // Starts only 0.0005 above the target, so the ramp soon crosses it. The last step may
        // overshoot, hence the allowance of one VolumeStep below 0.02.
        radio.Volume = 0.0205f;
        f.Hud.SetVolumeLow(0.02f);
        f.Seconds(5);
        Assert.InRange(radio.Volume, 0.02f - UIManager.VolumeStep, 0.02f);
    }

    [Fact]
    public void An_ambience_cycle_lasts_57_seconds_with_sound_thunder_and_rain_at_their_times()
    {
        using var f = new GameplayFixture().Load();
        var ambient = f.Hud.EnvirBGSoundList[0].Name;
        // Counts by clip name, so other one-shots do not disturb the figure.
        int Ambient() => f.Host.Audio.OneShotHistory.Count(n => n == ambient);
        f.Hud.EnvironmentSoundStart();
        f.Mark();

        // (seconds, ambient sounds so far, thunder on, rain on)
        var expected = new (double At, int Sounds, bool Thunder, bool Rain)[]
        {
            (4.9, 0, false, false), (5.1, 1, false, false), (19.9, 1, false, false), (20.1, 1, true, false),
            (25.1, 1, true, true), (26.9, 1, true, true), (27.1, 1, false, true), (56.9, 1, false, true),
            (57.1, 1, false, false), (62.1, 2, false, false),
        };
        // The samples sit just either side of each change: ambient sound at 5 s, thunder from 20
        // to 27 s, rain from 25 to 57 s. The second sound at 62 s is the 5 s mark of the next
        // cycle, 57 + 5.
        foreach (var (at, sounds, thunder, rain) in expected)
        {
            f.At(at);
            Assert.True((sounds, thunder, rain) == (Ambient(), f.Hud.ThunderEffect.ActiveSelf, f.Hud.RainingPartical.ActiveSelf), $"at {at} s");
        }
    }

    [Fact]
    public void StopMusic_during_the_cycle_removes_rain_and_thunder_at_once_and_the_cycle_ends()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.PlayMusic();
        f.Hud.EnvironmentSoundStart();
        // At 26 s rain and thunder overlap, so a single stop has both to clear.
        f.Seconds(26);
        Assert.True(f.Hud.ThunderEffect.ActiveSelf && f.Hud.RainingPartical.ActiveSelf);

        f.Hud.StopMusic();
        Assert.False(f.Hud.ThunderEffect.ActiveSelf);
        Assert.False(f.Hud.RainingPartical.ActiveSelf);
        Assert.True(f.Hud.TruckBGMusicSource.IsPaused);

        int sounds = f.Host.Audio.OneShotHistory.Count;
        // Seventy seconds outlast a whole 57-second cycle and the next one's first sound, so a
        // cycle still running would show up.
        f.Seconds(70);
        Assert.False(f.Hud.ThunderEffect.ActiveSelf || f.Hud.RainingPartical.ActiveSelf);
        Assert.Equal(sounds, f.Host.Audio.OneShotHistory.Count);
    }

    [Fact]
    public void A_cycle_started_after_the_rain_was_stopped_clears_the_rain_and_plays_nothing()
    {
        using var f = new GameplayFixture().Load();
        f.Hud.StopRainingfun();
        // Rain is switched on by hand so that its removal can be seen; it must be gone when
        // EnvironmentSoundStart returns, before any frame runs.
        f.Hud.RainingPartical.SetActive(true);
        int sounds = f.Host.Audio.OneShotHistory.Count;

        f.Hud.EnvironmentSoundStart();
        Assert.False(f.Hud.RainingPartical.ActiveSelf);
        // Thirty seconds pass the marks for the ambient sound, thunder and rain.
        f.Seconds(30);

        Assert.False(f.Hud.ThunderEffect.ActiveSelf);
        Assert.Equal(sounds, f.Host.Audio.OneShotHistory.Count);
    }

    [Fact]
    public void The_thunder_clap_sounds_each_time_the_thunder_comes_on()
    {
        using var f = new GameplayFixture().Load();
        var clap = f.Hud.ThunderEffect.GetComponent<AudioSource>();
        f.Hud.ThunderEffect.SetActive(true);
        f.Hud.ThunderEffect.SetActive(false);
        f.Hud.ThunderEffect.SetActive(true);
        // Two activations give two plays; switching off in between adds none.
        Assert.Equal(2, clap.PlayCount);
        Assert.True(clap.IsPlaying);
    }
}
