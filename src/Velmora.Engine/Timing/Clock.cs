namespace Velmora.Engine;

/// <summary>Where every date the app reads comes from: the current host's time provider; tests install a fake one.</summary>
public static class Clock
{
    private static TimeProvider current = TimeProvider.System;

    public static TimeProvider Current
    {
        get => current;
        set => current = value ?? TimeProvider.System;
    }

    public static DateTime UtcNow => current.GetUtcNow().UtcDateTime;
    public static DateTime Now => current.GetLocalNow().DateTime;
    public static TimeZoneInfo LocalTimeZone => current.LocalTimeZone;
}
