using Hushwick.Desktop.Cli;

namespace Hushwick.Desktop.Host;

/// <summary>The command line this launch was started with, for game wiring (e.g. <c>--stage</c>).</summary>
public static class LaunchOptions
{
    public static Options Current { get; internal set; } = new();
}
