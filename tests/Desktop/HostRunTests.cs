/*
 * Runs the whole game host in headless mode and judges it by its exit code, its JSON trace, its
 * error text and the files it leaves. Run parses the arguments, points the host at a temporary
 * data folder and collects the output into a RunResult. Tests replace GameHost.SceneRegistration
 * before calling Run to choose the scenes or to look into the world. The trace and registration
 * hooks are static, so Dispose clears them after each test. The signal test alone starts a
 * separate process.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Tests.Desktop;

/// <summary>The headless host through the same composition the window uses: exit codes, traces, the save reset.</summary>
public sealed class HostRunTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance per test case, so each case gets its own folder and
    /// no save, lock or script carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hushwick-host-").FullName;

    // The placeholder build by name, so these keep testing the host once the game fills the default build.
    public HostRunTests() => GameHost.SceneRegistration = (world, _) => PlaceholderBuild.Register(world);

    public void Dispose()
    {
        // These hooks are static and outlive the instance; left set, they would feed this test's
        // state or scenes to the next run in the process.
        Trace.StateProvider = null;
        Trace.TapTarget = null;
        GameHost.SceneRegistration = null;
        Directory.Delete(_dir, recursive: true);
    }

    private sealed record RunResult(int Code, List<JsonElement> Lines, string Out, string Err);

    /// <summary>
    /// Arguments are split at spaces, so no value, including a script path, may contain one. The
    /// data folder is appended here, so callers must not pass their own.
    /// </summary>
    private RunResult Run(string args)
    {
        var o = CommandLine.Parse([.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--data-dir", _dir], out string? error);
        // A typing error in a test's arguments fails here with the parser's own message instead of
        // as a null reference later.
        Assert.True(o is not null, error);
        var trace = new MemoryStream();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(o, stdout, stderr, trace);
        var lines = new List<JsonElement>();
        // The trace holds one JSON object per line. Clone detaches each element from its document,
        // so the results can be kept without it.
        foreach (string line in Encoding.UTF8.GetString(trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return new RunResult(code, lines, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Writes to one fixed name in the data folder, so a second call in the same test overwrites
    /// the first script. Error messages name the file as run.script.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(_dir, "run.script");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void AHeadlessTraceHasTheSceneEventsAndEndsWithTheState()
    {
        // Sets what the closing state line adds: a plain number and a vector, which is expected
        // back as an array of three numbers.
        Trace.StateProvider = w => [("StageIndex", 4), ("player", new Vector3(1, 0, 2.5f))];
        var r = Run("--headless --frames 300 --trace --seed 7");

        Assert.Equal(0, r.Code);
        // Whatever the event, a line must carry a numeric frame, a numeric time and a named event,
        // since readers of the trace rely on those three.
        foreach (var line in r.Lines)
        {
            Assert.Equal(JsonValueKind.Number, line.GetProperty("frame").ValueKind);
            Assert.Equal(JsonValueKind.Number, line.GetProperty("t").ValueKind);
            Assert.Equal(JsonValueKind.String, line.GetProperty("event").ValueKind);
        }
        var scenes = r.Lines.Where(l => l.GetProperty("event").GetString() == "scene").ToList();
        // Both scenes must appear in order, which shows that the splash scene moved on to the next
        // within the 300 frames.
        Assert.Equal([0, 1], scenes.Select(s => s.GetProperty("index").GetInt32()));
        Assert.Equal(PlaceholderBuild.SplashName, scenes[0].GetProperty("name").GetString());

        var state = r.Lines[^1];
        Assert.Equal("state", state.GetProperty("event").GetString());
        Assert.Equal(300, state.GetProperty("frame").GetInt32());
        Assert.Equal(5.0, state.GetProperty("t").GetDouble(), 4);   // 300 simulated frames of 1/60 s
        Assert.Equal(1, state.GetProperty("index").GetInt32());
        Assert.Equal(PlaceholderBuild.FloorName, state.GetProperty("name").GetString());
        Assert.Equal(1f, state.GetProperty("timescale").GetSingle());
        Assert.Equal(4, state.GetProperty("StageIndex").GetInt32());
        Assert.Equal([1f, 0f, 2.5f], state.GetProperty("player").EnumerateArray().Select(e => e.GetSingle()));
    }

    [Fact]
    public void GameEventsTimeScaleSavesAndLogsAreTraced()
    {
        // Replaces the placeholder scenes with a single one whose driver triggers the traced
        // effects from Start.
        GameHost.SceneRegistration = (world, o) =>
        {
            GameWiring.ForwardTelemetry();
            world.Scenes.AddToBuild("Stage", _ => new GameObject("Driver").AddComponent<TraceDriver>());
        };
        var r = Run("--headless --frames 3 --trace");

        string Event(JsonElement l) => l.GetProperty("event").GetString()!;
        // Single also fails on duplicates, so an effect that was traced twice would be caught
        // here.
        var save = Assert.Single(r.Lines, l => Event(l) == "save");
        Assert.Equal("StageIndex", save.GetProperty("key").GetString());
        Assert.Equal(3, save.GetProperty("value").GetInt32());

        var ts = Assert.Single(r.Lines, l => Event(l) == "timescale");
        Assert.Equal(0f, ts.GetProperty("value").GetSingle());

        var sound = Assert.Single(r.Lines, l => Event(l) == "sound");
        Assert.Equal(8, sound.GetProperty("index").GetInt32());
        // JSON has no number for NaN, so the value is expected as a string and the line stays
        // parseable.
        Assert.Equal("NaN", sound.GetProperty("pitch").GetString());
        Assert.False(sound.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.String);  // a field cannot take over "t"

        Assert.Equal("medium", Assert.Single(r.Lines, l => Event(l) == "haptic").GetProperty("kind").GetString());
        // Korean text, quotes and a newline must come back unchanged. The newline has to be
        // escaped in the trace, because Run splits the lines at it.
        Assert.Contains(r.Lines, l => Event(l) == "log" && l.GetProperty("level").GetString() == "warning"
            && l.GetProperty("text").GetString() == "숨어라 \"guard\"\n");
        Assert.Equal("state", Event(r.Lines[^1]));
        // The driver stopped scaled time, yet the run still ended after its three frames: the
        // frame limit does not depend on the time scale.
        Assert.Equal(0f, r.Lines[^1].GetProperty("timescale").GetSingle());
    }

    /// <summary>
    /// Start runs once, so each effect happens once per run. The "t" field deliberately collides
    /// with the trace's own time field.
    /// </summary>
    private sealed class TraceDriver : Behaviour
    {
        protected override void Start()
        {
            World.Current.Services.Save.Save("StageIndex", 3);
            Engine.Time.timeScale = 0f;
            Trace.Emit("sound", ("index", 8), ("pitch", float.NaN), ("t", "taken"));
            // Through the vibration setting, as the game plays them: still one trace line per impact.
            new Hushwick.Game.SettingHaptics(World.Current.Services.Haptics).MediumImpact();
            Log.Warning("숨어라 \"guard\"\n");
        }
    }

    [Theory]
    [InlineData("eng", SystemLanguage.English)]
    [InlineData("kor", SystemLanguage.Korean)]
    [InlineData("jap", SystemLanguage.Japanese)]
    [InlineData("chi", SystemLanguage.ChineseSimplified)]
    [InlineData("tai", SystemLanguage.ChineseTraditional)]
    public void TheLanguageOptionReachesTheWorld(string code, SystemLanguage expected)
    {
        // Starts as Unknown, which no case expects, so a registration that was never called cannot
        // pass.
        var seen = SystemLanguage.Unknown;
        GameHost.SceneRegistration = (world, o) =>
        {
            // Read during registration, which shows that the language is already set before any
            // scene is built.
            seen = world.Services.Language.Language;
            world.Scenes.AddToBuild("Empty", _ => { });
        };
        Assert.Equal(0, Run($"--headless --frames 1 --lang {code}").Code);
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("wait 0.5\nbogus 1 2\n", 2, "run.script:2")]
    [InlineData("tap 10 10\nuntil scene 5 0.5\n", 1, "line 2")]
    [InlineData("until scene 1 3\nquit\n", 0, null)]
    public void ScriptsEndTheRunWithTheirOutcome(string script, int code, string? named)
    {
        // The three cases are a script that cannot be parsed (code 2, naming file and line), an
        // "until" that times out after 0.5 s (code 1, naming the line) and one that reaches scene
        // 1 and quits (code 0).
        var r = Run($"--headless --trace --script {Script(script)}");
        Assert.Equal(code, r.Code);
        if (named is not null) Assert.Contains(named, r.Err);
        // Only a script that could be read runs, and every run that ran closes its trace with the state.
        if (code != 2) Assert.Equal("state", r.Lines[^1].GetProperty("event").GetString());
        if (code == 0) Assert.Equal(1, r.Lines[^1].GetProperty("index").GetInt32());
    }

    [Fact]
    public void ASaveThatCouldNotBeWrittenIsTracedSoAndEndsTheRunWithCode4()
    {
        // A folder in the save file's place refuses every write, whoever runs the test (root ignores permissions).
        Directory.CreateDirectory(Path.Combine(_dir, FileSaveStore.DefaultFileName));
        // The driver's Start saves a key, and that write is the one that has to fail.
        GameHost.SceneRegistration = (world, o) => world.Scenes.AddToBuild("Stage", _ =>
            new GameObject("Driver").AddComponent<TraceDriver>());
        var r = Run("--headless --frames 3 --trace");

        Assert.Equal(ExitCode.SaveFailed, r.Code);
        var save = Assert.Single(r.Lines, l => l.GetProperty("event").GetString() == "save");
        // The save is still traced, but marked as not written; the exit code and the log line
        // report the same loss at the end of the run.
        Assert.False(save.GetProperty("written").GetBoolean());
        Assert.Contains(r.Lines, l => l.GetProperty("event").GetString() == "log"
            && l.GetProperty("text").GetString()!.StartsWith("quitting with changes that could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderIsRefused()
    {
        // Holds the folder's lock as another running game would. The using block releases it
        // before the last run, which must then succeed on the same folder.
        using (var held = DataFolderLock.TryAcquire(_dir, out _, out _))
        {
            Assert.NotNull(held);
            var r = Run("--headless --frames 1");
            Assert.Equal(ExitCode.CannotRun, r.Code);
            Assert.Contains("already running on the data folder", r.Err, StringComparison.Ordinal);
        }
        Assert.Equal(ExitCode.Ok, Run("--headless --frames 1").Code);
    }

    [Fact]
    public void ABinaryScriptIsRefusedWithoutSendingControlBytesToTheTerminal()
    {
        string path = Path.Combine(_dir, "binary.script");
        File.WriteAllText(path, "wait 1\n\u001b[2J\u001b]0;owned\u0007 1 2\n");
        var r = Run($"--headless --script {path}");
        Assert.Equal(ExitCode.BadArguments, r.Code);
        Assert.Contains("binary.script:2", r.Err, StringComparison.Ordinal);
        // Line breaks are the only control characters allowed in the error output; the escape byte
        // must appear as the visible text \x1B.
        Assert.DoesNotContain(r.Err, c => char.IsControl(c) && c is not '\n' and not '\r');
        Assert.Contains("\\x1B[2J", r.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void ATerminationSignalEndsTheRunWithCode143()
    {
        // SIGTERM and the kill command are not available on Windows, so there the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string exe = Path.Combine(AppContext.BaseDirectory, "Hushwick.dll");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // A real process is needed because the signal would otherwise hit the test runner itself.
        // No frame limit is given, so only the signal or the guard ends it.
        foreach (string a in new[] { exe, "--headless", "--data-dir", _dir }) start.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(start)!;
        using var guard = new Timer(_ => game.Kill(), null, 60_000, Timeout.Infinite);   // never hang the suite
        // The info line says the loop is running (and the signal handlers are in place).
        string? line;
        // Blocks until the line arrives. If the process dies first, ReadLine returns null and the
        // next assertion fails. Sending the signal earlier could end the process before its
        // handlers exist.
        while ((line = game.StandardOutput.ReadLine()) is not null && !line.Contains("stop with Ctrl+C", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.True(game.WaitForExit(30_000), "the run did not end after SIGTERM");
        // 143 is 128 plus 15, the number of SIGTERM.
        Assert.Equal(ExitCode.Terminated, game.ExitCode);
    }

    [Fact]
    public void ResetSaveKeepsTheOldSaveAsABackupAndStartsEmpty()
    {
        var store = new FileSaveStore(_dir, SystemClock.Instance);
        store.Save("StageIndex", 12);
        store.Save("StageIndex", 13);   // a second write leaves a last good copy (.bak) too
        Assert.True(File.Exists(store.BackupPath));
        // Taken before the run, so the file set aside can be compared byte for byte with the save
        // as it was.
        byte[] before = File.ReadAllBytes(store.FilePath);

        // -1 means the registration never ran, 0 that the key is absent and 1 that it survived the
        // reset.
        int keys = -1;
        GameHost.SceneRegistration = (world, o) =>
        {
            keys = world.Services.Save.KeyExists("StageIndex") ? 1 : 0;
            world.Scenes.AddToBuild("Empty", _ => { });
        };
        Assert.Equal(0, Run("--headless --frames 1 --reset-save").Code);

        Assert.Equal(0, keys);
        // The first star lets the pattern match both the save and its .bak copy, each with a
        // .reset- suffix.
        var aside = Directory.GetFiles(_dir, FileSaveStore.DefaultFileName + "*.reset-*");
        Assert.Contains(aside, p => !p.Contains(".bak", StringComparison.Ordinal) && File.ReadAllBytes(p).SequenceEqual(before));
        Assert.Contains(aside, p => p.Contains(".bak", StringComparison.Ordinal));

        // A second reset in the same second keeps both generations.
        new FileSaveStore(_dir, SystemClock.Instance).Save("StageIndex", 1);
        Assert.Equal(0, Run("--headless --frames 1 --reset-save").Code);
        // The first reset left at least two files, the save and its .bak. The second adds at least
        // one, so three shows that it did not overwrite them under the same timestamp.
        Assert.True(Directory.GetFiles(_dir, FileSaveStore.DefaultFileName + "*.reset-*").Length >= 3);
    }
}
