using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;
using Xunit;

namespace Hushwick.Tests.Physics;

public class StageWalkAllocationTests
{
    /// <summary>Takes the call and keeps nothing, as a phone's vibrator does; the recording stand-in keeps a list.</summary>
    private sealed class QuietHaptics : IHaptics
    {
        public void LightImpact() { }
        public void MediumImpact() { }
    }

    [Fact]
    public void A_real_stage_walked_by_its_replay_allocates_nothing_in_any_frame_of_the_walk()
    {
        // The largest stage: its walk passes guards turning and patrolling, their cones, and the player's footsteps.
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        int index = stages.FindIndex(s => s.File == "61-guard-change.json");
        Assert.True(index >= 0);
        var services = DeviceServices.InMemory();
        services.Haptics = new QuietHaptics();
        var host = GameBuildTests.Game(index, services);
        // The test recorder keeps every sound it is given; the game's cost is what is measured.
        host.World.Audio.Backend = new HeadlessAudioBackend { Recording = false };
        var stage = stages[index].Stage;
        var runner = new ScriptRunner(ReplayScript.Parse(string.Join('\n', stage.Replay), stage.FileName));
        var target = new HeadlessScriptTarget(host);
        int scene = index + 2;

        bool Walking() => host.World.ActiveScene.BuildIndex == scene && host.World.timeScale == 1f && host.PointerDown
                          && PlayerMove.instance is { enabled: true };

        // The launch, the stage's build and its opening up to the start tap are the warm-up; every frame of the walk counts,
        // its first ones too, since a stage makes what its play needs when it is built.
        int measured = 0;
        long bytes = 0;
        bool reachedGoal = false;
        // A window's trace may be listening for the game's events (it stays subscribed); this walk is nobody's trace.
        using var quiet = Telemetry.MuteThisThread();
        while (!runner.Finished && host.World.frameCount < 60 * 120)
        {
            runner.BeforeFrame(target);
            bool walking = Walking();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (!walking) continue;
            // The frame that reaches the goal ends the walk and starts the goal's sequence.
            if (PlayerMove.instance is { enabled: false })
            {
                reachedGoal = true;
                break;
            }
            bytes += after - before;
            measured++;
        }

        Assert.True(reachedGoal, "the replay did not reach the goal");
        Assert.True(measured > 300, $"only {measured} frames were measured");
        Assert.Equal(0, bytes);
    }
}
