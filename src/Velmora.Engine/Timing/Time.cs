namespace Velmora.Engine;

/// <summary>Frame time of the running host (see <see cref="GameHost.Current"/>); zero when none runs.</summary>
public static class Time
{
    /// <summary>Seconds the current frame advances the game by.</summary>
    public static float DeltaTime => GameHost.Current?.Time.DeltaTime ?? 0;

    /// <summary>Seconds since the host started, summed from frame times.</summary>
    public static double TimeSinceStart => GameHost.Current?.Time.TimeSinceStart ?? 0;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static long FrameCount => GameHost.Current?.Time.FrameCount ?? 0;
}

/// <summary>The frame time one host keeps.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds the current frame advances the game by.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the host started, summed from frame times.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = float.IsFinite(deltaTime) ? Math.Max(0, deltaTime) : 0; // a bad frame time must not poison the clock
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
