/*
 * Gathers the caption keys used by the stage files' hints, the tutorial cards and the game's own
 * messages, then looks each one up in the caption table. Each key travels with the place that uses
 * it, so a failure says where to look.
 */
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Content;

/// <summary>Every caption row the game names by key is in the table, in all five languages.</summary>
public sealed class CaptionRowTests
{
    private static readonly string[] Columns = ["Eng", "Kor", "Jap", "Chi", "Tai"];

    [Fact]
    public void EveryRowNamedByAStageOrTheInterfaceHasAllFiveLanguages()
    {
        var table = CSVReader.Parse(File.ReadAllText(Path.Combine(Scenes.GameBuildTests.ContentDir, "Resources", "ScriptCSV.csv")));
        // Rows without a Key column are skipped; a key that occurs twice makes ToDictionary throw
        // and fails the test.
        var rows = table.Where(r => r.ContainsKey("Key")).ToDictionary(r => (string)r["Key"], StringComparer.Ordinal);

        var named = new List<(string Row, string Where)>();
        foreach (var f in Directory.GetFiles(Path.Combine(Scenes.GameBuildTests.ContentDir, "stages"), "*.json"))
            foreach (var line in StageFile.Parse(File.ReadAllText(f), Path.GetFileName(f)).Hints)
                named.AddRange(line.Select(k => (k, Path.GetFileName(f))));
        named.AddRange(StageUi.TutorialTrickRows.Select(k => (k, "tutorial cards")));
        named.AddRange(new[] { GameManager.CaughtBySightRow, GameManager.CaughtByNoiseRow, GameManager.CaughtByLaserRow, GameManager.ClearRow, GameManager.HolePromptRow }
            .Select(k => (k, "caught, clear and hole captions")));

        // Assert.All tries every entry before failing, so one run reports all the gaps.
        Assert.All(named, n =>
        {
            Assert.True(rows.TryGetValue(n.Row, out var row), $"{n.Where}: no caption row '{n.Row}'");
            // A cell that the reader did not return as a string counts as missing too.
            foreach (var c in Columns)
                Assert.False(string.IsNullOrWhiteSpace(row![c] as string), $"{n.Where}: row '{n.Row}' has no {c} text");
        });
    }
}
