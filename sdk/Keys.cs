using System.Text.RegularExpressions;

namespace Brisvale;

/// <summary>
/// The three vendor credentials. They are build configuration: read from the environment variable of the same name,
/// else from the "keys" section of the settings asset, and checked against their documented form before use.
/// Their values never reach the log or the trace.
/// </summary>
public static partial class Keys
{
    public const string MaxKeyName = "BRISVALE_MAX_KEY";
    public const string SingularApiKeyName = "BRISVALE_SINGULAR_API_KEY";
    public const string SingularSecretName = "BRISVALE_SINGULAR_SECRET_KEY";

    /// <summary>Where a key is looked up in the environment; tests replace it.</summary>
    internal static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    public static string BRISVALE_MAX_KEY => Get(MaxKeyName);
    public static string BRISVALE_SINGULAR_API_KEY => Get(SingularApiKeyName);
    public static string BRISVALE_SINGULAR_SECRET_KEY => Get(SingularSecretName);

    private static string Get(string name)
    {
        string? v = Environment(name);
        if (!string.IsNullOrEmpty(v)) return v.Trim();
        return BrisvaleSettings.Instance?.keys.TryGetValue(name, out var s) == true ? s.Trim() : "";
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex MaxForm();

    [GeneratedRegex("^[a-z]+_[0-9a-f]{8}$")]
    private static partial Regex SingularApiForm();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex SingularSecretForm();

    /// <summary>What the key named <paramref name="name"/> should look like.</summary>
    public static string FormOf(string name) => name switch
    {
        MaxKeyName => "86 characters of URL-safe Base64",
        SingularApiKeyName => "18 characters: a lower-case account name, an underscore and 8 lower-case hexadecimal digits",
        SingularSecretName => "32 lower-case hexadecimal digits",
        _ => "unknown",
    };

    /// <summary>True when <paramref name="value"/> has the documented form of the key named <paramref name="name"/>.</summary>
    public static bool IsWellFormed(string name, string value) => name switch
    {
        MaxKeyName => MaxForm().IsMatch(value),
        SingularApiKeyName => value.Length == 18 && SingularApiForm().IsMatch(value),
        SingularSecretName => SingularSecretForm().IsMatch(value),
        _ => false,
    };

    /// <summary>
    /// Checks the named keys; for each one that is missing or malformed logs an error naming the key (never its value)
    /// and the vendor that is skipped. True when all are usable.
    /// </summary>
    public static bool Check(string vendor, params string[] names)
    {
        bool ok = true;
        foreach (string name in names)
        {
            string value = Get(name);
            if (IsWellFormed(name, value)) continue;
            ok = false;
            string what = value.Length == 0 ? "is not set" : $"is malformed (expected {FormOf(name)})";
            BrisvaleLogger.Error($"{name} {what}; {vendor} is skipped");
        }
        return ok;
    }
}

/// <summary>Shortens identifiers, keys and consent strings before they reach a log line or the trace.</summary>
public static class Redact
{
    /// <summary>The first quarter (at most 4 characters) of <paramref name="value"/> and its length: "3fa8… (16 chars)".</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "(empty)";
        int keep = Math.Min(4, value.Length / 4);
        return value[..keep] + "\u2026 (" + value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars)";
    }
}
