using System.Numerics;
using Brisvale;
using Hushwick.Desktop.Ads;
using Hushwick.Desktop.Input;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Services;
using Hushwick.Tests.Scenes;
using Raylib_cs;

namespace Hushwick.Tests.Desktop;

/// <summary>
/// The skip for a rewarded video as a window player makes it: every press goes through the ad overlay first, as the
/// window loop routes it, and the player closes the ad with its close button, holding the mouse a few frames.
/// </summary>
public sealed class PaidSkipTests
{
    private const int W = 1080, H = 1920;
    private const int Stage = 12;

    private sealed class Window
    {
        public readonly HeadlessHost Host = GameBuildTests.Game(startStage: Stage);
        public readonly AdOverlay Overlay = new();
        private PointerSample _finger = new(false, Vector2.Zero, 0);
        public World World => Host.World;

        /// <summary>One frame of the window loop: the frame's change, then the finger as it is, each past the overlay.</summary>
        public void Frame(PointerSample? change = null)
        {
            World.Current = World;
            if (change is { } c)
            {
                _finger = c;
                var f = Overlay.Filter(c, W, H);
                World.Input.SetRaw(f.Down, f.Position, f.Touches);
            }
            var p = Overlay.Filter(_finger, W, H);
            World.Input.SetRaw(p.Down, p.Position, p.Touches);
            World.Step(1f / 60f);
        }

        public void Seconds(float s)
        {
            double end = World.unscaledTime + s - 1e-6;
            while (World.unscaledTime < end) Frame();
        }

        public void Until(Func<bool> done, string what, float seconds = 60)
        {
            for (int i = 0; i < seconds * 60 && !done(); i++) Frame();
            Assert.True(done(), what + "\n" + string.Join("\n", ((MemoryLogSink)World.Log).Lines.Select(l => l.Text)));
        }

        /// <summary>A mouse click held for four frames, at a point given in window pixels from the bottom left.</summary>
        public void Click(Vector2 at)
        {
            Frame(new PointerSample(true, at, 1));
            for (int i = 0; i < 3; i++) Frame();
            Frame(new PointerSample(false, at, 0));
        }

        public void Click(GameObject element)
        {
            Canvas.RefreshFor((RectTransform)element.transform);
            Click(((RectTransform)element.transform).GetScreenRect().center);
        }

        /// <summary>A rectangle of the overlay (top-left origin) as a window point.</summary>
        public static Vector2 At(Rectangle r) => new(r.X + r.Width / 2, H - (r.Y + r.Height / 2));
    }

    private static Window SkipPromptAccepted()
    {
        var w = new Window();
        BrisvaleRuntime.Install(w.World, new VendorSettings { Fill = 1, LoadFail = 0, ShowFail = 0, Latency = 0.5f, InitDelay = 0.5f, AutoClose = false });
        w.Until(() => w.World.ActiveScene.BuildIndex == Stage + 2, "the stage opens");
        var gm = GameManager.instace!;
        // The publisher layer starts on game time, once the start screen has let the game run.
        w.Seconds(1.2f);
        w.Click(gm.startPanel);
        w.Until(() => AdsManager.IsRewardedReady() && MaxSdk.Showing is null, "a rewarded ad is loaded");
        w.Click(gm.rvbutton);
        w.Seconds(0.7f);
        Assert.True(gm.rvPanel.activeSelf);
        w.Click(gm.rvInPanel.transform.Find("YesButton")!.gameObject);
        Assert.NotNull(MaxSdk.Showing);
        return w;
    }

    [Fact]
    public void AWatchedVideoClosedWithItsButtonSkipsOneStageAndClosesThePrompt()
    {
        var w = SkipPromptAccepted();
        var gm = GameManager.instace!;
        w.Seconds((float)MaxSdk.RewardedSeconds + 0.5f);
        Assert.True(MaxSdk.Showing!.RewardEarned);
        Assert.Equal(Stage, DataManager.instance!.StageIndex);   // the stage changes after the ad, not under it

        w.Click(Window.At(AdOverlay.CloseRect(W, H)));
        Assert.Null(MaxSdk.Showing);
        w.Seconds(0.2f);
        Assert.False(gm.rvPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        w.Seconds(1f);
        Assert.Equal(Stage + 1, DataManager.instance!.StageIndex);
        Assert.Equal(Stage + 3, w.World.ActiveScene.BuildIndex);
        Assert.Equal(Stage + 1, w.World.Services.Save.Load("StageIndex", -1));
        w.Seconds(3f);
        Assert.Equal(Stage + 1, DataManager.instance!.StageIndex);
    }

    [Fact]
    public void AVideoClosedEarlyKeepsThePlayerPlayingTheSameStage()
    {
        var w = SkipPromptAccepted();
        var gm = GameManager.instace!;
        w.Seconds(2f);
        w.Click(Window.At(AdOverlay.CloseRect(W, H)));
        w.Click(Window.At(AdOverlay.ConfirmButtons(W, H).Close));
        Assert.Null(MaxSdk.Showing);
        w.Seconds(2f);
        Assert.Same(gm, GameManager.instace);
        Assert.Equal(Stage, DataManager.instance!.StageIndex);
        Assert.False(gm.rvPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }
}
