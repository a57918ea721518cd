using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Kelvora.Rooms.Server;

/// <summary>What a per-address cap counts: an IPv4 address, or the /64 of an IPv6 one (a single host's usual share).</summary>
public static class AddressPrefix
{
    [return: NotNullIfNotNull(nameof(address))]
    public static IPAddress? Of(IPAddress? address)
    {
        if (address == null) return null;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
