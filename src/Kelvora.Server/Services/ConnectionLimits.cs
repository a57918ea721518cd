using System.Net;
using Kelvora.Rooms.Server;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// The connections the API holds: so many from one address (an IPv6 /64 as one), so many in all. At the cap a new
/// connection takes the place of the oldest idle one of the address that holds the most (when that address holds
/// more than the newcomer's), so hosts that open and hold connections cannot lock everyone else out: they lose
/// theirs first. A connection that sends no request soon is closed. The proxies the server trusts carry everyone's
/// connections: they are not capped per address and never lose theirs.
/// </summary>
internal sealed class ConnectionLimits(int total, int perAddress, TimeSpan firstRequest, RefusalLog log, IPAddress[]? proxies = null)
{
    private sealed class Held(ConnectionContext connection, IPAddress prefix)
    {
        public ConnectionContext Connection { get; } = connection;
        public IPAddress Prefix { get; } = prefix;
        public int Requests;
        public bool Closed;
    }

    private readonly Lock _lock = new();
    // Oldest first, per address.
    private readonly Dictionary<IPAddress, LinkedList<Held>> _byAddress = [];
    private readonly Dictionary<string, Held> _byId = [];
    private readonly HashSet<IPAddress> _proxies = [.. (proxies ?? []).Select(p => AddressPrefix.Of(p)!)];
    private int _open;

    /// <summary>The hard cap to give the server: room above <paramref name="total"/> for the newcomers admitted while the connections they replace close.</summary>
    public static long TransportCap(int total) => total + Math.Max(16, total / 8);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var prefix = AddressPrefix.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (prefix == null)
        {
            await next(connection);
            return;
        }
        var held = new Held(connection, prefix);
        if (!Admit(held, out var replaced, out string? refused))
        {
            log.Write($"services: refused a connection from {prefix}: {refused}");
            connection.Abort(new ConnectionAbortedException(refused!));
            return;
        }
        if (replaced is not null)
        {
            log.Write($"services: closed an idle connection of {replaced.Prefix}, which holds the most, for one from {prefix}");
            replaced.Connection.Abort(new ConnectionAbortedException("an idle connection of the busiest address, closed at the cap"));
        }
        try
        {
            if (!await SendsWithin(connection, firstRequest))
            {
                log.Write($"services: closed a connection from {prefix}: no request within {firstRequest.TotalSeconds:0.#} s");
                connection.Abort(new ConnectionAbortedException("no request"));
                return;
            }
            await next(connection);
        }
        finally { Release(held); }
    };

    /// <summary>Marks a connection busy for the time of one request: only idle ones are closed at the cap.</summary>
    public async Task During(HttpContext c, RequestDelegate next)
    {
        Held? held;
        lock (_lock)
        {
            if (_byId.TryGetValue(c.Connection.Id, out held)) held.Requests++;
        }
        try { await next(c); }
        finally
        {
            if (held is not null)
                lock (_lock) held.Requests--;
        }
    }

    private bool Admit(Held held, out Held? replaced, out string? refused)
    {
        replaced = null;
        refused = null;
        bool proxy = _proxies.Contains(held.Prefix);
        lock (_lock)
        {
            var mine = _byAddress.GetValueOrDefault(held.Prefix);
            int count = mine?.Count ?? 0;
            if (!proxy && count >= perAddress)
            {
                refused = $"it holds {perAddress} already";
                return false;
            }
            if (_open >= total)
            {
                replaced = OldestIdleOfTheBusiest(count);
                if (replaced is null)
                {
                    refused = $"the server holds {total} connections and none of a busier address is idle";
                    return false;
                }
                Forget(replaced);
            }
            if (mine is null) _byAddress[held.Prefix] = mine = new LinkedList<Held>();
            mine.AddLast(held);
            _byId[held.Connection.ConnectionId] = held;
            _open++;
            return true;
        }
    }

    /// <summary>The oldest idle connection of the address holding the most, when it holds at least two more than <paramref name="newcomers"/>
    /// (so addresses of equal share do not take turns closing each other's).</summary>
    private Held? OldestIdleOfTheBusiest(int newcomers)
    {
        Held? oldest = null;
        int most = newcomers + 1;
        foreach (var (prefix, line) in _byAddress)
        {
            if (line.Count <= most || _proxies.Contains(prefix)) continue;
            for (var node = line.First; node is not null; node = node.Next)
                if (node.Value.Requests == 0)
                {
                    (oldest, most) = (node.Value, line.Count);
                    break;
                }
        }
        return oldest;
    }

    private void Release(Held held)
    {
        lock (_lock)
        {
            if (!held.Closed) Forget(held);
        }
    }

    private void Forget(Held held)
    {
        held.Closed = true;
        _open--;
        _byId.Remove(held.Connection.ConnectionId);
        if (_byAddress.TryGetValue(held.Prefix, out var line))
        {
            line.Remove(held);
            if (line.Count == 0) _byAddress.Remove(held.Prefix);
        }
    }

    /// <summary>Waits for the connection's first bytes, leaving them for the server to read.</summary>
    private static async Task<bool> SendsWithin(ConnectionContext connection, TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            var read = await connection.Transport.Input.ReadAsync(timeout.Token);
            connection.Transport.Input.AdvanceTo(read.Buffer.Start);
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }
}
