namespace Tankline.TestHost;

/// <summary>Starts the game as its executable does, with the check scenes and menu pages added.</summary>
public static class Program
{
    public static int Main(string[] args) => Tankline.Desktop.Program.Run(args, (host, options) =>
    {
        TestScenes.Register(host, options);
        MenuPages.Register(host);
    });
}
