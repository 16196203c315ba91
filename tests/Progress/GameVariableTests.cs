/*
 * Checks that damaged or missing content never stops the game: the loop length falls back to a
 * usable value with a warning, and a missing caption table is logged as an error. Both tests read
 * the messages from the host's in-memory log.
 */
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Tests.Progress;

public sealed class GameVariableTests
{
    [Theory]
    [InlineData("""{ "BackStage": 3 }""", 3, false)]
    [InlineData("""{ "BackStage": 0 }""", 1, true)]      // clamped up
    [InlineData("""{ "BackStage": 40 }""", 10, true)]    // clamped to the stage count
    [InlineData("""{ "BackStage": "three" }""", 1, true)]
    [InlineData("""{ "Back": 3 }""", 1, true)]
    [InlineData("""{ BackStage: """, 1, true)]
    [InlineData("[3]", 1, true)]
    [InlineData(null, 1, true)]                           // no asset at all
    public void ReadsClampsOrFallsBackWithAWarningNamingTheFile(string? text, int expected, bool warned)
    {
        // Load is given no log, so the host must exist first for its warnings to land in this
        // world's log.
        var host = new HeadlessHost();
        var log = (MemoryLogSink)host.World.Log;
        var resources = new MemoryTextResources();
        if (text is not null) resources.Texts[GameVariable.ResourceName] = text;
        // The stage count is the upper limit, so 40 becomes 10; unreadable input becomes 1.
        var v = GameVariable.Load(resources, stageCount: 10);
        Assert.Equal(expected, v.BackStage);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Equal(warned, warnings.Count > 0);
        // Passes trivially when there are no warnings, which is why the count is checked
        // separately above.
        Assert.All(warnings, w => Assert.Contains(resources.Describe(GameVariable.ResourceName), w.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void MissingCaptionTableIsReportedAndTheGameStillStarts()
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        host.World.Scenes.AddToBuild("Splash", _ => { });
        host.World.Scenes.AddToBuild("Lobby", _ => new GameObject("DataManager").AddComponent<DataManager>());
        host.World.Scenes.AddToBuild("Stage", _ => { });
        Instances.Reset();
        host.Step();
        host.World.Scenes.LoadScene(1);
        host.Frames(3);
        var log = (MemoryLogSink)host.World.Log;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ScriptCSV", StringComparison.Ordinal));
        Assert.Empty(DataManager.instance!.Script);
        // The launch still goes on from the lobby to the first stage.
        Assert.Equal(2, host.World.ActiveScene.BuildIndex);
    }
}
