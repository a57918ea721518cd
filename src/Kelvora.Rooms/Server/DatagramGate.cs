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

    public void ShutOut(IPEndPoint endPoint, long forMs) =>
        _shutUntil[(endPoint.Address, endPoint.Port)] = _clock.ElapsedMilliseconds + forMs;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (_shutUntil.Count == 0 || !_shutUntil.TryGetValue((endPoint.Address, endPoint.Port), out long until)) return;
        if (_clock.ElapsedMilliseconds < until) length = 0;
        else _shutUntil.Remove((endPoint.Address, endPoint.Port));
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
