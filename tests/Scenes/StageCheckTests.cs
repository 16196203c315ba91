using Hushwick.Game.Scenes;
using Hushwick.Tests.Services;

namespace Hushwick.Tests.Scenes;

public sealed class StageCheckTests
{
    private static List<string> Check(string json) => StageCheck.Check(StageFile.Parse(json, "s.json"));

    [Theory]
    // A sound stage: the key opens the door in the corridor's one-cell gap, behind which the goal waits.
    [InlineData("""{ "grid": ["#.#", "#.#", "#.#", "#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "door", "id": "d", "at": [1, 1] }, { "kind": "key", "door": "d", "at": [1, 3] } ] }""", null)]
    [InlineData("""{ "grid": ["#.#", "#S#"] }""", "objects: there is no goal")]
    [InlineData("""{ "grid": ["...", ".S."], "objects": [ { "kind": "goal", "at": [0, 0] }, { "kind": "goal", "at": [2, 0] } ] }""", "objects[1]: 2 goals")]
    [InlineData("""{ "grid": ["#.#", "###", "#S#"], "objects": [ { "kind": "goal", "at": [1, 0] } ] }""", "objects[0]: the goal at [1, 0] cannot be reached")]
    [InlineData("""{ "grid": ["#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 1] } ] }""", "objects[0]: a goal stands on the start cell")]
    // The key waits behind the door it opens.
    [InlineData("""{ "grid": ["#.#", "#.#", "#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "key", "door": "d", "at": [1, 0] }, { "kind": "door", "id": "d", "at": [1, 1] } ] }""", "objects[1]: the key at [1, 0] lies behind its own door 'd'")]
    // A door in the open: it closes nothing.
    [InlineData("""{ "grid": ["...", "...", "...", ".S."], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "door", "id": "d", "at": [1, 1] }, { "kind": "key", "door": "d", "at": [0, 3] } ] }""", "objects[1]: the door at [1, 1] does not stand in a one-cell gap")]
    // Spanning left to right in a corridor that runs left to right: it lies along the way instead of across it.
    [InlineData("""{ "grid": ["#####", "S...."], "objects": [ { "kind": "goal", "at": [4, 1] }, { "kind": "door", "id": "d", "at": [3, 1], "across": "x" }, { "kind": "key", "door": "d", "at": [2, 1] } ] }""", "objects[1]: the door at [3, 1] does not stand in a one-cell gap")]
    public void EveryProblemIsNamed(string json, string? problem)
    {
        var problems = Check(json.Replace("\"d#", "\".#", StringComparison.Ordinal).Replace("#d#", "#.#", StringComparison.Ordinal).Replace("#k#", "#.#", StringComparison.Ordinal).Replace("S....", "S....", StringComparison.Ordinal));
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("s.json: " + problem, StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderListsEveryProblemOfEveryFileAndTheShippedStagesHaveNone()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("01-a.json"), """{ "grid": ["#.#", "#S#"] }""");
        File.WriteAllText(dir.File("02-b.json"), """{ "grid": ["#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 1] } ] }""");
        File.WriteAllText(dir.File("03-c.json"), """{ "grid": ["#.#", "#S#"], "objects": [ { "kind": "goal", "at": ["1", 0] } ] }""");
        var problems = StageCheck.CheckFolder(dir.Path);
        Assert.Equal(3, problems.Count);
        Assert.StartsWith("01-a.json: ", problems[0], StringComparison.Ordinal);
        Assert.StartsWith("02-b.json: ", problems[1], StringComparison.Ordinal);
        Assert.StartsWith("03-c.json: objects[0].at: ", problems[2], StringComparison.Ordinal);

        Assert.Empty(StageCheck.CheckFolder(Path.Combine(GameBuildTests.ContentDir, "stages")));
    }
}
