/*
 * Keeps registered channels and scheduled notifications in memory and mirrors both to one JSON
 * file. Construction loads that file, dropping notifications already past their time. Each later
 * change edits the lists, serializes all of their contents on the calling thread and hands the
 * bytes to a background worker, which writes the newest version. The lists themselves have no
 * lock, so changes must come from one thread at a time; only the queued bytes and the worker flag
 * are shared with the worker. A channel must be registered before anything is scheduled on it, and
 * Flush belongs before exit, since a write may still be running.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// Notification channels and scheduled notifications kept in <c>notifications.json</c>, as a phone keeps them
/// across launches. The desktop shows nothing: a notification whose time has passed when the game opens
/// counts as delivered and is dropped.
/// </summary>
public sealed class FileNotifications : INotifications
{
    public const string DefaultFileName = "notifications.json";
    /// <summary>
    /// Written by Serialize and demanded by Parse: raising it makes existing files count as
    /// damaged, so they are moved aside and their contents not loaded.
    /// </summary>
    private const int Format = 1;
    private const int MaxFileBytes = 1024 * 1024;

    private readonly List<NotificationChannel> _channels = new();
    private readonly List<ScheduledNotification> _pending = new();
    private readonly IFileSystem _fs;
    private readonly ILogSink? _log;
    private readonly IDeviceClock _clock;

    public FileNotifications(string dataDir, IDeviceClock clock, ILogSink? log = null, string fileName = DefaultFileName)
        : this(dataDir, clock, log, fileName, RealFileSystem.Instance)
    {
    }

    internal FileNotifications(string dataDir, IDeviceClock clock, ILogSink? log, string fileName, IFileSystem fs)
    {
        _fs = fs;
        _log = log;
        _clock = clock;
        FilePath = Path.Combine(dataDir, fileName);
        // Comes last because Load uses the fields set above and may already start a write.
        Load(ToLocal(clock.Now));
    }

    public string FilePath { get; }
    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    public IReadOnlyList<NotificationChannel> Channels => _channels;

    /// <summary>Adds the channel, or updates the one with the same id in place.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        int at = _channels.FindIndex(c => c.Id == channel.Id);
        if (at >= 0) _channels[at] = channel;
        else _channels.Add(channel);
        Write();
    }

    /// <summary>Removes every scheduled notification; registered channels stay, as on the device.</summary>
    public void CancelAll()
    {
        _pending.Clear();
        Write();
    }

    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Checked before the list is touched, so a refused notification leaves nothing behind.
        // Equal notifications are not merged: scheduling one twice keeps two entries.
        if (!_channels.Exists(c => c.Id == notification.ChannelId))
            throw new InvalidOperationException($"notification channel '{notification.ChannelId}' is not registered");
        _pending.Add(notification);
        Write();
    }

    // A durable write takes milliseconds, and the game changes its notifications in a frame (the lobby cancels,
    // registers and schedules at once): the newest contents are written on a worker, one write at a time.
    private readonly object _writeLock = new();
    /// <summary>
    /// The newest contents no worker has picked up yet, or null. A later change replaces them,
    /// which loses nothing because each version holds the complete state. Guarded by _writeLock.
    /// </summary>
    private byte[]? _queued;
    /// <summary>
    /// True from the moment Write starts a worker until that worker finds nothing queued, which
    /// keeps it to one worker at a time. Guarded by _writeLock.
    /// </summary>
    private bool _writing;

    private void Write()
    {
        // Serialized before the hand-over, so the worker sees only a finished byte array and never
        // the unlocked lists.
        var bytes = Serialize();
        lock (_writeLock)
        {
            _queued = bytes;
            // The running worker looks at the queue again before it stops, so it will find these
            // bytes. If three changes come quickly and the worker is still writing the first, the
            // third replaces the second and two writes are made.
            if (_writing) return;
            _writing = true;
        }
        _ = Task.Run(WriteQueued);
    }

    private void WriteQueued()
    {
        while (true)
        {
            byte[] bytes;
            lock (_writeLock)
            {
                // The empty check and clearing the flag share one lock. Were they separate, Write
                // could queue bytes in between, see a worker still marked as running and return,
                // leaving those bytes unwritten.
                if (_queued is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_writeLock);
                    return;
                }
                bytes = _queued;
                _queued = null;
            }
            // Done outside the lock, so a slow disk does not hold up a caller of Write. A failed
            // version is logged and not retried; the next change writes the full state again.
            try
            {
                AtomicFile.Write(_fs, FilePath, bytes, _clock.Now, text => ServiceLog.Warning(_log, text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ServiceLog.Error(_log, $"could not write {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>Waits until the newest notifications are on disk (or their write failed and was logged).</summary>
    public void Flush()
    {
        // Wait releases the lock while it sleeps, which lets the worker take it to finish. With no
        // write running this returns at once.
        lock (_writeLock)
            while (_writing) Monitor.Wait(_writeLock);
    }

    private void Load(DateTime now)
    {
        if (!_fs.Exists(FilePath)) return;
        // Filled apart from the fields, so a file that turns out bad halfway through contributes
        // nothing.
        var channels = new List<NotificationChannel>();
        var pending = new List<ScheduledNotification>();
        string? why;
        try
        {
            byte[] bytes = _fs.ReadAllBytes(FilePath, MaxFileBytes);
            var text = BoundedFile.WithoutBom(bytes);
            if (!System.Text.Unicode.Utf8.IsValid(text)) why = "not valid UTF-8 text";
            else
            {
                // The length difference is the size of the byte order mark: 103 bytes with 100 of
                // text start at offset 3, and without a mark at 0.
                using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length));
                why = Parse(doc.RootElement, channels, pending);
            }
        }
        // Text a string cannot hold (an unpaired surrogate escape) throws InvalidOperationException.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or FormatException)
        {
            why = e.Message;
        }
        // A read error ends up here as well as bad content, so a file that could not be read is
        // also moved aside.
        if (why is not null)
        {
            // The game registers its channel and schedules afresh at every launch, so starting empty loses nothing.
            string? aside = AtomicFile.MoveAside(_fs, FilePath, _clock.Now, out string? moveFailure);
            ServiceLog.Warning(_log, aside is not null
                ? $"the notification file {FilePath} is damaged ({why}); it was moved to {aside}; starting with no notifications"
                : $"the notification file {FilePath} is damaged ({why}) and could not be moved aside ({moveFailure}); starting with no notifications");
            return;
        }
        _channels.AddRange(channels);
        int dropped = 0;
        foreach (var n in pending)
        {
            // Only strictly earlier times are dropped: at 12:00, one due 11:59 goes and one due
            // 12:00 stays.
            if (ToLocal(n.FireTime) < now) dropped++;
            else _pending.Add(n);
        }
        if (dropped > 0) Write();
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for the log. One bad entry rejects the whole
    /// file, and the lists may then be partly filled, so the caller must discard them.
    /// </summary>
    private static string? Parse(JsonElement root, List<NotificationChannel> channels, List<ScheduledNotification> pending)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        // The kind is tested first because TryGetInt32 throws on anything but a number.
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format) || format != Format)
            return $"not format {Format}";
        if (!root.TryGetProperty("channels", out var cs) || cs.ValueKind != JsonValueKind.Array) return "no channels list";
        foreach (var c in cs.EnumerateArray())
        {
            string? id = Str(c, "id"), name = Str(c, "name"), description = Str(c, "description");
            // Str gives null for an element that is not an object, so the test stops before
            // TryGetProperty, which would throw on one.
            if (id is null || name is null || description is null || !c.TryGetProperty("importance", out var imp) || imp.ValueKind != JsonValueKind.Number || !imp.TryGetInt32(out int importance)
                || !Enum.IsDefined((NotificationImportance)importance))
                return "a channel lacks id, name, description or importance";
            channels.Add(new NotificationChannel(id, name, description, (NotificationImportance)importance));
        }
        if (!root.TryGetProperty("pending", out var ps) || ps.ValueKind != JsonValueKind.Array) return "no pending list";
        foreach (var p in ps.EnumerateArray())
        {
            string? channel = Str(p, "channel"), title = Str(p, "title"), text = Str(p, "text"), at = Str(p, "fireTime");
            // RoundtripKind keeps a trailing Z as UTC and turns an offset into this machine's
            // local time: 12:00+02:00 read at UTC+1 becomes 11:00.
            if (channel is null || title is null || text is null || at is null
                || !DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fireTime))
                return "a notification lacks channel, title, text or fire time";
            pending.Add(new ScheduledNotification(channel, title, text, fireTime));
        }
        return null;
    }

    private static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, flushing it into the buffer before the newline is
        // added and the bytes are copied.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartArray("channels");
            foreach (var c in _channels)
            {
                w.WriteStartObject();
                w.WriteString("id", c.Id);
                w.WriteString("name", c.Name);
                w.WriteString("description", c.Description);
                // Stored as a number, so renumbering the enum would change what existing files
                // mean.
                w.WriteNumber("importance", (int)c.Importance);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("pending");
            foreach (var n in _pending)
            {
                w.WriteStartObject();
                w.WriteString("channel", n.ChannelId);
                w.WriteString("title", n.Title);
                w.WriteString("text", n.Text);
                // Round-trip form: a local time carries its offset, so a time-zone change between launches keeps the instant.
                w.WriteString("fireTime", n.FireTime.ToString("o", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // DateTime comparison ignores the kind, so bring UTC times to local before comparing with the device clock.
    private static DateTime ToLocal(DateTime t) => t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
}
