using Hushwick.Engine;

namespace Brisvale;

/// <summary>The game's entry to the ad formats; safe to call at any time.</summary>
public static partial class AdsManager
{
    /// <summary>Shows an interstitial when one is loaded; false when none was shown.</summary>
    public static bool ShowInterstitial()
    {
        Log.Info("ShowInterstitial is called but interstitial ad is not created or has been destroyed - AD UNIT ID: ");
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "ShowInterstitial"), ("result", false));
        return false;
    }

    /// <summary>Shows a rewarded video; <paramref name="rewardCallback"/> runs once when the reward is earned.</summary>
    public static bool ShowRewarded(Action rewardCallback)
    {
        Log.Info("ShowRewarded is called but rewarded ad is not created or has been destroyed! - AD UNIT ID: ");
        if (Telemetry.Listening) Telemetry.Emit("sdk", ("call", "ShowRewarded"), ("result", false));
        return false;
    }
}
