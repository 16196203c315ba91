using System.Text.Json;
using System.Text.Json.Serialization;
using Hushwick.Engine;

namespace Brisvale;

public enum LogLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
}

/// <summary>The SDK's one settings asset, shipped as the text resource "BrisvaleSettings".</summary>
public sealed class BrisvaleSettings
{
    public const string ResourcePath = "BrisvaleSettings";

    private static BrisvaleSettings? _instance;
    private static bool s_searched;

    public bool initializeOnLaunch = true;
    public float initializationDelay = 2.0f;
    public LogLevel logLevel = LogLevel.Warning;
    public bool isTestMode;
    public AdSettings? adSettings;
    public string gameId = "";
    public string userTrackingUsageDescription = "This uses device info for more personalized ads and content";

    /// <summary>The three vendor credentials as shipped (see <see cref="Keys"/>); never logged.</summary>
    public Dictionary<string, string> keys = new(StringComparer.Ordinal);

    /// <summary>The settings asset, or null when none (or a broken one) was found; the search runs once.</summary>
    public static BrisvaleSettings? Instance
    {
        get
        {
            if (_instance is not null || s_searched) return _instance;
            s_searched = true;
            var found = LoadAll(ResourcePath);
            if (found.Count == 0)
            {
                Log.Info("NOT found, search all");
                found = LoadAll(null);
            }
            if (found.Count == 1) _instance = found[0];
            else
                // The logger takes its threshold from this very asset, so the lookup reports on the engine's channel.
                Log.Error(BrisvaleLogger.BRISVALE_TAG + BrisvaleLogger.ERROR_TAG + " " + "Found 0 or multiple " + nameof(BrisvaleSettings) + "s in Resources folder. There should only be one.");
            return _instance;
        }
    }

    public static AdSettings? AdSettings => Instance?.adSettings;

    public static LogLevel GetLogLevel() => Instance?.logLevel ?? LogLevel.Warning;

    public static void SetLogLevel(LogLevel logLevel)
    {
        if (Instance is { } s) s.logLevel = logLevel;
    }

    /// <summary>Uses <paramref name="settings"/> as the asset (tests, tools); null searches again on next use.</summary>
    public static void Use(BrisvaleSettings? settings)
    {
        _instance = settings;
        s_searched = settings is not null;
    }

    private static List<BrisvaleSettings> LoadAll(string? path)
    {
        var list = new List<BrisvaleSettings>();
        // The packaged resources are plain named texts: "all of them" holds nothing more than the named path.
        if (path is null || !World.HasCurrent) return list;
        string? text = Resources.LoadText(path);
        if (text is null) return list;
        try
        {
            list.Add(Parse(text));
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
        {
            Log.Error($"{Resources.Describe(path)}: {e.Message}");
        }
        return list;
    }

    /// <summary>Reads the asset's JSON text; throws <see cref="JsonException"/> naming what is wrong.</summary>
    public static BrisvaleSettings Parse(string json)
    {
        var s = JsonSerializer.Deserialize(json, SettingsJson.Default.BrisvaleSettings) ?? throw new JsonException("the settings are empty (null)");
        if (!float.IsFinite(s.initializationDelay) || s.initializationDelay < 0) throw new JsonException("initializationDelay must be 0 or more seconds");
        if (s.adSettings is { } a)
        {
            if (!float.IsFinite(a.adInitializationDelay) || a.adInitializationDelay < 0) throw new JsonException("adSettings.adInitializationDelay must be 0 or more seconds");
            if (!float.IsFinite(a.interstitialInterval) || a.interstitialInterval < 0) throw new JsonException("adSettings.interstitialInterval must be 0 or more seconds");
            if (!Enum.IsDefined(a.adInitializationOrder)) throw new JsonException($"adSettings.adInitializationOrder {(int)a.adInitializationOrder} is not one of the six orders");
        }
        return s;
    }

    internal static void ResetCache()
    {
        _instance = null;
        s_searched = false;
    }
}

/// <summary>The SDK's level-gated log lines.</summary>
public static class BrisvaleLogger
{
    public const string BRISVALE_TAG = "[BRISVALE]";
    public const string ERROR_TAG = "[ERROR]";
    public const string WARN_TAG = "[WARN]";
    public const string INFO_TAG = "[INFO]";
    public const string DEBUG_TAG = "[DEBUG]";

    public static void Error(string message)
    {
        if (BrisvaleSettings.GetLogLevel() >= LogLevel.Error) Log.Error(BRISVALE_TAG + ERROR_TAG + " " + message);
    }

    public static void Error(object message) => Error(message?.ToString() ?? "");

    public static void Warn(string message)
    {
        if (BrisvaleSettings.GetLogLevel() >= LogLevel.Warning) Log.Warning(BRISVALE_TAG + WARN_TAG + " " + message);
    }

    public static void Info(string message)
    {
        if (BrisvaleSettings.GetLogLevel() >= LogLevel.Info) Log.Info(BRISVALE_TAG + INFO_TAG + " " + message);
    }

    public static void Debug(string message)
    {
        if (BrisvaleSettings.GetLogLevel() >= LogLevel.Debug) Log.Info(BRISVALE_TAG + DEBUG_TAG + " " + message);
    }
}

/// <summary>The settings asset's reader, generated at build time: the reflection-based one costs tens of milliseconds in the first frame.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, UseStringEnumConverter = true)]
[JsonSerializable(typeof(BrisvaleSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
