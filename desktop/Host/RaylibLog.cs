using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hushwick.Engine;
using Raylib_cs;

namespace Hushwick.Desktop.Host;

/// <summary>
/// Raylib's own messages go to the game's log instead of standard output, which belongs to the trace. Only its
/// warnings and errors are kept: its start-up chatter would drown the log.
/// </summary>
internal static unsafe class RaylibLog
{
    private static ILogSink? s_sink;
    private static List<string>? s_held;
    private static readonly List<(LogLevel, string)> s_early = new();

    /// <summary>Catches raylib's messages before the game's log exists (the window opens while it is made); <see cref="Install"/> hands them on.</summary>
    public static void Catch()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Install(ILogSink sink)
    {
        lock (s_early)
        {
            foreach (var (level, text) in s_early) sink.Write(level, text);
            s_early.Clear();
            s_sink = sink;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Holds raylib's messages back until disposed, then hands them over (to fold them into one line of our own).</summary>
    public static Held Hold() => new();

    public readonly struct Held : IDisposable
    {
        public Held() => s_held = [];

        public IReadOnlyList<string> Messages => s_held ?? [];

        public void Dispose() => s_held = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            if (s_held is { } held)
            {
                held.Add(message);
                return;
            }
            var kind = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
            if (s_sink is { } sink) sink.Write(kind, "raylib: " + message);
            else lock (s_early) s_early.Add((kind, "raylib: " + message));
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
