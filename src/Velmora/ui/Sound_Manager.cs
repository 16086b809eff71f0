using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.UI;

/// <summary>The older music component: a source list, two clips and a mute that silences the listener.</summary>
public sealed class Sound_Manager : Component
{
    public static Sound_Manager? Instance => HostInstance<Sound_Manager>.Value;

    public readonly List<AudioSource> audioSources = [];
    public AudioClip? backgroundMusic;
    public AudioClip? lobbyMusic;
    public bool isMuted;

    protected override void Start()
    {
        HostInstance<Sound_Manager>.Set(this);
        SceneObject.SurvivesSceneLoads = true;
    }

    public void Mute()
    {
        isMuted = true;
        AudioListener.Volume = 0;
        audioSources.RemoveAll(s => s.IsDestroyed);
        foreach (var source in audioSources) source.Mute = true;
    }

    public void PlayBackground() { }
}
