using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

public sealed class LaunchRehearsalTests
{
    private const int Stage = 3;   // a guard watches it

    /// <summary>Frames until the stage's replay ends, and where the player of the stage after it stands then.</summary>
    private static (int Frames, string Player, int StageIndex) Play(bool rehearse, List<string> emitted)
    {
        var host = GameBuildTests.Game(startStage: Stage);
        if (rehearse)
        {
            // The list may already hold events, so the rehearsal is judged by whether the count
            // moves.
            int before = emitted.Count;
            var rehearsal = LaunchRehearsal.Run(host.World, Stage)!;
            var scratch = rehearsal.World!;
            Assert.Equal(Stage + 2 + LaunchRehearsal.StagesAhead, scratch.ActiveScene.BuildIndex);   // the stage and those after it, the last kept for drawing
            Assert.Same(host.World, World.Current);
            // The game finds its managers through these statics. One left over from the scratch
            // world would be met by the real launch, so they must be null before the host takes
            // its first frame.
            Assert.Null(DataManager.instance);
            Assert.Null(GameManager.instace);
            Assert.Null(PlayerMove.instance);
            Assert.Null(AdPause.instance);
            Assert.Null(SoundManager.instance);
            Assert.Equal(before, emitted.Count);                        // its sounds and music were nobody's
            Assert.False(host.World.Services.Save.KeyExists("StageIndex")); // and it saved nothing of the real run's
            Assert.Equal(0, host.World.frameCount);
            // Dispose clears rehearsal.World, which is why scratch was kept in a local: its scenes
            // can still be checked for leftover objects.
            rehearsal.Dispose();
            Assert.Null(rehearsal.World);
            Assert.Same(host.World, World.Current);
            Assert.Empty(scratch.ActiveScene.RootObjects);
            Assert.Empty(scratch.PersistentScene.RootObjects);
            Assert.Null(DataManager.instance);
            Assert.Equal(before, emitted.Count);
        }
        var stage = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"))[Stage];
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stage.Stage.Replay), stage.File));
        var target = new HeadlessScriptTarget(host);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == Stage + 2, "the stage opens", 600);
        int frames = 0;
        while (!runner.Finished && frames++ < 90 * 60)
        {
            runner.BeforeFrame(target);
            host.Step(1f / 60f);
        }
        Assert.Null(runner.Failure);
        var log = (MemoryLogSink)host.World.Log;
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
        // The position is returned as text, so comparing two results compares what was printed,
        // along with the frame count and stage index.
        return (frames, PlayerMove.instance!.transform.position.ToString(), DataManager.instance!.StageIndex);
    }

    [Fact]
    public void ARehearsedLaunchLeavesNothingBehindAndPlaysExactlyAsAColdOne()
    {
        var emitted = new List<string>();
        void Listen(string name, (string Key, object? Value)[] fields) => emitted.Add(name);
        Telemetry.Emitted += Listen;
        try
        {
            var cold = Play(rehearse: false, emitted);
            // Counted before the list is cleared for the second run. The rehearsed run must then
            // emit the same number, which shows that the rehearsal added no events and left none
            // muted.
            int coldEvents = emitted.Count;
            emitted.Clear();
            var warm = Play(rehearse: true, emitted);
            Assert.Equal(cold, warm);
            Assert.Equal(Stage + 1, warm.StageIndex);
            Assert.Equal(coldEvents, emitted.Count);
        }
        finally
        {
            Telemetry.Emitted -= Listen;
        }
    }

    /// <summary>
    /// The rehearsal's lobby is the first to ask the shared content for its sound bank: the real run must get the
    /// content's sounds and music, not a bank read from nothing (a window launch would be silent).
    /// </summary>
    [Fact]
    public void TheSoundsAfterARehearsalAreTheContentsOwn()
    {
        var host = GameBuildTests.Game(startStage: Stage);
        LaunchRehearsal.Run(host.World, Stage)!.Dispose();
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == Stage + 2, "the stage opens", 600);
        Assert.All(SoundManager.instance!.sounds, s => Assert.NotNull(s.clip));
        Assert.NotNull(BGMManager.instance!.source.clip);
    }

    /// <summary>What the SDK read in the rehearsal's world (the cross-promotion list) must not stay cached.</summary>
    [Fact]
    public void TheStartScreenAfterARehearsalHasItsCrossPromotionButton()
    {
        Brisvale.BrisvaleRuntime.Reset();
        var host = GameBuildTests.Game(startStage: Stage);
        LaunchRehearsal.Run(host.World, Stage)!.Dispose();
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == Stage + 2, "the stage opens", 600);
        host.Frames(5);
        Assert.NotEmpty(GameObject.FindObjectsOfType<Brisvale.CPButton>());
        var log = (MemoryLogSink)host.World.Log;
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("No CP video", StringComparison.Ordinal));
    }

    [Fact]
    public void AMutedThreadEmitsNothingWhileOthersStillDo()
    {
        var heard = new List<string>();
        // The lock is there because events come from two threads.
        void Listen(string name, (string Key, object? Value)[] fields) { lock (heard) heard.Add(name); }
        Telemetry.Emitted += Listen;
        try
        {
            using (Telemetry.MuteThisThread())
            {
                Telemetry.Emit("here");
                var other = new Thread(() => Telemetry.Emit("elsewhere"));
                other.Start();
                // Joining inside the using block makes the other thread emit while this one is
                // still muted, and fixes the order of the two names expected below.
                other.Join();
            }
            Telemetry.Emit("after");
            Assert.Equal(["elsewhere", "after"], heard);
        }
        finally
        {
            Telemetry.Emitted -= Listen;
        }
    }
}
