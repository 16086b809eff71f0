namespace Velmora.Tests.Fakes;

/// <summary>
/// The app's time for tests: a time provider set by hand. Unlike FakeTimeProvider it may be set back,
/// as a device clock that the player changes.
/// </summary>
public sealed class FakeClock(DateTime utcNow, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeZoneInfo Zone { get; set; } = zone ?? TimeZoneInfo.Utc;
    public DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone);

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc));
    public override TimeZoneInfo LocalTimeZone => Zone;

    public void SetLocalTimeZone(TimeZoneInfo zone) => Zone = zone;
    public void Advance(TimeSpan by) => UtcNow += by;
}
