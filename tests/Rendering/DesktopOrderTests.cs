/*
 * Checks that sorting the renderer's 64-bit keys in plain ascending order gives the wanted draw
 * order, first drawn first. The blended cases go through Sorted, which makes a key per thing and
 * sorts the names along with the keys; the opaque case builds its keys directly and sorts ids
 * instead.
 */
using Hushwick.Desktop.Rendering;

namespace Hushwick.Tests.Rendering;

/// <summary>The draw order the renderer's sort keys give.</summary>
public sealed class DesktopOrderTests
{
    private readonly record struct Thing(string name, int queue, bool floor, int order, float depth);

    private static string[] Sorted(params Thing[] things)
    {
        var keys = new ulong[things.Length];
        var names = new string[things.Length];
        for (int i = 0; i < things.Length; i++)
        {
            // Only the four fields and the position i differ between keys; 300f is the same for
            // each thing.
            keys[i] = DrawOrder.Blended(things[i].queue, things[i].floor, things[i].order, things[i].depth, 300f, i);
            names[i] = things[i].name;
        }
        Array.Sort(keys, names);
        return names;
    }

    [Fact]
    public void BlendedThingsDrawFarToNear() => Assert.Equal(["far", "mid", "near"],
        Sorted(new("near", 3000, false, 0, 2f), new("far", 3000, false, 0, 40f), new("mid", 3000, false, 0, 10.5f)));

    [Fact]
    public void FloorThingsGoFirstSoNothingStandingEndsUnderThem() => Assert.Equal(["fan", "ring", "laser"],
        Sorted(new("laser", 3000, false, 0, 30f), new("ring", 3000, true, 0, 3f), new("fan", 3000, true, 0, 8f)));

    [Fact]
    public void QueueThenSortingOrderOutrankDistance() => Assert.Equal(["near", "far mark", "overlay"],
        Sorted(new("overlay", 4000, false, 0, 50f), new("far mark", 3000, false, 2, 50f), new("near", 3000, false, 0, 1f)));

    [Fact]
    public void OpaqueKeepsQueueThenSortingOrderThenOrderFound()
    {
        // Queue 1000 puts id 2 first although it was found last. Within queue 2000, sorting order
        // -3 comes before 0, then found 1 before found 5: ids 2, 3, 1, 0.
        ulong[] keys = [DrawOrder.Opaque(2000, 0, 5), DrawOrder.Opaque(2000, 0, 1), DrawOrder.Opaque(1000, 0, 9), DrawOrder.Opaque(2000, -3, 7)];
        int[] ids = [0, 1, 2, 3];
        Array.Sort(keys, ids);
        Assert.Equal([2, 3, 1, 0], ids);
    }
}
