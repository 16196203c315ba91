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
            var kind = DataFile.KindOf(FilePath);
            if (kind == FileKind.Regular) File.Move(FilePath, Path.Combine(dataDir, OldFileName), overwrite: true);
            else if (kind != FileKind.Missing && AtomicFile.MoveAside(RealFileSystem.Instance, FilePath, _clock.Now, out _) is { } aside)
                inner?.Write(LogLevel.Warning, $"{FilePath} was {DataFile.Describe(kind)}, not a file; it was moved to {aside}");
            // Never through a link planted at the name, never blocked on a FIFO there.
            Open(DataFile.OpenTruncate(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs without a log file rather than not at all.
            inner?.Write(LogLevel.Warning, $"cannot write the log file {FilePath}: {e.Message}");
        }
    }

    /// <summary>A sink over a stream of the caller's (tests give it one that fails).</summary>
    internal FileLogSink(Stream stream, string path, ILogSink? inner, IDeviceClock clock)
    {
        Inner = inner;
        _clock = clock;
        FilePath = path;
        Open(stream);
    }

    private void Open(Stream stream) =>
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };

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
                    // Values from files and the save are quoted in log lines: no raw control bytes in the file.
                    _writer.WriteLine(Printable.Escape(text, keepLineBreaks: true));
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    // A full disk must not take the game down through its own log. The writer keeps what it could not
                    // flush and would fail again at every line and at exit, so the file is given up; the console still
                    // gets every line.
                    Abandon();
                    Inner?.Write(LogLevel.Warning, $"the log file {FilePath} stopped taking lines ({e.Message}); logging to the console only");
                }
            }
        }
        Inner?.Write(level, text);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                Abandon();
            }
            _writer = null;
        }
    }

    // Closes the file without flushing what the disk refused: the buffered rest is dropped, not retried.
    private void Abandon()
    {
        var w = _writer;
        _writer = null;
        if (w is null) return;
        try
        {
            w.BaseStream.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // FileStream.Dispose flushes its own buffer first; on a full disk that fails too and the handle is still released.
        }
    }
}
