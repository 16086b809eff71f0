using System.Globalization;

namespace Velmora.Engine.Device;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>One location reading: degrees, metres, and seconds since 1970-01-01 UTC.</summary>
public readonly record struct LocationInfo(
    float Latitude,
    float Longitude,
    float Altitude,
    float HorizontalAccuracy,
    double Timestamp);

/// <summary>The device's location service.</summary>
public interface ILocationService
{
    /// <summary>Whether the user allows location services for the app.</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The latest reading; meaningful while <see cref="Status"/> is Running.</summary>
    LocationInfo LastData { get; }

    /// <summary>Starts the service with the platform's default accuracy and update distance.</summary>
    void Start();

    void Stop();
}

public enum LocationMode
{
    /// <summary>Location services are switched off by the user.</summary>
    Off,

    /// <summary>The service starts and then reports fixed coordinates.</summary>
    Fixed,

    /// <summary>The service starts and then reports that it failed.</summary>
    Failing,
}

/// <summary>How <see cref="SettingLocationService"/> behaves; bindable from configuration.</summary>
public sealed record LocationSetting
{
    public LocationMode Mode { get; init; } = LocationMode.Off;
    public double Latitude { get; init; }
    public double Longitude { get; init; }
    public double Altitude { get; init; }
    public double HorizontalAccuracy { get; init; } = 10;

    /// <summary>Seconds spent initializing after <see cref="ILocationService.Start"/>; 0 means running at once.</summary>
    public double StartupSeconds { get; init; }

    public static LocationSetting Off { get; } = new();

    public static LocationSetting At(double latitude, double longitude, double startupSeconds = 0) =>
        new() { Mode = LocationMode.Fixed, Latitude = latitude, Longitude = longitude, StartupSeconds = startupSeconds };

    public static LocationSetting Failing(double startupSeconds = 0) =>
        new() { Mode = LocationMode.Failing, StartupSeconds = startupSeconds };

    /// <summary>
    /// Reads "off", "fail" or "latitude,longitude" (invariant culture). Anything else is off,
    /// with <paramref name="error"/> telling why.
    /// </summary>
    public static LocationSetting Parse(string? text, out string? error)
    {
        error = null;
        var t = text?.Trim() ?? "";
        if (t.Length == 0 || t.Equals("off", StringComparison.OrdinalIgnoreCase) || t.Equals("none", StringComparison.OrdinalIgnoreCase))
            return Off;
        if (t.Equals("fail", StringComparison.OrdinalIgnoreCase) || t.Equals("failing", StringComparison.OrdinalIgnoreCase))
            return Failing();
        var parts = t.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            && lat is >= -90 and <= 90 && lon is >= -180 and <= 180)
            return At(lat, lon);
        error = $"Location setting \"{t}\" is not \"off\", \"fail\" or \"latitude,longitude\"; location is off.";
        return Off;
    }
}

/// <summary>
/// A location service driven by a setting: off, fixed coordinates, or failing. After Start it
/// reports Initializing until <see cref="LocationSetting.StartupSeconds"/> have passed on its
/// time source (frame time by default, so stepped frames drive it), then Running or Failed.
/// The state is worked out when it is read; no thread or timer is involved.
/// </summary>
public sealed class SettingLocationService : ILocationService
{
    private readonly Func<double> seconds;
    private readonly Func<DateTime> utcNow;
    private LocationServiceStatus status = LocationServiceStatus.Stopped;
    private double startedAt;
    private LocationInfo lastData;

    public SettingLocationService(LocationSetting? setting = null, Func<double>? secondsSource = null,
        Func<DateTime>? utcNow = null)
    {
        Setting = setting ?? LocationSetting.Off;
        seconds = secondsSource ?? (() => Time.TimeSinceStart);
        this.utcNow = utcNow ?? (() => Clock.UtcNow);
    }

    /// <summary>The current setting; a change takes effect at the next Start.</summary>
    public LocationSetting Setting { get; set; }

    public bool IsEnabledByUser => Setting.Mode != LocationMode.Off;

    public LocationServiceStatus Status
    {
        get
        {
            Advance();
            return status;
        }
    }

    public LocationInfo LastData
    {
        get
        {
            Advance();
            return lastData;
        }
    }

    public void Start()
    {
        if (!IsEnabledByUser || status is LocationServiceStatus.Initializing or LocationServiceStatus.Running)
            return;
        status = LocationServiceStatus.Initializing;
        startedAt = seconds();
        Advance();
    }

    public void Stop() => status = LocationServiceStatus.Stopped;

    private void Advance()
    {
        if (status != LocationServiceStatus.Initializing || seconds() - startedAt < Setting.StartupSeconds)
            return;
        if (Setting.Mode == LocationMode.Failing)
        {
            status = LocationServiceStatus.Failed;
            return;
        }
        var at = utcNow();
        lastData = new LocationInfo(
            (float)Setting.Latitude,
            (float)Setting.Longitude,
            (float)Setting.Altitude,
            (float)Setting.HorizontalAccuracy,
            (at.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
        status = LocationServiceStatus.Running;
    }
}
