/*
 * Builds the whole file in one array, a 44-byte header followed by two little-endian bytes per
 * sample.
 */
using System.Buffers.Binary;
using Engine;

namespace Desktop.Audio;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file in memory (the form Raylib's music streams read).</summary>
public static class WaveFile
{
    public static byte[] Encode16(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Throws OverflowException instead of wrapping to a negative length.
        int dataBytes = checked(clip.Samples.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: 100 samples give 200 data bytes, a 244-byte file and
        // 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                 // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);                 // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: a rate of 22050 gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);                 // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);                // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamp lets NaN through, so it is turned into silence first. Scaling by 32767 keeps
            // both ends in range: -1 becomes -32767, 0.5 becomes 16384.
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
