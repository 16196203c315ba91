/*
 * Drives the SDK's start-up in simulated game time and checks when it starts, in which order its
 * parts come up and what it refuses or keeps out of the log. Most tests build an SdkFixture,
 * change its settings, keys or vendors if needed, call Start, let time pass with Seconds or Until,
 * and then read the static BrisVale, MaxSdk and Privacy state and the captured log lines. Changes
 * that steer the start must come before Start. The last test installs the runtime on a bare
 * HeadlessHost instead, because it needs a settings asset that does not parse or validate.
 */
using Brisvale;
using Hushwick.Engine;
using Hushwick.Services;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Tests.Sdk;

public sealed class StartUpTests
{
    /// <summary>
    /// The checks fall on both sides of the two-second wait: 1.9 s is too early, 1.9 + 0.3 = 2.2 s
    /// is past it. With a time scale of 0 game time stands still, so the status is still
    /// NotInitialized after all 7.2 s.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void TheStartWaitsTwoSecondsOfGameTime(float timeScale, bool starts)
    {
        var f = new SdkFixture(timeScale).Start();
        f.Seconds(1.9f);
        Assert.Equal(InitializationStatus.NotInitialized, BrisVale.initializationStatus);
        f.Seconds(0.3f);
        Assert.Equal(starts ? InitializationStatus.Initializing : InitializationStatus.NotInitialized, BrisVale.initializationStatus);
        f.Seconds(5f);
        Assert.Equal(starts, BrisVale.isInitialized);
    }

    [Fact]
    public void ManualStartWarnsWhenTheSdkStartsByItselfAndARepeatIsRefused()
    {
        var f = new SdkFixture().Start();
        BrisVale.Initialize();
        Assert.Contains("[BRISVALE][WARN] initializeOnLaunch is true. Please do not call Initialize() manually.", f.Lines(LogLevel.Warning));

        // A new fixture begins again from NotInitialized, so the second half does not see the
        // start made above.
        f = new SdkFixture();
        f.Settings.initializeOnLaunch = false;
        f.Start();
        // Three seconds is longer than the automatic start's wait, which shows that the setting
        // really turns it off.
        f.Seconds(3f);
        Assert.Equal(InitializationStatus.NotInitialized, BrisVale.initializationStatus);
        BrisVale.Initialize();
        Assert.Equal(InitializationStatus.Initializing, BrisVale.initializationStatus);
        // No time has passed since the first call, so this one meets the Initializing state rather
        // than the finished one.
        BrisVale.Initialize();
        Assert.Contains("[BRISVALE][WARN] Brisvale is already initialized or initializing!", f.Lines(LogLevel.Warning));
        // The mediation SDK's answer reaches the main thread through the dispatcher the manual start made.
        f.Until(() => BrisVale.isInitialized, "the manual start finishes");
        Assert.DoesNotContain(f.Lines(LogLevel.Error), l => l.Contains("dispatcher", StringComparison.Ordinal));
    }

    [Fact]
    public void InitializedListenersRunAfterTheStatusAndBeforeTheAdsManager()
    {
        var f = new SdkFixture().Start();
        var seen = new List<string>();
        // The string is built when the listener runs, so it records the state at that moment:
        // initialized already true, banner not there yet.
        BrisVale.OnBrisvaleInitialized.Add(() => seen.Add($"listener initialized={BrisVale.isInitialized} ads={AdsManager.HasBanner}"));
        f.Until(() => AdsManager.HasBanner, "the banner is created");
        // A single entry also proves that the listener ran once only; the list it was added to is
        // empty afterwards.
        Assert.Equal(["listener initialized=True ads=False"], seen);
        Assert.Empty(BrisVale.OnBrisvaleInitialized);
        Assert.Contains(f.Lines(), l => l.StartsWith("[BRISVALE][INFO] \n================== Brisvale 3.0.34 ==================\n    Log Level: Debug\n    Test Mode: False", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMediationCallbackFromAVendorThreadIsHandledOnTheMainThread()
    {
        var f = new SdkFixture().Start();
        // The test's own thread steps the frames, so it is the main thread here. The zeros mean
        // "not called yet".
        int main = Environment.CurrentManagedThreadId, vendor = 0, handled = 0;
        MaxSdkCallbacks.OnSdkInitializedEvent += _ => vendor = Environment.CurrentManagedThreadId;
        BrisVale.OnBrisvaleInitialized.Add(() => handled = Environment.CurrentManagedThreadId);
        f.Until(() => BrisVale.isInitialized, "the SDK is initialised");
        // Without this check a vendor event that was not raised would leave 0, which also differs
        // from the main thread's id and would pass the next line.
        Assert.NotEqual(0, vendor);
        Assert.NotEqual(main, vendor);
        Assert.Equal(main, handled);
    }

    [Fact]
    public void WithoutAnAnswerFromTheMediationSdkNoAdsManagerStarts()
    {
        var f = new SdkFixture();
        // With ads off the mediation SDK gives no answer, so the start begins after two seconds
        // and then stays at Initializing for the rest of the 30 s.
        f.Vendors = f.Vendors with { AdsOn = false };
        f.Start();
        f.Seconds(30f);
        Assert.Equal(InitializationStatus.Initializing, BrisVale.initializationStatus);
        Assert.False(AdsManager.ShowInterstitial());
        Assert.False(AdsManager.HasBanner);
    }

    [Theory]
    [InlineData(Brisvale.LogLevel.None, "")]
    [InlineData(Brisvale.LogLevel.Error, "E")]
    [InlineData(Brisvale.LogLevel.Warning, "EW")]
    [InlineData(Brisvale.LogLevel.Info, "EWI")]
    [InlineData(Brisvale.LogLevel.Debug, "EWID")]
    public void TheLoggerWritesWhatItsLevelLets(Brisvale.LogLevel level, string expected)
    {
        var f = new SdkFixture();
        f.Settings.initializeOnLaunch = false;
        f.Start();
        // Drops the lines written during start-up, so that the comparison below sees only the four
        // test messages.
        f.Log.Clear();
        BrisvaleSettings.SetLogLevel(level);
        BrisvaleLogger.Error("e");
        BrisvaleLogger.Warn("w");
        BrisvaleLogger.Info("i");
        BrisvaleLogger.Debug("d");
        var written = f.Log.Lines.Select(l => (l.Level, l.Text)).ToList();
        // Each letter of the expected string selects one row, so "EW" keeps the first two. Debug
        // messages reach the engine's log at its Info level and differ only by their prefix.
        var all = new[]
        {
            ('E', (LogLevel.Error, "[BRISVALE][ERROR] e")),
            ('W', (LogLevel.Warning, "[BRISVALE][WARN] w")),
            ('I', (LogLevel.Info, "[BRISVALE][INFO] i")),
            ('D', (LogLevel.Info, "[BRISVALE][DEBUG] d")),
        };
        Assert.Equal(all.Where(a => expected.Contains(a.Item1)).Select(a => a.Item2), written);
    }

    [Fact]
    public void ALaterDispatcherRemovesItselfAndTheFirstKeepsDraining()
    {
        var f = new SdkFixture().Start();
        var first = MainThreadDispatcher.Instance;
        var copy = new GameObject("Copy").AddComponent<MainThreadDispatcher>();
        int ran = 0;
        // Queued while the second dispatcher exists: one step must both remove the copy and run
        // this action exactly once.
        first.Enqueue(() => ran++);
        f.Host.Step();
        Assert.False(EngineObject.Live(copy));
        Assert.Same(first, MainThreadDispatcher.Instance);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AThrowingActionEndsThatFramesPassAndTheRestRunsNextFrame()
    {
        var f = new SdkFixture().Start();
        // The exception has to be logged by the world here; rethrown, it would leave Step and end
        // the test.
        f.World.RethrowExceptions = false;
        var order = new List<string>();
        var d = MainThreadDispatcher.Instance;
        d.Enqueue(() =>
        {
            order.Add("a");
            // Queued while the pass is running, so it lands behind "boom" and "c". Frame one runs
            // "a" and stops at "boom"; frame two runs "c" and then this one.
            d.Enqueue(() => order.Add("queued by a"));
        });
        d.Enqueue(() => throw new InvalidOperationException("boom"));
        d.Enqueue(() => order.Add("c"));
        f.Host.Step();
        Assert.Equal(["a"], order);
        f.Host.Step();
        Assert.Equal(["a", "c", "queued by a"], order);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Keys.MaxKeyName, "not-a-key", "MaxSDK")]
    [InlineData(Keys.SingularApiKeyName, "Hushgames_0A1B2C3D", "Singular SDK")]
    [InlineData(Keys.SingularSecretName, "", "Singular SDK")]
    public void AMalformedKeySkipsItsVendorAndIsNeverLogged(string key, string value, string vendor)
    {
        var f = new SdkFixture();
        // The replaced key is kept, because it must not show up in the log or the telemetry
        // either.
        string good = f.Settings.keys[key];
        f.Settings.keys[key] = value;
        var trace = new List<string>();
        void Record(string n, (string Key, object? Value)[] fields) => trace.Add(string.Join(" ", fields.Select(x => x.Value)));
        // Emitted is static, so the handler is removed in the finally block; left in place it
        // would go on recording during other tests.
        Telemetry.Emitted += Record;
        try
        {
            f.Start();
            f.Seconds(15f);
        }
        finally { Telemetry.Emitted -= Record; }
        Assert.Contains(f.Lines(LogLevel.Error), l => l.Contains(key, StringComparison.Ordinal) && l.Contains(vendor + " is skipped", StringComparison.Ordinal));
        // Values of four characters or fewer are left out, since text that short could match a
        // harmless line by chance.
        string[] secrets = [.. new[] { value, good, SdkFixture.MaxKey, SdkFixture.ApiKey, SdkFixture.Secret }.Where(s => s.Length > 4)];
        foreach (string s in secrets)
        {
            Assert.DoesNotContain(f.Log.Lines, l => l.Text.Contains(s, StringComparison.Ordinal));
            Assert.DoesNotContain(trace, l => l.Contains(s, StringComparison.Ordinal));
        }
        if (key == Keys.MaxKeyName) Assert.False(MaxSdk.InitializeCalled);
        else Assert.False(SingularSDK.Initialized);
        // A bad Singular key must stop Singular alone: the mediation SDK is still initialised in
        // both of those cases.
        Assert.Equal(key != Keys.MaxKeyName, MaxSdk.InitializeCalled);
    }

    [Fact]
    public void TheEnvironmentOverridesTheShippedKey()
    {
        var f = new SdkFixture();
        // Answers for one name only. The null for other names lets the shipped key through, as the
        // API key check below shows.
        Keys.Environment = n => n == Keys.SingularSecretName ? "ffffffffffffffffffffffffffffffff" : null;
        f.Start();
        Assert.Equal("ffffffffffffffffffffffffffffffff", Keys.BRISVALE_SINGULAR_SECRET_KEY);
        Assert.Equal(SdkFixture.ApiKey, Keys.BRISVALE_SINGULAR_API_KEY);
    }

    [Theory]
    [InlineData(AttAuthorizationStatus.Authorized, "1YNN", false, 0)]
    [InlineData(AttAuthorizationStatus.Denied, "1YYN", true, 1)]
    public void TheConsentStepPassesConsentOnAndBuildsThePrivacyString(AttAuthorizationStatus status, string ccpa, bool doNotSell, int lduOptions)
    {
        var f = new SdkFixture();
        f.Settings.initializeOnLaunch = false;
        f.Start();
        // Collects each answer passed to the callback; the test looks at the last one, after
        // Initialize has set the status.
        var told = new List<AttAuthorizationStatus>();
        Privacy.RequestTrackingAuthorization(told.Add);
        Privacy.Initialize(status);
        Assert.Equal(status, told[^1]);
        Assert.Equal(status == AttAuthorizationStatus.Authorized, Privacy.HAS_ATT_CONSENT);
        // Turns the status into vendor flags. Denied gives "1YYN", do-not-sell on, consent off and
        // one data processing option; Authorized gives "1YNN", the opposite flags and an empty
        // option list.
        BrisVale.PrepareSettings(status);
        Assert.Equal(ccpa, Privacy.CCPA_STRING);
        Assert.Equal(doNotSell, MaxSdk.DoNotSell);
        Assert.Equal(!doNotSell, MaxSdk.HasUserConsent);
        Assert.Equal(lduOptions, Hushwick.Services.AudienceNetwork.AdSettings.DataProcessingOptions!.Length);
        Assert.Contains("[BRISVALE][DEBUG] Is GDPR applicable?: 0", f.Lines());
        Assert.DoesNotContain(f.Lines(), l => l.Contains(ccpa, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two cases are valid JSON with one bad value, and the error must name that field.
    /// The third is cut off, so only the asset's name can be checked.
    /// </summary>
    [Theory]
    [InlineData("{ \"logLevel\": \"Loud\" }", "logLevel")]
    [InlineData("{ \"adSettings\": { \"interstitialInterval\": -1 } }", "interstitialInterval")]
    [InlineData("{ \"initializeOnLaunch\": true, ", "")]
    public void ABrokenSettingsAssetIsNamedAndTheSdkStaysQuiet(string json, string field)
    {
        var host = new HeadlessHost();
        // Must be in place before Install, so that the runtime finds this text as its settings
        // asset.
        host.World.Services.Text = new MemoryTextResources { Texts = { ["BrisvaleSettings"] = json } };
        host.World.Scenes.AddToBuild("Plain", _ => { });
        BrisvaleRuntime.Install(host.World, new VendorSettings());
        host.Frames(200);
        var log = (MemoryLogSink)host.World.Log;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("resource 'BrisvaleSettings': ", StringComparison.Ordinal) && l.Text.Contains(field, StringComparison.Ordinal));
        // A broken asset is treated like a missing one, so this message follows the one that names
        // the resource.
        Assert.Contains(log.Lines, l => l.Text == "[BRISVALE][ERROR] Found 0 or multiple BrisvaleSettingss in Resources folder. There should only be one.");
        Assert.Equal(InitializationStatus.NotInitialized, BrisVale.initializationStatus);
        Assert.False(AdsManager.ShowInterstitial());
    }
}
