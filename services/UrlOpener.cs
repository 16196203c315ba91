using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>
/// The platform's URL opener. Only absolute https links are passed on, to the host's handler (the OS default
/// browser or store); anything else is logged and ignored.
/// </summary>
public static class UrlOpener
{
    /// <summary>What the host does with a checked link; null records it only (headless runs, tests).</summary>
    public static Action<Uri>? Handler { get; set; }

    public static List<string> Opened { get; } = new();

    /// <summary>True when the link was handed over.</summary>
    public static bool Open(string? url)
    {
        if (!IsSafe(url, out var uri))
        {
            Log.Warning($"not opening '{(url is null ? "" : url.Length > 80 ? url[..80] + "\u2026" : url)}': only https links are opened");
            return false;
        }
        Opened.Add(uri!.AbsoluteUri);
        try { Handler?.Invoke(uri); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning($"the link {uri.Host} could not be opened: {e.Message}");
            return false;
        }
        return true;
    }

    public static bool IsSafe(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        uri = u;
        return true;
    }
}
