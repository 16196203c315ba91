using Hushwick.Desktop.Cli;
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
        // Runs left into the patrol's column and waits for it to come back down.
        { StageGuards.Walk, "03-courtyard.json", "drag 540 960 240 960 0.1\nhold 2.2\nrelease" },
        // Runs right and up into the watcher's cone.
        { StageGuards.Stay, "05-long-hall.json", "drag 540 960 840 960 0.1\nhold 1.0\nmove 540 1260\nhold 0.6\nrelease" },
        // Walks quietly up the spine and stands where the turner's sweep comes round.
        { StageGuards.Turn, "09-the-spine.json", "drag 540 960 540 1080 0.1\nhold 11.7\nrelease" },
        // Runs past the sleeper and stops: it wakes and comes.
        { StageGuards.Sleep, "02-the-bend.json", "drag 540 960 540 1260 0.1\nhold 3.5\nrelease" },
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
        var target = new Target(host);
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

    private sealed class Target(HeadlessHost host) : IScriptTarget
    {
        public double UnscaledTime => host.World.unscaledTime;
        public int ActiveSceneIndex => host.World.ActiveScene.BuildIndex;
        public void PointerDown(float x, float y) => host.Press(x, y);
        public void PointerMove(float x, float y) => host.Move(x, y);
        public void PointerUp() => host.Release();
    }
}
