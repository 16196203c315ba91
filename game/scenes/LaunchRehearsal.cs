using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The game's first scenes played once, unseen, in a world of their own while the window opens: the splash, the
/// lobby and the stage the player will meet first, each built and stepped a few frames. Their code is then loaded
/// and its first-run costs paid, so the real run's first frames of them are as quick as later ones.
/// </summary>
public static class LaunchRehearsal
{
    /// <summary>
    /// Rehearses <paramref name="real"/>'s build list on this thread and leaves <paramref name="real"/> current.
    /// The rehearsal has a save of its own in memory, plays no sound, reports nothing (its events are muted on this
    /// thread) and leaves no instance and no object behind. Nothing may step <paramref name="real"/> meanwhile.
    /// </summary>
    public static void Run(World real, int stageIndex)
    {
        ArgumentNullException.ThrowIfNull(real);
        var builds = real.Scenes.Builds;
        if (builds.Count < 3) return;
        using var mute = Telemetry.MuteThisThread();
        var scratch = new World(seed: 1);
        try
        {
            scratch.Audio.Backend = new HeadlessAudioBackend { Recording = false };
            foreach (var b in builds) scratch.Scenes.AddToBuild(b);
            const float Frame = 1f / 60f;
            scratch.Step(0f);
            scratch.Scenes.LoadScene(1);
            scratch.Step(Frame);
            scratch.Scenes.LoadScene(2 + Math.Clamp(stageIndex, 0, builds.Count - 3));
            for (int f = 0; f < 4; f++) scratch.Step(Frame);
        }
        finally
        {
            TearDown(scratch);
            Instances.Reset();
            World.Current = real;
        }
    }

    // Everything it made goes, so that nothing of it (a handler on a static event) outlives it.
    private static void TearDown(World scratch)
    {
        World.Current = scratch;
        foreach (var root in scratch.ActiveScene.RootObjects.ToArray()) EngineObject.Destroy(root);
        foreach (var root in scratch.PersistentScene.RootObjects.ToArray()) EngineObject.Destroy(root);
        scratch.Step(0f);
    }
}
