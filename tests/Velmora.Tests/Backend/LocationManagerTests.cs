/*
 * Pins down the timing and outcomes of LocationManager.GetLocationOnce. The constructor attaches
 * the component to a scene with a fake service; Lookup starts one reading and records either the
 * coordinates or the error text in outcomes. Tests then change the service status between frames
 * of a quarter second, so four frames make up one of the one-second waits.
 */
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Device;
using Velmora.Tests.Fakes;

namespace Velmora.Tests.Backend;

public sealed class LocationManagerTests : IDisposable
{
    private readonly AppFixture app = new();
    private readonly FakeLocationService service = new();
    private readonly LocationManager location;
    private readonly List<string> outcomes = [];

    public LocationManagerTests()
    {
        var holder = new SceneObject("Location");
        location = holder.AddComponent<LocationManager>(l => l.service = service);
        app.Host.World.AddRoot(holder);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Success and failure go into the same list, so one comparison shows which callback ran and
    /// that it ran once. Invariant formatting keeps the decimal point whatever the machine's
    /// culture.
    /// </summary>
    private void Lookup() =>
        location.GetLocationOnce((lat, lon) => outcomes.Add(FormattableString.Invariant($"{lat},{lon}")), e => outcomes.Add(e));

    /// <summary>
    /// No frame runs after Lookup, so the refusal comes within the call, and the service is never
    /// started.
    /// </summary>
    [Fact]
    public void Switched_off_services_fail_on_the_first_step_without_a_wait()
    {
        service.IsEnabledByUser = false;
        Lookup();
        Assert.Equal(["location-service-not-available"], outcomes);
        Assert.Equal(0, service.Starts);
        Assert.True(app.Logged("LOCATION SERVICE STATUS: False"));
    }

    /// <summary>
    /// The status is checked before the first wait, so a service that is running right after its
    /// start needs no frame. It is stopped once the reading is taken.
    /// </summary>
    [Fact]
    public void A_running_service_reports_at_once_and_is_stopped()
    {
        Lookup();
        Assert.Equal(["51.5,-0.12"], outcomes);
        Assert.Equal(1, service.Stops);
        Assert.True(app.Logged("LOCATION SERVICE STATUS: True"));
        Assert.True(app.Logged("Location: 51.5 -0.12 10 5 1700000000"));
    }

    [Fact]
    public void A_service_still_initializing_after_eight_one_second_waits_times_out()
    {
        service.StatusAfterStart = LocationServiceStatus.Initializing;
        Lookup();
        app.Frames(7 * 4, 0.25f); // 7 s
        Assert.Empty(outcomes);
        app.Frames(4, 0.25f);     // 8 s
        Assert.Equal(["timeout"], outcomes);
        // Five more seconds show that the timeout is reported once and ends the lookup.
        app.Frames(20, 0.25f);
        Assert.Single(outcomes);
        Assert.Equal(0, service.Stops); // left running after a timeout
    }

    /// <summary>
    /// When the eighth wait ends, the used-up count decides before the status is looked at, so a
    /// service that got ready 0.25 s earlier still loses.
    /// </summary>
    [Fact]
    public void A_reading_that_arrives_only_at_the_eighth_second_counts_as_a_timeout()
    {
        service.StatusAfterStart = LocationServiceStatus.Initializing;
        Lookup();
        app.Frames(7 * 4 + 3, 0.25f); // 7.75 s
        service.Status = LocationServiceStatus.Running;
        app.Frames(1, 0.25f);
        Assert.Equal(["timeout"], outcomes);
    }

    /// <summary>
    /// The status is read only on whole seconds: ready at 2 s, nothing at 2.75 s, reported at 3 s.
    /// </summary>
    [Fact]
    public void A_reading_during_the_waits_is_reported_at_the_next_check()
    {
        service.StatusAfterStart = LocationServiceStatus.Initializing;
        Lookup();
        app.Frames(2 * 4, 0.25f);
        service.Status = LocationServiceStatus.Running;
        app.Frames(3, 0.25f);
        Assert.Empty(outcomes);
        app.Frames(1, 0.25f);
        Assert.Equal(["51.5,-0.12"], outcomes);
    }

    [Fact]
    public void A_service_failing_during_the_waits_reports_device_failure_at_the_next_check()
    {
        service.StatusAfterStart = LocationServiceStatus.Initializing;
        Lookup();
        // Thirteen frames are 3.25 s, so the failure falls between two checks and is reported
        // three frames later, at 4 s.
        app.Frames(3 * 4 + 1, 0.25f);
        service.Status = LocationServiceStatus.Failed;
        Assert.Empty(outcomes);
        app.Frames(3, 0.25f);
        Assert.Equal(["device-location-failure"], outcomes);
    }

    /// <summary>
    /// A later component neither takes over Instance nor is removed, so code that goes through
    /// Instance keeps the service configured first.
    /// </summary>
    [Fact]
    public void The_first_location_component_stays_the_instance_and_both_survive_loads()
    {
        var second = new SceneObject("Location2");
        var later = second.AddComponent<LocationManager>();
        app.Host.World.AddRoot(second);
        app.Step();
        Assert.Same(location, LocationManager.Instance);
        Assert.True(location.SceneObject.SurvivesSceneLoads);
        Assert.True(later.SceneObject.SurvivesSceneLoads);
    }

    /// <summary>
    /// Uses the real setting-driven service with a two-second start: silent at 1.75 s, reported by
    /// 3 s. The prefix comparison allows further digits in the longitude.
    /// </summary>
    [Fact]
    public void The_platform_setting_service_drives_a_fixed_reading()
    {
        location.service = new SettingLocationService(LocationSetting.At(-33.86, 151.2, startupSeconds: 2));
        Lookup();
        app.Frames(7, 0.25f);
        Assert.Empty(outcomes);
        app.Frames(5, 0.25f);
        Assert.Single(outcomes);
        Assert.StartsWith("-33.86,151.2", outcomes[0]);
    }
}
