namespace Hushwick.Engine;

/// <summary>The engine's seeded random source (xorshift), so that a run is repeatable from its seed.</summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        if (_state == 0) _state = 0x2545F4914F6CDD1DUL;
        Next();
    }

    private ulong Next()
    {
        ulong x = _state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        _state = x;
        return x;
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Value() => (Next() >> 40) / (float)(1UL << 24);

    /// <summary>Float in min..max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * ((Next() >> 40) / (float)((1UL << 24) - 1));

    /// <summary>Integer in min (inclusive) .. max (exclusive); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (ulong)(max - min));
}

/// <summary>Static access to the running world's random source.</summary>
public static class Random
{
    public static float Value => World.Current.Random.Value();
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
}
