/*
 * Keeps the consent state that the ad wrappers read, and passes it to the ad SDKs. Initialize
 * records the tracking status and calls the stored callback, while PrepareSettings sets the
 * consent flag from its own argument and builds the US privacy string. That string is empty until
 * PrepareSettings has run, so code that hands it to an SDK must come later. The GDPR values are
 * not cached: each access reads shared preferences.
 */
using System.Globalization;
using Hushwick.Services;

namespace Brisvale;

public enum AttAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>The consent state: tracking authorization, consent, the US privacy string and the stored GDPR values.</summary>
public static class Privacy
{
    public static string CCPA_STRING = "";
    public static bool HAS_ATT_CONSENT = true;
    private static AttAuthorizationStatus _attAuthorizationStatus = AttAuthorizationStatus.NotDetermined;
    private static Action<AttAuthorizationStatus>? _onAppTrackingAllow;

    public static int IS_GDPR_APPLICABLE => GetGDPRApplicable();
    public static string GDPR_STRING => GetTCF2String();

    internal static AttAuthorizationStatus Status => _attAuthorizationStatus;

    internal static void Reset()
    {
        CCPA_STRING = "";
        HAS_ATT_CONSENT = true;
        _attAuthorizationStatus = AttAuthorizationStatus.NotDetermined;
        _onAppTrackingAllow = null;
    }

    /// <summary>There is no tracking prompt on this platform: the answer is <see cref="AttAuthorizationStatus.Authorized"/>, at once.</summary>
    public static void RequestTrackingAuthorization(Action<AttAuthorizationStatus> onAllowCallback)
    {
        // Stored before Initialize, which invokes it, so the callback runs before this method
        // returns. It stays stored, and a later Initialize calls it again.
        _onAppTrackingAllow = onAllowCallback;
        Initialize(AttAuthorizationStatus.Authorized);
    }

    public static void Initialize(AttAuthorizationStatus authorizationStatus)
    {
        BrisvaleLogger.Info(string.Format(CultureInfo.InvariantCulture, "Initialize {0}", authorizationStatus));
        _attAuthorizationStatus = authorizationStatus;
        HAS_ATT_CONSENT = authorizationStatus == AttAuthorizationStatus.Authorized;
        _onAppTrackingAllow?.Invoke(_attAuthorizationStatus);
    }

    /// <summary>
    /// A missing entry reads as 0, the same as GDPR not applying.
    /// </summary>
    public static int GetGDPRApplicable() => SharedPreferences.GetInt("IABTCF_gdprApplies", 0);

    public static string GetTCF2String() => SharedPreferences.GetString("IABTCF_TCString", "");

    public static void OpenAppSettings() { }
}

public static partial class BrisVale
{
    /// <summary>The consent step: passes the consent to the ad SDKs and builds the US privacy string.</summary>
    public static void PrepareSettings(AttAuthorizationStatus consentStatus)
    {
        bool consent = consentStatus == AttAuthorizationStatus.Authorized;
        Privacy.HAS_ATT_CONSENT = consent;

        MaxSdk.SetHasUserConsent(consent);
        MaxSdk.SetDoNotSell(!Privacy.HAS_ATT_CONSENT);
        MaxSdk.SetIsAgeRestrictedUser(false);

        // Consent sends an empty list instead of skipping the call, so the options are set
        // explicitly in both cases.
        if (Privacy.HAS_ATT_CONSENT) Hushwick.Services.AudienceNetwork.AdSettings.SetDataProcessingOptions([]);
        else Hushwick.Services.AudienceNetwork.AdSettings.SetDataProcessingOptions(["LDU"], 0, 0);

        // Gives "1YNN" with consent and "1YYN" without; the third character is the opt-out of sale
        // and must agree with SetDoNotSell above.
        Privacy.CCPA_STRING = "1" + "Y" + (Privacy.HAS_ATT_CONSENT ? "N" : "Y") + "N";

        // Consent strings are personal data: the log shows only their start and length.
        BrisvaleLogger.Debug(string.Format(CultureInfo.InvariantCulture, "Is GDPR applicable?: {0}", Privacy.IS_GDPR_APPLICABLE));
        BrisvaleLogger.Debug("GDPR string: " + Redact.Mask(Privacy.GDPR_STRING));
        BrisvaleLogger.Debug("Privacy string: " + Redact.Mask(Privacy.CCPA_STRING));
        SdkTrace.Emit("PrepareSettings", consent ? "consent" : "no consent");
    }
}
