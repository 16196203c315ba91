using Hushwick.Desktop.Audio;
using Raylib_cs;

namespace Hushwick.Tests.Desktop;

public sealed class DeviceWaveTests
{
    /// <summary>
    /// Raylib reads the wave back with the clip's layout and every sample as given, quiet ones included (16 bits
    /// would round 1e-5 to silence); peaks past full scale are clipped, not wrapped, and NaN is silence.
    /// No sound device is needed for reading a wave.
    /// </summary>
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public unsafe void RaylibReadsTheSamplesAsGiven(int channels, int rate)
    {
        float[] given = [0f, 0.5f, 1e-5f, -1e-5f, 0.123456789f, 1.7f, -3f, float.NaN];
        float[] expected = [0f, 0.5f, 1e-5f, -1e-5f, 0.123456789f, 1f, -1f, 0f];
        var read = DeviceWave.With(given, channels, rate, w =>
        {
            Assert.True(Raylib.IsWaveValid(w));
            Assert.Equal((uint)(given.Length / channels), w.SampleCount);
            Assert.Equal((uint)channels, w.Channels);
            Assert.Equal((uint)rate, w.SampleRate);
            float* samples = Raylib.LoadWaveSamples(w);
            try { return new ReadOnlySpan<float>(samples, given.Length).ToArray(); }
            finally { Raylib.UnloadWaveSamples(samples); }
        });
        Assert.Equal(expected, read);
    }
}
