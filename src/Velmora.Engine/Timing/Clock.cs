namespace Velmora.Engine;

/// <summary>Where every date the app reads comes from; tests install their own.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    TimeZoneInfo LocalTimeZone { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
    public TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
}

public static class Clock
{
    private static IClock current = new SystemClock();

    public static IClock Current
    {
        get => current;
        set => current = value ?? new SystemClock();
    }

    public static DateTime UtcNow => current.UtcNow;
    public static DateTime Now => current.Now;
    public static TimeZoneInfo LocalTimeZone => current.LocalTimeZone;
}
