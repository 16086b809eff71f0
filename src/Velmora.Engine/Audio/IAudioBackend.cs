namespace Velmora.Engine.Audio;

/// <summary>The sound output: pulls mixed sound from the mixer as the device needs it.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>False for a backend that plays nothing aloud.</summary>
    bool IsAudible { get; }

    /// <summary>The output rate the mixer renders at.</summary>
    int SampleRate { get; }

    /// <summary>Called once per frame after the sources moved on by the frame time.</summary>
    void Pump(AudioMixer mixer, float deltaTime);
}

/// <summary>No device: nothing is heard, but voices move on with the frame time.</summary>
public sealed class SilentAudioBackend(int sampleRate = 48000) : IAudioBackend
{
    private double pending;

    public string Name => "silent";

    public bool IsAudible => false;

    public int SampleRate { get; } = sampleRate;

    public void Pump(AudioMixer mixer, float deltaTime)
    {
        pending += Math.Max(0, deltaTime) * mixer.SampleRate;
        var frames = (int)pending;
        pending -= frames;
        mixer.Skip(frames);
    }

    public void Dispose() { }
}

/// <summary>Picks the output: Raylib's audio device when one is ready, else the silent backend.</summary>
public static class AudioBackends
{
    /// <summary>
    /// <paramref name="mode"/> is "auto" (default), "raylib" or "silent"; when null, the environment
    /// variable VELMORA_AUDIO is read. A Raylib device that fails to open falls back to silent.
    /// </summary>
    public static IAudioBackend Create(string? mode = null)
    {
        mode ??= Environment.GetEnvironmentVariable("VELMORA_AUDIO");
        if (string.Equals(mode, "silent", StringComparison.OrdinalIgnoreCase)) return new SilentAudioBackend();
        var device = RaylibAudioBackend.TryCreate(out var reason);
        if (device is not null) return device;
        Log.Info("Audio: no sound device (" + reason + "); sound is silent");
        return new SilentAudioBackend();
    }
}
