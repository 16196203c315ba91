using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hushwick.Desktop.Audio;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Input;
using Hushwick.Desktop.Rendering;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Raylib_cs;

namespace Hushwick.Desktop.Host;

/// <summary>
/// The game in a Raylib window: portrait, resizable, vsync at 60 fps with 4x MSAA, borderless fullscreen on F11 or
/// Alt+Enter, F12 captures. Like a phone app sent to the background, the game stops while the window is minimised
/// or (in interactive runs) unfocused, and resumes where it was, without a jump in time.
/// </summary>
internal static class WindowHost
{
    /// <summary>For a tool watching a window run (the stage editor records a play-test): the finger as the game gets it, before each step.</summary>
    public static Action<World, Input.PointerSample>? BeforeStep { get; set; }

    public const string Title = "Hushwick";

    /// <summary>A frame whose wait for the window took this long was a stall (a minimised window blocks raylib), not play.</summary>
    private const double StallSeconds = 0.1;

    /// <summary>A window launch under way: the services and then the world made on workers while the window opens here.</summary>
    internal sealed class Launch
    {
        public required Task<DesktopServices> Services { get; init; }
        public required Task<Composed> Composing { get; init; }
        public WindowPlacement? Saved { get; set; }

        /// <summary>The raw X button events, opened on a connection of their own while the window opens.</summary>
        public required Task<XRawButtons?> RawButtons { get; init; }

        /// <summary>Why a <c>window.json</c> there was not used, logged once the log exists.</summary>
        public string? SavedProblem { get; set; }

        /// <summary>Set once the window is open: from then on the first frame waits for the workers.</summary>
        public required StrongBox<bool> Opened { get; init; }
    }

    /// <summary>What the launch's workers made. A class, not a tuple: the tasks' generic code over it is compiled ahead, where a struct's would wait for the JIT on this thread.</summary>
    internal sealed record Composed(World World, TraceHooks? Hooks, IFrameRenderer Renderer, Hushwick.Game.Scenes.LaunchRehearsal? Rehearsal);

    /// <summary>
    /// Starts a window launch: a worker makes the services (the save and the log read) and, from them, the world and
    /// its build list (the stage files read, the shared content made, the sounds set rendering) and reads the
    /// renderer's files, while <see cref="Open"/> opens the window on this thread, which is most of a launch.
    /// </summary>
    public static Launch Start(Options o, Func<DesktopServices> createServices)
    {
        var services = Task.Run(createServices);
        var opened = new StrongBox<bool>();
        int seed = o.SeedGiven || o.Frames is not null || o.Script is not null ? o.Seed : Environment.TickCount;
        var composing = Task.Run(async () =>
        {
            var s = await services.ConfigureAwait(false);
            var w = new World(seed);
            var h = GameHost.Compose(w, o, s);
            var preparing = Task.Run(() =>
            {
                IFrameRenderer r = new FrameRenderer();
                r.Prepare(ContentDir(s), w);
                return r;
            });
            // Nothing steps the world before the window is open: its first scenes are rehearsed here meanwhile.
            var rehearsal = GameHost.Rehearse(w, o, s, () => Volatile.Read(ref opened.Value));
            await preparing.ConfigureAwait(false);
            // The collection that follows a scene's build, here while the window opens: a frame would wait for it.
            LoadCollection.Run();
            return new Composed(w, h, preparing.Result, rehearsal);
        });
        // Neither needs the window: the raw X input opens its own connection, and the key tables are only arithmetic.
        var raw = Task.Run(XRawButtons.TryOpen);
        _ = Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle));
        return new Launch { Services = services, Composing = composing, Opened = opened, RawButtons = raw };
    }

    private static string ContentDir(DesktopServices services) => (services.Devices.Text as ContentTextResources)?.ContentDir ?? "content";

    /// <summary>Opens the window (the size remembered in <paramref name="dataDir"/> unless the options give one).</summary>
    public static void Open(Options o, string dataDir, Launch launch)
    {
        // Raylib crashes inside InitWindow when GLFW finds no display, so that case is caught first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new HostException("there is no display to open a window on (DISPLAY is not set); use xvfb-run, or --headless to run without a window");
        RaylibLog.Catch();
        var saved = launch.Saved = WindowPlacement.Load(dataDir, out string? placementProblem);
        launch.SavedProblem = placementProblem;
        int width = o.WindowWidth ?? saved?.Width ?? GameHost.DefaultWidth;
        int height = o.WindowHeight ?? saved?.Height ?? GameHost.DefaultHeight;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, Title);
        Volatile.Write(ref launch.Opened.Value, true);
        if (!Raylib.IsWindowReady())
            throw new HostException("cannot open a window (is there a display?); --headless runs without one");
    }

    /// <summary>Runs the game in the window <see cref="Open"/> opened, once the launch's services are <paramref name="services"/>.</summary>
    public static int Run(Options o, DesktopServices services, ScriptRunner? runner, Launch launch)
    {
        var log = services.Log;
        RaylibLog.Install(log);
        if (launch.SavedProblem is { } placementProblem) log.Write(LogLevel.Warning, placementProblem);
        // Full collections run beside the game instead of stopping a frame.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var saved = launch.Saved;
        string contentDir = ContentDir(services);

        // Automated runs (a frame count or a script) must not depend on where the desktop's focus is,
        // and do not overwrite the remembered window placement.
        bool automated = o.Frames is not null || runner is not null;
        IFrameRenderer? renderer = null;
        var ads = new Ads.AdOverlay();
        RaylibAudioBackend? audio = null;
        World? world = null;
        TraceHooks? hooks = null;
        Hushwick.Game.Scenes.LaunchRehearsal? rehearsal = null;
        var placement = new PlacementTracker();
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            Raylib.SetWindowMinSize(WindowPlacement.MinSize, WindowPlacement.MinSize);
            // No raylib frame limit: FramePacer waits instead, polling input meanwhile.
            if (saved is not null && saved.IsVisibleOn(Monitors())) Raylib.SetWindowPosition(saved.X, saved.Y);
            placement.Observe();
            if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();

            (world, hooks, renderer, rehearsal) = launch.Composing.GetAwaiter().GetResult();
            World.Current = world;
            PhoneScreen.Apply(world.Screen, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            if (!o.NoAudio) audio = RaylibAudioBackend.TryOpen(log);
            // Only a sound device ever reads the synthesised samples: they are made now, on a worker, while the splash
            // plays. With the sound switched off they are made once the lobby shows (see Loop), still well before a
            // player can reach the switch, whose tap sound plays right after it turns on.
            if (audio is not null && services.Devices.Save.Load("isSoundUse", true)) Hushwick.Game.SoundBank.Load().PrepareAhead();
            world.Audio.Backend = audio is not null ? audio : new HeadlessAudioBackend { Recording = false };
            services.Haptics.Rumble = Rumble;
            renderer.Load(contentDir);
            // The rehearsed stage is drawn once, unseen, in splash frames, then let go.
            if (rehearsal?.World is { } rehearsed) renderer.DrawOnce(rehearsed, rehearsal.Dispose);
            else rehearsal?.Dispose();
            ads.Load(contentDir);

            return Loop(o, services, runner, world, renderer, ads, audio, placement, automated, launch.RawButtons.GetAwaiter().GetResult());
        }
        finally
        {
            rehearsal?.Dispose();
            if (world is not null) Trace.EmitState(world);
            hooks?.Dispose();
            services.Haptics.Rumble = null;
            if (!automated) placement.Save(services.DataDir, log);
            renderer?.Dispose();
            ads.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Options o, DesktopServices services, ScriptRunner? runner, World world, IFrameRenderer renderer, Ads.AdOverlay ads,
        RaylibAudioBackend? audio, PlacementTracker placement, bool automated, XRawButtons? rawButtons)
    {
        var log = services.Log;
        var mixer = new PointerMixer();
        using var raw = rawButtons;
        var pump = new InputPump(raw);
        var pacer = new FramePacer();
        var run = new RunLatch();
        var script = new ScriptPointer(world);
        var raylibShots = new RaylibCaptureCleanup();
        int stepped = 0;
        int zeroSteps = 0;
        int framesSinceLoad = 0;
        Scene? lastScene = null;
        bool soundsAhead = false;
        bool wasSuspended = false;
        bool everFocused = false;
        bool screenshotFailed = false;
        bool firstShown = false;
        var frameTimes = o.FrameTimes is { } ftPath ? new FrameTimes(ftPath) : null;

        while (true)
        {
            float frameSeconds = pacer.BeginFrame();
            long waitStart = Stopwatch.GetTimestamp();
            frameTimes?.BeginFrame();
            if (Raylib.WindowShouldClose() || GameHost.StopRequested) break;
            // Raylib sits inside WindowShouldClose while the window is minimised; that time never reaches the game.
            if (Stopwatch.GetElapsedTime(waitStart).TotalSeconds > StallSeconds) zeroSteps = 2;

            // A window the desktop never gave focus to (focus-stealing prevention) still starts the game.
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool suspended = Raylib.IsWindowMinimized() || (!automated && everFocused && !focused);
            if (audio is not null) audio.Suspended = suspended;
            int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
            if (suspended)
            {
                if (!wasSuspended) Ads.AdsWiring.OnFocus(world, false);
                wasSuspended = true;
                Raylib.BeginDrawing();
                renderer.Render(world, rw, rh);
                ads.Draw(world, rw, rh);
                Raylib.EndDrawing();
                // What was pressed meanwhile belongs to no frame of the game.
                pump.Clear();
                pump.Collect(rw, rh, RaylibInput.Pad());
                pump.Clear();
                pacer.Wait(pump);
                continue;
            }
            if (wasSuspended)
            {
                wasSuspended = false;
                Ads.AdsWiring.OnFocus(world, true);
                // The pacer still measures the frames spent away.
                zeroSteps = 2;
            }

            if (pump.Pressed(KeyboardKey.F11) || (RaylibInput.AltHeld && pump.Pressed(KeyboardKey.Enter)))
            {
                Raylib.ToggleBorderlessWindowed();
                zeroSteps = 2;
            }
            placement.Observe();
            PhoneScreen.Apply(world.Screen, rw, rh);
            Ads.AdOverlay.KeepClear(world.Screen);

            int pad = RaylibInput.Pad();
            float k = world.Screen.WindowScale;
            var intent = RaylibInput.Intent(pad, pump, world.Input, run);
            PointerSample pointer;
            if (runner is not null && !runner.Finished)
            {
                script.Tick(Ads.AdOverlay.Modal);
                runner.BeforeFrame(script);
                foreach (var c in script.TakeClicks())
                {
                    // A click the ads on screen take never reaches the game.
                    bool mine = !ads.Filter(new PointerSample(true, c, 1), rw, rh).Down;
                    ads.Filter(new PointerSample(false, c, 0), rw, rh);
                    if (!mine) Click(world.Input, c / k);
                }
                pointer = script.Sample;
            }
            else
            {
                // Every change since the last frame, in order: a quick tap's press and release both reach the game,
                // after the ads on screen have taken what is theirs.
                var changes = pump.PointerChanges;
                for (int i = 0; i < changes.Count; i++)
                {
                    var f = ads.Filter(changes[i], rw, rh);
                    world.Input.SetRaw(f.Down, f.Position / k, f.Touches);
                }
                pointer = mixer.Mix(pump.Real, intent, rw, rh);
            }
            // The ads on screen take the finger first.
            pointer = ads.Filter(pointer, rw, rh);
            world.Input.SetRaw(pointer.Down, pointer.Position / k, pointer.Touches);
            RaylibInput.Keys(world.Input, pump, pad);
            bool quit = runner is { QuitRequested: true };

            services.Pump();
            // A fixed step keeps its beat through stalls too: the game sees exactly the frames a headless run would.
            float dt = o.FixedStep ? 1f / 60f : zeroSteps > 0 ? 0f : frameSeconds;
            if (zeroSteps > 0) zeroSteps--;
            // The frame after a scene was built (or the first frames, while the runtime warms up) is long;
            // counting it whole would skip the opening fades, so it counts as one ordinary frame.
            if (lastScene != world.ActiveScene || stepped < 3) dt = MathF.Min(dt, 1f / 60f);
            // The launch's scene was collected after on the worker that built it, while the window opened.
            if (lastScene != world.ActiveScene) framesSinceLoad = lastScene is null ? int.MinValue : 0;
            else if (++framesSinceLoad == LoadCollection.FramesAfterLoad) LoadCollection.Run();
            if (lastScene != world.ActiveScene && audio is not null && !soundsAhead && world.ActiveScene.BuildIndex > 0)
            {
                soundsAhead = true;
                Hushwick.Game.SoundBank.Load().PrepareAhead();
            }
            lastScene = world.ActiveScene;
            if (!quit)
            {
                frameTimes?.StepStarted();
                BeforeStep?.Invoke(world, pointer with { Position = pointer.Position / k });
                world.Step(dt);
                frameTimes?.StepEnded();
                stepped++;
            }
            bool last = quit || (o.Frames is int n && stepped >= n);

            bool f12 = pump.Pressed(KeyboardKey.F12);
            pump.Clear();
            Raylib.BeginDrawing();
            renderer.Render(world, rw, rh);
            ads.Draw(world, rw, rh);
            if (f12)
            {
                string path = Screenshots.NextPath(services.DataDir, SystemClock.Instance.Now);
                if (Screenshots.Capture(path, out string? error, fresh: true)) log.Write(LogLevel.Info, $"screenshot saved to {path}");
                else log.Write(LogLevel.Warning, $"screenshot not saved to {path}: {error}");
                raylibShots.Expect(Raylib.IsKeyDown(KeyboardKey.LeftControl));
            }
            if (last && o.Screenshot is { } shot)
            {
                if (Screenshots.Capture(shot, out string? error)) log.Write(LogLevel.Info, $"screenshot saved to {Path.GetFullPath(shot)}");
                else
                {
                    log.Write(LogLevel.Error, $"screenshot not saved to {shot}: {error}");
                    screenshotFailed = true;
                }
            }
            long beforeSwap = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            frameTimes?.Shown(world.ActiveScene.BuildIndex, beforeSwap);
            if (!firstShown)
            {
                firstShown = true;
                // The launch bench waits for this line.
                log.Write(LogLevel.Info, $"first frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
            }
            raylibShots.Sweep();
            if (last) break;
            pump.Collect(rw, rh, pad);
            pacer.Wait(pump);
        }
        frameTimes?.Write(log);
        int outcome = GameHost.ScriptOutcome(runner, log);
        return outcome != ExitCode.Ok ? outcome : screenshotFailed ? ExitCode.RunFailed : ExitCode.Ok;
    }

    private static void Click(PointerInput input, System.Numerics.Vector2 at)
    {
        input.SetRaw(true, at);
        input.SetRaw(false, at);
    }

    private static void Rumble(float left, float right, float seconds)
    {
        int pad = RaylibInput.Pad();
        if (pad >= 0) Raylib.SetGamepadVibration(pad, left, right, seconds);
    }

    private static List<(int x, int y, int w, int h)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The last windowed size and position; fullscreen, minimised and maximised states are not remembered.</summary>
    private sealed class PlacementTracker
    {
        private int _x, _y, _w, _h;
        private bool _known;

        public void Observe()
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()
                || Raylib.IsWindowMinimized() || Raylib.IsWindowState(ConfigFlags.MaximizedWindow)) return;
            Vector2 p = Raylib.GetWindowPosition();
            _x = (int)p.X;
            _y = (int)p.Y;
            _w = Raylib.GetScreenWidth();
            _h = Raylib.GetScreenHeight();
            _known = true;
        }

        public void Save(string dataDir, ILogSink log)
        {
            if (!_known || _w < WindowPlacement.MinSize || _h < WindowPlacement.MinSize) return;
            if (!new WindowPlacement(_x, _y, _w, _h).TrySave(dataDir, out string? error))
                log.Write(LogLevel.Warning, $"the window's placement was not saved: {error}");
            else if (error is not null)
                log.Write(LogLevel.Warning, error);
        }
    }

    /// <summary>The script's finger in window mode: it replaces the real pointer while the script runs.</summary>
    private sealed class ScriptPointer(World world) : IScriptTarget
    {
        public PointerSample Sample { get; private set; }
        private double _clock, _last = double.NaN;

        /// <summary>
        /// The script's clock: the game's unscaled time, stopped while an ad or the rating dialog holds the screen
        /// (they close by themselves in automation), so a stage's replay plays the same with the ads on as headless.
        /// </summary>
        public double UnscaledTime => _clock;

        public void Tick(bool held)
        {
            double now = world.unscaledTime;
            if (!double.IsNaN(_last) && !held) _clock += now - _last;
            _last = now;
        }

        public int ActiveSceneIndex => world.ActiveScene.BuildIndex;
        public void PointerDown(float x, float y) => Sample = new PointerSample(true, new Vector2(x, y), 1);
        public void PointerMove(float x, float y) => Sample = Sample with { Position = new Vector2(x, y) };
        public void PointerUp() => Sample = Sample with { Down = false, Touches = 0 };

        private readonly List<Vector2> _clicks = new();

        public void PointerClick(float x, float y)
        {
            _clicks.Add(new Vector2(x, y));
            Sample = new PointerSample(false, new Vector2(x, y), 0);
        }

        /// <summary>The clicks of this frame, each a press and a release before the frame (taken once).</summary>
        public List<Vector2> TakeClicks()
        {
            _taken.Clear();
            _taken.AddRange(_clicks);
            _clicks.Clear();
            return _taken;
        }

        private readonly List<Vector2> _taken = new();
    }

    /// <summary>
    /// Raylib has its own F12 capture built in, which writes <c>screenshotNNN.png</c> into the working folder as
    /// EndDrawing runs. Ours goes into the data folder, so the duplicate raylib just wrote is removed.
    /// </summary>
    private sealed class RaylibCaptureCleanup
    {
        private int _counter;
        private string? _pending;
        private DateTime _since;

        /// <summary>F12 went down this frame; with Ctrl held raylib records a GIF instead of a capture.</summary>
        public void Expect(bool ctrl)
        {
            if (ctrl) return;
            _pending = Path.Combine(Directory.GetCurrentDirectory(), $"screenshot{_counter:000}.png");
            _counter++;
            _since = SystemClock.Instance.Now.ToUniversalTime().AddSeconds(-2);
        }

        public void Sweep()
        {
            if (_pending is null) return;
            string path = _pending;
            _pending = null;
            try
            {
                if (File.Exists(path) && File.GetLastWriteTimeUtc(path) >= _since) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a stray file is left behind.
            }
        }
    }
}
