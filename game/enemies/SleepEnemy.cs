using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// A guard asleep at its post. A little noise makes it stir and sleep on; enough wakes it, and after
/// a moment it hunts the player down for the rest of the stage, its heavy steps shaking the camera.
/// </summary>
public class SleepEnemy : EnemyController
{
    /// <summary>The sleep effect over the guard ("Zzz"), shown while it sleeps.</summary>
    public GameObject sleepEffect = null!;

    /// <summary>The agent's speed when play began: the chase speed.</summary>
    public float oriSpeed;
    public CameraMove _camera = null!;

    public const float WakeSeconds = 1.8f;
    public const float HeavyStepRange = 3f;

    protected override void Start()
    {
        // Its routine bodies are made with the stage, not at their first use in play.
        _wake = new Wake(this, null);
        stateIndex = _state.Sleep;
        TakeParts();
        _camera = Camera.main!.GetComponent<CameraMove>()!;
        oriSpeed = _navMesh.speed;
        HideMarks();
        sleepEffect.SetActive(true);
        _ani.SetInteger(AnimationParameter, 6);
        isEnd = false;
        HearTimer = 0f;
        HearFloatTimer = 0f;
        HearFloattemp = 0.5f;
        HearTimertemp = 1f;
        Register();
    }

    /// <summary>Never goes to the noise itself: enough of it wakes the guard, which then goes after the player.</summary>
    public override void HearSound(GameObject soundObj)
    {
        if (HearFloatTimer >= HearFloattemp)
        {
            if (SurprisedEffect.activeSelf) return;
            Alert(bySight: false);
            sleepEffect.SetActive(false);
            stateIndex = _state.WakeUp;
            return;
        }
        HearTimer = 0f;
        HearFloatTimer += Time.deltaTime;
        if (stateIndex != _state.HearSound)
        {
            QuestionEffectShow();
            stateIndex = _state.HearSound;
        }
    }

    protected override void Update()
    {
        if (isEnd) return;
        switch (stateIndex)
        {
            case _state.HearSound:
                HearTimer += Time.deltaTime;
                if (HearTimer > HearTimertemp)
                {
                    // The sleep pose and the Zzz never changed: it simply sleeps on.
                    HearFloatTimer = 0f;
                    QuestionEffectOff();
                    stateIndex = _state.Sleep;
                }
                break;
            case _state.WakeUp:
                _ani.SetInteger(AnimationParameter, 7);
                stateIndex = _state.Idle;
                StartCoroutine(GotoPlayerCor());
                break;
            case _state.GotoPos:
                _navMesh.SetDestination(_player.transform.position);
                _navMesh.speed = oriSpeed;
                _ani.SetInteger(AnimationParameter, 8);
                ShowCatchSphere(true);
                break;
        }
    }

    // Written as steps so waking after waking reuses its routine bodies.
    private Wake? _wake;

    public IEnumerator GotoPlayerCor() => StepRoutine.Free(_wake) ?? (_wake = new Wake(this, _wake));

    private sealed class Wake(SleepEnemy guard, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    return Yield(Wait.Seconds(WakeSeconds));
                case 1:
                    guard.stateIndex = _state.GotoPos;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>A step of the chase clip: heard and felt only close to the player.</summary>
    public void FootStep()
    {
        if ((transform.position - _player.transform.position).Length() >= HeavyStepRange) return;
        SoundManager.instance?.Play(4);
        _camera.CameraShake(0.05f, 0.03f, true);
    }
}
