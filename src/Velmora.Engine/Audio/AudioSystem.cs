namespace Velmora.Engine.Audio;

/// <summary>
/// Joins the frame loop: after updates and routines it moves every playing source on by the frame time,
/// applies the listener volume and lets the backend pull the mixed sound.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> playing = [];

    /// <param name="backend">The output; null picks one (<see cref="AudioBackends.Create"/>).</param>
    public AudioSystem(IAudioBackend? backend = null)
    {
        Backend = backend ?? AudioBackends.Create();
        Mixer = new AudioMixer(Backend.SampleRate);
    }

    public IAudioBackend Backend { get; private set; }

    public AudioMixer Mixer { get; }

    /// <summary>Sources that are playing or paused.</summary>
    public IReadOnlyList<AudioSource> Sources => playing;

    /// <summary>The host's audio system, added with an automatically chosen backend when it has none.</summary>
    public static AudioSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<AudioSystem>() ?? host.AddSystem(new AudioSystem());
    }

    internal void Register(AudioSource source)
    {
        if (!playing.Contains(source)) playing.Add(source);
    }

    internal void Unregister(AudioSource source) => playing.Remove(source);

    public void PostUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var source = playing[i];
            if (source.IsDestroyed || !source.Advance(dt)) playing.RemoveAt(i);
        }
        Mixer.MasterVolume = AudioListener.Volume;
        try { Backend.Pump(Mixer, dt); }
        catch (Exception)
        {
            // The device went away: keep time running on the silent backend.
            try { Backend.Dispose(); }
            catch (Exception) { }
            Backend = new SilentAudioBackend(Mixer.SampleRate);
        }
    }

    public void Shutdown()
    {
        foreach (var source in playing.ToArray()) source.DetachFromSystem();
        playing.Clear();
        Mixer.StopAll();
        Backend.Dispose();
    }
}
