using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvora.Tests.Online;

/// <summary>
/// A UDP relay between game processes and a room server that delays, jitters and drops datagrams,
/// as a real network would. Each client gets its own socket towards the server, so the server still
/// sees one peer per client. <see cref="OneWayDelayMs"/> applies in each direction; the seed fixes
/// which datagrams are lost and how late each one is. Given links of their own, the clients get them in
/// the order they first send (the first client the first link), both ways: one player near the server,
/// the other far.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly UdpClient _front;
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, UdpClient> _upstream = new();
    private readonly List<(long Due, UdpClient Via, byte[] Data, IPEndPoint To)> _queue = [];
    private readonly Random _random;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _sender;
    private readonly Link[] _links;
    private readonly Dictionary<IPEndPoint, Link> _linkOf = new();

    /// <summary>One client's path to the server: delay and jitter each way, and the share of datagrams lost.</summary>
    public readonly record struct Link(double DelayMs, double JitterMs, double Loss);

    public UdpRelay(int serverPort, double oneWayDelayMs, double jitterMs, double lossRate, int seed = 7)
        : this(serverPort, [], new Link(oneWayDelayMs, jitterMs, lossRate), seed) { }

    /// <summary>A relay that gives each client, in the order they first send, a link of its own (the rest get the last).</summary>
    public UdpRelay(int serverPort, IReadOnlyList<Link> links, int seed = 7)
        : this(serverPort, links, links.Count > 0 ? links[^1] : default, seed) { }

    private UdpRelay(int serverPort, IReadOnlyList<Link> links, Link fallback, int seed)
    {
        _links = [.. links];
        (double oneWayDelayMs, double jitterMs, double lossRate) = fallback;
        _random = new Random(seed);
        OneWayDelayMs = oneWayDelayMs;
        JitterMs = jitterMs;
        LossRate = lossRate;
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.Client.LocalEndPoint!).Port;
        StartPump(_front, from => Upstream(from), _ => null);
        _sender = new Thread(Send) { IsBackground = true, Name = "relay sender" };
        _sender.Start();
    }

    public int Port { get; }
    public double OneWayDelayMs { get; }
    public double JitterMs { get; }
    public double LossRate { get; }
    public long Dropped;
    public long Forwarded;
    /// <summary>While set, nothing gets through either way: the network has gone silent.</summary>
    public bool Cut
    {
        get => _cut;
        set => _cut = value;
    }
    private volatile bool _cut;

    /// <summary>
    /// Blacks out one client (by the order clients first sent, 0 the first): nothing of its gets through either way,
    /// nor anything of a client that first sends during the blackout, since a device that lost its link comes back
    /// from a new socket. The other clients play on. <see cref="EndBlackout"/> lets everyone through again.
    /// </summary>
    public void BlackOut(int client)
    {
        lock (_linkOf)
        {
            _blackedOut.Add(_clients[client]);
            _blackingNew = true;
        }
    }

    public void EndBlackout()
    {
        lock (_linkOf)
        {
            _blackedOut.Clear();
            _blackingNew = false;
        }
    }

    /// <summary>
    /// Nothing more reaches this client (by the order clients first sent) from the server, while what it sends still
    /// gets through: it hears silence and gives its link up before the server does. A new socket of its is not deafened.
    /// </summary>
    public void Deafen(int client)
    {
        lock (_linkOf) _deafened.Add(_clients[client]);
    }

    private readonly HashSet<IPEndPoint> _deafened = [];
    private readonly HashSet<IPEndPoint> _blackedOut = [];
    private readonly List<IPEndPoint> _clients = [];
    private bool _blackingNew;

    private bool BlackedOut(IPEndPoint client)
    {
        lock (_linkOf) return _blackedOut.Contains(client);
    }

    private bool Deafened(IPEndPoint client)
    {
        lock (_linkOf) return _deafened.Contains(client);
    }

    /// <summary>Sees every datagram from a client to the server as it arrives, before its delay: someone on the path.</summary>
    public Action<byte[]>? Sniffed { get; set; }

    /// <summary>Sends a datagram to the server now from each client's address as the server sees it: a forged source.</summary>
    public void SendAsClients(byte[] datagram)
    {
        foreach (var socket in _upstream.Values)
        {
            try { socket.Send(datagram, datagram.Length, _server); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    private Link LinkOf(IPEndPoint client)
    {
        lock (_linkOf)
        {
            if (_linkOf.TryGetValue(client, out var known)) return known;
            int n = _linkOf.Count;
            _clients.Add(client);
            if (_blackingNew) _blackedOut.Add(client);
            return _linkOf[client] = n < _links.Length ? _links[n] : new Link(OneWayDelayMs, JitterMs, LossRate);
        }
    }

    private UdpClient Upstream(IPEndPoint client) => _upstream.GetOrAdd(client, c =>
    {
        var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        StartPump(socket, _ => null, _ => c);
        return socket;
    });

    // Each socket is read on a thread of its own: the tests around a match keep the thread pool busy,
    // and a pump waiting there for a turn would hold a handshake back past the client's timeout.
    private void StartPump(UdpClient socket, Func<IPEndPoint, UdpClient?> towardsServer, Func<IPEndPoint, IPEndPoint?> towardsClient) =>
        new Thread(() => Pump(socket, towardsServer, towardsClient)) { IsBackground = true, Name = "relay pump" }.Start();

    // Reads one socket; a datagram goes out through the socket the first function names (to the
    // server) or through the front socket to the client the second names.
    private void Pump(UdpClient socket, Func<IPEndPoint, UdpClient?> towardsServer, Func<IPEndPoint, IPEndPoint?> towardsClient)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            byte[] data;
            try { data = socket.Receive(ref from); }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) when (!_stop.IsCancellationRequested) { continue; }
            catch (SocketException) { return; }
            var via = towardsServer(from);
            var to = via != null ? _server : towardsClient(from);
            if (via != null) Sniffed?.Invoke(data);
            via ??= _front;
            if (to == null) continue;
            var client = via == _front ? to : from;
            var link = LinkOf(client);
            bool blackedOut = BlackedOut(client) || via == _front && Deafened(client);
            lock (_queue)
            {
                if (Cut || blackedOut || _random.NextDouble() < link.Loss) { Dropped++; continue; }
                double delay = link.DelayMs + (_random.NextDouble() * 2 - 1) * link.JitterMs;
                long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, delay) * Stopwatch.Frequency / 1000);
                _queue.Add((due, via, data, to));
            }
        }
    }

    private void Send()
    {
        var ready = new List<(long Due, UdpClient Via, byte[] Data, IPEndPoint To)>();
        while (!_stop.IsCancellationRequested)
        {
            long now = Stopwatch.GetTimestamp();
            lock (_queue)
            {
                ready.AddRange(_queue.Where(q => q.Due <= now));
                _queue.RemoveAll(q => q.Due <= now);
            }
            foreach (var (_, via, data, to) in ready.OrderBy(r => r.Due))
            {
                try { via.Send(data, data.Length, to); Forwarded++; }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
            ready.Clear();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _sender.Join(1000);
        _front.Dispose();
        foreach (var s in _upstream.Values) s.Dispose();
    }
}
