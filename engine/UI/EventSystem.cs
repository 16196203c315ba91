using System.Numerics;

namespace Hushwick.Engine;

/// <summary>One graphic to draw, in draw order, with everything the renderer needs.</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly Canvas canvas;

    /// <summary>The graphic's colour times its control's tint, with the canvas groups' alpha applied.</summary>
    public readonly Color color;

    /// <summary>Corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public readonly Vector2 bottomLeft, topLeft, topRight, bottomRight;

    /// <summary>The same item with its corners multiplied by <paramref name="k"/> (screen to window pixels).</summary>
    public UIDrawItem Scaled(float k) => new(graphic, canvas, color, bottomLeft * k, topLeft * k, topRight * k, bottomRight * k);

    internal UIDrawItem(Graphic g, Canvas c, Color color, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br)
    {
        graphic = g;
        canvas = c;
        this.color = color;
        bottomLeft = bl;
        topLeft = tl;
        topRight = tr;
        bottomRight = br;
    }
}

/// <summary>
/// Routes the primary pointer to interface elements. A press goes to the top-most graphic under
/// it that takes taps (the last one drawn: highest canvas sorting order, then latest in the
/// hierarchy); the pointer handlers on that graphic's object or the nearest one above get the
/// press, the release and, when both land on the same handler, the click.
/// </summary>
public sealed partial class EventSystem
{
    private readonly World _world;
    private Canvas?[] _canvases = new Canvas?[8];
    private int _canvasCount;
    private int _registrations;
    private Canvas[] _order = new Canvas[8];
    private int _orderCount;

    private readonly PointerEventData _data = new();
    private GameObject? _pressHit;
    private GameObject? _selected;
    private Component? _downHandler;   // any component on the object that took the press
    private GameObject? _pressObject;
    private GameObject? _clickObject;

    private int _overFrame = -1;
    private Vector2 _overPosition;
    private bool _over;

    // Walk state (one walk at a time; handlers never run inside one).
    private bool _collecting;
    private List<UIDrawItem>? _drawList;
    private Vector2 _rayPoint;
    private Graphic? _rayHit;

    internal EventSystem(World world) => _world = world;

    /// <summary>
    /// The player's text size (1, 1.25 or 1.5): hosts draw every text this much larger, as far as its
    /// longest word still fits its box. Taps and layout are unchanged.
    /// </summary>
    public float textScale = 1f;

    /// <summary>The running world's event system.</summary>
    public static EventSystem current => World.Current.UI;

    /// <summary>
    /// The control that took the latest press (a button or toggle on the tapped graphic's object
    /// or above it), else the tapped graphic's object; null when the press hit nothing. Set at the
    /// press and kept until the next one.
    /// </summary>
    public GameObject? currentSelectedGameObject => _selected is { destroyed: false } s ? s : null;

    /// <summary>The object of the top-most graphic under the latest press (null when it hit nothing).</summary>
    public GameObject? pressTarget => _pressHit is { destroyed: false } s ? s : null;

    public void SetSelectedGameObject(GameObject? go) => _selected = go;

    /// <summary>Whether the pointer is over a graphic that takes taps right now.</summary>
    public bool IsPointerOverGameObject()
    {
        var p = _world.Input.Position;
        if (_overFrame != _world.frameCount || _overPosition != p)
        {
            _overFrame = _world.frameCount;
            _overPosition = p;
            _over = RaycastTop(p) is not null;
        }
        return _over;
    }

    // ---- canvases --------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (c.slot >= 0) return;
        if (_canvasCount == _canvases.Length) Array.Resize(ref _canvases, _canvases.Length * 2);
        c.slot = _canvasCount;
        c.registrationOrder = ++_registrations;
        _canvases[_canvasCount++] = c;
        if (c.isRootCanvas) c.Refresh(_world.Screen);
    }

    internal void Unregister(Canvas c)
    {
        int i = c.slot;
        if (i < 0) return;
        c.slot = -1;
        _canvasCount--;
        for (; i < _canvasCount; i++)
        {
            _canvases[i] = _canvases[i + 1];
            _canvases[i]!.slot = i;
        }
        _canvases[_canvasCount] = null;
    }

    /// <summary>Fits every root canvas to the screen and sorts the drawing slots.</summary>
    private void PrepareCanvases()
    {
        _orderCount = 0;
        var screen = _world.Screen;
        for (int i = 0; i < _canvasCount; i++)
        {
            var c = _canvases[i]!;
            if (c.isRootCanvas) c.Refresh(screen);
            if (!c.OwnsSlot) continue;
            if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
            // Insertion sort: by sorting order, then by when the canvas came on.
            int j = _orderCount++;
            int key = c.sortingOrder;
            while (j > 0 && (_order[j - 1].sortingOrder > key || _order[j - 1].sortingOrder == key && _order[j - 1].registrationOrder > c.registrationOrder))
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = c;
        }
    }

    /// <summary>
    /// Fills <paramref name="items"/> with every visible graphic in draw order: canvas slots by
    /// sorting order (ties: the earlier enabled first), then each tree parent first, children in order.
    /// </summary>
    public void CollectDrawList(List<UIDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        _collecting = true;
        _drawList = items;
        try { Walk(); }
        finally
        {
            _drawList = null;
            _collecting = false;
        }
    }

    /// <summary>The top-most graphic at a screen point that takes taps, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        _rayPoint = screenPoint;
        _rayHit = null;
        Walk();
        var hit = _rayHit;
        _rayHit = null;
        return hit;
    }

    private void Walk()
    {
        PrepareCanvases();
        for (int i = 0; i < _orderCount; i++)
        {
            var c = _order[i];
            if (!c.isActiveAndEnabled) continue;
            var state = GroupState.At(c.transform.parent);
            Visit(c.gameObject, state, c, true);
        }
    }

    private void Visit(GameObject go, GroupState state, Canvas canvas, bool slotRoot)
    {
        if (!go.activeSelf || go.destroyed) return;
        var list = go.components;
        if (!slotRoot)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas { overrideSorting: true, enabled: true } nested && !nested.destroyed) return;

        state.Apply(go);
        bool shown = true;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g || !g.enabled || g.destroyed) continue;
            // A toggle's check graphic, hidden while the toggle is off, hides what is drawn on it too (a switch's knob).
            if (!g.shownByControl) shown = false;
            if (_collecting) AddDrawItem(g, canvas, state);
            else if (state.blocksRaycasts && g.raycastTarget && g.Raycast(_rayPoint)) _rayHit = g;
        }
        if (!shown) return;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].gameObject, state, canvas, false);
    }

    private void AddDrawItem(Graphic g, Canvas canvas, GroupState state)
    {
        if (!g.shownByControl) return;
        var tint = g.controlTint;
        var c = g.color;
        float a = c.A * tint.A * state.alpha;
        if (a <= 0f) return;
        var rt = g.rectTransform;
        Rect r = rt.rect;
        Matrix4x4 m = rt.LocalToWorld;
        _drawList!.Add(new UIDrawItem(g, canvas, new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, a),
            Corner(r.xMin, r.yMin, m), Corner(r.xMin, r.yMax, m), Corner(r.xMax, r.yMax, m), Corner(r.xMax, r.yMin, m)));

        static Vector2 Corner(float x, float y, Matrix4x4 m)
        {
            var v = Vector3.Transform(new Vector3(x, y, 0f), m);
            return new Vector2(v.X, v.Y);
        }
    }

    // ---- pointer ---------------------------------------------------------------------------

    internal void ProcessPointer()
    {
        var input = _world.Input;
        if (input.Pressed) Press(input.Position);
        else if (input.Released) Release(input.Position);
        else PrepareCanvases(); // keeps root canvases fitted to a resized screen
    }

    private void Press(Vector2 p)
    {
        var hit = RaycastTop(p)?.gameObject;
        _pressHit = hit;
        _data.position = p;
        _data.pressPosition = p;
        _data.pointerCurrentRaycast = hit;

        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        _downHandler = down;
        _pressObject = down?.gameObject ?? click?.gameObject;
        _clickObject = click?.gameObject;
        _data.pointerPress = _pressObject;

        var sel = FindHandler<Selectable>(hit);
        _selected = sel?.gameObject ?? hit;

        if (down is not null) SendDown(down.gameObject);
    }

    private void Release(Vector2 p)
    {
        var hit = RaycastTop(p)?.gameObject;
        _data.position = p;
        _data.pointerCurrentRaycast = hit;

        var clickObject = _clickObject;
        var downHandler = _downHandler;
        _pressObject = null;
        _clickObject = null;
        _downHandler = null;

        if (downHandler is not null && !downHandler.gameObject.destroyed) SendUp(downHandler.gameObject);
        if (clickObject is not null && !clickObject.destroyed && ReferenceEquals(FindHandler<IPointerClickHandler>(hit)?.gameObject, clickObject))
            SendClick(clickObject);
        _data.pointerPress = null;
    }

    /// <summary>The first live, enabled component of type <typeparamref name="T"/> on <paramref name="go"/> or above.</summary>
    private static Component? FindHandler<T>(GameObject? go) where T : class
    {
        for (Transform? t = go?.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && Accepts(list[i])) return list[i];
        }
        return null;
    }

    private static bool Accepts(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private void SendDown(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerDownHandler h && Accepts(list[i]))
            {
                try { h.OnPointerDown(_data); }
                catch (Exception e) when (!_world.RethrowExceptions) { _world.LogException(e, list[i]); }
            }
    }

    private void SendUp(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerUpHandler h && !list[i].destroyed)
            {
                try { h.OnPointerUp(_data); }
                catch (Exception e) when (!_world.RethrowExceptions) { _world.LogException(e, list[i]); }
            }
    }

    private void SendClick(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IPointerClickHandler h && Accepts(list[i]))
            {
                try { h.OnPointerClick(_data); }
                catch (Exception e) when (!_world.RethrowExceptions) { _world.LogException(e, list[i]); }
            }
    }
}
