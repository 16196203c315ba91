/*
 * Plays a run of stages in one headless game against simulated ad SDKs and records what the SDK
 * side reports. Play does the work: it installs the vendors, listens to telemetry, drives the
 * stages' replays and takes the rewarded skip at one of them. The tests then read the returned
 * Outcome. They cover ads that fill, ads that do not, and a seeded mix that must repeat exactly.
 * Each replay has to win its stage, because the next step waits for the following scene.
 */
using Brisvale;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Services;
using Hushwick.Tests.Scenes;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Tests.Sdk;

/// <summary>Stages 0 to 5 played headless with ads on: the stages' own replays, and a rewarded skip on stage index 4.</summary>
public sealed class AdsPlaythroughTests
{
    private const int SkipStage = 4;

    /// <summary>
    /// Trace lines read "stage event=value", as in "3 ShowInterstitial=True". Timed holds the same
    /// events with the frame number in front instead of the stage.
    /// </summary>
    private sealed record Outcome(List<string> Trace, List<string> Timed, int FinalStage, int FinalScene, List<LogLine> Problems);

    /// <summary>
    /// When vendors is given it replaces the settings built from fill. fill then decides only
    /// whether the skip stage waits for a loaded ad, so it should match vendors.Fill.
    /// </summary>
    private static Outcome Play(float fill, VendorSettings? vendors = null)
    {
        var host = GameBuildTests.Game(startStage: 0);
        BrisvaleRuntime.Install(host.World, vendors ?? new VendorSettings { Fill = fill, LoadFail = 0, ShowFail = 0, Latency = 0.5f, InitDelay = 0.5f, AutoClose = true });
        var trace = new List<string>();
        var timed = new List<string>();
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        void Record(string name, (string Key, object? Value)[] f)
        {
            // Telemetry carries other events too. An "sdk" event must have at least two fields, as
            // the first two values become name and result.
            if (name != "sdk") return;
            trace.Add($"{DataManager.instance?.StageIndex} {f[0].Value}={f[1].Value}");
            timed.Add($"{host.World.frameCount} {f[0].Value}={f[1].Value}");
        }
        // The event is static, so the handler is removed in the finally block; otherwise a failed
        // run would go on recording during later tests.
        Telemetry.Emitted += Record;
        try
        {
            host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "the first stage opens", 600);
            BrisvaleSettings.Instance!.adSettings!.interstitialInterval = 10f;
            for (int s = 0; s <= 5; s++)
            {
                host.StepUntil(() => host.World.ActiveScene.BuildIndex == s + 2, $"stage index {s} opens", 120 * 60);
                // An interstitial may open along with the stage, and the replay must not begin
                // underneath it.
                host.StepUntil(() => MaxSdk.Showing is null, "the interstitial closes itself", 60 * 60);
                host.Frames(2);
                if (s == SkipStage)
                {
                    // With no fill an ad would never become ready, so that case passes straight
                    // through.
                    host.StepUntil(() => fill == 0 || AdsManager.IsRewardedReady(), "a rewarded ad is loaded", 60 * 60);
                    // The skip button shows once the stage has started; closing its prompt then resumes play.
                    GameManager.instace!.StartpanelOffSeq();
                    GameManager.instace!.RVButtonON();
                    host.Frames(2);
                    // Whether an ad is up is read from the SDK rather than from fill, since a
                    // loaded ad can still fail to display when ShowFail is above 0.
                    bool showing = MaxSdk.Showing is not null;
                    if (showing)
                    {
                        // The prompt closed behind the ad and asked for 1; the game stays still and quiet until the ad is gone.
                        Assert.Equal((0f, true), (Time.timeScale, AudioListener.pause));
                    }
                    // Long enough for the ad to run its full length and close itself; the two
                    // extra seconds cover the close and the reward.
                    host.Seconds((float)MaxSdk.RewardedSeconds + 2f);
                    if (showing)
                    {
                        host.StepUntil(() => host.World.ActiveScene.BuildIndex == s + 3, "the rewarded skip loads the next stage", 600);
                        Assert.False(AudioListener.pause);
                        // The skip has already left this stage, so its replay is passed over. The
                        // next round finds its scene open: 4 + 3 here equals 5 + 2 there.
                        continue;
                    }
                    // No ad: no skip, and the stage is played instead.
                    Assert.Equal(s, DataManager.instance!.StageIndex);
                    host.Seconds(1);
                }
                var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stages[s].Stage.Replay), stages[s].File));
                var target = new HeadlessScriptTarget(host);
                for (int frames = 0; !runner.Finished && frames < 90 * 60; frames++)
                {
                    // The script gives its input before the frame that is to react to it. The
                    // frame limit stops a script that does not finish.
                    runner.BeforeFrame(target);
                    host.Step();
                }
                Assert.Null(runner.Failure);
            }
            host.StepUntil(() => host.World.ActiveScene.BuildIndex == 8, "stage index 6 opens", 600);
        }
        finally { Telemetry.Emitted -= Record; }
        var log = (MemoryLogSink)host.World.Log;
        return new Outcome(trace, timed, DataManager.instance!.StageIndex, host.World.ActiveScene.BuildIndex,
            log.Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).ToList());
    }

    [Fact]
    public void InterstitialsComeFromStageIndexThreeAndARewardedAdSkipsAStage()
    {
        var o = Play(fill: 1f);
        Assert.Empty(o.Problems);
        Assert.Equal((6, 8), (o.FinalStage, o.FinalScene));
        var asked = o.Trace.Where(t => t.Contains(" ShowInterstitial=", StringComparison.Ordinal)).ToList();
        // The stage index is the text before the first space.
        Assert.All(asked, t => Assert.True(int.Parse(t.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) >= 3, t));
        Assert.Contains("3 ShowInterstitial=True", asked);
        int show = o.Trace.IndexOf($"{SkipStage} ShowRewarded=True");
        int paid = o.Trace.IndexOf($"{SkipStage} Rewarded.Reward=paid");
        // IndexOf gives -1 for a missing line, so this one condition proves that both lines exist
        // and that the payment came after the show.
        Assert.True(show >= 0 && paid > show, string.Join("\n", o.Trace));
        Assert.Contains(o.Trace, t => t.EndsWith("singular.revenue=AppLovin", StringComparison.Ordinal) || t.Contains("singular.revenue=AppLovin ", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoFillEveryAskIsRefusedAndTheGameGoesOn()
    {
        var o = Play(fill: 0f);
        Assert.Empty(o.Problems);
        Assert.Equal((6, 8), (o.FinalStage, o.FinalScene));
        // Banners are exempt; any other event with "Show" in its line must not have succeeded.
        Assert.DoesNotContain(o.Trace, t => t.EndsWith("=True", StringComparison.Ordinal) && t.Contains("Show", StringComparison.Ordinal) && !t.Contains("Banner", StringComparison.Ordinal));
        Assert.Contains($"{SkipStage} ShowRewarded=False", o.Trace);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameAdsFrameForFrame()
    {
        // The stand-ins' own chances in play: failed loads, no fill, display failures.
        var vendors = new VendorSettings { Fill = 0.7f, LoadFail = 0.2f, ShowFail = 0.2f, Latency = 1f, InitDelay = 1f, AutoClose = true, Seed = 5 };
        var a = Play(0.7f, vendors);
        var b = Play(0.7f, vendors);
        Assert.Empty(a.Problems);
        // Timed includes frame numbers, so an event that comes one frame late in the second run
        // fails. The check below makes sure that failures really took part.
        Assert.Equal(a.Timed, b.Timed);
        Assert.Contains(a.Timed, t => t.Contains("failed", StringComparison.Ordinal));
    }

}
