using System.Numerics;

namespace Hushwick.Desktop.Input;

/// <summary>What the keyboard and gamepad ask of the virtual finger this frame.</summary>
/// <param name="Direction">Screen direction (x right, y up); zero for none. Need not be normalised.</param>
/// <param name="Run">Shift or the right trigger is held.</param>
/// <param name="Tap">Space, Enter or the A button went down this frame.</param>
public readonly record struct FingerIntent(Vector2 Direction, bool Run, bool Tap)
{
    /// <summary>Stick values below this are resting noise.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>Triggers read −1 at rest on most pads and 0 on some until first pulled; either way this is "not pulled".</summary>
    public const float TriggerHeld = 0.3f;

    /// <summary>
    /// Combines digital keys and the left stick. The stick's y is down-positive as the pad reports it; the result's
    /// y is up-positive like the engine's screen.
    /// </summary>
    public static FingerIntent From(bool up, bool down, bool left, bool right, bool shift,
        float stickX, float stickY, float rightTrigger, bool rightTriggerButton, bool tapPressed)
    {
        var dir = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        var stick = new Vector2(stickX, -stickY);
        if (dir == Vector2.Zero && stick.LengthSquared() > StickDeadZone * StickDeadZone) dir = stick;
        bool run = shift || rightTrigger > TriggerHeld || rightTriggerButton;
        return new FingerIntent(dir, run, tapPressed);
    }
}

/// <summary>Where the virtual finger is this frame: down or up, and at which screen pixel (origin bottom left).</summary>
public readonly record struct FingerState(bool Down, Vector2 Position);

/// <summary>
/// Turns keyboard and gamepad intent into one synthetic finger on the screen, as a player's thumb would move:
/// a direction presses at the screen centre, then drags away from it on the following frames (the game's joystick
/// pad appears where the finger lands, so the drag must come after the press); letting go of the direction lifts
/// the finger. A tap presses the centre for one frame.
/// </summary>
public sealed class VirtualFinger
{
    /// <summary>Drag distances in pixels of the 1080-wide reference screen.</summary>
    public const float WalkReach = 120f, RunReach = 320f;

    public const float ReferenceWidth = 1080f;

    private enum Phase { Idle, Dragging, Tapping }

    private Phase _phase;
    private Vector2 _position;

    public bool IsDown => _phase != Phase.Idle;

    /// <summary>
    /// The drag distance in screen pixels. The game's joystick runs beyond 200 units of knob deflection, and whether
    /// those units are screen pixels or reference pixels depends on its canvas, so the reach is chosen to work for
    /// both: a walk never exceeds 120 units in either (scaled down on screens narrower than the reference), a run
    /// always exceeds 320 in either (scaled up on wider ones).
    /// </summary>
    public static float Reach(bool run, int screenWidth)
    {
        float k = screenWidth / ReferenceWidth;
        return run ? RunReach * MathF.Max(1f, k) : WalkReach * MathF.Min(1f, k);
    }

    /// <summary>Advances one frame.</summary>
    public FingerState Step(FingerIntent intent, int screenWidth, int screenHeight)
    {
        var centre = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        bool moving = intent.Direction.LengthSquared() > 1e-8f;
        switch (_phase)
        {
            case Phase.Tapping:
                // The tap's press was last frame; lift now, whatever else is asked.
                _phase = Phase.Idle;
                return new FingerState(false, _position);
            case Phase.Idle:
                if (moving)
                {
                    _phase = Phase.Dragging;
                    _position = centre;
                    return new FingerState(true, _position);
                }
                if (intent.Tap)
                {
                    _phase = Phase.Tapping;
                    _position = centre;
                    return new FingerState(true, _position);
                }
                return new FingerState(false, _position);
            default:
                if (!moving)
                {
                    _phase = Phase.Idle;
                    return new FingerState(false, _position);
                }
                _position = centre + Vector2.Normalize(intent.Direction) * Reach(intent.Run, screenWidth);
                return new FingerState(true, _position);
        }
    }

    /// <summary>Forgets the finger without lifting it (the real pointer took over, which reports its own release).</summary>
    public void Reset() => _phase = Phase.Idle;
}
