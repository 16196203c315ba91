/*
 * Wraps the banner, audio-logo and in-scene ads over their SDKs, and sets one network's skip
 * offset at launch. Banner and Adverty start their SDK work in the constructor, while PlayOn does
 * nothing until Initialize is called. Keys, unit IDs and positions come from BrisvaleSettings, and
 * consent comes from Privacy, so the consent step has to run before Adverty is constructed or the
 * audio SDK finishes starting. PlayOnAnchor places the audio logo through AdsManager, either at
 * once or when the audio SDK reports that it has initialized.
 */
using System.Globalization;
using Hushwick.Engine;
using Hushwick.Services;

namespace Brisvale;

/// <summary>A mediation banner at the configured position, optionally behind a header bid.</summary>
public sealed class Banner : AdTypeBase
{
    /// <summary>
    /// Records the last Show or Hide call, not whether an ad has loaded or is visible.
    /// </summary>
    private bool _isBannerDisplayed;

    private static string _adUnitID => BrisvaleSettings.AdSettings?.AOS_BN_AdUnitID ?? "";

    public Banner()
    {
        BrisvaleLogger.Info("Createing Banner Ad");
        // Subscribed before anything is created, so a failure of the first load is handled too.
        MaxSdkCallbacks.Banner.OnAdLoadFailedEvent += OnAdLoadFailed;
        var s = BrisvaleSettings.AdSettings;
        // With a header-bidding slot configured, creation waits for the bid's answer; otherwise
        // the banner is created immediately.
        if (s?.HasAPSKey(AdType.Banner) == true)
        {
            BrisvaleLogger.Info("Loading APS Banner");
            var request = new APSBannerAdRequest(320, 50, s.AOS_APS_BN_SlotID);
            request.onSuccess += r =>
            {
                // The bid is attached to the ad unit before CreateBanner, so it is in place when
                // the banner is created.
                MaxSdk.SetBannerLocalExtraParameter(_adUnitID, "amazon_ad_response", r.GetResponse());
                CreateBanner();
            };
            request.onFailed += e =>
            {
                // A failed bid still leads to a banner: the error is handed to the mediation in
                // place of a response, and creation goes on.
                MaxSdk.SetBannerLocalExtraParameter(_adUnitID, "amazon_ad_error", e.GetAdError());
                CreateBanner();
            };
            request.LoadAd();
        }
        else CreateBanner();
    }

    private void CreateBanner()
    {
        // Tested on each call, because bid answers and load failures arrive later, when the banner
        // type may have been switched off.
        if (!AdsManager.IsAdTypeActive(AdType.Banner)) return;
        var s = BrisvaleSettings.AdSettings;
        MaxSdk.CreateBanner(_adUnitID, s?.bannerPosition ?? BannerPosition.BottomCenter);
        if (s is { showBannerOnLoad: true }) Show();
    }

    /// <summary>
    /// Creates the banner again without asking for a new header bid. The retries stop once the type
    /// is inactive, since CreateBanner then returns early, or once Dispose has removed this
    /// handler.
    /// </summary>
    private void OnAdLoadFailed(string adUnitId, ErrorInfo errorInfo)
    {
        BrisvaleLogger.Info("Banner ad failed to load with error code: " + errorInfo.Code + ", and message: " + errorInfo.Message);
        SdkTrace.Emit("Banner.Load", "failed, created again");
        CreateBanner();
    }

    /// <summary>
    /// No load state is kept here, so a banner counts as ready at any time and Show may be called
    /// before an ad has loaded.
    /// </summary>
    public override bool IsReady() => true;

    public override bool Show()
    {
        BrisvaleLogger.Info("Show Banner");
        MaxSdk.ShowBanner(_adUnitID);
        _isBannerDisplayed = true;
        SdkTrace.Emit("ShowBanner", true);
        return true;
    }

    public void Hide()
    {
        BrisvaleLogger.Info("Hide Banner");
        MaxSdk.HideBanner(_adUnitID);
        _isBannerDisplayed = false;
        SdkTrace.Emit("HideBanner", null);
    }

    public bool IsDisplayed() => _isBannerDisplayed;

    public override void Dispose()
    {
        // Unsubscribed first, so a load failure reported during or after the teardown cannot
        // create the banner again.
        MaxSdkCallbacks.Banner.OnAdLoadFailedEvent -= OnAdLoadFailed;
        BrisvaleLogger.Info("Disposing Banner Ad");
        Hide();
        MaxSdk.DestroyBanner(_adUnitID);
    }
}

/// <summary>The audio ad with its small logo, shown by itself after every few interstitials.</summary>
public sealed class PlayOn : AdTypeBase
{
    public const string AD_PLATFORM = "odeeo";
    public const string AD_CURRENCY = "USD";

    private AudioLogoAd? _adUnit;
    /// <summary>
    /// Counts closed interstitials for the auto-show rhythm. A due show that finds no ad is taken
    /// back, so this is not the number of audio ads played.
    /// </summary>
    private int _shownCount;

    internal int ShownCount => _shownCount;
    internal AudioLogoAd? AdUnit => _adUnit;

    private static AdSettings Settings => BrisvaleSettings.AdSettings ?? new AdSettings();

    /// <summary>
    /// Needs both the flag and a positive count. The same test decides whether Initialize
    /// subscribes to interstitials and whether Show refuses manual calls.
    /// </summary>
    private static bool AutoShowConfigured => Settings is { showPlayOnAfterInterstitial: true, playOnInterstitialCount: > 0 };

    public void Initialize()
    {
        var s = Settings;
        _adUnit = PlayOnSDK.CreateAudioLogoAd();
        if (s.playOnPosition.useScreenPositioning)
        {
            // Missing offset entries count as 0: an array holding only 12 gives offsets 12 and 0,
            // and an empty one gives 0 and 0.
            var p = s.playOnPosition;
            _adUnit.SetLogo(p.playOnLogoAnchor, p.playOnLogoOffset.Length > 0 ? p.playOnLogoOffset[0] : 0,
                p.playOnLogoOffset.Length > 1 ? p.playOnLogoOffset[1] : 0, p.playOnLogoSize);
        }
        // The handlers are attached before PlayOnSDK.Initialize, so an outcome reported during
        // that call is not missed.
        PlayOnSDK.OnInitializationFinished += OnInitialized;
        PlayOnSDK.OnInitializationFailed += OnInitializationFailed;
        if (AutoShowConfigured) MaxSdkCallbacks.Interstitial.OnAdHiddenEvent += AutoShowPlayOn;
        PlayOnSDK.Initialize(s.AOS_PlayOnApiKey, s.iOS_storeID);
    }

    private static void OnInitializationFailed(int code, string message) =>
        BrisvaleLogger.Error(string.Format(CultureInfo.InvariantCulture, "PlayOn initialization failed with error code {0} and message {1}", code, message));

    private void OnInitialized()
    {
        // Removes itself so that a later finish event does not add a second impression handler,
        // which would report revenue twice.
        PlayOnSDK.OnInitializationFinished -= OnInitialized;
        var dispatcherObject = PlayOnSDK.DispatcherObject;
        // The tracker sits on the SDK's own dispatcher object and is added only if absent, so a
        // pause is not forwarded twice.
        if (dispatcherObject.GetComponent<ApplicationLifecycleTracker>() is null) dispatcherObject.AddComponent<ApplicationLifecycleTracker>();
        // The GDPR consent is passed only when the stored flag is exactly 1; the do-not-sell
        // setting is passed either way, as the inverse of the tracking consent.
        if (Privacy.IS_GDPR_APPLICABLE == 1) PlayOnSDK.SetGdprConsent(Privacy.HAS_ATT_CONSENT, Privacy.GDPR_STRING);
        PlayOnSDK.SetDoNotSell(!Privacy.HAS_ATT_CONSENT, Privacy.CCPA_STRING);
        PlayOnSDK.SetIsChildDirected(false);
        if (_adUnit is not null) _adUnit.OnImpression += OnAdImpression;
        SdkTrace.Emit("PlayOn.Initialize", "initialized");
    }

    private void OnAdImpression(ImpressionData impressionData)
    {
        // The reported revenue is divided by 1000 before it goes to attribution, so 2000 is sent
        // as 2 USD.
        var data = new SingularAdData(AD_PLATFORM, AD_CURRENCY, impressionData.Revenue / 1000)
            .WithPlacementId(impressionData.PlacementId)
            .WithAdType(impressionData.AdUnitType.ToString());
        SingularSDK.AdRevenue(data);
    }

    /// <summary>
    /// Shows the audio ad on the first closed interstitial and then on every
    /// playOnInterstitialCount-th one. With a count of 3, n runs 0, 1, 2, 3, so ads follow the 1st,
    /// 4th and 7th.
    /// </summary>
    private void AutoShowPlayOn(string adUnitId, AdInfo adInfo)
    {
        int n = _shownCount;
        _shownCount++;
        int every = Settings.playOnInterstitialCount;
        // The count is read anew each time, so the test for zero or less also protects the
        // remainder from a division by zero.
        if (every <= 0 || n % every != 0) return;
        if (_adUnit is not null && _adUnit.IsAdAvailable())
        {
            _adUnit.ShowAd();
            SdkTrace.Emit("PlayOn.Show", "after interstitial");
        }
        else
        {
            BrisvaleLogger.Info("PlayOn Ad Unit is not available yet");
            // Puts the count back, so the show stays due and the next closed interstitial tries
            // again instead of waiting a full round.
            _shownCount--;
        }
    }

    /// <summary>
    /// Reports whether the SDK has started, not whether an ad is loaded; Show checks availability
    /// separately and can still return false.
    /// </summary>
    public override bool IsReady()
    {
        if (PlayOnSDK.IsInitialized()) return true;
        BrisvaleLogger.Info("PlayOn is not initialized");
        return false;
    }

    public override bool Show()
    {
        // Manual shows are refused while auto-show is configured, even if an ad is available.
        if (AutoShowConfigured)
        {
            BrisvaleLogger.Warn(string.Format(CultureInfo.InvariantCulture, "PlayOn is set to show after {0}. Do you really want to manually show PlayOn?", Settings.playOnInterstitialCount));
            return false;
        }
        if (_adUnit is not null && _adUnit.IsAdAvailable())
        {
            BrisvaleLogger.Info("Show PlayOn");
            _adUnit.ShowAd();
            return true;
        }
        BrisvaleLogger.Info("PlayOn Ad Unit is not available yet");
        return false;
    }

    public void Hide()
    {
        BrisvaleLogger.Info("Hide PlayON");
        _adUnit?.CloseAd();
    }

    public void LinkLogoToRectTransform(PlayOnPositionAnchor position, RectTransform rectTransform, Canvas? canvas)
    {
        // Screen positioning wins: Initialize has already placed the logo from the settings, so a
        // link to an interface element is ignored.
        if (Settings.playOnPosition.useScreenPositioning)
        {
            BrisvaleLogger.Info("Using legacy PlayOn positioning! Do not use PlayOnAnchor");
            return;
        }
        _adUnit?.LinkLogoToRectTransform(position, rectTransform, canvas, LogoSizingMethod.Flexible);
    }

    public override void Dispose()
    {
        // Removing a handler that was never added does nothing, so this needs no check of the
        // auto-show settings.
        MaxSdkCallbacks.Interstitial.OnAdHiddenEvent -= AutoShowPlayOn;
        _adUnit?.Dispose();
        _adUnit = null;
    }

    /// <summary>Passes the app's pause state to the audio-ad SDK.</summary>
    public sealed class ApplicationLifecycleTracker : Behaviour
    {
        public void OnApplicationPause(bool paused)
        {
            BrisvaleLogger.Info(string.Format(CultureInfo.InvariantCulture, "PlayOn OnApplicationPause({0})", paused ? "True" : "False"));
            PlayOnSDK.onApplicationPause(paused);
        }
    }
}

/// <summary>Ties the audio-ad logo to the interface element it sits on.</summary>
public sealed class PlayOnAnchor : Behaviour
{
    public PlayOnPositionAnchor _anchor = PlayOnPositionAnchor.BottomLeft;
    public RectTransform _rt = null!;
    public Canvas? _canvas;
    private bool _subscribed;

    protected override void Awake()
    {
        // The cast throws if the component is placed on an object whose transform is not a
        // RectTransform.
        _rt = (RectTransform)transform;
        _canvas = GetComponentInParent<Canvas>();
        if (_canvas is null) BrisvaleLogger.Error("PlayOnAnchor must be a descendant of Canvas!");
    }

    protected override void Start()
    {
        // True means the logo is linked and the anchor has no more work, so only this component is
        // removed, not its object. Otherwise it waits for the audio SDK to start.
        if (AdsManager.LinkLogoToRectTransform(_anchor, _rt, _canvas))
        {
            Destroy(this);
            return;
        }
        // Dropping an earlier subscription first keeps the handler attached at most once, as
        // _subscribed can stand for only one.
        if (_subscribed) PlayOnSDK.OnInitializationFinished -= LinkLogoToRectTransform;
        PlayOnSDK.OnInitializationFinished += LinkLogoToRectTransform;
        _subscribed = true;
    }

    private void LinkLogoToRectTransform()
    {
        AdsManager.LinkLogoToRectTransform(_anchor, _rt, _canvas);
        Unsubscribe();
        // The component may already have been destroyed when the event arrives, hence the check.
        if (EngineObject.Live(this)) Destroy(this);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        PlayOnSDK.OnInitializationFinished -= LinkLogoToRectTransform;
        _subscribed = false;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>In-game ads in the scene, bound to a camera.</summary>
public sealed class Adverty : IDisposable
{
    public Adverty(Camera? mainCamera)
    {
        BrisvaleLogger.Info("Initializing Adverty");
        var userData = new AdvertyUserData(Privacy.GDPR_STRING, Privacy.IS_GDPR_APPLICABLE, Privacy.CCPA_STRING);
        // Consent is read once, here; a later change reaches the SDK only through a new instance.
        // The restriction flag is the inverse of the tracking consent.
        AdvertySDK.Init(BrisvaleSettings.AdSettings?.AOS_AdvertyApiKey ?? "", AdvertyPlatform.Mobile, !Privacy.HAS_ATT_CONSENT, userData, null);
        AdvertySettings.SetMainCamera(mainCamera);
        SdkTrace.Emit("Adverty.Initialize", mainCamera is null ? "no camera" : mainCamera.gameObject.name);
    }

    public void Dispose()
    {
        BrisvaleLogger.Info("Terminating Adverty");
        // Also invalidates the pending refresh, so no new campaign is served after this.
        AdvertySDK.Terminate();
    }
}

/// <summary>Sets the HyBid network's interstitial skip offset before the first scene loads.</summary>
public static class HyBidWorkaround
{
    public const int INTERSTITIAL_SKIP_OFFSET = 5;

    [RunOnLaunch(LaunchPhase.BeforeFirstScene)]
    public static void SetOffset()
    {
        // The Java class may be absent or a call may fail; the exception is logged and launch
        // continues with the offset unset or only partly set.
        try
        {
            using var hyBid = new AndroidJavaClass(AndroidJavaClass.HyBidClass);
            // Wrapped as a java.lang.Integer, so the setters receive an object and not a primitive
            // int.
            using var offset = new AndroidJavaObject("java.lang.Integer", INTERSTITIAL_SKIP_OFFSET);
            hyBid.CallStatic("setHtmlInterstitialSkipOffset", offset);
            hyBid.CallStatic("setVideoInterstitialSkipOffset", offset);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[FIX] Setting HyBid skip offset set to {0}s", INTERSTITIAL_SKIP_OFFSET));
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }
}
