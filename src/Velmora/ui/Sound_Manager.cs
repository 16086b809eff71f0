using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.UI;

/// <summary>The older music component: a source list, two clips and a mute that silences the listener.</summary>
public sealed class Sound_Manager : Component
{
    public static Sound_Manager? Instance { get; private set; }

    public readonly List<AudioSource> audioSources = [];
    public AudioClip? backgroundMusic;
    public AudioClip? lobbyMusic;
    public bool isMuted;

    protected override void Start()
    {
        Instance = this;
        Destroyed += static c => { if (ReferenceEquals(Instance, c)) Instance = null; };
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
