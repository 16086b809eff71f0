namespace Velmora.Engine;

/// <summary>Frame time of the running host.</summary>
public static class Time
{
    /// <summary>Seconds the current frame advances the game by.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the host started, summed from frame times.</summary>
    public static double TimeSinceStart { get; internal set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static long FrameCount { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = 0;
        TimeSinceStart = 0;
        FrameCount = 0;
    }
}
