/*
 * Builds a whole WAV file in memory, a fixed 44-byte header followed by little-endian 16-bit
 * samples, and hands it to a stream or a file. Both Write overloads go through ToBytes, so their
 * output is identical.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Writes a clip as a 16-bit PCM RIFF WAV (to listen to it or measure it with other tools).</summary>
public static class WavWriter
{
    public static byte[] ToBytes(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dataBytes = clip.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // Counts the bytes after this field: the 44-byte header less its first 8, plus the data.
        // 100 samples give 200 data bytes and 236 here.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        var span = b.AsSpan(44);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var v = clip.Samples[i];
            // Full scale 1 becomes 32767 and -1 becomes -32767; louder samples are clamped so the
            // cast cannot wrap, and NaN or infinity becomes silence.
            var s = float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f) : (short)0;
            BinaryPrimitives.WriteInt16LittleEndian(span[(i * 2)..], s);
        }
        return b;
    }

    public static void Write(AudioClip clip, Stream stream) => stream.Write(ToBytes(clip));

    /// <summary>Writes the file through a temporary name, so a reader never sees half a file.</summary>
    public static void Write(AudioClip clip, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Kept beside the target so the move is a rename within one directory; if writing fails,
        // an existing target is still untouched.
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, ToBytes(clip));
        File.Move(temp, full, overwrite: true);
    }
}
