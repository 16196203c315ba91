using System.Text.Encodings.Web;
using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>
/// What the attribution and social stand-ins were told, one JSON object per line in <c>events.jsonl</c> in the data
/// folder (the file moves to <c>events.1.jsonl</c> once it passes <see cref="RotateBytes"/>), each also a trace
/// <c>sdk</c> event, so a publisher can read what the game reported.
/// </summary>
public sealed class EventJournal
{
    public const string FileName = "events.jsonl";
    public const string OldFileName = "events.1.jsonl";
    public const long RotateBytes = 512 * 1024;

    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly string? _path;
    private readonly List<string> _lines = new();
    private bool _warned;

    public EventJournal(string? dataDir) => _path = dataDir is null ? null : Path.Combine(dataDir, FileName);

    /// <summary>Every line written in this launch.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public string? FilePath => _path;

    /// <summary>Appends one event: its vendor, its kind and its fields.</summary>
    public void Write(string vendor, string kind, IReadOnlyDictionary<string, object?> fields)
    {
        var record = new Dictionary<string, object?>
        {
            ["t"] = Math.Round(World.HasCurrent ? World.Current.unscaledTime : 0, 3),
            ["vendor"] = vendor,
            ["kind"] = kind,
        };
        foreach (var (k, v) in fields) record[k] = v;
        string line = JsonSerializer.Serialize(record, s_json);
        _lines.Add(line);
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", $"{vendor}.{kind}"), ("result", fields.TryGetValue("name", out var n) ? n : line));
        if (_path is null) return;
        try
        {
            var info = new FileInfo(_path);
            if (info.Exists && info.Length >= RotateBytes)
                File.Move(_path, Path.Combine(info.DirectoryName!, OldFileName), overwrite: true);
            File.AppendAllText(_path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning($"{_path}: events could not be written ({e.Message}); they are kept in memory only");
        }
    }
}
