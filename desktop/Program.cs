using System.Runtime.InteropServices;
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
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            bool ok = Screenshots.HasContent(image, out string description);
            (ok ? Console.Out : Console.Error).WriteLine(description);
            return ok ? ExitCode.Ok : ExitCode.RunFailed;
        }

        if (options.Solve is not null || options.StageMap is not null)
            return Authoring.AuthoringCommands.Run(options, Console.Out, Console.Error);

        // The first Ctrl+C or termination request ends the run cleanly (the trace gets its closing line, the
        // window its saved placement); a second one kills it.
        bool stopping = false;
        void Stop(PosixSignalContext c)
        {
            if (stopping) return;
            stopping = true;
            c.Cancel = true;
            GameHost.RequestStop();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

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
