using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>What a stage file's floor grid holds in one cell.</summary>
public enum Cell : byte
{
    Empty,
    Floor,
    Wall,
}

/// <summary>A stage file that cannot be used: names the file, the entity and the field.</summary>
public sealed class StageFileException(string file, string entity, string message)
    : Exception($"{file}: {entity}: {message}")
{
    public string File { get; } = file;
    public string Entity { get; } = entity;
    public string Problem { get; } = message;
}

/// <summary>A placed thing of a stage (guard, goal, key, door, ...): its kind, cell and the rest of its fields.</summary>
public sealed class StageEntity
{
    public required string Kind { get; init; }
    public required string Path { get; init; }
    public string? Id { get; init; }
    public (int Col, int Row) Cell { get; init; }
    public required JsonElement Fields { get; init; }

    /// <summary>
    /// The kind's fields as the file was read and checked (<see cref="StageFile.FieldsOf"/>): numbers as floats,
    /// texts as strings; an absent or null optional field is not here. Everything that builds or checks the stage
    /// reads fields through these, so a file the check accepts cannot fail to build.
    /// </summary>
    public IReadOnlyDictionary<string, object> Values { get; init; } = new Dictionary<string, object>();

    /// <summary>A number field, or <paramref name="fallback"/> when the kind leaves it out.</summary>
    public float Number(string field, float fallback = 0f) => Values.TryGetValue(field, out var v) && v is float f ? f : fallback;

    /// <summary>A text field (an id, a link, a choice), or null when it is left out.</summary>
    public string? Text(string field) => Values.TryGetValue(field, out var v) ? v as string : null;
}

/// <summary>One stage, as read from content/stages/*.json.</summary>
public sealed class StageFile
{
    public const char FloorChar = '.';
    public const char WallChar = '#';
    public const char EmptyChar = ' ';
    public const char StartChar = 'S';

    /// <summary>The first hint names, before hints named caption rows; each stands for its row of the caption table.</summary>
    public static readonly string[] HintNames = ["pushAndMove", "swipeScreen", "walkisquiet", "butSlow", "runisFast", "butMakeNoise"];
    public static readonly string[] HintNameRows = ["tuto_push_move", "tuto_swipe", "tuto_walk_quiet", "tuto_but_slow", "tuto_run_fast", "tuto_but_noise"];

    /// <summary>How many lines of hints a stage may show: they share one band under the stage caption.</summary>
    public const int MaxHintLines = 2;
    public const int MaxHintParts = 3;
    public static readonly string[] CameraMoves = ["none", "ctr", "ctr2"];

    public required string FileName { get; init; }
    public string Title { get; init; } = "";
    public required Cell[,] Cells { get; init; }
    public int Columns => Cells.GetLength(0);
    public int Rows => Cells.GetLength(1);
    public (int Col, int Row) Start { get; init; }
    public int? Tutorial { get; init; }
    public int? Skin { get; init; }
    /// <summary>The in-play hint lines, each the caption-table row keys shown side by side on it.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Hints { get; init; } = [];
    public string CameraMove { get; init; } = "none";
    public IReadOnlyList<StageEntity> Guards { get; init; } = [];
    public IReadOnlyList<StageEntity> Objects { get; init; } = [];
    public IReadOnlyList<string> Replay { get; init; } = [];

    /// <summary>World position of a cell's centre on the floor: the start cell sits at the origin, rows run away from the camera.</summary>
    public System.Numerics.Vector3 CellToWorld(int col, int row) => new(col - Start.Col, 0f, Start.Row - row);

    public bool IsFloor(int col, int row) => col >= 0 && row >= 0 && col < Columns && row < Rows && Cells[col, row] == Cell.Floor;

    /// <summary>Kinds of placed things a stage may hold, with the fields each requires; other features add theirs.</summary>
    public static readonly Dictionary<string, string[]> ObjectKinds = new(StringComparer.Ordinal)
    {
        ["goal"] = [],
        ["key"] = ["door"],
        ["door"] = ["id"],
        ["obstacle_door"] = [],
        ["bush"] = [],
        ["branch"] = ["radius"],
        ["alarm"] = ["id", "radius"],
        ["alarm_button"] = ["alarm"],
        ["cctv"] = ["id", "facing", "length"],
        ["cctv_button"] = ["cctv"],
        ["speed_pad"] = [],
        ["hole"] = ["id", "pair"],
    };

    /// <summary>Fields that name another placed thing by its id, and the kind that thing must be.</summary>
    public static readonly Dictionary<string, (string Field, string Kind)[]> Links = new(StringComparer.Ordinal)
    {
        ["key"] = [("door", "door")],
        ["alarm_button"] = [("alarm", "alarm")],
        ["cctv_button"] = [("cctv", "cctv")],
        ["hole"] = [("pair", "hole")],
    };

    /// <summary>Ways a CCTV head can face: along the grid as drawn ("up" is towards the far end, the first row).</summary>
    public static readonly string[] CctvFacings = ["right", "left", "up", "down"];

    /// <summary>Optional text fields that take one of a few values.</summary>
    public static readonly Dictionary<string, (string Field, string[] Values)[]> Choices = new(StringComparer.Ordinal)
    {
        ["door"] = [("across", ["x", "z"])],
        ["obstacle_door"] = [("across", ["x", "z"])],
        ["cctv"] = [("facing", CctvFacings)],
    };

    /// <summary>Number fields and their ranges; <c>Above</c> leaves the minimum itself out.</summary>
    public static readonly Dictionary<string, (string Field, float Min, float Max, bool Above)[]> Numbers = new(StringComparer.Ordinal)
    {
        ["bush"] = [("size", 0.5f, 4f, false)],
        ["branch"] = [("radius", 0f, 30f, true)],
        ["alarm"] = [("radius", 0f, 30f, true)],
        ["cctv"] = [("length", 0f, 50f, true), ("sweep", 0f, 170f, false)],
    };

    /// <summary>Kinds that must be named by exactly one thing's link field: a door needs its one key.</summary>
    public static readonly Dictionary<string, (string Kind, string Field)> NamedBy = new(StringComparer.Ordinal)
    {
        ["door"] = ("key", "door"),
    };

    public static readonly Dictionary<string, string[]> GuardKinds = new(StringComparer.Ordinal)
    {
        [StageGuards.Walk] = [],
        [StageGuards.Stay] = [],
        [StageGuards.Turn] = [],
        [StageGuards.Sleep] = [],
    };

    /// <summary>
    /// How much a stage may hold: far above the busiest real stage (8 guards, 16 objects, 21x18 cells), low enough
    /// that a file cannot bring the game to a crawl. Benches raise them to measure crowds.
    /// </summary>
    public sealed record StageLimits(int Guards, int Objects, int Side)
    {
        public static readonly StageLimits Default = new(Guards: 100, Objects: 400, Side: 128);
    }

    public static StageLimits Limits { get; set; } = StageLimits.Default;

    /// <summary>The guards with every field read and checked.</summary>
    public IReadOnlyList<GuardPlacement> GuardPlacements { get; init; } = [];

    /// <summary>Stage files are small; anything larger is a mistake that must not exhaust memory.</summary>
    public const int MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Reads and parses a stage file from disk; every way it can fail is a <see cref="StageFileException"/>.</summary>
    public static StageFile Load(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        string json;
        try
        {
            json = BoundedFile.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StageFileException(name, "file", $"cannot be read ({e.Message})");
        }
        return Parse(json, name);
    }

    public static StageFile Parse(string json, string fileName)
    {
        try
        {
            return ParseDocument(json, fileName);
        }
        catch (Exception e) when (e is not StageFileException and not OutOfMemoryException)
        {
            // A read the checks below do not cover still names the file rather than stopping the game.
            throw new StageFileException(fileName, "file", $"cannot be used ({e.GetType().Name}: {e.Message})");
        }
    }

    private static StageFile ParseDocument(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new StageFileException(fileName, "file", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageFileException(fileName, "file", "the top level must be an object");
            var p = new Reader(fileName);

            foreach (var prop in root.EnumerateObject())
                if (!Array.Exists(TopLevel, k => prop.NameEquals(k)))
                    throw new StageFileException(fileName, SafeName(prop), $"unknown section (known: {string.Join(", ", TopLevel)})");

            var (cells, start) = ReadGrid(p, root);
            int cols = cells.GetLength(0), rows = cells.GetLength(1);

            // Checked against the cards and skins that exist: an index past them would lock the stage at its start tap.
            int? tutorial = p.OptionalInt(root, "tutorial", "tutorial", int.MinValue, int.MaxValue);
            if (tutorial is < 0 or >= StageUi.TutorialCards)
                throw p.Error("tutorial", $"there is no tutorial card {tutorial} (the cards are 0..{StageUi.TutorialCards - 1})");
            int? skin = p.OptionalInt(root, "skin", "skin", int.MinValue, int.MaxValue);
            if (skin is < 1 || skin >= GameContent.Skins.Length)
                throw p.Error("skin", $"there is no skin {skin} to give (the skins are 1..{GameContent.Skins.Length - 1}; skin 0 is free)");
            var hints = new List<IReadOnlyList<string>>();
            if (root.TryGetProperty("hints", out var h))
            {
                if (h.ValueKind != JsonValueKind.Array) throw p.Error("hints", "must be a list of hint lines");
                int i = 0;
                foreach (var e in h.EnumerateArray())
                {
                    if (i == MaxHintLines) throw p.Error($"hints[{i}]", $"at most {MaxHintLines} hint lines fit under the stage caption; join parts on one line as [\"a\", \"b\"]");
                    var line = new List<string>();
                    if (e.ValueKind == JsonValueKind.Array)
                    {
                        int k = 0;
                        foreach (var part in e.EnumerateArray())
                        {
                            if (k == MaxHintParts) throw p.Error($"hints[{i}][{k}]", $"at most {MaxHintParts} parts on one line");
                            line.Add(HintRow(p, part, $"hints[{i}][{k}]"));
                            k++;
                        }
                        if (k == 0) throw p.Error($"hints[{i}]", "an empty line");
                    }
                    else line.Add(HintRow(p, e, $"hints[{i}]"));
                    hints.Add(line);
                    i++;
                }
            }
            string camera = p.OptionalString(root, "camera", "camera") ?? "none";
            if (Array.IndexOf(CameraMoves, camera) < 0) throw p.Error("camera", $"unknown camera move '{camera}' (known: {string.Join(", ", CameraMoves)})");

            var guards = ReadEntities(p, root, "guards", GuardKinds, cells);
            var objects = ReadEntities(p, root, "objects", ObjectKinds, cells);
            var guardPlacements = guards.Select(g => StageGuards.Read(p, g, cells)).ToList();

            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in guards.Concat(objects))
                if (e.Id is not null && !ids.Add(e.Id)) throw p.Error(e.Path + ".id", $"id '{e.Id}' is used twice");
            CheckLinks(p, guards.Concat(objects).ToList());
            CheckPairs(p, objects);

            var replay = new List<string>();
            if (root.TryGetProperty("replay", out var r))
            {
                if (r.ValueKind != JsonValueKind.Array) throw p.Error("replay", "must be a list of script lines");
                int i = 0;
                foreach (var e in r.EnumerateArray())
                {
                    replay.Add(p.Text(e, $"replay[{i}]"));
                    i++;
                }
            }

            return new StageFile
            {
                FileName = fileName,
                Title = p.OptionalString(root, "title", "title") ?? Path.GetFileNameWithoutExtension(fileName),
                Cells = cells,
                Start = start,
                Tutorial = tutorial,
                Skin = skin,
                Hints = hints,
                CameraMove = camera,
                Guards = guards,
                GuardPlacements = guardPlacements,
                Objects = objects,
                Replay = replay,
            };
        }
    }

    private static void CheckLinks(Reader p, List<StageEntity> all)
    {
        var byId = new Dictionary<string, StageEntity>(StringComparer.Ordinal);
        foreach (var e in all)
            if (e.Id is not null) byId[e.Id] = e;
        var namedBy = new Dictionary<StageEntity, int>();
        foreach (var e in all)
        {
            if (!Links.TryGetValue(e.Kind, out var links)) continue;
            foreach (var (field, kind) in links)
            {
                string id = e.Text(field) ?? throw p.Error($"{e.Path}.{field}", "a non-empty text is required");
                if (!byId.TryGetValue(id, out var target)) throw p.Error($"{e.Path}.{field}", $"no {kind} has the id '{id}'");
                if (target.Kind != kind) throw p.Error($"{e.Path}.{field}", $"'{id}' is {A(target.Kind)}, not {A(kind)}");
                namedBy[target] = namedBy.GetValueOrDefault(target) + 1;
            }
        }
        foreach (var e in all)
        {
            if (!NamedBy.TryGetValue(e.Kind, out var by)) continue;
            int n = namedBy.GetValueOrDefault(e);
            if (n != 1) throw p.Error(e.Path, n == 0 ? $"no {by.Kind} names this {e.Kind} in its '{by.Field}'" : $"{n} {by.Kind}s name this {e.Kind}; one is allowed");
        }
    }

    private static string A(string kind) => ("aeiou".Contains(kind[0], StringComparison.Ordinal) ? "an " : "a ") + kind;

    /// <summary>Holes come in pairs that name each other: a one-way tunnel would leave the player stranded.</summary>
    private static void CheckPairs(Reader p, List<StageEntity> objects)
    {
        var holes = new Dictionary<string, StageEntity>(StringComparer.Ordinal);
        foreach (var e in objects)
            if (e.Kind == "hole") holes[e.Id!] = e;
        foreach (var e in objects)
        {
            if (e.Kind != "hole") continue;
            string pair = e.Text("pair")!;
            if (pair == e.Id) throw p.Error(e.Path + ".pair", "a hole cannot be its own partner");
            string back = holes[pair].Text("pair")!;
            if (back != e.Id) throw p.Error(e.Path + ".pair", $"hole '{pair}' names '{back}' as its partner, not '{e.Id}'; both holes of a pair must name each other");
            // A dive switches the player's collider off, which ends its bush contacts without an exit: it would stay hidden.
            foreach (var bush in objects)
            {
                if (bush.Kind != "bush") continue;
                float size = bush.Number("size", 1f);
                float reach = ObjectPrefabs.HoleTriggerHalf + 2f * PlayerPrefab.Radius + ObjectPrefabs.BushTriggerHalf * size;
                if (Math.Abs(bush.Cell.Col - e.Cell.Col) < reach && Math.Abs(bush.Cell.Row - e.Cell.Row) < reach)
                    throw p.Error(e.Path + ".at", $"the player could stand in the bush at [{bush.Cell.Col}, {bush.Cell.Row}] and this hole at once; keep holes clear of bushes");
            }
        }
    }

    /// <summary>
    /// A hint part: one of the first hint names, or the key of a caption-table row (lower case, digits and
    /// underscores). Whether the table has the row is for the stage check and the binder to say.
    /// </summary>
    private static string HintRow(Reader p, JsonElement e, string field)
    {
        string name = p.Text(e, field);
        int old = Array.IndexOf(HintNames, name);
        if (old >= 0) return HintNameRows[old];
        if (!IsRowKey(name))
            throw p.Error(field, $"'{name}' is neither a hint ({string.Join(", ", HintNames)}) nor a caption row key such as hint_hide");
        return name;
    }

    public static bool IsRowKey(string s)
    {
        if (s.Length is 0 or > 40 || s[0] is < 'a' or > 'z') return false;
        foreach (char c in s)
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return false;
        return true;
    }

    private static readonly string[] TopLevel = ["title", "grid", "tutorial", "skin", "hints", "camera", "guards", "objects", "replay"];

    // Names are compared on the raw bytes: one holding an unpaired surrogate escape cannot become a string.
    internal static string SafeName(JsonProperty prop)
    {
        try
        {
            return prop.Name;
        }
        catch (InvalidOperationException)
        {
            return "(a name that is not valid Unicode)";
        }
    }

    private static (Cell[,], (int, int)) ReadGrid(Reader p, JsonElement root)
    {
        if (!root.TryGetProperty("grid", out var g) || g.ValueKind != JsonValueKind.Array || g.GetArrayLength() == 0)
            throw p.Error("grid", "a list of text rows is required");
        var lines = new List<string>();
        int i = 0;
        foreach (var e in g.EnumerateArray())
        {
            lines.Add(e.ValueKind == JsonValueKind.String ? p.Text(e, $"grid[{i}]") : throw p.Error($"grid[{i}]", "each row must be a text"));
            i++;
        }
        int cols = lines.Max(l => l.Length);
        if (cols == 0) throw p.Error("grid", "every row is empty");
        var limits = Limits;
        if (cols > limits.Side || lines.Count > limits.Side)
            throw p.Error("grid", $"{cols}x{lines.Count} cells is larger than a stage may be ({limits.Side}x{limits.Side})");
        var cells = new Cell[cols, lines.Count];
        (int, int)? start = null;
        int floors = 0;
        for (int row = 0; row < lines.Count; row++)
            for (int col = 0; col < cols; col++)
            {
                char c = col < lines[row].Length ? lines[row][col] : EmptyChar;
                switch (c)
                {
                    case FloorChar: cells[col, row] = Cell.Floor; floors++; break;
                    case WallChar: cells[col, row] = Cell.Wall; break;
                    case EmptyChar: cells[col, row] = Cell.Empty; break;
                    case StartChar:
                        if (start is not null) throw p.Error($"grid[{row}]", $"a second start cell 'S' at column {col}");
                        cells[col, row] = Cell.Floor;
                        floors++;
                        start = (col, row);
                        break;
                    default:
                        throw p.Error($"grid[{row}]", $"unknown cell '{c}' at column {col} (use '.' floor, '#' wall, ' ' empty, 'S' start)");
                }
            }
        if (start is null) throw p.Error("grid", "no start cell 'S'");
        return (cells, start.Value);
    }

    private static List<StageEntity> ReadEntities(Reader p, JsonElement root, string section, Dictionary<string, string[]> kinds, Cell[,] cells)
    {
        var list = new List<StageEntity>();
        if (!root.TryGetProperty(section, out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw p.Error(section, "must be a list");
        int most = section == "guards" ? Limits.Guards : Limits.Objects;
        if (arr.GetArrayLength() > most)
            throw p.Error(section, $"{arr.GetArrayLength()} {section} are more than a stage may hold ({most}); every one of them costs each frame");
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            string path = $"{section}[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw p.Error(path, "must be an object");
            string kind = p.RequiredString(e, "kind", path + ".kind");
            if (!kinds.TryGetValue(kind, out var required))
                throw p.Error(path + ".kind", kinds.Count == 0 ? $"no {section} are known yet ('{kind}')" : $"unknown kind '{kind}' (known: {string.Join(", ", kinds.Keys.Order())})");
            var at = p.CellOf(e, "at", path + ".at", cells);
            var values = ReadFields(p, e, kind, path, required);
            list.Add(new StageEntity { Kind = kind, Path = path, Id = values.GetValueOrDefault("id") as string, Cell = at, Fields = e.Clone(), Values = values });
            i++;
        }
        return list;
    }

    /// <summary>The fields a kind of placed thing reads, each a number or a text: its required ones, links, choices, numbers and its id.</summary>
    public static IEnumerable<string> FieldsOf(string kind)
    {
        var names = new List<string> { "id" };
        void Add(string f)
        {
            if (!names.Contains(f)) names.Add(f);
        }
        foreach (string f in ObjectKinds.GetValueOrDefault(kind) ?? []) Add(f);
        foreach (var (f, _) in Links.GetValueOrDefault(kind) ?? []) Add(f);
        foreach (var (f, _) in Choices.GetValueOrDefault(kind) ?? []) Add(f);
        foreach (var (f, _, _, _) in Numbers.GetValueOrDefault(kind) ?? []) Add(f);
        return names;
    }

    /// <summary>
    /// The one reader of a placed thing's fields, for the loader, the checks and the build alike: a required field
    /// that is absent or null, a number out of its range or a text outside its choices is refused here.
    /// </summary>
    private static Dictionary<string, object> ReadFields(Reader p, JsonElement e, string kind, string path, string[] required)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var numbers = Numbers.GetValueOrDefault(kind) ?? [];
        var choices = Choices.GetValueOrDefault(kind) ?? [];
        foreach (string field in FieldsOf(kind))
        {
            string at = $"{path}.{field}";
            object? value;
            int n = Array.FindIndex(numbers, x => x.Field == field);
            if (n >= 0)
            {
                var (_, min, max, above) = numbers[n];
                float? number = p.OptionalFloat(e, field, at, min, max);
                if (number is float x && above && x <= min)
                    throw p.Error(at, $"{x.ToString(System.Globalization.CultureInfo.InvariantCulture)} must be above {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                value = number;
            }
            else
            {
                string? text = p.OptionalString(e, field, at);
                int c = Array.FindIndex(choices, x => x.Field == field);
                if (text is not null && c >= 0 && Array.IndexOf(choices[c].Values, text) < 0)
                    throw p.Error(at, $"'{text}' is not one of {string.Join(", ", choices[c].Values)}");
                // An id or a link that is empty names nothing.
                if (text is "" && Array.IndexOf(required, field) >= 0) throw p.Error(at, "a non-empty text is required");
                value = text;
            }
            if (value is not null) values[field] = value;
            else if (Array.IndexOf(required, field) >= 0)
                throw p.Error(at, e.TryGetProperty(field, out _) ? $"{A(kind)} needs '{field}', not null" : $"{A(kind)} needs '{field}'");
        }
        return values;
    }

    /// <summary>
    /// Reads typed fields and turns every problem into an error naming the file and the field. Every read is total:
    /// a wrong type, a null, a number out of range or text that is not valid Unicode is a <see cref="StageFileException"/>.
    /// </summary>
    public sealed class Reader(string file)
    {
        public string File { get; } = file;

        public StageFileException Error(string entity, string message) => new(File, entity, message);

        public string RequiredString(JsonElement e, string name, string path)
        {
            string? s = e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Text(v, path) : null;
            return string.IsNullOrEmpty(s) ? throw Error(path, "a non-empty text is required") : s;
        }

        public string? OptionalString(JsonElement e, string name, string path)
        {
            if (!TryField(e, name, out var v)) return null;
            return v.ValueKind == JsonValueKind.String ? Text(v, path) : throw Error(path, "must be a text");
        }

        public int? OptionalInt(JsonElement e, string name, string path, int min, int max)
        {
            if (!TryField(e, name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Error(path, "must be a whole number");
            if (n < min || n > max) throw Error(path, $"{n} is outside {min}..{max}");
            return n;
        }

        /// <summary>A finite number within [min, max], or null when the field is absent.</summary>
        public float? OptionalFloat(JsonElement e, string name, string path, float min, float max)
        {
            if (!TryField(e, name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Error(path, "must be a number");
            if (d < min || d > max) throw Error(path, $"{v.GetRawText()} is outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return (float)d;
        }

        public bool? OptionalBool(JsonElement e, string name, string path)
        {
            if (!TryField(e, name, out var v)) return null;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, "must be true or false"),
            };
        }

        /// <summary>A cell given as [column, row] that must lie on the floor.</summary>
        public (int, int) CellOf(JsonElement e, string name, string path, Cell[,] cells)
        {
            if (!TryField(e, name, out var v)) throw Error(path, "a cell [column, row] is required");
            return CellValue(v, path, cells);
        }

        public (int, int) CellValue(JsonElement v, string path, Cell[,] cells)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
                || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number
                || !v[0].TryGetInt32(out int c) || !v[1].TryGetInt32(out int r))
                throw Error(path, "must be a cell [column, row] of whole numbers");
            if (c < 0 || r < 0 || c >= cells.GetLength(0) || r >= cells.GetLength(1))
                throw Error(path, $"cell [{c}, {r}] is outside the grid ({cells.GetLength(0)} columns, {cells.GetLength(1)} rows)");
            if (cells[c, r] != Cell.Floor) throw Error(path, $"cell [{c}, {r}] is not floor");
            return (c, r);
        }

        /// <summary>A text value; an escaped unpaired surrogate cannot become a string and is the author's error, not a crash.</summary>
        public string Text(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(path, "must be a text");
            try
            {
                return v.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Error(path, "holds text that is not valid Unicode (an unpaired surrogate escape)");
            }
        }

        // An absent field and an explicit null both mean "not given"; fields of a non-object are never there.
        private static bool TryField(JsonElement e, string name, out JsonElement v)
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null) return true;
            v = default;
            return false;
        }
    }
}
