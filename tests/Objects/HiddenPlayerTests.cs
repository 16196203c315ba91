/*
 * Runs real guards against a player standing in a bush and watches both bodies step by step. The
 * theory hides the player, wakes any sleeper, then checks after each physics step that the player
 * has not moved, and at the end that it is still hidden and uncaught. The fact looks at the
 * mechanism behind this: the collision between player and guard is ignored while hidden and
 * restored on leaving.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

/// <summary>A guard that walks into a hidden player passes through it: the player stays in its bush and uncaught.</summary>
public sealed class HiddenPlayerTests
{
    // A patrol walks the corridor end to end, through the bush at column 4.
    private const string Corridor = """
        { "grid": ["S........"],
          "guards": [ { "kind": "walk", "at": [8, 0], "facing": 270, "route": [[0, 0], [8, 0]], "speed": 1.2 } ],
          "objects": [ { "kind": "bush", "at": [4, 0] } ] }
        """;

    // A sleeper two cells from the bush; woken, it chases the player's spot.
    private const string Dormitory = """
        { "grid": [".....", ".....", "S...."],
          "guards": [ { "kind": "sleep", "at": [4, 0] } ],
          "objects": [ { "kind": "bush", "at": [2, 1] } ] }
        """;

    /// <summary>
    /// Each row holds a label, the stage, the bush's column and row, and the seconds to simulate.
    /// The time must be long enough for a guard to reach the bush, or the closeness check at the
    /// end fails.
    /// </summary>
    public static TheoryData<string, string, int, int, float> Cases => new()
    {
        { "patrol through the bush", Corridor, 4, 0, 20f },
        { "woken sleeper", Dormitory, 2, 1, 10f },
        { "the cloister's bush", File.ReadAllText(Path.Combine(Hushwick.Tests.Scenes.GameBuildTests.ContentDir, "stages", "25-the-cloister.json")), 11, 5, 45f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoGuardMovesAHiddenPlayer(string name, string json, int col, int row, float seconds)
    {
        var f = Open(json, mergedMap: true);
        var spot = f.Cell(col, row) + Vector3.UnitY;
        ThePlayer.transform.position = spot;
        f.Steps(2);
        Assert.True(ThePlayer.isHide, name);
        var guards = GameObject.FindObjectsOfType<EnemyController>();
        // Sleepers would not come by themselves, so the noise is delivered by a direct call, with
        // the timer set first so that it is in place when HearSound runs.
        foreach (var g in guards.OfType<SleepEnemy>())
        {
            g.HearFloatTimer = 100f;
            g.HearSound(ThePlayer.gameObject);
        }

        // Starting at the maximum means a stage without guards fails the final check, although
        // Assert.All would accept the empty list.
        float closest = float.MaxValue;
        for (float t = 0f; t < seconds; t += 0.02f)
        {
            f.Steps(1);
            foreach (var g in guards)
                closest = MathF.Min(closest, Flat(g.transform.position - spot).Length());
            // Checked after every step, so a push that is later undone still fails.
            Assert.True(Flat(ThePlayer.transform.position - spot).Length() < 1e-3f, $"{name}: pushed to {ThePlayer.transform.position} at {t:0.00} s");
        }
        Assert.True(ThePlayer.isHide, name);
        Assert.All(guards, g => Assert.NotEqual(EnemyController._state.Catch, g.stateIndex));
        // The case only counts if a guard's body did reach the player's.
        Assert.True(closest < 0.3f, $"{name}: no guard came closer than {closest:0.00}");
    }

    [Fact]
    public void LeavingTheBushMakesTheBodiesMeetAgain()
    {
        var f = Open(Corridor, mergedMap: true);
        var own = ThePlayer.GetComponent<Collider>()!;
        var guard = GameObject.FindObjectOfType<WalkEnemy>()!.GetComponent<Collider>()!;
        Put(f.Cell(4, 0));
        f.Steps(3);
        // The guard started four cells away, so the pair is ignored from hiding itself, before any
        // contact.
        Assert.True(Hushwick.Engine.Physics.GetIgnoreCollision(own, guard));
        Put(f.Cell(2, 0));
        f.Steps(3);
        Assert.False(ThePlayer.isHide);
        Assert.False(Hushwick.Engine.Physics.GetIgnoreCollision(own, guard));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
