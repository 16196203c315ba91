/*
 * Steps the splash screen through a headless host and checks how its fade, the preloading of the
 * next scene and its own removal line up in time. Each test builds an App, whose constructor
 * registers three scenes by build index: 0 the splash, 1 the lobby, 2 a stage that stops game
 * time. The splash object exists only once the scene 0 builder has run, so a test steps the host
 * before it reads Splash, Alpha or the pending scene load.
 */
using Brisvale;
using Hushwick.Engine;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Tests.Sdk;

public sealed class SplashTests
{
    /// <summary>Scene 0 as the splash builder lays it out, then a lobby and a stage that pauses the game as it opens.</summary>
    private sealed class App
    {
        public readonly HeadlessHost Host = new();
        public BrisvaleSplash Splash = null!;

        public App(int target = 1)
        {
            Host.World.RethrowExceptions = true;
            Host.World.Scenes.AddToBuild("Splash", _ =>
            {
                var root = GameObject.CreateUI("BrisvaleSplash");
                root.AddComponent<Canvas>().sortingOrder = 1000;
                var group = root.AddComponent<CanvasGroup>();
                group.alpha = 0f;
                var transfer = root.AddComponent<AsyncSceneTransfer>();
                transfer._targetSceneIndex = target;
                var animator = root.AddComponent<Animator>();
                // On scaled time the fade would freeze as soon as Stage0 sets timeScale to 0, and
                // the splash would not reach the end that removes it.
                animator.updateMode = AnimatorUpdateMode.UnscaledTime;
                animator.controller = SplashFade.CreateController();
                Splash = root.AddComponent<BrisvaleSplash>();
                Splash._sceneTransfer = transfer;
                Splash._canvasGroup = group;
                Splash._fadeAnimator = animator;
                Splash._logoImage = GameObject.CreateUI("Logo", root.transform).AddComponent<Image>();
            });
            // The order of these calls sets the build index, so moving one breaks LoadScene(2),
            // the expected BuildIndex of 1 and the out-of-range case 3.
            Host.World.Scenes.AddToBuild("Lobby", _ => new GameObject("LobbyMarker"));
            Host.World.Scenes.AddToBuild("Stage0", _ => Time.timeScale = 0f);
        }

        public string Scene => Host.World.ActiveScene.Name;
        public float Alpha => Splash._canvasGroup.alpha;
    }

    [Fact]
    public void LobbyIsPreloadedAndActivatedOnlyWhenTheFadeEnds()
    {
        var app = new App();
        app.Host.Step();
        var op = app.Splash._sceneTransfer._asyncOp;
        Assert.NotNull(op);
        Assert.False(op.allowSceneActivation);
        Assert.Equal(1, op.BuildIndex);

        // Halfway through the fade-in the alpha should be near 0.5; the wide range allows for the
        // frame already stepped and for the shape of the curve.
        app.Host.Seconds(SplashFade.FadeInEnd / 2);
        Assert.InRange(app.Alpha, 0.3f, 0.7f);
        app.Host.StepUntil(() => app.Host.World.unscaledTime >= SplashFade.FadeEnd - 0.02, "just before the fade ends");
        Assert.Equal("Splash", app.Scene);
        Assert.Equal(1f, app.Alpha);
        Assert.False(op.isDone);

        app.Host.StepUntil(() => app.Scene == "Lobby", "lobby", maxFrames: 3);
        Assert.True(app.Host.World.unscaledTime >= SplashFade.FadeEnd);
        Assert.True(op.isDone);
        Assert.True(app.Splash.IsLive);   // stays over the new scene, still opaque
        Assert.True(app.Alpha > 0.9f);
    }

    [Fact]
    public void SplashFadesOverTheNextScenesAndThenRemovesItself()
    {
        var app = new App();
        app.Host.StepUntil(() => app.Scene == "Lobby", "lobby", maxFrames: 200);
        app.Host.World.Scenes.LoadScene(2);   // as the lobby does straight away
        app.Host.Step();
        Assert.Equal(0f, Time.timeScale);      // the stage opens paused; the splash runs on real time

        app.Host.StepUntil(() => !app.Splash.IsLive, "splash removed", maxFrames: 120);
        Assert.True(app.Host.World.unscaledTime >= SplashFade.Length);
        // The field still refers to the removed CanvasGroup, so the last alpha it was given can be
        // read.
        Assert.Equal(0f, app.Alpha);
        Assert.Null(GameObject.Find("BrisvaleSplash"));
        Assert.Equal("Stage0", app.Scene);
    }

    [Fact]
    public void TransferHandsOverEarlyAndLaterCallsDoNothing()
    {
        var app = new App();
        app.Host.Step();
        var transfer = app.Splash._sceneTransfer;
        transfer.Transfer();   // another caller may hand over early
        app.Host.Step();
        Assert.Equal("Lobby", app.Scene);
        // The lobby is already active here, so both a second transfer and the fade's end callback
        // must leave it alone.
        transfer.Transfer();
        app.Splash.OnFadeComplete();
        app.Host.Step();
        Assert.Equal("Lobby", app.Scene);
    }

    /// <summary>
    /// -1 lies below the first build index and 3 is one past the last, which is 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void TargetOutsideTheBuildStaysOnTheSplash(int target)
    {
        var app = new App(target);
        app.Host.Seconds(SplashFade.FadeEnd + 0.2f);
        Assert.Equal("Splash", app.Scene);
        Assert.Null(app.Splash._sceneTransfer._asyncOp);
        Assert.True(((MemoryLogSink)app.Host.World.Log).Contains("Invalid scene is selected!", LogLevel.Exception));
    }
}
