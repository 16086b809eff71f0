/*
 * Checks the location service that is driven by a setting: its states from stopped through
 * initializing to running or failed, and the parsing of the setting text. Most tests build the
 * service through the Service helper, which hands it the now field as its clock, so adding to now
 * moves time without waiting. One test leaves the clock out and lets host frames supply the time
 * instead.
 */
using Velmora.Engine.Device;

namespace Velmora.Engine.Tests.Device;

public sealed class LocationServiceTests
{
    private readonly IDisposable flow = TestFlow.OwnServices();

    private double now = 100;
    private static readonly DateTime Utc = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The lambda reads the field at each call, so a later change to now reaches a service that
    /// already exists. Utc stays fixed, which makes the timestamp in LastData exact.
    /// </summary>
    private SettingLocationService Service(LocationSetting setting) => new(setting, () => now, () => Utc);

    [Fact]
    public void Off_is_not_enabled_and_never_starts()
    {
        var service = Service(LocationSetting.Off);
        Assert.False(service.IsEnabledByUser);
        service.Start();
        // A minute passes so that a delayed start would show up too.
        now += 60;
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }

    [Fact]
    public void Without_a_startup_delay_a_fixed_setting_runs_at_once()
    {
        var service = Service(LocationSetting.At(52.2297, 21.0122));
        Assert.True(service.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);

        service.Start();

        Assert.Equal(LocationServiceStatus.Running, service.Status);
        // The coordinates are given as doubles but reported as floats, hence the f suffixes. The
        // last value is the fixed UTC time as seconds since 1970.
        Assert.Equal(new LocationInfo(52.2297f, 21.0122f, 0f, 10f, (Utc - DateTime.UnixEpoch).TotalSeconds), service.LastData);
    }

    [Theory]
    [InlineData(LocationMode.Fixed, LocationServiceStatus.Running)]
    [InlineData(LocationMode.Failing, LocationServiceStatus.Failed)]
    public void Initializes_for_the_startup_time_then_settles(LocationMode mode, LocationServiceStatus settled)
    {
        var service = Service(new LocationSetting { Mode = mode, Latitude = 1, Longitude = 2, StartupSeconds = 3 });
        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);

        // The clock goes from 100 to 102.9 and then to 103. After 2.9 of the 3 seconds the service
        // still initializes, and on reaching 3 it has settled. Nothing is called in between, so
        // reading Status has to take the clock into account.
        now += 2.9;
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        now += 0.1;
        Assert.Equal(settled, service.Status);

        service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }

    [Fact]
    public void A_start_while_running_keeps_running_and_a_restart_after_failure_initializes_again()
    {
        var running = Service(LocationSetting.At(1, 2, startupSeconds: 1));
        running.Start();
        now += 1;
        Assert.Equal(LocationServiceStatus.Running, running.Status);
        // Starting again must not begin a new delay: the clock still stands at 101, so a restart
        // would show Initializing here.
        running.Start();
        Assert.Equal(LocationServiceStatus.Running, running.Status);

        var failing = Service(LocationSetting.Failing(startupSeconds: 1));
        failing.Start();
        now += 1;
        Assert.Equal(LocationServiceStatus.Failed, failing.Status);
        // This service started at 101 and failed at 102. From the failed state, unlike the running
        // one, Start does begin the delay afresh.
        failing.Start();
        Assert.Equal(LocationServiceStatus.Initializing, failing.Status);
    }

    [Fact]
    public void Stepped_frames_drive_the_default_time_source()
    {
        using var host = new HeadlessHost();
        var service = new SettingLocationService(LocationSetting.At(1, 2, startupSeconds: 1));
        service.Start();

        // Three frames of 0.3 make 0.9 seconds, short of the 1 second delay; the fourth brings it
        // to 1.2.
        host.RunFrames(3, 0.3f);
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        host.Step(0.3f);
        Assert.Equal(LocationServiceStatus.Running, service.Status);
    }

    /// <summary>
    /// Empty text means off and is no error. A latitude of 91 is past the pole, and "52,2297",
    /// written with a decimal comma, reads as the pair 52 and 2297, which is no valid longitude.
    /// </summary>
    [Theory]
    [InlineData("off", LocationMode.Off, 0, 0, false)]
    [InlineData("", LocationMode.Off, 0, 0, false)]
    [InlineData("FAIL", LocationMode.Failing, 0, 0, false)]
    [InlineData("52.2297, 21.0122", LocationMode.Fixed, 52.2297, 21.0122, false)]
    [InlineData("-33.9,151.2", LocationMode.Fixed, -33.9, 151.2, false)]
    [InlineData("91,0", LocationMode.Off, 0, 0, true)]
    [InlineData("52,2297", LocationMode.Off, 0, 0, true)]
    [InlineData("somewhere", LocationMode.Off, 0, 0, true)]
    public void Parses_the_setting_text(string text, LocationMode mode, double lat, double lon, bool rejected)
    {
        var setting = LocationSetting.Parse(text, out var error);
        Assert.Equal(rejected, error is not null);
        // Rejected text must still give a usable setting, namely Off, so a caller that ignores the
        // error gets no location.
        if (rejected)
        {
            Assert.Equal(LocationMode.Off, setting.Mode);
            return;
        }
        Assert.Equal(mode, setting.Mode);
        Assert.Equal(lat, setting.Latitude);
        Assert.Equal(lon, setting.Longitude);
    }
}
