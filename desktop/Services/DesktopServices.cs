using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// The desktop's device services, built together over one data folder. Hand <see cref="Devices"/> and
/// <see cref="Log"/> to the world, call <see cref="Pump"/> once a frame on the main thread and dispose at exit.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private DesktopServices(string dataDir, FileLogSink log, DeviceServices devices)
    {
        DataDir = dataDir;
        Log = log;
        Devices = devices;
        // Kept apart: the game may wrap the device's haptics (the vibration setting) in the container.
        Haptics = (GamepadHaptics)devices.Haptics;
    }

    public string DataDir { get; }

    /// <summary>The log file sink; the services write their warnings here, so it should also be the world's log.</summary>
    public FileLogSink Log { get; }

    public DeviceServices Devices { get; }

    public FileSaveStore Save => (FileSaveStore)Devices.Save;
    public FileNotifications Notifications => (FileNotifications)Devices.Notifications;
    public FileRemoteSettings RemoteSettings => (FileRemoteSettings)Devices.RemoteSettings;
    public GamepadHaptics Haptics { get; }

    /// <param name="dataDir">The data folder; null resolves it with <see cref="DataFolder.Resolve"/>.</param>
    /// <param name="console">Where log lines are mirrored besides the log file.</param>
    /// <param name="contentDir">The content folder; null searches from the executable upwards.</param>
    /// <param name="language">A language override (locale or name); null reads the OS.</param>
    /// <param name="rumble">The gamepad rumble, when the host has one; it can also be set later on <see cref="Haptics"/>.</param>
    public static DesktopServices Create(string? dataDir = null, ILogSink? console = null, string? contentDir = null,
        string? language = null, GamepadRumble? rumble = null, IDeviceClock? clock = null)
    {
        string dir = DataFolder.Resolve(dataDir);
        clock ??= SystemClock.Instance;
        var log = new FileLogSink(dir, console, clock);
        try
        {
            var devices = new DeviceServices
            {
                Clock = clock,
                Save = new FileSaveStore(dir, clock, log) { WritesInBackground = true },
                Haptics = new GamepadHaptics(rumble),
                Notifications = new FileNotifications(dir, clock, log),
                RemoteSettings = new FileRemoteSettings(dir, log, clock: clock),
                Language = new OsLanguage(language),
                Text = new ContentTextResources(contentDir, log),
            };
            return new DesktopServices(dir, log, devices);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>Delivers finished remote-settings fetches. Call once a frame on the main thread.</summary>
    public void Pump() => RemoteSettings.Pump();

    private bool _unwrittenReported;

    /// <summary>Retries a save the disk refused earlier; false (and an error in the log, once) when progress is still not on disk.</summary>
    public bool FlushSave()
    {
        if (Save.Flush()) return true;
        if (!_unwrittenReported) Log.Write(LogLevel.Error, $"quitting with changes that could not be written to {Save.FilePath}");
        _unwrittenReported = true;
        return false;
    }

    /// <summary>Retries a save the disk refused earlier and closes the log.</summary>
    public void Dispose()
    {
        FlushSave();
        Notifications.Flush();
        Log.Dispose();
    }
}
