using Velmora.Engine;

namespace Velmora.Backend;

/// <summary>Measures elapsed frame time, so stepped frames give exact durations.</summary>
public readonly struct FrameStopwatch
{
    private readonly double started;

    private FrameStopwatch(double started) => this.started = started;

    public static FrameStopwatch StartNew() => new(Time.TimeSinceStart);

    /// <summary>Whole milliseconds since the stopwatch started.</summary>
    public long ElapsedMilliseconds => (long)Math.Round((Time.TimeSinceStart - started) * 1000.0);
}
