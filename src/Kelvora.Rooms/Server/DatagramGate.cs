using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The transport's packet layer, used as a gate: datagrams from an endpoint shut out for flooding are dropped
/// before the transport reads or answers them (it would answer each with a packet of its own). Runs on the
/// server's thread, inside its receive pass.
/// </summary>
internal sealed class DatagramGate() : PacketLayerBase(0)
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

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (_shutUntil.Count == 0 || !_shutUntil.TryGetValue((endPoint.Address, endPoint.Port), out long until)) return;
        if (_clock.ElapsedMilliseconds < until) length = 0;
        else _shutUntil.Remove((endPoint.Address, endPoint.Port));
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
