namespace Hushwick.Desktop.Input;

/// <summary>
/// Running for the keyboard and pad finger: held while the run key or trigger is held, or, with the player's
/// toggle setting, switched on by one press and off by the next.
/// </summary>
public sealed class RunLatch
{
    private bool _wasHeld;
    private bool _on;

    public bool Step(bool held, bool toggles)
    {
        bool pressed = held && !_wasHeld;
        _wasHeld = held;
        if (!toggles)
        {
            _on = false;
            return held;
        }
        if (pressed) _on = !_on;
        return _on;
    }
}
