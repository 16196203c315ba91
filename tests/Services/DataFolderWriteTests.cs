/*
 * Plants FIFOs, symbolic links, a directory and leftover files under names the game uses in its
 * data folder, then runs the writers and checks that they finish, stay inside the folder and leave
 * regular files. Planted lists the combinations, Write performs one writer's work and reads some
 * of it back, and Finishes runs that on a separate thread so a blocked open becomes a failed test.
 * _dir is the game's folder; _outside holds the link targets and must come out unchanged. Tests
 * that need a FIFO return early on Windows.
 */
using System.Diagnostics;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Services;

namespace Hushwick.Tests.Services;

/// <summary>
/// The write side of the data folder against names planted there: a FIFO never blocks the game, a link never
/// carries a write outside the folder, and what the game writes ends up a regular file of its own.
/// </summary>
public sealed class DataFolderWriteTests : IDisposable
{
    /// <summary>
    /// Supplies the suffix of the .damaged- names expected below, so a change here must be made
    /// there too.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 31, 23, 0, 0, DateTimeKind.Local);
    private readonly TempDir _dir = new();
    private readonly TempDir _outside = new();
    private readonly FixedClock _clock = new(Stamp);
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        _dir.Dispose();
        _outside.Dispose();
    }

    private const string OutsideText = "not the game's";

    /// <summary>Each writer of the data folder, with the names it writes through.</summary>
    public static TheoryData<string, string, string> Planted()
    {
        // Ten names times two kinds give 20 cases. A new writer needs a row here and a case in
        // Write, and also an arm in the test's switch if its result must be a regular file.
        var data = new TheoryData<string, string, string>();
        (string Writer, string[] Names)[] writers =
        [
            ("save", ["save.json.tmp", "save.json.bak.tmp", "save.json", "save.json.bak"]),
            ("notifications", ["notifications.json.tmp", "notifications.json"]),
            ("window", ["window.json.tmp", "window.json"]),
            ("events", ["events.jsonl"]),
            ("log", ["hushwick.log"]),
        ];
        foreach (var (writer, names) in writers)
            foreach (string name in names)
                foreach (string what in new[] { "fifo", "link" })
                    data.Add(writer, name, what);
        return data;
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public void APlantedFifoOrLinkNeitherBlocksNorLeadsOutOfTheFolder(string writer, string name, string what)
    {
        if (OperatingSystem.IsWindows()) return;
        string planted = _dir.File(name);
        string outside = _outside.File("outside.txt");
        File.WriteAllText(outside, OutsideText);
        if (what == "fifo") MakeFifo(planted);
        else File.CreateSymbolicLink(planted, outside);

        // The worker thread runs the whole write, including the read-back, because a FIFO can
        // block either of them.
        bool finished = Finishes(() => Write(writer), planted, out var error);
        Assert.True(finished, $"the {writer} write blocked on the {what} at {name}");
        // Assertions inside Write throw on the worker thread; Finishes hands them over as this
        // error, so a wrong read-back shows up here.
        Assert.Null(error);

        Assert.Equal(OutsideText, File.ReadAllText(outside));
        // Only the file made above may be there; a second one would mean that a write had followed
        // the link's folder.
        Assert.Single(Directory.GetFiles(_outside.Path));
        // Whatever the game wrote is a file of its own in the folder, never a link out of it.
        foreach (string path in Directory.GetFileSystemEntries(_dir.Path))
            if (DataFile.KindOf(path) == FileKind.Link)
                Assert.True(path == planted || path.Contains(".damaged-", StringComparison.Ordinal), $"{path} is a link");
        // The journal and the log give null, so the kind of their file is not checked; for them it
        // is enough to finish and stay inside the folder.
        string? written = writer switch
        {
            "save" => _dir.File("save.json"),
            "notifications" => _dir.File("notifications.json"),
            "window" => _dir.File("window.json"),
            _ => null,
        };
        if (written is not null) Assert.Equal(FileKind.Regular, DataFile.KindOf(written));
        // Temporary files must be gone after a write. The one exception is a planted name that
        // itself ends in .tmp, which may still be there.
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path, "*.*.tmp"), p => !p.EndsWith(name, StringComparison.Ordinal));
    }

    private void Write(string writer)
    {
        switch (writer)
        {
            case "save":
                var store = new FileSaveStore(_dir.Path, _clock, _log);
                store.Save("StageIndex", 1);
                // The second save is needed so that the backup and its temporary name are written
                // as well, not just the main file.
                store.Save("StageIndex", 2);
                Assert.True(store.Flush());
                Assert.Equal(2, new FileSaveStore(_dir.Path, _clock, null).Load("StageIndex", 0));
                break;
            case "notifications":
                var n = new FileNotifications(_dir.Path, _clock, _log);
                n.RegisterChannel(new NotificationChannel("h", "Hushwick!", "d", NotificationImportance.Default));
                // Flush comes before the read-back, since a second instance can only see what is
                // on disk.
                n.Flush();
                Assert.Single(new FileNotifications(_dir.Path, _clock, null).Channels);
                break;
            case "window":
                Assert.True(new WindowPlacement(10, 20, 540, 960).TrySave(_dir.Path, out _));
                Assert.Equal(540, WindowPlacement.Load(_dir.Path)!.Width);
                break;
            case "events":
                var journal = new EventJournal(_dir.Path);
                journal.Write("singular", "event", new Dictionary<string, object?> { ["name"] = "stage" });
                break;
            case "log":
                // The using statement closes the sink before the case ends, so closing is covered
                // by the time limit too.
                using (var sink = new FileLogSink(_dir.Path, _log, _clock)) sink.Write(LogLevel.Info, "a line");
                break;
        }
    }

    [Fact]
    public void ALockThatIsNotAFileIsMovedAsideAndTheLockTakenSoASecondGameIsStillRefused()
    {
        // A directory cannot be opened as a lock file, so the lock can be taken only after it has
        // been moved away.
        Directory.CreateDirectory(_dir.File(DataFolderLock.FileName));
        // Held until the test ends; if it were released earlier, the second attempt below would
        // succeed.
        using var first = DataFolderLock.TryAcquire(_dir.Path, out string? problem, out string? warning, _clock);
        Assert.NotNull(first);
        Assert.Null(problem);
        Assert.Contains("moved to", warning, StringComparison.Ordinal);
        Assert.True(Directory.Exists(_dir.File(DataFolderLock.FileName + ".damaged-20261231-230000")));

        Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out problem, out _, _clock));
        Assert.Contains("already running", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ALockFifoDoesNotBlockTheLaunch()
    {
        if (OperatingSystem.IsWindows()) return;
        MakeFifo(_dir.File(DataFolderLock.FileName));
        // Set on the worker thread and read only after Finishes has joined it.
        DataFolderLock? held = null;
        bool finished = Finishes(() => held = DataFolderLock.TryAcquire(_dir.Path, out _, out _, _clock), _dir.File(DataFolderLock.FileName), out var error);
        Assert.True(finished, "taking the lock blocked on a FIFO");
        Assert.Null(error);
        Assert.NotNull(held);
        held.Dispose();
        // The name must now belong to a real file, which shows that the lock was not taken on the
        // FIFO itself.
        Assert.Equal(FileKind.Regular, DataFile.KindOf(_dir.File(DataFolderLock.FileName)));
    }

    [Fact]
    public void ALaunchRemovesTheTemporaryFilesEarlierRunsLeftAndNothingElse()
    {
        string outside = _outside.File("outside.txt");
        File.WriteAllText(outside, OutsideText);
        // Two forms count as leftovers: a data file's name plus .tmp, and the same with twelve hex
        // digits in between.
        string[] stale = ["save.json.tmp", "save.json.0123456789ab.tmp", "save.json.bak.ffffffffffff.tmp", "notifications.json.tmp", "window.json.00aa11bb22cc.tmp"];
        foreach (string name in stale) File.WriteAllText(_dir.File(name), "");
        // Removing this must delete the link and not its target, which is checked at the end.
        if (!OperatingSystem.IsWindows()) File.CreateSymbolicLink(_dir.File("window.json.tmp"), outside);
        // Near misses: notes.tmp belongs to no data file, save.jsonx only begins like one, and
        // NOTHEX is not hex.
        string[] kept = ["save.json", "notes.tmp", "save.json.damaged-20261231-230000", "save.jsonx.tmp", "save.json.NOTHEX.tmp"];
        foreach (string name in kept) File.WriteAllText(_dir.File(name), "{}");

        var removed = AtomicFile.RemoveStaleTemps(_dir.Path, GameHost.DataFiles);

        Assert.Equal(kept.Order(StringComparer.Ordinal), _dir.Names());
        // Five leftovers, plus the link where one was made, so six outside Windows.
        Assert.Equal(stale.Length + (OperatingSystem.IsWindows() ? 0 : 1), removed.Count);
        Assert.Equal(OutsideText, File.ReadAllText(outside));
    }

    [Fact]
    public void ControlBytesFromASavedValueReachNeitherTheLogFileNorTheConsole()
    {
        var console = new StringWriter();
        // The sink must be closed before its file is read below, so the using block ends right
        // after the write.
        using (var sink = new FileLogSink(_dir.Path, new TextLogSink(console), _clock))
            sink.Write(LogLevel.Warning, "save key 'keyBindings' holds 'Up=\0\u001b[2J'; using the default\nsecond line");
        foreach (string text in new[] { File.ReadAllText(_dir.File(FileLogSink.FileName)), console.ToString() })
        {
            // Control characters are written as visible hex codes: NUL becomes \x00 and ESC
            // becomes \x1B, so a terminal does not act on the sequence.
            Assert.Contains("'Up=\\x00\\x1B[2J'", text, StringComparison.Ordinal);
            // Line breaks are allowed because the message itself has two lines.
            Assert.DoesNotContain(text, c => char.IsControl(c) && c is not '\n' and not '\r');
        }
    }

    [Fact]
    public void AnF12CaptureNeverTakesANameThatALinkHolds()
    {
        if (OperatingSystem.IsWindows()) return;
        var now = new DateTime(2026, 12, 31, 23, 30, 0);
        string dir = Directory.CreateDirectory(_dir.File("screenshots")).FullName;
        // Dangling: the name looks free to anything that follows links.
        File.CreateSymbolicLink(Path.Combine(dir, "hushwick-20261231-233000.png"), _outside.File("not-yet.png"));
        // The plain name is held by the link, so the next candidate, with -2, is chosen.
        Assert.Equal(Path.Combine(dir, "hushwick-20261231-233000-2.png"), Screenshots.NextPath(_dir.Path, now));
    }

    private static void MakeFifo(string path)
    {
        // The path is passed as a separate argument, so spaces in the temporary folder's name need
        // no quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        // If mkfifo failed, nothing would be planted and the tests would pass without testing
        // anything.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own; false if it is still stuck after a while (then the FIFO is opened to free it).</summary>
    private static bool Finishes(Action action, string fifo, out Exception? error)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            // An exception that left the thread would end the whole test process, so it is kept
            // and handed to the caller.
            try { action(); }
            catch (Exception e) { caught = e; }
        })
        { IsBackground = true };
        thread.Start();
        bool finished = thread.Join(TimeSpan.FromSeconds(20));
        if (!finished)
        {
            // Frees the stuck thread so the folder can be cleaned up. The result stays false even
            // if the action now completes, so the test still fails.
            Unblock(fifo);
            thread.Join(TimeSpan.FromSeconds(5));
        }
        error = caught;
        return finished;
    }

    // Opens the FIFO's other end so a writer stuck in open() gets going and the test run can end.
    private static void Unblock(string fifo)
    {
        // Failing to open is ignored: the test has already failed, and the background thread
        // cannot keep the process alive.
        try
        {
            using var reader = new FileStream(fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (IOException) { }
    }
}
