/*
 * Checks how stage JSON becomes a stage and how a bad file is refused. Most tests hand text and a
 * file name straight to the parser, while those about size, encoding and the byte order mark go
 * through the loader that reads from disk. A refusal is a StageFileException carrying the file
 * name, the entity at fault and the problem, and its message joins them in that order. The last
 * test parses the shipped stages and adds rules that span files.
 */
using Hushwick.Desktop.Services;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Services;

namespace Hushwick.Tests.Scenes;

public sealed class StageFileTests
{
    /// <summary>
    /// Three columns by four rows, with the start at [1, 2] and the goal one row above it. The
    /// mapping test relies on these numbers and the byte order mark test on the title, so change
    /// them together.
    /// </summary>
    private const string Good = """
        {
          "title": "t",
          "grid": [ "###", "#.#", "#S#", "###" ],
          "objects": [ { "kind": "goal", "at": [1, 1] } ]
        }
        """;

    /// <summary>
    /// Cells are written column first, then row. The world origin is the start cell, not the grid's
    /// corner, so every world position in a stage depends on where S stands.
    /// </summary>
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

    /// <summary>
    /// The entity is a path into the JSON with indexes from zero; "file" means that the document as
    /// a whole is unusable. Limits appear as the first index past them: "hints[2]" is refused
    /// because a stage takes two hints, and "hints[0][3]" because one hint takes three names. A
    /// repeated id is blamed on the second object that uses it, and an unknown field is reported
    /// under its own name.
    /// </summary>
    [Theory]
    [InlineData("{", "file")]
    [InlineData("[]", "file")]
    [InlineData("""{ "grid": [] }""", "grid")]
    [InlineData("""{ "grid": [ "#.#" ] }""", "grid")]                          // no start
    [InlineData("""{ "grid": [ "S.S" ] }""", "grid[0]")]
    [InlineData("""{ "grid": [ "S.x" ] }""", "grid[0]")]
    [InlineData("""{ "grid": [ "S." ], "skin": 0 }""", "skin")]
    [InlineData("""{ "grid": [ "S." ], "tutorial": "one" }""", "tutorial")]
    [InlineData("""{ "grid": [ "S." ], "hints": ["Shout!"] }""", "hints[0]")]
    [InlineData("""{ "grid": [ "S." ], "hints": [3] }""", "hints[0]")]
    [InlineData("""{ "grid": [ "S." ], "hints": [[]] }""", "hints[0]")]
    [InlineData("""{ "grid": [ "S." ], "hints": [["hint_run", "hint_walk", "hint_run", "hint_walk"]] }""", "hints[0][3]")]
    [InlineData("""{ "grid": [ "S." ], "hints": ["hint_run", "hint_walk", "hint_stop"] }""", "hints[2]")]
    [InlineData("""{ "grid": [ "S." ], "camera": "spin" }""", "camera")]
    [InlineData("""{ "grid": [ "S." ], "colour": 1 }""", "colour")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "piano", "at": [1, 0] } ] }""", "objects[0].kind")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal", "at": [5, 0] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S#" ], "objects": [ { "kind": "goal", "at": [1, 0] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal" } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S.." ], "objects": [ { "kind": "goal", "at": [1, 0], "id": "a" }, { "kind": "goal", "at": [2, 0], "id": "a" } ] }""", "objects[1].id")]
    [InlineData("""{ "grid": [ "S." ], "replay": [ 3 ] }""", "replay[0]")]
    // Reads that used to throw past the loader and stop the game, and indexes past what exists that locked the stage.
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal", "at": ["1", 0] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal", "at": [null, 0] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "goal", "at": [1, 0.5] } ] }""", "objects[0].at")]
    [InlineData("""{ "grid": [ "S." ], "title": "a\ud800" }""", "title")]
    [InlineData("""{ "grid": [ "S\udc00" ] }""", "grid[0]")]
    [InlineData("""{ "grid": [ "S." ], "hints": ["\ud800"] }""", "hints[0]")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ { "kind": "\ud800", "at": [1, 0] } ] }""", "objects[0].kind")]
    [InlineData("""{ "grid": [ "S." ], "objects": [ "goal" ] }""", "objects[0]")]
    [InlineData("""{ "grid": [ "S." ], "tutorial": 2 }""", "tutorial")]
    [InlineData("""{ "grid": [ "S." ], "tutorial": -1 }""", "tutorial")]
    [InlineData("""{ "grid": [ "S." ], "skin": 8 }""", "skin")]
    [InlineData("""{ "grid": [ "S." ], "skin": 99 }""", "skin")]
    public void BrokenFileNamesFileEntityAndField(string json, string entity)
    {
        // Assert.Throws accepts only this exact exception type, so a JSON or conversion error
        // escaping from the parser fails the test.
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "bad.json"));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(entity, e.Entity);
        Assert.StartsWith($"bad.json: {entity}: ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A crowd the loader took used to run at a frame a second; the caps name the file and the section.</summary>
    [Theory]
    [InlineData("guards", 101, "101 guards are more than a stage may hold (100)")]
    [InlineData("objects", 401, "401 objects are more than a stage may hold (400)")]
    [InlineData("grid", 129, "129x1 cells is larger than a stage may be (128x128)")]
    public void ACrowdedStageIsRefusedNamingTheFile(string section, int count, string problem)
    {
        // The row is 129 cells long, one over the limit. The grid case uses it whole; the other
        // cases cut it to 128, the widest allowed, so that only the number of entries is at fault.
        string row = "S" + new string('.', 128);
        // The column 1 + i % 127 runs from 1 to 127 and so never hits the start in column 0.
        // Columns repeat in a crowd, for example i = 1 and i = 128 both give 2, yet the count is
        // the problem that must be reported.
        string json = section switch
        {
            "grid" => $$"""{ "grid": [ "{{row}}" ] }""",
            _ => $$"""{ "grid": [ "{{row[..128]}}" ], "{{section}}": [ {{string.Join(", ", Enumerable.Range(1, count).Select(i =>
                section == "guards" ? $$"""{ "kind": "stay", "at": [{{1 + i % 127}}, 0] }""" : $$"""{ "kind": "speed_pad", "at": [{{1 + i % 127}}, 0] }"""))}} ] }""",
        };
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "crowd.json"));
        Assert.StartsWith($"crowd.json: {section}: {problem}", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bare string becomes a list of one name, so both forms read alike afterwards. Older names
    /// are translated on the way in, as "butSlow" becomes "tuto_but_slow", while "hint_laser" is
    /// already a row name and stays as it is.
    /// </summary>
    [Fact]
    public void HintsNameCaptionRowsAndTheFirstHintNamesStillServe()
    {
        var s = StageFile.Parse("""{ "grid": [ "S." ], "hints": ["pushAndMove", ["hint_laser", "butSlow"]] }""", "h.json");
        Assert.Equal(2, s.Hints.Count);
        Assert.Equal(["tuto_push_move"], s.Hints[0]);
        Assert.Equal(["hint_laser", "tuto_but_slow"], s.Hints[1]);
    }

    /// <summary>
    /// Here the field name itself holds half a surrogate pair, so it cannot be turned into valid
    /// text. Only the file name is checked, not the entity.
    /// </summary>
    [Fact]
    public void NameThatIsNotUnicodeIsAnErrorNotACrash()
    {
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse("""{ "grid": [ "S." ], "\ud800": 1 }""", "bad.json"));
        Assert.Equal("bad.json", e.File);
    }

    [Fact]
    public void FilesThatCannotBeUsedAsTextAreNamedNotRead()
    {
        using var dir = new TempDir();
        string huge = dir.File("huge.json");
        using (var f = File.Create(huge)) f.SetLength(1_100_000_000);   // sparse: costs no disk
        string binary = dir.File("binary.json");
        // The byte 0xFF never occurs in valid UTF-8. The text around it is a complete stage, so
        // that byte is the only reason to refuse the file.
        File.WriteAllBytes(binary, [.. "{ \"title\": \""u8, 0xFF, .. "\", \"grid\": [\"S.\"] }"u8]);
        string empty = dir.File("empty.json");
        File.WriteAllBytes(empty, []);

        foreach (var (path, says) in new[] { (huge, "more than"), (binary, "not valid UTF-8"), (empty, "empty") })
        {
            var e = Assert.Throws<StageFileException>(() => StageFile.Load(path));
            // The loader gets a full path, but the error carries just the file name. The entity is
            // "file" in all three cases, since the fault lies before any field can be read.
            Assert.Equal((Path.GetFileName(path), "file"), (e.File, e.Entity));
            Assert.Contains(says, e.Problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The mark is valid UTF-8 but not part of JSON, so it has to be dropped before parsing.
    /// </summary>
    [Fact]
    public void ByteOrderMarkIsAccepted()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("bom.json"), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Good)]);
        Assert.Equal("t", StageFile.Load(dir.File("bom.json")).Title);
    }

    [Fact]
    public void EveryShippedStageParses()
    {
        var dir = Path.Combine(ContentTextResources.FindContentDir(AppContext.BaseDirectory)!, "stages");
        var files = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        // Without this an empty folder would pass, because the loop below would check nothing.
        Assert.NotEmpty(files);
        // Titles are compared trimmed and without regard to case, so "Yard " and "yard" count as
        // the same.
        var byTitle = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            var s = StageFile.Parse(File.ReadAllText(f), Path.GetFileName(f));
            // The parser accepts a stage without a goal, as the hint test's file shows, so the
            // shipped stages are checked for one here.
            Assert.Contains(s.Objects, o => o.Kind == "goal");
            // The lobby and the stage banner show only the title, so two alike read as one stage played twice.
            Assert.True(byTitle.TryAdd(s.Title.Trim(), Path.GetFileName(f)),
                $"{Path.GetFileName(f)} has the same title as {byTitle.GetValueOrDefault(s.Title.Trim())}: \"{s.Title}\"");
        }
    }
}
