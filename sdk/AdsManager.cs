/*
 * Keeps one static slot per ad format and routes the game's show, hide and readiness calls to the
 * object in it. Initialize records the wanted formats and starts a coroutine on the main-thread
 * dispatcher, which fills the slots in the configured order. If the settings are not loaded yet,
 * the coroutine ends early and PrepareManager starts it again later, because the request flag is
 * still set. A null slot means not created yet, skipped or disabled, and game calls answer it with
 * false, zero or no action. Disabling a format empties its slot and clears its bit in the active
 * mask, so a later pass skips it.
 */
using System.Collections;
using Hushwick.Engine;
using Hushwick.Services;

namespace Brisvale;

/// <summary>
/// The one facade through which a game asks for ads. Owns at most one object per format, creates them in the
/// configured order with pauses between them, and answers every call with a plain result, also before the SDK is
/// ready.
/// </summary>
public static class AdsManager
{
    /// <summary>
    /// Set by the first Initialize and cleared by Reset. It blocks a second request and tells
    /// PrepareManager that there is a sequence to resume.
    /// </summary>
    private static bool _isInitializeRequested;
    /// <summary>
    /// Bit mask of the formats allowed to exist. Initialize overwrites it, the Disable methods
    /// clear bits in it, and the banner, interstitial and rewarded creators test it.
    /// </summary>
    private static AdType _activeAdTypes = AdType.All;
    private static Interstitial? _interstitial;
    private static Rewarded? _rewarded;
    private static Banner? _banner;
    private static PlayOn? _playOn;
    private static Adverty? _adverty;

    /// <summary>Raised when the creation sequence has finished, then emptied.</summary>
    public static event Action? OnInitialized;

    /// <summary>Raised every time a rewarded ad has loaded, while a rewarded object exists.</summary>
    public static event Action? OnRewardedAdLoaded;

    /// <summary>
    /// Forwards to the static event on Interstitial, so a game can subscribe before any
    /// interstitial object exists. The three show events below work the same way.
    /// </summary>
    public static event Action? OnBeforeInterstitial
    {
        add => Interstitial.OnBeforeShow += value;
        remove => Interstitial.OnBeforeShow -= value;
    }

    public static event Action? OnAfterInterstitial
    {
        add => Interstitial.OnAfterShow += value;
        remove => Interstitial.OnAfterShow -= value;
    }

    public static event Action? OnBeforeRewarded
    {
        add => Rewarded.OnBeforeShow += value;
        remove => Rewarded.OnBeforeShow -= value;
    }

    public static event Action? OnAfterRewarded
    {
        add => Rewarded.OnAfterShow += value;
        remove => Rewarded.OnAfterShow -= value;
    }

    internal static AdType ActiveAdTypes => _activeAdTypes;
    /// <summary>
    /// These tell that an object exists, not that an ad is loaded; readiness is asked of the object
    /// itself, as in IsInterstitialReady.
    /// </summary>
    internal static bool HasInterstitial => _interstitial is not null;
    internal static bool HasRewarded => _rewarded is not null;
    internal static bool HasBanner => _banner is not null;
    internal static bool HasPlayOn => _playOn is not null;
    internal static bool HasAdverty => _adverty is not null;

    /// <summary>
    /// Returns the static state to its starting values, so that a new Initialize is accepted and
    /// game calls take their null branches again.
    /// </summary>
    internal static void Reset()
    {
        _isInitializeRequested = false;
        _activeAdTypes = AdType.All;
        _interstitial = null;
        _rewarded = null;
        _banner = null;
        _playOn = null;
        _adverty = null;
        OnInitialized = null;
        OnRewardedAdLoaded = null;
        Interstitial.ResetStatics();
        Rewarded.ResetStatics();
    }

    private static AdSettings? Settings => BrisvaleSettings.AdSettings;
    /// <summary>
    /// Gives the ad unit ID for a log line, passed through Redact.Mask so the raw value is not
    /// written. Without loaded settings it masks an empty string instead of failing, since game
    /// calls may come that early.
    /// </summary>
    private static string Unit(Func<AdSettings, string> pick) => Redact.Mask(Settings is { } s ? pick(s) : "");

    // ---- start-up ---------------------------------------------------------------------------

    public static void Initialize(AdType activeAdTypes)
    {
        if (_isInitializeRequested)
        {
            BrisvaleLogger.Warn("AdsManager is already initializing or initialized!");
            return;
        }
        // Set before the sequence starts and kept even when that sequence stops for lack of
        // settings; PrepareManager relies on this to continue with the same ad types.
        _isInitializeRequested = true;
        BrisvaleLogger.Info("Initializing AdsManager..");
        _activeAdTypes = activeAdTypes;
        StartSequence();
    }

    /// <summary>
    /// Resumes a request made before the settings were available. Without an earlier Initialize it
    /// does nothing beyond the log line, so calling it first is harmless to the order.
    /// </summary>
    public static void PrepareManager()
    {
        BrisvaleLogger.Info("Preparing Ads Manager");
        if (_isInitializeRequested) StartSequence();
    }

    /// <summary>
    /// True when every bit of the argument is set in the mask. With only the banner active, asking
    /// for banner and rewarded together gives false.
    /// </summary>
    public static bool IsAdTypeActive(AdType adType) => (_activeAdTypes & adType) == adType;

    private static void StartSequence() => MainThreadDispatcher.Instance.StartCoroutine(InitializeAdTypes());

    /// <summary>
    /// Runs as a coroutine, so Initialize returns before the formats exist. The creators called
    /// from here read Settings again with a null-forgiving operator and depend on the null check at
    /// the top.
    /// </summary>
    private static IEnumerator InitializeAdTypes()
    {
        var s = Settings;
        if (s is null)
        {
            // Ends without raising OnInitialized, so its subscribers stay in place for the run
            // that PrepareManager starts.
            BrisvaleLogger.Info("Ads Manager is not prepared. It will continue initialization after settings are loaded.");
            yield break;
        }
        // An empty app ID leaves APS out. Otherwise it is set up before the first ad object is
        // constructed.
        if (!string.IsNullOrEmpty(s.AOS_APS_AppID))
        {
            BrisvaleLogger.Info("Initializing APS");
            Amazon.Initialize(s.AOS_APS_AppID);
            Amazon.SetAdNetworkInfo(new AdNetworkInfo("MAX"));
            Amazon.UseGeoLocation(true);
        }
        (string Name, Func<bool> Create)[] creators =
        [
            (nameof(CreateBanner), CreateBanner),
            (nameof(CreateInterstitial), CreateInterstitial),
            (nameof(CreateRewarded), CreateRewarded),
        ];
        // Three two-bit fields of the enum value give the creation order: bits 7-8 the first, bits
        // 4-5 the second, bits 1-2 the third. Each is an index into creators, so it must be 0, 1
        // or 2. For example 20 (binary 10100) yields 0, 1, 2: banner, interstitial, rewarded. 258
        // (binary 100000010) yields 2, 0, 1: rewarded, banner, interstitial. Reordering the
        // creators array would change what stored values mean.
        int order = (int)s.adInitializationOrder;
        int[] picks = [(order >> 7) & 3, (order >> 4) & 3, (order >> 1) & 3];
        string[] labels = ["First Ad type: ", "Second Ad Type: ", "Third Ad Type: "];
        for (int i = 0; i < 3; i++)
        {
            var (name, create) = creators[picks[i]];
            // A creator returns false when its format is inactive, switched off in the settings or
            // already present. Such a slot costs no pause; with one format enabled the loop waits
            // once. A format picked twice is created once, as the second attempt finds the field
            // filled.
            if (!create()) continue;
            BrisvaleLogger.Info(labels[i] + name);
            yield return Wait.Realtime(s.adInitializationDelay);
        }
        if (CreatePlayOn())
        {
            BrisvaleLogger.Info("Creating PlayOn");
            yield return Wait.Realtime(s.adInitializationDelay);
        }
        if (s.initializeAdvertyOnAwake)
        {
            CreateAdverty(Camera.main);
            BrisvaleLogger.Info("Creating Adverty");
        }
        SdkTrace.Emit("AdsManager.Initialize", "formats created");
        // Copied and emptied before the call, so each handler runs once, and one that a handler
        // adds during the call is not wiped afterwards.
        var done = OnInitialized;
        OnInitialized = null;
        done?.Invoke();
    }

    private static bool CreateBanner()
    {
        if (_banner is not null)
        {
            BrisvaleLogger.Warn("Banner is already initialized!");
            return false;
        }
        // Needs both the caller's mask and the settings flag; either one can keep the format out.
        // The interstitial and rewarded creators apply the same rule.
        if (IsAdTypeActive(AdType.Banner) && Settings!.hasBanner)
        {
            _banner = new Banner();
            return true;
        }
        BrisvaleLogger.Info("Skipping banner initialization");
        return false;
    }

    private static bool CreateInterstitial()
    {
        if (_interstitial is not null)
        {
            BrisvaleLogger.Warn("Interstitial is already initialized!!");
            return false;
        }
        if (IsAdTypeActive(AdType.Interstitial) && Settings!.hasInterstitial)
        {
            _interstitial = new Interstitial();
            return true;
        }
        BrisvaleLogger.Info("Skipping intersitial initialization");
        return false;
    }

    private static bool CreateRewarded()
    {
        if (_rewarded is not null)
        {
            BrisvaleLogger.Warn("Rewarded is already initialized!");
            return false;
        }
        if (IsAdTypeActive(AdType.Rewarded) && Settings!.hasRewarded)
        {
            _rewarded = new Rewarded();
            // Subscribed together with filling the field and removed in DisableRewarded. The null
            // check above keeps a repeated run from adding a second handler, which would raise
            // OnRewardedAdLoaded twice per load.
            MaxSdkCallbacks.Rewarded.OnAdLoadedEvent += RaiseRewardedAdLoaded;
            return true;
        }
        BrisvaleLogger.Info("Skipping rewarded initialization");
        return false;
    }

    private static void RaiseRewardedAdLoaded(string adUnitId, AdInfo adInfo) => OnRewardedAdLoaded?.Invoke();

    private static bool CreatePlayOn()
    {
        if (_playOn is not null)
        {
            BrisvaleLogger.Warn("PlayOn is already initialized!");
            return false;
        }
        // PlayOn has no bit tested here: the presence of its API key alone decides, so the mask
        // given to Initialize does not affect it.
        if (string.IsNullOrEmpty(Settings!.AOS_PlayOnApiKey))
        {
            BrisvaleLogger.Info("PlayOn Api Key is empty! Skipping PlayOn initialization");
            return false;
        }
        _playOn = new PlayOn();
        _playOn.Initialize();
        return true;
    }

    /// <summary>
    /// Also reached from InitializeAdverty, where nothing has checked the settings, hence the
    /// null-conditional read: missing settings are treated like an empty key.
    /// </summary>
    private static void CreateAdverty(Camera? mainCamera)
    {
        if (string.IsNullOrEmpty(Settings?.AOS_AdvertyApiKey))
        {
            BrisvaleLogger.Info("Adverty Api Key is empty! Skipping Adverty initialization");
            return;
        }
        _adverty = new Adverty(mainCamera);
    }

    // ---- game-facing ------------------------------------------------------------------------

    public static bool IsInterstitialReady()
    {
        if (_interstitial is null)
        {
            BrisvaleLogger.Info("IsInterstitialReady is called but interstitial ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_IS_AdUnitID));
            return false;
        }
        return _interstitial.IsReady();
    }

    /// <summary>
    /// Zero is also the answer when no interstitial exists, so it does not mean that one can be
    /// shown; ask IsInterstitialReady for that.
    /// </summary>
    public static float GetTimeUntilNextInterstitial()
    {
        if (_interstitial is null)
        {
            BrisvaleLogger.Info("GetTimeUntilNextInterstitial is called but interstitial ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_IS_AdUnitID));
            return 0f;
        }
        return _interstitial.GetTimeUntilNextInterstitial();
    }

    public static bool ShowInterstitial()
    {
        if (_interstitial is null)
        {
            BrisvaleLogger.Info("ShowInterstitial is called but interstitial ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_IS_AdUnitID));
            SdkTrace.Emit("ShowInterstitial", false);
            return false;
        }
        bool shown = _interstitial.Show();
        SdkTrace.Emit("ShowInterstitial", shown);
        return shown;
    }

    public static bool IsRewardedReady()
    {
        if (_rewarded is null)
        {
            BrisvaleLogger.Info("IsRewardedReady is called but rewarded ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_RV_AdUnitID));
            return false;
        }
        return _rewarded.IsReady();
    }

    /// <summary>
    /// Returns what Show reports, not whether the reward was earned; the reward goes through the
    /// callback. Each exit emits a trace with the same value that is returned.
    /// </summary>
    public static bool ShowRewarded(Action? rewardCallback)
    {
        if (_rewarded is null)
        {
            BrisvaleLogger.Info("ShowRewarded is called but rewarded ad is not created or has been destroyed! - AD UNIT ID: " + Unit(s => s.AOS_RV_AdUnitID));
            SdkTrace.Emit("ShowRewarded", false);
            return false;
        }
        // Refused before anything is shown, so a player does not watch an ad that has no reward
        // attached.
        if (rewardCallback is null)
        {
            BrisvaleLogger.Warn("Rewarding callback is not set properly!");
            SdkTrace.Emit("ShowRewarded", false);
            return false;
        }
        // Must come before Show, so the callback is in place when the ad starts.
        _rewarded.SetReward(rewardCallback);
        bool shown = _rewarded.Show();
        SdkTrace.Emit("ShowRewarded", shown);
        return shown;
    }

    public static bool IsBannerDisplayed()
    {
        if (_banner is null)
        {
            BrisvaleLogger.Info("IsBannerDisplayed is called but banner ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_BN_AdUnitID));
            return false;
        }
        return _banner.IsDisplayed();
    }

    public static bool IsBannerReady()
    {
        if (_banner is null)
        {
            BrisvaleLogger.Info("IsBannerReady is called but banner ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_BN_AdUnitID));
            return false;
        }
        return _banner.IsReady();
    }

    public static void ShowBanner()
    {
        if (_banner is null)
        {
            // With no banner object the wish is kept in the settings flag instead. HideBanner
            // writes the opposite value, so the last of the two calls made before creation decides
            // what the flag holds.
            if (Settings is { } s) s.showBannerOnLoad = true;
            BrisvaleLogger.Info("ShowBanner is called but banner ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_BN_AdUnitID));
            return;
        }
        _banner.Show();
    }

    public static void HideBanner()
    {
        if (_banner is null)
        {
            if (Settings is { } s) s.showBannerOnLoad = false;
            BrisvaleLogger.Info("HideBanner is called but banner ad is not created or has been destroyed - AD UNIT ID: " + Unit(s => s.AOS_BN_AdUnitID));
            return;
        }
        _banner.Hide();
    }

    public static bool ShowPlayOn()
    {
        if (_playOn is null)
        {
            BrisvaleLogger.Info("ShowPlayOn is called but PlayOn is not created or has been destroyed");
            return false;
        }
        // Show is attempted only when the object reports ready; otherwise the result is false
        // without touching it.
        return _playOn.IsReady() && _playOn.Show();
    }

    public static void HidePlayOn()
    {
        if (_playOn is null)
        {
            BrisvaleLogger.Info("HidePlayOn is called but PlayOn is not created or has been destroyed");
            return;
        }
        if (_playOn.IsReady()) _playOn.Hide();
    }

    public static bool IsPlayOnReady()
    {
        if (_playOn is null)
        {
            BrisvaleLogger.Info("IsPlayOnReady is called but PlayOn is not created or has been destroyed");
            return false;
        }
        return _playOn.IsReady();
    }

    /// <summary>
    /// The game's sound setting, for the audio ad: with the sound off an audio ad still plays, silently, and its logo
    /// shows it muted. Safe at any time; it holds for every audio ad from now on.
    /// </summary>
    public static void SetAudioMuted(bool muted) => PlayOnSDK.SetMuted(muted);

    /// <summary>
    /// False means there is no PlayOn object and the link was not stored, so the caller has to
    /// repeat it after creation. True means the anchor was passed on.
    /// </summary>
    public static bool LinkLogoToRectTransform(PlayOnPositionAnchor position, RectTransform rectTransform, Canvas? canvas)
    {
        if (_playOn is null) return false;
        _playOn.LinkLogoToRectTransform(position, rectTransform, canvas);
        return true;
    }

    /// <summary>
    /// The manual route for settings that leave initializeAdvertyOnAwake off. With it on, the
    /// start-up sequence creates the object with Camera.main, and this call is refused even if that
    /// has not happened yet.
    /// </summary>
    public static bool InitializeAdverty(Camera? mainCamera)
    {
        if (Settings is { initializeAdvertyOnAwake: true })
        {
            BrisvaleLogger.Warn("Adverty was initialized upon Awake! If you want to change camera, use 'ChangeAdvertyCamera()'.");
            return false;
        }
        if (_adverty is not null)
        {
            BrisvaleLogger.Warn("Adverty was already initialized!");
            return false;
        }
        CreateAdverty(mainCamera);
        return true;
    }

    /// <summary>
    /// Writes to the static AdvertySettings, not to the held object, so it does not check whether
    /// one exists. Null is refused and the present camera stays.
    /// </summary>
    public static void ChangeAdvertyCamera(Camera? mainCamera)
    {
        if (mainCamera is null)
        {
            BrisvaleLogger.Error("Cannot set null as a Adverty main camera!");
            return;
        }
        BrisvaleLogger.Info(mainCamera.gameObject.name + " is set to Adverty main camera");
        AdvertySettings.SetMainCamera(mainCamera);
    }

    // ---- switching formats off --------------------------------------------------------------

    public static void DisableAdType(AdType adType)
    {
        // Each bit is tested on its own, so a combined value switches off several formats in one
        // call. PlayOn and Adverty are not covered.
        if ((adType & AdType.Banner) != 0) DisableBanner();
        if ((adType & AdType.Rewarded) != 0) DisableRewarded();
        if ((adType & AdType.Interstitial) != 0) DisableInterstitial();
    }

    /// <summary>
    /// Disposes the object before dropping the reference; a second call finds null and returns. The
    /// interstitial and rewarded versions follow the same steps.
    /// </summary>
    public static void DisableBanner()
    {
        if (_banner is null) return;
        _banner.Dispose();
        _banner = null;
        // Keeps CreateBanner from building a new banner if the sequence runs again. Initialize is
        // refused after its first call, so the bit stays cleared until Reset.
        _activeAdTypes &= ~AdType.Banner;
    }

    public static void DisableInterstitial()
    {
        if (_interstitial is null) return;
        _interstitial.Dispose();
        _interstitial = null;
        _activeAdTypes &= ~AdType.Interstitial;
    }

    public static void DisableRewarded()
    {
        if (_rewarded is null) return;
        _rewarded.Dispose();
        _rewarded = null;
        _activeAdTypes &= ~AdType.Rewarded;
        // Pairs with the subscription in CreateRewarded; from here on a loaded rewarded ad no
        // longer raises OnRewardedAdLoaded.
        MaxSdkCallbacks.Rewarded.OnAdLoadedEvent -= RaiseRewardedAdLoaded;
    }
}
