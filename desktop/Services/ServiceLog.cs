using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// Lines from the services go to the sink they were given; without one, to the current world's log.
/// Services are built before any world exists, so the host should pass one.
/// </summary>
internal static class ServiceLog
{
    public static void Warning(ILogSink? sink, string text)
    {
        if (sink is not null) sink.Write(LogLevel.Warning, text);
        else Log.Warning(text);
    }

    public static void Error(ILogSink? sink, string text)
    {
        if (sink is not null) sink.Write(LogLevel.Error, text);
        else Log.Error(text);
    }

    public static void Info(ILogSink? sink, string text)
    {
        if (sink is not null) sink.Write(LogLevel.Info, text);
        else Log.Info(text);
    }
}
