using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>The computer's local wall clock.</summary>
public sealed class SystemClock : IDeviceClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;
}
