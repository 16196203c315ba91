/*
 * Checks that notification channels and pending reminders are kept in a file between runs. A
 * relaunch is played by flushing one FileNotifications and opening another on the same folder,
 * with a fixed clock that decides which reminders are already past. All instances in a test share
 * one log sink, so an empty log also shows that loading raised no complaint.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Services;

public sealed class FileNotificationsTests : IDisposable
{
    private static readonly DateTime Launch = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);
    private static readonly NotificationChannel Channel = new("hushwick", "Hushwick!", "Challenge Your Skill!", NotificationImportance.Default);
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    private FileNotifications Open(DateTime now) => new(_dir.Path, new FixedClock(now), _log);

    [Fact]
    public void ChannelsAndFutureRemindersSurviveARelaunch()
    {
        var first = Open(Launch);
        // Registering the same id again replaces the channel, so only the second version may come
        // back after the relaunch.
        first.RegisterChannel(Channel with { Name = "old name" });
        first.RegisterChannel(Channel);
        var soon = new ScheduledNotification("hushwick", "Hushwick!", "Challenge Your Skill!", Launch.AddHours(1));
        var tomorrow = soon with { FireTime = Launch.AddHours(24) };
        first.Schedule(soon);
        first.Schedule(tomorrow);
        // Scheduling on a channel that was never registered throws, and the refused reminder must
        // not appear among the pending ones.
        Assert.Throws<InvalidOperationException>(() => first.Schedule(soon with { ChannelId = "other" }));
        first.Flush();   // as the game does when it quits

        // Two hours later the first one has been shown and is gone; the other is still due.
        var second = Open(Launch.AddHours(2));
        Assert.Equal([Channel], second.Channels);
        var pending = Assert.Single(second.Pending);
        Assert.Equal(tomorrow, pending);
        Assert.Equal(tomorrow.FireTime, pending.FireTime);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void CancelAllIsPersistedAndKeepsChannels()
    {
        var first = Open(Launch);
        first.RegisterChannel(Channel);
        first.Schedule(new ScheduledNotification("hushwick", "t", "x", Launch.AddDays(1)));
        first.CancelAll();
        first.Flush();

        // Opened at the same moment as the first, so the reminder a day ahead cannot have expired;
        // it is gone only because of CancelAll.
        var second = Open(Launch);
        Assert.Empty(second.Pending);
        Assert.Single(second.Channels);
    }

    [Fact]
    public void BadFileIsReportedAndIgnored()
    {
        // The JSON is well formed but the id is a number, so this tests the check of the content
        // rather than of the syntax.
        File.WriteAllText(_dir.File(FileNotifications.DefaultFileName), "{\"format\":1,\"channels\":[{\"id\":3}]}");
        var n = Open(Launch);
        Assert.Empty(n.Channels);
        Assert.True(_log.Contains(_dir.File(FileNotifications.DefaultFileName), LogLevel.Warning));
        n.RegisterChannel(Channel);
        n.Flush();
        // The unreadable file must not block later writes: the flush replaces it with one that
        // loads.
        Assert.Single(Open(Launch).Channels);
    }
}
