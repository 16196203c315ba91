using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring.Editor;

/// <summary>What a cell of the grid is painted with.</summary>
public enum Paint { Floor, Wall, Void, Start }

/// <summary>A placed thing, named by its list and its place in it.</summary>
public readonly record struct EntityRef(bool Guard, int Index)
{
    public string Section => Guard ? "guards" : "objects";
    public override string ToString() => $"{Section}[{Index}]";
}

/// <summary>A problem of the stage as it now stands, with the cell it is about when one can be told.</summary>
public sealed record StageProblem(string Text, (int Col, int Row)? Cell);

/// <summary>
/// A stage file open for editing. It keeps the file's text and its layout; every change goes through an edit
/// operation that can be undone and redone, and the file is written back so that whatever has the value it was
/// read with keeps its original text (each top-level section, grid row and placed thing), and only what differs
/// is written out anew, in the file's style: a placed thing on one line, as the shipped stages write them.
/// </summary>
public sealed class StageDocument
{
    /// <summary>Sections a stage file may hold, in the order a new one is put in.</summary>
    public static readonly string[] SectionOrder = ["title", "skin", "grid", "tutorial", "hints", "camera", "guards", "objects", "replay"];

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A placed thing: its fields, and the text and value it was read with (null for one added in the editor).</summary>
    public sealed class Entity
    {
        public Entity(JsonObject node, string? raw)
        {
            Node = node;
            Raw = raw;
            RawKey = raw is null ? null : Key(node);
        }

        private Entity(JsonObject node, string? raw, string? rawKey)
        {
            Node = node;
            Raw = raw;
            RawKey = rawKey;
        }

        public JsonObject Node { get; }
        public string? Raw { get; }
        public string? RawKey { get; }
        public Entity Clone() => new((JsonObject)Node.DeepClone(), Raw, RawKey);
        public string Kind => Node["kind"] is JsonValue v && v.TryGetValue(out string? k) ? k : "";
        public (int Col, int Row) Cell => CellOf(Node["at"]) ?? (-1, -1);
        public string? Id => Node["id"] is JsonValue v && v.TryGetValue(out string? id) ? id : null;
        public string? Text(string field) => Node[field] is JsonValue v && v.TryGetValue(out string? t) ? t : null;
        public bool Unchanged => Raw is not null && Key(Node) == RawKey;
        public bool LosesComments => Raw is not null && !Unchanged && (Raw.Contains("//", StringComparison.Ordinal) || Raw.Contains("/*", StringComparison.Ordinal));
    }

    /// <summary>Everything an edit can change; undo keeps whole copies of it, as a stage is small.</summary>
    private sealed class State
    {
        public List<string> Grid = [];
        public List<Entity> Guards = [], Objects = [];
        public Dictionary<string, JsonNode?> Sections = new(StringComparer.Ordinal);

        public State Clone() => new()
        {
            Grid = [.. Grid],
            Guards = Guards.Select(e => e.Clone()).ToList(),
            Objects = Objects.Select(e => e.Clone()).ToList(),
            Sections = Sections.ToDictionary(kv => kv.Key, kv => kv.Value?.DeepClone(), StringComparer.Ordinal),
        };
    }

    private StageText _layout;
    private readonly Dictionary<string, string> _rawKey = new(StringComparer.Ordinal);
    private List<string> _rawRows = [];
    private byte[] _diskBytes;
    private bool _bom;
    private State _state = new();
    private readonly Stack<(State State, string Label)> _undo = new(), _redo = new();
    private int _depth;
    private bool _grouped;

    public string FileName { get; }
    public string? Path { get; private set; }

    private StageDocument(string fileName, string? path, byte[] bytes)
    {
        FileName = fileName;
        Path = path;
        _diskBytes = bytes;
        _layout = Read(bytes);
    }

    /// <summary>Opens a stage file; a file that is not a JSON object is refused (a stage problem is not: it is there to be fixed).</summary>
    public static StageDocument Open(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length > StageFile.MaxFileBytes) throw new FormatException($"{path} is larger than a stage file may be");
        return new StageDocument(System.IO.Path.GetFileName(path), System.IO.Path.GetFullPath(path), bytes);
    }

    public static StageDocument FromText(string text, string fileName) => new(fileName, null, Encoding.UTF8.GetBytes(text));

    /// <summary>A new stage for a file that is not there yet: a walled room with the start near and the goal far.</summary>
    public static StageDocument New(string path)
    {
        const string room = """
            {
              "title": "New stage",
              "grid": [
                "#########",
                "#.......#",
                "#.......#",
                "#.......#",
                "#.......#",
                "#.......#",
                "#.......#",
                "#...S...#",
                "#########"
              ],
              "objects": [
                { "kind": "goal", "at": [4, 1] }
              ]
            }

            """;
        var doc = new StageDocument(System.IO.Path.GetFileName(path), System.IO.Path.GetFullPath(path), Encoding.UTF8.GetBytes(room));
        // Nothing is on disk yet: the room itself is unsaved.
        doc._diskBytes = [];
        return doc;
    }

    private StageText Read(byte[] bytes)
    {
        _bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        string text = new UTF8Encoding(false, true).GetString(bytes, _bom ? 3 : 0, bytes.Length - (_bom ? 3 : 0));
        var layout = StageText.Scan(text);
        var state = new State();
        _rawKey.Clear();
        _rawRows = [];
        foreach (var m in layout.Members)
        {
            var node = JsonNode.Parse(m.Raw, documentOptions: Lenient);
            switch (m.Key)
            {
                case "grid" when m.List is { } list:
                    foreach (var slot in list.Items)
                    {
                        string row = JsonNode.Parse(slot.Raw, documentOptions: Lenient) is JsonValue v && v.TryGetValue(out string? r) ? r : "";
                        state.Grid.Add(row);
                        _rawRows.Add(row);
                    }
                    break;
                case "guards" or "objects" when m.List is { } list:
                    var into = m.Key == "guards" ? state.Guards : state.Objects;
                    foreach (var slot in list.Items)
                        into.Add(new Entity(JsonNode.Parse(slot.Raw, documentOptions: Lenient) as JsonObject ?? new JsonObject(), slot.Raw));
                    break;
                default:
                    state.Sections[m.Key] = node;
                    break;
            }
            _rawKey[m.Key] = m.Key is "grid" or "guards" or "objects" && m.List is not null ? "" : Key(node);
        }
        _state = state;
        _undo.Clear();
        _redo.Clear();
        return layout;
    }

    // ---- reading the stage as it now stands ----

    public IReadOnlyList<string> Grid => _state.Grid;
    public IReadOnlyList<Entity> Guards => _state.Guards;
    public IReadOnlyList<Entity> Objects => _state.Objects;
    public Entity this[EntityRef e] => (e.Guard ? _state.Guards : _state.Objects)[e.Index];
    public bool Exists(EntityRef e) => e.Index >= 0 && e.Index < (e.Guard ? _state.Guards : _state.Objects).Count;
    public JsonNode? Section(string name) => _state.Sections.GetValueOrDefault(name);
    public int Columns => _state.Grid.Count == 0 ? 0 : _state.Grid.Max(r => r.Length);
    public int Rows => _state.Grid.Count;

    public char CellAt(int col, int row)
        => row >= 0 && row < _state.Grid.Count && col >= 0 && col < _state.Grid[row].Length ? _state.Grid[row][col] : StageFile.EmptyChar;

    public (int Col, int Row)? Start
    {
        get
        {
            for (int r = 0; r < _state.Grid.Count; r++)
                if (_state.Grid[r].IndexOf(StageFile.StartChar) is int c and >= 0) return (c, r);
            return null;
        }
    }

    /// <summary>The things standing in a cell, guards first.</summary>
    public IEnumerable<EntityRef> At(int col, int row)
    {
        for (int i = 0; i < _state.Guards.Count; i++)
            if (_state.Guards[i].Cell == (col, row)) yield return new EntityRef(true, i);
        for (int i = 0; i < _state.Objects.Count; i++)
            if (_state.Objects[i].Cell == (col, row)) yield return new EntityRef(false, i);
    }

    /// <summary>Counts every change of the stage (an edit, an undo, a redo, a save): the window redraws its map when it moves.</summary>
    public int Revision { get; private set; }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public string? UndoLabel => _undo.Count > 0 ? _undo.Peek().Label : null;
    public string? RedoLabel => _redo.Count > 0 ? _redo.Peek().Label : null;

    /// <summary>Whether the stage differs from the file as it was opened or last saved.</summary>
    public bool Dirty => !Bytes().AsSpan().SequenceEqual(_diskBytes);

    // ---- undo ----

    /// <summary>
    /// Every change goes through here: the state before it is kept for undo. While a gesture is open
    /// (<see cref="BeginGesture"/>) its changes share one undo step, so a drag is undone at once.
    /// </summary>
    private void Do(string label, Action<State> change)
    {
        if (_depth == 0 || !_grouped) _undo.Push((_state.Clone(), label));
        if (_depth > 0) _grouped = true;
        _redo.Clear();
        change(_state);
        Revision++;
    }

    /// <summary>Opens a gesture (a mouse drag): every change until its <see cref="EndGesture"/> is one undo step. Gestures nest.</summary>
    public void BeginGesture() => _depth++;

    public void EndGesture()
    {
        if (_depth == 0 || --_depth > 0) return;
        // A gesture that came back to where it began leaves no step behind.
        if (_grouped && _undo.Count > 0 && Key(_undo.Peek().State) == Key(_state)) _undo.Pop();
        _grouped = false;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        var (state, label) = _undo.Pop();
        _redo.Push((_state, label));
        _state = state;
        Revision++;
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        var (state, label) = _redo.Pop();
        _undo.Push((_state, label));
        _state = state;
        Revision++;
        return true;
    }

    private static string Key(State s)
        => string.Join("\n", s.Grid) + "\u0001" + string.Join("\u0001", s.Guards.Concat(s.Objects).Select(e => Key(e.Node)))
           + "\u0001" + string.Join("\u0001", s.Sections.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + Key(kv.Value)));

    // ---- edit operations ----

    /// <summary>Paints a cell; painting past the grid's right or near edge grows it. A new start moves the old one.</summary>
    public void PaintCell(int col, int row, Paint paint)
    {
        if (col < 0 || row < 0 || col >= StageFile.Limits.Side || row >= StageFile.Limits.Side) return;
        char c = paint switch { Paint.Floor => StageFile.FloorChar, Paint.Wall => StageFile.WallChar, Paint.Start => StageFile.StartChar, _ => StageFile.EmptyChar };
        if (CellAt(col, row) == c) return;
        Do($"paint [{col}, {row}]", s =>
        {
            if (c == StageFile.StartChar)
                for (int r = 0; r < s.Grid.Count; r++)
                    if (s.Grid[r].Contains(StageFile.StartChar, StringComparison.Ordinal)) s.Grid[r] = s.Grid[r].Replace(StageFile.StartChar, StageFile.FloorChar);
            while (s.Grid.Count <= row) s.Grid.Add("");
            string line = s.Grid[row].PadRight(col + 1);
            line = line[..col] + c + line[(col + 1)..];
            // Trailing nothing is what a short row means already.
            s.Grid[row] = line.TrimEnd(StageFile.EmptyChar);
            while (s.Grid.Count > 1 && s.Grid[^1].Length == 0) s.Grid.RemoveAt(s.Grid.Count - 1);
        });
    }

    /// <summary>Adds a thing of a kind at a cell, with the fields it needs (ids made up, links to the nearest of their kind).</summary>
    public EntityRef Add(string kind, int col, int row)
    {
        bool guard = StageFile.GuardKinds.ContainsKey(kind);
        if (!guard && !StageFile.ObjectKinds.ContainsKey(kind)) throw new ArgumentException($"unknown kind '{kind}'", nameof(kind));
        var node = new JsonObject { ["kind"] = kind, ["at"] = CellNode(col, row) };
        if (guard)
        {
            node["facing"] = 0;
            if (kind == StageGuards.Walk) node["route"] = new JsonArray(CellNode(col, row));
            if (kind == StageGuards.Turn) node["rotateSpeed"] = 1;
        }
        else
        {
            string NewId(string stem)
            {
                var ids = _state.Guards.Concat(_state.Objects).Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
                for (int n = 1; ; n++)
                    if (!ids.Contains(stem + n.ToString(CultureInfo.InvariantCulture))) return stem + n.ToString(CultureInfo.InvariantCulture);
            }
            string? Nearest(string k) => _state.Objects.Where(o => o.Kind == k && o.Id is not null)
                .OrderBy(o => Math.Abs(o.Cell.Col - col) + Math.Abs(o.Cell.Row - row)).Select(o => o.Id).FirstOrDefault();
            switch (kind)
            {
                case "door": node["id"] = NewId("door"); break;
                case "key": node["door"] = Nearest("door") ?? ""; break;
                case "branch": node["radius"] = 4; break;
                case "alarm": node["id"] = NewId("alarm"); node["radius"] = 8; break;
                case "alarm_button": node["alarm"] = Nearest("alarm") ?? ""; break;
                case "cctv": node["id"] = NewId("cam"); node["facing"] = "right"; node["length"] = 5; break;
                case "cctv_button": node["cctv"] = Nearest("cctv") ?? ""; break;
                case "hole": node["id"] = NewId("hole"); node["pair"] = ""; break;
            }
        }
        var list = guard ? _state.Guards : _state.Objects;
        int index = list.Count;
        var added = new EntityRef(guard, index);
        BeginGesture();
        try
        {
            Do($"add {kind}", s => (guard ? s.Guards : s.Objects).Add(new Entity(node, null)));
            // A new hole pairs with a hole still waiting for its partner.
            if (kind == "hole")
                for (int i = index - 1; i >= 0; i--)
                    if (_state.Objects[i].Kind == "hole" && string.IsNullOrEmpty(_state.Objects[i].Text("pair")))
                    {
                        Link(added, new EntityRef(false, i));
                        break;
                    }
        }
        finally
        {
            EndGesture();
        }
        return added;
    }

    public void Delete(EntityRef e)
    {
        if (!Exists(e)) return;
        Do($"delete {this[e].Kind}", s => (e.Guard ? s.Guards : s.Objects).RemoveAt(e.Index));
    }

    public void Move(EntityRef e, int col, int row)
    {
        if (!Exists(e) || this[e].Cell == (col, row)) return;
        Do($"move {this[e].Kind}", s => Of(s, e).Node["at"] = CellNode(col, row));
    }

    /// <summary>Turns a guard by <paramref name="degrees"/>; a laser's head and a door's span step through their choices.</summary>
    public void Rotate(EntityRef e, int degrees)
    {
        if (!Exists(e)) return;
        var x = this[e];
        if (e.Guard)
        {
            float facing = Number(x.Node["facing"]) ?? 0f;
            SetField(e, "facing", ((int)MathF.Round(facing) + degrees % 360 + 360) % 360);
        }
        else if (x.Kind == "cctv")
        {
            string[] order = ["up", "right", "down", "left"];
            int i = Array.IndexOf(order, x.Node["facing"]?.GetValue<string>() ?? "right");
            SetField(e, "facing", order[((i < 0 ? 1 : i) + (degrees >= 0 ? 1 : 3)) % 4]);
        }
        else if (x.Kind is "door" or "obstacle_door")
        {
            string? across = x.Node["across"]?.GetValue<string>();
            SetField(e, "across", across switch { null => "x", "x" => "z", _ => null });
        }
    }

    /// <summary>
    /// Sets a field (a path such as <c>view.length</c> reaches into an object) to a number, a text or null to
    /// leave it out. An existing field keeps its place among the others; a new one goes last.
    /// </summary>
    public void SetField(EntityRef e, string path, object? value)
    {
        if (!Exists(e)) return;
        var node = ToNode(value);
        var parts = path.Split('.');
        if (Key(Field(e, path)) == Key(node)) return;
        Do($"set {path}", s =>
        {
            var at = Of(s, e).Node;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (at[parts[i]] is not JsonObject child)
                {
                    child = new JsonObject();
                    at[parts[i]] = child;
                }
                at = child;
            }
            if (node is null) at.Remove(parts[^1]);
            else at[parts[^1]] = node;
            // An object emptied of its last field goes too (a view with neither length nor angle).
            if (parts.Length > 1 && at.Count == 0) Of(s, e).Node.Remove(parts[0]);
        });
    }

    public JsonNode? Field(EntityRef e, string path)
    {
        if (!Exists(e)) return null;
        JsonNode? at = this[e].Node;
        foreach (var p in path.Split('.')) at = at is JsonObject o ? o[p] : null;
        return at;
    }

    public IReadOnlyList<(int Col, int Row)> Route(EntityRef e)
        => Exists(e) && this[e].Node["route"] is JsonArray a ? a.Select(CellOf).Where(c => c is not null).Select(c => c!.Value).ToList() : [];

    /// <summary>Puts a waypoint into a walker's route at <paramref name="at"/> (the end by default).</summary>
    public void AddWaypoint(EntityRef e, int col, int row, int at = -1)
        => EditRoute(e, "add a waypoint", r => r.Insert(at < 0 || at > r.Count ? r.Count : at, (col, row)));

    public void MoveWaypoint(EntityRef e, int index, int col, int row)
        => EditRoute(e, "move a waypoint", r => { if (index >= 0 && index < r.Count) r[index] = (col, row); });

    public void RemoveWaypoint(EntityRef e, int index)
        => EditRoute(e, "remove a waypoint", r => { if (index >= 0 && index < r.Count && r.Count > 1) r.RemoveAt(index); });

    /// <summary>Moves waypoint <paramref name="index"/> one place earlier (or later, <paramref name="by"/> = 1) in the route.</summary>
    public void ReorderWaypoint(EntityRef e, int index, int by)
        => EditRoute(e, "reorder the route", r =>
        {
            int to = index + by;
            if (index < 0 || index >= r.Count || to < 0 || to >= r.Count) return;
            (r[index], r[to]) = (r[to], r[index]);
        });

    private void EditRoute(EntityRef e, string label, Action<List<(int Col, int Row)>> change)
    {
        if (!Exists(e) || this[e].Kind != StageGuards.Walk) return;
        var route = Route(e).ToList();
        var before = route.ToList();
        change(route);
        if (route.SequenceEqual(before)) return;
        // Waypoints left as they were keep their own text; only the route list is rebuilt.
        var old = this[e].Node["route"] as JsonArray;
        var list = new JsonArray();
        foreach (var c in route)
        {
            int k = old is null ? -1 : old.Select(CellOf).ToList().IndexOf(c);
            list.Add(k >= 0 ? old![k]!.DeepClone() : CellNode(c.Col, c.Row));
        }
        Do(label, s => Of(s, e).Node["route"] = list);
    }

    /// <summary>
    /// Links one thing to another by the field that names it: a key to its door, a button to its alarm or laser,
    /// a hole to its partner (both ways). False when the two cannot be linked.
    /// </summary>
    public bool Link(EntityRef from, EntityRef to)
    {
        if (!Exists(from) || !Exists(to) || from == to || from.Guard || to.Guard) return false;
        var (a, b) = (this[from], this[to]);
        string? f = LinkField(a.Kind, b.Kind);
        if (f is null) return LinkField(b.Kind, a.Kind) is not null && Link(to, from);
        if (b.Id is not { } id) return false;
        BeginGesture();
        try
        {
            SetField(from, f, id);
            if (a.Kind == "hole" && a.Id is { } back) SetField(to, "pair", back);
        }
        finally
        {
            EndGesture();
        }
        return true;
    }

    /// <summary>Sets a top-level section (title, skin, tutorial, hints, camera, replay) or, with null, leaves it out.</summary>
    public void SetSection(string name, object? value)
    {
        if (name is "grid" or "guards" or "objects" || Array.IndexOf(SectionOrder, name) < 0) throw new ArgumentException($"'{name}' is not a section to set", nameof(name));
        var node = ToNode(value);
        if (Key(Section(name)) == Key(node) && (node is not null || !_state.Sections.ContainsKey(name))) return;
        Do($"set {name}", s =>
        {
            if (node is null) s.Sections.Remove(name);
            else s.Sections[name] = node;
        });
    }

    private static string? LinkField(string from, string to)
        => StageFile.Links.GetValueOrDefault(from)?.Where(l => l.Kind == to).Select(l => l.Field).FirstOrDefault();

    private static Entity Of(State s, EntityRef e) => (e.Guard ? s.Guards : s.Objects)[e.Index];

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string t => JsonValue.Create(t),
        int i => JsonValue.Create(i),
        float f => JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)),
        double d => JsonValue.Create(d),
        IEnumerable<string> lines => new JsonArray(lines.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray()),
        _ => throw new ArgumentException($"cannot set a field to a {value.GetType().Name}", nameof(value)),
    };

    private static JsonArray CellNode(int col, int row) => new(col, row);

    private static (int Col, int Row)? CellOf(JsonNode? n)
        => n is JsonArray { Count: 2 } a && Number(a[0]) is float c && Number(a[1]) is float r ? ((int)c, (int)r) : null;

    public static float? Number(JsonNode? n)
        => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? (float)Num(v) : null;

    private static double Num(JsonValue v) => double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    // ---- writing ----

    /// <summary>The stage's text as it would be saved.</summary>
    public string Text()
    {
        bool Present(string k) => k switch
        {
            "grid" => true,
            "guards" or "objects" when !_state.Sections.ContainsKey(k) => (k == "guards" ? _state.Guards : _state.Objects).Count > 0 || _layout.Members.Any(m => m.Key == k),
            _ => _state.Sections.ContainsKey(k),
        };
        // Sections the file had keep their order; a new one goes after the last one that comes before it.
        var order = _layout.Members.Select(m => m.Key).Where(Present).ToList();
        foreach (string k in SectionOrder)
        {
            if (order.Contains(k) || !Present(k)) continue;
            int rank = Array.IndexOf(SectionOrder, k);
            order.Insert(order.FindLastIndex(o => Array.IndexOf(SectionOrder, o) is int r && r >= 0 && r < rank) + 1, k);
        }
        var members = _layout.Members;
        bool trailingComma = members.Count > 0 && members[^1].Trail.Contains(',', StringComparison.Ordinal);
        string newLead = members.Count > 0 ? members[^1].Lead : "\n  ";
        var sb = new StringBuilder(_layout.Head);
        for (int i = 0; i < order.Count; i++)
        {
            string k = order[i];
            bool last = i == order.Count - 1;
            var m = members.FirstOrDefault(x => x.Key == k);
            string value = Value(k, m);
            string endLast = trailingComma ? "," : "";
            if (m is null)
            {
                sb.Append(newLead).Append(JsonSerializer.Serialize(k, Relaxed)).Append(": ").Append(value).Append(last ? endLast : ",");
                continue;
            }
            string trail = !last ? (m.Trail.Contains(',', StringComparison.Ordinal) ? m.Trail : ",") : m == members[^1] ? m.Trail : endLast;
            sb.Append(m.Lead).Append(m.KeyText).Append(value).Append(trail);
        }
        return sb.Append(members.Count > 0 ? _layout.Tail : "\n}\n").ToString();
    }

    private string Value(string key, StageText.Member? m)
    {
        switch (key)
        {
            case "grid" when m is null || m.List is not null:
            {
                var rows = new List<string>();
                var slots = m?.List?.Items ?? [];
                for (int r = 0; r < _state.Grid.Count; r++)
                    rows.Add(r < _rawRows.Count && r < slots.Count && _rawRows[r].TrimEnd(StageFile.EmptyChar) == _state.Grid[r].TrimEnd(StageFile.EmptyChar)
                        ? slots[r].Raw : JsonSerializer.Serialize(_state.Grid[r], Relaxed));
                return StageText.JoinList(m?.List, rows, "\n    ", "\n  ");
            }
            case "guards" or "objects" when !_state.Sections.ContainsKey(key):
            {
                var list = key == "guards" ? _state.Guards : _state.Objects;
                var items = list.Select(e => e.Unchanged ? e.Raw! : Write(e.Node)).ToList();
                return StageText.JoinList(m?.List, items, "\n    ", "\n  ");
            }
            default:
            {
                var node = _state.Sections.GetValueOrDefault(key);
                if (m is not null && _rawKey.TryGetValue(key, out var raw) && raw == Key(node)) return m.Raw;
                return key == "replay" && node is JsonArray lines ? WriteLines(lines) : Write(node);
            }
        }
    }

    /// <summary>A list of texts one to a line, as the solver writes a replay.</summary>
    private static string WriteLines(JsonArray lines)
    {
        if (lines.Count == 0) return "[]";
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < lines.Count; i++)
            sb.Append("    ").Append(Write(lines[i])).Append(i + 1 < lines.Count ? ",\n" : "\n");
        return sb.Append("  ]").ToString();
    }

    /// <summary>A value on one line in the stage files' style: <c>{ "kind": "walk", "at": [1, 4], "view": { "length": 3 } }</c>.</summary>
    public static string Write(JsonNode? n) => n switch
    {
        null => "null",
        JsonObject o => o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Select(kv => JsonSerializer.Serialize(kv.Key, Relaxed) + ": " + Write(kv.Value))) + " }",
        JsonArray a => "[" + string.Join(", ", a.Select(Write)) + "]",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => JsonSerializer.Serialize(v.GetValue<string>(), Relaxed),
        _ => n.ToJsonString(Relaxed),
    };

    /// <summary>A value's meaning as text: numbers by value (1.0 and 1 are one), strings unescaped, key order kept.</summary>
    private static string Key(JsonNode? n) => n switch
    {
        null => "~",
        JsonObject o => "{" + string.Join(",", o.Select(kv => kv.Key + ":" + Key(kv.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Select(Key)) + "]",
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => Num(v).ToString("R", CultureInfo.InvariantCulture),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => "\"" + v.GetValue<string>(),
        _ => n.ToJsonString(),
    };

    private byte[] Bytes()
    {
        var body = Encoding.UTF8.GetBytes(Text());
        return _bom ? [0xEF, 0xBB, 0xBF, .. body] : body;
    }

    // ---- checking ----

    /// <summary>What the game's loader and the stage check say of the stage as it now stands, each with its cell.</summary>
    public List<StageProblem> Problems()
    {
        StageFile stage;
        try
        {
            stage = StageFile.Parse(Text(), FileName);
        }
        catch (StageFileException e)
        {
            return [new StageProblem(e.Message, CellOf(e.Entity, e.Problem))];
        }
        return StageCheck.Check(stage).Select(p =>
        {
            // "file: entity: message"
            string rest = p.StartsWith(FileName + ": ", StringComparison.Ordinal) ? p[(FileName.Length + 2)..] : p;
            int colon = rest.IndexOf(": ", StringComparison.Ordinal);
            return new StageProblem(p, colon < 0 ? CellOf("", rest) : CellOf(rest[..colon], rest[(colon + 2)..]));
        }).ToList();
    }

    /// <summary>The stage as the game reads it, or null while it cannot be read.</summary>
    public StageFile? Parsed()
    {
        try { return StageFile.Parse(Text(), FileName); }
        catch (StageFileException) { return null; }
    }

    private static readonly Regex EntityPath = new(@"^(guards|objects)\[(\d+)\](?:\.route\[(\d+)\])?", RegexOptions.CultureInvariant);
    private static readonly Regex CellText = new(@"\[(\d+), (\d+)\]", RegexOptions.CultureInvariant);
    private static readonly Regex GridRow = new(@"^grid\[(\d+)\]", RegexOptions.CultureInvariant);
    private static readonly Regex ColumnText = new(@"column (\d+)", RegexOptions.CultureInvariant);

    /// <summary>The cell a problem is about: a cell the message names, else the entity's (or its waypoint's) cell, else a grid row's.</summary>
    private (int, int)? CellOf(string entity, string message)
    {
        if (CellText.Match(message) is { Success: true } c)
            return (int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture));
        if (EntityPath.Match(entity) is { Success: true } m)
        {
            var e = new EntityRef(m.Groups[1].Value == "guards", int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            if (!Exists(e)) return null;
            if (m.Groups[3].Success && Route(e) is var route && int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) is int k && k < route.Count) return route[k];
            var cell = this[e].Cell;
            return cell.Col < 0 ? null : cell;
        }
        if (GridRow.Match(entity) is { Success: true } g)
            return (ColumnText.Match(message) is { Success: true } col ? int.Parse(col.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
                int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture));
        return null;
    }

    // ---- saving ----

    public enum SaveStatus { Saved, Unchanged, NeedsConfirmation, ChangedOnDisk, NoPath }

    public sealed record SaveOutcome(SaveStatus Status, IReadOnlyList<string> Reasons);

    /// <summary>What a save would warn of: the check's problems, and comments inside changed things that would be lost.</summary>
    public List<string> SaveWarnings()
    {
        var list = Problems().Select(p => p.Text).ToList();
        foreach (var (e, i) in _state.Guards.Select((e, i) => (e, i)))
            if (e.LosesComments) list.Add($"guards[{i}]: the comments inside it are lost, as it is written anew");
        foreach (var (e, i) in _state.Objects.Select((e, i) => (e, i)))
            if (e.LosesComments) list.Add($"objects[{i}]: the comments inside it are lost, as it is written anew");
        return list;
    }

    /// <summary>
    /// Writes the stage back to its file (or <paramref name="path"/>), never over a file changed on disk since it
    /// was opened; a stage with problems (or comments that would be lost) is only written once <paramref name="confirmed"/>.
    /// </summary>
    public SaveOutcome Save(bool confirmed, string? path = null)
    {
        path ??= Path;
        if (path is null) return new(SaveStatus.NoPath, ["the stage has no file yet"]);
        bool same = path == Path;
        if (same && (File.Exists(path) ? !File.ReadAllBytes(path).AsSpan().SequenceEqual(_diskBytes) : _diskBytes.Length > 0))
            return new(SaveStatus.ChangedOnDisk, [$"{path} was changed on disk since it was opened; reopen it or save elsewhere"]);
        if (!same && File.Exists(path)) return new(SaveStatus.ChangedOnDisk, [$"{path} is already there"]);
        var bytes = Bytes();
        if (same && bytes.AsSpan().SequenceEqual(_diskBytes)) return new(SaveStatus.Unchanged, []);
        var warnings = SaveWarnings();
        if (warnings.Count > 0 && !confirmed) return new(SaveStatus.NeedsConfirmation, warnings);
        string temp = path + $".{Environment.ProcessId}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        Path = System.IO.Path.GetFullPath(path);
        // The saved text is the new original: its layout is what later saves keep.
        var (undo, redo) = (_undo.ToArray(), _redo.ToArray());
        _diskBytes = bytes;
        _layout = Read(bytes);
        foreach (var u in undo.Reverse()) _undo.Push(u);
        foreach (var r in redo.Reverse()) _redo.Push(r);
        Revision++;
        return new(SaveStatus.Saved, warnings);
    }
}
