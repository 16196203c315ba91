using System.Diagnostics;
using Brisvale;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Services;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Desktop.Ads;

/// <summary>
/// Puts the publisher SDK and its vendor stand-ins into the game's world. Ads are on in a window and off in headless
/// runs unless <c>--ads</c> says otherwise; full-screen ads close themselves in automated runs (a frame count, a
/// script, headless), and the player closes them in an interactive window.
/// </summary>
public static class AdsWiring
{
    public static VendorSettings Settings(Options o, string dataDir, ILogSink log)
    {
        bool automated = o.Headless || o.Frames is not null || o.Script is not null;
        var s = new VendorSettings { AdsOn = !o.Headless, AutoClose = automated, Seed = o.Seed, DataDir = dataDir };
        s = s.WithFile(Path.Combine(dataDir, VendorSettings.FileName), out string? problem);
        if (problem is not null) log.Write(LogLevel.Warning, problem);
        if (o.Ads is { } ads) s = s.With(ads);
        return s;
    }

    public static void Install(World world, Options o)
    {
        string dataDir = DataFolder.Resolve(o.DataDir);
        var settings = Settings(o, dataDir, world.Log);
        BrisvaleRuntime.Install(world, settings);
        bool interactive = !o.Headless && o.Frames is null && o.Script is null;
        UrlOpener.Handler = interactive ? OpenWithSystem : null;
    }

    /// <summary>The window went to the background or came back: what a phone tells an app that pauses.</summary>
    public static void OnFocus(World world, bool focused)
    {
        World.Current = world;
        foreach (var t in GameObject.FindObjectsOfType<PlayOn.ApplicationLifecycleTracker>()) t.OnApplicationPause(!focused);
        foreach (var b in GameObject.FindObjectsOfType<CPButton>()) b.OnApplicationFocus(focused);
    }

    /// <summary>The OS's default handler, given the link as one argument: never a command line built from it.</summary>
    private static void OpenWithSystem(Uri uri)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var p = Process.Start(psi);
    }
}
