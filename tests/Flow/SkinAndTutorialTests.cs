/*
 * Launches whole stages and taps through them to check what comes between the start tap and play,
 * and how skins are won, picked and worn. Launch takes a stage number plus a rule for stage kinds
 * or a prepared save; Gm then gives the current manager. The Seconds waits matter: they let a
 * panel finish opening or closing before the next tap or check.
 */
using Hushwick.Engine;
using static Hushwick.Tests.Flow.FlowGame;

namespace Hushwick.Tests.Flow;

public sealed class SkinAndTutorialTests
{
    private static readonly Func<int, StageKind> SkinOn4 = s => s == 4 ? new StageKind(SkinOffer: 3) : new StageKind();

    [Fact]
    public void SkinOfferUnlocksUpToItsSkinOncePoppedInAndDressesEveryone()
    {
        var g = Launch(stage: 4, kind: SkinOn4);
        var gm = Gm;
        g.TapStart();
        Assert.True(gm.skinpanel[3].activeSelf);
        g.Seconds(0.2f);
        Assert.False(Data.canSkinUse[3]);                        // won only once the panel is up

        g.Seconds(0.4f);
        // Winning skin 3 opens slots 0 to 3, not slot 3 alone, and slot 4 stays locked. The
        // earlier check at 0.2 s and this one at 0.6 s bracket the unlock.
        Assert.Equal([true, true, true, true, false], Data.canSkinUse[..5]);
        Assert.Equal([true, true, true, true, false], g.Services.Save.Load<bool[]>("canSkinUse")[..5]);
        Assert.Equal(3, g.Services.Save.Load<int>("charSkinIndex"));
        Assert.Equal([g.CharSkins[3], g.EnemySkins[3], g.EnemySkins[3]], Worn());
        Assert.Equal(0f, Time.timeScale);
        Assert.True(gm.startPanel.activeSelf);                   // the start sequence waits behind the panel

        g.Tap(gm.skinpanel[3]);
        Assert.Equal(1f, Time.timeScale);
        // The tap restores the time scale at once, but the closing panel needs this wait before it
        // and the start panel are gone.
        g.Seconds(1.1f);
        Assert.False(gm.skinpanel[3].transform.parent!.gameObject.activeSelf);
        Assert.False(gm.startPanel.activeSelf);

        // Back on the same stage with the skin won: no panel, the tap starts play.
        gm.GameOver();
        g.Seconds(1.6f);
        g.Host.Step();
        g.TapStart();
        // Read through Gm, since the local gm still refers to the manager from before the reload.
        Assert.False(Gm.skinpanel[3].activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TutorialComesFirstAndTheSkinOfferOfItsStageNeverShows()
    {
        var g = Launch(stage: 2, kind: _ => new StageKind(Tutorial: 1, SkinOffer: 3, Hints: true));
        var gm = Gm;
        Assert.False(gm.tutoObj!.activeSelf);
        g.TapStart();
        Assert.True(gm.tutopanel[1].activeSelf);
        Assert.False(gm.tutoObj.activeSelf);                      // the hints wait for the card

        g.Seconds(0.2f);
        g.Tap(gm.tutopanel[1]);                                  // still popping in: not taken
        Assert.Equal(0f, Time.timeScale);
        g.Seconds(0.4f);
        g.Tap(gm.tutopanel[1]);
        Assert.Equal(1f, Time.timeScale);
        // Time runs again from the tap, yet the hints stay off until the card has closed.
        Assert.False(gm.tutoObj.activeSelf);
        g.Seconds(1.1f);
        Assert.True(gm.tutoObj.activeSelf);
        Assert.False(gm.tutopanel[1].transform.parent!.gameObject.activeSelf);
        Assert.False(gm.startPanel.activeSelf);
        Assert.False(gm.skinpanel[3].transform.parent!.gameObject.activeSelf);
        // An offer that was never shown must not award its skin.
        Assert.False(Data.canSkinUse[3]);
    }

    [Fact]
    public void PickingAnUnlockedSlotWearsAndSavesItAndLockedSlotsRefuse()
    {
        // The save is filled before launch: slots 0 to 2 open, 3 locked, and no chosen skin, so
        // slot 0 starts selected.
        var g = Launch(stage: 0, save: s => s.Save("canSkinUse", new[] { true, true, true, false }));
        var gm = Gm;
        Assert.Same(g.Selected, Slot(0).sprite);
        Assert.False(gm.lockImages[2].activeSelf);
        Assert.True(gm.lockImages[3].activeSelf);
        Assert.True(gm.unlockTxt[3].gameObject.activeSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), gm.skinImages[3].color);

        g.Tap(gm.skinOnButton.gameObject);
        g.Seconds(0.4f);
        g.Tap(Slot(2).gameObject);
        Assert.Same(g.Plain, Slot(0).sprite);
        Assert.Same(g.Selected, Slot(2).sprite);
        Assert.Equal(2, g.Services.Save.Load<int>("charSkinIndex"));
        Assert.Equal([g.CharSkins[2], g.EnemySkins[2], g.EnemySkins[2]], Worn());

        g.Tap(Slot(3).gameObject);                                // lands on the lock
        Assert.Equal(2, Data.charSkinIndex);
        Assert.Same(g.Plain, Slot(3).sprite);

        gm.MapChanger();
        g.Host.Step();
        Assert.Same(g.Selected, Slot(2).sprite);
        Assert.Equal([g.CharSkins[2], g.EnemySkins[2], g.EnemySkins[2]], Worn());
    }

    /// <summary>
    /// Looks the slot up through Gm on each call, so it finds the new scene's image after
    /// MapChanger. Child order must match skin index.
    /// </summary>
    private static Image Slot(int i) => Gm.skinContents.transform.GetChild(i).GetComponent<Image>()!;
}
