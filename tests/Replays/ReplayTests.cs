using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Replays;

/// <summary>Every stage file's replay, played from that stage through the real pointer path, reaches the goal.</summary>
public sealed class ReplayTests
{
    private const float Step = 1f / 60f;
    private const int MaxFrames = 90 * 60;

    /// <summary>Every stage file, played as it is headless and with the interface fitted above a bottom banner, as a window with ads lays it out.</summary>
    public static TheoryData<string, bool> Stages()
    {
        var data = new TheoryData<string, bool>();
        foreach (var f in Directory.GetFiles(Path.Combine(GameBuildTests.ContentDir, "stages"), "*.json").Order(StringComparer.Ordinal))
            foreach (bool banner in new[] { false, true })
                data.Add(Path.GetFileName(f), banner);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheReplayReachesTheGoalAndTheNextStageOpens(string file, bool banner)
    {
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        int index = stages.FindIndex(s => s.File == file);
        var stage = stages[index];
        Assert.Null(stage.Problem);
        Assert.NotEmpty(stage.Stage.Replay);

        var host = GameBuildTests.Game(startStage: index);
        if (banner) host.World.Screen.InsetBottom = Hushwick.Desktop.Ads.AdOverlay.BannerHeight;
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stage.Stage.Replay), file));
        var target = new HeadlessScriptTarget(host);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == index + 2, "the stage opens", 600);
        int expected = DataManager.instance!.StageSceneIndex(index + 1);

        // The in-game ad's wall never turns see-through: nothing the player watches passes behind it.
        var board = AdBillboard.Face(stage.Stage);
        int boardSeeThrough = 0;
        int frames = 0;
        while (!runner.Finished && frames++ < MaxFrames)
        {
            runner.BeforeFrame(target);
            host.Step(Step);
            if (board is { } b && host.World.ActiveScene.BuildIndex == index + 2 && SeeThrough.instance is { } see && see.IsSeeThrough(b.Col, b.Row)) boardSeeThrough++;
        }
        Assert.True(boardSeeThrough == 0, $"the ad's wall at {board} was see-through for {boardSeeThrough} frames");
        Assert.Null(runner.Failure);
        Assert.True(runner.Finished, $"the replay did not end within {MaxFrames} frames");
        Assert.Equal(expected, host.World.ActiveScene.BuildIndex);
        Assert.Equal(index + 1, DataManager.instance!.StageIndex);
        Assert.Equal(index + 1, host.World.Services.Save.Load("StageIndex", -1));
        var log = (MemoryLogSink)host.World.Log;
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

}
