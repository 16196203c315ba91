using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;

namespace Hushwick.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"hushwick: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCode.BadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }
        if (options.CheckImage is { } image)
        {
            bool ok = Screenshots.HasContent(image, out string description);
            (ok ? Console.Out : Console.Error).WriteLine(description);
            return ok ? ExitCode.Ok : ExitCode.RunFailed;
        }

        // The first Ctrl+C ends the run cleanly (the trace gets its closing line); a second one kills it.
        bool stopping = false;
        Console.CancelKeyPress += (_, e) =>
        {
            if (stopping) return;
            stopping = true;
            e.Cancel = true;
            GameHost.RequestStop();
        };

        try
        {
            return GameHost.Run(options, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"hushwick: the host failed: {e}");
            return ExitCode.CannotRun;
        }
    }
}
