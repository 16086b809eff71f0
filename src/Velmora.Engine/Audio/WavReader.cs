/*
 * Turns the bytes of a WAV file into interleaved floats from -1 to 1, along with the channel count
 * and sample rate. Read checks the RIFF/WAVE header, then walks the chunks in file order, keeping
 * the format fields and stepping over chunks it does not know. The first data chunk ends the walk:
 * Decode validates the kept fields and converts the samples. Input that fails a check raises
 * InvalidDataException, so a caller gets a full result or none.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Parses RIFF WAV bytes into interleaved float samples.</summary>
internal static class WavReader
{
    private const int Pcm = 1, IeeeFloat = 3, Extensible = 0xFFFE;

    public static (float[] samples, int channels, int rate) Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) throw new InvalidDataException("WAV data is truncated: no RIFF header");
        if (!b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file: no RIFF/WAVE header");

        int format = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        var haveFormat = false;
        // Chunks begin after the 12 header bytes. The RIFF size at offset 4 is not read; the
        // span's length is the bound.
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // Compared as unsigned before the cast below, so a size above int.MaxValue is rejected
            // here instead of becoming a negative slice length.
            if (size > (uint)(b.Length - body))
                throw new InvalidDataException($"WAV data is truncated: chunk '{Ascii(id)}' needs {size} bytes, {b.Length - body} left");
            var chunk = b.Slice(body, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so the cast cannot go negative; Decode then rejects the huge rate by its
                // range check.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == Extensible)
                {
                    if (chunk.Length < 26) throw new InvalidDataException("WAV extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]); // first two bytes of the sub-format GUID
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data chunk comes before the format chunk");
                return Decode(chunk, format, channels, rate, blockAlign, bits);
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to an even size
        }
        throw new InvalidDataException(haveFormat ? "WAV data is truncated: no data chunk" : "WAV data is truncated: no format chunk");
    }

    private static (float[], int, int) Decode(ReadOnlySpan<byte> data, int format, int channels, int rate, int blockAlign, int bits)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"WAV has {channels} channels; only mono and stereo play");
        if (rate is < 1000 or > 384_000) throw new InvalidDataException($"WAV sample rate {rate} is out of range");
        var bytesPerSample = bits / 8;
        var supported = format switch
        {
            Pcm => bits is 8 or 16 or 24 or 32,
            IeeeFloat => bits is 32 or 64,
            _ => false,
        };
        if (!supported) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32-bit, float 32/64-bit)");
        // With the channel and bit checks above, this proves blockAlign is at least 1, so the
        // division below cannot be by zero.
        if (blockAlign != bytesPerSample * channels) throw new InvalidDataException($"WAV block size {blockAlign} does not match {channels} x {bits} bits");

        var frames = data.Length / blockAlign; // a trailing partial frame is dropped
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range: 16-bit -32768 gives -1 and 32767 gives
            // just under 1. 8-bit data is unsigned with silence at 128. For 24 bits the top byte
            // goes through sbyte to carry the sign, so FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (Pcm, 8) => (s[0] - 128) / 128f,
                (Pcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (Pcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (Pcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => Clean(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Clean((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return (samples, channels, rate);
    }

    /// <summary>
    /// Float files may hold any value; NaN needs the finite test because Math.Clamp would pass it
    /// through.
    /// </summary>
    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>
    /// Makes a chunk id printable for the error message, with '?' for bytes outside printable
    /// ASCII.
    /// </summary>
    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }
}
