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

    /// <summary>Makes its routine body now: the noise stays hidden until play shows it, so its owner calls this with the stage.</summary>
    public abstract void Prepare();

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

    private Snap? _snap;

    public override IEnumerator ColliderOnCor() => StepRoutine.Free(_snap) ?? (_snap = new Snap(this, _snap));

    public override void Prepare() => _snap ??= new Snap(this, null);

    private sealed class Snap(BranchSound noise, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    return Yield(Wait.Seconds(Delay));
                case 1:
                    noise._collider.enabled = true;
                    return Yield(Wait.Seconds(Open));
                case 2:
                    noise._collider.enabled = false;
                    return false;
                default:
                    return false;
            }
        }
    }
}

/// <summary>An alarm's siren: heard at once, for 0.1 s.</summary>
public partial class AlarmSound : NoiseSound
{
    private const float Open = 0.1f;

    private Blast? _blast;

    public override IEnumerator ColliderOnCor() => StepRoutine.Free(_blast) ?? (_blast = new Blast(this, _blast));

    public override void Prepare() => _blast ??= new Blast(this, null);

    private sealed class Blast(AlarmSound noise, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    noise._collider.enabled = true;
                    return Yield(Wait.Seconds(Open));
                case 1:
                    noise._collider.enabled = false;
                    return false;
                default:
                    return false;
            }
        }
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
        // Its routine bodies are made with the stage, not at their first use in play.
        _snap = new Snap(this, null);
        soundEffect.GetComponent<NoiseSound>()?.Prepare();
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

    // Written as steps so a branch snapped again and again reuses its routine bodies.
    private Snap? _snap;

    public IEnumerator DisableCor() => StepRoutine.Free(_snap) ?? (_snap = new Snap(this, _snap));

    private sealed class Snap(BranchObj branch, StepRoutine? next) : StepRoutine(next)
    {
        // The pieces counted when they shrink are the ones grown back.
        private int _pieces;

        public override bool MoveNext()
        {
            var b = branch;
            switch (step++)
            {
                case 0:
                    for (int i = 0; i < b.upPart.Length; i++) Fly(b.upPart[i].transform, Random.Range(-0.15f, -0.01f));
                    for (int i = 0; i < b.downPart.Length; i++) Fly(b.downPart[i].transform, Random.Range(0.01f, 0.15f));
                    return Yield(Wait.Seconds(LieSeconds));
                case 1:
                    _pieces = b.upPart.Length + b.downPart.Length;
                    for (int i = 0; i < _pieces; i++) b.Piece(i).transform.DOScale(0f, ShrinkSeconds).SetEase(Ease.OutBack);
                    return Yield(Wait.Seconds(GoneSeconds));
                case 2:
                    for (int i = 0; i < _pieces; i++)
                    {
                        var t = b.Piece(i).transform;
                        t.localPosition = b.oriPos[i];
                        t.localRotation = b.oriRot[i];
                        t.DOScale(b.oriScale[i], GrowSeconds).SetEase(Ease.InBack);
                    }
                    // Ready again while the pieces are still growing back.
                    b.soundEffect.SetActive(false);
                    b.GetComponent<Collider>()!.enabled = true;
                    return false;
                default:
                    return false;
            }
        }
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
        // Its routine bodies are made with the stage, not at their first use in play.
        _press = new Press(this, null);
        _rise = new Rise(this, null);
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

    // Written as steps so a button stepped on again and again reuses its routine bodies.
    private Press? _press;
    private Rise? _rise;

    public IEnumerator AlarmDownCor() => StepRoutine.Free(_press) ?? (_press = new Press(this, _press));

    private sealed class Press(AlarmButton button, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            if (step++ == 0) return Yield(null);
            if (step != 2) return false;
            SoundManager.instance?.Play(17);
            button.transform.DOKill();
            button.transform.DOLocalMoveY(PressedHeight, PressSeconds).SetEase(Ease.Linear).OnComplete(button._greyOut);
            return false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StopAllCoroutines();
        StartCoroutine(AlarmUpCor());
        _col.enabled = false;
    }

    public IEnumerator AlarmUpCor() => StepRoutine.Free(_rise) ?? (_rise = new Rise(this, _rise));

    private sealed class Rise(AlarmButton button, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            if (step++ == 0) return Yield(null);
            if (step != 2) return false;
            button.transform.DOKill();
            button.transform.DOLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(button._ready);
            return false;
        }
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
        // Its routine bodies are made with the stage, not at their first use in play.
        _ring = new Ring(this, null);
        alarm_Sound.GetComponent<NoiseSound>()?.Prepare();
        // The glow's own material, copied now rather than at the first ring.
        _ = _material.material;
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

    // Written as steps so an alarm set off again and again reuses its routine bodies.
    private Ring? _ring;

    public IEnumerator soundCor() => StepRoutine.Free(_ring) ?? (_ring = new Ring(this, _ring));

    private sealed class Ring(AlarmObj alarm, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            var a = alarm;
            switch (step++)
            {
                case 0:
                    a._camera.chaseObj = a.alarm_obj;
                    a.alarm_Sound.SetActive(true);
                    a._material.material.SetColor(Material.EmissionName, a._color);
                    a.alarmLight[0].SetActive(true);
                    a.alarmLight[1].SetActive(true);
                    SoundManager.instance?.Play(16);
                    return Yield(Wait.Seconds(BlastSeconds));
                case 1:
                    SoundManager.instance?.Play(16);
                    return Yield(Wait.Seconds(BlastSeconds));
                case 2:
                    a._camera.chaseObj = PlayerMove.instance!.gameObject;
                    return Yield(Wait.Seconds(LookSeconds));
                case 3:
                    a.alarm_Sound.SetActive(false);
                    a._material.material.SetColor(Material.EmissionName, Color.Black);
                    a.alarmLight[0].SetActive(false);
                    a.alarmLight[1].SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }
}
