namespace Velmora.Engine.Audio;

/// <summary>
/// Plays a clip on its object. Playback time moves on with the frame time (on the silent backend too),
/// so a non-looping source stops in the frame in which its clip's length has passed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private bool mute;
    private double time;
    private AudioMixer.Voice? voice;
    private AudioSystem? system;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (IsPlaying || IsPaused) Stop();
            clip = value;
            time = 0;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyGain();
        }
    }

    /// <summary>A muted source still plays (and ends) silently.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyGain();
        }
    }

    /// <summary>Starts playing when the source becomes enabled; false by default.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => time;
        set
        {
            var length = clip?.Length ?? 0;
            time = double.IsFinite(value) ? Math.Clamp(value, 0, length) : 0;
            voice?.Seek(time);
        }
    }

    /// <summary>Starts the clip: from the start when already playing, else from <see cref="Time"/>.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource on '{SceneObject?.Name}' has no clip to play");
            return;
        }
        if (IsDestroyed || SceneObject is null || !IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{SceneObject?.Name}' cannot play while it is disabled");
            return;
        }
        system ??= GameHost.Current is { } host ? AudioSystem.For(host) : null;
        if (system is null)
        {
            Log.Warning("AudioSource cannot play: no host is running");
            return;
        }
        if (IsPlaying || time >= clip.Length) time = 0;
        ReleaseVoice();
        voice = system.Mixer.Start(clip, time, EffectiveGain, loop);
        IsPlaying = true;
        IsPaused = false;
        system.Register(this);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        time = 0;
        ReleaseVoice();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        if (voice is not null) voice.Paused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        if (voice is not null) voice.Paused = false;
        system?.Register(this);
    }

    /// <summary>Gain sent to the mixer: the volume, or 0 when muted.</summary>
    public float EffectiveGain => mute ? 0f : volume;

    /// <summary>Moves playback on by the frame time; false once the source no longer plays.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsPlaying || clip is null) return IsPaused;
        time += deltaTime;
        var length = clip.Length;
        if (time >= length - 1e-6)
        {
            if (loop && length > 0)
            {
                time %= length;
                if (time >= length - 1e-6) time = 0;
            }
            else
            {
                Stop();
                return false;
            }
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        system?.Unregister(this);
    }

    private void ApplyGain()
    {
        if (voice is not null) voice.TargetGain = EffectiveGain;
    }

    private void ReleaseVoice()
    {
        voice?.Release();
        voice = null;
    }

    internal void DetachFromSystem()
    {
        ReleaseVoice();
        IsPlaying = false;
        IsPaused = false;
        system = null;
    }
}
