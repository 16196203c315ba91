using System.Collections;
using System.Numerics;
using Hushwick.Engine;
using Random = Hushwick.Engine.Random;

namespace Hushwick.Game;

/// <summary>
/// A noise that draws guards: while its sphere is open, every guard inside it or walking into it
/// hears it at full strength and comes to look at where it came from. Guards arriving after it
/// closed hear nothing.
/// </summary>
public abstract partial class NoiseSound : Behaviour
{
    /// <summary>The noise sphere, a trigger switched off in the scene; its radius is how far the noise carries.</summary>
    public SphereCollider _collider = null!;

    /// <summary>Above every guard's hearing threshold: the noise is fully heard at once.</summary>
    public const float HeardAtOnce = 100f;

    protected override void OnEnable() => StartCoroutine(ColliderOnCor());

    public abstract IEnumerator ColliderOnCor();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        if (other.GetComponent<EnemyController>() is not { } enemy) return;
        enemy.HearFloatTimer = HeardAtOnce;
        enemy.HearSound(gameObject);
    }
}

/// <summary>A branch's snap: heard 0.3 s after the step, for 0.1 s.</summary>
public partial class BranchSound : NoiseSound
{
    private const float Delay = 0.3f;
    private const float Open = 0.1f;

    public override IEnumerator ColliderOnCor()
    {
        yield return Wait.Seconds(Delay);
        _collider.enabled = true;
        yield return Wait.Seconds(Open);
        _collider.enabled = false;
    }
}

/// <summary>An alarm's siren: heard at once, for 0.1 s.</summary>
public partial class AlarmSound : NoiseSound
{
    private const float Open = 0.1f;

    public override IEnumerator ColliderOnCor()
    {
        _collider.enabled = true;
        yield return Wait.Seconds(Open);
        _collider.enabled = false;
    }
}

/// <summary>
/// A branch on the floor. The player stepping on it snaps it: the halves jump apart, the snap is
/// heard by the guards around, and a few seconds later the pieces shrink away and grow back whole.
/// </summary>
public partial class BranchObj : Behaviour
{
    /// <summary>The branch's noise, hidden in the scene; showing it makes the noise.</summary>
    public GameObject soundEffect = null!;

    /// <summary>Pieces that fly to negative local x.</summary>
    public GameObject[] upPart = [];

    /// <summary>Pieces that fly to positive local x.</summary>
    public GameObject[] downPart = [];
    public Vector3[] oriPos = [];
    public Quaternion[] oriRot = [];
    public Vector3[] oriScale = [];

    private const float FlySeconds = 0.2f;
    private const float LieSeconds = 3f;
    private const float ShrinkSeconds = 0.5f;
    private const float GoneSeconds = 2f;
    private const float GrowSeconds = 0.5f;

    protected override void Start()
    {
        int n = upPart.Length + downPart.Length;
        oriPos = new Vector3[n];
        oriRot = new Quaternion[n];
        oriScale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = Piece(i).transform;
            oriPos[i] = t.localPosition;
            oriRot[i] = t.localRotation;
            oriScale[i] = t.localScale;
        }
    }

    /// <summary>Up pieces first, then down pieces: the order of the records.</summary>
    private GameObject Piece(int i) => i < upPart.Length ? upPart[i] : downPart[i - upPart.Length];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StartCoroutine(DisableCor());
        SoundManager.instance?.Play(3);
        soundEffect.SetActive(true);
        GetComponent<Collider>()!.enabled = false;
        Device.Haptics.LightImpact();
    }

    public IEnumerator DisableCor()
    {
        for (int i = 0; i < upPart.Length; i++) Fly(upPart[i].transform, Random.Range(-0.15f, -0.01f));
        for (int i = 0; i < downPart.Length; i++) Fly(downPart[i].transform, Random.Range(0.01f, 0.15f));
        yield return Wait.Seconds(LieSeconds);

        int n = upPart.Length + downPart.Length;
        for (int i = 0; i < n; i++) Piece(i).transform.DOScale(0f, ShrinkSeconds).SetEase(Ease.OutBack);
        yield return Wait.Seconds(GoneSeconds);

        for (int i = 0; i < n; i++)
        {
            var t = Piece(i).transform;
            t.localPosition = oriPos[i];
            t.localRotation = oriRot[i];
            t.DOScale(oriScale[i], GrowSeconds).SetEase(Ease.InBack);
        }
        // Ready again while the pieces are still growing back.
        soundEffect.SetActive(false);
        GetComponent<Collider>()!.enabled = true;
    }

    private static void Fly(Transform piece, float x)
    {
        piece.DOLocalMoveX(x, FlySeconds);
        piece.DOLocalRotateBy(Vector3.UnitY, Random.Range(-30, 30), FlySeconds);
    }
}

/// <summary>A floor button that sets its alarm off; it sinks while stood on and rises again after.</summary>
public partial class AlarmButton : Behaviour
{
    public AlarmObj _alarm = null!;
    public Material _material = null!;
    public Collider _col = null!;

    private const float PressedHeight = -0.1f;
    private const float PressSeconds = 0.2f;
    private const float RiseSeconds = 1.6f;
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);

    private Action _greyOut = null!, _ready = null!;

    protected override void Start()
    {
        _material = GetComponent<MeshRenderer>()!.material;
        _col = GetComponent<Collider>()!;
        _greyOut = () => _material.color = Pressed;
        _ready = () =>
        {
            _material.color = Color.White;
            _col.enabled = true;
        };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _alarm.AlarmOn();
        StopAllCoroutines();
        StartCoroutine(AlarmDownCor());
    }

    public IEnumerator AlarmDownCor()
    {
        yield return null;
        SoundManager.instance?.Play(17);
        transform.DOKill();
        transform.DOLocalMoveY(PressedHeight, PressSeconds).SetEase(Ease.Linear).OnComplete(_greyOut);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StopAllCoroutines();
        StartCoroutine(AlarmUpCor());
        _col.enabled = false;
    }

    public IEnumerator AlarmUpCor()
    {
        yield return null;
        transform.DOKill();
        transform.DOLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(_ready);
    }
}

/// <summary>
/// An alarm. Set off, it rings for 2 s: two siren blasts, its lights and glow on, the camera looking
/// at it for a second, and one burst of noise that every guard in its radius comes to look at.
/// </summary>
public partial class AlarmObj : Behaviour
{
    /// <summary>What the camera looks at while the alarm starts.</summary>
    public GameObject alarm_obj = null!;

    /// <summary>The alarm's noise; shown while the alarm rings.</summary>
    public GameObject alarm_Sound = null!;
    public GameObject[] alarmLight = [];

    /// <summary>The renderer whose material glows while ringing.</summary>
    public MeshRenderer _material = null!;
    public Color _color;
    public CameraMove _camera = null!;

    private const float BlastSeconds = 0.5f;
    private const float LookSeconds = 1f;

    protected override void Start()
    {
        alarm_Sound.SetActive(false);
        _camera = Camera.main!.GetComponent<CameraMove>()!;
        alarmLight[0].SetActive(false);
        alarmLight[1].SetActive(false);
    }

    /// <summary>Rings unless it is ringing already.</summary>
    public void AlarmOn()
    {
        if (alarm_Sound.activeSelf) return;
        StartCoroutine(soundCor());
        Device.Haptics.LightImpact();
    }

    public IEnumerator soundCor()
    {
        _camera.chaseObj = alarm_obj;
        alarm_Sound.SetActive(true);
        _material.material.SetColor(Material.EmissionName, _color);
        alarmLight[0].SetActive(true);
        alarmLight[1].SetActive(true);
        SoundManager.instance?.Play(16);
        yield return Wait.Seconds(BlastSeconds);

        SoundManager.instance?.Play(16);
        yield return Wait.Seconds(BlastSeconds);

        _camera.chaseObj = PlayerMove.instance!.gameObject;
        yield return Wait.Seconds(LookSeconds);

        alarm_Sound.SetActive(false);
        _material.material.SetColor(Material.EmissionName, Color.Black);
        alarmLight[0].SetActive(false);
        alarmLight[1].SetActive(false);
    }
}
