using System.Collections;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;

namespace Velmora.UI;

/// <summary>
/// Plays the app's music and effects, each on an audio source of its own that is disposed of when its
/// sound ends, and holds the mute state for the run of the app.
/// </summary>
public sealed class SoundManager : Component
{
    public const string SourceName = "Audio Source";

    public static SoundManager? Instance => HostInstance<SoundManager>.Value;

    /// <summary>One object per live sound, each with one audio source.</summary>
    public readonly List<SceneObject> audioSources = [];

    public AudioClip? backgroundMusic;
    public AudioClip? lobbyMusic;
    public AudioClip? happyNotify;
    public AudioClip? mechNotify;
    /// <summary>New sources start muted while set.</summary>
    public bool isMuted;

    /// <summary>The preference that keeps the mute state across log-outs and restarts (1 muted, 0 not).</summary>
    public const string MutedKey = "MUTED";

    protected override void Awake()
    {
        // the stored state wins over the scene's; it is applied to the listener at once, so what is
        // heard and what the mute button shows are the same from the first frame
        if (Prefs.HasKey(MutedKey)) isMuted = Prefs.GetInt(MutedKey, 0) == 1;
        AudioListener.Volume = isMuted ? 0 : 1;
        HostInstance<SoundManager>.Set(this);
        SceneObject.SurvivesSceneLoads = true;
    }

    /// <summary>Stops and disposes of every sound, then plays the background music looping at half volume.</summary>
    public void PlayBackground()
    {
        StopAll();
        waitingFor = null;
        if (backgroundMusic is null) { waitingFor = nameof(backgroundMusic); return; }
        Play(backgroundMusic, loop: true, volume: 0.5f);
    }

    /// <summary>Plays the lobby music looping, leaving other sounds alone.</summary>
    public void PlayLobbyAudio()
    {
        if (lobbyMusic is null) { waitingFor = nameof(lobbyMusic); return; }
        Play(lobbyMusic, loop: true, volume: null);
    }

    // music asked for before its clip was made: it starts when the clips arrive
    private string? waitingFor;

    /// <summary>The clips were given after start-up: starts the music that was asked for meanwhile.</summary>
    public void ClipsArrived()
    {
        var wanted = waitingFor;
        waitingFor = null;
        if (wanted == nameof(backgroundMusic)) PlayBackground();
        else if (wanted == nameof(lobbyMusic)) PlayLobbyAudio();
    }

    /// <summary>Stops every source; each is then disposed of by its disposal routine.</summary>
    public void StopBackground()
    {
        foreach (var source in LiveSources()) source.Stop();
    }

    /// <summary>Destroys every source object at once and forgets it.</summary>
    public void StopAll()
    {
        foreach (var holder in audioSources)
        {
            if (holder.IsDestroyed) continue;
            holder.GetComponent<AudioSource>()?.Stop();
            holder.Destroy();
        }
        audioSources.Clear();
    }

    public void PlayBonusPopup() => PlayOnceOffSound(happyNotify);

    public void PlayNotify() => PlayOnceOffSound(mechNotify);

    /// <summary>Plays a clip once at full volume.</summary>
    public void PlayOnceOffSound(AudioClip? clip) => Play(clip, loop: false, volume: 1f);

    /// <summary>Flips the mute state and shows the matching face on the mute button.</summary>
    public void ToggleMute(ISpriteTarget? muteButton, Sprite? muteSprite, Sprite? unmuteSprite)
    {
        if (isMuted)
        {
            isMuted = false;
            if (muteButton is not null) muteButton.Sprite = unmuteSprite;
            Unmute();
        }
        else
        {
            isMuted = true;
            if (muteButton is not null) muteButton.Sprite = muteSprite;
            Mute();
        }
    }

    public void Mute()
    {
        isMuted = true;
        AudioListener.Volume = 0;
        foreach (var source in LiveSources()) source.Mute = true;
        Remember();
    }

    public void Unmute()
    {
        isMuted = false;
        AudioListener.Volume = 1;
        foreach (var source in LiveSources()) source.Mute = false;
        Remember();
    }

    private void Remember()
    {
        Prefs.SetInt(MutedKey, isMuted ? 1 : 0);
        Prefs.Save();
    }

    public void lobbyMute() => Mute();

    /// <summary>A new "Audio Source" object that survives scene loads, listed in <see cref="audioSources"/>.</summary>
    public AudioSource CreateAudioSource()
    {
        var holder = new SceneObject(SourceName) { SurvivesSceneLoads = true };
        audioSources.Add(holder);
        (GameHost.Current ?? throw new InvalidOperationException("no host is running")).World.AddRoot(holder);
        return holder.AddComponent<AudioSource>();
    }

    private void Play(AudioClip? clip, bool loop, float? volume)
    {
        if (GameHost.Current is null) return;
        var source = CreateAudioSource();
        source.Clip = clip;
        source.Loop = loop;
        if (volume is { } v) source.Volume = v;
        source.Mute = isMuted;
        source.Play();
        StartRoutine(DisposeWhenDone(source));
    }

    private IEnumerator DisposeWhenDone(AudioSource source)
    {
        yield return Wait.Until(() => source.IsDestroyed || !source.IsPlaying);
        source.SceneObject.Destroy();
        audioSources.RemoveAll(o => o.IsDestroyed || ReferenceEquals(o, source.SceneObject));
    }

    private IEnumerable<AudioSource> LiveSources()
    {
        audioSources.RemoveAll(o => o.IsDestroyed);
        foreach (var holder in audioSources.ToArray())
            if (holder.GetComponent<AudioSource>() is { } source) yield return source;
    }
}
