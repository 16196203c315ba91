namespace Hushwick.Engine;

/// <summary>
/// Marks a floor tile that agents may walk on. Its footprint is the unit square of its object's local
/// x-z plane centred on the object: 1 × 1 world units, scaled and turned with the transform (so a tile
/// scaled (3, 1, 2) covers 3 × 2 units). Heights play no part. The grid is laid out again when a tile is
/// switched on or off or moves.
/// </summary>
public sealed class NavFloor : Behaviour
{
    internal int slot = -1;
    internal long seenVersion;

    internal override void EngineEnable() => World.Current.Navigation.AddFloor(this);

    internal override void EngineDisable() => World.Current.Navigation.RemoveFloor(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        slot = -1;
        seenVersion = 0;
    }
}
