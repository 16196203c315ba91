using System.Collections;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Replays;

/// <summary>Replays that get the player caught by level objects: the same stage opens again and the save is as it was.</summary>
public sealed class ObjectCatchReplayTests
{
    private const float Step = 1f / 60f;

    /// <summary>Stage 8: leaves its laser's button be and runs straight up into the beam.</summary>
    private const string IntoTheLaser = """
        until scene 9 20
        wait 1.2
        tap 540 600
        wait 0.6
        drag 540 960 540 1260 0.1
        hold 3.5
        """;

    /// <summary>Stage 14: walks quietly up into the hall and steps right onto the branch by the sleeper, which wakes and comes.</summary>
    private const string BranchBySleeper = """
        until scene 15 20
        wait 1.2
        tap 540 600
        wait 0.6
        drag 540 960 540 1080 0.1
        hold 4.2
        move 660 960
        hold 1.4
        release
        """;

    [Theory]
    [InlineData("08-red-line.json", IntoTheLaser, false)]
    [InlineData("14-no-way-back.json", BranchBySleeper, true)]
    public void ACatchReopensTheSameStageWithTheSaveUnchanged(string file, string script, bool byGuard)
    {
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        int index = stages.FindIndex(s => s.File == file);
        var host = GameBuildTests.Game(startStage: index);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == index + 2, "the stage opens", 600);
        var opened = host.World.ActiveScene;
        var save = (MemorySaveStore)host.World.Services.Save;

        var runner = new ScriptRunner(ReplayScript.Parse(script, file));
        var target = new HeadlessScriptTarget(host);
        var player = PlayerMove.instance!;
        int frames = 0;
        while (!runner.Finished && frames++ < 60 * 60)
        {
            runner.BeforeFrame(target);
            host.Step(Step);
        }
        Assert.Null(runner.Failure);
        // Taken once play runs: a stage that gives a skin has saved it by then.
        var before = Snapshot(save);
        var branch = GameObject.FindObjectsOfType<BranchObj>().FirstOrDefault(b => !b.GetComponent<Collider>()!.enabled);
        Assert.Equal(byGuard, branch is not null);

        EnemyController? catcher = null;
        host.StepUntil(() =>
        {
            catcher ??= GameObject.FindObjectsOfType<EnemyController>().FirstOrDefault(g => g.stateIndex == EnemyController._state.Catch);
            return player._ani.GetInteger("animation") == 4;
        }, "the catch", 600);
        Assert.False(player.enabled);
        if (byGuard) Assert.IsType<SleepEnemy>(catcher);
        else Assert.Null(catcher);

        host.StepUntil(() => !ReferenceEquals(host.World.ActiveScene, opened), "the stage reopens", 300);
        Assert.Equal(index + 2, host.World.ActiveScene.BuildIndex);
        Assert.Equal(index, DataManager.instance!.StageIndex);
        // Launched straight into the stage, so the save held the lobby's index; it now holds this stage, and nothing else moved.
        Assert.Equal(index, save.Load("StageIndex", -1));
        Assert.Equal(before, Snapshot(save));
        var log = (MemoryLogSink)host.World.Log;
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    private static string Snapshot(MemorySaveStore save)
        => string.Join("; ", save.Values.Where(kv => kv.Key != "StageIndex").OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Key + "=" + (kv.Value is IEnumerable e and not string ? string.Join(",", e.Cast<object>()) : kv.Value)));

}
