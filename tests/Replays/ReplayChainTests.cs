using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Replays;

/// <summary>
/// Every stage's replay played back to back in one run from a fresh save, as a player goes through the campaign:
/// whatever one stage leaves behind (timers, random picks, cards already seen) must not stop the next replay.
/// </summary>
public sealed class ReplayChainTests
{
    private const float Step = 1f / 60f;
    private const int MaxFramesPerStage = 90 * 60;

    [Fact]
    public void AllReplaysPlayedInOneRunEachReachTheirGoal()
    {
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        // A fresh launch: the publisher layer holds nothing from another test's world (a loaded interstitial).
        Brisvale.BrisvaleRuntime.Reset();
        var host = GameBuildTests.Game();
        // As the headless host plays a script: an ad that comes up holds the script's clock until it closes.
        var target = new HeadlessScriptTarget(host, holdUnderAds: true);
        for (int index = 0; index < stages.Count; index++)
        {
            var (file, stage, problem) = stages[index];
            Assert.Null(problem);
            var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stage.Replay), file));
            int frames = 0;
            while (!runner.Finished && frames++ < MaxFramesPerStage)
            {
                runner.BeforeFrame(target);
                host.Step(Step);
            }
            int now = DataManager.instance!.StageIndex;
            Assert.True(runner.Failure is null && runner.Finished && now == index + 1,
                $"{file}, played after the {index} before it: {runner.Failure ?? (runner.Finished ? "ended" : "did not end")} at stage index {now}; player at {PlayerMove.instance?.transform.position}; scale {host.World.timeScale}; log: {string.Join(" | ", ((MemoryLogSink)host.World.Log).Lines.TakeLast(12).Select(l => l.Text))}");
        }
        var log = (MemoryLogSink)host.World.Log;
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }
}
