/*
 * Pins down how the program's arguments are read: Parse turns the words into options or an error,
 * and Main answers an error with exit code 2 and the usage text. The theories write their
 * arguments as one string and split it at spaces, so a value in them cannot contain a space.
 * Options that were not given stay null or false, which the tests check alongside the values that
 * were.
 */
using Tankline.Game.Scenes;
namespace Tankline.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsReadIntoTheLaunchOptions()
    {
        var r = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/save", "--level", "7", "--autoplay", "--frames", "120",
            "--fixed-frame-time", "--screenshot", "out/shot.png", "--uncapped", "--quality", "medium", "--trace", "run/trace.jsonl",
            "--stats", "out/run.json",
        });
        Assert.True(r.Ok, r.Error);
        var o = r.Options;
        Assert.Equal("/tmp/save", o.DataDir);
        Assert.Equal(7, o.Level);
        // No scene was named in the arguments; giving a level is enough to choose the gameplay
        // scene.
        Assert.Equal(GameScenes.Gameplay, o.Scene);
        Assert.True(o.Autoplay);
        Assert.Equal(120, o.Frames);
        Assert.True(o.FixedFrameTime);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.True(o.Uncapped);
        // Headless is the switch left out of the list above, because it is refused together with a
        // screenshot or a quality preset.
        Assert.False(o.Headless);
        Assert.Equal(Tankline.Game.Services.GraphicsQuality.Medium, o.Quality);
        Assert.Equal("run/trace.jsonl", o.Trace);
        Assert.Equal("out/run.json", o.Stats);
    }

    /// <summary>
    /// Preset names are matched without regard to case, as HIGH shows. A number in place of a name
    /// is refused, which the list of mistakes covers with "--quality 2".
    /// </summary>
    [Theory]
    [InlineData("--quality low", Tankline.Game.Services.GraphicsQuality.Low)]
    [InlineData("--quality=HIGH", Tankline.Game.Services.GraphicsQuality.High)]
    [InlineData("--quality auto", Tankline.Game.Services.GraphicsQuality.Auto)]
    public void TheQualityPresetIsReadByName(string line, Tankline.Game.Services.GraphicsQuality expected)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, r.Options.Quality);
        // Without the option the preset is null, not Auto, so "not given" and "auto asked for"
        // stay distinct.
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Options.Quality);
    }

    /// <summary>
    /// Naming the scene as well is accepted as long as it is Gameplay; MainMenu with free drive is
    /// a mistake.
    /// </summary>
    [Theory]
    [InlineData("--free-drive")]
    [InlineData("--free-drive --headless --frames 10")]
    [InlineData("--scene Gameplay --free-drive")]
    public void FreeDriveStartsTheGameplaySceneWithoutALevel(string line)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options.FreeDrive);
        Assert.Equal("Gameplay", r.Options.Scene);
        Assert.Null(r.Options.Level);
        Assert.False(CommandLine.Parse(["--level", "2"]).Options.FreeDrive);
    }

    [Fact]
    public void NoArgumentsStartTheNormalWay()
    {
        var r = CommandLine.Parse(Array.Empty<string>());
        Assert.True(r.Ok);
        // Absence has to be null here: level 0 is a real level, so a zero could not mean that none
        // was chosen.
        Assert.Null(r.Options.Scene);
        Assert.Null(r.Options.Level);
        Assert.Null(r.Options.Frames);
    }

    /// <summary>
    /// The rows also hold the edges of the level range, 0 and 9, and show that a level may stand
    /// beside the scene it implies. A null in the last column means that no frame limit was given.
    /// </summary>
    [Theory]
    [InlineData("--scene=MainMenu --headless --frames=5", "MainMenu", 5)]
    [InlineData("--scene Gameplay --level 0", "Gameplay", null)]
    [InlineData("--level 9 --headless", "Gameplay", null)]
    public void ValuesMayFollowAsWordsOrAfterEquals(string line, string scene, int? frames)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(scene, r.Options.Scene);
        Assert.Equal(frames, r.Options.Frames);
    }

    /// <summary>
    /// Help may come after other options and still wins; it is not reported as an error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 3 --help")]
    public void HelpIsShownInsteadOfRunning(string line)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.True(r.ShowHelp);
        Assert.Null(r.Error);
    }

    /// <summary>
    /// The rows cover unknown words, missing or empty values, numbers outside their range (level 10
    /// is one past the last, and 99999999999 does not fit an int), file options that name a folder
    /// or only an extension, repeated options, switches given a value, and options that contradict
    /// each other. In "--scene --headless" the second word is an option, so it is not taken as the
    /// scene's name.
    /// </summary>
    [Theory]
    [InlineData("--fly")]
    [InlineData("--test-scene --scene Test.RedBox")] // the check scenes live in the test host, not in the game
    [InlineData("stray")]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames -4")]
    [InlineData("--frames ten")]
    [InlineData("--frames 99999999999")]
    [InlineData("--level 10")]
    [InlineData("--level -1")]
    [InlineData("--level 1.5")]
    [InlineData("--scene")]
    [InlineData("--scene --headless")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot shot.jpg")]
    [InlineData("--screenshot .png")]
    [InlineData("--headless --screenshot shot.png")]
    [InlineData("--level 2 --scene MainMenu")]
    [InlineData("--frames 3 --frames 4")]
    [InlineData("--headless=yes")]
    [InlineData("--stats")]
    [InlineData("--stats out/")]
    [InlineData("--quality ultra")]
    [InlineData("--quality")]
    [InlineData("--quality 2")]
    [InlineData("--headless --quality low")]
    [InlineData("--trace")]
    [InlineData("--trace --headless")]
    [InlineData("--trace=")]
    [InlineData("--trace out/")]
    [InlineData("--trace /tmp")]
    [InlineData("--trace a.jsonl --trace b.jsonl")]
    [InlineData("--free-drive --level 3")]
    [InlineData("--free-drive --autoplay")]
    [InlineData("--free-drive --scene MainMenu")]
    [InlineData("--free-drive=yes")]
    [InlineData("--free-drive --free-drive")]
    public void MistakesAreReportedNotGuessed(string line)
    {
        var r = CommandLine.Parse(line.Split(' '));
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--headless --screenshot x.png")]
    public void TheProgramExitsWithTwoAndUsageForAMistake(string line)
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is put back in a finally,
        // even when the assertion on the exit code throws.
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(line.Split(' '))); }
        finally { Console.SetError(old); }
        Assert.Contains("usage: tankline", err.ToString());
    }
}
