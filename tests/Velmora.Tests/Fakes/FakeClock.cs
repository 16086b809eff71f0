using Velmora.Engine;

namespace Velmora.Tests.Fakes;

public sealed class FakeClock(DateTime utcNow, TimeZoneInfo? zone = null) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeZoneInfo LocalTimeZone { get; set; } = zone ?? TimeZoneInfo.Utc;
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalTimeZone);
}
