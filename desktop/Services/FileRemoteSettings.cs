using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// Remote switches read from <c>remote-settings.json</c> in the data folder (<c>{"SkinAdd": true}</c>), standing in
/// for a remote configuration service. The file read at start is the cached configuration; <see cref="Fetch"/> reads
/// it again off the main thread, like a network request, and the result is applied and announced by
/// <see cref="Pump"/>, which the host calls once a frame. Values therefore never change in the middle of a frame,
/// and <see cref="FetchCompleted"/> is never raised from inside <see cref="Fetch"/>.
/// </summary>
/// <remarks>
/// A missing file is an offline fetch: not updated, the current values stay (the defaults at start). A file that
/// cannot be parsed is the same, with a warning naming it. Entries that are not booleans are skipped with a warning.
/// </remarks>
public sealed class FileRemoteSettings : IRemoteSettings
{
    public const string DefaultFileName = "remote-settings.json";

    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    private readonly Queue<Task<Snapshot>> _inFlight = new();
    private const int MaxFileBytes = 1024 * 1024;

    private readonly ILogSink? _log;

    public FileRemoteSettings(string dataDir, ILogSink? log = null, string fileName = DefaultFileName, IDeviceClock? clock = null)
    {
        _log = log;
        FilePath = Path.Combine(dataDir, fileName);
        var start = Read(FilePath);
        if (start.Damaged)
        {
            // The cached configuration is kept aside for a look and the defaults used; a later fetch may bring a good one.
            string? aside = AtomicFile.MoveAside(RealFileSystem.Instance, FilePath, (clock ?? SystemClock.Instance).Now, out string? moveFailure);
            start.Warnings.Add(aside is not null ? $"the damaged remote settings file was moved to {aside}" : $"the damaged remote settings file could not be moved aside: {moveFailure}");
        }
        Report(start);
        if (start.Values is not null)
            foreach (var (k, v) in start.Values) _values[k] = v;
    }

    public event Action<RemoteFetchResult>? FetchCompleted;

    public string FilePath { get; }

    public bool FetchInProgress => _inFlight.Count > 0;

    public bool GetBool(string key, bool defaultValue) => _values.TryGetValue(key, out bool v) ? v : defaultValue;

    public void Fetch()
    {
        string path = FilePath;
        _inFlight.Enqueue(Task.Run(() => Read(path)));
    }

    /// <summary>Applies the fetches that have finished, in the order they were started, raising <see cref="FetchCompleted"/> for each. Main thread only.</summary>
    public void Pump()
    {
        while (_inFlight.Count > 0 && _inFlight.Peek().IsCompleted)
            Complete(_inFlight.Dequeue().Result);
    }

    /// <summary>Waits for every fetch in flight, then pumps: for shutdown and for hosts that step without a frame loop.</summary>
    public void Drain()
    {
        while (_inFlight.Count > 0)
            Complete(_inFlight.Dequeue().GetAwaiter().GetResult());
    }

    private void Complete(Snapshot s)
    {
        Report(s);
        RemoteFetchResult result;
        if (s.Values is null)
        {
            result = new RemoteFetchResult(false, false, s.Response);
        }
        else
        {
            bool changed = s.Values.Count != _values.Count;
            foreach (var (k, v) in s.Values)
                if (!_values.TryGetValue(k, out bool old) || old != v) changed = true;
            _values.Clear();
            foreach (var (k, v) in s.Values) _values[k] = v;
            result = new RemoteFetchResult(true, changed, s.Response);
        }
        FetchCompleted?.Invoke(result);
    }

    // Warnings are written here, on the main thread, rather than from the reading task.
    private void Report(Snapshot s)
    {
        foreach (string w in s.Warnings) ServiceLog.Warning(_log, w);
    }

    /// <summary>What one read of the file found; <see cref="Values"/> is null when there was nothing usable.</summary>
    private sealed record Snapshot(Dictionary<string, bool>? Values, string Response, List<string> Warnings, bool Damaged = false);

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // The file is edited by hand.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static Snapshot Read(string path)
    {
        var warnings = new List<string>();
        if (!File.Exists(path)) return new Snapshot(null, "offline: no " + path, warnings);
        try
        {
            byte[] bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
            var text = BoundedFile.WithoutBom(bytes);
            if (!System.Text.Unicode.Utf8.IsValid(text))
            {
                warnings.Add($"the remote settings file {path} is not valid UTF-8 text; keeping the current values");
                return new Snapshot(null, "bad file: " + path, warnings, Damaged: true);
            }
            using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add($"the remote settings file {path} is not a JSON object; keeping the current values");
                return new Snapshot(null, "bad file: " + path, warnings, Damaged: true);
            }
            var values = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) values[p.Name] = p.Value.GetBoolean();
                else warnings.Add($"the remote settings file {path}: '{p.Name}' is not true or false; skipped");
            }
            return new Snapshot(values, "ok", warnings);
        }
        // Text a string cannot hold (an unpaired surrogate escape in a name) throws InvalidOperationException.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            warnings.Add($"could not read the remote settings file {path}: {e.Message}; keeping the current values");
            return new Snapshot(null, "bad file: " + path, warnings, Damaged: e is not (IOException or UnauthorizedAccessException));
        }
    }
}
