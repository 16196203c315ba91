/*
 * Checks how bushes hide the player, by setting the player down at chosen x positions on a one-row
 * field and stepping the physics after each move. Every test opens its own field from the same
 * two-bush stage, then reads the player, the game manager and the bushes through shared static
 * access. A short step count lets contacts register, and a longer wait in seconds lets the tint,
 * leaf and colour changes finish before they are compared.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

public sealed class BushTests
{
    // Two wide bushes side by side whose volumes overlap between columns 2 and 3.
    private const string TwoBushes = """
        { "grid": ["S....."], "objects": [
          { "kind": "bush", "at": [2, 0], "size": 1.4 },
          { "kind": "bush", "at": [3, 0], "size": 1.4 }
        ] }
        """;

    /// <summary>
    /// Sorted by x because the search promises no order: index 0 is the bush in column 2, index 1
    /// the one in column 3.
    /// </summary>
    private static BushObj[] Bushes() => GameObject.FindObjectsOfType<BushObj>().OrderBy(b => b.transform.position.X).ToArray();

    [Fact]
    public void OverlappingBushesKeepThePlayerHiddenUntilTheLastIsLeft()
    {
        var f = Open(TwoBushes);
        var (a, b) = (Bushes()[0], Bushes()[1]);
        var gm = GameManager.instace!;
        var body = ThePlayer._meshRenderer.material;
        // Read before the first contact, since hiding turns the body black and the last check
        // needs the earlier colour.
        var own = body.color;

        Put(new Vector3(1.9f, 0f, 0f));
        f.Steps(2);
        Assert.Equal(1, ThePlayer.hide_int);
        Assert.True(ThePlayer.isHide);
        Assert.True(gm.bushFocus.gameObject.activeSelf);
        Assert.True(a.BushEffect.activeSelf);

        // At 2.5 the player is inside both volumes, so the count reaches 2; at 3.2 it falls to 1,
        // which must not end the hiding.
        Put(new Vector3(2.5f, 0f, 0f));
        f.Steps(2);
        Assert.Equal(2, ThePlayer.hide_int);

        Put(new Vector3(3.2f, 0f, 0f));
        f.Steps(2);
        f.Seconds(0.6f);
        Assert.Equal(1, ThePlayer.hide_int);
        Assert.True(ThePlayer.isHide);
        Assert.Equal(0.3f, gm.bushFocus.color.A, 0.001);
        Assert.Equal(-250f, gm.bushImage[0].anchoredPosition.X, 0.01);
        Assert.Equal(Color.Black, body.color);
        // A has stopped pulsing and stands as it did; B, still holding the player, pulses on.
        Assert.False(Tweens.IsTweening(a.transform));
        Assert.Equal(new Vector3(0.5f), a.transform.localScale);
        Assert.Equal(new Vector3(2f, 0f, 0f), a.transform.position);
        Assert.True(Tweens.IsTweening(b.transform));

        Put(new Vector3(4.6f, 0f, 0f));
        f.Steps(2);
        // The count and the flag drop within two steps, while the tint, leaves and body colour
        // need the longer wait below.
        Assert.Equal(0, ThePlayer.hide_int);
        Assert.False(ThePlayer.isHide);
        f.Seconds(0.6f);
        Assert.False(gm.bushFocus.gameObject.activeSelf);
        Assert.Equal(-800f, gm.bushImage[0].anchoredPosition.X, 0.01);
        Assert.Equal(800f, gm.bushImage[1].anchoredPosition.X, 0.01);
        Assert.Equal(-800f, gm.bushImage[2].anchoredPosition.Y, 0.01);
        Assert.Equal(own, body.color);
        Assert.Equal(new Vector3(0.5f), b.transform.localScale);
    }

    [Fact]
    public void ComingBackSoonCancelsTheFadeOutAndRestartsTheLeafPuff()
    {
        var f = Open(TwoBushes);
        var a = Bushes()[0];
        var tint = GameManager.instace!.bushFocus;

        Put(new Vector3(1.9f, 0f, 0f));
        f.Steps(1);
        f.Seconds(0.2f);
        Put(new Vector3(0.5f, 0f, 0f));
        f.Steps(1);
        f.Seconds(0.2f);
        // Back in while the tint fades out and the first puff still shows.
        Put(new Vector3(1.7f, 0f, 0f));
        f.Steps(1);
        // The puff must jump to the new entry point. The 0.02 tolerance rules out the first entry
        // at 1.9, which lies 0.2 away.
        Assert.True(Vector3.Distance(new Vector3(1.7f, 1f, 0f), a.BushEffect.transform.position) < 0.02f);

        // About 0.44 s passed between the first entry and the return. A puff timer left over from
        // that entry would run out during this wait, and an uncancelled fade would switch the tint
        // off.
        f.Seconds(0.6f);
        Assert.True(tint.gameObject.activeSelf);
        Assert.Equal(0.3f, tint.color.A, 0.001);
        Assert.True(a.BushEffect.activeSelf);
        f.Seconds(0.15f);
        Assert.False(a.BushEffect.activeSelf);
    }

    [Fact]
    public void LeavingRestoresTheSkinPickedAfterPlayBegan()
    {
        // The skin changes after the field is open, so a body colour remembered from the start of
        // play would fail the last check.
        var f = Open(TwoBushes);
        var picked = new Color(0.2f, 0.4f, 1f, 1f);
        // What the skin grid on the start screen does.
        ThePlayer._meshRenderer.sharedMaterial = new Material("picked skin", picked);
        Put(new Vector3(1.9f, 0f, 0f));
        f.Steps(1);
        f.Seconds(0.6f);
        Assert.Equal(Color.Black, ThePlayer._meshRenderer.material.color);
        Put(new Vector3(0.5f, 0f, 0f));
        f.Steps(1);
        f.Seconds(0.6f);
        Assert.Equal(picked, ThePlayer._meshRenderer.material.color);
    }
}
