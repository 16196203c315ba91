namespace Hushwick.Engine;

/// <summary>
/// Marks a floor tile that agents may walk on. Its footprint is the unit square of its object's local
/// x-z plane centred on the object: 1 × 1 world units, scaled and turned with the transform (so a tile
/// scaled (3, 1, 2) covers 3 × 2 units). Heights play no part. The grid is laid out again when a tile is
/// switched on or off; a tile that moves is found by a sweep over a few tiles each frame. Tiles are read
/// when the grid is first needed, so a tile may be placed after its component is added.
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
