using System.Net;
using System.Net.Sockets;

namespace Vorla.Service;

/// <summary>
/// The client address that the attempt limits count against: the connection's remote address,
/// or, only when that address is a proxy named in Service:TrustedProxies, the nearest address
/// of X-Forwarded-For that is not such a proxy. IPv6 clients count by their /64 network, which
/// one household or host is given whole.
/// </summary>
public sealed class ClientAddresses
{
    public const string FORWARDED_HEADER = "X-Forwarded-For";
    private readonly HashSet<IPAddress> _trusted = [];

    public ClientAddresses(ServiceSettings settings)
    {
        foreach (var text in settings.TrustedProxies)
        {
            if (!IPAddress.TryParse(text.Trim(), out var address))
                throw new ServiceStartException($"Service:TrustedProxies holds \"{text}\", which is not an IP address.");
            _trusted.Add(Plain(address));
        }
    }

    public string Of(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress is { } connected ? Plain(connected) : null;
        if (remote is null)
            return "unknown";
        if (_trusted.Count > 0 && _trusted.Contains(remote))
        {
            var hops = string.Join(',', context.Request.Headers[FORWARDED_HEADER].ToArray())
                .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            for (var i = hops.Length - 1; i >= 0; i--)
            {
                if (!IPAddress.TryParse(hops[i], out var hop))
                    break;
                remote = Plain(hop);
                if (!_trusted.Contains(remote))
                    break;
            }
        }
        return Key(remote);
    }

    /// <summary>The count key of a connection's remote address, proxies included (the connection limits count the proxy itself).</summary>
    public static string KeyOf(IPAddress address) => Key(Plain(address));

    /// <summary>Whether a connection comes from a proxy of Service:TrustedProxies (whose clients are counted behind it).</summary>
    public bool IsTrustedProxy(IPAddress address) => _trusted.Contains(Plain(address));

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>The text an address counts under: an IPv4 address itself, an IPv6 address by its /64.</summary>
    private static string Key(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
