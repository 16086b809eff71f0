using Velmora.Engine;

namespace Velmora.UI;

/// <summary>Plays the app's music and sound effects and holds the mute state.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance { get; private set; }

    public bool isMuted;

    protected override void Awake()
    {
        Instance = this;
        Destroyed += static c => { if (ReferenceEquals(Instance, c)) Instance = null; };
        SceneObject.SurvivesSceneLoads = true;
    }

    public void PlayBackground() { }

    public void StopAll() { }
}
