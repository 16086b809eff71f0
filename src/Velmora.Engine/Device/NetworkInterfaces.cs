/*
 * Turns the system's network interfaces into plain records that callers read through
 * INetworkInterfaces. GetInterfaces lists them and hands each to Describe, which adds the
 * addresses. A NetworkInformationException at either step becomes a warning and an empty list at
 * that level; other exceptions reach the caller.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velmora.Engine.Device;

public sealed record UnicastAddress(IPAddress Address, AddressFamily Family);

/// <summary>
/// Record equality compares UnicastAddresses by reference, so separate lists with the same
/// addresses are unequal.
/// </summary>
public sealed record NetworkInterfaceInfo(
    string Name,
    OperationalStatus Status,
    NetworkInterfaceType Type,
    IReadOnlyList<UnicastAddress> UnicastAddresses);

/// <summary>The device's network interfaces with their unicast addresses.</summary>
public interface INetworkInterfaces
{
    /// <summary>Every interface, in the system's order; empty when they cannot be listed.</summary>
    IReadOnlyList<NetworkInterfaceInfo> GetInterfaces();
}

public sealed class SystemNetworkInterfaces : INetworkInterfaces
{
    private readonly Action<string> warn;

    public SystemNetworkInterfaces(Action<string>? warning = null) => warn = warning ?? Log.Warning;

    public IReadOnlyList<NetworkInterfaceInfo> GetInterfaces()
    {
        try
        {
            // Nothing is cached: each call queries the system again and returns a new snapshot.
            return NetworkInterface.GetAllNetworkInterfaces().Select(Describe).ToList();
        }
        catch (NetworkInformationException e)
        {
            warn($"Network interfaces could not be listed: {e.Message}");
            return [];
        }
    }

    private NetworkInterfaceInfo Describe(NetworkInterface nic)
    {
        IReadOnlyList<UnicastAddress> addresses;
        // Caught per interface, so one with unreadable addresses stays listed, with none, and the
        // others are kept.
        try
        {
            addresses = nic.GetIPProperties().UnicastAddresses
                .Select(a => new UnicastAddress(a.Address, a.Address.AddressFamily)).ToList();
        }
        catch (NetworkInformationException e)
        {
            warn($"Addresses of network interface {nic.Name} could not be read: {e.Message}");
            addresses = [];
        }
        return new NetworkInterfaceInfo(nic.Name, nic.OperationalStatus, nic.NetworkInterfaceType, addresses);
    }
}
