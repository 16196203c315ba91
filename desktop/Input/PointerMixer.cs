using System.Numerics;

namespace Hushwick.Desktop.Input;

/// <summary>The primary pointer as the engine gets it: down flag, position (pixels, origin bottom left), touch count.</summary>
public readonly record struct PointerSample(bool Down, Vector2 Position, int Touches);

/// <summary>
/// Merges the real pointer (mouse or touch) with the virtual finger of the keys and pad. The real pointer wins
/// while it is held. A hand-over from one to the other always passes through one frame with the pointer up, so the
/// game sees a release and then a fresh press instead of a held finger that jumps across the screen.
/// </summary>
public sealed class PointerMixer
{
    private enum Source { None, Real, Virtual }

    private readonly VirtualFinger _finger = new();
    private Source _last;
    private Vector2 _lastPosition;

    public PointerSample Mix(PointerSample real, FingerIntent intent, int screenWidth, int screenHeight)
    {
        if (real.Down)
        {
            _finger.Reset();
            if (_last == Source.Virtual) return Up();
            _last = Source.Real;
            _lastPosition = real.Position;
            return real;
        }
        if (_last == Source.Real)
        {
            // The release frame of the real pointer; keys held meanwhile press on the next frame.
            _last = Source.None;
            return new PointerSample(false, real.Position, 0);
        }
        var f = _finger.Step(intent, screenWidth, screenHeight);
        _last = f.Down ? Source.Virtual : Source.None;
        _lastPosition = f.Position;
        return new PointerSample(f.Down, f.Position, f.Down ? 1 : 0);
    }

    private PointerSample Up()
    {
        _last = Source.None;
        return new PointerSample(false, _lastPosition, 0);
    }
}
