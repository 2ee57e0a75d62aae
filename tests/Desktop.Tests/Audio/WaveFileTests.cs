/*
 * Encodes one short clip with WaveFile.Encode16 and reads header fields and samples back at their
 * byte offsets, little-endian as WAV requires.
 */
using System.Buffers.Binary;
using Desktop.Audio;
using Engine;

namespace Desktop.Tests.Audio;

public class WaveFileTests
{
    [Fact]
    public void ClipBecomesMono16BitPcmWithClampedSamples()
    {
        var clip = new AudioClip("beep", 22050, [0f, 1f, -1f, 2f, -3f, float.NaN, 0.5f]);
        byte[] wav = WaveFile.Encode16(clip);
        Assert.Equal(44 + 7 * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 58 - 8 = 50.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        short[] samples = new short[7];
        for (int i = 0; i < 7; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i));
        // Samples are clamped to -1..1 and scaled by 32767: 2 becomes 32767, -3 becomes -32767,
        // NaN becomes 0, and 0.5 gives 16383.5, rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 0, 16384 }, samples);
    }
}
