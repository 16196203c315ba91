using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A guard that stands at its post in one of its idle poses.</summary>
public class StayEnemy : DutyEnemy
{
    public int[] aniarr = new int[6];

    protected override _state DutyState => _state.Idle;
    protected override float LookAroundSeconds => 2f;
    protected override int DutyAnimation() => RandIdleAniInt();

    public int RandIdleAniInt() => IdlePoses.Pick(aniarr);
}

/// <summary>The standing idles the stationary guards choose from.</summary>
public static class IdlePoses
{
    public static readonly int[] Values = [1, 9, 10, 11, 12, 13];

    public static int Pick(int[] aniarr)
    {
        for (int i = 0; i < Values.Length; i++) aniarr[i] = Values[i];
        return aniarr[Engine.Random.Range(0, Values.Length)];
    }
}
