/*
 * Checks the stage document behind the editor: it opens a stage's JSON text, changes it through
 * edit calls, and must keep every part of the text that an edit did not touch. The tests compare
 * whole texts rather than parsed values, so a shift in spacing, order or commas fails them. Some
 * run over the shipped stages on disk, the others over one small stage or variants built in the
 * test. Edits address things by position through EntityRef, a flag for guard or object plus an
 * index, so a deletion or addition made earlier decides what a later index means.
 */
using Hushwick.Authoring.Editor;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Authoring;

public sealed class StageDocumentTests
{
    private static string[] ShippedStages()
        => Directory.GetFiles(Path.Combine(GameBuildTests.ContentDir, "stages"), "*.json").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void EveryShippedStageComesBackByteForByteUnchangedAndAfterEditsThatAreTakenBack()
    {
        foreach (string path in ShippedStages())
        {
            string name = Path.GetFileName(path);
            string text = File.ReadAllText(path);
            var doc = StageDocument.Open(path);
            // Compared with == inside Assert.True so that a failure names the stage.
            Assert.True(text == doc.Text(), $"{name}: opened and written unchanged");
            Assert.False(doc.Dirty, name);

            // Through the edit operations, not undo: each thing moved away and back, a field changed and restored.
            for (int k = 0; k < doc.Guards.Count + doc.Objects.Count; k++)
            {
                // One counter runs over guards first and objects after them: with 2 guards, k = 1
                // is guard 1 and k = 3 is object 1.
                var e = k < doc.Guards.Count ? new EntityRef(true, k) : new EntityRef(false, k - doc.Guards.Count);
                var (c, r) = doc[e].Cell;
                // The neighbouring cell may be a wall or already occupied; the move has to go
                // through regardless, since only the return trip matters here.
                doc.Move(e, c + 1, r);
                doc.Move(e, c, r);
                string field = e.Guard ? "facing" : doc[e].Kind == "bush" ? "size" : "id";
                // The copy is null when the stage leaves the field out. Handing that null back
                // must then remove the key again, or the final text comparison fails.
                var before = doc.Field(e, field)?.DeepClone();
                // The new value has to differ from the one in the file, because the next assertion
                // expects the text to change.
                doc.SetField(e, field, field == "facing" ? 45 : field == "size" ? 2.5f : "renamed");
                Assert.NotEqual(text, doc.Text());
                doc.SetField(e, field, before);
            }
            // Read before any painting, since the start is moved below and these coordinates are
            // the only way back.
            var start = doc.Start!.Value;
            char was = doc.CellAt(0, 0);
            doc.PaintCell(0, 0, Paint.Floor);
            doc.PaintCell(0, 0, was switch { '#' => Paint.Wall, ' ' => Paint.Void, 'S' => Paint.Start, _ => Paint.Floor });
            // Searched only after the corner is restored, so the cell found is floor in the file
            // itself. First throws if a stage has no floor cell.
            int floorRow = Enumerable.Range(0, doc.Rows).First(r => doc.Grid[r].Contains('.', StringComparison.Ordinal));
            int floorCol = doc.Grid[floorRow].IndexOf('.', StringComparison.Ordinal);
            doc.PaintCell(floorCol, floorRow, Paint.Start);
            // Painting the start here must also turn its temporary cell back into floor; nothing
            // else repairs that cell before the texts are compared.
            doc.PaintCell(start.Col, start.Row, Paint.Start);
            doc.SetSection("title", "Another");
            doc.SetSection("title", text.Contains("\"title\"", StringComparison.Ordinal) ? StageFile.Parse(text, name).Title : null);
            Assert.Equal(text, doc.Text());
        }
    }

    /// <summary>
    /// Cells are [column, row] counted from 0, so the start is at column 3, row 3 of a 7 by 5 grid.
    /// The tests rely on guard 0 walking from [1, 1], object 0 being the goal and object 1 the
    /// bush. The blank line before the closing quotes gives the text its final newline.
    /// </summary>
    private const string Small = """
        {
          "title": "Small",
          "grid": [
            "#######",
            "#.....#",
            "#.....#",
            "#..S..#",
            "#######"
          ],
          "guards": [
            { "kind": "walk", "at": [1, 1], "facing": 90, "route": [[5, 1], [1, 1]], "speed": 1.0 }
          ],
          "objects": [
            { "kind": "goal", "at": [5, 1] },
            { "kind": "bush", "at": [1, 2] }
          ]
        }

        """;

    [Fact]
    public void UndoAndRedoOfEveryKindOfEditComeBackToTheSameFile()
    {
        // The edits pile up on one document, so their order matters: additions go to the end of
        // the objects, which keeps the bush at index 1 until its deletion and the goal at index 0
        // for the drag. Painting (8, 5) lies outside the 7 by 5 grid and makes it grow.
        var edits = new (string Name, Action<StageDocument> Edit)[]
        {
            ("paint a wall", d => d.PaintCell(2, 2, Paint.Wall)),
            ("grow the grid", d => d.PaintCell(8, 5, Paint.Floor)),
            ("move the start", d => d.PaintCell(4, 2, Paint.Start)),
            ("add a door and its key", d => { d.Add("door", 3, 1); d.Add("key", 2, 1); }),
            ("add a hole pair", d => { d.Add("hole", 1, 3); d.Add("hole", 5, 3); }),
            ("add a laser and link a button", d => { var cam = d.Add("cctv", 5, 2); var b = d.Add("cctv_button", 1, 2); d.Link(b, cam); }),
            ("move the guard", d => d.Move(new EntityRef(true, 0), 2, 1)),
            ("turn the guard", d => d.Rotate(new EntityRef(true, 0), 45)),
            ("set its view", d => d.SetField(new EntityRef(true, 0), "view.length", 3.5f)),
            ("edit the route", d => { var g = new EntityRef(true, 0); d.AddWaypoint(g, 3, 2); d.ReorderWaypoint(g, 0, 1); d.MoveWaypoint(g, 1, 4, 1); d.RemoveWaypoint(g, 2); }),
            ("delete the bush", d => d.Delete(new EntityRef(false, 1))),
            ("set the sections", d => { d.SetSection("skin", 3); d.SetSection("hints", new[] { "hint_hide" }); d.SetSection("camera", "ctr"); d.SetSection("title", null); }),
            ("a drag is one step", d => { d.BeginGesture(); d.Move(new EntityRef(false, 0), 4, 1); d.Move(new EntityRef(false, 0), 3, 2); d.EndGesture(); }),
        };
        var doc = StageDocument.FromText(Small, "small.json");
        var texts = new List<string> { doc.Text() };
        foreach (var (name, edit) in edits)
        {
            int before = Count(doc);
            edit(doc);
            Assert.True(Count(doc) > before, $"{name} left an undo step");
            // Count has just undone everything and redone it, so the text stored here has already
            // survived a full round trip.
            texts.Add(doc.Text());
            Assert.NotEqual(texts[^2], texts[^1]);
        }
        Assert.NotNull(doc.Parsed());
        Assert.Equal(texts[^1], doc.Text());
        while (doc.Undo()) { }
        Assert.Equal(Small, doc.Text());
        while (doc.Redo()) { }
        Assert.Equal(texts[^1], doc.Text());
        // The drag is undone at once.
        doc.Undo();
        // The drag made two moves, to (4, 1) and then (3, 2). Were each its own step, a single
        // undo would leave the goal at (4, 1) and this would fail.
        Assert.Equal(texts[^2], doc.Text());

        static int Count(StageDocument d)
        {
            // Counts steps by undoing to the beginning, then redoes the same number, which leaves
            // the document as it was found.
            int n = 0;
            while (d.Undo()) n++;
            for (int i = 0; i < n; i++) d.Redo();
            return n;
        }
    }

    /// <summary>
    /// Each row names an edit and the one fragment of the small stage it may alter. The paint
    /// fragment spans two grid lines because "#.....#" alone occurs twice, and Replace would change
    /// both.
    /// </summary>
    [Theory]
    [InlineData("paint", "\"#.....#\",\n    \"#..S..#\"", "\"#.....#\",\n    \"#.#S..#\"")]
    [InlineData("turn", "\"facing\": 90, \"route\"", "\"facing\": 135, \"route\"")]
    [InlineData("add", "{ \"kind\": \"bush\", \"at\": [1, 2] }\n  ]", "{ \"kind\": \"bush\", \"at\": [1, 2] },\n    { \"kind\": \"speed_pad\", \"at\": [4, 2] }\n  ]")]
    [InlineData("delete", "{ \"kind\": \"goal\", \"at\": [5, 1] },\n    { \"kind\": \"bush\", \"at\": [1, 2] }", "{ \"kind\": \"goal\", \"at\": [5, 1] }")]
    [InlineData("view", "\"speed\": 1.0 }", "\"speed\": 1.0, \"view\": { \"angle\": 75 } }")]
    [InlineData("skin", "\"title\": \"Small\",\n", "\"title\": \"Small\",\n  \"skin\": 2,\n")]
    [InlineData("waypoint", "[[5, 1], [1, 1]]", "[[5, 1], [5, 3], [1, 1]]")]
    public void AnEditWritesWhatAHandEditWould(string edit, string from, string to)
    {
        var doc = StageDocument.FromText(Small, "small.json");
        var g = new EntityRef(true, 0);
        switch (edit)
        {
            case "paint": doc.PaintCell(2, 3, Paint.Wall); break;
            case "turn": doc.Rotate(g, 45); break;
            case "add": doc.Add("speed_pad", 4, 2); break;
            case "delete": doc.Delete(new EntityRef(false, 1)); break;
            // The guard has no view yet, so the dotted name must create the nested object as well
            // as its angle.
            case "view": doc.SetField(g, "view.angle", 75); break;
            case "skin": doc.SetSection("skin", 2); break;
            case "waypoint": doc.AddWaypoint(g, 5, 3, 1); break;
        }
        // Without this, a fragment that is not found would make Replace return the stage
        // unchanged, and the comparison below would expect no edit at all.
        Assert.Contains(from, Small);
        Assert.Equal(Small.Replace(from, to, StringComparison.Ordinal), doc.Text());
    }

    /// <summary>
    /// A solid row 2 cuts the goal on row 1 off from the start on row 3. The last case closes the
    /// objects array inside its own string and opens a guards array, which the template's closing
    /// bracket then ends.
    /// </summary>
    [Theory]
    [InlineData("goal unreachable", "\"#######\"", "{ \"kind\": \"goal\", \"at\": [5, 1] }", 5, 1)]
    [InlineData("a thing on the start", "\"#.....#\"", "{ \"kind\": \"goal\", \"at\": [5, 1] }, { \"kind\": \"bush\", \"at\": [3, 3] }", 3, 3)]
    [InlineData("off the floor", "\"#.....#\"", "{ \"kind\": \"goal\", \"at\": [5, 1] }, { \"kind\": \"bush\", \"at\": [0, 2] }", 0, 2)]
    [InlineData("a broken link", "\"#.....#\"", "{ \"kind\": \"goal\", \"at\": [5, 1] }, { \"kind\": \"key\", \"door\": \"nope\", \"at\": [2, 2] }", 2, 2)]
    [InlineData("no goal", "\"#.....#\"", "{ \"kind\": \"bush\", \"at\": [4, 1] }", null, null)]
    [InlineData("a guard sees the start", "\"#.....#\"", "{ \"kind\": \"goal\", \"at\": [5, 1] }], \"guards\": [{ \"kind\": \"stay\", \"at\": [3, 1], \"facing\": 180 }", 3, 1)]
    public void TheLiveCheckMarksTheCellOfAProblem(string name, string row2, string objects, int? col, int? row)
    {
        string json = $$"""{ "grid": ["#######", "#.....#", {{row2}}, "#..S..#", "#######"], "objects": [{{objects}}] }""";
        var problems = StageDocument.FromText(json, "broken.json").Problems();
        Assert.True(problems.Count > 0, name);
        // Only the first problem is compared, so others may follow it. A missing goal belongs to
        // no cell, hence null.
        Assert.Equal(col is null ? null : (col.Value, row!.Value), problems[0].Cell);
    }

    [Fact]
    public void SavingRefusesAFileChangedOnDiskAndAsksBeforeWritingAStageWithProblems()
    {
        string dir = Directory.CreateTempSubdirectory("hushwick-doc").FullName;
        try
        {
            string path = Path.Combine(dir, "s.json");
            File.WriteAllText(path, Small);
            var doc = StageDocument.Open(path);
            Assert.Equal(StageDocument.SaveStatus.Unchanged, doc.Save(false).Status);
            doc.Delete(new EntityRef(false, 0));   // the goal
            // False means the user has not confirmed: the reasons come back and the file stays
            // untouched until the call with true.
            var ask = doc.Save(false);
            Assert.Equal(StageDocument.SaveStatus.NeedsConfirmation, ask.Status);
            Assert.Contains(ask.Reasons, r => r.Contains("no goal", StringComparison.Ordinal));
            Assert.Equal(Small, File.ReadAllText(path));
            Assert.Equal(StageDocument.SaveStatus.Saved, doc.Save(true).Status);
            Assert.Equal(doc.Text(), File.ReadAllText(path));
            Assert.False(doc.Dirty);

            File.WriteAllText(path, Small);
            doc.Undo();
            // The undo makes the document equal to the file again, yet saving is still refused:
            // what counts is that the file is no longer what the last save wrote. Confirming with
            // true does not override this.
            Assert.Equal(StageDocument.SaveStatus.ChangedOnDisk, doc.Save(true).Status);
            Assert.Equal(Small, File.ReadAllText(path));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ChangingAThingWithCommentsInsideSaysTheyAreLost()
    {
        var doc = StageDocument.FromText(Small.Replace("\"at\": [1, 2] }", "\"at\": [1, 2] /* by the wall */ }", StringComparison.Ordinal), "c.json");
        // A comment in the file gives no warning by itself; only an edit to the thing that holds
        // it does.
        Assert.DoesNotContain(doc.SaveWarnings(), w => w.Contains("comments", StringComparison.Ordinal));
        doc.SetField(new EntityRef(false, 1), "size", 2);
        Assert.Contains(doc.SaveWarnings(), w => w.StartsWith("objects[1]: the comments", StringComparison.Ordinal));
    }
}
