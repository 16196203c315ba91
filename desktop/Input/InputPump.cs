using Raylib_cs;

namespace Hushwick.Desktop.Input;

/// <summary>
/// What raylib reported between two frames of the game. Raylib keeps only the latest state of each button per
/// event poll, so a press and its release that land between two polls leave no trace in it. The window
/// therefore polls several times while it waits for the next frame, and this collects what every poll saw:
/// each change of the real pointer, in order; every key that went down (raylib's key queue keeps a key even
/// once it is up again); the pad's tap button.
/// </summary>
internal sealed class InputPump
{
    private const int MaxChanges = 16;

    private readonly List<PointerSample> _changes = new(MaxChanges);
    private readonly HashSet<KeyboardKey> _pressed = new();
    private bool _down;
    private int _width = 1, _height = 1, _pad = -1;
    private readonly XRawButtons? _raw;
    private readonly Action<bool> _onRaw;
    private PointerSample _real;

    /// <param name="raw">The X server's raw button events, when there are any: then they alone say when the mouse button goes down and up.</param>
    public InputPump(XRawButtons? raw = null)
    {
        _raw = raw;
        _onRaw = OnRawButton;
    }

    /// <summary>The real pointer as of the latest poll: where raylib has it, down as the collected changes have it.</summary>
    public PointerSample Real => _raw is null ? _real : _real with { Down = _down, Touches = _down ? 1 : 0 };

    /// <summary>The real pointer's changes since the last frame, oldest first.</summary>
    public List<PointerSample> PointerChanges => _changes;

    /// <summary>The pad's A button went down since the last frame.</summary>
    public bool PadTap { get; private set; }

    public bool Pressed(KeyboardKey k) => _pressed.Contains(k);

    /// <summary>Reads what the latest poll left (after <c>EndDrawing</c>'s own poll, or <see cref="Poll"/>).</summary>
    public void Collect(int renderWidth, int renderHeight, int pad)
    {
        (_width, _height, _pad) = (renderWidth, renderHeight, pad);
        _real = RaylibInput.RealPointer(renderWidth, renderHeight);
        if (_raw is not null) _raw.Drain(_onRaw);
        else if (_real.Down != _down) Change(_real.Down);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        if (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown)) PadTap = true;
    }

    private void OnRawButton(bool down)
    {
        // The server reports every window's clicks: a press counts only on the game's own, focused window.
        if (down == _down || (down && !(Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()))) return;
        Change(down);
    }

    private void Change(bool down)
    {
        if (_changes.Count == MaxChanges) return;
        _changes.Add(new PointerSample(down, _real.Position, down ? Math.Max(1, _real.Touches) : 0));
        _down = down;
    }

    /// <summary>Polls the window's events once more and collects them (for the window size and pad last given).</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Collect(_width, _height, _pad);
    }

    /// <summary>The frame has taken what it needs.</summary>
    public void Clear()
    {
        _changes.Clear();
        _pressed.Clear();
        PadTap = false;
    }
}
