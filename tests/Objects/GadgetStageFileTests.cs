/*
 * Checks how stage JSON with gadgets is accepted or refused, at two levels. The first class
 * splices a snippet into a small shared stage and hands it to StageFile.Parse, expecting either
 * the whole object list or a StageFileException that names file, entity and problem. The second
 * class starts from stages that parse and passes them to StageCheck.Check, which returns its
 * findings as strings instead of throwing. No play field is opened, so a case depends on its JSON
 * text alone.
 */
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Objects;

public sealed class GadgetStageFileTests
{
    /// <summary>
    /// The four objects ahead of the EXTRA token take indices 0 to 3, so the first spliced object
    /// is objects[4]; another entry before the token would shift the paths the tests expect. The
    /// snippets refer to the ids al, cam and h1. A comma already precedes the token, so a snippet
    /// must not start with one.
    /// </summary>
    private const string Base = """
        { "grid": ["....", ".S..", "...#"], "objects": [
          { "kind": "alarm", "id": "al", "at": [0, 0], "radius": 3 },
          { "kind": "cctv", "id": "cam", "facing": "left", "length": 3, "at": [3, 0] },
          { "kind": "hole", "id": "h1", "pair": "h2", "at": [0, 2] },
          { "kind": "hole", "id": "h2", "pair": "h1", "at": [2, 2] },
          EXTRA
        ] }
        """;

    [Fact]
    public void EveryKindReadsWithItsFields()
    {
        var s = StageFile.Parse(Base.Replace("EXTRA", """
            { "kind": "bush", "at": [1, 0], "size": 1.5 },
            { "kind": "branch", "at": [2, 0], "radius": 2.5 },
            { "kind": "alarm_button", "alarm": "al", "at": [0, 1] },
            { "kind": "cctv_button", "cctv": "cam", "at": [2, 1] },
            { "kind": "speed_pad", "at": [3, 1] },
            { "kind": "cctv", "id": "c2", "facing": "up", "length": 2, "sweep": 90, "at": [1, 2] }
            """, StringComparison.Ordinal), "ok.json");
        // Objects keep their file order: four from the shared stage, then the six spliced in. Only
        // the kinds are compared; the field values count here just by being accepted.
        Assert.Equal(["alarm", "cctv", "hole", "hole", "bush", "branch", "alarm_button", "cctv_button", "speed_pad", "cctv"], s.Objects.Select(o => o.Kind));
    }

    /// <summary>
    /// The path says where the fault is reported, which need not be the spliced object: the bush at
    /// [1, 2] sits next to hole h1 at [0, 2], and the hole, objects[2], is named. A radius of -2
    /// falls outside 0..30, while 0 lies on that range's edge and is refused with a message of its
    /// own. The grid is 4 by 3, so column 4 is outside it and [3, 2] is its one wall.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "alarm_button", "alarm": "nope", "at": [1, 0] }""", "objects[4].alarm", "no alarm has the id 'nope'")]
    [InlineData("""{ "kind": "alarm_button", "alarm": "cam", "at": [1, 0] }""", "objects[4].alarm", "'cam' is a cctv, not an alarm")]
    [InlineData("""{ "kind": "cctv_button", "cctv": "al", "at": [1, 0] }""", "objects[4].cctv", "'al' is an alarm, not a cctv")]
    [InlineData("""{ "kind": "cctv_button", "at": [1, 0] }""", "objects[4].cctv", "a cctv_button needs 'cctv'")]
    [InlineData("""{ "kind": "hole", "id": "h3", "pair": "h1", "at": [1, 0] }""", "objects[4].pair", "hole 'h1' names 'h2' as its partner, not 'h3'")]
    [InlineData("""{ "kind": "hole", "id": "h3", "pair": "h3", "at": [1, 0] }""", "objects[4].pair", "a hole cannot be its own partner")]
    [InlineData("""{ "kind": "hole", "id": "h3", "pair": "al", "at": [1, 0] }""", "objects[4].pair", "'al' is an alarm, not a hole")]
    [InlineData("""{ "kind": "hole", "pair": "h1", "at": [1, 0] }""", "objects[4].id", "a hole needs 'id'")]
    [InlineData("""{ "kind": "branch", "radius": 0, "at": [1, 0] }""", "objects[4].radius", "0 must be above 0")]
    [InlineData("""{ "kind": "alarm", "id": "a2", "radius": -2, "at": [1, 0] }""", "objects[4].radius", "-2 is outside 0..30")]
    [InlineData("""{ "kind": "branch", "radius": "far", "at": [1, 0] }""", "objects[4].radius", "must be a number")]
    [InlineData("""{ "kind": "branch", "at": [1, 0] }""", "objects[4].radius", "a branch needs 'radius'")]
    [InlineData("""{ "kind": "cctv", "id": "c2", "facing": "north", "length": 2, "at": [1, 0] }""", "objects[4].facing", "'north' is not one of right, left, up, down")]
    [InlineData("""{ "kind": "cctv", "id": "c2", "facing": "up", "length": 0, "at": [1, 0] }""", "objects[4].length", "must be above 0")]
    [InlineData("""{ "kind": "cctv", "id": "c2", "facing": "up", "length": 2, "sweep": 200, "at": [1, 0] }""", "objects[4].sweep", "200 is outside 0..170")]
    [InlineData("""{ "kind": "bush", "size": 9, "at": [1, 0] }""", "objects[4].size", "9 is outside 0.5..4")]
    // A required field set to null is as missing as one left out: the build could not make the thing.
    [InlineData("""{ "kind": "branch", "radius": null, "at": [1, 0] }""", "objects[4].radius", "a branch needs 'radius', not null")]
    [InlineData("""{ "kind": "alarm", "id": "a2", "radius": null, "at": [1, 0] }""", "objects[4].radius", "an alarm needs 'radius', not null")]
    [InlineData("""{ "kind": "cctv", "id": "c2", "facing": "up", "length": null, "at": [1, 0] }""", "objects[4].length", "a cctv needs 'length', not null")]
    [InlineData("""{ "kind": "cctv", "id": "c2", "facing": null, "length": 2, "at": [1, 0] }""", "objects[4].facing", "a cctv needs 'facing', not null")]
    [InlineData("""{ "kind": "cctv", "id": null, "facing": "up", "length": 2, "at": [1, 0] }""", "objects[4].id", "a cctv needs 'id', not null")]
    [InlineData("""{ "kind": "alarm_button", "alarm": null, "at": [1, 0] }""", "objects[4].alarm", "an alarm_button needs 'alarm', not null")]
    [InlineData("""{ "kind": "speed_pad", "at": [3, 2] }""", "objects[4].at", "cell [3, 2] is not floor")]
    [InlineData("""{ "kind": "bush", "at": [4, 0] }""", "objects[4].at", "outside the grid")]
    [InlineData("""{ "kind": "bush", "at": [1, 2] }""", "objects[2].at", "could stand in the bush at [1, 2] and this hole at once")]
    public void TheLoaderNamesTheBrokenField(string extra, string entity, string problem)
    {
        // Assert.Throws accepts this exact type only, so a JSON or lookup exception escaping from
        // the parser fails the case.
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Base.Replace("EXTRA", extra, StringComparison.Ordinal), "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(entity, e.Entity);
        // A fragment is enough for the message, so the wording around it may change; file and
        // entity must match exactly.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}

public sealed class GadgetStageCheckTests
{
    /// <summary>
    /// In the tunnel case row 1 is solid wall, so the route is start [1, 3], hole [1, 2], its
    /// partner at [2, 0], then along row 0 to the goal. In the swept case the unswept beam runs
    /// along row 0 and misses the start at [1, 2]; only the sweep brings it there.
    /// </summary>
    [Theory]
    // The only way to the goal runs through a tunnel.
    [InlineData("""{ "grid": ["...", "###", "#.#", "#S#"], "objects": [ { "kind": "goal", "at": [0, 0] }, { "kind": "hole", "id": "a", "pair": "b", "at": [1, 2] }, { "kind": "hole", "id": "b", "pair": "a", "at": [2, 0] } ] }""", null)]
    // A post in the one-cell corridor closes it.
    [InlineData("""{ "grid": ["#.#", "#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "alarm", "id": "a", "radius": 2, "at": [1, 1] } ] }""", "objects[0]: the goal at [1, 0] cannot be reached")]
    // A laser straight over the start, or swept over it, or shielded from it by a wall.
    [InlineData("""{ "grid": ["...", ".S."], "objects": [ { "kind": "goal", "at": [1, 0] }, { "kind": "cctv", "id": "c", "facing": "down", "length": 3, "at": [1, 0] } ] }""", "objects[1]: the laser of the cctv at [1, 0] crosses the start cell")]
    [InlineData("""{ "grid": [".....", ".....", ".S..."], "objects": [ { "kind": "goal", "at": [4, 0] }, { "kind": "cctv", "id": "c", "facing": "right", "length": 4, "sweep": 120, "at": [0, 0] } ] }""", "objects[1]: the laser of the cctv at [0, 0] crosses the start cell")]
    [InlineData("""{ "grid": ["...", ".#.", ".S."], "objects": [ { "kind": "goal", "at": [2, 0] }, { "kind": "cctv", "id": "c", "facing": "down", "length": 3, "at": [1, 0] } ] }""", null)]
    public void ObjectsTakePartInTheAuthorsCheck(string json, string? problem)
    {
        var problems = StageCheck.Check(StageFile.Parse(json, "s.json"));
        // A null problem demands an empty result. Otherwise one finding must begin with the
        // expected text, and further findings do not fail the case.
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith("s.json: " + problem, StringComparison.Ordinal));
    }
}
