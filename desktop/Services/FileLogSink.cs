using System.Globalization;
using System.Text;
using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// Writes the log to <c>hushwick.log</c> in the data folder, started afresh each launch with the previous run's log
/// kept as <c>hushwick.old.log</c>; each line is also passed on to an inner sink (the console). Every line is
/// flushed, so a crash keeps what led to it. Safe to write from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "hushwick.log";
    public const string OldFileName = "hushwick.old.log";

    private readonly Lock _lock = new();
    private readonly IDeviceClock _clock;
    private StreamWriter? _writer;

    public FileLogSink(string dataDir, ILogSink? inner = null, IDeviceClock? clock = null)
    {
        Inner = inner;
        _clock = clock ?? SystemClock.Instance;
        FilePath = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, Path.Combine(dataDir, OldFileName), overwrite: true);
            var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs without a log file rather than not at all.
            inner?.Write(LogLevel.Warning, $"cannot write the log file {FilePath}: {e.Message}");
        }
    }

    public string FilePath { get; }
    public ILogSink? Inner { get; }

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            if (_writer is not null)
            {
                try
                {
                    _writer.Write(_clock.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    _writer.Write(level == LogLevel.Info ? " " : $" [{level}] ");
                    _writer.WriteLine(text);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down through its own log.
                }
            }
        }
        Inner?.Write(level, text);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
