using Hushwick.Desktop.Services;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

public sealed class StageFileTests
{
    private const string Good = """
        {
          "title": "t",
          "grid": [ "###", "#.#", "#S#", "###" ],
          "objects": [ { "kind": "goal", "at": [1, 1] } ]
        }
        """;

    [Fact]
    public void GoodFileMapsTheStartToTheOrigin()
    {
        var s = StageFile.Parse(Good, "good.json");
        Assert.Equal((3, 4), (s.Columns, s.Rows));
        Assert.Equal((1, 2), s.Start);
        Assert.Equal(System.Numerics.Vector3.Zero, s.CellToWorld(1, 2));
        Assert.Equal(new System.Numerics.Vector3(0, 0, 1), s.CellToWorld(1, 1));   // rows away from the camera are +z
        Assert.Equal(Cell.Wall, s.Cells[0, 0]);
        Assert.Equal("goal", Assert.Single(s.Objects).Kind);
    }

    [Theory]
    [InlineData("{", "file")]
    [InlineData("[]", "file")]
    [InlineData("""{ "grid": [] }""", "grid")]
    [InlineData("""{ "grid": [ "#.#" ] }""", "grid")]                          // no start
    [InlineData("""{ "grid": [ "S.S" ] }""", "grid[0]")]
    [InlineData("""{ "grid": [ "S.x" ] }""", "grid[0]")]
    [InlineData("""{ "grid": [ "S." ], "skin": 0 }""", "skin")]
    [InlineData("""{ "grid": [ "S." ], "tutorial": "one" }""", "tutorial")]
    [InlineData("""{ "grid": [ "S." ], "hints": ["shout"] }""", "hints[0]")]
    [InlineData("""{ "grid": [ "S." ], "camera": "spin" }""", "camera")]
    [InlineData("""{ "grid": [ "S." ], "colour": 1 }""", "colour")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "piano", "at": [1, 0] } ] }""", "objects[0].kind")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal", "at": [5, 0] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S#" ], "objects": [ { "kind": "goal", "at": [1, 0] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal" } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S.." ], "objects": [ { "kind": "goal", "at": [1, 0], "id": "a" }, { "kind": "goal", "at": [2, 0], "id": "a" } ] }""", "objects[1].id")]
    [InlineData("""{ "grid": [ "S." ], "replay": [ 3 ] }""", "replay[0]")]
    public void BrokenFileNamesFileEntityAndField(string json, string entity)
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(entity, e.Entity);
        Assert.StartsWith($"bad.json: {entity}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryShippedStageParses()
    {
        var dir = Path.Combine(ContentTextResources.FindContentDir(AppContext.BaseDirectory)!, "stages");
        var files = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var s = StageFile.Parse(File.ReadAllText(f), Path.GetFileName(f));
            Assert.Contains(s.Objects, o => o.Kind == "goal");
        }
    }
}
