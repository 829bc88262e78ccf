/*
 * Turns the executable's argument list into either launch options or a reason not to launch. Parse
 * walks the arguments once, checking each value as it is read, and stops at the first mistake;
 * only then does it test combinations, so those checks don't depend on argument order. Failures
 * come back as a CommandLineResult carrying a message rather than as exceptions, so a caller
 * should look at Ok before using Options. Nothing is kept between calls.
 */
using System.Globalization;
using Tankline.Game;
using Tankline.Game.Scenes;

namespace Tankline.Desktop;

/// <summary>What the command line asked for: options to run with, the help text, or a mistake to report.</summary>
public sealed record CommandLineResult(LaunchOptions Options, bool ShowHelp, string Error, bool ShowVersion = false)
{
    /// <summary>
    /// Options is non-null only when this is true: the help, version and error results all carry
    /// null there.
    /// </summary>
    public bool Ok => Error == null && !ShowHelp && !ShowVersion;
}

/// <summary>Reads the executable's options. Every mistake is reported, never guessed around.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text that no check reads: an option added to or changed in Parse has to be edited here
    /// by hand, including the 0-9 range, which Parse takes from LevelContent.LevelCount.
    /// </summary>
    public const string Usage =
        """
        usage: tankline [options]

          --data-dir DIR        keep saved progress, settings, log and screenshots in DIR
          --scene NAME          start in the scene NAME
          --level N             start level N (0-9) of the career with the first truck
          --free-drive          start Free Drive with the first truck
          --autoplay            let the autopilot drive
          --frames N            quit after N frames
          --screenshot FILE     write the last frame to FILE (.png) before quitting
          --fixed-frame-time    advance the game by exactly 1/60 s each frame
          --headless            run without a window or sound, as fast as possible
          --uncapped            no vsync and no frame cap
          --quality Q           graphics preset for this run: low, medium, high or auto
          --trace FILE          write a JSON line about the game's state every 0.25 s of game time to FILE
          --stats FILE          write each frame's time and garbage to FILE (JSON) when the run ends
          --version             print the version
          --help                show this help
        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        string scene = null, dataDir = null, screenshot = null, trace = null, stats = null;
        GraphicsQuality? quality = null;
        int? level = null, frames = null;
        bool autoplay = false, freeDrive = false, fixedTime = false, headless = false, uncapped = false, help = false, version = false;
        // Holds names after the value is split off and -h is mapped, so "--level 1 --level=2" and
        // "-h --help" both count as repeats.
        var seen = new HashSet<string>(StringComparer.Ordinal);

        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? "";
            string name = arg, inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". Requiring eq >
            // 2 leaves at least one character after the dashes; "--=x" stays whole and ends as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (name == "-h") name = "--help";
            if (!seen.Add(name) && IsKnown(name)) return Fail($"{name} is given more than once");

            // A new option that takes a value must be listed here as well as in the switch and
            // IsKnown, or its value is never fetched and its case sees null.
            bool takesValue = name is "--data-dir" or "--scene" or "--level" or "--frames" or "--screenshot" or "--quality" or "--trace" or "--stats";
            if (!takesValue && inline != null) return Fail($"{name} takes no value");
            string value = inline;
            // "--scene=" gives an empty, non-null value, so the next argument is not taken in its
            // place; the option's own check rejects it.
            if (takesValue && value == null)
            {
                // A following "--" word is read as the next option, so "--scene --headless"
                // reports a missing value. A single dash passes: "--level -1" reaches the range
                // check and is refused there. A value that does begin with "--" can be given after
                // '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"{name} needs a value");
                // Advancing i consumes the value, so the loop doesn't read it again as an
                // argument.
                value = args[++i];
            }

            switch (name)
            {
                case "--help": help = true; break;
                case "--version": version = true; break;
                case "--autoplay": autoplay = true; break;
                case "--free-drive": freeDrive = true; break;
                case "--fixed-frame-time": fixedTime = true; break;
                case "--headless": headless = true; break;
                case "--uncapped": uncapped = true; break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0) return Fail("--data-dir needs a folder");
                    dataDir = value;
                    break;
                case "--scene":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--scene needs a scene name");
                    scene = value;
                    break;
                case "--level":
                    if (!TryInt(value, out var l) || l < 0 || l >= LevelContent.LevelCount)
                        return Fail($"--level must be a level number from 0 to {LevelContent.LevelCount - 1}, not '{value}'");
                    level = l;
                    break;
                case "--frames":
                    if (!TryInt(value, out var f) || f < 1) return Fail($"--frames must be a whole number of at least 1, not '{value}'");
                    frames = f;
                    break;
                case "--screenshot":
                    // The length test demands a name before the extension: "shots/.png" has a file
                    // name of 4 characters and fails, while "a.png" has 5 and passes.
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0 ||
                        !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.EndsWith('/') || Path.GetFileName(value).Length <= 4)
                        return Fail($"--screenshot needs a file name ending in .png, not '{value}'");
                    screenshot = value;
                    break;
                case "--trace":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0 || value.EndsWith('/') || Directory.Exists(value))
                        return Fail($"--trace needs a file name, not '{value}'");
                    trace = value;
                    break;
                case "--stats":
                    if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0') >= 0 || value.EndsWith('/')) return Fail($"--stats needs a file name, not '{value}'");
                    stats = value;
                    break;
                case "--quality":
                    if (!GraphicsNames.TryParse(value, out GraphicsQuality q)) return Fail($"--quality must be low, medium, high or auto, not '{value}'");
                    quality = q;
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        // Help wins over version, and both skip the combination checks below. A mistake found in
        // the loop still comes first: "--help --frames 0" reports the error.
        if (help) return new CommandLineResult(null, true, null);
        if (version) return new CommandLineResult(null, false, null, ShowVersion: true);
        if (headless && quality != null) return Fail("--quality is for the window; it cannot be used with --headless");
        if (headless && screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless");
        // Passing these checks means level is null, so the level block below is skipped. Naming
        // the gameplay scene explicitly is allowed, being what gets chosen anyway.
        if (freeDrive)
        {
            if (level != null) return Fail("--free-drive and --level each choose what to play; give one of them");
            if (autoplay) return Fail("--autoplay drives a career level; it cannot be used with --free-drive");
            if (scene != null && scene != GameScenes.Gameplay) return Fail($"--free-drive starts the \"{GameScenes.Gameplay}\" scene; it cannot be combined with --scene {scene}");
            scene = GameScenes.Gameplay;
        }
        if (level != null)
        {
            if (scene != null && scene != GameScenes.Gameplay) return Fail($"--level starts the \"{GameScenes.Gameplay}\" scene; it cannot be combined with --scene {scene}");
            scene = GameScenes.Gameplay;
        }

        // Null in scene, level, frames, quality or a path means the option wasn't given.
        var options = new LaunchOptions
        {
            Scene = scene, Level = level, FreeDrive = freeDrive, Autoplay = autoplay, DataDir = dataDir, Frames = frames,
            FixedFrameTime = fixedTime, Headless = headless, Screenshot = screenshot, Uncapped = uncapped,
            Quality = quality, Trace = trace, Stats = stats,
        };
        return new CommandLineResult(options, false, null);
    }


    /// <summary>
    /// Must match the switch in Parse: a name missing here could be repeated without an error, the
    /// last value winning.
    /// </summary>
    private static bool IsKnown(string name) => name is "--help" or "--version" or "--autoplay" or "--free-drive" or "--fixed-frame-time" or "--headless" or "--uncapped"
        or "--data-dir" or "--scene" or "--level" or "--frames" or "--screenshot" or "--quality" or "--trace" or "--stats";

    /// <summary>The version line: the build's version and, when it was built from a checkout, its commit.</summary>
    public static string VersionLine()
    {
        var info = typeof(CommandLine).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";
        // The part after '+' is cut to 12 characters: "1.2.0+0123456789abcdef" prints as "tankline
        // 1.2.0 (0123456789ab)".
        int plus = info.IndexOf('+');
        if (plus < 0) return $"tankline {info}";
        var commit = info[(plus + 1)..];
        return $"tankline {info[..plus]} ({(commit.Length > 12 ? commit[..12] : commit)})";
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+3", " 3" and "1,000" fail in every locale,
    /// as does a number too large for an int; "007" gives 7.
    /// </summary>
    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);

    private static CommandLineResult Fail(string message) => new(null, false, message);
}
