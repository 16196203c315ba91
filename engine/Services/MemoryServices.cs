/*
 * Implements the device services with plain objects in memory, the set that
 * DeviceServices.InMemory puts together, so a world can run without a real device. Saves and loads
 * go through SaveTypes, which limits the types and copies arrays both ways. Haptic calls are
 * recorded, and notifications are only listed until cancelled, whatever their fire time. Language
 * and clock change only when set. Events are raised inside the call that causes them, after the
 * state has changed.
 */
namespace Hushwick.Engine;

/// <summary>Checks that a value is of a type the save store keeps.</summary>
public static class SaveTypes
{
    public static bool IsSupported(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(bool[]);

    public static void Check(Type t)
    {
        if (!IsSupported(t)) throw new NotSupportedException($"the save store keeps int, float, bool, string and bool[], not {t.Name}");
    }

    /// <summary>A copy, so that a caller mutating its array does not change the stored value.</summary>
    public static object Snapshot(object v) => v is bool[] a ? a.Clone() : v;
}

public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public event Action<string, object>? Saved;

    public IReadOnlyDictionary<string, object> Values => _values;

    public bool KeyExists(string key) => _values.ContainsKey(key);

    public void Save<T>(string key, T value)
    {
        // Checks the declared T, not the value's runtime type: Save<object>(key, 5) throws
        // although 5 is an int. Both checks come before the write, so a refused save leaves the
        // old value and raises nothing.
        SaveTypes.Check(typeof(T));
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = SaveTypes.Snapshot(value);
        Saved?.Invoke(key, value);
    }

    public T Load<T>(string key)
    {
        SaveTypes.Check(typeof(T));
        if (!_values.TryGetValue(key, out var v)) throw new KeyNotFoundException($"no saved value '{key}'");
        if (v is not T t) throw new InvalidCastException($"'{key}' holds {v.GetType().Name}, not {typeof(T).Name}");
        return (T)SaveTypes.Snapshot(t);
    }

    /// <summary>
    /// A value of another type counts as absent here: with int 3 stored, Load&lt;float&gt;(key, 1f)
    /// returns 1f, where the overload without a default throws.
    /// </summary>
    public T Load<T>(string key, T defaultValue) => KeyExists(key) && _values[key] is T ? Load<T>(key) : defaultValue;

    public void DeleteKey(string key) => _values.Remove(key);
}

public sealed class RecordingHaptics : IHaptics
{
    public List<string> Played { get; } = new();
    public event Action<string>? Haptic;

    public void LightImpact()
    {
        Played.Add("light");
        Haptic?.Invoke("light");
    }

    public void MediumImpact()
    {
        Played.Add("medium");
        Haptic?.Invoke("medium");
    }
}

public sealed class MemoryNotifications : INotifications
{
    private readonly List<ScheduledNotification> _pending = new();
    private readonly List<NotificationChannel> _channels = new();

    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    public IReadOnlyList<NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel)
    {
        // Registering an Id again replaces its channel and moves it to the end of the list;
        // pending notifications stay.
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
    }

    public void CancelAll() => _pending.Clear();

    public void Schedule(ScheduledNotification notification)
    {
        // The channel must be registered first. CancelAll keeps channels, so scheduling can go on
        // after it.
        if (!_channels.Exists(c => c.Id == notification.ChannelId))
            throw new InvalidOperationException($"notification channel '{notification.ChannelId}' is not registered");
        _pending.Add(notification);
    }
}

public sealed class MemoryRemoteSettings : IRemoteSettings
{
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept after a fetch, so fetching again brings the same values and reports no change.
    /// </summary>
    private Dictionary<string, bool>? _server;

    public event Action<RemoteFetchResult>? FetchCompleted;

    public bool GetBool(string key, bool defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Test side: what the next fetch will bring (null: the fetch fails).</summary>
    public void SetServerValues(Dictionary<string, bool>? values) => _server = values;

    public void Fetch()
    {
        if (_server is null)
        {
            // A failed fetch still raises the event, and the values fetched earlier stay in force.
            FetchCompleted?.Invoke(new RemoteFetchResult(false, false, "offline"));
            return;
        }
        // Compared before the clear below, while the old values still exist. The count reveals
        // removed keys and the loop new or altered ones: going from {a} to {b} keeps the count at
        // 1, but b is not found, so changed becomes true.
        bool changed = _server.Count != _values.Count;
        foreach (var (k, v) in _server)
            if (!_values.TryGetValue(k, out var old) || old != v) changed = true;
        _values.Clear();
        foreach (var (k, v) in _server) _values[k] = v;
        FetchCompleted?.Invoke(new RemoteFetchResult(true, changed, "ok"));
    }
}

public sealed class FixedLanguage(SystemLanguage language) : IDeviceLanguage
{
    public SystemLanguage Language { get; set; } = language;

    public bool Overridden { get; set; }
}

public sealed class MemoryTextResources : ITextResources
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public string? LoadText(string name) => Texts.TryGetValue(name, out var t) ? t : null;

    public string Describe(string name) => $"resource '{name}'";
}

public sealed class FixedClock(DateTime now) : IDeviceClock
{
    public DateTime Now { get; set; } = now;
}
