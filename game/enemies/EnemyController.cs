using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Base of every guard kind: the state, the two marks over the head, and the reactions to sight,
/// noise and capture. What a guard does from frame to frame is its kind's business.
/// </summary>
public abstract partial class EnemyController : Behaviour
{
    /// <summary>Guard states; the values are part of the animator and trace contract.</summary>
    public enum _state
    {
        Idle = 0,
        Sleep = 1,
        WakeUp = 2,
        Patrol = 3,
        BacktoOriPos = 4,
        BacktoOriPosComplete = 5,
        GotoPos = 6,
        HearSound = 7,
        Catch = 8,
    }

    public SphereCollider catchCollider = null!;
    public GameObject SurprisedEffect = null!;
    public GameObject QuestionEffect = null!;
    public NavMeshAgent _navMesh = null!;
    public GameObject _player = null!;
    public Animator _ani = null!;
    public Vector3 oriPos;
    public Vector3 oriRot;
    public Vector3 goalPos;
    public float HearTimer;
    public float HearFloatTimer;
    public float HearFloattemp;
    public float HearTimertemp;
    public bool isEnd;
    public bool isWatchingPlayer;
    public _state stateIndex;

    /// <summary>Whether the "!" now up was raised by sight (else by noise): what a catch's caption says.</summary>
    public bool alertedBySight;

    protected const string AnimationParameter = "animation";

    /// <summary>How big a mark pops up, and how long the pop and the fade take.</summary>
    private const float MarkScale = 2f;
    private const float MarkSeconds = 0.3f;
    private const float MarkOffDelay = 0.3f;
    private const float CatchTurnSeconds = 0.2f;

    private Action? _hideQuestion;

    /// <summary>The sight reaction; the cone calls it in every physics step in which it sees the player.</summary>
    public virtual void FindPlayer()
    {
        goalPos = _player.transform.position;
        _navMesh.SetDestination(goalPos);
        // Seen counts as heard enough: from now on any noise sends it at once.
        HearFloatTimer = HearFloattemp;
        if (stateIndex != _state.GotoPos)
        {
            Alert(bySight: true);
            stateIndex = _state.GotoPos;
        }
    }

    /// <summary>Noise from <paramref name="soundObj"/>; branches and alarms set <see cref="HearFloatTimer"/> to 100 first.</summary>
    public virtual void HearSound(GameObject soundObj)
    {
        if (HearFloatTimer < HearFloattemp && stateIndex != _state.GotoPos)
        {
            HearTimer = 0f;
            HearFloatTimer += Time.deltaTime;
            if (stateIndex != _state.HearSound)
            {
                QuestionEffectShow();
                stateIndex = _state.HearSound;
            }
            return;
        }
        if (stateIndex == _state.GotoPos)
        {
            // Already on its way: the newest noise re-targets it, unless it has the player in sight.
            if (!isWatchingPlayer) goalPos = soundObj.transform.position;
            return;
        }
        Alert(bySight: false);
        goalPos = soundObj.transform.position;
        _navMesh.SetDestination(goalPos);
        stateIndex = _state.GotoPos;
    }

    /// <summary>Capture on the guard's side: it stops for good and turns to face the player.</summary>
    public virtual void GotCatch()
    {
        isEnd = true;
        _ani.SetInteger(AnimationParameter, 4);
        stateIndex = _state.Catch;
        goalPos = transform.position;
        if (GetComponent<Rigidbody>() is { } body) body.velocity = Vector3.Zero;
        _navMesh.speed = 0f;
        transform.DOKill();
        var to = _player.transform.position - transform.position;
        float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        transform.DORotate(new Vector3(0f, yaw, 0f), CatchTurnSeconds);
    }

    public void QuestionEffectShow()
    {
        SoundManager.instance?.Play(14);
        var t = QuestionEffect.transform;
        t.DOKill();
        t.localScale = Vector3.Zero;
        SurprisedEffect.SetActive(false);
        QuestionEffect.SetActive(true);
        t.DOScale(MarkScale, MarkSeconds).SetEase(Ease.OutBack);
        Device.Haptics.LightImpact();
    }

    /// <summary>Pops the exclamation mark once per investigation: a mark already up stays as it is.</summary>
    public void SurprisedEffectShow()
    {
        if (SurprisedEffect.activeSelf) return;
        SoundManager.instance?.Play(15);
        var t = SurprisedEffect.transform;
        t.localScale = Vector3.Zero;
        QuestionEffect.SetActive(false);
        SurprisedEffect.SetActive(true);
        t.DOScale(MarkScale, MarkSeconds).SetEase(Ease.OutBack);
        Device.Haptics.MediumImpact();
    }

    /// <summary>Raises the "!" and notes what raised it; a mark already up keeps its cause.</summary>
    protected void Alert(bool bySight)
    {
        if (!SurprisedEffect.activeSelf) alertedBySight = bySight;
        SurprisedEffectShow();
    }

    public void QuestionEffectOff()
    {
        _hideQuestion ??= HideQuestion;
        QuestionEffect.transform.DOScale(0f, MarkSeconds).SetDelay(MarkOffDelay).SetEase(Ease.InBack).OnComplete(_hideQuestion);
    }

    private void HideQuestion() => QuestionEffect.SetActive(false);

    /// <summary>The parts every kind takes when play begins: player, agent, animator, and where its post is.</summary>
    protected void TakeParts()
    {
        _player = PlayerMove.instance!.gameObject;
        _navMesh = GetComponent<NavMeshAgent>()!;
        _ani = GetComponent<Animator>() ?? GetComponentInChildren<Animator>()!;
        oriPos = transform.position;
        oriRot = transform.localEulerAngles;
    }

    protected void HideMarks()
    {
        QuestionEffect.SetActive(false);
        SurprisedEffect.SetActive(false);
    }

    /// <summary>Joins the stage's guard list and puts on the selected skin.</summary>
    protected void Register()
    {
        var gm = GameManager.instace!;
        gm._enemys.Add(gameObject);
        // The player passes through the guards' bodies while hidden: room for those pairs now, not at the first hiding.
        if (GetComponent<Collider>() is { isTrigger: false } body && PlayerMove.instance?.GetComponent<Collider>() is { } player)
        {
            Physics.ReserveIgnoreCollision(body, 1);
            Physics.ReserveIgnoreCollision(player, gm._enemys.Count);
        }
        gm.EnemySkinChange(gameObject, DataManager.instance!.charSkinIndex);
    }

    protected void ShowCatchSphere(bool shown)
    {
        var go = catchCollider.gameObject;
        if (go.activeSelf != shown) go.SetActive(shown);
    }
}
