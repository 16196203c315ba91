using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A guard that walks a loop of waypoints, and resumes it where it left off after a visit.</summary>
public class WalkEnemy : DutyEnemy
{
    /// <summary>The waypoints, world positions, visited in order and cyclically; at least one.</summary>
    public Vector3[] PatrolPointer = [];

    /// <summary>Index of the waypoint to be sent next.</summary>
    public int PatrolIndex;

    protected override _state DutyState => _state.Patrol;
    protected override float LookAroundSeconds => 3f;
    protected override int DutyAnimation() => 2;

    protected override void Start()
    {
        base.Start();
        PatrolIndex = 0;
    }

    protected override void DutyStep()
    {
        _navMesh.speed = oriSpeed;
        // A paused game does not move it on to the next waypoint.
        if (_navMesh.remainingDistance <= ArriveDistance && Time.deltaTime != 0f) AdvancePatrol();
    }

    // It keeps walking its round while it listens.
    protected override void ListeningStep()
    {
        if (_navMesh.remainingDistance <= ArriveDistance) AdvancePatrol();
    }

    protected override void GiveUpListening()
    {
        _ani.SetInteger(AnimationParameter, 2);
        stateIndex = _state.Patrol;
    }

    // Step back so that the round resumes towards the waypoint it was heading for.
    protected override void Arrived()
    {
        int n = PatrolPointer.Length;
        PatrolIndex = (PatrolIndex + n - 1) % n;
    }

    private void AdvancePatrol()
    {
        _navMesh.SetDestination(PatrolPointer[PatrolIndex]);
        PatrolIndex = (PatrolIndex + 1) % PatrolPointer.Length;
    }
}
