using Velmora.Engine.Hosting;

namespace Velmora.Engine;

/// <summary>Where every date the app reads comes from: the current host's time provider; tests install a fake one.</summary>
public static class Clock
{
    public static TimeProvider Current
    {
        get => CurrentHost.Services.Get(() => TimeProvider.System);
        set => CurrentHost.Services.Set(value ?? TimeProvider.System);
    }

    public static DateTime UtcNow => Current.GetUtcNow().UtcDateTime;
    public static DateTime Now => Current.GetLocalNow().DateTime;
    public static TimeZoneInfo LocalTimeZone => Current.LocalTimeZone;
}
