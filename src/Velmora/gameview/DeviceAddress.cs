using System.Net.Sockets;
using Velmora.Engine.Device;

namespace Velmora.Gameplay;

/// <summary>The device's IPv4 address as the backend is told it at a game launch.</summary>
public static class DeviceAddress
{
    /// <summary>The last IPv4 unicast address over all interfaces in the system's order; "" when there is none.</summary>
    public static string IPv4(INetworkInterfaces? interfaces = null)
    {
        var found = "";
        foreach (var nic in (interfaces ?? Platform.NetworkInterfaces).GetInterfaces())
            foreach (var a in nic.UnicastAddresses)
                if (a.Family == AddressFamily.InterNetwork) found = a.Address.ToString();
        return found;
    }
}
