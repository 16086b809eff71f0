namespace Velmora.Engine.Audio;

/// <summary>
/// Sound in memory: interleaved float samples in -1..1, mono or stereo, at any rate.
/// Made from WAV or OGG bytes, from a file, or from samples the app synthesised.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    /// <summary>Wraps synthesised samples (interleaved when stereo); the array is taken, not copied.</summary>
    public static AudioClip FromSamples(float[] samples, int channels, int rate, string name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (rate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(rate), rate, "sample rate out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name ?? "", samples, channels, rate);
    }

    /// <summary>Reads a RIFF WAV (PCM 8/16/24/32-bit or 32/64-bit float, mono or stereo); throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static AudioClip FromWav(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (samples, channels, rate) = WavReader.Read(bytes);
        return new AudioClip(name, samples, channels, rate);
    }

    public static bool TryFromWav(byte[]? bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (bytes is null) { error = "No WAV data"; return false; }
        try
        {
            clip = FromWav(bytes, name);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes Ogg Vorbis; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static AudioClip FromOgg(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            var channels = reader.Channels;
            if (channels is not (1 or 2)) throw new InvalidDataException($"Ogg stream has {channels} channels; only mono and stereo play");
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue / 2) : 1 << 16);
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                for (var i = 0; i < read; i++) all.Add(chunk[i]);
            var samples = all.ToArray();
            if (samples.Length % channels != 0) Array.Resize(ref samples, samples.Length - samples.Length % channels);
            return new AudioClip(name, samples, channels, reader.SampleRate);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) { throw new InvalidDataException("Not a readable Ogg Vorbis stream: " + e.Message, e); }
    }

    /// <summary>Loads a .wav or .ogg file, named after the file.</summary>
    public static AudioClip FromFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileNameWithoutExtension(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => FromOgg(bytes, name),
            _ => FromWav(bytes, name),
        };
    }
}
