using System.Collections;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// A CCTV camera with a laser along its head's facing. Every frame the beam is cast: it is drawn up
/// to whatever it meets first, and if that is the player, the player is caught. Hiding in a bush is
/// no help; only something in the way is. Its button switches the laser off for good.
/// </summary>
public partial class CCTVObj : Behaviour
{
    /// <summary>The camera head; its beam runs along the head's local x axis.</summary>
    public GameObject cctvObj = null!;
    public LineRenderer _line = null!;

    /// <summary>The beam's authored length: its full length and the reach of the check.</summary>
    public float defulatLineLength;
    public float leng_Line;
    public Vector3 linePos;
    public RaycastHit hit;
    public CameraMove _camera = null!;

    private const float RayLift = 0.1f;
    private const float BeamHeight = 0.3f;
    private const int FirstLayer = 1;

    // Guards have a layer of their own, and stand in the beam as they did on the first.
    private const int LaserLayers = FirstLayer | (1 << GuardLayer.Index);
    private const float FlareWidth = 0.2f;
    private const float WidthStep = 0.01f;

    protected override void Start()
    {
        _line = cctvObj.GetComponent<LineRenderer>()!;
        defulatLineLength = _line.GetPosition(1).X;
        _camera = Camera.main!.GetComponent<CameraMove>()!;
        StartCoroutine(LaserCheckCor());
    }

    public IEnumerator LaserCheckCor()
    {
        while (true)
        {
            var head = cctvObj.transform;
            var origin = head.position + new Vector3(0f, RayLift, 0f);
            if (Physics.Raycast(origin, head.right, out hit, defulatLineLength, LaserLayers))
            {
                // To the origin of what was hit, which may lie before or beyond the point the ray met.
                leng_Line = Vector3.Distance(CellRun.OriginOf(hit, head.right), head.position);
                if (hit.gameObject.CompareTag("Player"))
                {
                    SetBeamEnd();
                    PlayerMove.instance!.GotCatch(cctvObj);
                    _camera.GotCatch();
                    GameManager.instace!.GameOver();
                    yield break;
                }
            }
            else leng_Line = defulatLineLength;
            SetBeamEnd();
            yield return null;
        }
    }

    private void SetBeamEnd()
    {
        linePos = new Vector3(leng_Line, BeamHeight, 0f);
        _line.SetPosition(1, linePos);
    }

    /// <summary>Switches the laser off for good: the checks stop and the beam flares and thins away.</summary>
    public void ClickCCTVBtn()
    {
        StopAllCoroutines();
        StartCoroutine(LineOffCor());
        Device.Haptics.LightImpact();
    }

    public IEnumerator LineOffCor()
    {
        float _width = _line.startWidth;
        while (_width < FlareWidth)
        {
            _width += WidthStep;
            SetWidth(_width);
            yield return null;
        }
        while (_width > 0f)
        {
            _width -= WidthStep;
            SetWidth(_width);
            yield return null;
        }
        _line.enabled = false;
    }

    private void SetWidth(float w)
    {
        _line.startWidth = w;
        _line.endWidth = w;
    }
}

/// <summary>A floor button that switches its camera's laser off; it stays down.</summary>
public partial class CCTVBtnObj : Behaviour
{
    public CCTVObj _cctv = null!;
    public Material _material = null!;

    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);
    private Action _greyOut = null!;

    protected override void Start()
    {
        _material = GetComponent<MeshRenderer>()!.material;
        _greyOut = () => _material.color = Pressed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _cctv.ClickCCTVBtn();
        GetComponent<Collider>()!.enabled = false;
        StartCoroutine(CCTVOnCor());
    }

    public IEnumerator CCTVOnCor()
    {
        yield return null;
        var sound = SoundManager.instance;
        sound?.Play(17);
        sound?.Play(18);
        transform.DOLocalMoveY(-0.1f, 0.2f).SetEase(Ease.Linear).OnComplete(_greyOut);
    }
}

/// <summary>
/// The turn a scene author gives a camera head: back and forth through <see cref="sweep"/> degrees
/// about its facing, at a steady pace. The laser simply follows the head.
/// </summary>
public partial class HeadSweep : Behaviour
{
    /// <summary>Degrees swept in all, centred on the head's yaw when play begins.</summary>
    public float sweep;
    public float degreesPerSecond = 30f;

    protected override void Start()
    {
        if (sweep <= 0f) return;
        var e = transform.localEulerAngles;
        float half = sweep / 2f;
        transform.localEulerAngles = new Vector3(e.X, e.Y - half, e.Z);
        transform.DOLocalRotate(new Vector3(e.X, e.Y + half, e.Z), sweep / degreesPerSecond)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
