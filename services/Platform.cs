using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>The phone's default shared preferences, where a consent tool stores its values.</summary>
public static class SharedPreferences
{
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);

    internal static void Reset() => s_values.Clear();

    public static int GetInt(string key, int defaultValue) => s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static string GetString(string key, string defaultValue) => s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>What a consent-management tool would write.</summary>
    public static void PutInt(string key, int value) => s_values[key] = value;

    public static void PutString(string key, string value) => s_values[key] = value;
}

/// <summary>A Java object reached through the platform's bridge.</summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, params object[] args)
    {
        ClassName = className;
        Args = args;
    }

    public string ClassName { get; }
    public object[] Args { get; }
    public bool Disposed { get; private set; }

    public void Dispose()
    {
        Disposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A Java class reached through the platform's bridge. Only the classes of the ad networks the mediation stand-in
/// bundles exist; static calls on them are recorded.
/// </summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public const string HyBidClass = "net.pubnative.lite.sdk.HyBid";

    public AndroidJavaClass(string className) : base(className)
    {
        if (className != HyBidClass) throw new InvalidOperationException($"java.lang.ClassNotFoundException: {className}");
    }

    public static List<string> StaticCalls { get; } = new();

    internal static void Reset() => StaticCalls.Clear();

    public void CallStatic(string method, params object[] args)
    {
        string arg = args.Length > 0 && args[0] is AndroidJavaObject o && o.Args.Length > 0 ? Convert.ToString(o.Args[0], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
        StaticCalls.Add($"{ClassName}.{method}({arg})");
    }
}
