using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A guard that stands at its post and turns steadily on the spot, sweeping its cone about.</summary>
public class StayAroundEnemy : DutyEnemy
{
    /// <summary>Turning rate: 0.8 degrees per 1/60 s of game time for each unit.</summary>
    public int rotateSpeed = 1;

    public int[] aniarr = new int[6];

    /// <summary>Degrees per unit of <see cref="rotateSpeed"/> in one reference frame of 1/60 s.</summary>
    public const float DegreesPerStep = 0.8f;
    public const float ReferenceStep = 1f / 60f;

    protected override _state DutyState => _state.Idle;
    protected override float LookAroundSeconds => 2f;
    protected override float ForgetSeconds => 0.8f;
    protected override int DutyAnimation() => RandIdleAniInt();

    public int RandIdleAniInt() => IdlePoses.Pick(aniarr);

    // Scaled by game time, so the sweep is the same on every display and stands still while paused.
    protected override void DutyStep()
        => transform.Rotate(new Vector3(0f, DegreesPerStep * rotateSpeed * (Time.deltaTime / ReferenceStep), 0f));
}
