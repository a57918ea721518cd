using System.Net;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>A client's request to connect, with the data it carries; answered at once by <see cref="Accept"/> or <see cref="RejectForce"/>.</summary>
internal sealed class ConnectRequest(RelayTransport transport, IPEndPoint remoteEndPoint, byte[] name, EndpointKey key, long connectTime, byte connectionNumber, byte[] data)
{
    public IPEndPoint RemoteEndPoint { get; } = remoteEndPoint;
    /// <summary>What the client sent with its request (our handshake).</summary>
    public ReadOnlySpan<byte> Data => data;
    internal byte[] Name => name;
    internal EndpointKey Key => key;
    internal long ConnectTime => connectTime;
    internal byte ConnectionNumber => connectionNumber;
    public bool Answered { get; private set; }

    public void Accept()
    {
        if (Answered) return;
        Answered = true;
        transport.Accept(this);
    }

    /// <summary>Refuses with <paramref name="reason"/> for the client to read; the server keeps nothing of the request.</summary>
    public void RejectForce(ReadOnlySpan<byte> reason)
    {
        if (Answered) return;
        Answered = true;
        transport.Refuse(this, reason);
    }
}
