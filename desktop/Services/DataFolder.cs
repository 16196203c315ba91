using System.Runtime.InteropServices;

namespace Hushwick.Desktop.Services;

/// <summary>Where the game keeps its files: saves, notifications, remote settings, the log.</summary>
public static class DataFolder
{
    public const string EnvVar = "HUSHWICK_DATA_DIR";

    /// <summary>
    /// The data directory, created if needed: <paramref name="explicitDir"/> (the --data-dir option) when given,
    /// else the HUSHWICK_DATA_DIR variable, else the platform's per-user application data folder.
    /// </summary>
    public static string Resolve(string? explicitDir = null)
    {
        string dir = Locate(explicitDir, Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the data folder '{dir}': {e.Message}", e);
        }
        return dir;
    }

    public enum Platform { Linux, Windows, MacOS }

    internal static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;

    /// <summary>The path only, no side effects; the environment and home folders are passed in.</summary>
    internal static string Locate(string? explicitDir, Func<string, string?> env, Platform platform, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        string? fromEnv = env(EnvVar);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        switch (platform)
        {
            case Platform.Windows:
                if (string.IsNullOrEmpty(appData)) appData = env("APPDATA") ?? "";
                return Path.Combine(Required(appData, "%APPDATA%"), "Hushwick");
            case Platform.MacOS:
                return Path.Combine(Required(home, "the home folder"), "Library", "Application Support", "Hushwick");
            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "hushwick");
                return Path.Combine(Required(home, "the home folder ($HOME)"), ".local", "share", "hushwick");
        }
    }

    private static string Required(string path, string what) =>
        string.IsNullOrEmpty(path)
            ? throw new IOException($"cannot find {what} for the data folder; set {EnvVar} or pass --data-dir")
            : path;
}
