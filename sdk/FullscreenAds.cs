/*
 * Keeps interstitial and rewarded ads loaded, shows them on request and reports ad revenue. Each
 * constructor subscribes to the static MAX events and starts a first load, directly or after a
 * header bid. From then on the events drive the cycle held in the base class: a failed load
 * schedules another, and the end of a show raises the after-show event and loads again. Dispose
 * has to run before an instance is replaced, or the old one would go on reacting. The timestamp,
 * the show events and the impression counters are static and outlive the instances.
 */
using System.Collections;
using System.Globalization;
using Hushwick.Engine;
using Hushwick.Services;

namespace Brisvale;

/// <summary>A full-screen format: keeps one ad loaded, reloads after every show, retries failed loads with growing pauses.</summary>
public abstract class FullscreenAdType : AdTypeBase
{
    /// <summary>
    /// Caps the pause, not the number of tries: a fourth failure in a row still counts as 3, so
    /// retries go on every 3 * 25 = 75 s until a load succeeds.
    /// </summary>
    public const int MaxRetryCount = 3;
    public const int RetryInterval = 25;

    /// <summary>
    /// Failed loads in a row, from 0 to MaxRetryCount; a successful load sets it back to 0.
    /// </summary>
    protected int _retryAttempt;

    internal int RetryAttempt => _retryAttempt;

    protected abstract void Load();

    /// <summary>The format's name in the SDK trace ("Interstitial", "Rewarded").</summary>
    protected abstract string TraceName { get; }

    /// <summary>Raises the format's own after-show event.</summary>
    protected abstract void RaiseAfterShow();

    protected void OnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        _retryAttempt = 0;
        SdkTrace.Emit(TraceName + ".Load", "loaded");
    }

    /// <summary>Waits 25, 50, then 75 s of real time per failure in a row, then loads again on the main thread.</summary>
    protected void OnAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        _retryAttempt = Math.Min(_retryAttempt + 1, MaxRetryCount);
        MainThreadDispatcher.Instance.StartCoroutine(RetryCor(_retryAttempt * RetryInterval));
        SdkTrace.Emit(TraceName + ".Load", $"failed, retry in {_retryAttempt * RetryInterval} s");
    }

    protected void OnAdDisplayFailedEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo) => Shown("display failed");

    protected void OnAdHiddenEvent(string adUnitId, AdInfo adInfo) => Shown("closed");

    // Whether the ad closed or never made it on screen, the game gets its turn back and the next ad is fetched.
    private void Shown(string result)
    {
        // The game's after-show handlers run before the next ad is requested.
        SdkTrace.Emit(TraceName + ".Show", result);
        RaiseAfterShow();
        Load();
    }

    private IEnumerator RetryCor(float seconds)
    {
        // Real time, so a game that pauses its own clock does not hold the retry back. Load checks
        // readiness itself, so a retry that finds an ad already there requests nothing.
        yield return Wait.Realtime(seconds);
        Load();
    }

    /// <summary>Fetches a header bid for the first load, then loads with its response or error as a local extra.</summary>
    protected void LoadWithBid(string logLine, string slotId, Action<string, object?> setExtra)
    {
        BrisvaleLogger.Info(logLine);
        // Both outcomes end in Load, so a failed bid does not cost the ad. The extra is set first
        // so that the load can carry it, and the handlers are attached before LoadAd so that a
        // quick answer is not missed. Retries and reloads go straight to Load and fetch no new
        // bid.
        var request = new APSVideoAdRequest(320, 480, slotId);
        request.onSuccess += r =>
        {
            setExtra("amazon_ad_response", r.GetResponse());
            Load();
        };
        request.onFailed += e =>
        {
            setExtra("amazon_ad_error", e.GetAdError());
            Load();
        };
        request.LoadAd();
    }
}

/// <summary>Interstitials between stages, no more often than the settings' interval.</summary>
public sealed class Interstitial : FullscreenAdType
{
    public static event Action? OnBeforeShow;
    public static event Action? OnAfterShow;

    /// <summary>
    /// Seconds since start-up at the last reset. It begins at 0, so the interval also runs from
    /// start-up: with 30 s, no interstitial shows before second 30.
    /// </summary>
    private static float _lastInterstitialTimestamp;

    /// <summary>
    /// Static events hold their subscribers across instances, so handlers from an earlier launch
    /// would still be called if they were not dropped here.
    /// </summary>
    internal static void ResetStatics()
    {
        OnBeforeShow = null;
        OnAfterShow = null;
        _lastInterstitialTimestamp = 0f;
    }

    internal static float LastTimestamp => _lastInterstitialTimestamp;

    /// <summary>
    /// Read from the settings at each use, so a changed interval counts at once; 30 s applies when
    /// there are no ad settings.
    /// </summary>
    private static float _interval => BrisvaleSettings.AdSettings?.interstitialInterval ?? 30f;
    private static string _adUnitID => BrisvaleSettings.AdSettings?.AOS_IS_AdUnitID ?? "";

    public Interstitial()
    {
        BrisvaleLogger.Info("Createing Interstitial Ad");
        var e = MaxSdkCallbacks.Interstitial;
        e.OnAdLoadedEvent += OnAdLoadedEvent;
        e.OnAdLoadFailedEvent += OnAdLoadFailedEvent;
        e.OnAdDisplayFailedEvent += OnAdDisplayFailedEvent;
        e.OnAdHiddenEvent += OnAdHiddenEvent;
        e.OnAdHiddenEvent += ResetTimer;
        // Makes a rewarded video push back the next interstitial too. The setting is read here
        // only, so changing it later has no effect on this instance.
        if (BrisvaleSettings.AdSettings is { resetTimerOnRewarded: true })
        {
            MaxSdkCallbacks.Rewarded.OnAdHiddenEvent += ResetTimer;
            MaxSdkCallbacks.Rewarded.OnAdReceivedRewardEvent += ResetTimerForRewarded;
        }
        // With a bid slot the first load waits for the bid's answer; otherwise it starts at once.
        if (BrisvaleSettings.AdSettings?.HasAPSKey(AdType.Interstitial) == true)
            LoadWithBid("Loading APS Interstitial", BrisvaleSettings.AdSettings.AOS_APS_IS_SlotID,
                (k, v) => MaxSdk.SetInterstitialLocalExtraParameter(_adUnitID, k, v));
        else LoadInterstitialAd();
    }

    protected override void Load() => LoadInterstitialAd();
    protected override string TraceName => "Interstitial";
    protected override void RaiseAfterShow() => OnAfterShow?.Invoke();

    private void LoadInterstitialAd()
    {
        // Show, the retry and the end of a show all come through here; an ad that is ready is
        // kept, and an inactive format requests none.
        if (AdsManager.IsAdTypeActive(AdType.Interstitial) && !IsReady()) MaxSdk.LoadInterstitial(_adUnitID);
    }

    public override bool IsReady() => MaxSdk.IsInterstitialReady(_adUnitID);

    /// <summary>
    /// Zero or less once the wait is over: with the last reset at 100 and an interval of 30, it
    /// gives 10 at second 120 and -5 at second 135.
    /// </summary>
    public float GetTimeUntilNextInterstitial() => _lastInterstitialTimestamp + _interval - Time.realtimeSinceStartup;

    /// <summary>
    /// True means the ad was handed to MAX for showing. False means either that none was ready, in
    /// which case a load is requested, or that the interval has not passed.
    /// </summary>
    public override bool Show()
    {
        if (!IsReady())
        {
            BrisvaleLogger.Info("Interstitial ad is not loaded yet");
            LoadInterstitialAd();
            return false;
        }
        float now = Time.realtimeSinceStartup;
        if (now >= _lastInterstitialTimestamp + _interval)
        {
            // Raised after both checks, so a refused call does not make the game prepare for an
            // ad. The timestamp stays as it is here; ResetTimer moves it when the ad closes, so
            // time spent watching does not use up the interval.
            OnBeforeShow?.Invoke();
            BrisvaleLogger.Info("Show Interstitial");
            MaxSdk.ShowInterstitial(_adUnitID, null, null);
            return true;
        }
        BrisvaleLogger.Info(string.Format(CultureInfo.InvariantCulture,
            "You are trying to show interstitial ad too frequently.\nPlease wait {0} seconds before showing another Interstitial",
            _lastInterstitialTimestamp + _interval - now));
        return false;
    }

    public override void Dispose()
    {
        BrisvaleLogger.Info("Disposing Interstitial Ad");
        var e = MaxSdkCallbacks.Interstitial;
        e.OnAdLoadedEvent -= OnAdLoadedEvent;
        e.OnAdLoadFailedEvent -= OnAdLoadFailedEvent;
        e.OnAdDisplayFailedEvent -= OnAdDisplayFailedEvent;
        e.OnAdHiddenEvent -= OnAdHiddenEvent;
        e.OnAdHiddenEvent -= ResetTimer;
        // Removed without consulting resetTimerOnRewarded, which may have changed since
        // construction; removing a handler that was not attached does nothing.
        MaxSdkCallbacks.Rewarded.OnAdHiddenEvent -= ResetTimer;
        MaxSdkCallbacks.Rewarded.OnAdReceivedRewardEvent -= ResetTimerForRewarded;
    }

    private static void ResetTimer(string adUnitId, AdInfo adInfo) => _lastInterstitialTimestamp = Time.realtimeSinceStartup;

    /// <summary>
    /// Does the same as ResetTimer; it is separate because this event also passes a Reward.
    /// </summary>
    private static void ResetTimerForRewarded(string adUnitId, Reward reward, AdInfo adInfo) => _lastInterstitialTimestamp = Time.realtimeSinceStartup;
}

/// <summary>Rewarded videos: the game's callback runs once, when the network reports the reward earned.</summary>
public sealed class Rewarded : FullscreenAdType
{
    public static event Action? OnBeforeShow;
    public static event Action? OnAfterShow;

    /// <summary>
    /// Waits for the reward event and is null when nothing is owed.
    /// </summary>
    private Action? _onRewarded;

    internal static void ResetStatics()
    {
        OnBeforeShow = null;
        OnAfterShow = null;
    }

    private static string _adUnitID => BrisvaleSettings.AdSettings?.AOS_RV_AdUnitID ?? "";

    internal bool HasPendingReward => _onRewarded is not null;

    public Rewarded()
    {
        BrisvaleLogger.Info("Createing Rewarded Ad");
        var e = MaxSdkCallbacks.Rewarded;
        e.OnAdLoadedEvent += OnAdLoadedEvent;
        e.OnAdLoadFailedEvent += OnAdLoadFailedEvent;
        e.OnAdDisplayFailedEvent += OnAdDisplayFailedEvent;
        e.OnAdDisplayedEvent += OnAdDisplayedEvent;
        e.OnAdHiddenEvent += OnAdHiddenEvent;
        e.OnAdReceivedRewardEvent += OnAdReceivedRewardEvent;
        if (BrisvaleSettings.AdSettings?.HasAPSKey(AdType.Rewarded) == true)
            LoadWithBid("Loading APS Rewarded Ad", BrisvaleSettings.AdSettings.AOS_APS_RV_SlotID,
                (k, v) => MaxSdk.SetRewardedAdLocalExtraParameter(_adUnitID, k, v));
        else LoadRewardedAd();
    }

    protected override void Load() => LoadRewardedAd();
    protected override string TraceName => "Rewarded";
    protected override void RaiseAfterShow() => OnAfterShow?.Invoke();

    private void LoadRewardedAd()
    {
        // Unlike the interstitial, this does not ask AdsManager whether the format is active.
        if (!IsReady()) MaxSdk.LoadRewardedAd(_adUnitID);
    }

    public override bool IsReady() => MaxSdk.IsRewardedAdReady(_adUnitID);

    /// <summary>
    /// Call it before Show, since the reward event pays whatever is stored at that moment. A second
    /// call replaces the first callback, which then does not run.
    /// </summary>
    public void SetReward(Action reward) => _onRewarded = reward;

    /// <summary>
    /// True means the video was requested, not that the reward was earned; that comes through
    /// OnAdReceivedRewardEvent. No interval applies to this format.
    /// </summary>
    public override bool Show()
    {
        if (!IsReady())
        {
            BrisvaleLogger.Info("Rewarded ad is not loaded yet");
            LoadRewardedAd();
            return false;
        }
        OnBeforeShow?.Invoke();
        BrisvaleLogger.Info("Show Rewarded");
        MaxSdk.ShowRewardedAd(_adUnitID, null, null);
        return true;
    }

    /// <summary>
    /// Mirrors the constructor's subscriptions: a handler added there but not removed here would
    /// keep this instance alive and reacting through the static event.
    /// </summary>
    public override void Dispose()
    {
        BrisvaleLogger.Info("Disposing Rewarded Ad");
        var e = MaxSdkCallbacks.Rewarded;
        e.OnAdLoadedEvent -= OnAdLoadedEvent;
        e.OnAdLoadFailedEvent -= OnAdLoadFailedEvent;
        e.OnAdDisplayFailedEvent -= OnAdDisplayFailedEvent;
        e.OnAdDisplayedEvent -= OnAdDisplayedEvent;
        e.OnAdHiddenEvent -= OnAdHiddenEvent;
        e.OnAdReceivedRewardEvent -= OnAdReceivedRewardEvent;
    }

    private void OnAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnAdReceivedRewardEvent(string adUnitId, Reward reward, AdInfo adInfo)
    {
        var pay = _onRewarded;
        // Cleared before the call, so a repeated reward event finds nothing to pay, and a callback
        // that stores the next reward through SetReward does not have it wiped afterwards.
        _onRewarded = null;
        SdkTrace.Emit("Rewarded.Reward", pay is not null ? "paid" : "no callback");
        pay?.Invoke();
    }
}

/// <summary>Reports the revenue of every paid impression to the attribution SDK.</summary>
public static class SingularAdDataSender
{
    /// <summary>
    /// Paid impressions per format since the last Reset, held in memory only.
    /// </summary>
    public static int IS_COUNT;
    public static int RV_COUNT;

    internal static void Reset() => IS_COUNT = RV_COUNT = 0;

    /// <summary>
    /// Handles the revenue events of interstitials, rewarded videos and banners, which BrisVale
    /// attaches once MAX has started. The revenue is reported for each call; only the formats
    /// "REWARDED" and "INTER" are counted as well.
    /// </summary>
    public static void SendAdData(string adUnitID, AdInfo adInfo)
    {
        var data = new SingularAdData("AppLovin", "USD", adInfo.Revenue)
            .WithAdUnitId(adInfo.AdUnitIdentifier)
            .WithNetworkName(adInfo.NetworkName)
            .WithAdPlacmentName(adInfo.Placement);
        SingularSDK.AdRevenue(data);
        if (adInfo.AdFormat == "REWARDED")
        {
            RV_COUNT++;
            // The count already includes this impression, so the fifth sends "RV_5" and the tenth
            // "RV_10"; the others send no extra event.
            if (RV_COUNT is 5 or 10) SingularSDK.Event(string.Format(CultureInfo.InvariantCulture, "RV_{0}", RV_COUNT));
        }
        else if (adInfo.AdFormat == "INTER")
        {
            IS_COUNT++;
            // Interstitials have their own count, so rewarded videos do not bring "IS_5" or
            // "IS_10" any closer.
            if (IS_COUNT is 5 or 10) SingularSDK.Event(string.Format(CultureInfo.InvariantCulture, "IS_{0}", IS_COUNT));
        }
    }
}
