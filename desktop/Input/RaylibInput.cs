using System.Numerics;
using Raylib_cs;
using EngineKey = Hushwick.Engine.Key;

namespace Hushwick.Desktop.Input;

/// <summary>Reads the window's mouse, touch, keyboard and gamepads once per frame.</summary>
internal static class RaylibInput
{
    private const int MaxPads = 4;

    private static readonly (KeyboardKey key, EngineKey engine)[] KeyMap =
    [
        (KeyboardKey.Escape, EngineKey.Escape),
        (KeyboardKey.Space, EngineKey.Space),
        (KeyboardKey.N, EngineKey.N),
        (KeyboardKey.P, EngineKey.P),
        (KeyboardKey.G, EngineKey.G),
        (KeyboardKey.F11, EngineKey.F11),
        (KeyboardKey.F12, EngineKey.F12),
    ];

    /// <summary>The first connected gamepad, or −1.</summary>
    public static int Pad()
    {
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Mouse button or touch, in render pixels with the origin at the bottom left.</summary>
    public static PointerSample RealPointer(int renderWidth, int renderHeight)
    {
        // Mouse and touch positions come in window coordinates, which differ from render pixels on high-DPI screens.
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2((float)renderWidth / sw, (float)renderHeight / sh);

        int touches = Raylib.GetTouchPointCount();
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 p = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        p *= scale;
        var engine = new Vector2(p.X, renderHeight - p.Y);
        bool down = mouse || touches > 0;
        return new PointerSample(down, engine, down ? Math.Max(1, touches) : 0);
    }

    public static FingerIntent Intent(int pad)
    {
        bool K(KeyboardKey k) => Raylib.IsKeyDown(k);
        bool up = K(KeyboardKey.W) || K(KeyboardKey.Up);
        bool down = K(KeyboardKey.S) || K(KeyboardKey.Down);
        bool left = K(KeyboardKey.A) || K(KeyboardKey.Left);
        bool right = K(KeyboardKey.D) || K(KeyboardKey.Right);
        bool shift = K(KeyboardKey.LeftShift) || K(KeyboardKey.RightShift);
        // Alt+Enter is the fullscreen toggle, not a tap.
        bool tap = Raylib.IsKeyPressed(KeyboardKey.Space) || (!AltHeld && Raylib.IsKeyPressed(KeyboardKey.Enter)) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);

        float sx = 0, sy = 0, rt = -1;
        bool rtButton = false;
        if (pad >= 0)
        {
            sx = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            sy = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            rt = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger);
            rtButton = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2);
            up |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp);
            down |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown);
            left |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft);
            right |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight);
            tap |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
        }
        return FingerIntent.From(up, down, left, right, shift, sx, sy, rt, rtButton, tap);
    }

    /// <summary>Reports the keys the engine knows; the pad's B button is the phone's back key (Escape).</summary>
    public static void Keys(Engine.PointerInput input, int pad)
    {
        foreach (var (key, engine) in KeyMap) input.SetKey(engine, Raylib.IsKeyDown(key));
        // Either Enter key; not while Alt makes it the fullscreen toggle.
        bool enter = (Raylib.IsKeyDown(KeyboardKey.Enter) && !AltHeld) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        input.SetKey(EngineKey.Enter, enter);
        if (pad >= 0 && Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) input.SetKey(EngineKey.Escape, true);
    }
}
