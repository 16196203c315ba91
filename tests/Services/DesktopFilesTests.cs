/*
 * Exercises the desktop services that deal with folders and files: locating the data folder,
 * finding text resources, rotating the log, and wiring it all together in DesktopServices. xUnit
 * builds a new instance of the class for each test and disposes it afterwards, so tests never
 * share a TempDir. The data folder test passes in the environment, platform and home folders,
 * which lets the Linux, macOS and Windows rules run on one host.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Services;

public sealed class DesktopFilesTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(DataFolder.Platform.Linux, "/home/ann/.data", null, "/home/ann/.data/hushwick")]
    [InlineData(DataFolder.Platform.Linux, "relative/ignored", null, "/home/ann/.local/share/hushwick")]
    [InlineData(DataFolder.Platform.Linux, null, null, "/home/ann/.local/share/hushwick")]
    [InlineData(DataFolder.Platform.MacOS, "/home/ann/.data", null, "/home/ann/Library/Application Support/Hushwick")]
    [InlineData(DataFolder.Platform.Windows, null, null, "/roaming/Hushwick")]
    [InlineData(DataFolder.Platform.Linux, "/home/ann/.data", "/srv/hw", "/srv/hw")]
    public void DataFolderFollowsThePlatform(DataFolder.Platform platform, string? xdg, string? fromEnv, string expected)
    {
        // Both keys are present even when their value is null, and the lookup also gives null for
        // a name that is not in the table, so unset variables look the same either way.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, [DataFolder.EnvVar] = fromEnv };
        string found = DataFolder.Locate(null, k => env.GetValueOrDefault(k), platform, "/home/ann", "/roaming");
        // Separators are normalised on both sides because the expected paths are written with '/',
        // while the host may join with another character.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), found.Replace('/', Path.DirectorySeparatorChar));
        // An explicit folder beats everything, including the row where the override variable is
        // /srv/hw. GetFullPath is needed because a rooted path without a drive gains one on
        // Windows.
        Assert.Equal(Path.GetFullPath("/x/y"), DataFolder.Locate("/x/y", k => env.GetValueOrDefault(k), platform, "/home/ann", "/roaming"));
    }

    [Fact]
    public void TextResourcesAreFoundUpTheTreeByName()
    {
        string resources = Path.Combine(_dir.Path, "content", "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "sub"));
        // The search starts at Release and has to climb past bin and desktop before it reaches the
        // folder that holds content.
        string deep = Path.Combine(_dir.Path, "desktop", "bin", "Release");
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(resources, "ScriptCSV.csv"), "Key,Eng\n");
        // Same base name as the .csv, so the load below proves that .csv is preferred over .txt.
        File.WriteAllText(Path.Combine(resources, "ScriptCSV.txt"), "shadowed");
        File.WriteAllText(Path.Combine(resources, "sub", "Tuning.json"), "{}");

        string? content = ContentTextResources.FindContentDir(deep);
        Assert.Equal(Path.Combine(_dir.Path, "content"), content);
        var log = new MemoryLogSink();
        var text = new ContentTextResources(content, log);
        Assert.Equal("Key,Eng\n", text.LoadText("ScriptCSV"));
        Assert.Equal("{}", text.LoadText("sub/Tuning"));

        Assert.Null(text.LoadText("Missing"));
        // The path has no extension because none of the candidates matched; both the description
        // and the warning must name it.
        string tried = Path.Combine(resources, "Missing");
        Assert.StartsWith(tried, text.Describe("Missing"), StringComparison.Ordinal);
        Assert.True(log.Contains(tried, LogLevel.Warning));

        var e = Assert.Throws<DirectoryNotFoundException>(() => new ContentTextResources(Path.Combine(_dir.Path, "nowhere")));
        Assert.Contains(Path.Combine(_dir.Path, "nowhere"), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LogFileStartsFreshKeepsThePreviousRunAndTakesLinesFromManyThreads()
    {
        // Disposed before the second sink opens, which then moves this log to OldFileName and
        // starts an empty one.
        using (var first = new FileLogSink(_dir.Path)) first.Write(LogLevel.Info, "first run");

        var inner = new MemoryLogSink();
        using (var second = new FileLogSink(_dir.Path, inner, new FixedClock(new DateTime(2026, 1, 1, 8, 30, 0))))
        {
            // Even numbers are logged as Info and odd ones as Warning, so the pattern below can
            // tell whether a level ended up on another thread's line.
            Parallel.For(0, 400, i => second.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, $"line {i}"));
        }

        Assert.EndsWith("first run", File.ReadAllText(_dir.File(FileLogSink.OldFileName)).TrimEnd(), StringComparison.Ordinal);
        string[] lines = File.ReadAllLines(_dir.File(FileLogSink.FileName));
        // The count and the distinct count together rule out lost, merged and repeated lines.
        Assert.Equal(400, lines.Length);
        Assert.Equal(400, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Matches(@"^08:30:00\.000 (\[Warning\] line \d*[13579]|line \d*[02468])$", l));
        Assert.Equal(400, inner.Lines.Count);
    }

    [Fact]
    public void CreateBuildsEveryServiceOverOneFolder()
    {
        string content = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(content);
        string data = Path.Combine(_dir.Path, "data");
        var rumbles = new List<(float, float, float)>();
        // The data folder is not created here, so the services have to create it themselves. The
        // block ends before the files are checked, so disposal has already run.
        using (var services = DesktopServices.Create(data, contentDir: content, language: "ko", rumble: (l, r, s) => rumbles.Add((l, r, s))))
        {
            Assert.Equal(SystemLanguage.Korean, services.Devices.Language.Language);
            services.Devices.Save.Save("StageIndex", 2);
            services.Devices.Haptics.MediumImpact();
            services.Haptics.Rumble = null;
            services.Devices.Haptics.LightImpact(); // no pad: nothing happens
        }
        // Only the medium impact reached the callback; the light one came after Rumble was set to
        // null.
        Assert.Single(rumbles);
        Assert.True(File.Exists(Path.Combine(data, FileSaveStore.DefaultFileName)));
        Assert.True(File.Exists(Path.Combine(data, FileLogSink.FileName)));
    }
}
