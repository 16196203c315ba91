/*
 * Exercises the services around the ads: the review flow, event tracking and its journal, vendor
 * options and settings files, link opening and the cross-promotion button. Tests that need a
 * running world build their own SdkFixture, change its vendor settings or text resources first,
 * and then step frames until a condition holds. Results are mostly read from log lines and from
 * static recorders such as SingularSDK.Events and UrlOpener.Opened, so the exact log wording is
 * part of what is checked.
 */
using Brisvale;
using Hushwick.Engine;
using Hushwick.Services;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Tests.Sdk;

public sealed class ServicesTests
{
    [Fact]
    public void ASecondReviewRequestWhileOneRunsIsRefusedAndTheNextStartsAfresh()
    {
        var f = new SdkFixture();
        // With AutoClose off the dialog stays up until Answer is called, which gives the test time
        // to see the flow still working.
        f.Vendors = f.Vendors with { AutoClose = false };
        f.Start();
        int main = Environment.CurrentManagedThreadId;
        Review.RequestReview();
        // No frame runs between the two calls, so the second meets a flow in progress. It must
        // only log a warning: the request count stays at 1.
        Review.RequestReview();
        Assert.Contains("[BRISVALE][WARN] Review is already working", f.Lines(LogLevel.Warning));
        Assert.Equal(1, ReviewManager.Requests);
        f.Until(() => ReviewManager.Dialog is not null, "the rating dialog shows");
        Assert.True(Review.IsWorking);
        f.Seconds(1f);
        ReviewManager.Answer(0);
        f.Until(() => !Review.IsWorking, "the flow ends");
        var waits = f.Log.Lines.Where(l => l.Text.Contains("Waiting for", StringComparison.Ordinal)).ToList();
        Assert.Contains(waits, l => l.Text == "[BRISVALE][INFO] Waiting for review flow operation to finish");
        Assert.Contains(waits, l => l.Text == "[BRISVALE][INFO] Waiting for launch flow operation to finish");

        // Set only after the first flow has ended, so the error belongs to the next request.
        // Waiting for IsWorking to clear shows that a failed flow also releases the guard and
        // cannot block later requests.
        ReviewManager.NextRequestError = ReviewErrorCode.PlayStoreNotFound;
        Review.RequestReview();
        f.Until(() => !Review.IsWorking, "the failed flow ends");
        Assert.Contains("[BRISVALE][ERROR] PlayStoreNotFound", f.Lines(LogLevel.Error));
        Assert.Equal(main, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void TheReviewPollIsTheSameInEveryRun()
    {
        // Each run gets a fresh world and returns its log with frame numbers. Comparing two runs
        // catches a poll that depends on wall-clock time or another thread, because its lines
        // would land on different frames.
        string Run()
        {
            var f = new SdkFixture().Start();
            Review.RequestReview();
            f.Seconds(4f);
            return string.Join("\n", f.Log.Lines.Select(l => $"{l.Frame} {l.Text}"));
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Stages 11, 40 and -10 rule out looser tests such as "ten or more" or "a multiple of ten".
    /// They send no event to the attribution SDK, yet the default tracker still logs every clear.
    /// </summary>
    [Theory]
    [InlineData(10, "Stage10")]
    [InlineData(20, "Stage20")]
    [InlineData(30, "Stage30")]
    [InlineData(11, "")]
    [InlineData(40, "")]
    [InlineData(-10, "")]
    public void StageClearsOfTenTwentyAndThirtyReachTheAttributionSdk(int stage, string expected)
    {
        var f = new SdkFixture().Start();
        f.Until(() => EventTracker.IsReady, "the event tracker becomes ready");
        EventTracker.ClearStage(stage, "name");
        Assert.Equal(expected, string.Join(",", SingularSDK.Events));
        Assert.Contains($"[BRISVALE][INFO] Default Event Tracker: Cleared name {stage}", f.Lines());
    }

    [Fact]
    public void EventsGoToTheJournalFileWhichRotates()
    {
        // A fresh directory for each run keeps journals of earlier or parallel runs out of the
        // line counts below.
        string dir = Path.Combine(Path.GetTempPath(), "hushwick-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var f = new SdkFixture();
            f.Vendors = f.Vendors with { DataDir = dir };
            f.Start();
            f.Until(() => SingularSDK.Initialized, "the attribution SDK starts");
            EventTracker.ClearStage(10, "ten");
            string path = Path.Combine(dir, EventJournal.FileName);
            Assert.Contains(File.ReadAllLines(path), l => l.Contains("\"name\":\"Stage10\"", StringComparison.Ordinal));

            // The padding is one byte per character, so together with the event already there the
            // file is over RotateBytes. The next event must then move it to the old name and start
            // a new file holding just that event's single line.
            File.AppendAllText(path, new string('x', (int)EventJournal.RotateBytes));
            SingularSDK.Event("after");
            Assert.True(File.Exists(Path.Combine(dir, EventJournal.OldFileName)));
            Assert.Single(File.ReadAllLines(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each option is applied to default settings, so a value it does not name keeps its default:
    /// "on" and "off" both leave fill at 0.9. The last row shows that spaces around keys, values
    /// and commas are ignored.
    /// </summary>
    [Theory]
    [InlineData("off", false, 0.9f, false)]
    [InlineData("on", true, 0.9f, false)]
    [InlineData("fill=0,autoclose=1", true, 0f, true)]
    [InlineData(" fill = 0.25 , latency=3 ", true, 0.25f, false)]
    public void TheAdsOptionSetsTheStandIns(string option, bool on, float fill, bool autoClose)
    {
        var s = new VendorSettings().With(option);
        Assert.Equal((on, fill, autoClose), (s.AdsOn, s.Fill, s.AutoClose));
    }

    [Theory]
    [InlineData("fill=2", "out of range (0..1)")]
    [InlineData("speed=1", "unknown key 'speed'")]
    [InlineData("fill", "is not KEY=VALUE")]
    [InlineData("latency=fast", "is not a number")]
    [InlineData("autoclose=0.5", "expects 0 or 1")]
    public void ABadAdsValueNamesItsFault(string option, string message)
    {
        var e = Assert.Throws<FormatException>(() => new VendorSettings().With(option));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Raw bytes are used because one case holds 0xff, which cannot occur in valid UTF-8. The
    /// others are a value of the wrong type, a lone surrogate escape in a key and in a value, an
    /// empty file, and a root that is an array instead of an object.
    /// </summary>
    public static TheoryData<byte[]> DamagedSettingsFiles => new()
    {
        "{ \"fill\": \"lots\" }"u8.ToArray(),
        "{ \"fi\\ud800ll\": 0.5 }"u8.ToArray(),
        "{ \"ads\": \"o\\udc00n\" }"u8.ToArray(),
        new byte[] { (byte)'{', 0xff, (byte)'}' },
        Array.Empty<byte>(),
        "[1, 2]"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(DamagedSettingsFiles))]
    public void ADamagedSettingsFileNamesItselfAndKeepsTheDefaults(byte[] contents)
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, contents);
            var s = new VendorSettings().WithFile(path, out string? problem);
            // Comparing with a fresh instance covers all settings at once, so a damaged file may
            // not leave some of them half applied.
            Assert.Equal(new VendorSettings(), s);
            Assert.Contains(path, problem, StringComparison.Ordinal);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AGoodSettingsFileIsApplied()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "\uFEFF{ \"ads\": \"on\", \"fill\": 0.5, \"init-delay\": 4 }");
            var s = new VendorSettings().WithFile(path, out string? problem);
            Assert.Null(problem);
            Assert.Equal((0.5f, 4f), (s.Fill, s.InitDelay));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The scheme alone does not decide: an https link carrying a user name and password is refused
    /// too. The link with quotes and spaces is accepted, since it only travels on as a parsed URI.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.brisvale.cloudracer", true)]
    [InlineData("http://play.google.com/store/apps/details?id=x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://evil.example/\"; rm -rf ~", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@host.example/", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void OnlyHttpsLinksAreOpened(string url, bool opened)
    {
        var f = new SdkFixture().Start();
        var handed = new List<Uri>();
        // The handler is static and outlives the test, so the finally block clears it even when an
        // assertion fails.
        UrlOpener.Handler = handed.Add;
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
            Assert.Equal(opened ? 1 : 0, handed.Count);
            // What reaches the handler is one parsed URI, never a command line.
            if (opened) Assert.Equal(Uri.UriSchemeHttps, handed[0].Scheme);
            else Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("only https links", StringComparison.Ordinal));
        }
        finally { UrlOpener.Handler = null; }
    }

    [Fact]
    public void TheCrossPromotionListDropsThisGameAndPicksByWeight()
    {
        var f = new SdkFixture().Start();
        // Must be in place before CPButton is added, because the list is read back right after
        // that without a frame in between.
        f.World.Services.Text = new MemoryTextResources
        {
            Texts =
            {
                ["VideoList"] = """
                    { "list": [
                      { "name": "Light", "video": "promo/a", "weight": 1, "androidUrl": "https://play.google.com/store/apps/details?id=com.a" },
                      { "name": "Self", "video": "promo/s", "weight": 5, "androidUrl": "https://play.google.com/store/apps/details?id=com.hushwick.stealth" },
                      { "name": "NoVideo", "weight": 5, "androidUrl": "https://play.google.com/store/apps/details?id=com.b" },
                      { "name": "Heavy", "video": "promo/c", "weight": 3, "androidUrl": "https://play.google.com/store/apps/details?id=com.c" }
                    ] }
                    """,
            },
        };
        var go = GameObject.CreateUI("CP");
        go.AddComponent<VideoPlayer>();
        go.AddComponent<Button>();
        var cp = go.AddComponent<CPButton>();
        // Heavy comes first although the text lists Light first, so media index 0 in the loop
        // below means Heavy.
        Assert.Equal(["Heavy", "Light"], cp._videoList!.list.Select(e => e.name));
        Assert.Contains("[BRISVALE][WARN] Removing Self because it is targeting this game", f.Lines());
        Assert.Contains("[BRISVALE][WARN] Removing NoVideo because it does not contain store url or video", f.Lines());
        int heavy = 0;
        for (int i = 0; i < 4000; i++)
        {
            cp.ShuffleVideo();
            if (cp._mediaIndex == 0) heavy++;
        }
        // With weights 3 and 1, Heavy is due 3 of every 4 picks, or 3000 of 4000. The standard
        // deviation is about 27, so a margin of 200 leaves chance failures very unlikely.
        Assert.InRange(heavy, 2800, 3200);
        go.GetComponent<Button>()!.onClick.Invoke();
        Assert.Single(UrlOpener.Opened);
    }

    [Fact]
    public void ACrossPromotionListWithNothingUsableRemovesTheButton()
    {
        var f = new SdkFixture().Start();
        f.World.Services.Text = new MemoryTextResources { Texts = { ["VideoList"] = "{ \"list\": [] }" } };
        var go = GameObject.CreateUI("CP");
        go.AddComponent<CPButton>();
        f.Host.Step();
        // The whole object has to be gone after one frame, not just the component, so no dead
        // button stays on screen.
        Assert.False(EngineObject.Live(go));
        Assert.Contains("[BRISVALE][ERROR] No CP video and url found!", f.Lines());
    }

    [Fact]
    public void TheHyBidOffsetIsSetBeforeTheFirstScene()
    {
        var f = new SdkFixture().Start();
        // The whole call list is compared, so a repeated, missing or reordered call fails as well
        // as a wrong number of seconds.
        Assert.Equal(["net.pubnative.lite.sdk.HyBid.setHtmlInterstitialSkipOffset(5)", "net.pubnative.lite.sdk.HyBid.setVideoInterstitialSkipOffset(5)"], AndroidJavaClass.StaticCalls);
        Assert.Contains("[FIX] Setting HyBid skip offset set to 5s", f.Lines());
    }
}
