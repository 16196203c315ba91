/*
 * Defines the advertising settings and the small types around them. AdsManager reads an AdSettings
 * object while it starts up: the unit ids and keys decide which formats are created,
 * adInitializationOrder decides their sequence, and adInitializationDelay spaces them out.
 * AdTypeBase gives the calls that an ad format object answers.
 */
using Hushwick.Services;

namespace Brisvale;

/// <summary>
/// One bit per format, so values combine with | and All is 1 + 2 + 4. A new format needs the next
/// free bit, 8, and All has to grow with it.
/// </summary>
[Flags]
public enum AdType : byte
{
    Banner = 1,
    Interstitial = 2,
    Rewarded = 4,
    All = 7,
}

/// <summary>Three 2-bit creator indices (0 banner, 1 interstitial, 2 rewarded) at bits 7–8, 4–5 and 1–2.</summary>
public enum AdInitializationOrder : ushort
{
    /// <summary>
    /// AdsManager shifts and masks to read this: 161 &gt;&gt; 7 &amp; 3 = 1, 161 &gt;&gt; 4 &amp; 3
    /// = 2, 161 &gt;&gt; 1 &amp; 3 = 0, so interstitial, rewarded, banner. Bits 0, 3 and 6 are not
    /// read. An index of 3 would fall outside the list of creators, and a repeated index would
    /// leave one format out.
    /// </summary>
    Inter_Reward_Banner = 161,
    Inter_Banner_Reward = 140,
    Reward_Inter_Banner = 273,
    Reward_Banner_Inter = 266,
    Banner_Inter_Reward = 84,
    Banner_Reward_Inter = 98,
}

/// <summary>Where the audio-ad logo goes.</summary>
public sealed class PlayOnPosition
{
    public bool useScreenPositioning;
    public PlayOnPositionAnchor playOnLogoAnchor = PlayOnPositionAnchor.TopLeft;
    /// <summary>
    /// The array belongs to this instance, so editing it in place does not affect other
    /// PlayOnPosition objects.
    /// </summary>
    public int[] playOnLogoOffset = [0, 150];
    public int playOnLogoSize = 64;
}

/// <summary>The advertising section of the settings asset.</summary>
public sealed class AdSettings
{
    public bool initializeOnLoad = true;
    /// <summary>
    /// AdsManager.ShowBanner and HideBanner write this while no banner object exists, so it can
    /// change at run time.
    /// </summary>
    public bool showBannerOnLoad = true;
    public AdInitializationOrder adInitializationOrder = AdInitializationOrder.Banner_Inter_Reward;
    /// <summary>
    /// Waited after each format that was really created. With three formats and the audio ad, 2.0
    /// adds up to at least 8 seconds before OnInitialized.
    /// </summary>
    public float adInitializationDelay = 2.0f;
    public float interstitialInterval = 30.0f;
    public bool resetTimerOnRewarded = true;
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;

    public string AOS_IS_AdUnitID = "";
    public string AOS_RV_AdUnitID = "";
    public string AOS_BN_AdUnitID = "";
    public string AOS_IS_Backup_AdUnitID = "";
    public string AOS_RV_Backup_AdUnitID = "";
    public string AOS_BN_Backup_AdUnitID = "";
    public string AOS_APS_AppID = "";
    public string AOS_APS_IS_SlotID = "";
    public string AOS_APS_RV_SlotID = "";
    public string AOS_APS_BN_SlotID = "";
    public string AOS_PlayOnApiKey = "";
    public string AOS_AdvertyApiKey = "";

    public string iOS_IS_AdUnitID = "";
    public string iOS_RV_AdUnitID = "";
    public string iOS_BN_AdUnitID = "";
    public string iOS_IS_Backup_AdUnitID = "";
    public string iOS_RV_Backup_AdUnitID = "";
    public string iOS_BN_Backup_AdUnitID = "";
    public string iOS_APS_AppID = "";
    public string iOS_APS_IS_SlotID = "";
    public string iOS_APS_RV_SlotID = "";
    public string iOS_APS_BN_SlotID = "";
    public string iOS_PlayOnApiKey = "";
    public string iOS_storeID = "";
    public string iOS_AdvertyApiKey = "";

    public bool showPlayOnAfterInterstitial = true;
    public int playOnInterstitialCount = 2;
    public PlayOnPosition playOnPosition = new();
    /// <summary>
    /// When true, the start-up sequence creates Adverty and AdsManager.InitializeAdverty refuses;
    /// when false, the game has to call that method itself.
    /// </summary>
    public bool initializeAdvertyOnAwake = true;

    /// <summary>
    /// The short names read the AOS fields, as do the has... checks, which decide whether
    /// AdsManager creates a format at all.
    /// </summary>
    public string interstitialAdUnitId => AOS_IS_AdUnitID;
    public string rewardedAdUnitId => AOS_RV_AdUnitID;
    public string bannerAdUnitId => AOS_BN_AdUnitID;
    public string playOnAPIKey => AOS_PlayOnApiKey;
    public string advertyApiKey => AOS_AdvertyApiKey;
    public string apsAppId => AOS_APS_AppID;
    public string apsInterstitialSlotId => AOS_APS_IS_SlotID;
    public string apsRewardedSlotId => AOS_APS_RV_SlotID;
    public string apsBannerSlotId => AOS_APS_BN_SlotID;
    public bool hasInterstitial => !string.IsNullOrEmpty(AOS_IS_AdUnitID);
    public bool hasRewarded => !string.IsNullOrEmpty(AOS_RV_AdUnitID);
    public bool hasBanner => !string.IsNullOrEmpty(AOS_BN_AdUnitID);

    public bool HasAPSKey() => !string.IsNullOrEmpty(AOS_APS_AppID);

    /// <summary>
    /// Needs the app id and the slot of that one format. The switch matches single values only, so
    /// a combination such as AdType.All gives false even with all three slots filled.
    /// </summary>
    public bool HasAPSKey(AdType adType) => HasAPSKey() && adType switch
    {
        AdType.Banner => !string.IsNullOrEmpty(AOS_APS_BN_SlotID),
        AdType.Interstitial => !string.IsNullOrEmpty(AOS_APS_IS_SlotID),
        AdType.Rewarded => !string.IsNullOrEmpty(AOS_APS_RV_SlotID),
        _ => false,
    };
}

/// <summary>Base of every ad format object.</summary>
public abstract class AdTypeBase
{
    public abstract bool IsReady();
    public abstract bool Show();
    /// <summary>
    /// AdsManager calls this once when a format is switched off and then drops its reference.
    /// </summary>
    public abstract void Dispose();
}
