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

    private static readonly JsonWriterOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly string? _path;
    private readonly List<string> _lines = new();
    private bool _warned;

    public EventJournal(string? dataDir) => _path = dataDir is null ? null : Path.Combine(dataDir, FileName);

    /// <summary>The lines written lately (the file keeps them all).</summary>
    public IReadOnlyList<string> Lines => _lines;

    public string? FilePath => _path;

    /// <summary>Appends one event: its vendor, its kind and its fields.</summary>
    public void Write(string vendor, string kind, IReadOnlyDictionary<string, object?> fields)
    {
        string line = Line(Math.Round(World.HasCurrent ? World.Current.unscaledTime : 0, 3), vendor, kind, fields);
        Vendors.Keep(_lines, line);
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", $"{vendor}.{kind}"), ("result", fields.TryGetValue("name", out var n) ? n : line));
        if (_path is null) return;
        try
        {
            var info = new FileInfo(_path);
            if (DataFile.KindOf(_path) == FileKind.Regular && info.Length >= RotateBytes)
                File.Move(_path, Path.Combine(info.DirectoryName!, OldFileName), overwrite: true);
            // Never through a link planted at the name, never blocked on a FIFO there.
            using var stream = DataFile.OpenAppend(_path);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning($"{_path}: events could not be written ({e.Message}); they are kept in memory only");
        }
    }

    // Written field by field: the reflection-based serializer costs a visible hitch the first time it runs in play.
    private static string Line(double t, string vendor, string kind, IReadOnlyDictionary<string, object?> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_json))
        {
            w.WriteStartObject();
            w.WriteNumber("t", t);
            w.WriteString("vendor", vendor);
            w.WriteString("kind", kind);
            foreach (var (k, v) in fields)
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case double d: w.WriteNumber(k, d); break;
                    case float f: w.WriteNumber(k, f); break;
                    case int n: w.WriteNumber(k, n); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    default: w.WriteString(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
