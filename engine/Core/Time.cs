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

    /// <summary>
    /// Screen pixels along the bottom and top edges that the host fills itself (an ad banner): root canvases fit the
    /// screen between them, so no interface element sits under the strip. 0 unless the host says otherwise.
    /// </summary>
    public float InsetBottom { get; set; }

    public float InsetTop { get; set; }
}

public static class Screen
{
    public static int width => World.Current.Screen.Width;
    public static int height => World.Current.Screen.Height;
    public static float dpi => World.Current.Screen.Dpi;
}

/// <summary>
/// Keys a host may report; game code reads them through <see cref="Input"/>. Names follow the keycaps of a
/// US layout (digits spelled out) so hosts can match them by name.
/// </summary>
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
    A, B, C, D, E, F, H, I, J, K, L, M, O, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Minus, Equal, Grave,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpEnter,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
}

/// <summary>
/// The primary pointer as the host reports it (down flag and position, bottom-left origin), turned into
/// pressed / held / released edges once per frame. A host may report several changes between two frames
/// (a quick tap's press and release both land between them): every change is kept, in order, and each
/// frame plays the next one, so the game sees a press on one frame and its release on the next.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Changes waiting for later frames; a host flooding more than this keeps the latest level.</summary>
    private const int MaxPending = 16;

    private bool _rawDown, _wasDown;
    private Vector2 _rawPosition;
    private int _rawTouches;
    private readonly (bool down, Vector2 position)[] _pending = new (bool, Vector2)[MaxPending];
    private int _pendingHead, _pendingCount;
    private readonly HashSet<Key> _rawKeys = new(), _keysHeld = new(), _keysDown = new(), _keysPrev = new(), _keysWentDown = new();

    public bool Pressed { get; private set; }
    public bool Held { get; private set; }
    public bool Released { get; private set; }
    public Vector2 Position { get; private set; }
    public int TouchCount { get; private set; }

    /// <summary>
    /// Host side: the pointer is down (or up) at this position (pixels, origin bottom left), now. Call it
    /// as often as the host learns of a change; a change of the down flag is queued for the coming frames.
    /// </summary>
    public void SetRaw(bool down, Vector2 position, int touches = -1)
    {
        if (down != _rawDown) Queue(down, position);
        _rawDown = down;
        _rawPosition = position;
        _rawTouches = touches < 0 ? (down ? 1 : 0) : touches;
    }

    public void SetRawPosition(Vector2 position) => _rawPosition = position;

    public bool RawDown => _rawDown;
    public Vector2 RawPosition => _rawPosition;

    /// <summary>Host side: whether a key is held now.</summary>
    public void SetKey(Key k, bool down)
    {
        if (down) _rawKeys.Add(k);
        else _rawKeys.Remove(k);
    }

    /// <summary>Host side: a key went down since the last frame, even if it is already up again (a quick tap).</summary>
    public void KeyWentDown(Key k) => _keysWentDown.Add(k);

    private void Queue(bool down, Vector2 position)
    {
        if (_pendingCount == MaxPending)
        {
            // Full: the newest queued change is the opposite of this one, so dropping both keeps the level right.
            _pendingCount--;
            return;
        }
        _pending[(_pendingHead + _pendingCount) % MaxPending] = (down, position);
        _pendingCount++;
    }

    internal void Sample(bool multiTouch)
    {
        Pressed = Released = false;
        if (_pendingCount > 0)
        {
            var (down, position) = _pending[_pendingHead];
            _pendingHead = (_pendingHead + 1) % MaxPending;
            _pendingCount--;
            Pressed = down && !_wasDown;
            Released = !down && _wasDown;
            Held = down;
            // Where the change happened: a press is seen where the finger landed, even if it has moved on since.
            Position = position;
            _wasDown = down;
        }
        else
        {
            Held = _wasDown;
            Position = _rawPosition;
        }
        int touches = Held ? Math.Max(1, _rawTouches) : 0;
        TouchCount = multiTouch ? touches : Math.Min(touches, 1);

        _keysDown.Clear();
        _keysDown.UnionWith(_keysWentDown);
        _keysWentDown.Clear();
        foreach (var k in _rawKeys)
            if (!_keysPrev.Contains(k)) _keysDown.Add(k);
        _keysHeld.Clear();
        _keysHeld.UnionWith(_rawKeys);
        _keysPrev.Clear();
        _keysPrev.UnionWith(_rawKeys);
    }

    public bool KeyDown(Key k) => _keysDown.Contains(k);
    public bool KeyHeld(Key k) => _keysHeld.Contains(k);

    /// <summary>Which keys the keyboard's finger answers to (the player may change them).</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>The player's setting: the run key switches running on and off instead of being held.</summary>
    public bool RunToggles { get; set; }

    /// <summary>A key that went down this frame (any one, when several did), or <see cref="Key.None"/>.</summary>
    public Key AnyKeyDown()
    {
        foreach (var k in _keysDown) return k;
        return Key.None;
    }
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

    /// <summary>A key that went down this frame, or <see cref="Key.None"/>.</summary>
    public static Key AnyKeyDown() => World.Current.Input.AnyKeyDown();
}
