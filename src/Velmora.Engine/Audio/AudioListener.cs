namespace Velmora.Engine.Audio;

/// <summary>The one listener: an overall volume over every source.</summary>
public static class AudioListener
{
    private static float volume = 1f;

    /// <summary>0 (silent) .. 1 (full); values outside are clamped.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
