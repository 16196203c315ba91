using System.Numerics;
using Hushwick.Desktop.Input;

namespace Hushwick.Tests.Desktop;

public sealed class VirtualFingerTests
{
    [Theory]
    //          up     down   left   right  shift  sx     sy     rt     rtBtn  dx  dy  run
    [InlineData(true, false, false, false, false, 0f, 0f, -1f, false, 0, 1, false)]
    [InlineData(false, true, true, false, false, 0f, 0f, -1f, false, -1, -1, false)]
    [InlineData(true, true, false, false, false, 0f, 0f, -1f, false, 0, 0, false)]    // opposite keys cancel
    [InlineData(false, false, false, false, false, 0f, -1f, -1f, false, 0, 1, false)] // stick up reads as screen up
    [InlineData(false, false, false, false, false, 0.2f, 0.1f, -1f, false, 0, 0, false)] // inside the dead zone
    [InlineData(false, false, false, true, false, -1f, 0f, -1f, false, 1, 0, false)]  // keys win over the stick
    [InlineData(false, false, false, true, true, 0f, 0f, -1f, false, 1, 0, true)]
    [InlineData(false, false, false, true, false, 0f, 0f, 0.9f, false, 1, 0, true)]
    [InlineData(false, false, false, true, false, 0f, 0f, 0f, false, 1, 0, false)]    // a trigger resting at 0 is not pulled
    [InlineData(false, false, false, true, false, 0f, 0f, -1f, true, 1, 0, true)]
    public void KeysAndStickBecomeAnIntent(bool up, bool down, bool left, bool right, bool shift,
        float sx, float sy, float rt, bool rtButton, int dx, int dy, bool run)
    {
        var intent = FingerIntent.From(up, down, left, right, shift, sx, sy, rt, rtButton, tapPressed: false);
        Assert.Equal(new Vector2(dx, dy), new Vector2(MathF.Sign(intent.Direction.X), MathF.Sign(intent.Direction.Y)));
        Assert.Equal(run, intent.Run);
    }

    /// <summary>
    /// The game's joystick runs beyond 200 units of deflection, in screen pixels or in reference pixels depending on
    /// its canvas: the virtual finger must walk and run in both readings at every window width.
    /// </summary>
    [Theory]
    [InlineData(160)]
    [InlineData(540)]
    [InlineData(1080)]
    [InlineData(1440)]
    [InlineData(2160)]
    public void WalkAndRunReadTheSameInScreenAndReferencePixels(int width)
    {
        float toReference = VirtualFinger.ReferenceWidth / width;
        float walk = VirtualFinger.Reach(run: false, width), run = VirtualFinger.Reach(run: true, width);
        Assert.InRange(walk, 1f, 200f);
        Assert.InRange(walk * toReference, 1f, 200f);
        Assert.True(run > 200f && run * toReference > 200f, $"run reach {run} px at width {width}");
    }

    [Fact]
    public void ADirectionPressesTheCentreThenDragsAndLetsGo()
    {
        var f = new VirtualFinger();
        var right = new FingerIntent(new Vector2(3, 0), Run: false, Tap: false);
        var centre = new Vector2(270, 480);

        Assert.Equal(new FingerState(true, centre), f.Step(right, 540, 960));
        Assert.Equal(new FingerState(true, centre + new Vector2(60, 0)), f.Step(right, 540, 960));
        Assert.Equal(new FingerState(true, centre + new Vector2(320, 0)), f.Step(right with { Run = true }, 540, 960));
        var up = f.Step(default, 540, 960);
        Assert.False(up.Down);
        Assert.False(f.Step(default, 540, 960).Down);
    }

    [Fact]
    public void ATapIsOneFrameDownAtTheCentre()
    {
        var f = new VirtualFinger();
        var tap = new FingerIntent(Vector2.Zero, false, Tap: true);
        Assert.Equal(new FingerState(true, new Vector2(270, 480)), f.Step(tap, 540, 960));
        // Still asked on the next frame (a key repeat, a held direction): the tap lifts first.
        Assert.False(f.Step(tap with { Direction = Vector2.UnitX }, 540, 960).Down);
        Assert.True(f.Step(tap, 540, 960).Down);
    }

    [Fact]
    public void TheRealPointerWinsAndEveryHandOverPassesThroughAnUpFrame()
    {
        var mixer = new PointerMixer();
        var walk = new FingerIntent(Vector2.UnitY, false, false);
        var mouseDown = new PointerSample(true, new Vector2(10, 20), 1);
        var mouseUp = new PointerSample(false, new Vector2(10, 20), 0);

        Assert.True(mixer.Mix(mouseUp, walk, 540, 960).Down);             // the finger presses
        Assert.False(mixer.Mix(mouseDown, walk, 540, 960).Down);          // the mouse takes over: release first
        Assert.Equal(mouseDown, mixer.Mix(mouseDown, walk, 540, 960));    // then the mouse, keys still held
        Assert.False(mixer.Mix(mouseUp, walk, 540, 960).Down);            // mouse released
        var again = mixer.Mix(mouseUp, walk, 540, 960);                   // the held key presses afresh at the centre
        Assert.Equal(new PointerSample(true, new Vector2(270, 480), 1), again);
    }
}
