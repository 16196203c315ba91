using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The game's first scenes played once, unseen, in a world of their own while the window opens: the splash, the
/// lobby, the stage the player will meet first and the few after it, each built and stepped a few frames. Their code is then loaded
/// and its first-run costs paid, so the real run's first frames of them are as quick as later ones. The world is
/// kept, inert, until <see cref="Dispose"/>, so that a renderer can draw it once too.
/// </summary>
public sealed class LaunchRehearsal : IDisposable
{
    private World? _scratch;
    private readonly World _real;

    private LaunchRehearsal(World scratch, World real)
    {
        _scratch = scratch;
        _real = real;
    }

    /// <summary>The rehearsed world, its last stage built and shown a few frames; never stepped again. Null once disposed.</summary>
    public World? World => _scratch;

    /// <summary>
    /// Rehearses <paramref name="real"/>'s build list on this thread and leaves <paramref name="real"/> current.
    /// The rehearsal has a save of its own in memory, plays no sound, reports nothing (its events are muted on this
    /// thread) and leaves no instance behind; its objects stay until <see cref="Dispose"/>. Nothing may step
    /// <paramref name="real"/> meanwhile. The stages after the first are rehearsed only until <paramref name="enough"/>
    /// says so (the window is open). Null when the build list has no stage.
    /// </summary>
    public static LaunchRehearsal? Run(World real, int stageIndex, Func<bool>? enough = null)
    {
        ArgumentNullException.ThrowIfNull(real);
        var builds = real.Scenes.Builds;
        if (builds.Count < 3) return null;
        using var mute = Telemetry.MuteThisThread();
        var scratch = new World(seed: 1);
        var rehearsal = new LaunchRehearsal(scratch, real);
        try
        {
            scratch.Audio.Backend = new HeadlessAudioBackend { Recording = false };
            // The content it reads is the real one: the shared content keeps what the rehearsal's lobby loads first (the
            // sound bank), and a bank read from no content would leave the real game silent.
            scratch.Services.Text = real.Services.Text;
            foreach (var b in builds) scratch.Scenes.AddToBuild(b);
            const float Frame = 1f / 60f;
            scratch.Step(0f);
            // The splash's interface laid out and its renderers listed once: the real first frame, which a launch
            // waits for, then runs that code warm.
            WarmQueries(scratch);
            scratch.Scenes.LoadScene(1);
            scratch.Step(Frame);
            // Then the stages after it, while there is time (each new kind of thing they bring is then warm too).
            int stages = builds.Count - 2, first = Math.Clamp(stageIndex, 0, stages - 1);
            Rehearse(scratch, first);
            for (int k = 1; k <= StagesAhead && first + k < stages && enough?.Invoke() != true; k++) Rehearse(scratch, first + k);
        }
        catch
        {
            rehearsal.Dispose();
            throw;
        }
        finally
        {
            Instances.Reset();
            // Nothing the SDK cached from the rehearsal's world (which has no content) may differ from a launch without it.
            Brisvale.BrisvaleRuntime.ForgetWorld();
            World.Current = real;
        }
        return rehearsal;
    }

    /// <summary>How many stages after the first one a launch rehearses as well.</summary>
    public const int StagesAhead = 3;

    private static void WarmQueries(World scratch)
    {
        scratch.UI.CollectDrawList(new List<UIDrawItem>());
        RenderQuery.Cameras(scratch, new List<Camera>());
        RenderQuery.Renderers(scratch, new List<Renderer>());
        RenderQuery.Lights(scratch, new List<Light>());
        RenderQuery.Effects(scratch, new List<ParticleEffect>());
    }

    private static void Rehearse(World scratch, int stage)
    {
        scratch.Scenes.LoadScene(2 + stage);
        for (int f = 0; f < 4; f++) scratch.Step(1f / 60f);
    }

    /// <summary>
    /// Destroys everything the rehearsal made, so that nothing of it (a handler on a static event) outlives it, and
    /// leaves the real world current. Call it on the thread that steps the real world, between its frames.
    /// </summary>
    public void Dispose()
    {
        if (_scratch is not { } scratch) return;
        _scratch = null;
        using var mute = Telemetry.MuteThisThread();
        World.Current = scratch;
        try
        {
            // At once rather than in a frame of its own: a frame would run its objects' updates once more.
            foreach (var root in scratch.ActiveScene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
            foreach (var root in scratch.PersistentScene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        }
        finally
        {
            World.Current = _real;
        }
    }
}
