/*
 * Checks doors opened by keys, the gate that rises behind the player, and the loader's messages
 * for broken links between keys and doors. The play tests parse one shared stage, build its
 * objects, then drive the player by drags and wait for a contact or for a tween to end. Objects
 * are found by scene names made from the door ids, so they must be built before the lookups run.
 * The last test stays with the parser and opens no field.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Player;
using static Hushwick.Tests.Player.PlayField;

namespace Hushwick.Tests.Objects;

public sealed class DoorTests
{
    // Two keys in the start row; door "a" closes the corridor ahead, door "b" the one to the right.
    private const string TwoDoors = """
        {
          "grid": [
            "#.#####",
            "#a#...#",
            "#.#.#.#",
            "#..S..b",
            "#######"
          ],
          "objects": [
            { "kind": "door", "id": "a", "at": [1, 1] },
            { "kind": "key", "door": "b", "at": [5, 3] },
            { "kind": "key", "door": "a", "at": [4, 3] },
            { "kind": "door", "id": "b", "at": [5, 1], "across": "x" },
            { "kind": "obstacle_door", "at": [3, 1] }
          ]
        }
        """;

    /// <summary>
    /// The letters a and b in the grid only show the reader where the openings are, so both become
    /// floor before parsing. The patterns "a#" and "S..b" occur just in the grid rows, which leaves
    /// the ids in the object list untouched.
    /// </summary>
    private static StageFile Parse(string json) => StageFile.Parse(json.Replace("a#", ".#", StringComparison.Ordinal).Replace("S..b", "S...", StringComparison.Ordinal), "test.json");

    /// <summary>
    /// Builds the listed objects without building the walls drawn in the grid, so the tests place
    /// and steer the player by position, not by corridor.
    /// </summary>
    private static PlayField Stage(StageFile stage) => Open(_ =>
    {
        foreach (var e in stage.Objects) ObjectPrefabs.FromEntity(stage, e);
    });

    /// <summary>
    /// A key has no id of its own: its scene name carries the id of the door it opens, so
    /// KeyFor("a") is the key for door "a".
    /// </summary>
    private static DoorObj Door(string id) => GameObject.Find("Door " + id)!.GetComponent<DoorObj>()!;
    private static KeyObj KeyFor(string id) => GameObject.Find("Key " + id)!.GetComponent<KeyObj>()!;

    [Fact]
    public void AKeyOpensOnlyItsOwnDoorAndOnlyOnce()
    {
        var stage = Parse(TwoDoors);
        var f = Stage(stage);
        var a = Door("a");
        var b = Door("b");
        Assert.Same(a, KeyFor("a")._door);
        // The part that sinks and turns grey is the key's first child, while the collider sits on
        // the key itself.
        Assert.Same(KeyFor("a").transform.GetChild(0).gameObject, a._key);

        f.Drag(new Vector2(300f, 0f));
        // Key "a" is one cell right of the start and key "b" two. Letting go as soon as the first
        // contact switches the collider off stops the player short of the second key.
        f.Host.StepUntil(() => !KeyFor("a").GetComponent<Collider>()!.enabled, "the key's contact", 120);
        f.Release();
        Assert.True(a.dustEffect.activeSelf);
        Assert.False(b.dustEffect.activeSelf);
        // One contact gives exactly one buzz. The recorder sits inside the wrapper that applies
        // the haptics setting, hence the two casts.
        Assert.Single(((RecordingHaptics)((SettingHaptics)f.World.Services.Haptics).Inner).Played);

        // Long enough for the door to sink by 1 and be switched off, and for the key to be pressed
        // down by 0.1.
        f.Seconds(1.05f);
        Assert.False(a._door.activeSelf);
        Assert.Equal(-1f, a._door.transform.localPosition.Y, 0.001);
        Assert.Equal(-0.1f, a._key.transform.localPosition.Y, 0.001);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), a._material_key.color);
        Assert.True(b._door.activeSelf);
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 1f), b._material_key.color);
        Assert.True(KeyFor("b").GetComponent<Collider>()!.enabled);
    }

    [Fact]
    public void AClosedDoorBlocksTheWayAndAnOpenOneLetsThrough()
    {
        var stage = Parse(TwoDoors);
        var f = Stage(stage);
        // Door "a" stands two cells left and two ahead: go left, then try to go up through it.
        var door = GameObject.Find("Door a")!.transform.position;
        // Starts in the door's column at z 0, two cells short of it, which skips the walk to the
        // left.
        Move.transform.position = new Vector3(door.X, 1f, 0f);
        f.Drag(new Vector2(0f, 300f));
        f.Seconds(2f);
        Assert.True(Move.transform.position.Z < door.Z - 0.4f, $"passed the closed door: {Move.transform.position}");
        // The drag is still held, so the player keeps pushing and goes through once the door gives
        // way. The door is opened directly, with no key involved.
        Door("a").DoorOpen();
        f.Seconds(2f);
        Assert.True(Move.transform.position.Z > door.Z + 0.5f, $"held by the open door: {Move.transform.position}");
    }

    [Fact]
    public void AnObstacleDoorRisesBehindThePlayerAndThenHoldsTheWay()
    {
        var stage = Parse(TwoDoors);
        var f = Stage(stage);
        var gate = GameObject.FindObjectOfType<ObstacleDoorObj>()!;
        var c = gate.GetComponent<Collider>()!;
        float gateZ = gate.transform.position.Z;

        f.Drag(new Vector2(0f, 300f));
        // The gate begins as a trigger. The first contact turns its collider off, and it comes
        // back solid once the gate has risen, by when the held drag has carried the player past.
        f.Host.StepUntil(() => !c.enabled, "the gate's contact", 120);
        f.Seconds(1.05f);
        Assert.Equal(1f, gate.transform.position.Y, 0.001);
        Assert.True(c.enabled);
        Assert.False(c.isTrigger);
        Assert.True(Move.transform.position.Z > gateZ + 0.4f);

        // The first drag has to end before one in the opposite direction can begin.
        f.Release();
        f.Drag(new Vector2(0f, -150f));
        f.Seconds(3f);
        Assert.True(Move.transform.position.Z > gateZ + 0.4f, $"walked back through the risen gate: {Move.transform.position}");
        // Walking back into the gate must not set it off again, so its height stays at 1.
        Assert.Equal(1f, gate.transform.position.Y, 0.001);
    }

    [Fact]
    public void GuardsSetOffNoKeyAndNoGate()
    {
        var stage = Parse(TwoDoors);
        var f = Stage(stage);
        var guard = Guard(KeyFor("a").transform.position + new Vector3(0f, 1f, 0f));
        f.Frames(5);
        guard.transform.position = GameObject.FindObjectOfType<ObstacleDoorObj>()!.transform.position.WithY(1f);
        f.Frames(5);
        // The player's contact turns this collider off at once, so finding it still on shows that
        // the guard's contact was ignored.
        Assert.True(KeyFor("a").GetComponent<Collider>()!.enabled);
        Assert.True(Door("a")._door.activeSelf);
        Assert.True(GameObject.FindObjectOfType<ObstacleDoorObj>()!.GetComponent<Collider>()!.isTrigger);
    }

    [Theory]
    [InlineData("{ \"kind\": \"key\", \"door\": \"z\", \"at\": [1, 1] }", "objects[1].door", "no door has the id 'z'")]
    [InlineData("{ \"kind\": \"key\", \"door\": \"g\", \"at\": [1, 1] }", "objects[1].door", "'g' is a goal, not a door")]
    [InlineData("{ \"kind\": \"door\", \"id\": \"d2\", \"at\": [1, 1] }", "objects[1]", "no key names this door")]
    [InlineData("{ \"kind\": \"key\", \"door\": \"d\", \"at\": [1, 1] }", "objects[2]", "2 keys name this door")]
    [InlineData("{ \"kind\": \"obstacle_door\", \"at\": [1, 1], \"across\": \"y\" }", "objects[1].across", "'y' is not one of x, z")]
    [InlineData("{ \"kind\": \"door\", \"at\": [1, 1] }", "objects[1].id", "a door needs 'id'")]
    public void StageFilesNameTheBrokenLink(string extra, string entity, string problem)
    {
        // The goal is objects[0], the inserted entry objects[1], door "d" objects[2] and its key
        // objects[3]. A second key for "d" is therefore reported at objects[2], the door, and not
        // at the entry that was added.
        string json = """
            { "grid": ["...", ".S.", "..."], "objects": [
              { "kind": "goal", "id": "g", "at": [1, 0] },
              EXTRA,
              { "kind": "door", "id": "d", "at": [0, 0] },
              { "kind": "key", "door": "d", "at": [2, 2] }
            ] }
            """.Replace("EXTRA", extra, StringComparison.Ordinal);
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(json, "bad.json"));
        Assert.Equal(entity, e.Entity);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
    }
}
