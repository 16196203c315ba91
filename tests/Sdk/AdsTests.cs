/*
 * Exercises AdsManager and the parts around it against simulated ad SDKs, with SdkFixture
 * supplying the world, the settings and the clock. Start leaves a test at the point where formats
 * do not exist yet, while Ready goes on until they can be used. Settings and vendor behaviour are
 * therefore changed before either call. Results are read from AdsManager's return values, the log
 * lines, and the calls and revenues that the simulated SDKs record. AdsManager and those SDKs are
 * static, so a test reaches them without holding an instance.
 */
using Brisvale;
using Hushwick.Engine;
using Hushwick.Services;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Tests.Sdk;

public sealed class AdsTests
{
    /// <summary>When each format came to exist, in seconds after the first one.</summary>
    private static List<(string Format, double At)> CreationTimes(SdkFixture f)
    {
        var seen = new List<(string, double)>();
        var done = false;
        f.Start();
        f.Until(() => BrisVale.isInitialized, "the SDK starts");
        // Subscribed after the SDK has started but while formats are still to come. The loop below
        // gives up after 60 seconds of unscaled time, and the assert then reports it.
        AdsManager.OnInitialized += () => done = true;
        while (!done && f.World.unscaledTime < 60)
        {
            f.Host.Step();
            void Note(string name, bool exists)
            {
                // Only the first sighting of a name is kept. The world moves one frame at a time,
                // so a recorded time is accurate to a frame.
                if (exists && !seen.Exists(s => s.Item1 == name)) seen.Add((name, f.World.unscaledTime));
            }
            Note("banner", AdsManager.HasBanner);
            Note("interstitial", AdsManager.HasInterstitial);
            Note("rewarded", AdsManager.HasRewarded);
            Note("playon", AdsManager.HasPlayOn);
            Note("adverty", AdsManager.HasAdverty);
        }
        Assert.True(done);
        double t0 = seen[0].Item2;
        return seen.Select(s => (s.Item1, Math.Round(s.Item2 - t0, 1))).ToList();
    }

    /// <summary>
    /// A format without a unit id leaves no gap: with no interstitial, rewarded moves up from 4
    /// seconds to 2 and the rest follow.
    /// </summary>
    [Theory]
    [InlineData(AdInitializationOrder.Banner_Inter_Reward, "", "banner@0 interstitial@2 rewarded@4 playon@6 adverty@8")]
    [InlineData(AdInitializationOrder.Reward_Inter_Banner, "", "rewarded@0 interstitial@2 banner@4 playon@6 adverty@8")]
    [InlineData(AdInitializationOrder.Banner_Inter_Reward, "interstitial", "banner@0 rewarded@2 playon@4 adverty@6")]
    public void FormatsAreCreatedInOrderTwoSecondsApart(AdInitializationOrder order, string emptyUnit, string expected)
    {
        var f = new SdkFixture();
        f.Ads.adInitializationOrder = order;
        if (emptyUnit == "interstitial") f.Ads.AOS_IS_AdUnitID = "";
        var times = CreationTimes(f);
        Assert.Equal(expected, string.Join(" ", times.Select(t => $"{t.Format}@{t.At}")));
        // The text is matched exactly as it is logged, spelling included.
        if (emptyUnit.Length > 0) Assert.Contains("[BRISVALE][INFO] Skipping intersitial initialization", f.Lines());
    }

    [Fact]
    public void CallsBeforeTheFormatsExistLogAndReturnPlainResultsWithTheUnitIdShortened()
    {
        var f = new SdkFixture().Start();
        Assert.False(AdsManager.ShowInterstitial());
        Assert.False(AdsManager.ShowRewarded(() => { }));
        Assert.Equal(0f, AdsManager.GetTimeUntilNextInterstitial());
        Assert.False(AdsManager.IsBannerDisplayed());
        // The shortened id is the first four characters, an ellipsis and the full length, so
        // 1111aaaa2222bbbb shows as 1111… (16 chars). The next check makes sure the whole id is
        // not logged elsewhere.
        Assert.Contains("[BRISVALE][INFO] ShowInterstitial is called but interstitial ad is not created or has been destroyed - AD UNIT ID: 1111\u2026 (16 chars)", f.Lines());
        Assert.DoesNotContain(f.Lines(), l => l.Contains("1111aaaa2222bbbb", StringComparison.Ordinal));
    }

    [Fact]
    public void TheIntervalRunsFromAppStartAndAfterEveryCloseAndARewardedAdRestartsIt()
    {
        var f = new SdkFixture().Ready();
        Assert.True(AdsManager.IsInterstitialReady());
        float wait = AdsManager.GetTimeUntilNextInterstitial();
        // The 30 seconds count from the start of the app, not from the moment the ad loaded: at 12
        // seconds, about 18 remain. An ad can thus be ready and still be refused.
        Assert.InRange(wait, 30f - (float)f.World.unscaledTime - 0.1f, 30f - (float)f.World.unscaledTime + 0.1f);
        Assert.False(AdsManager.ShowInterstitial());
        Assert.Contains(f.Lines(), l => l.StartsWith("[BRISVALE][INFO] You are trying to show interstitial ad too frequently.\nPlease wait ", StringComparison.Ordinal));

        f.Seconds(wait + 0.1f);
        Assert.True(AdsManager.ShowInterstitial());
        f.Until(() => MaxSdk.Showing is null, "the interstitial closes itself");
        f.Until(() => AdsManager.IsInterstitialReady(), "the next interstitial loads");
        f.Seconds(20f);
        Assert.False(AdsManager.ShowInterstitial());
        // Together with the 20 seconds above, more than 30 have passed since the close, so an
        // interstitial would now be allowed. That makes the refusal at the end the rewarded ad's
        // doing.
        f.Seconds(11f);

        // A rewarded ad watched in between restarts the 30 s.
        Assert.True(AdsManager.ShowRewarded(() => { }));
        f.Until(() => MaxSdk.Showing is null, "the rewarded ad closes itself");
        f.Seconds(1f);
        Assert.InRange(AdsManager.GetTimeUntilNextInterstitial(), 28f, 30f);
        Assert.False(AdsManager.ShowInterstitial());
    }

    [Fact]
    public void FailedLoadsWait25Then50Then75AndASuccessStartsOver()
    {
        var f = new SdkFixture();
        // With no fill the loads fail, and the blank rewarded and banner ids leave the
        // interstitial's retries to be timed on their own.
        f.Vendors = f.Vendors with { Fill = 0 };
        f.Ads.AOS_RV_AdUnitID = "";
        f.Ads.AOS_BN_AdUnitID = "";
        f.Start();
        f.Until(() => AdsManager.HasInterstitial, "the interstitial is created");
        var loads = new List<double>();
        int seen = MaxSdk.Calls.Count(c => c == "Load INTER");
        double last = f.World.unscaledTime;
        while (loads.Count < 4)
        {
            f.Host.Step();
            int n = MaxSdk.Calls.Count(c => c == "Load INTER");
            if (n == seen) continue;
            seen = n;
            // A load takes Latency to fail before the wait begins, so that is taken off the gap
            // between two calls. Rounding to whole seconds absorbs the frames.
            loads.Add(Math.Round(f.World.unscaledTime - last - f.Vendors.Latency));
            last = f.World.unscaledTime;
        }
        // The fourth wait shows the limit: it stays at 75 instead of rising to 100.
        Assert.Equal([25d, 50d, 75d, 75d], loads);

        Vendors.Configure(Vendors.Settings with { Fill = 1 });
        // A retry may still be up to 75 seconds away when fill comes back, hence the longer limit.
        f.Until(() => AdsManager.IsInterstitialReady(), "a load succeeds", 100);
        // Fill is cut before the show so that the ad already loaded still plays, while the reload
        // after its close fails.
        Vendors.Configure(Vendors.Settings with { Fill = 0 });
        Assert.True(AdsManager.ShowInterstitial());
        f.Until(() => MaxSdk.Showing is null, "the interstitial closes itself");
        f.Seconds(f.Vendors.Latency + 0.1f);
        // The counter went back to 0 on the success: the next failure waits 25 s.
        Assert.Equal(1, RetryOf(f));
    }

    /// <summary>
    /// Reads a private static field by name, so renaming _interstitial breaks this at run time, not
    /// at compile time. -1 means that no interstitial exists.
    /// </summary>
    private static int RetryOf(SdkFixture f) =>
        typeof(AdsManager).GetField("_interstitial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null) is Interstitial i ? i.RetryAttempt : -1;

    [Fact]
    public void ARewardedAdClosedEarlyPaysNothingAndAFullOnePaysOnce()
    {
        var f = new SdkFixture();
        // The test closes the ads itself, which lets it choose a moment before or after the reward
        // is due.
        f.Vendors = f.Vendors with { AutoClose = false };
        f.Ready();
        int paid = 0, after = 0;
        AdsManager.OnAfterRewarded += () => after++;

        Assert.True(AdsManager.ShowRewarded(() => paid++));
        f.Seconds((float)MaxSdk.RewardedSeconds / 2);
        MaxSdk.CloseFullscreenAd();
        // OnAfterRewarded fires on an early close as well; only the payment is withheld.
        Assert.Equal((0, 1), (paid, after));

        f.Until(() => AdsManager.IsRewardedReady(), "the next rewarded ad loads");
        // Without a callback there is nobody to pay, so the show is refused and no ad opens.
        Assert.False(AdsManager.ShowRewarded(null!));
        Assert.Null(MaxSdk.Showing);
        // Adding 10 tells this callback from the first: had the old one run too, the total would
        // be 11.
        Assert.True(AdsManager.ShowRewarded(() => paid += 10));
        f.Seconds((float)MaxSdk.RewardedSeconds + 0.2f);
        // The reward is paid when the full length has played, before the close, and closing must
        // not pay it again.
        Assert.Equal(10, paid);
        MaxSdk.CloseFullscreenAd();
        Assert.Equal((10, 2), (paid, after));
    }

    [Fact]
    public void TheFifthAndTenthRewardedImpressionsEachSendOneEvent()
    {
        var f = new SdkFixture().Start();
        f.Until(() => SingularSDK.Initialized, "the attribution SDK starts");
        var events = new List<string>();
        for (int i = 1; i <= 11; i++)
        {
            SingularAdDataSender.SendAdData("", new AdInfo("rv", "REWARDED", "Pangle", null, 0.02));
            // Events keeps what was sent earlier, so each entry is the whole list so far and a
            // change marks the impression that sent something.
            events.Add(string.Join(",", SingularSDK.Events));
        }
        Assert.Equal(["", "", "", "", "RV_5", "RV_5", "RV_5", "RV_5", "RV_5", "RV_5,RV_10", "RV_5,RV_10"], events);
        // Revenue goes out for each of the 11 impressions, whether or not an event goes with it.
        Assert.Equal(11, SingularSDK.Revenues.Count);
        Assert.All(SingularSDK.Revenues, r => Assert.Equal(("AppLovin", "USD", 0.02), (r.AdPlatform, r.Currency, r.Revenue)));
    }

    [Fact]
    public void AFailedBidStillLoadsCarryingTheError()
    {
        var f = new SdkFixture();
        f.Ads.AOS_APS_AppID = "aps-app";
        f.Ads.AOS_APS_IS_SlotID = "slot-is";
        // The bid goes out before APS has a fill: fill 0 fails it, and the interstitial still loads.
        f.Vendors = f.Vendors with { Fill = 0 };
        f.Start();
        f.Until(() => AdsManager.HasInterstitial, "the interstitial is created");
        f.Seconds(1f);
        // One load, not two: the failed bid is attached to the ordinary request as an error, with
        // no response beside it.
        Assert.Equal(1, MaxSdk.Calls.Count(c => c == "Load INTER"));
        Assert.True(MaxSdk.LocalExtras(f.Ads.AOS_IS_AdUnitID).ContainsKey("amazon_ad_error"));
        Assert.False(MaxSdk.LocalExtras(f.Ads.AOS_IS_AdUnitID).ContainsKey("amazon_ad_response"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ShowOrHideBannerBeforeItExistsDecidesHowItIsCreated(bool show, bool displayed)
    {
        var f = new SdkFixture();
        // The setting is the opposite of the call that follows, so the result can come only from
        // the call.
        f.Ads.showBannerOnLoad = !show;
        f.Start();
        if (show) AdsManager.ShowBanner();
        else AdsManager.HideBanner();
        f.Until(() => AdsManager.HasBanner, "the banner is created");
        Assert.Equal(displayed, AdsManager.IsBannerDisplayed());
        Assert.Equal(displayed, MaxSdk.Banner!.Visible);
    }

    [Fact]
    public void TheAudioAdFollowsEveryOtherInterstitialAndAManualShowIsRefused()
    {
        var f = new SdkFixture().Ready();
        // IsInitialized is asked first, so Units[0] is not touched until the SDK has started.
        f.Until(() => PlayOnSDK.IsInitialized() && PlayOnSDK.Units[0].IsAdAvailable(), "the audio ad fills");
        Assert.False(AdsManager.ShowPlayOn());
        Assert.Contains("[BRISVALE][WARN] PlayOn is set to show after 2. Do you really want to manually show PlayOn?", f.Lines());
        var shows = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            RaiseInterstitialHidden();
            shows.Add(PlayOnSDK.Units[0].Shows);
            f.Seconds(6f);
        }
        // The count rises on the first and third close and stays put on the second and fourth.
        Assert.Equal([1, 1, 2, 2], shows);
        Assert.Contains(SingularSDK.Revenues, r => r.AdPlatform == "odeeo" && r.Revenue < 0.01);
    }

    private static void RaiseInterstitialHidden()
    {
        // Invokes the non-public Hidden method directly, so no interstitial has to load or wait
        // out its interval. A rename would show up only when the test runs.
        var m = typeof(MaxAdEvents).GetMethod("Hidden", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        m.Invoke(MaxSdkCallbacks.Interstitial, [new AdInfo("x", "INTER", "AppLovin", null, 0.01)]);
    }

    [Fact]
    public void DisablingEverythingDisposesAndForgetsTheFormats()
    {
        var f = new SdkFixture().Ready();
        AdsManager.DisableAdType(AdType.All);
        Assert.Equal((AdType)0, AdsManager.ActiveAdTypes);
        Assert.False(AdsManager.IsInterstitialReady());
        int i = f.Lines().ToList().FindIndex(l => l.EndsWith("Disposing Banner Ad", StringComparison.Ordinal));
        int r = f.Lines().ToList().FindIndex(l => l.EndsWith("Disposing Rewarded Ad", StringComparison.Ordinal));
        int s = f.Lines().ToList().FindIndex(l => l.EndsWith("Disposing Interstitial Ad", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so the rising order proves that all three were
        // disposed: banner, then rewarded, then interstitial.
        Assert.True(i >= 0 && i < r && r < s);
        Assert.Null(MaxSdk.Banner);
    }
}
