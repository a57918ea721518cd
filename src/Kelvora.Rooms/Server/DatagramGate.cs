using System.Diagnostics;
using System.Net;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The transport's gate: datagrams from an endpoint shut out for flooding are dropped
/// before the transport reads or answers them (it would answer each with a packet of its own), and so are pings
/// past a few a second and any datagram past the endpoint's rate. Nothing in a datagram proves who sent it, so
/// what passes a rate is dropped unread, never counted against the session at that address: anyone may write
/// its address on a packet. Runs on the server's thread, inside its receive pass.
/// </summary>
internal sealed class DatagramGate
{
    private readonly Dictionary<(IPAddress, int), long> _shutUntil = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Endpoints shut out now or not yet seen again since their time ran out.</summary>
    internal int Count => _shutUntil.Count;

    public void ShutOut(IPEndPoint endPoint, long forMs)
    {
        long now = _clock.ElapsedMilliseconds;
        // Flooders that stop sending are never seen again: forget the ones whose time has run out here,
        // so the table holds only live shut-outs however many sessions were dropped over the server's life.
        foreach (var (key, until) in _shutUntil)
            if (until <= now) _shutUntil.Remove(key);
        _shutUntil[(endPoint.Address, endPoint.Port)] = now + forMs;
    }

    /// <summary>Transport pings an endpoint may send in one second and have answered. The transport's own client
    /// pings once a second; each answer is larger than the ping, so past this a ping goes unread.</summary>
    public const int AnsweredPingsPerSecond = 10;
    private const byte PingKind = 4; // the transport's packet kind: the low five bits of the first byte

    /// <summary>Datagrams of any kind an endpoint with a connection may send in one second; past it they go unread.</summary>
    public int DatagramsPerSecond { get; set; } = 2000;

    /// <summary>Datagrams dropped for passing a rate since the server started (pings and others).</summary>
    public long OverRate { get; private set; }

    private sealed class Counts
    {
        public long Second;
        public int Datagrams, Pings;
    }

    private const byte ConnectRequestKind = 6, ShutdownOkKind = 14;
    private readonly Dictionary<(IPAddress, int), Counts> _admitted = [];

    /// <summary>A connection was accepted from the endpoint: its datagrams go to the transport from now on.</summary>
    public void Admit(IPEndPoint endPoint) => _admitted.TryAdd((endPoint.Address, endPoint.Port), new Counts());

    /// <summary>The transport has let the peer go: only a connect request from there is read again.</summary>
    public void Forget(IPEndPoint endPoint) => _admitted.Remove((endPoint.Address, endPoint.Port));

    /// <summary>The gate over a datagram in an array of its own: <paramref name="length"/> becomes 0 when it is dropped.</summary>
    public void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length > 0 && !Admits(endPoint, data.AsSpan(0, length))) length = 0;
    }

    /// <summary>Whether the transport may read the datagram.</summary>
    public bool Admits(IPEndPoint endPoint, ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return false;
        int kind = data[0] & 0x1F;
        if (_admitted.TryGetValue((endPoint.Address, endPoint.Port), out var counts))
        {
            if (!WithinRate(counts, kind == PingKind))
            {
                OverRate++;
                return false;
            }
        }
        // From an endpoint with no connection only a connect request, or the answer to a disconnect the server
        // sent, means anything; the transport would read the rest and answer each, a send for every datagram
        // of a flood of junk.
        else if (!(kind is ShutdownOkKind || kind is ConnectRequestKind && HoldsHandshake(data)))
            return false;
        if (_shutUntil.Count == 0 || !_shutUntil.TryGetValue((endPoint.Address, endPoint.Port), out long until)) return true;
        if (_clock.ElapsedMilliseconds < until) return false;
        _shutUntil.Remove((endPoint.Address, endPoint.Port));
        return true;
    }

    private bool WithinRate(Counts counts, bool ping)
    {
        long second = _clock.ElapsedMilliseconds / 1000;
        if (second != counts.Second)
        {
            counts.Second = second;
            counts.Datagrams = counts.Pings = 0;
        }
        if (++counts.Datagrams > DatagramsPerSecond) return false;
        return !ping || ++counts.Pings <= AnsweredPingsPerSecond;
    }

    /// <summary>
    /// Whether a connect request carries a handshake of ours. The transport's request is its 18-byte header, the
    /// target's socket address (its size in the header's last byte) and then the handshake. One that holds none
    /// is nobody's honest request: unanswered, it costs neither a refusal nor an exception.
    /// </summary>
    private static bool HoldsHandshake(ReadOnlySpan<byte> data)
    {
        if (data.Length < 18) return true; // the transport's own to refuse
        int at = 18 + data[17];
        return at <= data.Length && Wire.Handshake.IsWellFormed(data[at..]);
    }
}
