using System.Collections;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// What the walking, standing and turning guards share: they go about their duty, come to look when
/// they see the player or hear enough, look around where they arrived, and walk back to their post.
/// A kind says what its duty is (<see cref="DutyState"/>, <see cref="DutyStep"/>) and how it differs.
/// </summary>
public abstract class DutyEnemy : EnemyController
{
    /// <summary>The agent's speed when play began: walking speed; going to look adds <see cref="LookSpeedUp"/>.</summary>
    public float oriSpeed;

    public const float ArriveDistance = 0.2f;
    public const float LookSpeedUp = 0.5f;
    private const float GlanceRight = 30f, GlanceLeft = -60f;
    private const float GlanceRightSeconds = 1f, GlanceLeftSeconds = 2f;
    private const float BackToPostTurnSeconds = 0.5f;

    /// <summary>The state of its duty: <see cref="EnemyController._state.Patrol"/> or <see cref="EnemyController._state.Idle"/>.</summary>
    protected abstract _state DutyState { get; }

    /// <summary>The animation of its duty, when play begins and when back at its post.</summary>
    protected abstract int DutyAnimation();

    /// <summary>How long it looks around after arriving, in seconds of game time.</summary>
    protected abstract float LookAroundSeconds { get; }

    protected virtual float ForgetSeconds => 1f;

    /// <summary>The frame step of its duty state.</summary>
    protected virtual void DutyStep() { }

    /// <summary>The frame step while it listens and has not given up.</summary>
    protected virtual void ListeningStep() { }

    /// <summary>On arrival, as it starts looking around.</summary>
    protected virtual void Arrived() { }

    private Action? _glanceLeft;

    protected override void Start()
    {
        // Its routine bodies are made with the stage, not at their first use in play.
        _arrival = new Arrival(this, null);
        _lookAround = new LookAround(this, null);
        stateIndex = DutyState;
        TakeParts();
        oriSpeed = _navMesh.speed;
        HideMarks();
        _ani.SetInteger(AnimationParameter, DutyAnimation());
        isEnd = false;
        isWatchingPlayer = false;
        HearTimer = 0f;
        HearFloatTimer = 0f;
        HearFloattemp = 0.5f;
        HearTimertemp = ForgetSeconds;
        Register();
    }

    public override void FindPlayer()
    {
        // A look-around or a pending arrival gives way to the sighting.
        if (stateIndex != _state.GotoPos) StopAllCoroutines();
        base.FindPlayer();
    }

    public override void GotCatch()
    {
        StopAllCoroutines();
        base.GotCatch();
    }

    protected override void Update()
    {
        if (isEnd) return;
        switch (stateIndex)
        {
            case _state.Idle:
            case _state.Patrol:
                if (stateIndex == DutyState) DutyStep();
                break;
            case _state.HearSound:
                HearTimer += Time.deltaTime;
                if (HearTimer > HearTimertemp)
                {
                    HearFloatTimer = 0f;
                    QuestionEffectOff();
                    GiveUpListening();
                }
                else ListeningStep();
                break;
            case _state.GotoPos:
                transform.DOKill();
                _navMesh.SetDestination(goalPos);
                _navMesh.speed = oriSpeed + LookSpeedUp;
                _ani.SetInteger(AnimationParameter, 3);
                ShowCatchSphere(true);
                // Started again in every frame this holds; the first to finish ends the visit.
                if (_navMesh.remainingDistance < ArriveDistance && !isWatchingPlayer) StartCoroutine(ArrivedCor());
                break;
            case _state.BacktoOriPos:
                _navMesh.SetDestination(oriPos);
                StopAllCoroutines();
                StartCoroutine(LookAroundCor());
                stateIndex = _state.Idle;
                Arrived();
                break;
            case _state.BacktoOriPosComplete:
                if (_navMesh.remainingDistance == 0f)
                {
                    HearFloatTimer = 0f;
                    QuestionEffectOff();
                    transform.DOKill();
                    transform.DOLocalRotate(oriRot, BackToPostTurnSeconds);
                    _ani.SetInteger(AnimationParameter, DutyAnimation());
                    stateIndex = DutyState;
                }
                break;
        }
    }

    /// <summary>Heard nothing for too long: back to its duty.</summary>
    protected virtual void GiveUpListening() => stateIndex = DutyState;

    // Written as steps: the visit's arrival starts again in every frame it holds, and each start reuses a body
    // whose run has ended.
    private Arrival? _arrival;
    private LookAround? _lookAround;

    public IEnumerator ArrivedCor() => StepRoutine.Free(_arrival) ?? (_arrival = new Arrival(this, _arrival));

    private sealed class Arrival(DutyEnemy guard, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    return Yield(Wait.NextFrame);
                case 1:
                    guard.ShowCatchSphere(false);
                    guard.QuestionEffectShow();
                    guard.stateIndex = _state.BacktoOriPos;
                    return false;
                default:
                    return false;
            }
        }
    }

    public IEnumerator LookAroundCor() => StepRoutine.Free(_lookAround) ?? (_lookAround = new LookAround(this, _lookAround));

    private sealed class LookAround(DutyEnemy guard, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            var g = guard;
            switch (step++)
            {
                case 0:
                    g._ani.SetInteger(AnimationParameter, 5);
                    g.transform.DOKill();
                    g._glanceLeft ??= g.GlanceLeftNow;
                    g.transform.DOLocalRotateBy(Vector3.UnitY, GlanceRight, GlanceRightSeconds).OnComplete(g._glanceLeft);
                    g._navMesh.speed = 0f;
                    return Yield(Wait.Seconds(g.LookAroundSeconds));
                case 1:
                    if (g.stateIndex != _state.Idle) return false;
                    g.stateIndex = _state.BacktoOriPosComplete;
                    g._navMesh.speed = g.oriSpeed;
                    g._ani.SetInteger(AnimationParameter, 2);
                    return false;
                default:
                    return false;
            }
        }
    }

    private void GlanceLeftNow() => transform.DOLocalRotateBy(Vector3.UnitY, GlanceLeft, GlanceLeftSeconds);
}
