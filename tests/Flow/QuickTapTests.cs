using System.Numerics;
using Hushwick.Engine;
using static Hushwick.Tests.Flow.FlowGame;

namespace Hushwick.Tests.Flow;

/// <summary>Presses and releases that reach the host between two frames, as a touchpad tap or a fast click does.</summary>
public sealed class QuickTapTests
{
    [Fact]
    public void ChangesBetweenTwoFramesArePlayedInOrderOneAFrame()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        Vector2 a = new(100, 200), b = new(300, 400);
        // A double click, all of it before the next frame.
        input.SetRaw(true, a);
        input.SetRaw(false, a);
        input.SetRaw(true, b);
        input.SetRaw(false, b);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add($"{(input.Pressed ? "P" : "")}{(input.Held ? "H" : "")}{(input.Released ? "R" : "")}@{input.Position.X}");
        }
        Assert.Equal(["PH@100", "R@100", "PH@300", "R@300"], seen);
        host.Step();
        Assert.False(input.Pressed || input.Held || input.Released);

        input.KeyWentDown(Key.Space);           // down and up again before the frame
        host.Step();
        Assert.True(input.KeyDown(Key.Space));
        Assert.False(input.KeyHeld(Key.Space));
        host.Step();
        Assert.False(input.KeyDown(Key.Space));
    }

    [Fact]
    public void AClickInsideOneFrameStartsTheStageClosesTheTutorialAndPressesButtons()
    {
        var g = Launch(stage: 2, kind: _ => new StageKind(Tutorial: 1));
        var gm = Gm;
        g.Host.Click(StartSpot.X, StartSpot.Y);
        g.Host.Step();
        Assert.True(gm.startpaneldone);
        Assert.True(gm.tutopanel[1].activeSelf);

        g.Seconds(0.6f);
        g.Click(gm.tutopanel[1]);
        Assert.Equal(1f, Time.timeScale);

        g.Seconds(1.1f);
        g.Click(gm.settingbutton);
        Assert.True(gm.settingPanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }
}
