using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Replays;

/// <summary>One replay per guard kind that walks into the guard on a real stage: it catches, and the same stage starts again.</summary>
public sealed class CaughtReplayTests
{
    private const float Step = 1f / 60f;

    public static TheoryData<string, string, string> Replays => new()
    {
        // Runs up into the hall and stands on the patrol's beat.
        { StageGuards.Walk, "05-leaf-cover.json", "drag 540 960 540 1260 0.1\nhold 2.7\nrelease" },
        // Runs up and right into the watcher's cone.
        { StageGuards.Stay, "13-lock-and-key.json", "drag 540 960 540 1260 0.1\nhold 2.2\nmove 840 960\nhold 1.0\nrelease" },
        // Walks quietly up the west wall and stands in the gap where the turner's sweep comes round.
        { StageGuards.Turn, "12-round-and-round.json", "drag 540 960 540 1080 0.1\nhold 6.2\nrelease" },
        // Runs up into the hall between the sleepers and stops: they wake and come.
        { StageGuards.Sleep, "14-no-way-back.json", "drag 540 960 540 1260 0.1\nhold 2.0\nrelease" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void WalkingIntoTheGuardRestartsTheSameStageAfterTheCatchWithTheSaveUnchanged(string kind, string file, string script)
    {
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        int index = stages.FindIndex(s => s.File == file);
        var host = GameBuildTests.Game(startStage: index);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == index + 2, "the stage opens", 600);
        var runner = new ScriptRunner(ReplayScript.Parse("wait 1.2\ntap 540 600\nwait 0.6\n" + script, file));
        var target = new HeadlessScriptTarget(host);
        var save = host.World.Services.Save;
        var opened = GameManager.instace;

        EnemyController? catcher = null;
        for (int frame = 0; frame < 40 * 60 && catcher is null; frame++)
        {
            runner.BeforeFrame(target);
            host.Step(Step);
            catcher = GameObject.FindObjectsOfType<EnemyController>().FirstOrDefault(g => g.stateIndex == EnemyController._state.Catch);
        }
        Assert.NotNull(catcher);
        Assert.Equal(kind, KindOf(catcher));
        double caughtAt = host.World.unscaledTime;

        host.StepUntil(() => !ReferenceEquals(GameManager.instace, opened), "the stage starts again", 240);
        Assert.Equal(1.5, host.World.unscaledTime - caughtAt, 0.1);
        Assert.Equal(index + 2, host.World.ActiveScene.BuildIndex);
        Assert.Equal(index, DataManager.instance!.StageIndex);
        Assert.Equal(index, save.Load("StageIndex", -1));
        Assert.True(DataManager.instance.isFail);
    }

    private static string KindOf(EnemyController g) => g switch
    {
        WalkEnemy => StageGuards.Walk,
        StayAroundEnemy => StageGuards.Turn,
        SleepEnemy => StageGuards.Sleep,
        _ => StageGuards.Stay,
    };

}
