/*
 * Drives the ad overlay by sending pointer samples through its Filter, and checks both what the
 * ads do and what is left for the game. A fixture starts the ad services with automatic closing
 * off, Tap plays a press and a release, mostly at the centre of one of the overlay's own
 * rectangles, and the fixture's clock runs the countdowns. The ad and the rating dialog on show
 * are static state, so a test builds its fixture before it touches them. The second class tests
 * how command line, settings file and kind of run combine into the ad settings.
 */
using System.Numerics;
using Brisvale;
using Hushwick.Desktop.Ads;
using Hushwick.Desktop.Input;
using Hushwick.Services;
using Hushwick.Tests.Sdk;
using Raylib_cs;

namespace Hushwick.Tests.Desktop;

/// <summary>The overlay takes the finger first: the ads on screen get their presses and the game never sees them.</summary>
public sealed class AdOverlayTests
{
    private const int W = 540, H = 960;

    private static SdkFixture Ready()
    {
        var f = new SdkFixture();
        // Set before the fixture starts. With AutoClose on, an ad could close by itself and a test
        // could not tell that from its own press.
        f.Vendors = f.Vendors with { AutoClose = false };
        f.Ads.interstitialInterval = 0;
        return f.Ready();
    }

    /// <summary>A press and release at a point given top-left, as the window reports it (bottom-left origin).</summary>
    private static (PointerSample Down, PointerSample Up) Tap(AdOverlay o, Vector2 at)
    {
        // Flips the y axis: with H = 960, a point 40 below the top becomes 920 above the bottom.
        // The tuple is evaluated from left to right, so Filter gets the press before the release.
        var p = new Vector2(at.X, H - at.Y);
        return (o.Filter(new PointerSample(true, p, 1), W, H), o.Filter(new PointerSample(false, p, 0), W, H));
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountdownAndTheGameSeesNoFinger()
    {
        var f = Ready();
        var o = new AdOverlay();
        Assert.True(AdsManager.ShowInterstitial());
        // Presses the close button's place before the countdown has run out: the ad must stay, yet
        // the press is still held back from the game.
        var (down, _) = Tap(o, Centre(AdOverlay.CloseRect(W, H)));
        Assert.False(down.Down);
        Assert.NotNull(MaxSdk.Showing);
        f.Seconds((float)MaxSdk.InterstitialSeconds);
        Tap(o, Centre(AdOverlay.CloseRect(W, H)));
        Assert.Null(MaxSdk.Showing);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ClosingARewardedAdEarlyAsksFirstAndPaysNothing(bool keepWatching, int paid)
    {
        var f = Ready();
        var o = new AdOverlay();
        int rewards = 0;
        Assert.True(AdsManager.ShowRewarded(() => rewards++));
        f.Seconds(2f);
        Tap(o, Centre(AdOverlay.CloseRect(W, H)));
        Assert.True(MaxSdk.Showing!.Paused);
        var (close, keep) = AdOverlay.ConfirmButtons(W, H);
        Tap(o, Centre(keepWatching ? keep : close));
        if (keepWatching)
        {
            Assert.False(MaxSdk.Showing!.Paused);
            // Runs a full ad length on top of the two seconds already watched, so the reward is
            // surely earned and the next press on close needs no question.
            f.Seconds((float)MaxSdk.RewardedSeconds);
            Tap(o, Centre(AdOverlay.CloseRect(W, H)));
        }
        Assert.Null(MaxSdk.Showing);
        Assert.Equal(paid, rewards);
    }

    [Fact]
    public void PressesOnTheBannerStayWithTheBannerAndTheInterfaceKeepsClearOfIt()
    {
        var f = Ready();
        AdOverlay.KeepClear(f.World.Screen);
        Assert.Equal((AdOverlay.BannerHeight, 0f), (f.World.Screen.InsetBottom, f.World.Screen.InsetTop));
        AdsManager.HideBanner();
        AdOverlay.KeepClear(f.World.Screen);
        Assert.Equal(0f, f.World.Screen.InsetBottom);
        AdsManager.ShowBanner();
        var o = new AdOverlay();
        var strip = AdOverlay.BannerRect(W, H);
        Assert.NotNull(strip);
        // The rectangle counts y from the top, so a y beyond 480 puts the strip in the lower half,
        // and its bottom edge may not pass 960.
        Assert.True(strip!.Value.Y + strip.Value.Height <= H && strip.Value.Y > H / 2);
        Assert.False(Tap(o, Centre(strip.Value)).Down.Down);
        Assert.True(Tap(o, new Vector2(W / 2f, H / 2f)).Down.Down);
    }

    [Theory]
    [InlineData("https://advertiser.example/", true)]
    [InlineData(null, false)]
    public void TheBannersOpenButtonOpensTheAdvertisersPageWhenItHasOne(string? page, bool button)
    {
        // Ready() is not used here because the page has to be in the vendor settings before the
        // fixture starts.
        var f = new SdkFixture();
        f.Vendors = f.Vendors with { AutoClose = false, ClickUrl = page };
        f.Ready();
        var o = new AdOverlay();
        Assert.Equal(button, AdOverlay.BannerOpenRect(W, H) is not null);
        var strip = AdOverlay.BannerRect(W, H)!.Value;
        // Where the button sits when there is one.
        Tap(o, new Vector2(strip.X + strip.Width - 70, strip.Y + strip.Height / 2));
        Assert.Equal(page is null ? [] : [page], UrlOpener.Opened);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    public void TheRatingDialogTakesAStarOrNotNow(int star, int expected)
    {
        var f = Ready();
        var o = new AdOverlay();
        Review.RequestReview();
        f.Until(() => ReviewManager.Dialog is not null, "the rating dialog shows");
        // Kept in a local because ReviewManager.Dialog is null once the player has answered, and
        // the answer is read after that.
        var dialog = ReviewManager.Dialog!;
        // StarRect counts from 0 but the answer counts from 1, so an answer of 4 presses
        // StarRect(3). A star of 0 presses Not now.
        Tap(o, Centre(star > 0 ? AdOverlay.StarRect(star - 1, W, H) : AdOverlay.NotNowRect(W, H)));
        Assert.Null(ReviewManager.Dialog);
        Assert.Equal(expected, dialog.Answer);
    }
}

public sealed class AdsWiringTests
{
    /// <summary>
    /// The option beats the file, and the file beats the default for the kind of run. Plain
    /// --headless leaves ads off, a file with ads on turns them on, and --ads off on the line turns
    /// them off again.
    /// </summary>
    [Theory]
    [InlineData("", null, true, false)]                          // a window the player plays in
    [InlineData("--frames 60", null, true, true)]                // automation closes its ads
    [InlineData("--headless", null, false, true)]                // headless runs never wait behind an ad
    [InlineData("--headless --ads on", null, true, true)]
    [InlineData("--headless", "{ \"ads\": \"on\" }", true, true)]
    [InlineData("--headless --ads off", "{ \"ads\": \"on\" }", false, true)]
    [InlineData("", "{ \"autoclose\": 1 }", true, true)]
    [InlineData("--frames 60 --ads autoclose=0", null, true, false)]
    [InlineData("", "{ broken", true, false)]                    // named in the log, defaults kept
    public void TheWindowTheHeadlessHostTheFileAndTheOptionDecide(string line, string? file, bool on, bool autoClose)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hushwick-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (file is not null) File.WriteAllText(Path.Combine(dir, VendorSettings.FileName), file);
            // Empty pieces are dropped, so a line without options parses as no arguments rather
            // than as one empty argument.
            var o = Hushwick.Desktop.Cli.CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _)!;
            var log = new Hushwick.Engine.MemoryLogSink();
            var s = AdsWiring.Settings(o, dir, log);
            Assert.Equal((on, autoClose), (s.AdsOn, s.AutoClose));
            Assert.Equal(dir, s.DataDir);
            Assert.Equal(file == "{ broken", log.Lines.Any(l => l.Text.Contains(VendorSettings.FileName, StringComparison.Ordinal)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
