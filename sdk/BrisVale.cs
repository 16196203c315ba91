/*
 * Drives start-up as a chain of callbacks guarded by one status field. The launch hook or a manual
 * Initialize leads to InitializeImpl, which asks for tracking consent; the answer prepares the
 * settings and raises OnATTComplete, whose first listener starts the Facebook, Singular and MAX
 * SDKs in turn. The MAX callback is passed to the main thread, where revenue reporting is hooked
 * up, the status becomes Initialized, waiting listeners run and the ads manager is queued.
 * Facebook and Singular are not waited for, so a failure there does not hold back the ads.
 */
using System.Collections;
using System.Globalization;
using Hushwick.Engine;
using Hushwick.Services;

namespace Brisvale;

/// <summary>
/// Moves from NotInitialized through Initializing to Initialized; InitializeImpl accepts a start in
/// the first state alone.
/// </summary>
public enum InitializationStatus
{
    NotInitialized = 0,
    Initializing = 1,
    Initialized = 2,
}

/// <summary>
/// The SDK's start-up: after the first scene and a delay it settles consent, starts the social, attribution and
/// mediation SDKs, and once the mediation SDK reports back starts the ads manager.
/// </summary>
public static partial class BrisVale
{
    public const string Version = "3.0.34";

    public static InitializationStatus initializationStatus = InitializationStatus.NotInitialized;

    /// <summary>Raised when consent is settled; the vendor SDKs start as its first listener.</summary>
    public static event Action? OnATTComplete = InitializeBrisvale;

    /// <summary>Run once, when the mediation SDK has started, then emptied.</summary>
    public static List<Action> OnBrisvaleInitialized = new();

    /// <summary>
    /// Remembered so that a repeated start can destroy the earlier object before creating another.
    /// </summary>
    private static GameObject? s_singularObject;

    /// <summary>
    /// Tells that the mediation SDK has reported back, not that any ad format has been created yet.
    /// </summary>
    public static bool isInitialized => initializationStatus == InitializationStatus.Initialized;

    internal static void Reset()
    {
        initializationStatus = InitializationStatus.NotInitialized;
        // Puts the vendor start back as first listener; with a plain null, consent would settle
        // and no SDK would start.
        OnATTComplete = InitializeBrisvale;
        OnBrisvaleInitialized = new();
        s_singularObject = null;
    }

    [RunOnLaunch(LaunchPhase.AfterFirstScene)]
    public static void AfterSceneLoad()
    {
        WarmUp.Start();
        initializationStatus = InitializationStatus.NotInitialized;
        if (BrisvaleSettings.Instance is { initializeOnLaunch: true })
            MainThreadDispatcher.Instance.EnqueueRoutine(InitializeAfterDelay());
    }

    private static IEnumerator InitializeAfterDelay()
    {
        // The two-second value applies when the settings asset is gone by the time this runs.
        yield return Wait.Seconds(BrisvaleSettings.Instance?.initializationDelay ?? 2f);
        InitializeImpl();
    }

    /// <summary>The manual start, for builds whose settings do not start the SDK on launch.</summary>
    public static void Initialize()
    {
        // Refused even while the launch delay is still running, so the automatic start stays the
        // single one. Missing settings do not match the pattern and let the manual start through.
        if (BrisvaleSettings.Instance is { initializeOnLaunch: true })
        {
            BrisvaleLogger.Warn("initializeOnLaunch is true. Please do not call Initialize() manually.");
            return;
        }
        // Called on the main thread: the dispatcher the mediation SDK's answer comes back through is made here,
        // as the launch hook makes it when the SDK starts by itself.
        _ = MainThreadDispatcher.Instance;
        InitializeImpl();
    }

    private static void InitializeImpl()
    {
        if (initializationStatus != InitializationStatus.NotInitialized)
        {
            BrisvaleLogger.Warn("Brisvale is already initialized or initializing!");
            return;
        }
        // Set before consent is requested, because the answer may come much later; a second call
        // in between is turned away by the check above.
        initializationStatus = InitializationStatus.Initializing;
        SdkTrace.Emit("Initialize", "initializing");
        Privacy.RequestTrackingAuthorization(OnTrackingAuthorized);
    }

    private static void OnTrackingAuthorized(AttAuthorizationStatus status)
    {
        BrisvaleLogger.Debug(string.Format(CultureInfo.InvariantCulture, "Consent status: {0}", status));
        // Must precede the event: the listeners, InitializeBrisvale first, read the settings.
        PrepareSettings(status);
        OnATTComplete?.Invoke();
    }

    private static void InitializeBrisvale()
    {
        var s = BrisvaleSettings.Instance;
        BrisvaleLogger.Info(string.Format(CultureInfo.InvariantCulture,
            "\n================== Brisvale {0} ==================\n    Log Level: {1}\n    Test Mode: {2}\n========================================================\n",
            Version, BrisvaleSettings.GetLogLevel(), (s?.isTestMode ?? false) ? "True" : "False"));
        // MAX comes last, and its callback carries the rest of the start-up.
        InitializeFacebook();
        InitializeSingularSDK();
        InitializeMaxSdk();
    }

    private static void InitializeFacebook()
    {
        BrisvaleLogger.Info("Initializing Facebook SDK");
        FacebookInitializer.Initialize();
    }

    private static void InitializeSingularSDK()
    {
        BrisvaleLogger.Info("Initializing Singular SDK");
        // Runs before the key check, so a restart with a malformed key leaves no old object
        // behind.
        if (EngineObject.Live(s_singularObject)) EngineObject.Destroy(s_singularObject);
        s_singularObject = null;
        if (!Keys.Check("Singular SDK", Keys.SingularApiKeyName, Keys.SingularSecretName))
        {
            SdkTrace.Emit("SingularSDK", "skipped: malformed key");
            return;
        }
        s_singularObject = new GameObject("SingularSDKObject");
        s_singularObject.AddComponent<SingularSDK>();
        // Keeps the object alive when another scene replaces the current one.
        EngineObject.DontDestroyOnLoad(s_singularObject);
        SingularSDK.InitializeSingularSDK(Keys.BRISVALE_SINGULAR_API_KEY, Keys.BRISVALE_SINGULAR_SECRET_KEY);
        SingularSDK.SkanRegisterAppForAdNetworkAttribution();
        SdkTrace.Emit("SingularSDK", "started");
    }

    private static void InitializeMaxSdk()
    {
        BrisvaleLogger.Info("Initializing MaxSDK");
        // With a malformed key MAX is not started, so no callback follows: the status stays
        // Initializing, and neither the OnBrisvaleInitialized listeners nor InitializeAdsManager
        // run.
        if (!Keys.Check("MaxSDK", Keys.MaxKeyName))
        {
            SdkTrace.Emit("MaxSdk", "skipped: malformed key");
            return;
        }
        // Removing a handler that is not subscribed does nothing, so this pair leaves exactly one
        // subscription however often it runs. It stands before InitializeSdk so the answer cannot
        // be missed.
        MaxSdkCallbacks.OnSdkInitializedEvent -= OnMaxSdkInitialized;
        MaxSdkCallbacks.OnSdkInitializedEvent += OnMaxSdkInitialized;
        MaxSdk.SetSdkKey(Keys.BRISVALE_MAX_KEY);
        MaxSdk.InitializeSdk();
        SdkTrace.Emit("MaxSdk", "initializing");
    }

    // May arrive on a vendor thread: it only hands over to the main thread.
    private static void OnMaxSdkInitialized(SdkConfiguration sdkConfiguration)
    {
        if (MainThreadDispatcher.Current is { } dispatcher) dispatcher.Enqueue(OnMaxSdkInitializedOnMainThread);
        // Never silently: without it the status would stay Initializing for good.
        else BrisvaleLogger.Error("the mediation SDK reported that it has started, but there is no main-thread dispatcher to hand it to; the SDK stays uninitialised");
    }

    private static void OnMaxSdkInitializedOnMainThread()
    {
        // The same remove-then-add pair for each format; a doubled handler would send every
        // revenue event twice.
        MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent -= SingularAdDataSender.SendAdData;
        MaxSdkCallbacks.Interstitial.OnAdRevenuePaidEvent += SingularAdDataSender.SendAdData;
        MaxSdkCallbacks.Rewarded.OnAdRevenuePaidEvent -= SingularAdDataSender.SendAdData;
        MaxSdkCallbacks.Rewarded.OnAdRevenuePaidEvent += SingularAdDataSender.SendAdData;
        MaxSdkCallbacks.Banner.OnAdRevenuePaidEvent -= SingularAdDataSender.SendAdData;
        MaxSdkCallbacks.Banner.OnAdRevenuePaidEvent += SingularAdDataSender.SendAdData;
        MainThreadDispatcher.Instance.Enqueue(InitializeAdsManager);
        // Set before the listeners run, so they see isInitialized as true.
        initializationStatus = InitializationStatus.Initialized;
        SdkTrace.Emit("Initialize", "initialized");
        // The loop walks a copy, so a listener may change the list without breaking the
        // enumeration.
        var listeners = OnBrisvaleInitialized;
        if (listeners.Count > 0)
            foreach (var l in listeners.ToArray()) l();
        OnBrisvaleInitialized.Clear();
    }

    private static void InitializeAdsManager()
    {
        // PrepareManager goes first. If the game has already asked for certain ad types, it
        // resumes that request, and the Initialize below is then refused with a warning, so the
        // game's choice stands. In the reverse order, Initialize would set the flag and
        // PrepareManager would start a second sequence.
        AdsManager.PrepareManager();
        if (BrisvaleSettings.AdSettings is { initializeOnLoad: true })
            AdsManager.Initialize(AdType.All);
    }
}

/// <summary>Starts the social SDK.</summary>
public static class FacebookInitializer
{
    /// <summary>
    /// Exceptions are logged and swallowed here so that the Singular and MAX starts that follow in
    /// InitializeBrisvale still happen.
    /// </summary>
    public static void Initialize()
    {
        try
        {
            if (FB.IsInitialized) FB.ActivateApp();
            else FB.Init(OnFBInitialization);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            BrisvaleLogger.Warn("Failed to initialize Facebook SDK");
        }
    }

    private static void OnFBInitialization()
    {
        // Init calls back on failure too, so the state is checked again before activating.
        if (FB.IsInitialized) FB.ActivateApp();
        else BrisvaleLogger.Warn("Failed to Initialize the Facebook SDK");
    }
}
