using Raylib_cs;

namespace Hushwick.Desktop.Audio;

/// <summary>
/// A clip's float samples as Raylib's wave (32-bit, interleaved), the sound device's own format: they reach the
/// device without being re-encoded and lose nothing on the way.
/// </summary>
public static class DeviceWave
{
    public const int SampleBits = 32;

    /// <summary>Clamps to −1..1 (recipes are normalised, but a stray peak must not reach the mixer); NaN is silence.</summary>
    public static float Clean(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>
    /// Calls <paramref name="use"/> with a wave over a cleaned copy of <paramref name="interleaved"/>. The wave's
    /// memory lives only for the call: Raylib's loads copy what they keep, and the wave is never unloaded.
    /// </summary>
    public static unsafe T With<T>(ReadOnlySpan<float> interleaved, int channels, int frequency, Func<Wave, T> use)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var samples = new float[interleaved.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = Clean(interleaved[i]);
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)frequency,
                SampleSize = SampleBits,
                Channels = (uint)channels,
                Data = data,
            };
            return use(wave);
        }
    }
}
