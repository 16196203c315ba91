/*
 * Simulates header bidding without a network: Amazon holds the start-up settings and the request
 * count, and APSAdRequest draws an outcome and raises one of its two events later.
 * Amazon.Initialize has to precede LoadAd, or the request fails. The video and banner requests
 * differ only in type.
 */
namespace Hushwick.Services;

/// <summary>A header-bidding error.</summary>
public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public string GetAdError() => $"{Code}: {Message}";
}

/// <summary>A winning header bid.</summary>
public sealed class AdResponse(string response)
{
    public string GetResponse() => response;
}

/// <summary>Stand-in for the header-bidding SDK (Amazon Publisher Services): start-up and settings.</summary>
public static class Amazon
{
    public static string? AppId { get; private set; }
    public static string? AdNetwork { get; private set; }
    public static bool? GeoLocation { get; private set; }
    public static int Requests { get; internal set; }

    internal static void Reset()
    {
        AppId = AdNetwork = null;
        GeoLocation = null;
        Requests = 0;
    }

    public static void Initialize(string appId) => AppId = appId;
    public static void SetAdNetworkInfo(AdNetworkInfo info) => AdNetwork = info.Network;
    public static void UseGeoLocation(bool use) => GeoLocation = use;
    public static bool IsInitialized => AppId is not null;
}

public sealed record AdNetworkInfo(string Network);

/// <summary>One bid request: after the load latency it succeeds or fails, as often as a load would.</summary>
public abstract class APSAdRequest
{
    private readonly int _width, _height;
    private readonly string _slotId;

    protected APSAdRequest(int width, int height, string slotId)
    {
        _width = width;
        _height = height;
        _slotId = slotId;
    }

    public event Action<AdResponse>? onSuccess;
    public event Action<AdError>? onFailed;

    public void LoadAd()
    {
        Amazon.Requests++;
        var s = Vendors.Settings;
        // Decided when LoadAd is called, not when the answer arrives. The tests short-circuit, so
        // with ads off or no start-up no random roll is used up.
        bool ok = s.AdsOn && Amazon.IsInitialized && !Vendors.Roll(s.LoadFail) && Vendors.Roll(s.Fill);
        // Carries the slot ID's length, not the ID: a 36-character slot at 320 by 50 gives
        // "amzn_b:36:320x50:" and a random number.
        string bid = $"amzn_b:{_slotId.Length}:{_width}x{_height}:{Vendors.Random.Range(100, 999)}";
        // Answers after half the configured latency, so a latency of 2 means 1 second.
        Vendors.After(s.Latency * 0.5, () =>
        {
            if (ok) onSuccess?.Invoke(new AdResponse(bid));
            else onFailed?.Invoke(new AdError(Amazon.IsInitialized ? 204 : -1, Amazon.IsInitialized ? "no bid" : "APS is not initialized"));
        });
    }
}

public sealed class APSVideoAdRequest(int width, int height, string slotId) : APSAdRequest(width, height, slotId);

public sealed class APSBannerAdRequest(int width, int height, string slotId) : APSAdRequest(width, height, slotId);
