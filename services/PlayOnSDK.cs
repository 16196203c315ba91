using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>Screen positions of the audio-ad logo.</summary>
public enum PlayOnPositionAnchor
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

public enum LogoSizingMethod { Fixed, Flexible }

public enum AdUnitType { AudioLogoAd, AudioBannerAd, RewardedAudioLogoAd }

/// <summary>One paid audio impression.</summary>
public sealed record ImpressionData(string PlacementId, AdUnitType AdUnitType, double Revenue, string Country);

/// <summary>
/// Stand-in for the audio-ad SDK's logo ad unit: once the SDK has started it fills after the load latency, plays a
/// short tone under its logo when shown, and reports the impression with its revenue (per thousand, as the SDK does).
/// </summary>
public sealed class AudioLogoAd
{
    public const double PlaySeconds = 3;

    internal AudioLogoAd() { }

    public AdUnitType Type => AdUnitType.AudioLogoAd;

    public event Action<ImpressionData>? OnImpression;

    /// <summary>Logo placed by screen position (legacy), or null.</summary>
    public (PlayOnPositionAnchor Anchor, int X, int Y, int Size)? ScreenLogo { get; private set; }

    /// <summary>Logo tied to an interface element, or null.</summary>
    public (PlayOnPositionAnchor Anchor, RectTransform Rect, Canvas? Canvas, LogoSizingMethod Sizing)? LinkedLogo { get; private set; }

    public bool IsAdAvailable() => _available && !Disposed;

    /// <summary>Seconds the current audio ad has played, or null when none plays.</summary>
    public double? Playing { get; private set; }

    public bool Disposed { get; private set; }

    public int Shows { get; private set; }

    private bool _available;

    public void SetLogo(PlayOnPositionAnchor position, int xOffset, int yOffset, int size) => ScreenLogo = (position, xOffset, yOffset, size);

    /// <summary>Ties the logo to an interface element: the SDK's logo view goes inside it, drawn and tapped with the game's interface.</summary>
    public void LinkLogoToRectTransform(PlayOnPositionAnchor position, RectTransform rectTransform, Canvas? canvas, LogoSizingMethod sizing)
    {
        LinkedLogo = (position, rectTransform, canvas, sizing);
        if (EngineObject.Live(rectTransform)) AudioLogoView.Attach(this, rectTransform);
    }

    /// <summary>
    /// A tap on the logo while it plays: the advertiser's page from the settings, through the safe opener. False
    /// (nothing opened) when no ad plays or no page is configured.
    /// </summary>
    public bool Click()
    {
        if (Playing is null || Vendors.Settings.ClickUrl is not { } url) return false;
        bool opened = UrlOpener.Open(url);
        Log.Info($"audio ad logo tapped: {(opened ? "opened" : "refused")} {url}");
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "PlayOnSDK.click"), ("result", opened ? "opened" : "refused"));
        return opened;
    }

    public void ShowAd()
    {
        if (!IsAdAvailable() || Playing is not null) return;
        _available = false;
        Shows++;
        Playing = 0;
        PlayOnSDK.PlayTone();
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "PlayOnSDK.audio"), ("result", "playing"));
        OnImpression?.Invoke(new ImpressionData("audio_logo", Type, Math.Round(Vendors.Between(2, 9), 4), "US"));
    }

    public void CloseAd()
    {
        if (Playing is null) return;
        Playing = null;
        PlayOnSDK.StopTone();
        Refill();
    }

    public void Dispose()
    {
        CloseAd();
        Disposed = true;
    }

    internal void Refill()
    {
        if (Disposed || _available) return;
        var s = Vendors.Settings;
        bool fill = s.AdsOn && !Vendors.Roll(s.LoadFail) && Vendors.Roll(s.Fill);
        Vendors.After(s.Latency, () =>
        {
            if (fill) _available = true;
            else Vendors.After(15, Refill);
        });
    }

    internal void Tick(float dt)
    {
        if (Playing is not double t) return;
        t += dt;
        Playing = t;
        if (t >= PlaySeconds) CloseAd();
    }
}

/// <summary>Stand-in for the audio-ad SDK (start-up, consent flags, the app's pause state).</summary>
public static class PlayOnSDK
{
    public static event Action? OnInitializationFinished;
    public static event Action<int, string>? OnInitializationFailed;

    private static bool s_initialized;
    private static readonly List<AudioLogoAd> s_units = new();
    private static AudioSource? s_tone;

    public static string? ApiKey { get; private set; }
    public static string? StoreId { get; private set; }
    public static (bool Consent, string ConsentString)? GdprConsent { get; private set; }
    public static (bool IsApplied, string ConsentString)? DoNotSell { get; private set; }
    public static bool? ChildDirected { get; private set; }
    public static bool? ApplicationPaused { get; private set; }

    /// <summary>The logo ad units alive now, for the host to draw.</summary>
    public static IReadOnlyList<AudioLogoAd> Units => s_units;

    internal static void Reset()
    {
        OnInitializationFinished = null;
        OnInitializationFailed = null;
        s_initialized = false;
        s_units.Clear();
        s_tone = null;
        ApiKey = StoreId = null;
        GdprConsent = null;
        DoNotSell = null;
        ChildDirected = ApplicationPaused = null;
        Muted = false;
    }

    public static bool IsInitialized() => s_initialized;

    public static int InitializationFinishedHandlerCount => OnInitializationFinished?.GetInvocationList().Length ?? 0;

    public static AudioLogoAd CreateAudioLogoAd()
    {
        var unit = new AudioLogoAd();
        s_units.Add(unit);
        return unit;
    }

    /// <summary>Starts the SDK: it reports back after the start-up delay, or reports a failure with the network off.</summary>
    public static void Initialize(string apiKey, string iosStoreId)
    {
        ApiKey = apiKey;
        StoreId = iosStoreId;
        Vendors.After(Vendors.Settings.InitDelay, () =>
        {
            if (!Vendors.Settings.AdsOn)
            {
                OnInitializationFailed?.Invoke(-1000, "network unavailable");
                return;
            }
            s_initialized = true;
            OnInitializationFinished?.Invoke();
            foreach (var u in s_units) u.Refill();
        });
    }

    public static void SetGdprConsent(bool consent, string consentString) => GdprConsent = (consent, consentString);
    public static void SetDoNotSell(bool isApplied, string consentString) => DoNotSell = (isApplied, consentString);
    public static void SetIsChildDirected(bool flag) => ChildDirected = flag;
    public static void onApplicationPause(bool paused) => ApplicationPaused = paused;

    /// <summary>The SDK's own main-thread object (its dispatcher), which carries helper components.</summary>
    public static GameObject DispatcherObject
    {
        get
        {
            var go = GameObject.Find("PlayOnMainThreadDispatcher");
            if (go is not null) return go;
            go = new GameObject("PlayOnMainThreadDispatcher");
            EngineObject.DontDestroyOnLoad(go);
            return go;
        }
    }

    /// <summary>The game's sound is off: an audio ad still plays, silently, and its logo shows it muted.</summary>
    public static bool Muted { get; private set; }

    public static void SetMuted(bool muted)
    {
        Muted = muted;
        if (EngineObject.Live(s_tone)) s_tone!.volume = muted ? 0f : 1f;
    }

    internal static void PlayTone()
    {
        if (!EngineObject.Live(s_tone))
        {
            var go = DispatcherObject;
            s_tone = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
            s_tone.clip = Tone();
        }
        s_tone!.volume = Muted ? 0f : 1f;
        s_tone.Play();
    }

    internal static void StopTone()
    {
        if (EngineObject.Live(s_tone)) s_tone!.Stop();
    }

    /// <summary>A soft two-note chime, the audio ad's jingle.</summary>
    private static AudioClip Tone()
    {
        const int rate = 22050;
        int n = (int)(rate * 0.9);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = t < 0.45 ? 660 : 880;
            double local = t < 0.45 ? t : t - 0.45;
            double env = Math.Min(1, local / 0.02) * Math.Exp(-local * 5);
            data[i] = (float)(0.25 * env * Math.Sin(2 * Math.PI * f * t));
        }
        return AudioClip.FromSamples("PlayOnTone", data, 1, rate);
    }

    internal static void Tick(float dt)
    {
        foreach (var u in s_units) u.Tick(dt);
    }
}
