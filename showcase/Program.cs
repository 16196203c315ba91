using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;

namespace Hushwick.Showcase;

/// <summary>
/// Shows the test scene in the game's window host, with the game's options (<c>--stage 0..3</c> picks the view):
/// the same renderer, window, screenshots and frame times as a player's run, without the game.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"showcase: {error}");
            Console.Error.WriteLine(CommandLine.Usage.Replace("usage: hushwick", "usage: dotnet run --project showcase --", StringComparison.Ordinal));
            return ExitCode.BadArguments;
        }
        if (options.Help)
        {
            Console.Out.WriteLine("the renderer's test scene in the game's window; --stage 0..3 picks the view (gameplay, overview, close-up, orthographic)");
            Console.Out.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }
        GameHost.SceneRegistration = TestScene.Register;
        try
        {
            return GameHost.Run(options, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"showcase: the host failed: {e}");
            return ExitCode.CannotRun;
        }
    }
}
