/*
 * Builds the options for ASP.NET Core's forwarded-headers handling from a list of proxy addresses
 * and networks, gives null for a blank list, and throws on the first entry it cannot parse.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;

namespace Zelt.Server.Api;

/// <summary>
/// X-Forwarded-For / -Proto are honoured only from the proxies named in "Server:KnownProxies"
/// (addresses or networks, comma-separated). With none named, the headers are ignored: anyone could send them.
/// </summary>
public static class ForwardedHeadersSetup
{
    public static ForwardedHeadersOptions? From(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        // ForwardLimit 1 reads a single hop: from "a, b" in X-Forwarded-For only b, the entry
        // nearest this server, is taken.
        var o = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        // New options already list loopback, so both lists are emptied to leave just the named
        // proxies.
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var raw in list.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw.Contains('/'))
            {
                if (!System.Net.IPNetwork.TryParse(raw, out var net))
                    throw new InvalidOperationException($"Server:KnownProxies: \"{raw}\" is not an address or a network");
                o.KnownIPNetworks.Add(net);
            }
            else if (IPAddress.TryParse(raw, out var ip))
            {
                o.KnownProxies.Add(ip);
                if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) o.KnownProxies.Add(ip.MapToIPv6());
            }
            else throw new InvalidOperationException($"Server:KnownProxies: \"{raw}\" is not an address or a network");
        }
        return o;
    }
}
