namespace Hushwick.Desktop.Rendering;

/// <summary>
/// Sort keys of the draw lists, so that sorting plain numbers gives the draw order (and sorting
/// allocates nothing). Opaque: render queue, then sorting order, then the order found. Blended:
/// render queue, then floor items before the rest, then sorting order, then far before near.
/// </summary>
public static class DrawOrder
{
    public static ulong Opaque(int queue, int sortingOrder, int index)
        => ((ulong)Math.Clamp(queue, 0, 8191) << 51)
            | ((ulong)(Math.Clamp(sortingOrder, -1024, 1023) + 1024) << 40)
            | (uint)Math.Clamp(index, 0, (1 << 30) - 1);

    /// <param name="depth">distance in front of the camera along its view direction</param>
    /// <param name="far">the camera's far plane (depths are kept to 24 bits of it)</param>
    public static ulong Blended(int queue, bool floor, int sortingOrder, float depth, float far, int index)
    {
        float nearness = 1f - Math.Clamp(far > 0f ? depth / far : 0f, 0f, 1f);
        ulong d = (ulong)(nearness * 16777215f);
        return ((ulong)Math.Clamp(queue, 0, 8191) << 51)
            | (floor ? 0UL : 1UL << 50)
            | ((ulong)(Math.Clamp(sortingOrder, -512, 511) + 512) << 40)
            | (d << 16)
            | (uint)(index & 0xFFFF);
    }
}
