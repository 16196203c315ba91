using Hushwick.Desktop.Audio;
using Raylib_cs;

namespace Hushwick.Tests.Desktop;

public sealed class WaveFileTests
{
    /// <summary>Raylib reads the in-memory file back with the clip's layout (no sound device needed for that).</summary>
    [Theory]
    [InlineData(1, 44100, 4410)]
    [InlineData(2, 22050, 11025)]
    public void RaylibReadsTheEncodedClip(int channels, int rate, int frames)
    {
        var pcm = new float[frames * channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = MathF.Sin(i * 0.05f) * 1.2f;   // peaks past full scale
        var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.Encode(pcm, channels, rate));
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)frames, wave.SampleCount);
            Assert.Equal((uint)channels, wave.Channels);
            Assert.Equal((uint)rate, wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.7f, 32767)]     // clipped, not wrapped round to a negative peak
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void SamplesClipToSixteenBits(float value, short expected) => Assert.Equal(expected, WaveFile.ToPcm16(value));
}
