using Hushwick.Engine;

namespace Hushwick.Services;

public enum AdvertyPlatform { Mobile, Standalone, VR }

/// <summary>The consent data the in-game-ad SDK is started with.</summary>
public sealed record AdvertyUserData(string GdprConsentString, int GdprApplies, string CcpaString);

/// <summary>
/// Stand-in for the in-game-ad SDK: while it runs with a camera it serves one billboard ad that the host draws in
/// the scene, refreshed every <see cref="RefreshSeconds"/> and counted as an impression while it is in view.
/// </summary>
public static class AdvertySDK
{
    public const double RefreshSeconds = 20;

    public static bool IsActive { get; private set; }
    public static string? ApiKey { get; private set; }
    public static AdvertyPlatform? Platform { get; private set; }
    public static bool RestrictUserData { get; private set; }
    public static AdvertyUserData? UserData { get; private set; }
    public static int InitCalls { get; private set; }

    /// <summary>The advertiser the billboard shows now, or null while none has been served.</summary>
    public static string? Campaign { get; private set; }

    private static readonly string[] s_campaigns = ["Fizzy Pop Soda", "Cloud Racer", "Puzzle Garden", "Snack Planet"];
    private static int s_generation;

    internal static void Reset()
    {
        IsActive = false;
        ApiKey = null;
        Platform = null;
        RestrictUserData = false;
        UserData = null;
        InitCalls = 0;
        Campaign = null;
        s_generation = 0;
    }

    public static void Init(string apiKey, AdvertyPlatform platform, bool restrictUserData, AdvertyUserData userData, IReadOnlyList<string>? features)
    {
        InitCalls++;
        ApiKey = apiKey;
        Platform = platform;
        RestrictUserData = restrictUserData;
        UserData = userData;
        IsActive = true;
        int generation = ++s_generation;
        Serve(generation);
    }

    private static void Serve(int generation)
    {
        var s = Vendors.Settings;
        Vendors.After(s.Latency, () =>
        {
            if (!IsActive || generation != s_generation) return;
            Campaign = s.AdsOn && Vendors.Roll(s.Fill) ? s_campaigns[Vendors.Random.Range(0, s_campaigns.Length)] : null;
            Vendors.After(RefreshSeconds, () => Serve(generation));
        });
    }

    public static void Terminate()
    {
        IsActive = false;
        Campaign = null;
        s_generation++;
    }
}

/// <summary>The in-game-ad SDK's settings.</summary>
public static class AdvertySettings
{
    public static Camera? MainCamera { get; private set; }

    public static void SetMainCamera(Camera? camera) => MainCamera = camera;

    internal static void Reset() => MainCamera = null;
}
