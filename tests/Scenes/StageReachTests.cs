using CsCheck;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

/// <summary>The check and the route planner ask one walk where the player can get to.</summary>
public sealed class StageReachTests
{
    private const string Goal = "{ \"kind\": \"goal\", \"at\": [1, 0] }";

    [Theory]
    // A laser across the only way is solid without its button...
    [InlineData("\"#..#\", \"#..#\", \"#S.#\"", Goal + ", { \"kind\": \"cctv\", \"id\": \"c\", \"facing\": \"right\", \"length\": 3, \"at\": [1, 1] }", false)]
    // ...and open once the button behind the start has been stepped on.
    [InlineData("\"#..#\", \"#..#\", \"#S.#\"", Goal + ", { \"kind\": \"cctv\", \"id\": \"c\", \"facing\": \"right\", \"length\": 3, \"at\": [1, 1] }, { \"kind\": \"cctv_button\", \"cctv\": \"c\", \"at\": [2, 2] }", true)]
    // A sweeping laser is solid over its whole arc, its own button under it too.
    [InlineData("\"#....#\", \"#....#\", \"#....#\", \"#S...#\"", Goal + ", { \"kind\": \"cctv\", \"id\": \"c\", \"facing\": \"right\", \"length\": 4, \"sweep\": 60, \"at\": [1, 1] }, { \"kind\": \"cctv_button\", \"cctv\": \"c\", \"at\": [4, 0] }", false)]
    // An obstacle door lets the player through once: on the way to the goal...
    [InlineData("\"#.#\", \"#.#\", \"#S#\"", Goal + ", { \"kind\": \"obstacle_door\", \"at\": [1, 1] }", true)]
    // ...but not to fetch a key behind it and come back to the key's door.
    [InlineData("\"#.#\", \"#.#\", \"#S#\", \"#.#\", \"#.#\"", Goal + ", { \"kind\": \"door\", \"id\": \"d\", \"at\": [1, 1] }, { \"kind\": \"key\", \"door\": \"d\", \"at\": [1, 4] }, { \"kind\": \"obstacle_door\", \"at\": [1, 3] }", false)]
    // A hole cannot be walked across: it carries the player to its partner, here a pocket with no way out.
    [InlineData("\".####\", \"#S...\"", "{ \"kind\": \"goal\", \"at\": [4, 1] }, { \"kind\": \"hole\", \"id\": \"a\", \"pair\": \"b\", \"at\": [3, 1] }, { \"kind\": \"hole\", \"id\": \"b\", \"pair\": \"a\", \"at\": [0, 0] }", false)]
    // A tunnel under a wall, and back: the partner's neighbours are reached through it.
    [InlineData("\"#.#\", \"#.#\", \"###\", \"#.#\", \"#S#\"", Goal + ", { \"kind\": \"hole\", \"id\": \"a\", \"pair\": \"b\", \"at\": [1, 3] }, { \"kind\": \"hole\", \"id\": \"b\", \"pair\": \"a\", \"at\": [1, 1] }", true)]
    // Keys in a chain: the one behind the start opens the door to the next.
    [InlineData("\"#.#\", \"#.#\", \"#.#\", \"#.#\", \"#S#\", \"#.#\"", Goal + ", { \"kind\": \"door\", \"id\": \"a\", \"at\": [1, 1] }, { \"kind\": \"door\", \"id\": \"b\", \"at\": [1, 3] }, { \"kind\": \"key\", \"door\": \"b\", \"at\": [1, 5] }, { \"kind\": \"key\", \"door\": \"a\", \"at\": [1, 2] }", true)]
    // A post in the corridor's only cell.
    [InlineData("\"#.#\", \"#.#\", \"#S#\"", Goal + ", { \"kind\": \"alarm\", \"id\": \"a\", \"radius\": 3, \"at\": [1, 1] }", false)]
    public void TheCheckAndThePlannerAgreeWhereTheyOnceDiffered(string grid, string objects, bool reachable)
    {
        var stage = StageFile.Parse($$"""{ "grid": [{{grid}}], "objects": [{{objects}}] }""", "s.json");
        bool checkSaysUnreachable = StageCheck.Check(stage).Any(p => p.StartsWith("s.json: objects[0]: the goal at ", StringComparison.Ordinal) && p.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(reachable, !checkSaysUnreachable);
        Assert.Equal(reachable, StageRoutes.Find(stage).Found);
    }

    [Fact]
    public void MoreGatesThanTheSearchFollowsAreAProblemNotAnOpenDoor()
    {
        var objects = new List<string> { "{ \"kind\": \"goal\", \"at\": [8, 8] }" };
        for (int i = 0; i <= StageRoutes.MaxGates; i++)
        {
            objects.Add($$"""{ "kind": "door", "id": "d{{i}}", "at": [{{i % 8}}, {{i / 8}}] }""");
            objects.Add($$"""{ "kind": "key", "door": "d{{i}}", "at": [{{i % 8}}, {{4 + i / 8}}] }""");
        }
        var grid = string.Join(", ", Enumerable.Range(0, 9).Select(r => r == 8 ? "\"S........\"" : "\".........\""));
        var stage = StageFile.Parse($$"""{ "grid": [{{grid}}], "objects": [{{string.Join(", ", objects)}}] }""", "s.json");
        string limit = $"the route search follows at most {StageRoutes.MaxGates}";
        Assert.Contains(StageCheck.Check(stage), p => p.Contains(limit, StringComparison.Ordinal));
        Assert.Contains(limit, StageRoutes.Find(stage).Problem);
    }

    /// <summary>
    /// Random rooms of walls, posts, doors with their keys, obstacle doors and a tunnel: the walk reaches exactly the
    /// cells a plain search over every (cell, keys held, obstacle doors passed) reaches.
    /// </summary>
    [Fact]
    public void TheWalkReachesWhatEveryOrderOfKeysAndDoorsReaches()
    {
        Gen.Int[0, int.MaxValue].Sample(WalkMatchesSearch, iter: 400, threads: 1);
    }

    /// <summary>Rooms where a key lies past a tunnel that runs one way: the walk once flooded back through it.</summary>
    [Theory]
    [InlineData(1174938886)]
    public void AKeyPastAOneWayTunnelOpensNothingBehindIt(int seed) => WalkMatchesSearch(seed);

    private static void WalkMatchesSearch(int seed)
    {
        var (json, room) = RandomStage(seed);
        var reach = new StageRoutes(StageFile.Parse(json, "r.json")).Reachable();
        Assert.Null(reach.Problem);
        var expected = room.Search();
        for (int c = 0; c < room.Cols; c++)
            for (int r = 0; r < room.Rows; r++)
                Assert.True(expected[c, r] == reach[(c, r)], $"cell [{c}, {r}] of {json}");
    }

    private sealed class Room(int cols, int rows)
    {
        public int Cols => cols;
        public int Rows => rows;
        public readonly bool[,] Floor = new bool[cols, rows];
        public readonly Dictionary<(int, int), string> At = [];
        public readonly Dictionary<(int, int), int> Door = [], Key = [], Once = [];
        public readonly Dictionary<(int, int), (int, int)> Partner = [];
        public (int, int) Start;

        public bool[,] Search()
        {
            var seen = new bool[cols, rows];
            var visited = new HashSet<((int, int), int, int)>();
            var queue = new Queue<((int C, int R) Cell, int Keys, int Passed)>();
            var first = (Start, Key.TryGetValue(Start, out int k0) ? 1 << k0 : 0, 0);
            queue.Enqueue(first);
            visited.Add(first);
            while (queue.TryDequeue(out var s))
            {
                seen[s.Cell.C, s.Cell.R] = true;
                foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var n = (C: s.Cell.C + dc, R: s.Cell.R + dr);
                    if (n.C < 0 || n.R < 0 || n.C >= cols || n.R >= rows || !Floor[n.C, n.R]) continue;
                    if (At.GetValueOrDefault(n) == "alarm") continue;
                    if (Door.TryGetValue(n, out int d) && (s.Keys & (1 << d)) == 0) continue;
                    int passed = s.Passed;
                    if (Once.TryGetValue(n, out int o))
                    {
                        if ((passed & (1 << o)) != 0) continue;
                        passed |= 1 << o;
                    }
                    if (Partner.TryGetValue(n, out var exit)) n = exit;
                    int keys = s.Keys | (Key.TryGetValue(n, out int k) ? 1 << k : 0);
                    var next = (n, keys, passed);
                    if (visited.Add(next)) queue.Enqueue(next);
                }
            }
            return seen;
        }
    }

    private static (string Json, Room Room) RandomStage(int seed)
    {
        var rng = new Random(seed);
        int cols = rng.Next(3, 8), rows = rng.Next(3, 8);
        var room = new Room(cols, rows);
        var free = new List<(int, int)>();
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
                if (rng.NextDouble() > 0.25)
                {
                    room.Floor[c, r] = true;
                    free.Add((c, r));
                }
        if (free.Count < 2) (room.Floor[0, 0], room.Floor[1, 0], free) = (true, true, [(0, 0), (1, 0)]);
        (int, int) Take()
        {
            int i = rng.Next(free.Count);
            var cell = free[i];
            free.RemoveAt(i);
            return cell;
        }
        room.Start = Take();
        var objects = new List<string>();
        void Place(string kind, (int C, int R) at, string fields = "")
        {
            room.At[at] = kind;
            objects.Add($$"""{ "kind": "{{kind}}", "at": [{{at.C}}, {{at.R}}]{{fields}} }""");
        }
        Place("goal", Take());
        for (int i = 0, n = rng.Next(4); i < n && free.Count >= 2; i++)
        {
            var door = Take();
            room.Door[door] = i;
            Place("door", door, $", \"id\": \"d{i}\"");
            var key = Take();
            room.Key[key] = i;
            Place("key", key, $", \"door\": \"d{i}\"");
        }
        for (int i = 0, n = rng.Next(4); i < n && free.Count >= 1; i++)
        {
            var once = Take();
            room.Once[once] = i;
            Place("obstacle_door", once);
        }
        for (int i = 0, n = rng.Next(3); i < n && free.Count >= 1; i++)
            Place("alarm", Take(), $", \"id\": \"a{i}\", \"radius\": 2");
        if (free.Count >= 2 && rng.Next(2) == 0)
        {
            var (a, b) = (Take(), Take());
            (room.Partner[a], room.Partner[b]) = (b, a);
            Place("hole", a, ", \"id\": \"ha\", \"pair\": \"hb\"");
            Place("hole", b, ", \"id\": \"hb\", \"pair\": \"ha\"");
        }
        var grid = Enumerable.Range(0, rows).Select(r => "\"" + string.Concat(Enumerable.Range(0, cols).Select(c =>
            room.Start == (c, r) ? 'S' : room.Floor[c, r] ? '.' : '#')) + "\"");
        return ($$"""{ "grid": [{{string.Join(", ", grid)}}], "objects": [{{string.Join(", ", objects)}}] }""", room);
    }
}
