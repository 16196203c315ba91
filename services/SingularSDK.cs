using System.Globalization;
using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>One ad-revenue record for the attribution SDK.</summary>
public sealed class SingularAdData(string adPlatform, string currency, double revenue)
{
    public string AdPlatform { get; } = adPlatform;
    public string Currency { get; } = currency;
    public double Revenue { get; } = revenue;
    public string? AdUnitId { get; private set; }
    public string? NetworkName { get; private set; }
    public string? PlacementName { get; private set; }
    public string? PlacementId { get; private set; }
    public string? AdType { get; private set; }

    public SingularAdData WithAdUnitId(string? id) { AdUnitId = id; return this; }
    public SingularAdData WithNetworkName(string? name) { NetworkName = name; return this; }
    public SingularAdData WithAdPlacmentName(string? name) { PlacementName = name; return this; }
    public SingularAdData WithPlacementId(string? id) { PlacementId = id; return this; }
    public SingularAdData WithAdType(string? type) { AdType = type; return this; }
}

/// <summary>
/// Stand-in for the attribution SDK: a component on its own object, started with the API key and secret; every event
/// and revenue record it receives goes to the event journal (<c>events.jsonl</c>).
/// </summary>
public sealed class SingularSDK : Behaviour
{
    public static bool Initialized { get; private set; }
    public static int Starts { get; private set; }
    public static List<string> Events { get; } = new();
    public static List<SingularAdData> Revenues { get; } = new();

    internal static void Reset()
    {
        Initialized = false;
        Starts = 0;
        Events.Clear();
        Revenues.Clear();
    }

    public static void InitializeSingularSDK(string apiKey, string apiSecret)
    {
        Initialized = !string.IsNullOrEmpty(apiKey) && !string.IsNullOrEmpty(apiSecret);
        Starts++;
        if (Initialized) Vendors.Journal.Write("singular", "session", new Dictionary<string, object?> { ["name"] = "session start" });
    }

    public static void SkanRegisterAppForAdNetworkAttribution() { }

    /// <summary>A named event; dropped (as the SDK would queue it forever) before the SDK has started.</summary>
    public static void Event(string name)
    {
        if (!Initialized) return;
        Vendors.Keep(Events, name);
        Vendors.Journal.Write("singular", "event", new Dictionary<string, object?> { ["name"] = name });
    }

    public static void AdRevenue(SingularAdData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Initialized) return;
        Vendors.Keep(Revenues, data);
        var fields = new Dictionary<string, object?>
        {
            ["name"] = $"{data.AdPlatform} {data.Revenue.ToString("0.######", CultureInfo.InvariantCulture)} {data.Currency}",
            ["platform"] = data.AdPlatform,
            ["currency"] = data.Currency,
            ["revenue"] = data.Revenue,
            ["network"] = data.NetworkName,
            ["adType"] = data.AdType,
        };
        Vendors.Journal.Write("singular", "revenue", fields);
    }
}

/// <summary>Stand-in for the social SDK: it starts after a short while and records app activations.</summary>
public static class FB
{
    public static bool IsInitialized { get; private set; }
    public static int Activations { get; private set; }

    /// <summary>Test switch: the next <see cref="Init"/> throws, as a broken SDK would.</summary>
    public static bool FailNextInit { get; set; }

    internal static void Reset()
    {
        IsInitialized = false;
        Activations = 0;
        FailNextInit = false;
    }

    public static void Init(Action? onInitComplete)
    {
        if (FailNextInit)
        {
            FailNextInit = false;
            throw new InvalidOperationException("the social SDK could not start");
        }
        Vendors.After(0.2, () =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        Vendors.Journal.Write("facebook", "event", new Dictionary<string, object?> { ["name"] = "fb_mobile_activate_app" });
    }
}
