/*
 * Covers reading WAV bytes into an AudioClip and writing them back. Wav builds small files in
 * memory, and the two data tables feed it to one test for accepted formats and one for refused
 * input. The refusals are checked through both the throwing and the Try entry point, which must
 * give the same message. The last tests send a clip through WavWriter and read it back, from bytes
 * and from a file.
 */
using System.Buffers.Binary;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public class WavTests
{
    /// <summary>A RIFF WAV with the given format fields and raw data; extra chunks go before "data".</summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool listChunk = false, int? declaredData = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The zero holds the place of the RIFF size, which is known only after the data is written
        // and is filled in below.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Byte rate, then bytes per frame, then bits: 16-bit stereo at 48000 Hz gives 192000, 4
        // and 16.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (listChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        // declaredData lets the header claim a different length from the bytes that follow, which
        // is how the oversized case is made.
        w.Write("data"u8); w.Write(declaredData ?? data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own tag and size field, hence the length less 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Int16s(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Expected values follow from the sample width. 8-bit samples are unsigned around 128, so 64
    /// becomes (64 - 128) / 128 = -0.5; 16-bit ones are divided by 32768. The 24-bit bytes are
    /// little-endian: 00 00 40 is 0x400000 of 0x800000, or 0.5, and 00 00 C0 is its negative.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Formats() => new()
    {
        { "8-bit mono", Wav(1, 1, 8000, 8, [0, 128, 255, 64]), 1, 8000, [-1f, 0f, 127 / 128f, -0.5f] },
        { "8-bit stereo", Wav(1, 2, 22050, 8, [0, 255, 128, 192]), 2, 22050, [-1f, 127 / 128f, 0f, 0.5f] },
        { "16-bit mono", Wav(1, 1, 44100, 16, Int16s(-32768, 0, 16384, 32767)), 1, 44100, [-1f, 0f, 0.5f, 32767 / 32768f] },
        { "16-bit stereo", Wav(1, 2, 48000, 16, Int16s(16384, -16384, 0, 8192)), 2, 48000, [0.5f, -0.5f, 0f, 0.25f] },
        { "16-bit with an odd extra chunk", Wav(1, 1, 11025, 16, Int16s(8192, -8192), listChunk: true), 1, 11025, [0.25f, -0.25f] },
        { "24-bit mono", Wav(1, 1, 96000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), 1, 96000, [0.5f, -0.5f] },
        { "float stereo", Wav(3, 2, 32000, 32, new[] { 0.25f, -0.75f }.SelectMany(BitConverter.GetBytes).ToArray()), 2, 32000, [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Reads_pcm_and_float_wav(string what, byte[] wav, int channels, int rate, float[] expected)
    {
        var clip = AudioClip.FromWav(wav, what);

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected.Length / channels, clip.Frames);
        Assert.Equal((double)clip.Frames / rate, clip.Length, 9);
        Assert.Equal(expected, clip.Samples, (a, b) => Math.Abs(a - b) < 1e-6);
    }

    public static TheoryData<string, byte[], string> BadWavs()
    {
        // 44 header bytes plus 16 of data make 60. Cutting 5 leaves 11 data bytes, cutting at 44
        // leaves none, and cutting at 24 leaves 4 of the 16 format bytes.
        var good = Wav(1, 2, 44100, 16, Int16s(1, 2, 3, 4, 5, 6, 7, 8));
        return new()
        {
            { "empty", [], "truncated" },
            { "not riff", "hello world, not a wav"u8.ToArray(), "Not a WAV" },
            { "cut inside the data", good[..^5], "truncated" },
            { "cut after the header", good[..44], "truncated" },
            { "cut inside fmt", good[..24], "truncated" },
            { "data larger than the file", Wav(1, 1, 8000, 16, Int16s(1, 2), declaredData: 4000), "truncated" },
            { "compressed encoding", Wav(2, 1, 8000, 4, [1, 2, 3, 4]), "not supported" },
            { "six channels", Wav(1, 6, 8000, 16, new byte[24]), "channels" },
        };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Refuses_truncated_or_unsupported_wav(string what, byte[] wav, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav, what));
        Assert.Contains(message, e.Message);
        // The Try form must report failure through its result, with a null clip and the
        // exception's own text as the error.
        Assert.False(AudioClip.TryFromWav(wav, what, out var clip, out var error));
        Assert.Null(clip);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Writer_output_reads_back_as_the_same_sound()
    {
        var samples = new float[2 * 500];
        // Alternating factors give the two channels different signs and loudness, so a mix-up of
        // channels would not pass.
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * (i % 2 == 0 ? 0.9f : -0.4f);
        var clip = AudioClip.FromSamples(samples, 2, 22050, "tone");

        var back = AudioClip.FromWav(WavWriter.ToBytes(clip));

        Assert.Equal((2, 22050, 500), (back.Channels, back.SampleRate, back.Frames));
        // The tolerance is one and a half 16-bit steps, since rounding to that width loses a
        // little of each float.
        Assert.Equal(samples, back.Samples, (a, b) => Math.Abs(a - b) < 1.5f / 32768);
    }

    [Fact]
    public void Writer_writes_a_file_by_path()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-wav-");
        try
        {
            // The "sub" folder does not exist yet, so the writer has to create it. The clip read
            // back is named after the file, not "n" as it was when written.
            var path = Path.Combine(dir.FullName, "sub", "notify.wav");
            WavWriter.Write(AudioClip.FromSamples([0.5f, -0.5f], 1, 8000, "n"), path);
            var clip = AudioClip.FromFile(path);
            Assert.Equal("notify", clip.Name);
            Assert.Equal(2, clip.Frames);
        }
        finally { dir.Delete(true); }
    }
}
