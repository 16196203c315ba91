using System.Text.Encodings.Web;
using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>Which file a <see cref="FileSaveStore"/> took its values from when it opened.</summary>
public enum SaveSource
{
    /// <summary>No readable save: the store started empty.</summary>
    Empty,
    Main,
    /// <summary>The main file was missing or damaged; the last good copy was used.</summary>
    Backup,
}

/// <summary>
/// The save store kept in one JSON file with a type tag per key. Every change is written at once, atomically
/// (temporary file, flush to disk, rename, flush the folder), and the file it replaces is kept as <c>.bak</c>, the
/// last good copy: the copy is written in full and renamed over the old one before the main file is replaced, so
/// at every instant one of the two holds a whole snapshot. A damaged file is renamed aside with a time stamp, out
/// of the way of later writes. With <see cref="WritesInBackground"/> the same write runs on a thread of its own, so
/// that the frame that saves does not wait for the disk.
/// </summary>
/// <remarks>
/// File layout: <c>{"format": 1, "values": {"key": {"type": "int", "value": 3}, ...}}</c> with the types
/// int, float, bool, string and bool[]; keys are written in ordinal order. Non-finite floats are the strings
/// "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class FileSaveStore : ISaveStore
{
    public const string DefaultFileName = "save.json";
    private const int Format = 1;

    /// <summary>A save is a few kilobytes; a larger file is not one and is not read into memory.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly IFileSystem _fs;
    private readonly IDeviceClock _clock;
    private readonly ILogSink? _log;
    // A monitor rather than a Lock: waiting for the background writer releases it.
    private readonly object _lock = new();

    // The bytes of the main file as this store last read it whole or wrote it; only these are copied into the
    // backup, so a file that lost a value is never rotated over the last good copy.
    private byte[]? _mainBytes;
    private bool _dirty;

    // The newest snapshot the background writer has not taken yet, and whether a writer thread is running.
    private byte[]? _queued;
    private bool _writing;

    // The backup's values, read when a key in the main file turns out to hold the wrong type.
    private Dictionary<string, object>? _backupValues;

    public FileSaveStore(string dataDir, IDeviceClock clock, ILogSink? log = null, string fileName = DefaultFileName)
        : this(dataDir, clock, log, fileName, RealFileSystem.Instance)
    {
    }

    internal FileSaveStore(string dataDir, IDeviceClock clock, ILogSink? log, string fileName, IFileSystem fs)
    {
        _fs = fs;
        _clock = clock;
        _log = log;
        FilePath = Path.Combine(dataDir, fileName);
        BackupPath = FilePath + ".bak";
        Open();
    }

    public event Action<string, object>? Saved;

    public string FilePath { get; }
    public string BackupPath { get; }
    public SaveSource LoadedFrom { get; private set; }

    /// <summary>
    /// Saves return once the snapshot is taken; a writer thread puts it on disk. Saves made while it writes are
    /// folded into one later write of the newest snapshot. <see cref="Flush"/> and <see cref="WaitForWrites"/>
    /// wait for it; the thread also keeps the process alive until its write is done.
    /// </summary>
    public bool WritesInBackground { get; init; }

    /// <summary>True while a change is held in memory only because the last finished write failed; the next save or <see cref="Flush"/> retries.</summary>
    public bool HasUnwrittenChanges
    {
        get { lock (_lock) return _dirty; }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_lock) return _values.Keys.ToArray(); }
    }

    public bool KeyExists(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>Stores the value and writes the file (before returning unless <see cref="WritesInBackground"/>). A write the disk refuses is logged as an error and retried at the next save.</summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SaveTypes.Check(typeof(T));
        ArgumentNullException.ThrowIfNull(value);
        // A string the file cannot encode would make every later write fail, so refuse it up front.
        if (!IsWellFormed(key)) throw new ArgumentException("the key is not well-formed UTF-16 text", nameof(key));
        if (value is string s && !IsWellFormed(s)) throw new ArgumentException($"the value for '{key}' is not well-formed UTF-16 text", nameof(value));

        lock (_lock)
        {
            // Saving all progress rewrites keys that rarely change; a value the file already holds needs no write.
            if (_dirty || !_values.TryGetValue(key, out var old) || !SameValue(old, value))
            {
                _values[key] = SaveTypes.Snapshot(value);
                WriteLocked();
            }
        }
        Saved?.Invoke(key, value);
    }

    public T Load<T>(string key)
    {
        SaveTypes.Check(typeof(T));
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v)) throw new KeyNotFoundException($"no saved value '{key}' in {FilePath}");
            if (v is T t) return (T)SaveTypes.Snapshot(t);
            if (typeof(T) == typeof(int) && WholeNumber(key, v) is T n) return n;
            return Mistyped(key, v, EmptyOf<T>());
        }
    }

    public T Load<T>(string key, T defaultValue)
    {
        SaveTypes.Check(typeof(T));
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v is T t) return (T)SaveTypes.Snapshot(t);
            if (typeof(T) == typeof(int) && WholeNumber(key, v) is T n) return n;
            return Mistyped(key, v, defaultValue);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            if (_values.Remove(key)) WriteLocked();
    }

    /// <summary>Waits for a background write, then writes again if it or an earlier write failed. Returns whether everything saved is on disk.</summary>
    public bool Flush()
    {
        lock (_lock)
        {
            WaitIdleLocked();
            if (_dirty) WriteNowLocked(Serialize(_values));
            return !_dirty;
        }
    }

    /// <summary>Waits for a background write without retrying a failed one. Returns whether everything saved is on disk.</summary>
    public bool WaitForWrites()
    {
        lock (_lock)
        {
            WaitIdleLocked();
            return !_dirty;
        }
    }

    private void WaitIdleLocked()
    {
        while (_writing) Monitor.Wait(_lock);
    }

    /// <summary>
    /// A float that holds a whole number within the int range, where an int is asked for: another version of the
    /// game may have written it so. It is read as that number and kept as an int from now on.
    /// </summary>
    private object? WholeNumber(string key, object v)
    {
        if (v is not float f || !float.IsFinite(f) || f != MathF.Truncate(f) || f < int.MinValue || f >= 2147483648f) return null;
        int n = (int)f;
        _values[key] = n;
        return n;
    }

    /// <summary>
    /// A key whose value has another type than the game asks for: the last good copy's value for that key when it
    /// has the right type, else the default. The main file then no longer counts as good, so the next write does
    /// not rotate it over the backup.
    /// </summary>
    private T Mistyped<T>(string key, object v, T fallback)
    {
        // A write in flight would otherwise mark its file good after this.
        WaitIdleLocked();
        _mainBytes = null;
        KeepAside();
        _backupValues ??= ReadBackupValues();
        if (_backupValues.TryGetValue(key, out var b) && b is T fromBackup)
        {
            ServiceLog.Warning(_log, $"save key '{key}' holds {TypeTag(v)}, not {TypeTag(typeof(T))}; using its value from the last good copy {BackupPath}");
            _values[key] = b;
            return (T)SaveTypes.Snapshot(fromBackup);
        }
        ServiceLog.Warning(_log, $"save key '{key}' holds {TypeTag(v)}, not {TypeTag(typeof(T))}; using the default");
        return fallback;
    }

    // The main file's bytes as opened, until a damaged value in them has been kept aside.
    private byte[]? _openedBytes;

    /// <summary>
    /// Keeps a copy of the main file as opened (<c>*.damaged-&lt;time&gt;</c>) before any save replaces it: a value the
    /// game could not use may be all that is left of the progress when there is no last good copy.
    /// </summary>
    private void KeepAside()
    {
        if (_openedBytes is not { } bytes) return;
        _openedBytes = null;
        string baseName = FilePath + ".damaged-" + _clock.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = baseName;
        for (int n = 2; _fs.KindOf(target) != FileKind.Missing; n++) target = baseName + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            _fs.WriteNew(target, bytes);
            ServiceLog.Warning(_log, $"the save file {FilePath} holds a value the game cannot use; a copy of it was kept as {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ServiceLog.Warning(_log, $"the save file {FilePath} holds a value the game cannot use, and a copy of it could not be kept ({e.Message})");
        }
    }

    private Dictionary<string, object> ReadBackupValues()
    {
        if (_fs.Exists(BackupPath) && TryRead(BackupPath, out var values, out _)) return values;
        return new Dictionary<string, object>(StringComparer.Ordinal);
    }

    private void WriteLocked()
    {
        byte[] bytes = Serialize(_values);
        if (!WritesInBackground)
        {
            WriteNowLocked(bytes);
            return;
        }
        _queued = bytes;
        if (_writing) return;
        _writing = true;
        try
        {
            new Thread(WriteQueued) { Name = "save writer", IsBackground = false }.Start();
        }
        catch (OutOfMemoryException)
        {
            // No thread to be had: write on this one, as without the option.
            _writing = false;
            _queued = null;
            WriteNowLocked(bytes);
        }
    }

    private void WriteNowLocked(byte[] bytes) => Finished(bytes, WriteFiles(bytes, _mainBytes));

    private void Finished(byte[] bytes, bool ok)
    {
        if (ok) _mainBytes = bytes;
        _dirty = !ok;
    }

    // The writer thread: the newest queued snapshot until none is left. The files are written outside the lock so
    // that the game can keep saving and loading meanwhile; only this thread writes while it runs.
    private void WriteQueued()
    {
        try
        {
            while (true)
            {
                byte[] bytes;
                byte[]? backup;
                lock (_lock)
                {
                    if (_queued is null) return;
                    bytes = _queued;
                    backup = _mainBytes;
                    _queued = null;
                }
                bool ok;
                try
                {
                    ok = WriteFiles(bytes, backup);
                }
                catch (Exception e)
                {
                    // Whatever it was, the save is not on disk and that must be known; the next save retries.
                    ServiceLog.Error(_log, $"could not write the save file {FilePath}: {e.Message}; the change is kept in memory and written at the next save");
                    ok = false;
                }
                lock (_lock) Finished(bytes, ok);
            }
        }
        finally
        {
            lock (_lock)
            {
                _writing = false;
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>Rotates <paramref name="backup"/> (the main file as last read or written) into the last good copy, then writes the main file.</summary>
    private bool WriteFiles(byte[] bytes, byte[]? backup)
    {
        bool ok = WriteBoth(bytes, backup);
        if (ok) _lastFailure = null;
        return ok;
    }

    // The last write failure logged: a disk that keeps refusing for the same reason is reported once, not at every save.
    private string? _lastFailure;

    private void Failed(Exception e, string text)
    {
        // The message names a fresh temporary file each time; the kind of refusal is what repeats.
        string key = e.GetType().Name + "/" + e.HResult.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (key == _lastFailure) return;
        _lastFailure = key;
        ServiceLog.Error(_log, text);
    }

    private bool WriteBoth(byte[] bytes, byte[]? backup)
    {
        if (backup is not null)
        {
            try
            {
                // Each rename is whole on its own; the main file's write flushes the folder for both.
                AtomicFile.Write(_fs, BackupPath, backup, _clock.Now, Note, syncFolder: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The older copy stays whole where it is; the new save is still worth writing.
                ServiceLog.Warning(_log, $"could not update the last good copy {BackupPath}: {e.Message}");
            }
        }
        try
        {
            AtomicFile.Write(_fs, FilePath, bytes, _clock.Now, Note);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e, $"could not write the save file {FilePath}: {e.Message}; the change is kept in memory and written at the next save");
            return false;
        }
    }

    private void Note(string text) => ServiceLog.Warning(_log, text);

    private void Open()
    {
        bool mainExists = _fs.Exists(FilePath);
        if (mainExists)
        {
            if (TryRead(FilePath, out var values, out string? why, out byte[]? bytes))
            {
                Adopt(values, SaveSource.Main);
                _mainBytes = _openedBytes = bytes;
                return;
            }
            string? aside = AtomicFile.MoveAside(_fs, FilePath, _clock.Now, out string? moveFailure);
            ServiceLog.Warning(_log, aside is not null
                ? $"the save file {FilePath} is damaged ({why}); it was moved to {aside}"
                : $"the save file {FilePath} is damaged ({why}) and could not be moved aside ({moveFailure}); the next save replaces it");
        }

        if (_fs.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var values, out string? why))
            {
                Adopt(values, SaveSource.Backup);
                ServiceLog.Warning(_log, mainExists
                    ? $"using the last good copy {BackupPath}"
                    : $"the save file {FilePath} is missing; using the last good copy {BackupPath}");
                return;
            }
            string? aside = AtomicFile.MoveAside(_fs, BackupPath, _clock.Now, out string? moveFailure);
            ServiceLog.Warning(_log, aside is not null
                ? $"the last good copy {BackupPath} is damaged too ({why}); it was moved to {aside}; starting with an empty save"
                : $"the last good copy {BackupPath} is damaged too ({why}) and could not be moved aside ({moveFailure}); starting with an empty save");
        }
        else if (mainExists)
        {
            ServiceLog.Warning(_log, $"there is no last good copy {BackupPath}; starting with an empty save");
        }
        LoadedFrom = SaveSource.Empty;
    }

    private void Adopt(Dictionary<string, object> values, SaveSource source)
    {
        foreach (var (k, v) in values) _values[k] = v;
        LoadedFrom = source;
    }

    private bool TryRead(string path, out Dictionary<string, object> values, out string? why) => TryRead(path, out values, out why, out _);

    private bool TryRead(string path, out Dictionary<string, object> values, out string? why, out byte[]? bytes)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        bytes = null;
        try
        {
            bytes = _fs.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "unreadable: " + e.Message;
            return false;
        }
        why = ParseSafely(bytes, values);
        if (why is not null) values.Clear();
        return why is null;
    }

    /// <summary>Like <see cref="Parse"/>, with every way the bytes can fail to read turned into the reason.</summary>
    internal static string? ParseSafely(byte[] bytes, Dictionary<string, object> values)
    {
        try
        {
            return Parse(bytes, values);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Text that JSON accepts but a string cannot hold (an unpaired surrogate escape).
            return "unreadable text: " + e.Message;
        }
    }

    /// <summary>Fills <paramref name="values"/>; returns what is wrong with the file, or null. A UTF-8 byte order mark is allowed.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> values)
    {
        var text = BoundedFile.WithoutBom(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(text)) return "not valid UTF-8 text";
        using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f))
            return "no format number";
        if (f != Format) return $"format {f} is not one this build reads ({Format})";
        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object) return "no values object";

        foreach (var entry in entries.EnumerateObject())
        {
            string key = entry.Name;
            if (values.ContainsKey(key)) return $"key '{key}' appears twice";
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String
                || !e.TryGetProperty("value", out var v))
                return $"key '{key}' is not a {{type, value}} pair";
            string? type = typeEl.GetString();
            object? value = type switch
            {
                "int" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null,
                "float" => ReadFloat(v),
                "bool" => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null,
                "string" => v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                "bool[]" => ReadBools(v),
                _ => null,
            };
            if (value is null)
                return type is "int" or "float" or "bool" or "string" or "bool[]"
                    ? $"key '{key}' does not hold a {type}"
                    : $"key '{key}' has an unknown type '{type}'";
            values[key] = value;
        }
        return null;
    }

    private static object? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out float x) ? x : null;
        if (v.ValueKind != JsonValueKind.String) return null;
        return v.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => null,
        };
    }

    private static bool[]? ReadBools(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        var result = new bool[v.GetArrayLength()];
        int n = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return null;
            result[n++] = item.GetBoolean();
        }
        return result;
    }

    // Captions and names stay readable in the file; it is never embedded in HTML.
    private static readonly JsonWriterOptions FileOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions EntryOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file's bytes: one line per key, so that a hundred skin flags stay one line.</summary>
    internal static byte[] Serialize(Dictionary<string, object> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using var entry = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, FileOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("values");
            foreach (string key in keys)
            {
                entry.SetLength(0);
                using (var e = new Utf8JsonWriter(entry, EntryOptions)) WriteEntry(e, values[key]);
                w.WritePropertyName(key);
                w.WriteRawValue(entry.ToArray(), skipInputValidation: true);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteEntry(Utf8JsonWriter w, object v)
    {
        w.WriteStartObject();
        w.WriteString("type", TypeTag(v));
        w.WritePropertyName("value");
        switch (v)
        {
            case int i: w.WriteNumberValue(i); break;
            case float x when float.IsNaN(x): w.WriteStringValue("NaN"); break;
            case float x when float.IsInfinity(x): w.WriteStringValue(x > 0 ? "Infinity" : "-Infinity"); break;
            case float x: w.WriteNumberValue(x); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case bool[] a:
                w.WriteStartArray();
                foreach (bool b in a) w.WriteBooleanValue(b);
                w.WriteEndArray();
                break;
        }
        w.WriteEndObject();
    }

    private static string TypeTag(object v) => TypeTag(v.GetType());

    private static string TypeTag(Type t) =>
        t == typeof(int) ? "int"
        : t == typeof(float) ? "float"
        : t == typeof(bool) ? "bool"
        : t == typeof(string) ? "string"
        : t == typeof(bool[]) ? "bool[]"
        : t.Name;

    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (bool[] x, bool[] y) => x.AsSpan().SequenceEqual(y),
        _ => a.Equals(b),
    };

    /// <summary>What a mistyped key reads as when the caller gave no default: zero, false, "" or an empty array.</summary>
    private static T EmptyOf<T>()
    {
        if (typeof(T) == typeof(string)) return (T)(object)"";
        if (typeof(T) == typeof(bool[])) return (T)(object)Array.Empty<bool>();
        return default!;
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
