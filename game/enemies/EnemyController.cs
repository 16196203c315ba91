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

    public virtual void FindPlayer() { }

    /// <summary>Noise from <paramref name="soundObj"/>; branches and alarms set <see cref="HearFloatTimer"/> to 100 first.</summary>
    public virtual void HearSound(GameObject soundObj) { }

    public virtual void GotCatch() { }
}
