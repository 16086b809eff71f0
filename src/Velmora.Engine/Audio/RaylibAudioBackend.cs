using Raylib_cs;

namespace Velmora.Engine.Audio;

/// <summary>
/// Plays the mixer through Raylib's audio device as one float stereo stream, fed from the frame thread.
/// Every native call is guarded: a failure closes the device and the caller falls back to silence.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int BufferFrames = 2048; // per half of the stream's double buffer, ~43 ms at 48 kHz

    private static int opened; // Raylib has one audio device per process
    // Once opened, the device stays open until the process ends: closing it unloads the sound
    // libraries while their own threads may still run, which crashes the process.
    private static bool deviceOpened;
    private AudioStream stream;
    private readonly float[] buffer = new float[BufferFrames * AudioMixer.OutputChannels];
    private bool disposed;

    private RaylibAudioBackend(AudioStream stream, int sampleRate)
    {
        this.stream = stream;
        SampleRate = sampleRate;
    }

    public string Name => "raylib";

    public bool IsAudible => !disposed;

    public int SampleRate { get; }

    /// <summary>Opens the device and its stream; null with the reason when there is no usable device.</summary>
    public static RaylibAudioBackend? TryCreate(out string reason, int sampleRate = 48000)
    {
        if (Interlocked.CompareExchange(ref opened, 1, 0) != 0)
        {
            reason = "the audio device is already open";
            return null;
        }
        var deviceOpen = false;
        try
        {
            if (!deviceOpened)
            {
                Raylib.InitAudioDevice();
                deviceOpen = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "device not ready";
                Close(deviceOpen);
                return null;
            }
            deviceOpened = true;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var s = Raylib.LoadAudioStream((uint)sampleRate, 32, AudioMixer.OutputChannels);
            if (!Raylib.IsAudioStreamValid(s))
            {
                reason = "stream could not be opened";
                Close(false);
                return null;
            }
            Raylib.PlayAudioStream(s);
            reason = "";
            return new RaylibAudioBackend(s, sampleRate);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException or InvalidOperationException)
        {
            reason = e.GetType().Name + ": " + e.Message;
            Close(deviceOpen && !deviceOpened);
            return null;
        }

        static void Close(bool device)
        {
            if (device)
            {
                try { Raylib.CloseAudioDevice(); }
                catch (Exception) { }
            }
            Volatile.Write(ref opened, 0);
        }
    }

    public void Pump(AudioMixer mixer, float deltaTime)
    {
        if (disposed) { mixer.Skip((int)(deltaTime * mixer.SampleRate)); return; }
        try
        {
            // Both halves may be free after a long frame; fill what the device has played.
            for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
            {
                mixer.Render(buffer);
                fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
            if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
        }
        catch (Exception e)
        {
            Log.Warning("Audio: device failed (" + e.Message + "); sound is silent");
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        catch (Exception) { }
        Volatile.Write(ref opened, 0);
    }
}
