/*
 * Checks the conversion of float samples to 16-bit PCM bytes, low byte first.
 */
using Zorvex.Desktop.Audio;

namespace Zorvex.Desktop.Tests;

public class AudioTests
{
    /// <summary>
    /// Full scale is symmetric: -1 gives 0x8001, which is -32767. Infinity becomes silence, while
    /// finite overshoot clamps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 0xFF, 0x7F)]
    [InlineData(-1f, 0x01, 0x80)]
    [InlineData(2.5f, 0xFF, 0x7F)]
    [InlineData(-9f, 0x01, 0x80)]
    [InlineData(float.NaN, 0, 0)]
    [InlineData(float.PositiveInfinity, 0, 0)]
    public void Samples_become_clamped_little_endian_pcm16(float sample, byte low, byte high)
    {
        var bytes = SoundEffectAudio.ToPcm16([sample]);
        Assert.Equal([low, high], bytes);
    }
}
