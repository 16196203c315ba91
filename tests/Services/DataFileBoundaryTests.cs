/*
 * Puts damaged, mistyped, oversized or strange files where the game reads its data and checks that
 * it carries on with usable values while the bad file is refused, reported or kept aside. The test
 * framework creates a new instance for each case, so the temporary folder, fixed clock and
 * in-memory log are not shared. The save tests rely on a fixed order of sources: save.json, then
 * save.json.bak, then the caller's default. They give each source a different number, so the value
 * read tells where it came from. Further tests cover writing under observation, special files,
 * window placement and a full disk.
 */
using System.Text;
using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Tests.Services;

/// <summary>Files in the data folder that the game did not write as it reads them: each one is a boundary.</summary>
public sealed class DataFileBoundaryTests : IDisposable
{
    /// <summary>
    /// The .damaged- suffixes expected in these tests are this time written out to the second, so
    /// both must change together.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 23, 10, 15, 0, DateTimeKind.Local);
    private readonly TempDir _dir = new();
    private readonly FixedClock _clock = new(Stamp);
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _dir.Dispose();

    private const string GoodSave = """{"format":1,"values":{"StageIndex":{"type":"int","value":5}}}""";

    // One invalid UTF-8 byte inside a string, or an escaped unpaired surrogate in a value or a name.
    public static TheoryData<string, string> Damage() => new()
    {
        { "save.json", "{\"format\":1,\"values\":{\"StageIndex\":{\"type\":\"int\",\"value\":9},\"n\":{\"type\":\"string\",\"value\":\"a\u00FFb\"}}}" },
        { "save.json", """{"format":1,"values":{"StageIndex":{"type":"int","value":9},"n":{"type":"string","value":"\ud800"}}}""" },
        { "save.json", """{"format":1,"values":{"\ud800":{"type":"int","value":9}}}""" },
        { "notifications.json", "{\"format\":1,\"channels\":[{\"id\":\"h\",\"name\":\"a\xFF\",\"description\":\"d\",\"importance\":3}],\"pending\":[]}" },
        { "notifications.json", """{"format":1,"channels":[{"id":"\ud800","name":"n","description":"d","importance":3}],"pending":[]}""" },
        { "notifications.json", """{"format":1,"channels":[{"id":"h","name":"n","description":"d","importance":"high"}],"pending":[]}""" },
        { "remote-settings.json", "{\"SkinAdd\":true,\"a\xFF\":false}" },
        { "remote-settings.json", """{"SkinAdd":true,"\udc00":false}""" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileIsMovedAsideAndTheGameGoesOn(string file, string content)
    {
        // Latin-1 keeps each \xNN above as the one raw byte it stands for.
        File.WriteAllBytes(_dir.File(file), Encoding.Latin1.GetBytes(content));
        // The damaged file says 9 and this copy says 5, so reading 5 below proves that the copy
        // was used.
        if (file == "save.json") File.WriteAllText(_dir.File("save.json.bak"), GoodSave);

        var services = Open();

        string aside = _dir.File(file + ".damaged-20261223-101500");
        Assert.True(File.Exists(aside), $"{file} was not moved aside: {string.Join(", ", _dir.Names())}; {string.Join(" / ", _log.Lines.Select(l => l.Text))}");
        // Compared as bytes, because decoding the invalid byte as text could hide a change.
        Assert.Equal(Encoding.Latin1.GetBytes(content), File.ReadAllBytes(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(_dir.File(file), StringComparison.Ordinal));
        if (file == "save.json") Assert.Equal(5, services.Save.Load("StageIndex", 0));
        // The damaged file sets SkinAdd to true, so getting the default false shows that its
        // readable part was not used either.
        if (file == "remote-settings.json") Assert.False(services.RemoteSettings.GetBool("SkinAdd", false));
        if (file == "notifications.json") Assert.Empty(services.Notifications.Channels);
    }

    private DesktopServices Open()
    {
        var services = DesktopServices.Create(_dir.Path, _log, GameBuildContentDir, clock: _clock);
        // Only the log is closed here; callers go on to read the save, settings and notifications
        // from the returned object.
        services.Log.Dispose();
        return services;
    }

    private static string GameBuildContentDir => ContentTextResources.FindContentDir(AppContext.BaseDirectory)!;

    [Fact]
    public void ByteOrderMarkIsNotDamage()
    {
        // The three leading bytes are the UTF-8 byte order mark, which a strict JSON parser would
        // reject if it were not skipped first.
        File.WriteAllBytes(_dir.File("save.json"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(GoodSave)]);
        // The only 5 in GoodSave is the stage number, so the copy holds 4 and a result of 5 must
        // come from the main file.
        File.WriteAllText(_dir.File("save.json.bak"), GoodSave.Replace("5", "4", StringComparison.Ordinal));
        var store = new FileSaveStore(_dir.Path, _clock, _log);
        Assert.Equal(SaveSource.Main, store.LoadedFrom);
        Assert.Equal(5, store.Load("StageIndex", 0));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("""{"type":"string","value":"9"}""")]
    [InlineData("""{"type":"float","value":9.5}""")]
    [InlineData("""{"type":"bool","value":true}""")]
    public void WrongTagFallsBackToTheLastGoodCopyWhichNoSaveOverwrites(string entry)
    {
        var store = new FileSaveStore(_dir.Path, _clock, _log);
        // Each save turns the previous file into the copy, so it takes a second save for the copy
        // to hold the 8.
        store.Save("StageIndex", 8);
        store.Save("isSoundUse", true);   // the copy now holds StageIndex 8
        File.WriteAllText(_dir.File("save.json"), """{"format":1,"values":{"StageIndex":""" + entry + ""","isSoundUse":{"type":"bool","value":true}}}""");

        var again = new FileSaveStore(_dir.Path, _clock, _log);
        Assert.Equal(8, again.Load("StageIndex", 0));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'StageIndex'", StringComparison.Ordinal) && l.Text.Contains(".bak", StringComparison.Ordinal));

        // Two saves, because each one could push the main file into the copy. If the mistyped
        // entry got that far, the 8 would be lost.
        again.Save("isSoundUse", false);
        again.Save("rV_totalCount", 1);
        var reopened = new FileSaveStore(_dir.Path, _clock, _log);
        Assert.Equal(8, reopened.Load("StageIndex", 0));
        // With the main file gone the store can only read the copy, which must still hold 8 after
        // both saves.
        File.Delete(_dir.File("save.json"));
        Assert.Equal(8, new FileSaveStore(_dir.Path, _clock, _log).Load("StageIndex", 0));
    }

    /// <summary>
    /// With no last good copy: a float tag holding a whole number is that number; any other wrong value is kept
    /// aside before the first save replaces the file, the default is used and the key is named.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"float","value":5}""", 5, false)]
    [InlineData("""{"type":"float","value":-3}""", -3, false)]
    [InlineData("""{"type":"float","value":5.5}""", 0, true)]
    [InlineData("""{"type":"float","value":3e9}""", 0, true)]
    [InlineData("""{"type":"string","value":"5"}""", 0, true)]
    public void AValueOfAnotherTypeNeverCostsTheSaveItCameIn(string entry, int read, bool damaged)
    {
        string text = """{"format":1,"values":{"StageIndex":""" + entry + ""","isSoundUse":{"type":"bool","value":false}}}""";
        File.WriteAllText(_dir.File("save.json"), text);
        var store = new FileSaveStore(_dir.Path, _clock, _log);
        // Float 5 and -3 are whole and fit an int, so they are read as they are. 5.5 is not whole,
        // and 3e9 is whole but above int.MaxValue (2147483647), so both give the default 0, as
        // does the string "5".
        Assert.Equal(read, store.Load("StageIndex", 0));
        // The default passed is true, so false shows that the good entry beside the bad one was
        // still read.
        Assert.False(store.Load("isSoundUse", true));
        // This save is what would replace the file, so the original must have been put aside by
        // the time it returns.
        store.Save("StageIndex", read + 1);

        string aside = _dir.File("save.json.damaged-20261223-101500");
        Assert.Equal(damaged, File.Exists(aside));
        if (damaged)
        {
            Assert.Equal(text, File.ReadAllText(aside));
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'StageIndex'", StringComparison.Ordinal));
        }
        else Assert.Empty(_log.Lines);
        // Read by a new store, so the number comes from disk and not from memory: 6 after a 5, 1
        // after a default of 0.
        Assert.Equal(read + 1, new FileSaveStore(_dir.Path, _clock, null).Load("StageIndex", 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLastGoodCopyIsNeverMissingWhileSaving(bool inBackground)
    {
        var store = new FileSaveStore(_dir.Path, _clock, _log) { WritesInBackground = inBackground };
        // Two separate writes, so that both files exist before the watch starts.
        store.Save("StageIndex", 0);
        Assert.True(store.WaitForWrites());
        store.Save("StageIndex", 1);
        Assert.True(store.WaitForWrites());
        string main = store.FilePath, bak = store.BackupPath;

        // A kill can land between any two system calls; a second thread looking as fast as it can sees what a kill would leave.
        int missingBak = 0, missingMain = 0;
        // Tells the watcher to stop. The two counters need no lock, since only the watcher changes
        // them and they are read after Join.
        using var done = new ManualResetEventSlim();
        var watcher = new Thread(() =>
        {
            while (!done.IsSet)
            {
                if (!File.Exists(bak)) missingBak++;
                if (!File.Exists(main)) missingMain++;
            }
        });
        watcher.Start();
        // 598 saves in a row give the watcher many chances to catch a moment when one file has
        // been moved and its successor is not there yet.
        for (int i = 2; i < 600; i++) store.Save("StageIndex", i);
        Assert.True(store.WaitForWrites());
        done.Set();
        watcher.Join();
        Assert.Equal((0, 0), (missingBak, missingMain));
        // Shows that the last change reached the disk, in background mode too.
        Assert.False(store.HasUnwrittenChanges);
    }

    [Fact]
    public async Task FifosDevicesAndHugeFilesAreRefusedWithoutBeingRead()
    {
        string huge = _dir.File("huge");
        // SetLength gives the file its size without writing the content; 100,000,000 bytes is
        // about 95 times the 1 MiB limit used below.
        using (var f = File.Create(huge)) f.SetLength(100_000_000);
        var refused = new List<string> { huge };
        if (!OperatingSystem.IsWindows())
        {
            string fifo = _dir.File("fifo");
            System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
            refused.Add(fifo);
            // This device has no end, so a reader that trusted the reported length or read to the
            // end would not stop correctly.
            refused.Add("/dev/zero");
        }
        foreach (string path in refused)
        {
            // Run apart so that a FIFO which does block fails the test instead of hanging it.
            var read = Task.Run(() => BoundedFile.ReadAllBytes(path, 1024 * 1024));
            // WhenAny returns whichever task ends first. If that is the ten-second delay, the read
            // is stuck and Assert.Same fails.
            Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
            var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The large x and y values are only 47 away from the int limits, so adding 540 or 960 to the
    /// positive ones goes past int.MaxValue. The last case is an unpaired surrogate where a number
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"x":2147483600,"y":100,"width":540,"height":960}""")]
    [InlineData("""{"x":-2147483600,"y":100,"width":540,"height":960}""")]
    [InlineData("""{"x":100,"y":2147483600,"width":540,"height":960}""")]
    [InlineData("""{"x":"\ud800","y":100,"width":540,"height":960}""")]
    public void WindowPlacementFarOffEveryScreenIsNotUsed(string json)
    {
        File.WriteAllText(_dir.File(Hushwick.Desktop.Host.WindowPlacement.FileName), json);
        Assert.Null(Hushwick.Desktop.Host.WindowPlacement.Load(_dir.Path, out string? problem));
        // Not silently: the log is told which file was not used.
        Assert.Contains(Hushwick.Desktop.Host.WindowPlacement.FileName, problem, StringComparison.Ordinal);
        // Tests the geometry apart from the file: 100 below int.MaxValue plus a width of 540 does
        // not fit an int, and the same holds for the height below.
        var far = new Hushwick.Desktop.Host.WindowPlacement(int.MaxValue - 100, 100, 540, 960);
        Assert.False(far.IsVisibleOn([(0, 0, 1920, 1080)]));
        Assert.False((far with { X = 100, Y = int.MaxValue - 10 }).IsVisibleOn([(0, 0, 1920, 1080)]));
        // The counter-check: a window on the screen is accepted, so the method does not simply
        // refuse everything.
        Assert.True(new Hushwick.Desktop.Host.WindowPlacement(100, 100, 540, 960).IsVisibleOn([(0, 0, 1920, 1080)]));
    }

    [Fact]
    public void AFullDiskNeverTakesTheGameDownThroughItsLog()
    {
        // On Linux each write to this device fails as if the disk were full. Where it does not
        // exist the test ends here without checking anything.
        if (!File.Exists("/dev/full")) return;
        var console = new MemoryLogSink();
        var sink = new FileLogSink(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full", console, _clock);
        for (int i = 0; i < 3; i++) sink.Write(LogLevel.Info, "line " + i);
        // Closing flushes what is still buffered, so the failure may come only now, and it must
        // not escape from here either.
        sink.Dispose();
        // All three lines still reach the console, although the file behind the sink takes none.
        Assert.Equal(3, console.Lines.Count(l => l.Text.StartsWith("line ", StringComparison.Ordinal)));
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("stopped taking lines", StringComparison.Ordinal));

        // The console itself redirected to a full disk: the stage builder's log line once broke the stage.
        var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
        var text = new TextLogSink(full);
        // There is no assertion because passing means that no Write threw. The unbuffered stream
        // and AutoFlush make the disk error appear inside the call itself.
        for (int i = 0; i < 3; i++) text.Write(LogLevel.Warning, "line " + i);
        try { full.Dispose(); }
        catch (IOException) { }   // the writer's own unflushed rest
    }
}
