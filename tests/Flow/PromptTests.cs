/*
 * Runs the settings switches and the pause box in a headless game, checking saved values, music
 * volume, panels and time scale. Launch must come first, because Gm and Data are static and
 * describe the game it started. Steps of simulated seconds then catch the box both during and
 * after its pop-in.
 */
using System.Numerics;
using Hushwick.Engine;
using static Hushwick.Tests.Flow.FlowGame;

namespace Hushwick.Tests.Flow;

public sealed class PromptTests
{
    [Fact]
    public void SwitchesShowTheSavedValuesAndSetMusicAndSaveWhenFlipped()
    {
        // Sound is saved as off before the launch while haptics stay unsaved, so one switch must
        // come up off and the other on.
        var g = Launch(stage: 0, save: s => s.Save("isSoundUse", false));
        var gm = Gm;
        Assert.False(gm.soundToggle.isOn);
        Assert.True(gm.haptieToggle.isOn);
        Assert.DoesNotContain("isSoundUse", g.SavedKeys);        // shown, not acted on

        gm.soundToggle.isOn = true;
        Assert.Equal(1f, g.Music.source.volume);
        Assert.True(g.Services.Save.Load<bool>("isSoundUse"));
        Assert.True(Data.isSoundUse);

        gm.soundToggle.isOn = false;
        Assert.Equal(0f, g.Music.source.volume);
        Assert.False(g.Services.Save.Load<bool>("isSoundUse"));
        Assert.False(gm.isSoundOn);

        gm.haptieToggle.isOn = false;
        Assert.False(g.Services.Save.Load<bool>("ishapticUse"));
        Assert.False(Data.ishapticUse);
    }

    [Fact]
    public void BackdropTakesTapsOnlyOnceTheBoxHasPoppedIn()
    {
        var g = Launch(stage: 0);
        g.TapStart();
        g.Seconds(1.1f);
        var gm = Gm;
        g.Tap(gm.settingbutton);
        Assert.Equal(0f, Time.timeScale);

        g.Seconds(0.2f);
        // Lands 0.2 s into the pop-in. Had it closed the box, the time scale checked below would
        // be 1.
        g.Host.Tap(540f, 200f);                                  // outside the box, on the backdrop
        g.Seconds(0.4f);
        Assert.True(gm.settingPanel.activeSelf);
        Assert.Equal(Vector3.One, gm.settingInPanel.transform.localScale);
        Assert.Equal(0f, Time.timeScale);

        g.Host.Tap(540f, 200f);
        Assert.Equal(1f, Time.timeScale);                        // play resumes at once
        Assert.True(gm.settingPanel.activeSelf);
        g.Seconds(0.6f);
        Assert.False(gm.settingPanel.activeSelf);
    }
}
