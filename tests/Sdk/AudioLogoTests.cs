/*
 * Steps a headless world to check the audio-ad logo by what is drawn and what a tap opens. Each
 * test starts from Linked, which leaves an ad loaded and the logo tied to an anchor with nothing
 * playing yet. The test then shows the ad and steps a frame before it looks, so the logo has had a
 * chance to react.
 */
using System.Numerics;
using Brisvale;
using Hushwick.Engine;
using Hushwick.Services;

namespace Hushwick.Tests.Sdk;

/// <summary>The audio-ad logo tied to an interface element: seen only while an audio ad plays, a button only when it links somewhere.</summary>
public sealed class AudioLogoTests
{
    private const string Page = "https://advertiser.example/offer";

    private static (SdkFixture F, RectTransform Anchor, AudioLogoAd Unit) Linked(string? clickUrl)
    {
        var f = new SdkFixture();
        // Has to come before Ready, which passes the vendor settings on when it installs the SDK.
        f.Vendors = f.Vendors with { ClickUrl = clickUrl };
        f.Ready();
        var canvas = GameObject.CreateUI("Hud").AddComponent<Canvas>();
        var anchor = GameObject.CreateUI("PlayOnLogo", canvas.transform).rectTransform!;
        // Equal anchors at the canvas centre put the element where the tests later tap, at (540,
        // 960).
        anchor.anchorMin = anchor.anchorMax = new Vector2(0.5f, 0.5f);
        anchor.sizeDelta = new Vector2(130, 130);
        f.Until(() => PlayOnSDK.IsInitialized() && PlayOnSDK.Units[0].IsAdAvailable(), "the audio ad fills");
        Assert.True(AdsManager.LinkLogoToRectTransform(PlayOnPositionAnchor.TopLeft, anchor, canvas));
        f.Host.Step();
        return (f, anchor, PlayOnSDK.Units[0]);
    }

    private static List<string> Drawn(RectTransform anchor)
    {
        var items = new List<UIDrawItem>();
        EventSystem.current.CollectDrawList(items);
        // Graphics outside the anchor are dropped but the list order is kept, and the test
        // compares that order too.
        return [.. items.Where(i => i.graphic.transform.IsChildOf(anchor)).Select(i => i.graphic.name)];
    }

    [Theory]
    [InlineData(Page)]
    [InlineData(null)]
    public void TheLogoShowsOnlyWhileAnAudioAdPlaysAndATapOpensTheConfiguredPage(string? clickUrl)
    {
        var (f, anchor, unit) = Linked(clickUrl);
        Assert.Empty(Drawn(anchor));   // an ad is loaded, none plays

        unit.ShowAd();
        f.Host.Step();
        Assert.Equal(clickUrl is null ? ["Badge", "Progress", "Speaker", "AdTag", "Label"] : ["Face", "Progress", "Speaker", "AdTag", "Label"], Drawn(anchor));
        f.Host.Tap(540, 960);
        Assert.Equal(clickUrl is null ? [] : [Page], UrlOpener.Opened);

        f.Seconds((float)AudioLogoAd.PlaySeconds + 0.1f);
        Assert.Empty(Drawn(anchor));
        f.Host.Tap(540, 960);
        // Opened links accumulate, so a count still at 1 means the tap after the ad opened nothing
        // more.
        Assert.Equal(clickUrl is null ? 0 : 1, UrlOpener.Opened.Count);
    }

    [Fact]
    public void WithTheSoundOffTheAdPlaysSilentlyAndTheLogoShowsItMuted()
    {
        var (f, anchor, unit) = Linked(Page);
        AdsManager.SetAudioMuted(true);
        unit.ShowAd();
        f.Host.Step();
        // This one Image is read again after unmuting, so the logo must swap the sprite on it.
        var glyph = anchor.GetComponentsInChildren<Image>().Single(i => i.name == "Speaker");
        Assert.Equal(SpriteShape.SpeakerMuted, glyph.sprite!.source.Shape);
        Assert.Equal(0f, PlayOnSDK.DispatcherObject.GetComponent<AudioSource>()!.volume);
        AdsManager.SetAudioMuted(false);
        f.Host.Step();
        Assert.Equal(SpriteShape.Speaker, glyph.sprite!.source.Shape);
    }
}
