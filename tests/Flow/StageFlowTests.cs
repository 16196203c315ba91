/*
 * Follows a stage from its opening through start, catch, skip and step buttons to the next scene
 * load. Each test launches at a chosen stage, acts by tapping or by calling the manager directly,
 * then advances simulated time and reads Gm, Data, the save and the active scene. A load takes
 * effect on a later step, so tests call g.Host.Step() before looking at the new scene, and a
 * manager captured earlier belongs to the old one. Scene build indexes run two ahead of stage
 * indexes: stage 5 is scene 7.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Flow.FlowGame;

namespace Hushwick.Tests.Flow;

public sealed class StageFlowTests
{
    /// <summary>
    /// Tolerance for positions reached by an animation, which need not end on the exact float.
    /// </summary>
    private const float Near = 0.01f;

    [Fact]
    public void FirstStageOfARunShowsTheTitleAndLaterStagesOpenWithoutIt()
    {
        var g = Launch(stage: 0);
        var gm = Gm;
        var curtain = gm.startPanel.GetComponent<Image>()!;
        var setting = gm.settingbutton.rectTransform!;
        Assert.True(gm.title.gameObject.activeSelf);
        Assert.Equal("Stage 1", gm.stageTxt.text);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, curtain.color.R);                       // launch opens from black
        Assert.Equal(new Vector2(100f, -5400f), setting.anchoredPosition);
        Assert.False(gm.bushFocus.gameObject.activeSelf);

        // One preset, used throughout: floor, base, background and the matching ambient light.
        int a = Array.FindIndex(g.Presets, p => p._colorpreset[0] == g.Tile.color);
        // FindIndex gives -1 when no preset has the floor's colour, so this has to pass before a
        // is used as an index below.
        Assert.True(a >= 0);
        Assert.Equal(g.Presets[a]._colorpreset[1], g.Base.color);
        Assert.Equal(g.Presets[a]._colorpreset[1], Camera.main!.backgroundColor);
        Assert.Equal(g.Lights[a], RenderSettings.ambientLight);

        g.TapStart();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Data.isStartPanelOn);
        g.Seconds(1.1f);
        Assert.False(gm.startPanel.activeSelf);
        Assert.Equal(new Vector2(100f, 1800f), setting.anchoredPosition);

        // The goal clears the fail flag before it moves on, so the next stage opens from white.
        Data.isFail = false;
        gm.MapChanger();
        // Until this step the old manager is still the current one; reading Gm earlier would fail
        // the NotSame check.
        g.Host.Step();
        var next = Gm;
        Assert.NotSame(gm, next);
        Assert.False(next.title.gameObject.activeSelf);
        Assert.Equal("Stage 2", next.stageTxt.text);
        Assert.Equal(1f, next.startPanel.GetComponent<Image>()!.color.R);
        // Opening the stage raises the flag again, so a restart counts as a failure unless the
        // goal clears it first.
        Assert.True(Data.isFail);
    }

    [Fact]
    public void ASecondStartTapIsIgnored()
    {
        // Behind a tutorial the pause must hold: a repeated start would set the time scale to 1.
        Launch(stage: 1, kind: _ => new StageKind(Tutorial: 0));
        // The first call ends the start screen and opens tutorial 0 with time stopped. The second
        // must change nothing.
        Gm.StartpanelOffSeq();
        Gm.StartpanelOffSeq();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Gm.tutopanel[0].activeSelf);
    }

    [Fact]
    public void TapWhileTheSkinGridIsOpenClosesTheGridOnly()
    {
        var g = Launch(stage: 0);
        var gm = Gm;
        Assert.Equal(GameManager.SkinGridClosedX, gm.skinPanel.anchoredPosition.X);
        g.Tap(gm.skinOnButton.gameObject);
        g.Seconds(0.4f);
        Assert.Equal(GameManager.SkinGridOpenX, gm.skinPanel.anchoredPosition.X, Near);
        Assert.True(gm.skinOffButton.gameObject.activeSelf);
        Assert.False(gm.skinOnButton.gameObject.activeSelf);

        g.TapStart();                                            // the start screen takes no taps now
        Assert.False(gm.startpaneldone);
        Assert.True(gm.isSkinGridOn);

        // A direct call gets past the blocked touch area. With the grid open it closes the grid
        // and leaves startpaneldone false, so the later tap can still start play.
        gm.StartpanelOffSeq();                                   // one that was already on its way
        g.Seconds(0.4f);
        Assert.False(gm.isSkinGridOn);
        Assert.Equal(GameManager.SkinGridClosedX, gm.skinPanel.anchoredPosition.X, Near);
        Assert.True(gm.skinOnButton.gameObject.activeSelf);
        Assert.False(gm.startpaneldone);
        Assert.Equal(0f, Time.timeScale);

        g.TapStart();
        Assert.True(gm.startpaneldone);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ACatchReloadsTheSameStageWithProgressSaved()
    {
        var g = Launch(stage: 5);
        g.TapStart();
        var scene = g.World.ActiveScene;
        // Drops the keys recorded so far, so the list checked after the reload holds only what the
        // catch itself saved.
        g.SavedKeys.Clear();
        Gm.GameOver();
        // The waits of 1.4 s and then 0.2 s bracket the restart delay: nothing is loaded or saved
        // at 1.4 s, and the reload has happened by 1.6 s plus one step.
        g.Seconds(1.4f);
        Assert.Same(scene, g.World.ActiveScene);
        Assert.Empty(g.SavedKeys);

        g.Seconds(0.2f);
        g.Host.Step();
        Assert.NotSame(scene, g.World.ActiveScene);
        Assert.Equal(7, g.World.ActiveScene.BuildIndex);
        Assert.Equal(5, Data.StageIndex);
        Assert.Equal(["StageIndex", "isSoundUse", "ishapticUse", "is_totalCount", "rV_totalCount", "charSkinIndex", "canSkinUse"], g.SavedKeys);
        Assert.Equal(5, g.Services.Save.Load<int>("StageIndex"));
        Assert.Equal(0f, Gm.startPanel.GetComponent<Image>()!.color.R);
    }

    [Fact]
    public void RewardedSkipLoadsTheNextStageHalfASecondAfterTheReward()
    {
        var g = Launch(stage: 5);
        g.TapStart();
        g.Seconds(1.1f);
        var gm = Gm;
        g.Tap(gm.rvbutton);
        Assert.True(gm.rvPanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        g.Seconds(0.6f);

        g.Tap(gm.rvInPanel.transform.GetChild(0).gameObject);    // skip with a video
        Assert.True(g.Logged("ShowRewarded is called"));
        Assert.Equal(1f, Time.timeScale);                         // closed whatever the ad did
        g.Seconds(0.6f);
        Assert.False(gm.rvPanel.activeSelf);
        // Well past the half second a reward would need, so an unchanged scene shows that the tap
        // alone granted nothing.
        Assert.Equal(7, g.World.ActiveScene.BuildIndex);          // no reward, no skip

        gm.RVReward();                                            // the ad network's reward callback
        // Checks both sides of the half-second delay: still scene 7 at 0.4 s, scene 8 after 0.6 s
        // and a step.
        g.Seconds(0.4f);
        Assert.Equal(7, g.World.ActiveScene.BuildIndex);
        g.Seconds(0.2f);
        g.Host.Step();
        Assert.Equal(8, g.World.ActiveScene.BuildIndex);
        Assert.Equal(6, g.Services.Save.Load<int>("StageIndex"));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(10, true, true)]
    [InlineData(11, true, false)]
    public void OpeningsAskForAnInterstitialFromStage3AndForAReviewOnStage10(int stage, bool interstitial, bool review)
    {
        var g = Launch(stage);
        // Stage 2 expects no request and stage 3 expects one, which pins the threshold. Stages 10
        // and 11 do the same for the review panel, which must show on 10 alone.
        Assert.Equal(interstitial ? 1 : 0, g.InterstitialRequests);
        Assert.Equal(review, Gm.reviewPanel.activeSelf);

        if (review)
        {
            g.Seconds(0.6f);
            Gm.ReviewOff();
            // Closing a panel normally resumes time, but here the start screen still needs the
            // pause. It is checked again 0.6 s later in case the closing animation resumes it.
            Assert.Equal(0f, Time.timeScale);                    // the start screen is still up: the pause holds
            Assert.True(Gm.startPanel.activeSelf);
            g.Seconds(0.6f);
            Assert.Equal(0f, Time.timeScale);
        }
        g.TapStart();
        Assert.Equal(1f, Time.timeScale);

        // A restart is an opening too.
        Gm.GameOver();
        g.Seconds(1.6f);
        g.Host.Step();
        // The counter runs on across the restart, so 2 means one request for each opening.
        Assert.Equal(interstitial ? 2 : 0, g.InterstitialRequests);
        Assert.Equal(review, Gm.reviewPanel.activeSelf);
    }

    [Theory]
    [InlineData(0, -1, 0)]      // nothing before the first stage: it reloads
    [InlineData(4, -1, 3)]
    [InlineData(4, 1, 5)]
    public void StepButtonsMoveOneStageAndSave(int stage, int direction, int expected)
    {
        var g = Launch(stage);
        if (direction < 0) Gm.GoPreStage();
        else Gm.GoNextStage();
        g.Host.Step();
        // Stage 0 going back stays at 0 and loads scene 2; stage 4 going forward gives 5 and scene
        // 7.
        Assert.Equal(expected, Data.StageIndex);
        Assert.Equal(expected + 2, g.World.ActiveScene.BuildIndex);
        Assert.Equal(expected, g.Services.Save.Load<int>("StageIndex"));
    }
}
