using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Kelvora.Rooms.Server;

namespace Kelvora.Server.Services;

/// <summary>
/// Kestrel caps the connections of the whole server; this caps those of one address (an IPv6 /64 as
/// one), so a single host that opens and holds connections cannot take every one of them. The
/// proxies the server trusts carry everyone's connections and are not capped.
/// </summary>
internal sealed class ConnectionsPerAddress(int cap, RefusalLog log, IPAddress[]? proxies = null)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private readonly HashSet<IPAddress> _proxies = [.. (proxies ?? []).Select(p => AddressPrefix.Of(p)!)];

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var prefix = AddressPrefix.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (prefix == null || _proxies.Contains(prefix))
        {
            await next(connection);
            return;
        }
        if (_open.AddOrUpdate(prefix, 1, (_, n) => n + 1) > cap)
        {
            Leave(prefix);
            log.Write($"services: refused a connection from {prefix}: it holds {cap} already");
            connection.Abort(new ConnectionAbortedException("too many connections from this address"));
            return;
        }
        try { await next(connection); }
        finally { Leave(prefix); }
    };

    private void Leave(IPAddress prefix)
    {
        if (_open.AddOrUpdate(prefix, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(prefix, 0));
    }
}
