using System.Net;

namespace Boulevard.AccountServer.Storage;

/// <summary>
/// The block an address belongs to, as bans and the limits count addresses: an IPv4 address alone, an
/// IPv6 address with its /64, the block one subscriber is usually given. A ban on one address of a /64
/// would otherwise leave its owner every other address of it.
/// </summary>
public static class AddressBlocks
{
    /// <summary>"203.0.113.7" stays itself; "2001:db8:1:2::5" becomes "2001:db8:1:2::/64"; empty stays empty.</summary>
    public static string Of(string address) =>
        address.Length > 0 && IPAddress.TryParse(address, out var parsed) ? Of(parsed) : address;

    public static string Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
