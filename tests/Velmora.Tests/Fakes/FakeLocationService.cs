using Velmora.Engine.Device;

namespace Velmora.Tests.Fakes;

/// <summary>A location service whose status the test sets; Start moves a stopped service to the start status.</summary>
public sealed class FakeLocationService : ILocationService
{
    public bool IsEnabledByUser { get; set; } = true;
    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Stopped;
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Running;
    public LocationInfo LastData { get; set; } = new(51.5f, -0.12f, 10f, 5f, 1_700_000_000);
    public int Starts { get; private set; }
    public int Stops { get; private set; }

    public void Start()
    {
        Starts++;
        Status = StatusAfterStart;
    }

    public void Stop()
    {
        Stops++;
        Status = LocationServiceStatus.Stopped;
    }
}
