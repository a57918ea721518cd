using System.Buffers.Binary;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>
/// Packs what goes to one peer into as few datagrams as fit its MTU, in the wire's merged form (each packet its
/// length and its bytes), straight into the send batch; a full batch goes to the socket at once.
/// </summary>
internal sealed class DatagramWriter(DatagramSocket socket, DatagramBatch batch)
{
    private const int MergedHeader = 1, EntryHeader = 2, AloneSlack = 20;
    private byte[] _name = [];
    private int _mtu;
    private byte _first;
    private int _at, _packets;

    /// <summary>Datagrams written since the start.</summary>
    public long Datagrams { get; private set; }

    public void Begin(RelayPeer peer) => Begin(peer.Name, peer.Mtu, peer.ConnectionNumber);

    public void Begin(byte[] name, int mtu, byte connectionNumber)
    {
        End();
        _name = name;
        _mtu = mtu;
        _first = PacketKind.First(PacketKind.Merged, connectionNumber);
    }

    public void Write(ReadOnlySpan<byte> packet)
    {
        if (MergedHeader + EntryHeader + packet.Length + AloneSlack >= _mtu)
        {
            // Too large to share a datagram.
            End();
            packet.CopyTo(Reserve());
            batch.Commit(packet.Length);
            Committed();
            return;
        }
        if (_packets > 0 && _at + EntryHeader + packet.Length > _mtu) End();
        if (_packets == 0)
        {
            Reserve()[0] = _first;
            _at = MergedHeader;
        }
        var slot = batch.Slot(batch.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(slot[_at..], (ushort)packet.Length);
        packet.CopyTo(slot[(_at + EntryHeader)..]);
        _at += EntryHeader + packet.Length;
        _packets++;
    }

    /// <summary>Closes the datagram being filled; one that holds a single packet goes as that packet alone.</summary>
    public void End()
    {
        if (_packets == 0) return;
        var slot = batch.Slot(batch.Count);
        int length = _at;
        if (_packets == 1)
        {
            length = _at - MergedHeader - EntryHeader;
            slot.Slice(MergedHeader + EntryHeader, length).CopyTo(slot);
        }
        batch.Commit(length);
        _packets = 0;
        Committed();
    }

    /// <summary>Sends what the batch holds.</summary>
    public void Flush()
    {
        End();
        socket.Send(batch);
    }

    private Span<byte> Reserve() => batch.Next(_name);

    private void Committed()
    {
        Datagrams++;
        if (batch.Full) socket.Send(batch);
    }
}
