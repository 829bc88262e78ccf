using Tankline.Engine;
using Tankline.Game.Scenes;

namespace Tankline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimes.Mark("main");
        WindowApp.ProcessEndsWithRun = true;
        int code = Run(args, addScenes: null);
        StartTimes.Mark("exit");
        return code;
    }

    /// <summary>The executable's start: the command line, then the game; <paramref name="addScenes"/> registers more
    /// scenes beside the game's (the test host's check scenes), with the run's options.</summary>
    public static int Run(string[] args, Action<GameHost, LaunchOptions> addScenes)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.ShowVersion)
        {
            Console.Out.WriteLine(CommandLine.VersionLine());
            return 0;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"tankline: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return GameRunner.UsageError;
        }
        return GameRunner.Run(parsed.Options, addScenes);
    }
}
