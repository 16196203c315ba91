using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game.Scenes;

namespace Hushwick.Game;

/// <summary>
/// Arrows at the screen's side edges pointing at guards that are off screen but close: the portrait view is only
/// a few cells wide, so a guard posted by the side wall would otherwise catch a player who never saw it. Each
/// arrow takes its guard's state colour (calm, heard something, coming), as its cone does.
/// </summary>
public class EdgeMarkers : Behaviour
{
    public static EdgeMarkers? instance;

    /// <summary>How close (to the body or the cone) an off-screen guard must be to get an arrow: a second of the
    /// fastest closing speed (a boosted run towards a guard coming to look) beyond the three units that matter.</summary>
    public const float Range = 9f;

    /// <summary>Room kept clear at the screen's edges, and under the top buttons and above the hints, in reference pixels.</summary>
    public const float SideMargin = 80f, TopClear = 470f, BottomClear = 300f;

    public const float Size = 104f;

    public static readonly Color Calm = Color.FromHex("#FFD84D");
    public static readonly Color Heard = Color.FromHex("#FF9A3C");
    public static readonly Color Coming = Color.FromHex("#FF3B3B");

    private static readonly Sprite Pointer = Sprite.CreateShape(SpriteShape.Arrow, 128, 128, "edge_arrow");

    private readonly List<EnemyController> _guards = new();
    private readonly List<FanCollider[]> _fans = new();
    private readonly List<(RectTransform Marker, Image Arrow)> _slots = new();
    private readonly Dictionary<EnemyController, int> _shown = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        _guards.AddRange(GameObject.FindObjectsOfType<EnemyController>(includeInactive: true));
        foreach (var g in _guards) _fans.Add(g.GetComponentsInChildren<FanCollider>(includeInactive: true));
        _shown.EnsureCapacity(_guards.Count);
        for (int i = 0; i < _guards.Count; i++)
        {
            var m = Ui.Rect("EdgeMarker" + i, transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size));
            Ui.Image(m, new Color(0.08f, 0.09f, 0.14f, 0.8f), Ui.Disc);
            var arrow = Ui.Icon("Arrow", m, Pointer, Size * 0.62f, Calm, Vector2.Zero);
            m.gameObject.SetActive(false);
            _slots.Add((m, arrow));
        }
    }

    /// <summary>Whether an arrow points at <paramref name="guard"/> this frame.</summary>
    public bool PointsAt(EnemyController guard) => _shown.ContainsKey(guard);

    protected override void LateUpdate()
    {
        _shown.Clear();
        var cam = Camera.main;
        var player = PlayerMove.instance;
        int used = 0;
        if (cam is not null && player is not null && EngineObject.Live(player))
        {
            var p3 = player.transform.position;
            var p = new Vector2(p3.X, p3.Z);
            var screen = World.Current.Screen;
            float w = screen.Width, h = screen.Height;
            // Reference pixels to screen pixels: the interface is laid out on a 1080-wide portrait reference.
            float k = MathF.Min(w / 1080f, (h - screen.InsetBottom - screen.InsetTop) / 1920f);
            var lo = new Vector2(SideMargin * k, screen.InsetBottom + BottomClear * k);
            var hi = new Vector2(w - SideMargin * k, h - screen.InsetTop - TopClear * k);
            var centreS = cam.WorldToScreenPoint(p3);
            var centre = new Vector2(centreS.X, centreS.Y);
            centre = Vector2.Clamp(centre, lo + Vector2.One, hi - Vector2.One);
            for (int gi = 0; gi < _guards.Count; gi++)
            {
                var g = _guards[gi];
                if (used >= _slots.Count) break;
                if (!EngineObject.Live(g) || !g.gameObject.activeInHierarchy) continue;
                var body = g.transform.position + new Vector3(0f, 0.8f, 0f);
                var v = cam.WorldToViewportPoint(body);
                bool onScreen = v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
                if (onScreen || Distance(g, _fans[gi], p) > Range) continue;
                var vs = cam.ViewportToScreenPoint(v);
                var at = new Vector2(vs.X, vs.Y);
                if (v.Z <= 0) at = 2 * centre - at;   // behind the camera: the projection mirrors
                var d = at - centre;
                if (d.LengthSquared() < 1e-6f) continue;
                var spot = Edge(centre, d, lo, hi);
                var (marker, arrow) = _slots[used++];
                marker.gameObject.SetActive(true);
                var local = transform.InverseTransformPoint(new Vector3(spot.X, spot.Y, 0f));
                marker.anchoredPosition = new Vector2(local.X, local.Y);
                arrow.rectTransform.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI);
                arrow.color = ColourOf(g.stateIndex);
                _shown[g] = used - 1;
            }
        }
        for (int i = used; i < _slots.Count; i++)
            if (_slots[i].Marker.gameObject.activeSelf) _slots[i].Marker.gameObject.SetActive(false);
    }

    public static Color ColourOf(EnemyController._state s) => s switch
    {
        EnemyController._state.GotoPos or EnemyController._state.Catch or EnemyController._state.WakeUp => Coming,
        EnemyController._state.HearSound => Heard,
        _ => Calm,
    };

    /// <summary>Distance from the player to the guard's body or, if nearer, to its cone as authored.</summary>
    private static float Distance(EnemyController g, FanCollider[] fans, Vector2 p)
    {
        var b = g.transform.position;
        float best = Vector2.Distance(p, new Vector2(b.X, b.Z));
        foreach (var fan in fans)
        {
            if (!EngineObject.Live(fan)) continue;
            if (!fan.enabled || !fan.gameObject.activeInHierarchy) continue;
            best = MathF.Min(best, ConeGeometry.Distance(p, fan));
        }
        return best;
    }

    /// <summary>Where the ray from <paramref name="from"/> along <paramref name="d"/> leaves the box.</summary>
    public static Vector2 Edge(Vector2 from, Vector2 d, Vector2 lo, Vector2 hi)
    {
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (hi.X - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (lo.X - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (hi.Y - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (lo.Y - from.Y) / d.Y);
        return Vector2.Clamp(from + d * MathF.Max(0f, t), lo, hi);
    }
}
