/*
 * Tests that DatagramGate drops expired shut-outs without hearing from their senders again, while
 * a live shut-out still blocks.
 */
using System.Net;
using Kelvora.Rooms.Server;

namespace Kelvora.Tests.Rooms;

public sealed class DatagramGateTests
{
    [Fact]
    public void ShutOutsWhoseTimeRanOutAreForgottenThoughTheirSendersNeverCameBack()
    {
        var gate = new DatagramGate();
        for (int port = 1; port <= 500; port++) gate.ShutOut(new IPEndPoint(IPAddress.Loopback, port), forMs: 0);
        Thread.Sleep(5);
        var live = new IPEndPoint(IPAddress.Loopback, 9000);
        gate.ShutOut(live, forMs: 60_000);

        Assert.Equal(1, gate.Count);
        byte[] data = [1, 2, 3];
        int length = data.Length;
        gate.ProcessInboundPacket(ref live, ref data, ref length);
        // A length of zero is how the gate discards a datagram from a shut-out sender.
        Assert.Equal(0, length);
    }
}
