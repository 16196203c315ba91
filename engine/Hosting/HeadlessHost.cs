using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Runs a world without a window: the caller advances the clock and scripts the primary pointer.
/// Same build list, seed and inputs give the same state.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(int seed = 1, int width = 1080, int height = 1920)
    {
        World = new World(seed);
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public World World { get; }

    /// <summary>Pointer state the next frame samples; held across frames until changed.</summary>
    private bool _down;
    private Vector2 _pos;

    /// <summary>Advances one frame.</summary>
    public void Step(float unscaledStep = DefaultStep)
    {
        World.Current = World;
        World.Input.SetRaw(_down, _pos, _down ? 1 : 0);
        World.Step(unscaledStep);
    }

    public void Frames(int n, float unscaledStep = DefaultStep)
    {
        for (int i = 0; i < n; i++) Step(unscaledStep);
    }

    /// <summary>Advances whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Seconds(float seconds, float unscaledStep = DefaultStep)
    {
        double end = World.unscaledTime + seconds - 1e-6;
        while (World.unscaledTime < end) Step(unscaledStep);
    }

    // Screen positions in pixels, origin at the bottom left. Each change reaches the pointer at once, as a
    // window's events do, so a press and a release before the same frame are both seen.
    public void Press(float x, float y)
    {
        _down = true;
        _pos = new Vector2(x, y);
        World.Input.SetRaw(true, _pos);
    }

    public void Move(float x, float y) => _pos = new Vector2(x, y);

    public void Release()
    {
        _down = false;
        World.Input.SetRaw(false, _pos);
    }

    /// <summary>Press and release in consecutive frames.</summary>
    public void Tap(float x, float y, float unscaledStep = DefaultStep)
    {
        Press(x, y);
        Step(unscaledStep);
        Release();
        Step(unscaledStep);
    }

    /// <summary>
    /// Press and release both before the next frame, as a quick tap or a fast click arrives between two
    /// frames of a window; the game still sees the press on that frame and the release on the one after.
    /// </summary>
    public void Click(float x, float y, float unscaledStep = DefaultStep)
    {
        Press(x, y);
        Release();
        Step(unscaledStep);
    }

    public bool PointerDown => _down;
    public Vector2 PointerPosition => _pos;

    /// <summary>Steps until <paramref name="condition"/> holds; throws after <paramref name="maxFrames"/> naming what was awaited.</summary>
    public int StepUntil(Func<bool> condition, string description, int maxFrames = 6000, float unscaledStep = DefaultStep)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step(unscaledStep);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"'{description}' did not happen within {maxFrames} frames (frame {World.frameCount}, scene {World.ActiveScene})");
    }
}
