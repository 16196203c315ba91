using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>Error codes the mediation stand-in reports.</summary>
public enum MaxErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdDisplayFailed = -4205,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    CenterLeft = 3,
    Centered = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

public sealed record ErrorInfo(MaxErrorCode Code, string Message);

/// <summary>What the mediation SDK tells about one ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string? Placement, double Revenue);

public sealed record Reward(string Label, int Amount);

public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>The events of one ad format.</summary>
public sealed class MaxAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(AdInfo a) => OnAdLoadedEvent?.Invoke(a.AdUnitIdentifier, a);
    internal void LoadFailed(string id, ErrorInfo e) => OnAdLoadFailedEvent?.Invoke(id, e);
    internal void Displayed(AdInfo a) => OnAdDisplayedEvent?.Invoke(a.AdUnitIdentifier, a);
    internal void DisplayFailed(ErrorInfo e, AdInfo a) => OnAdDisplayFailedEvent?.Invoke(a.AdUnitIdentifier, e, a);
    internal void Hidden(AdInfo a) => OnAdHiddenEvent?.Invoke(a.AdUnitIdentifier, a);
    internal void RevenuePaid(AdInfo a) => OnAdRevenuePaidEvent?.Invoke(a.AdUnitIdentifier, a);
    internal void Clicked(AdInfo a) => OnAdClickedEvent?.Invoke(a.AdUnitIdentifier, a);
    internal void Rewarded(Reward r, AdInfo a) => OnAdReceivedRewardEvent?.Invoke(a.AdUnitIdentifier, r, a);

    /// <summary>How many handlers are attached, over all events (for checks that detach what they attached).</summary>
    public int HandlerCount =>
        (OnAdLoadedEvent?.GetInvocationList().Length ?? 0) + (OnAdLoadFailedEvent?.GetInvocationList().Length ?? 0)
        + (OnAdDisplayedEvent?.GetInvocationList().Length ?? 0) + (OnAdDisplayFailedEvent?.GetInvocationList().Length ?? 0)
        + (OnAdHiddenEvent?.GetInvocationList().Length ?? 0) + (OnAdRevenuePaidEvent?.GetInvocationList().Length ?? 0)
        + (OnAdClickedEvent?.GetInvocationList().Length ?? 0) + (OnAdReceivedRewardEvent?.GetInvocationList().Length ?? 0);
}

/// <summary>The mediation SDK's callbacks.</summary>
public static class MaxSdkCallbacks
{
    /// <summary>Raised once the SDK has started, on one of the SDK's own threads.</summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public static MaxAdEvents Interstitial { get; private set; } = new();
    public static MaxAdEvents Rewarded { get; private set; } = new();
    public static MaxAdEvents Banner { get; private set; } = new();

    internal static void RaiseInitialized(SdkConfiguration c) => OnSdkInitializedEvent?.Invoke(c);

    public static int InitializedHandlerCount => OnSdkInitializedEvent?.GetInvocationList().Length ?? 0;

    internal static void Reset()
    {
        OnSdkInitializedEvent = null;
        Interstitial = new();
        Rewarded = new();
        Banner = new();
    }
}

/// <summary>A full-screen ad on screen, for the host to draw and the player to close.</summary>
public sealed class FullscreenAd
{
    internal FullscreenAd(AdInfo info, bool rewarded, double length)
    {
        Info = info;
        IsRewarded = rewarded;
        Length = length;
    }

    public AdInfo Info { get; }
    public bool IsRewarded { get; }

    /// <summary>Seconds the ad plays; a rewarded ad pays when it has played them all.</summary>
    public double Length { get; }

    /// <summary>Seconds played so far (not counting pauses).</summary>
    public double Played { get; internal set; }

    public bool Paused { get; set; }

    /// <summary>A rewarded ad has paid its reward.</summary>
    public bool RewardEarned { get; internal set; }

    public bool Finished => Played >= Length;

    /// <summary>An interstitial offers its close button once its countdown is over; a rewarded ad at any time (closing early pays nothing).</summary>
    public bool CanClose => IsRewarded || Finished;
}

/// <summary>A banner the SDK created, for the host to draw.</summary>
public sealed class BannerView
{
    internal BannerView(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public BannerPosition Position { get; }
    public bool Visible { get; internal set; }

    /// <summary>The creative now shown, or null while none has loaded.</summary>
    public AdInfo? Creative { get; internal set; }

    internal int Generation;
}

/// <summary>
/// Stand-in for the ad mediation SDK. Loads take <see cref="VendorSettings.Latency"/> seconds and fill, fail with a
/// network error or find no fill as the settings say; a loaded full-screen ad can fail to display; a shown ad pays
/// plausible revenue; a rewarded ad pays its reward only once it has played to the end. Ad events arrive on the main
/// thread; the start-up notification comes from a thread of its own.
/// </summary>
public static class MaxSdk
{
    public const double InterstitialSeconds = 5;
    public const double RewardedSeconds = 8;
    /// <summary>Seconds between banner refreshes while it is shown.</summary>
    public const double BannerRefreshSeconds = 30;

    private static readonly string[] s_networks = ["AppLovin", "Unity Ads", "Mintegral", "Google AdMob", "Liftoff", "Pangle"];
    private static readonly Dictionary<string, AdInfo> s_loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_loading = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<string, object?>> s_extras = new(StringComparer.Ordinal);

    public static string? SdkKey { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static bool InitializeCalled { get; private set; }
    public static bool? HasUserConsent { get; private set; }
    public static bool? DoNotSell { get; private set; }
    public static bool? IsAgeRestrictedUser { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static FullscreenAd? Showing { get; private set; }

    public static BannerView? Banner { get; private set; }

    /// <summary>Every call made into the SDK, in order (name and ad unit), for checks.</summary>
    public static List<string> Calls { get; } = new();

    internal static void Reset()
    {
        s_loaded.Clear();
        s_loading.Clear();
        s_extras.Clear();
        SdkKey = null;
        IsInitialized = InitializeCalled = false;
        HasUserConsent = DoNotSell = IsAgeRestrictedUser = null;
        Showing = null;
        Banner = null;
        Calls.Clear();
        MaxSdkCallbacks.Reset();
    }

    public static void SetSdkKey(string key)
    {
        Vendors.Keep(Calls, "SetSdkKey");
        SdkKey = key;
    }

    /// <summary>Starts the SDK; unless the network is off, it reports back after <see cref="VendorSettings.InitDelay"/> seconds from a thread of its own.</summary>
    public static void InitializeSdk(string[]? adUnitIds = null)
    {
        Vendors.Keep(Calls, "InitializeSdk");
        InitializeCalled = true;
        if (!Vendors.Settings.AdsOn) return;
        Vendors.After(Vendors.Settings.InitDelay, () =>
            Vendors.Clock.Start("MaxSdk.Initialize", () =>
            {
                IsInitialized = true;
                MaxSdkCallbacks.RaiseInitialized(new SdkConfiguration(true, "US"));
            }));
    }

    public static void SetHasUserConsent(bool consent) { Vendors.Keep(Calls, $"SetHasUserConsent({consent})"); HasUserConsent = consent; }
    public static void SetDoNotSell(bool doNotSell) { Vendors.Keep(Calls, $"SetDoNotSell({doNotSell})"); DoNotSell = doNotSell; }
    public static void SetIsAgeRestrictedUser(bool restricted) { Vendors.Keep(Calls, $"SetIsAgeRestrictedUser({restricted})"); IsAgeRestrictedUser = restricted; }

    /// <summary>Local extra parameters set on an ad unit (the header-bidding response or error).</summary>
    public static IReadOnlyDictionary<string, object?> LocalExtras(string adUnitId) =>
        s_extras.TryGetValue(adUnitId, out var d) ? d : new Dictionary<string, object?>();

    private static void SetExtra(string id, string key, object? value)
    {
        Vendors.Keep(Calls, $"SetLocalExtraParameter({key})");
        if (!s_extras.TryGetValue(id, out var d)) s_extras[id] = d = new(StringComparer.Ordinal);
        d[key] = value;
    }

    // ---- interstitial and rewarded --------------------------------------------------------

    public static void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);
    public static void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);

    public static void LoadInterstitial(string adUnitId) => Load(adUnitId, "INTER", MaxSdkCallbacks.Interstitial);
    public static void LoadRewardedAd(string adUnitId) => Load(adUnitId, "REWARDED", MaxSdkCallbacks.Rewarded);

    public static bool IsInterstitialReady(string adUnitId) => s_loaded.ContainsKey(adUnitId);
    public static bool IsRewardedAdReady(string adUnitId) => s_loaded.ContainsKey(adUnitId);

    public static void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Show(adUnitId, placement, false, MaxSdkCallbacks.Interstitial);

    public static void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        Show(adUnitId, placement, true, MaxSdkCallbacks.Rewarded);

    private static void Load(string id, string format, MaxAdEvents events)
    {
        Vendors.Keep(Calls, $"Load {format}");
        if (s_loaded.ContainsKey(id) || !s_loading.Add(id)) return;
        var (info, error) = DrawLoad(id, format);
        Vendors.After(Vendors.Settings.Latency, () =>
        {
            s_loading.Remove(id);
            if (info is not null)
            {
                s_loaded[id] = info;
                events.Loaded(info);
            }
            else events.LoadFailed(id, error!);
        });
    }

    /// <summary>
    /// Draws a load's outcome when the load starts, so it does not depend on what else happens while the load is on
    /// its way: the creative that fills it, or why it failed.
    /// </summary>
    private static (AdInfo? Info, ErrorInfo? Error) DrawLoad(string id, string format)
    {
        var s = Vendors.Settings;
        if (!s.AdsOn || Vendors.Roll(s.LoadFail)) return (null, new ErrorInfo(MaxErrorCode.NetworkError, "The network could not be reached"));
        if (!Vendors.Roll(s.Fill)) return (null, new ErrorInfo(MaxErrorCode.NoFill, "No ad available"));
        return (NewAdInfo(id, format), null);
    }

    private static AdInfo NewAdInfo(string id, string format)
    {
        string network = s_networks[Vendors.Random.Range(0, s_networks.Length)];
        // Plausible prices per impression in US dollars: a few dollars to tens of dollars per thousand.
        double revenue = format switch
        {
            "REWARDED" => Vendors.Between(0.008, 0.035),
            "INTER" => Vendors.Between(0.004, 0.02),
            _ => Vendors.Between(0.0002, 0.0012),
        };
        return new AdInfo(id, format, network, null, Math.Round(revenue, 6));
    }

    private static void Show(string id, string? placement, bool rewarded, MaxAdEvents events)
    {
        Vendors.Keep(Calls, rewarded ? "ShowRewardedAd" : "ShowInterstitial");
        var fallback = new AdInfo(id, rewarded ? "REWARDED" : "INTER", "", placement, 0);
        if (Showing is not null)
        {
            Vendors.After(0, () => events.DisplayFailed(new ErrorInfo(MaxErrorCode.FullscreenAdAlreadyShowing, "Another ad is showing"), fallback));
            return;
        }
        if (!s_loaded.Remove(id, out var info))
        {
            Vendors.After(0, () => events.DisplayFailed(new ErrorInfo(MaxErrorCode.FullscreenAdNotReady, "No ad is loaded"), fallback));
            return;
        }
        info = info with { Placement = placement };
        if (Vendors.Roll(Vendors.Settings.ShowFail))
        {
            Vendors.After(0.3, () => events.DisplayFailed(new ErrorInfo(MaxErrorCode.AdDisplayFailed, "The ad's creative could not be shown"), info));
            return;
        }
        var ad = new FullscreenAd(info, rewarded, rewarded ? RewardedSeconds : InterstitialSeconds);
        Showing = ad;
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", rewarded ? "MaxSdk.rewarded" : "MaxSdk.interstitial"), ("result", "displayed"));
        events.Displayed(info);
        events.RevenuePaid(info);
    }

    /// <summary>The player (or automation) closes the full-screen ad on screen.</summary>
    public static void CloseFullscreenAd()
    {
        if (Showing is not { } ad) return;
        Showing = null;
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", ad.IsRewarded ? "MaxSdk.rewarded" : "MaxSdk.interstitial"), ("result", ad.RewardEarned ? "closed after the reward" : ad.Finished ? "closed" : "closed early"));
        (ad.IsRewarded ? MaxSdkCallbacks.Rewarded : MaxSdkCallbacks.Interstitial).Hidden(ad.Info);
    }

    /// <summary>The player taps the ad (a click is only reported).</summary>
    public static void ClickFullscreenAd()
    {
        if (Showing is { } ad) (ad.IsRewarded ? MaxSdkCallbacks.Rewarded : MaxSdkCallbacks.Interstitial).Clicked(ad.Info);
    }

    internal static void Tick(float dt)
    {
        if (Showing is not { } ad) return;
        if (!ad.Paused) ad.Played += dt;
        if (ad.IsRewarded && ad.Finished && !ad.RewardEarned)
        {
            ad.RewardEarned = true;
            MaxSdkCallbacks.Rewarded.Rewarded(new Reward("skip", 1), ad.Info);
        }
        if (ad.Finished && Vendors.Settings.AutoClose && ReferenceEquals(Showing, ad)) CloseFullscreenAd();
    }

    // ---- banner ---------------------------------------------------------------------------

    public static void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra(adUnitId, key, value);

    /// <summary>Creates the banner and starts loading its first creative; it stays hidden until shown.</summary>
    public static void CreateBanner(string adUnitId, BannerPosition position)
    {
        Vendors.Keep(Calls, "CreateBanner");
        bool visible = Banner is { } old && old.AdUnitId == adUnitId && old.Visible;
        Banner = new BannerView(adUnitId, position) { Visible = visible };
        LoadBanner(Banner);
    }

    private static void LoadBanner(BannerView view)
    {
        var (info, error) = DrawLoad(view.AdUnitId, "BANNER");
        int generation = ++view.Generation;
        Vendors.After(Math.Max(Vendors.Settings.Latency, 0.1), () =>
        {
            if (!ReferenceEquals(Banner, view) || view.Generation != generation) return;
            if (info is null)
            {
                MaxSdkCallbacks.Banner.LoadFailed(view.AdUnitId, error!);
                return;
            }
            view.Creative = info;
            MaxSdkCallbacks.Banner.Loaded(info);
            if (view.Visible) MaxSdkCallbacks.Banner.RevenuePaid(info);
            Vendors.After(BannerRefreshSeconds, () =>
            {
                if (ReferenceEquals(Banner, view) && view.Generation == generation) LoadBanner(view);
            });
        });
    }

    public static void ShowBanner(string adUnitId)
    {
        Vendors.Keep(Calls, "ShowBanner");
        if (Banner is { } b && b.AdUnitId == adUnitId) b.Visible = true;
    }

    public static void HideBanner(string adUnitId)
    {
        Vendors.Keep(Calls, "HideBanner");
        if (Banner is { } b && b.AdUnitId == adUnitId) b.Visible = false;
    }

    public static void DestroyBanner(string adUnitId)
    {
        Vendors.Keep(Calls, "DestroyBanner");
        if (Banner is { } b && b.AdUnitId == adUnitId) Banner = null;
    }
}
