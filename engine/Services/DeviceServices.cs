namespace Hushwick.Engine;

/// <summary>Typed key-value store for progress and settings.</summary>
public interface ISaveStore
{
    bool KeyExists(string key);

    /// <summary>Saves int, float, bool, string or bool[] under <paramref name="key"/>.</summary>
    void Save<T>(string key, T value);

    /// <summary>Loads a value saved with the same type; throws <see cref="KeyNotFoundException"/> when absent.</summary>
    T Load<T>(string key);

    T Load<T>(string key, T defaultValue);

    void DeleteKey(string key);

    /// <summary>Raised after every save, with the key and the value (for traces).</summary>
    event Action<string, object>? Saved;
}

/// <summary>Short vibrations.</summary>
public interface IHaptics
{
    void LightImpact();
    void MediumImpact();
}

public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

public sealed record ScheduledNotification(string ChannelId, string Title, string Text, DateTime FireTime);

/// <summary>Local notifications shown by the device at a time.</summary>
public interface INotifications
{
    void RegisterChannel(NotificationChannel channel);
    void CancelAll();
    void Schedule(ScheduledNotification notification);
    IReadOnlyList<ScheduledNotification> Pending { get; }
    IReadOnlyList<NotificationChannel> Channels { get; }
}

public readonly record struct RemoteFetchResult(bool UpdatedFromServer, bool SettingsChanged, string ServerResponse);

/// <summary>Booleans switched from outside the game, refreshed by fetches.</summary>
public interface IRemoteSettings
{
    bool GetBool(string key, bool defaultValue);
    void Fetch();
    event Action<RemoteFetchResult>? FetchCompleted;
}

/// <summary>The device languages the game distinguishes, as the platform names them.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Korean,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Thai,
    Vietnamese,
    Indonesian,
    Turkish,
    Arabic,
    Dutch,
    Polish,
}

public interface IDeviceLanguage
{
    SystemLanguage Language { get; }

    /// <summary>The language was given for this run (a command-line option) rather than read from the device: it outranks the player's saved choice.</summary>
    bool Overridden => false;
}

/// <summary>Text assets by name from the content resources folder (name without extension).</summary>
public interface ITextResources
{
    /// <summary>The text of the resource, or null when there is none.</summary>
    string? LoadText(string name);

    /// <summary>Where a resource would be read from, for error messages.</summary>
    string Describe(string name);
}

/// <summary>The device's wall clock, for things that happen in real days (reminders, file stamps).</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

/// <summary>The device services a world runs with.</summary>
public sealed class DeviceServices
{
    public required ISaveStore Save { get; set; }
    public required IHaptics Haptics { get; set; }
    public required INotifications Notifications { get; set; }
    public required IRemoteSettings RemoteSettings { get; set; }
    public required IDeviceLanguage Language { get; set; }
    public required ITextResources Text { get; set; }
    public required IDeviceClock Clock { get; set; }

    public static DeviceServices InMemory(SystemLanguage language = SystemLanguage.English) => new()
    {
        Save = new MemorySaveStore(),
        Haptics = new RecordingHaptics(),
        Notifications = new MemoryNotifications(),
        RemoteSettings = new MemoryRemoteSettings(),
        Language = new FixedLanguage(language),
        Text = new MemoryTextResources(),
        Clock = new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)),
    };
}
