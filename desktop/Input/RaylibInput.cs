using System.Numerics;
using Hushwick.Engine;
using Raylib_cs;
using EngineKey = Hushwick.Engine.Key;

namespace Hushwick.Desktop.Input;

/// <summary>Reads the window's mouse, touch, keyboard and gamepads once per frame.</summary>
internal static class RaylibInput
{
    private const int MaxPads = 4;

    /// <summary>Every engine key and the raylib key of the same name.</summary>
    private static readonly (KeyboardKey key, EngineKey engine)[] KeyMap = BuildKeyMap();

    private static readonly KeyboardKey[] ToRaylib = BuildToRaylib();

    private static (KeyboardKey, EngineKey)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, EngineKey)>();
        foreach (var k in Enum.GetValues<EngineKey>())
            if (k != EngineKey.None && Enum.TryParse(k.ToString(), out KeyboardKey rl)) list.Add((rl, k));
        return [.. list];
    }

    private static KeyboardKey[] BuildToRaylib()
    {
        var a = new KeyboardKey[(int)Enum.GetValues<EngineKey>().Max() + 1];
        foreach (var (key, engine) in KeyMap) a[(int)engine] = key;
        return a;
    }

    private static readonly Func<EngineKey, bool> Held = k => (uint)k < (uint)ToRaylib.Length && ToRaylib[(int)k] != KeyboardKey.Null && Raylib.IsKeyDown(ToRaylib[(int)k]);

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

    /// <summary>The keyboard and pad finger's intent, through the player's key bindings and run setting.</summary>
    public static FingerIntent Intent(int pad, InputPump pump, Engine.PointerInput input, RunLatch run)
    {
        var b = input.Bindings;
        bool up = b.Any(KeyAction.Up, Held);
        bool down = b.Any(KeyAction.Down, Held);
        bool left = b.Any(KeyAction.Left, Held);
        bool right = b.Any(KeyAction.Right, Held);
        bool runHeld = b.Any(KeyAction.Run, Held);
        // Alt+Enter is the fullscreen toggle, not a tap.
        bool tap = false;
        var taps = b[KeyAction.Tap];
        for (int i = 0; i < taps.Count; i++)
        {
            var k = ToRaylib[(int)taps[i]];
            if (pump.Pressed(k) && !(AltHeld && k == KeyboardKey.Enter)) tap = true;
        }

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
            tap |= pump.PadTap;
        }
        var held = FingerIntent.From(up, down, left, right, runHeld, sx, sy, rt, rtButton, tap);
        return held with { Run = run.Step(held.Run, input.RunToggles) };
    }

    /// <summary>Reports every key the engine knows, quick taps included; the pad's B button is the phone's back key (Escape).</summary>
    public static void Keys(Engine.PointerInput input, InputPump pump, int pad)
    {
        bool alt = AltHeld;
        foreach (var (key, engine) in KeyMap)
        {
            // Either Enter key is Enter; not while Alt makes it the fullscreen toggle.
            bool fullscreen = alt && key == KeyboardKey.Enter;
            input.SetKey(engine, Raylib.IsKeyDown(key) && !fullscreen);
            if (pump.Pressed(key) && !fullscreen) input.KeyWentDown(engine);
        }
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter) && !alt) input.SetKey(EngineKey.Enter, true);
        if (pad >= 0 && Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) input.SetKey(EngineKey.Escape, true);
    }
}
