namespace Hushwick.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>Where log lines go. One sink per world.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>Keeps every line, for tests; can echo to another sink.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    private readonly Lock _lock = new();

    public MemoryLogSink(ILogSink? echo = null) => Echo = echo;

    public ILogSink? Echo { get; set; }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    public event Action<LogLine>? Written;

    public void Write(LogLevel level, string text)
    {
        int frame = World.HasCurrent ? World.Current.frameCount : 0;
        var line = new LogLine(level, text, frame);
        lock (_lock) _lines.Add(line);
        Echo?.Write(level, text);
        Written?.Invoke(line);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lock)
            foreach (var l in _lines)
                if ((level is null || l.Level == level) && l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }
}

/// <summary>
/// Writes to a text writer (the console), one line each with its level. A console that stops taking lines (a full
/// disk behind a redirect, a closed pipe) is given up silently: a log line must never break the code that logs it.
/// </summary>
public sealed class TextLogSink(TextWriter writer) : ILogSink
{
    private readonly Lock _lock = new();
    private bool _broken;

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            if (_broken) return;
            try
            {
                text = Printable.Escape(text, keepLineBreaks: true);
                writer.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                _broken = true;
            }
        }
    }
}

/// <summary>Sends each line to several sinks.</summary>
public sealed class FanOutLogSink(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        foreach (var s in sinks) s.Write(level, text);
    }
}

/// <summary>The log channels of game and engine code.</summary>
public static class Log
{
    public static void Info(string text) => Sink?.Write(LogLevel.Info, text);
    public static void Warning(string text) => Sink?.Write(LogLevel.Warning, text);
    public static void Error(string text) => Sink?.Write(LogLevel.Error, text);
    public static void Exception(Exception e) => Sink?.Write(LogLevel.Exception, e.ToString());

    private static ILogSink? Sink => World.HasCurrent ? World.Current.Log : null;
}
