using System.Text;
using CsCheck;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Services;

namespace Hushwick.Tests.Fuzz;

/// <summary>
/// Every kind of file the game reads, mutated (byte flips, truncation, odd tokens, wrong types, huge numbers,
/// surrogates, byte order marks, deep nesting). Whatever the file holds, the game boots headless to a stage it
/// can play, anything it complains about names the file, and progress that a valid copy held is not lost.
/// </summary>
/// <remarks>
/// A quick run is part of the test suite. For a long run set CsCheck's own variables, e.g.
/// <c>CsCheck_Time=600 dotnet test --filter FullyQualifiedName~Fuzz</c> (seconds per file kind); a failure prints
/// the shrunk mutations and a seed to replay with <c>CsCheck_Seed</c>.
/// </remarks>
[Collection(FuzzCollection.Name)]
public sealed class FileFuzzTests : IDisposable
{
    private const int QuickIterations = 50;
    private static readonly DateTime Stamp = new(2026, 12, 23, 10, 15, 0, DateTimeKind.Local);

    private readonly TempDir _content = new();
    private readonly string _realContent = ContentTextResources.FindContentDir(AppContext.BaseDirectory)!;

    public FileFuzzTests()
    {
        foreach (string sub in new[] { "Resources", "stages" })
            foreach (string f in Directory.GetFiles(Path.Combine(_realContent, sub)))
            {
                Directory.CreateDirectory(Path.Combine(_content.Path, sub));
                File.Copy(f, Path.Combine(_content.Path, sub, Path.GetFileName(f)));
            }
    }

    public void Dispose() => _content.Dispose();

    // CsCheck's variables (CsCheck_Iter, CsCheck_Time) take over from the quick count when set.
    private static long Iterations =>
        Environment.GetEnvironmentVariable("CsCheck_Iter") is null && Environment.GetEnvironmentVariable("CsCheck_Time") is null ? QuickIterations : -1;

    private static void Sample(Action<Mutation[]> property) =>
        Mutations.Some.Sample(property, iter: Iterations, threads: 1, print: m => string.Join("; ", m));

    public static TheoryData<string> ContentFiles() => new()
    {
        "stages/01-first-steps.json",
        "stages/13-lock-and-key.json",  // guards, a key and its door
        "stages/14-no-way-back.json",
        "Resources/ScriptCSV.csv",
        "Resources/GameVariable.json",
        "Resources/Sounds.json",
    };

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void ContentFileMutations(string relative)
    {
        string path = Path.Combine(_content.Path, relative);
        byte[] original = File.ReadAllBytes(path);
        // A stage file is opened directly, as --stage does; the other files are read by every launch.
        int? stage = relative.StartsWith("stages/", StringComparison.Ordinal)
            ? Array.IndexOf(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.json").Order(StringComparer.Ordinal).ToArray(), path)
            : null;
        var baseline = Boot(NewDataDir(), _content.Path, stage).Complaints;
        string name = Path.GetFileNameWithoutExtension(relative);
        Sample(mutations =>
        {
            File.WriteAllBytes(path, Mutations.Apply(original, mutations));
            try
            {
                var r = Boot(NewDataDir(), _content.Path, stage);
                r.AssertPlayable();
                foreach (string c in r.Complaints.Except(baseline))
                    Assert.True(c.Contains(name, StringComparison.Ordinal), $"a complaint does not name {relative}: {c}");
            }
            finally
            {
                File.WriteAllBytes(path, original);
            }
        });
    }

    public static TheoryData<string> DataFiles() => new()
    {
        FileSaveStore.DefaultFileName,
        FileSaveStore.DefaultFileName + ".bak",
        FileNotifications.DefaultFileName,
        FileRemoteSettings.DefaultFileName,
        WindowPlacement.FileName,
    };

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void DataFileMutations(string file)
    {
        // A data folder as a player has it: progress in the save (stage 3) and an older copy (stage 2).
        string seed = NewDataDir();
        var store = new FileSaveStore(seed, new FixedClock(Stamp));
        store.Save("StageIndex", 2);
        store.Save("charSkinIndex", 0);
        store.Save("canSkinUse", new[] { true, true, false });
        store.Save("StageIndex", 3);
        File.WriteAllText(Path.Combine(seed, FileRemoteSettings.DefaultFileName), """{ "SkinAdd": true, "RvSkip": false }""");
        Assert.True(new WindowPlacement(40, 60, 540, 960).TrySave(seed, out _));
        Boot(seed, _content.Path).AssertPlayable();   // writes notifications.json as every launch does
        byte[] original = File.ReadAllBytes(Path.Combine(seed, file));

        Sample(mutations =>
        {
            string dir = NewDataDir();
            foreach (string f in Directory.GetFiles(seed)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            byte[] mutated = Mutations.Apply(original, mutations);
            File.WriteAllBytes(Path.Combine(dir, file), mutated);

            if (file == WindowPlacement.FileName)
            {
                var p = WindowPlacement.Load(dir);
                if (p is not null) _ = p.IsVisibleOn([(0, 0, 1920, 1080), (int.MaxValue - 10, int.MinValue, 10, 10)]);
                return;
            }
            var r = Boot(dir, _content.Path);
            r.AssertPlayable();
            foreach (string c in r.Complaints)
                if (!c.Contains("no sound", StringComparison.Ordinal))
                    Assert.True(c.Contains(file.Split('.')[0], StringComparison.Ordinal), $"a complaint does not name {file}: {c}");

            // Progress: the save's stage when the save is whole, else the older copy's. A whole save without the key is
            // a fresh game's (keys can be deleted), so it starts at stage 0.
            int expected = 3;
            if (file == FileSaveStore.DefaultFileName)
                expected = StageIn(mutated) switch
                {
                    (true, true, int stage) => Math.Clamp(stage, 0, DataManager.MaxStageIndex),
                    (true, true, null) => 2,   // held with another type: the copy's value
                    (true, false, _) => 0,
                    _ => 2,
                };
            Assert.Equal(expected, r.StageIndex);
        });
    }

    /// <summary>Whether the whole save reads as good, and its StageIndex when that holds a whole number.</summary>
    private static (bool Whole, bool Has, int? Stage) StageIn(byte[] save)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (FileSaveStore.ParseSafely(save, values) is not null) return (false, false, null);
        bool has = values.TryGetValue("StageIndex", out var v);
        // A float holding a whole number within range is read as that number (a save of another version).
        return (true, has, v switch
        {
            int i => i,
            float f when f == MathF.Truncate(f) && f >= int.MinValue && f < 2147483648f => (int)f,
            _ => null,
        });
    }

    private string NewDataDir() => Directory.CreateDirectory(Path.Combine(_content.Path, "data", Guid.NewGuid().ToString("N"))).FullName;

    private sealed record BootResult(int Scene, bool Playable, int StageIndex, List<string> Complaints)
    {
        public void AssertPlayable()
        {
            Assert.True(Playable, $"no playable stage (scene {Scene}): {string.Join(" | ", Complaints)}");
            Assert.DoesNotContain(Complaints, c => c.StartsWith("exception: ", StringComparison.Ordinal));
        }
    }

    /// <summary>The game on the headless host over this data folder and content, until its first stage is up.</summary>
    private static BootResult Boot(string dataDir, string contentDir, int? startStage = null)
    {
        var log = new MemoryLogSink();
        var services = DesktopServices.Create(dataDir, log, contentDir, clock: new FixedClock(Stamp));
        try
        {
            var host = new HeadlessHost();
            host.World.Services = services.Devices;
            host.World.Log = services.Log;
            GameBuild.Register(host.World, contentDir, startStage);
            for (int f = 0; f < 1200 && host.World.ActiveScene.BuildIndex < 2; f++) host.Step();
            host.Frames(10);
            bool playable = host.World.ActiveScene.BuildIndex >= 2
                && EngineObject.Live(GameManager.instace) && EngineObject.Live(PlayerMove.instance) && EngineObject.Live(DataManager.instance);
            int stage = DataManager.instance?.StageIndex ?? -1;
            var complaints = log.Lines.Where(l => l.Level != LogLevel.Info)
                .Select(l => (l.Level == LogLevel.Exception ? "exception: " : "") + l.Text).ToList();
            // The ad pause subscribes to the publisher layer's static events and survives every scene: left alone
            // it would keep each booted world alive for the rest of the run.
            if (EngineObject.Live(AdPause.instance)) EngineObject.Destroy(AdPause.instance!.gameObject);
            host.Step();
            return new BootResult(host.World.ActiveScene.BuildIndex, playable, stage, complaints);
        }
        finally
        {
            services.Dispose();
        }
    }
}

/// <summary>The fuzz runs boot whole games, which share the game's static instances: never in parallel with other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string Name = "Fuzz";
}
