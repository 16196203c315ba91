using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>Process exit codes of the game.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The run went wrong on its own terms: a script's <c>until</c> timed out, a requested screenshot was not saved.</summary>
    public const int RunFailed = 1;
    /// <summary>A bad command line or script line.</summary>
    public const int BadArguments = 2;
    /// <summary>The game could not start (no window, no data folder, another instance on the data folder) or the host failed.</summary>
    public const int CannotRun = 3;
    /// <summary>The run ended with progress that could not be written to the save file (the log names it).</summary>
    public const int SaveFailed = 4;
    /// <summary>Ctrl+C (SIGINT) ended the run: 128 + 2.</summary>
    public const int Interrupted = 130;
    /// <summary>A termination request (SIGTERM) ended the run: 128 + 15.</summary>
    public const int Terminated = 143;
}

/// <summary>
/// The composition root: builds the services and the world the same way for the window and the headless host,
/// fills the build list, and runs one of the two.
/// </summary>
public static class GameHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private static volatile bool s_stopRequested;

    /// <summary>The files the game writes through temporary ones, and the lock's probe.</summary>
    internal static readonly string[] DataFiles =
    [
        FileSaveStore.DefaultFileName, FileSaveStore.DefaultFileName + ".bak", FileNotifications.DefaultFileName,
        WindowPlacement.FileName, DataFolderLock.FileName,
    ];

    /// <summary>A script is a few hundred lines; a FIFO, a device or a huge file is refused rather than read.</summary>
    public const int MaxScriptBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Fills a fresh world's build list (scene 0 first) in place of the game's, for hosts of other scenes (the
    /// renderer's showcase) and tests; set before <see cref="Run"/>, the options carry <c>--stage</c> and the rest.
    /// Unset, the host launches the game.
    /// </summary>
    public static Action<World, Options>? SceneRegistration { get; set; }

    /// <summary>Asks a running loop to end after the current frame (Ctrl+C); the closing trace line is still written.</summary>
    public static void RequestStop() => s_stopRequested = true;

    internal static bool StopRequested => s_stopRequested;

    /// <summary>The one place the build list is made.</summary>
    internal static void RegisterScenes(World world, Options o)
    {
        if (SceneRegistration is { } register) register(world, o);
        else GameWiring.Register(world, o);
    }

    /// <summary>Hands the services to the world, hooks the trace and fills the build list; used by both hosts.</summary>
    internal static TraceHooks? Compose(World world, Options o, DesktopServices services)
    {
        world.Services = services.Devices;
        world.Log = services.Log;
        // The publisher layer reads its settings in the first frame, and a first read of them is slow (the JSON
        // reader's start-up): read on a worker while the build list is made, they are ready by then.
        var settings = Task.Run(() => Brisvale.BrisvaleSettings.Instance);
        var hooks = o.Trace ? new TraceHooks(world, services) : null;
        RegisterScenes(world, o);
        settings.GetAwaiter().GetResult();
        if (world.Scenes.sceneCountInBuildSettings == 0) services.Log.Write(LogLevel.Warning, "the build list is empty; nothing will be shown");
        return hooks;
    }

    /// <summary>
    /// Plays the real game's first scenes once in a world of their own (see <see cref="Hushwick.Game.Scenes.LaunchRehearsal"/>),
    /// up to the stage this launch opens first; a failure only costs the warm start.
    /// </summary>
    internal static Hushwick.Game.Scenes.LaunchRehearsal? Rehearse(World world, Options o, DesktopServices services, Func<bool>? enough = null)
    {
        if (SceneRegistration is not null) return null;
        try
        {
            int stage = o.Stage ?? services.Devices.Save.Load("StageIndex", 0);
            return Hushwick.Game.Scenes.LaunchRehearsal.Run(world, stage, enough);
        }
        catch (Exception e)
        {
            World.Current = world;
            services.Log.Write(LogLevel.Warning, $"the launch rehearsal failed, so the first scenes start cold: {e.Message}");
            return null;
        }
    }

    /// <summary>The language name the services read for a <c>--lang</c> code.</summary>
    public static string? LanguageName(string? code) => code switch
    {
        null => null,
        "eng" => nameof(SystemLanguage.English),
        "kor" => nameof(SystemLanguage.Korean),
        "jap" => nameof(SystemLanguage.Japanese),
        "chi" => nameof(SystemLanguage.ChineseSimplified),
        "tai" => nameof(SystemLanguage.ChineseTraditional),
        _ => throw new ArgumentOutOfRangeException(nameof(code), code, "not a language code"),
    };

    /// <summary>
    /// Runs the game as <paramref name="o"/> says and returns the process exit code. Human-readable output goes to
    /// <paramref name="stdout"/> and <paramref name="stderr"/>; with <c>--trace</c>, log lines go to stderr and the
    /// trace to <paramref name="traceOut"/> (standard output when null).
    /// </summary>
    public static int Run(Options o, TextWriter stdout, TextWriter stderr, Stream? traceOut = null)
    {
        ArgumentNullException.ThrowIfNull(o);
        s_stopRequested = false;
        LaunchOptions.Current = o;

        ScriptRunner? runner = null;
        if (o.Script is { } scriptPath)
        {
            try
            {
                runner = new ScriptRunner(ReplayScript.Parse(BoundedFile.ReadText(scriptPath, MaxScriptBytes), scriptPath));
            }
            catch (ScriptException e)
            {
                stderr.WriteLine($"hushwick: {e.Message}");
                return ExitCode.BadArguments;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"hushwick: cannot read the script {ScriptException.Printable(scriptPath)}: {ScriptException.Printable(e.Message)}");
                return ExitCode.BadArguments;
            }
        }

        string dataDir;
        try { dataDir = DataFolder.Resolve(o.DataDir); }
        catch (IOException e)
        {
            stderr.WriteLine($"hushwick: {e.Message}");
            return ExitCode.CannotRun;
        }

        // Two games on one folder would overwrite each other's saves; the second one is refused before it reads the save.
        // A window run takes the folder on a worker while the window opens, which is most of a launch; only the
        // window's remembered size is read meanwhile, and the services wait for the folder before they read anything.
        var claiming = o.Headless ? Task.FromResult(FolderClaim.Take(dataDir, o.ResetSave)) : Task.Run(() => FolderClaim.Take(dataDir, o.ResetSave));
        if (o.Headless && claiming.Result.Problem is { } headlessProblem)
        {
            stderr.WriteLine($"hushwick: {headlessProblem}");
            return ExitCode.CannotRun;
        }

        // Standard output carries the trace when there is one; log lines then all go to stderr.
        ILogSink console = o.Trace
            ? new FanOutLogSink(new TextLogSink(stderr), new TraceLogSink())
            : new ConsoleLogSink(stdout, stderr);
        if (o.Trace) Trace.Start(traceOut ?? Console.OpenStandardOutput());
        try
        {
            DesktopServices Create()
            {
                if (claiming.GetAwaiter().GetResult().Problem is not null) throw new OperationCanceledException("the data folder is not ours");
                return DesktopServices.Create(dataDir, console, language: LanguageName(o.Lang));
            }
            // A window opens on this thread while workers make the services and the world (see WindowHost.Start).
            WindowHost.Launch? launch = null;
            HostException? notOpened = null;
            bool opened = false;
            if (!o.Headless)
            {
                launch = WindowHost.Start(o, Create);
                try
                {
                    WindowHost.Open(o, dataDir, launch);
                    opened = true;
                }
                catch (HostException e) { notOpened = e; }
            }
            var claim = claiming.GetAwaiter().GetResult();
            if (claim.Problem is { } problem)
            {
                if (opened) Raylib_cs.Raylib.CloseWindow();
                stderr.WriteLine($"hushwick: {problem}");
                return ExitCode.CannotRun;
            }
            DesktopServices services;
            try { services = launch is not null ? launch.Services.GetAwaiter().GetResult() : Create(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (opened) Raylib_cs.Raylib.CloseWindow();
                stderr.WriteLine($"hushwick: {e.Message}");
                return ExitCode.CannotRun;
            }
            using (services)
            {
                if (launch is not null) RaylibLog.Install(services.Log);
                if (claim.Warning is not null) services.Log.Write(LogLevel.Warning, claim.Warning);
                if (claim.StaleTemps.Count > 0) services.Log.Write(LogLevel.Info, $"removed temporary files an earlier run left: {string.Join(", ", claim.StaleTemps.Select(Path.GetFileName))}");
                foreach (string path in claim.MovedSaves) services.Log.Write(LogLevel.Info, $"--reset-save: the old save was moved to {path}");
                if (o.ResetSave && claim.MovedSaves.Count == 0) services.Log.Write(LogLevel.Info, "--reset-save: there was no save to move aside");
                try
                {
                    if (notOpened is not null) throw notOpened;
                    int code = o.Headless
                        ? HeadlessRunner.Run(o, services, runner)
                        : WindowHost.Run(o, services, runner, launch!);
                    return services.FlushSave() ? code : ExitCode.SaveFailed;
                }
                catch (HostException e)
                {
                    services.Log.Write(LogLevel.Error, e.Message);
                    return ExitCode.CannotRun;
                }
            }
        }
        finally
        {
            Trace.Stop();
            // Held until the save is flushed.
            if (claiming.IsCompletedSuccessfully) claiming.Result.Lock?.Dispose();
        }
    }

    /// <summary>How a finished script ends the run: 1 with its failure named, otherwise 0.</summary>
    internal static int ScriptOutcome(ScriptRunner? runner, ILogSink log)
    {
        if (runner?.Failure is not { } failure) return ExitCode.Ok;
        log.Write(LogLevel.Error, $"script failed: {failure}");
        return ExitCode.RunFailed;
    }
}

/// <summary>
/// The data folder taken for this run: the lock held, an earlier run's temporary files swept, and with
/// <c>--reset-save</c> the save moved aside; or why it cannot be (<see cref="Problem"/>, for the user).
/// </summary>
internal sealed record FolderClaim(DataFolderLock? Lock, string? Problem, string? Warning, IReadOnlyList<string> StaleTemps, IReadOnlyList<string> MovedSaves)
{
    public static FolderClaim Take(string dataDir, bool resetSave)
    {
        var folderLock = DataFolderLock.TryAcquire(dataDir, out string? problem, out string? warning);
        if (folderLock is null) return new FolderClaim(null, problem, null, [], []);
        // Under the lock no other game is writing here: temporary files beside the data files are an earlier run's leftovers.
        var staleTemps = folderLock.ReadOnlyFolder ? [] : AtomicFile.RemoveStaleTemps(dataDir, GameHost.DataFiles);
        IReadOnlyList<string> movedSaves = [];
        if (resetSave)
        {
            try { movedSaves = SaveReset.MoveAside(dataDir, SystemClock.Instance.Now); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                folderLock.Dispose();
                return new FolderClaim(null, $"--reset-save could not move the save aside: {e.Message}", warning, [], []);
            }
        }
        return new FolderClaim(folderLock, null, warning, staleTemps, movedSaves);
    }
}

/// <summary>Info lines to standard output, warnings and errors to standard error.</summary>
internal sealed class ConsoleLogSink(TextWriter stdout, TextWriter stderr) : ILogSink
{
    private readonly TextLogSink _out = new(stdout), _err = new(stderr);

    public void Write(LogLevel level, string text) => (level == LogLevel.Info ? _out : _err).Write(level, text);
}

/// <summary>The host cannot go on (no window, a missing piece of the build); the message is for the user.</summary>
public sealed class HostException(string message, Exception? inner = null) : Exception(message, inner);
