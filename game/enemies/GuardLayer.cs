using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The physics layer of a guard's colliders (its body, its cone, its capture sphere). Guards' triggers only ever
/// look for the player, so guards make no trigger contacts among themselves: on a crowded floor every cone would
/// otherwise be tested against every neighbour in reach, a cost that grows with the crowd's square. Rays still
/// meet guards (a guard blocks another's view, and a laser), except those that clip the cones' drawing.
/// </summary>
public static class GuardLayer
{
    public const int Index = 9;
    public const string Name = "Guard";

    /// <summary>What a cone's drawing is clipped by: everything solid but the guards, who walk through it.</summary>
    public const int NotGuards = Physics.DefaultRaycastLayers & ~(1 << Index);

    /// <summary>Names the layer and keeps guards' triggers apart (project set-up; repeating it changes nothing).</summary>
    public static void SetUp()
    {
        LayerMask.SetLayerName(Index, Name);
        Physics.IgnoreLayerTriggers(Index, Index);
    }
}
