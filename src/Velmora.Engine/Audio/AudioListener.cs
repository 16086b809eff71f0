namespace Velmora.Engine.Audio;

/// <summary>The one listener of the running host: an overall volume over every source.</summary>
public static class AudioListener
{
    /// <summary>0 (silent) .. 1 (full); values outside are clamped. Full, and not kept, when no host runs.</summary>
    public static float Volume
    {
        get => GameHost.Current?.ListenerVolume ?? 1f;
        set
        {
            if (GameHost.Current is { } host) host.ListenerVolume = value;
        }
    }
}
