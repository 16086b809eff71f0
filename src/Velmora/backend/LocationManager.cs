/*
 * Reads the device's position once through a routine that starts the location service, polls its
 * status about once a second and reports either coordinates or one of three error strings.
 * GetLocationOnce starts that routine, so results arrive through the callbacks and not as a return
 * value. Each lookup keeps its own wait count and service reference, while the registered instance
 * is shared.
 */
using System.Collections;
using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Device;

namespace Velmora.Backend;

/// <summary>Takes one reading from the device's location service for device sign-in.</summary>
public sealed class LocationManager : Component
{
    public const string NotAvailable = "location-service-not-available";
    public const string Timeout = "timeout";
    public const string DeviceFailure = "device-location-failure";

    /// <summary>The first location component to start; later copies do not replace it.</summary>
    public static LocationManager? Instance => HostInstance<LocationManager>.Value;

    /// <summary>The service to read; the platform's when unset.</summary>
    public ILocationService? service;

    private ILocationService Service => service ?? Platform.Location;

    protected override void Start()
    {
        HostInstance<LocationManager>.TrySet(this);
        SceneObject.SurvivesSceneLoads = true;
    }

    /// <summary>Starts one lookup; exactly one of the callbacks is called, once, unless the component dies first.</summary>
    public void GetLocationOnce(Action<float, float> OnLocationFound, Action<string> OnError) =>
        StartRoutine(GetLocation(OnLocationFound, OnError));

    private IEnumerator GetLocation(Action<float, float> onLocationFound, Action<string> onError)
    {
        // Held in a local so that the whole lookup uses one service, even if the field is
        // reassigned between polls.
        var service = Service;
        var enabled = service.IsEnabledByUser;
        Log.Info("LOCATION SERVICE STATUS: " + (enabled ? "True" : "False"));
        if (!enabled)
        {
            onError(NotAvailable);
            yield break;
        }

        service.Start();
        // Counts the one-second waits left; it drops only after a wait has finished.
        var maxWait = 8;
        while (true)
        {
            var status = service.Status;
            // Still starting: wait and poll again while waits remain. With 8 at the start, the
            // ninth check finds 0 and reports the timeout.
            if (status == LocationServiceStatus.Initializing)
            {
                if (maxWait > 0)
                {
                    yield return Wait.Seconds(1);
                    maxWait--;
                    continue;
                }
                onError(Timeout);
                yield break;
            }
            // Reached once the service has left Initializing. A status that changes only during
            // the eighth wait still ends as a timeout, because the count is then 0; after the
            // seventh wait it is 1 and the lookup goes on.
            if (maxWait <= 0)
            {
                onError(Timeout);
                yield break;
            }
            if (status == LocationServiceStatus.Failed)
            {
                onError(DeviceFailure);
                yield break;
            }

            var data = service.LastData;
            Log.Info(string.Join(' ', "Location:",
                data.Latitude.ToString(CultureInfo.InvariantCulture),
                data.Longitude.ToString(CultureInfo.InvariantCulture),
                data.Altitude.ToString(CultureInfo.InvariantCulture),
                data.HorizontalAccuracy.ToString(CultureInfo.InvariantCulture),
                data.Timestamp.ToString(CultureInfo.InvariantCulture)));
            onLocationFound(data.Latitude, data.Longitude);
            service.Stop();
            yield break;
        }
    }
}
