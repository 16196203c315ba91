using System.Numerics;

namespace Hushwick.Engine;

/// <summary>The running world's clock. Game code reads time only from here.</summary>
public static class Time
{
    /// <summary>Scaled step of this frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime => World.Current.deltaTime;
    public static float unscaledDeltaTime => World.Current.unscaledDeltaTime;
    public static float fixedDeltaTime => World.FixedStep;
    public static float timeScale
    {
        get => World.Current.timeScale;
        set => World.Current.timeScale = value;
    }
    public static float time => (float)World.Current.time;
    public static float unscaledTime => (float)World.Current.unscaledTime;
    public static float realtimeSinceStartup => (float)World.Current.unscaledTime;
    public static float fixedTime => (float)World.Current.fixedTime;
    public static int frameCount => World.Current.frameCount;
    public static bool inFixedTimeStep => World.Current.InFixedStep;
}

public static class Application
{
    public static int targetFrameRate
    {
        get => World.Current.targetFrameRate;
        set => World.Current.targetFrameRate = value;
    }

    public static bool isPlaying => World.HasCurrent;
}

/// <summary>The size of the screen (window) in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 160f;

    /// <summary>
    /// Window pixels per screen pixel. A desktop window keeps the phone's pixel density (a 1080×1920
    /// portrait screen), so sizes authored in pixels feel the same in any window; 1 on the headless host.
    /// </summary>
    public float WindowScale { get; set; } = 1f;
}

public static class Screen
{
    public static int width => World.Current.Screen.Width;
    public static int height => World.Current.Screen.Height;
    public static float dpi => World.Current.Screen.Dpi;
}

/// <summary>Keys a host may report; game code reads them through <see cref="Input"/>.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    N,
    P,
    G,
    F11,
    F12,
}

/// <summary>
/// The primary pointer as the host reports it (raw down flag and position, bottom-left origin),
/// turned into pressed / held / released edges once per frame.
/// </summary>
public sealed class PointerInput
{
    private bool _rawDown, _wasDown;
    private Vector2 _rawPosition;
    private int _rawTouches;
    private readonly HashSet<Key> _rawKeys = new(), _keysHeld = new(), _keysDown = new(), _keysPrev = new();

    public bool Pressed { get; private set; }
    public bool Held { get; private set; }
    public bool Released { get; private set; }
    public Vector2 Position { get; private set; }
    public int TouchCount { get; private set; }

    /// <summary>Host side: the pointer is down at this position (pixels, origin bottom left).</summary>
    public void SetRaw(bool down, Vector2 position, int touches = -1)
    {
        _rawDown = down;
        _rawPosition = position;
        _rawTouches = touches < 0 ? (down ? 1 : 0) : touches;
    }

    public void SetRawPosition(Vector2 position) => _rawPosition = position;

    public bool RawDown => _rawDown;
    public Vector2 RawPosition => _rawPosition;

    public void SetKey(Key k, bool down)
    {
        if (down) _rawKeys.Add(k);
        else _rawKeys.Remove(k);
    }

    internal void Sample(bool multiTouch)
    {
        Pressed = _rawDown && !_wasDown;
        Released = !_rawDown && _wasDown;
        Held = _rawDown;
        Position = _rawPosition;
        TouchCount = multiTouch ? _rawTouches : Math.Min(_rawTouches, 1);
        _wasDown = _rawDown;

        _keysDown.Clear();
        foreach (var k in _rawKeys)
            if (!_keysPrev.Contains(k)) _keysDown.Add(k);
        _keysHeld.Clear();
        _keysHeld.UnionWith(_rawKeys);
        _keysPrev.Clear();
        _keysPrev.UnionWith(_rawKeys);
    }

    public bool KeyDown(Key k) => _keysDown.Contains(k);
    public bool KeyHeld(Key k) => _keysHeld.Contains(k);
}

/// <summary>Static access to the primary pointer, in the style of a mouse button 0.</summary>
public static class Input
{
    public static bool GetMouseButtonDown(int button) => button == 0 && World.Current.Input.Pressed;
    public static bool GetMouseButton(int button) => button == 0 && World.Current.Input.Held;
    public static bool GetMouseButtonUp(int button) => button == 0 && World.Current.Input.Released;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            var p = World.Current.Input.Position;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static int touchCount => World.Current.Input.TouchCount;

    public static bool multiTouchEnabled
    {
        get => World.Current.multiTouchEnabled;
        set => World.Current.multiTouchEnabled = value;
    }

    public static bool GetKeyDown(Key k) => World.Current.Input.KeyDown(k);
    public static bool GetKey(Key k) => World.Current.Input.KeyHeld(k);
}
