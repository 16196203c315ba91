using System.Runtime.InteropServices;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;

namespace Hushwick.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Setting the console up (its encoding, the terminal) takes milliseconds the window's opening need not wait
        // for: a thread of its own does it meanwhile, and the writers reach the console only when first written to.
        // It also starts the thread pool, whose first use costs milliseconds that the launch's workers would otherwise
        // charge to this thread.
        var consoleSetUp = new Thread(static () =>
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            _ = Console.Out;
            _ = Console.Error;
        });
        consoleSetUp.IsBackground = true;
        consoleSetUp.Start();
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Say(Console.Error, $"hushwick: {error}");
            Say(Console.Error, CommandLine.Usage);
            return ExitCode.BadArguments;
        }
        if (options.Help)
        {
            Say(Console.Out, CommandLine.Usage);
            return ExitCode.Ok;
        }
        if (options.CheckImage is { } image)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            bool ok = Screenshots.HasContent(image, out string description);
            Say(ok ? Console.Out : Console.Error, description);
            return ok ? ExitCode.Ok : ExitCode.RunFailed;
        }

        // The first Ctrl+C or termination request ends the run cleanly (the trace gets its closing line, the
        // window its saved placement); a second one kills it.
        // A run a signal ended says so in its exit code, the shell's way: 128 + the signal's number.
        int? signalled = null;
        void Stop(PosixSignalContext c)
        {
            if (signalled is not null) return;
            signalled = c.Signal == PosixSignal.SIGTERM ? ExitCode.Terminated : ExitCode.Interrupted;
            c.Cancel = true;
            GameHost.RequestStop();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        try
        {
            int code = GameHost.Run(options, new TolerantWriter(() => Console.Out), new TolerantWriter(() => Console.Error));
            return signalled is int s && code is ExitCode.Ok or ExitCode.RunFailed ? s : code;
        }
        catch (Exception e)
        {
            Say(Console.Error, $"hushwick: the host failed: {e}");
            return ExitCode.CannotRun;
        }
    }

    // The console may be what fails (a full disk behind a redirect): the exit code still tells the outcome.
    private static void Say(TextWriter w, string text)
    {
        try { w.WriteLine(text); }
        catch (IOException) { }
    }
}

/// <summary>A console writer whose failures (a full disk behind a redirect) lose the text, not the run.</summary>
internal sealed class TolerantWriter(Func<TextWriter> open) : TextWriter
{
    private readonly Lazy<TextWriter> _inner = new(open);

    public TolerantWriter(TextWriter inner) : this(() => inner) { }

    private TextWriter inner => _inner.Value;

    public override System.Text.Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));
    public override void Write(string? value) => Try(() => inner.Write(value));
    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));
    public override void Flush() => Try(inner.Flush);

    private static void Try(Action write)
    {
        try { write(); }
        catch (IOException) { }
    }
}
