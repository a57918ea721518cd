using System.Net;
using System.Net.Sockets;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>The path every system has: one ReceiveFrom or SendTo a datagram.</summary>
internal sealed class PortableSocket(Socket socket) : DatagramSocket(socket)
{
    private readonly SocketAddress _from = new(socket.AddressFamily);
    private readonly SocketAddress _to = new(socket.AddressFamily);

    public override bool Batched => false;

    public override void Receive(DatagramBatch batch)
    {
        batch.Count = 0;
        while (!batch.Full)
        {
            int length;
            try
            {
                if (Socket.Available == 0) return;
                length = Socket.ReceiveFrom(batch.Slot(batch.Count), SocketFlags.None, _from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock) { return; }
            // An unreachable sender's error (Windows reports them on the next read), or one too long for a slot: skip it.
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize or SocketError.NetworkReset) { continue; }
            batch.Next(_from.Buffer.Span[.._from.Size]);
            batch.Commit(length);
        }
    }

    public override void Send(DatagramBatch batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            var name = batch.Name(i);
            _to.Size = name.Length;
            name.CopyTo(_to.Buffer.Span);
            try { Socket.SendTo(batch.Datagram(i), SocketFlags.None, _to); }
            catch (SocketException) { } // full buffer, or a destination gone: lost, as UDP may lose any
        }
        batch.Count = 0;
    }
}
