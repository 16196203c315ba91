using Hushwick.Game.Scenes;
using Hushwick.Tests.Services;

namespace Hushwick.Tests.Scenes;

public sealed class StageCheckTests
{
    // A file the loader refuses reports its one problem the way the checks report theirs.
    private static List<string> Check(string json)
    {
        try
        {
            return StageCheck.Check(StageFile.Parse(json, "s.json"));
        }
        catch (StageFileException e)
        {
            return [e.Message];
        }
    }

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
    // Only a hole pair crosses the wall: the goal can be reached.
    [InlineData("""{ "grid": ["...", "###", "...", ".S."], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "hole", "id": "a", "pair": "b", "at": [0, 2] }, { "kind": "hole", "id": "b", "pair": "a", "at": [0, 0] } ] }""", null)]
    [InlineData("""{ "grid": ["...", "###", "...", ".S."], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "hole", "id": "a", "pair": "b", "at": [0, 2] }, { "kind": "hole", "id": "b", "pair": "c", "at": [0, 0] }, { "kind": "hole", "id": "c", "pair": "b", "at": [2, 0] } ] }""", "objects[1].pair: hole 'b' names 'c' as its partner")]
    // A post in the corridor's only cell closes it.
    [InlineData("""{ "grid": ["#.#", "#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "alarm", "id": "a", "radius": 3, "at": [1, 1] } ] }""", "objects[0]: the goal at [1, 0] cannot be reached")]
    [InlineData("""{ "grid": ["....", ".S.."], "objects": [ { "kind": "goal", "at": [3, 0] }, { "kind": "branch", "radius": 3, "at": [0, 0] }, { "kind": "speed_pad", "at": [0, 0] } ] }""", "objects[2]: the speed_pad at [0, 0] shares its cell with objects[1]")]
    [InlineData("""{ "grid": ["....", ".S.."], "objects": [ { "kind": "goal", "at": [3, 0] }, { "kind": "bush", "at": [0, 0] }, { "kind": "branch", "radius": 3, "at": [0, 0] } ] }""", null)]
    // Guards on the start: one staring at it, one looking away, one whose view a wall cuts off, one asleep;
    // a short cone that reaches the edge of the body on the start, not its centre, still sees it.
    [InlineData("""{ "grid": [".....", ".....", ".....", "..S.."], "guards": [ { "kind": "stay", "at": [2, 0], "facing": 180 } ], "objects": [ { "kind": "goal", "at": [4, 0] } ] }""", "guards[0]: the stay guard at [2, 0] sees the start cell [2, 3]")]
    [InlineData("""{ "grid": [".....", ".....", ".....", "..S.."], "guards": [ { "kind": "turn", "at": [2, 0], "facing": 0 }, { "kind": "sleep", "at": [3, 2], "facing": 225 } ], "objects": [ { "kind": "goal", "at": [4, 0] } ] }""", null)]
    [InlineData("""{ "grid": [".....", ".###.", "..S.."], "guards": [ { "kind": "walk", "at": [2, 0], "facing": 180, "route": [[0, 0]] } ], "objects": [ { "kind": "goal", "at": [4, 0] } ] }""", null)]
    [InlineData("""{ "grid": [".....", ".....", "..S.."], "guards": [ { "kind": "stay", "at": [4, 2], "facing": 270, "view": { "length": 1.8, "angle": 30 } } ], "objects": [ { "kind": "goal", "at": [4, 0] } ] }""", "guards[0]: the stay guard at [4, 2] sees")]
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
