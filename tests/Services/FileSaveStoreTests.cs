/*
 * Exercises FileSaveStore against real files in a temporary folder: value round trips, rotation to
 * a backup copy, recovery from damaged or missing files, and failed or delayed writes. Tests save
 * through one store, then usually open a second on the same folder, so what they read has come
 * from disk and not from the first store's memory. Each test gets its own folder, fixed clock and
 * in-memory log, because xunit builds a new instance of the class per test and disposes it
 * afterwards. Failures come from IFileSystem substitutes that pass their work to the real disk
 * except at one chosen step.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Services;

public sealed class FileSaveStoreTests : IDisposable
{
    /// <summary>
    /// Fixed so that the names of set-aside files can be predicted: this time becomes the suffix
    /// 20261223-101500.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 23, 10, 15, 0, DateTimeKind.Local);
    private readonly TempDir _dir = new();
    private readonly FixedClock _clock = new(Stamp);
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a new store that loads from the shared folder, so calling it again stands
    /// in for restarting the program. Without an argument it uses the real file system, even when
    /// an earlier store in the test was given a faulty one.
    /// </summary>
    private FileSaveStore Open(IFileSystem? fs = null) =>
        new(_dir.Path, _clock, _log, FileSaveStore.DefaultFileName, fs ?? RealFileSystem.Instance);

    private string Main => _dir.File("save.json");
    private string Bak => _dir.File("save.json.bak");

    [Fact]
    public void EveryTypeSurvivesAReopen()
    {
        var skins = new bool[100];
        // Setting the first and last of 100 flags shows up a lost end or a shifted index as well
        // as a wrong length.
        skins[0] = skins[99] = true;
        var store = Open();
        store.Save("StageIndex", 41);
        store.Save("negative", int.MinValue);
        store.Save("isSoundUse", false);
        store.Save("tenth", 0.1f);
        // The smallest positive float, negative zero, NaN and infinity are values that a careless
        // text format would round, lose or refuse.
        store.Save("tiny", float.Epsilon);
        store.Save("negZero", -0f);
        store.Save("nan", float.NaN);
        store.Save("inf", float.NegativeInfinity);
        store.Save("name", "\"quoted\"\n\\ 스킨 🐱");
        store.Save("empty", "");
        store.Save("canSkinUse", skins);
        store.Save("none", Array.Empty<bool>());
        store.Save("gone", 1);
        store.DeleteKey("gone");
        skins[1] = true; // the store keeps its own copy

        var again = Open();
        Assert.Equal(SaveSource.Main, again.LoadedFrom);
        Assert.Equal(41, again.Load<int>("StageIndex"));
        Assert.Equal(int.MinValue, again.Load<int>("negative"));
        Assert.False(again.Load<bool>("isSoundUse"));
        Assert.Equal(0.1f, again.Load<float>("tenth"));
        Assert.Equal(float.Epsilon, again.Load<float>("tiny"));
        // Negative zero compares equal to zero, so only the sign check can tell that the sign
        // survived.
        Assert.True(float.IsNegative(again.Load<float>("negZero")));
        Assert.True(float.IsNaN(again.Load<float>("nan")));
        Assert.Equal(float.NegativeInfinity, again.Load<float>("inf"));
        Assert.Equal("\"quoted\"\n\\ 스킨 🐱", again.Load<string>("name"));
        Assert.Equal("", again.Load<string>("empty"));
        var loaded = again.Load<bool[]>("canSkinUse");
        Assert.Equal(100, loaded.Length);
        Assert.True(loaded[0] && loaded[99] && !loaded[1]);
        Assert.Empty(again.Load<bool[]>("none"));
        Assert.False(again.KeyExists("gone"));
        // With no default given, a missing key throws. This differs from a key of the wrong type,
        // which reads as a default.
        Assert.Throws<KeyNotFoundException>(() => again.Load<int>("gone"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void WrongTypeReadsAsTheDefaultWithAWarning()
    {
        var store = Open();
        store.Save("StageIndex", 3);
        // The stored int 3 is not converted to 3f: the type must match, or the caller's default
        // comes back. Without a default, the next two reads give an empty string and an empty
        // array, not null.
        Assert.Equal(7f, store.Load("StageIndex", 7f));
        Assert.Equal("", store.Load<string>("StageIndex"));
        Assert.Empty(store.Load<bool[]>("StageIndex"));
        Assert.True(_log.Contains("'StageIndex' holds int, not float", LogLevel.Warning));
        // The mismatched reads above must leave the entry as it was, still readable under its own
        // type.
        Assert.Equal(3, store.Load<int>("StageIndex"));
    }

    [Fact]
    public void EachWriteKeepsThePreviousFileAsTheLastGoodCopy()
    {
        var store = Open();
        store.Save("StageIndex", 1);
        // The first save has no earlier file to keep, so a backup appears only from the second
        // save on.
        Assert.False(File.Exists(Bak));
        store.Save("StageIndex", 2);
        store.Save("StageIndex", 3);
        store.Save("StageIndex", 3); // unchanged: no write, so the copy of 2 is not rotated away
        // The exact list of names also proves that no temporary file stays behind after successful
        // writes.
        Assert.Equal(["save.json", "save.json.bak"], _dir.Names());
        Assert.Equal(2, ValueIn(Bak));
        Assert.Equal(3, ValueIn(Main));
    }

    /// <summary>
    /// The cases are, in order: text cut off mid-entry, an empty file, NUL characters, a root that
    /// is not an object, a string and then a fraction where an int belongs, a number among bools,
    /// an unknown type name, a repeated key, and a different format number. One bad entry condemns
    /// the whole file, so nothing is salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"values\": { \"StageIndex\": { \"type\": \"int\", \"val")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("[]")]
    [InlineData("{\"format\":1,\"values\":{\"StageIndex\":{\"type\":\"int\",\"value\":\"nine\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"StageIndex\":{\"type\":\"int\",\"value\":2.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"canSkinUse\":{\"type\":\"bool[]\",\"value\":[true,1]}}}")]
    [InlineData("{\"format\":1,\"values\":{\"StageIndex\":{\"type\":\"long\",\"value\":9}}}")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"type\":\"int\",\"value\":1},\"k\":{\"type\":\"int\",\"value\":2}}}")]
    [InlineData("{\"format\":2,\"values\":{}}")]
    public void DamagedFileIsSetAsideAndTheLastGoodCopyUsed(string damage)
    {
        var store = Open();
        // Two saves are needed to have something to fall back on: 8 moves to the backup when 9 is
        // written, and only the main file is then damaged.
        store.Save("StageIndex", 8);
        store.Save("StageIndex", 9);
        File.WriteAllText(Main, damage);

        var again = Open();
        Assert.Equal(SaveSource.Backup, again.LoadedFrom);
        Assert.Equal(8, again.Load<int>("StageIndex"));
        // The name is the file's own plus the fixed clock's time, and the content must be kept
        // exactly as it was found.
        string aside = _dir.File("save.json.damaged-20261223-101500");
        Assert.Equal(damage, File.ReadAllText(aside));
        Assert.True(_log.Contains(aside, LogLevel.Warning));

        // The next save must not rotate the damaged file (now gone) or lose the good copy.
        again.Save("StageIndex", 10);
        Assert.Equal(8, ValueIn(Bak));
        Assert.Equal(damage, File.ReadAllText(aside));
        Assert.Equal(10, Open().Load<int>("StageIndex"));
    }

    [Fact]
    public void BothFilesDamagedStartsEmptyAndKeepsBoth()
    {
        File.WriteAllText(Main, "{broken");
        File.WriteAllText(Bak, "{also broken");
        // Takes the name that the damaged main file would get, which forces the store to choose a
        // free one ending in -2 instead of overwriting. The backup's name is not taken, so it gets
        // no number.
        File.WriteAllText(_dir.File("save.json.damaged-20261223-101500"), "an older casualty");

        var store = Open();
        Assert.Equal(SaveSource.Empty, store.LoadedFrom);
        Assert.False(store.KeyExists("StageIndex"));
        Assert.Equal("an older casualty", File.ReadAllText(_dir.File("save.json.damaged-20261223-101500")));
        Assert.Equal("{broken", File.ReadAllText(_dir.File("save.json.damaged-20261223-101500-2")));
        Assert.Equal("{also broken", File.ReadAllText(_dir.File("save.json.bak.damaged-20261223-101500")));
        Assert.True(_log.Contains("starting with an empty save", LogLevel.Warning));

        store.Save("StageIndex", 0);
        // Zero is also int's default, but a missing key would throw here, so reading 0 proves that
        // the entry was written.
        Assert.Equal(0, Open().Load<int>("StageIndex"));
    }

    [Fact]
    public void MissingMainFileFallsBackToTheLastGoodCopy()
    {
        var store = Open();
        store.Save("StageIndex", 4);
        store.Save("StageIndex", 5);
        File.Delete(Main);

        var again = Open();
        Assert.Equal(SaveSource.Backup, again.LoadedFrom);
        Assert.Equal(4, again.Load<int>("StageIndex"));
        Assert.True(_log.Contains("is missing", LogLevel.Warning));
    }

    [Theory]
    [InlineData(FaultStep.WriteHalfway)]
    [InlineData(FaultStep.Move)]
    public void InterruptedWriteLeavesTheOldFileLoadable(FaultStep failAt)
    {
        var fs = new FaultyFileSystem();
        var store = Open(fs);
        store.Save("StageIndex", 1);
        // After this, the main file holds 2 and the backup 1. The failing saves below must leave 2
        // in place.
        store.Save("StageIndex", 2);

        fs.FailAt = failAt;
        // The failed write must not throw into the caller. The value stays in the store's memory
        // and is reported through HasUnwrittenChanges and the log.
        store.Save("StageIndex", 3);
        store.Save("isSoundUse", false);
        Assert.True(store.HasUnwrittenChanges);
        Assert.True(_log.Contains("could not write the save file", LogLevel.Error));
        // The part-written temporary file goes with the failure; a full disk must not fill up with them.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        // What a crash at this point would leave: the previous save, read back without any complaint.
        _log.Clear();
        // Opened on the real file system while the first store still holds its unsaved values, so
        // it sees only what reached the disk. The log was cleared just before, so any line found
        // below comes from this load.
        var afterCrash = Open();
        Assert.Equal(SaveSource.Main, afterCrash.LoadedFrom);
        Assert.Equal(2, afterCrash.Load<int>("StageIndex"));
        Assert.Empty(_log.Lines);

        fs.FailAt = FaultStep.None;
        // Flush writes everything held back, so both saves made during the failure arrive without
        // being repeated.
        Assert.True(store.Flush());
        var recovered = Open();
        Assert.Equal(3, recovered.Load<int>("StageIndex"));
        Assert.False(recovered.Load<bool>("isSoundUse"));
    }

    [Fact]
    public void QuittingWaitsForTheBackgroundWriteAndReportsItsFailure()
    {
        var fs = new GatedFileSystem();
        // Built directly and not through Open, because background writing is switched on in the
        // initializer.
        var store = new FileSaveStore(_dir.Path, _clock, _log, FileSaveStore.DefaultFileName, fs) { WritesInBackground = true };
        store.Save("StageIndex", 1);
        store.Save("StageIndex", 2);
        // Waiting here settles the disk at 2 before the gate closes. Otherwise the check for 2
        // below would depend on thread timing.
        Assert.True(store.WaitForWrites());

        // The saves return while the disk is held; those made meanwhile end up in one later write.
        fs.Hold();
        store.Save("StageIndex", 3);
        store.Save("StageIndex", 4);
        store.Save("isSoundUse", false);
        Assert.Equal(2, ValueIn(Main));
        bool flushed = false;
        // Flush runs on its own thread because it blocks while the gate is shut; called here, it
        // would never reach the Release below.
        var quit = new Thread(() => flushed = store.Flush());
        quit.Start();
        // False means the thread was still running after 100 ms, so Flush is waiting for the held
        // write and has not returned early.
        Assert.False(quit.Join(100));
        fs.Release();
        // Joining also makes the other thread's write to flushed visible here before it is read.
        quit.Join();
        Assert.True(flushed);
        Assert.False(store.HasUnwrittenChanges);
        var again = Open();
        Assert.Equal(4, again.Load<int>("StageIndex"));
        Assert.False(again.Load<bool>("isSoundUse"));
        Assert.InRange(ValueIn(Bak), 2, 4); // a whole earlier snapshot, whichever write it came from

        // A pending write that fails is retried at quit, and a quit that still cannot write says so.
        fs.FailMoves = true;
        store.Save("StageIndex", 5);
        Assert.False(store.Flush());
        Assert.True(store.HasUnwrittenChanges);
        Assert.True(_log.Contains("could not write the save file", LogLevel.Error));
        // The refused move leaves the main file at its last complete save, so a fresh store still
        // reads 4.
        Assert.Equal(4, Open().Load<int>("StageIndex"));
        fs.FailMoves = false;
        Assert.True(store.Flush());
        Assert.Equal(5, Open().Load<int>("StageIndex"));
    }

    /// <summary>A real file system whose writes can be held at a gate, or whose renames fail.</summary>
    private sealed class GatedFileSystem : IFileSystem
    {
        /// <summary>
        /// Starts open, so writes pass straight through until Hold is called.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(true);

        public bool FailMoves { get; set; }

        public void Hold() => _open.Reset();

        public void Release() => _open.Set();

        public bool Exists(string path) => File.Exists(path);

        public byte[] ReadAllBytes(string path, int maxBytes) => RealFileSystem.Instance.ReadAllBytes(path, maxBytes);

        public void WriteNew(string path, byte[] bytes)
        {
            // Waits before touching the disk, so while the gate is shut a write has not even begun
            // its new file.
            _open.Wait();
            RealFileSystem.Instance.WriteNew(path, bytes);
        }

        public FileKind KindOf(string path) => DataFile.KindOf(path);

        public void Delete(string path) => File.Delete(path);

        public void Move(string from, string to, bool overwrite)
        {
            // Thrown before the real move, so source and target both stay as they were.
            if (FailMoves) throw new IOException("move refused");
            File.Move(from, to, overwrite);
        }

        public void SyncFolder(string dir) => RealFileSystem.Instance.SyncFolder(dir);
    }

    /// <summary>
    /// Parses the file directly, without opening a store, so checking it neither sets a file aside
    /// nor falls back to the backup. A null result from Parse means that no error was found. The
    /// cast needs a boxed int, so a value of another type fails the test.
    /// </summary>
    private static int ValueIn(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        Assert.Null(FileSaveStore.Parse(File.ReadAllBytes(path), values));
        return (int)values["StageIndex"];
    }
}
